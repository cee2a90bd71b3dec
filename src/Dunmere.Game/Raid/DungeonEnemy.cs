using System.Numerics;

namespace Dunmere.Game.Raid;

/// <summary>An enemy of the dungeon: enemies appear near the edges, alternating sides, facing outward.</summary>
public sealed class DungeonEnemy : RaidEnemy
{
    public IRaidBattleField? dungeonScene;

    protected override IRaidBattleField? SideField => dungeonScene;

    protected override void Place()
    {
        var f = Field;
        var d = World.Random.Range(maxX - 100f, maxX);
        var x = f.spawnRight ? d : -d;
        f.spawnRight = !f.spawnRight;
        Transform.LocalPosition = new Vector3(x, 0, 0);
        if (skeletonEnemy is not null)
        {
            skeletonEnemy.FlipX = x > 0;
        }
    }
}
