using System.Numerics;

namespace Dunmere.Game.Defence;

/// <summary>
/// What the battle's actors call back on the scene and the wave manager. The defence scene
/// implements it; tests use a stand-in field.
/// </summary>
public interface IBattleField
{
    /// <summary>The play speed; every delay divides by it, every speed multiplies by it.</summary>
    float playSpeed { get; }

    Player? player { get; }

    /// <summary>The house; the house clears it when it is destroyed.</summary>
    Tower? tower { get; set; }

    /// <summary>Parent of the pooled damage numbers.</summary>
    Transform DamageLayer { get; }

    /// <summary>Parent of every projectile and skill effect.</summary>
    Transform ArrowLayer { get; }

    /// <summary>The root of the battlefield, shaken when the hero is hurt.</summary>
    Transform? GameChild { get; }

    /// <summary>The day's enemy objects in release order.</summary>
    List<GameObject> enemyList { get; }

    /// <summary>Side of the next summoned enemy; each summon takes it and flips it.</summary>
    bool spawnRight { get; set; }

    /// <summary>A pickup flying from a local position of the pickup layer to its counter.</summary>
    void getItem(string item, int num, Vector3 pos);

    /// <summary>A pooled hit spark at a local position of the spark layer.</summary>
    void showAttackEffect(Vector3 pos);

    /// <summary>After each death, before its animation: kill counter, day clear, restart of the releases.</summary>
    void checkAliveEnemy();

    /// <summary>Listed enemies not dead, released or not.</summary>
    int LeftEmemy();

    /// <summary>The hero's death animation has ended.</summary>
    void gameOver();

    /// <summary>The fish counter after the hero ate.</summary>
    void showFish(long fish);
}
