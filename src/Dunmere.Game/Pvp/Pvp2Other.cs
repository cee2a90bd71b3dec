using Dunmere.Game.Combat;

namespace Dunmere.Game.Pvp;

/// <summary>
/// One of the opponent's heroes in the brawl, on the right facing left, always fought by its AI.
/// It shows no spark when hit, waits out its own swings, and is gone at most 1 s after its death.
/// </summary>
public sealed class Pvp2Other : BrawlFighter
{
    private bool gone;
    private QuietField? quiet;

    protected override List<GameObject> OwnList => Scene.otherList;

    protected override List<GameObject> FoeList => Scene.charList;

    protected override (int Min, int Max) StartRange => (300, 600);

    protected override bool StartsFacingRight => false;

    protected override IArenaField Arena => quiet ??= new QuietField(Scene);

    /// <summary>The AI's tick also waits while one of its own swings plays.</summary>
    public override void playerUpdate()
    {
        if (CurrentAnimation.Contains("attack", StringComparison.Ordinal))
        {
            return;
        }

        base.playerUpdate();
    }

    protected override void OnKilled()
    {
        base.OnKilled();
        Invoke(nameof(PlayerDie), 1f);
    }

    /// <summary>Reached 1 s after the death and at the end of "death"; only the first acts.</summary>
    public override void PlayerDie()
    {
        if (gone)
        {
            return;
        }

        gone = true;
        CancelInvoke(nameof(PlayerDie));
        if (OwnList.Count == 0)
        {
            Scene.gameOver();
        }

        World.Destroy(GameObject);
    }

    // The brawl scene as the opponent's heroes see it: hits on them raise no spark.
    private sealed class QuietField(IArenaField scene) : IArenaField
    {
        public float playSpeed => scene.playSpeed;

        public bool game_over => scene.game_over;

        public Transform DamageLayer => scene.DamageLayer;

        public Transform? GameChild => scene.GameChild;

        public void showAttackEffect(float x, float y, float z)
        {
        }

        public void gameOver() => scene.gameOver();
    }
}
