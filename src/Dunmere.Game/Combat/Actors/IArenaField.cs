namespace Dunmere.Game.Combat;

/// <summary>
/// What every arena fighter reads and calls on its scene, in the side battles and in the duels
/// alike: the speed, the end flag, the damage-number pool, the shaken root, sparks and the end.
/// </summary>
public interface IArenaField
{
    /// <summary>The play speed; every delay divides by it, every speed multiplies by it.</summary>
    float playSpeed { get; }

    /// <summary>Set once by <see cref="gameOver"/>; from then on fighters and enemies take no action.</summary>
    bool game_over { get; }

    /// <summary>Pool of damage numbers (its hidden children), shared by fighters and enemies.</summary>
    Transform DamageLayer { get; }

    /// <summary>Content root of the fight; the leader shakes it when hit.</summary>
    Transform? GameChild { get; }

    /// <summary>A pooled hit spark at a local point.</summary>
    void showAttackEffect(float x, float y, float z);

    /// <summary>Ends the fight; called by the last fighter at the end of its death.</summary>
    void gameOver();
}
