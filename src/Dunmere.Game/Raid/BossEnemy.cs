using System.Numerics;

namespace Dunmere.Game.Raid;

/// <summary>The boss of the raid: it appears off the right edge, facing +x, and walks in.</summary>
public sealed class BossEnemy : RaidEnemy
{
    public IRaidBattleField? bossScene;

    /// <summary>The boss's x at its summon, beyond the reach line so that it walks in first.</summary>
    public const float StartX = 680f;

    protected override IRaidBattleField? SideField => bossScene;

    protected override void Place()
    {
        Transform.LocalPosition = new Vector3(StartX, 0, 0);
        if (skeletonEnemy is not null)
        {
            skeletonEnemy.FlipX = true;
        }
    }
}
