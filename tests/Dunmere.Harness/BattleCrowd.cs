using System.Numerics;
using Dunmere.Engine;
using Dunmere.Game.Defence;

namespace Dunmere.Game.Tests.Harness;

/// <summary>A crowd held around the house, as the frame benchmarks and the page's draw benchmark fill it.</summary>
public static class BattleCrowd
{
    /// <summary>
    /// The day's own releases stop; <paramref name="enemies"/> of day 100's kinds stand around the
    /// house, too strong to fall, and the hero and the house cannot fall either, so the crowd stays.
    /// Runs on the world's thread.
    /// </summary>
    public static void Fill(World world, GameScene scene, int enemies)
    {
        var waves = scene.waveManager!;
        waves.CancelInvoke();
        foreach (var go in waves.enemyList)
        {
            world.Destroy(go);
        }

        waves.enemyList.Clear();
        var wave = WaveBuilder.Build(world.Resources.LoadText(DayTable.ResourcePath), 100, waves.enemyInfoList, world.Random);
        for (var i = 0; i < enemies; i++)
        {
            var e = Enemy.Join(scene, waves.EnemyLayer!, wave.enemyList[i % wave.enemyList.Count]);
            waves.enemyList.Add(e.GameObject);
            e.GameObject.SetActive(true);
            e.summon();
            e.MaxHealth = e.curHealth = 1e15;
            var p = e.Transform.LocalPosition;
            e.Transform.LocalPosition = new Vector3(world.Random.Range(-200f, 200f), p.Y, p.Z);
        }
        if (scene.player is { } hero)
        {
            hero.MaxHealth = 1e15f;
            hero.curHealth = 1e15;
        }
        if (scene.tower is { } house)
        {
            house.MaxHealth = 1e15;
            house.curHealth = 1e15;
        }
    }
}
