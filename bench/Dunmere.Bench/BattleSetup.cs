using Dunmere.Engine;
using Dunmere.Game.Defence;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Bench;

/// <summary>
/// The defence battle in auto mode, headless, as the benchmarks and the phase report run it: a
/// logged-in player on an in-memory backend, scene "Game" loaded on a given day.
/// </summary>
internal sealed class BattleSetup : IDisposable
{
    private readonly GameWorld harness;

    private BattleSetup(World world, GameWorld harness)
    {
        World = world;
        this.harness = harness;
    }

    public World World { get; }

    public int Day { get; private init; }

    // The day's rows, for a steady day's top-up; null when the day runs as the game runs it.
    private IReadOnlyList<WaveEnemy>? topUpRows;
    private int topUpNext;
    private Action? topUp;
    private bool crowd;

    /// <summary>
    /// Steady frames in the middle of a day: the game's 30-second play-time save is stopped (the
    /// other benchmarks keep it and give the average with it), and for a defence day the bench
    /// keeps a released enemy waiting from the day's own rows, so the day never ends (no summary,
    /// no next day). Warmed up until the pools and the sound record have grown to their size.
    /// </summary>
    public BattleSetup Steady()
    {
        World.Run(() =>
        {
            GameManager.Instance.CancelInvoke(nameof(GameManager.saveTotalTime));
            var scene = World.FindComponent<GameScene>()!;
            if (topUpRows is null && scene.waveManager is { } waves && waves.enemyList.Count > 0 && Day > 0 && !crowd)
            {
                topUpRows = WaveBuilder.Build(World.Resources.LoadText(DayTable.ResourcePath), Day, waves.enemyInfoList, World.Random).enemyList;
            }
        });
        for (var i = 0; i < 300_000 && World.Audio.Played.Count < World.Audio.Capacity; i++)
        {
            Frame();
        }

        for (var i = 0; i < 20_000; i++)
        {
            Frame();
        }

        return this;
    }

    public static BattleSetup Defence(int day)
    {
        // The game harness's world: the real backend in memory, the device stand-ins, a fixed clock.
        var harness = new GameWorld(deviceId: "bench-0001");
        var world = harness.World;
        world.Scenes.Register(GameScene.LobbyScene, static () => { });
        var game = harness.LogInNewPlayer(maxFrames: 2000);
        world.Run(() =>
        {
            game.autoMode = true;
            game.userData.day = day;
            world.Scenes.LoadScene(GameScene.SceneName);
        });
        world.Step(200);
        return new BattleSetup(world, harness) { Day = day };
    }

    /// <summary>A day-100 field with <paramref name="enemies"/> held around the house (<see cref="BattleCrowd.Fill"/>).</summary>
    public static BattleSetup Crowd(int enemies)
    {
        var s = Defence(100);
        var world = s.World;
        world.Run(() => BattleCrowd.Fill(world, world.FindComponent<GameScene>()!, enemies));
        world.Step(200);
        return new BattleSetup(world, s.harness) { Day = s.Day, crowd = true };
    }

    /// <summary>One frame; a fallen hero is revived for free and a cleared day starts again, so the field stays busy.</summary>
    public void Frame()
    {
        World.Step();
        var scene = World.FindComponent<GameScene>();
        if (scene?.player is { dead: true } && scene.Game_Over is { ActiveSelf: true })
        {
            Revive();
        }

        if (GameManager.Instance.userData.day > Day)
        {
            GameManager.Instance.userData.day = Day;
        }

        if (topUpRows is not null && !HasWaiting(scene))
        {
            World.Run(topUp ??= TopUp);
        }
    }

    private static bool HasWaiting(GameScene? scene)
    {
        var list = scene?.waveManager?.enemyList;
        if (list is null)
        {
            return true;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Exists() && !list[i].ActiveSelf)
            {
                return true;
            }
        }
        return false;
    }

    // One more of the day's enemies, waiting for the wave manager to release it: the day goes on.
    private void TopUp()
    {
        var scene = World.FindComponent<GameScene>()!;
        var waves = scene.waveManager!;
        var e = Enemy.Join(scene, waves.EnemyLayer!, topUpRows![topUpNext++ % topUpRows.Count]);
        waves.enemyList.Add(e.GameObject);
        waves.totalEnemyNum++;
    }

    // Made once, so that a revive makes no closure.
    private Action? revive;

    private void Revive() =>
        World.Run(revive ??= () =>
        {
            var s = World.FindComponent<GameScene>()!;
            s.Game_Over!.SetActive(false);
            s.player!.revive();
        });

    /// <summary>Live enemies on the field.</summary>
    public int LiveEnemies()
    {
        var waves = World.FindComponent<GameScene>()?.waveManager;
        return waves?.enemyList.Count(static go => go.Exists() && go.ActiveInHierarchy && go.GetComponent<Enemy>() is { dead: false }) ?? 0;
    }

    public void Dispose() => harness.Dispose();
}
