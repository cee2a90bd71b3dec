using BenchmarkDotNet.Attributes;
using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Game;
using Dunmere.Game.Battle;
using Dunmere.Game.Core;

namespace Dunmere.Bench;

/// <summary>
/// Day 100 of the defence battle in auto mode, headless: one frame per operation, with the
/// enemies, the hero, the house and the pickups all running. A fallen hero is revived for free so
/// the field stays busy; the day restarts from 100 when it is cleared.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    World world = null!;
    InProcessGameBackend backend = null!;

    [GlobalSetup]
    public void Setup()
    {
        backend = InProcessGameBackend.OpenInMemory(TimeProvider.System);
        world = new World(new WorldOptions { Seed = 1, ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources") }).MakeCurrent();
        world.Clock.SetUtc(new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc));
        world.Device.DeviceUniqueId = "bench-0001";
        GameState.Of(world).Backend = backend;
        GameContent.Register(world);
        world.Scenes.Register(GameScene.LobbyScene, static () => { });
        GameManager game = null!;
        world.Run(() => game = GameManager.Instance);
        for (var i = 0; i < 2000 && !(game.robyReady && game.nameReady); i++)
            world.Step();
        world.Run(() =>
        {
            game.autoMode = true;
            game.userData.day = 100;
            world.Scenes.LoadScene(GameScene.SceneName);
        });
        world.Step(200);
    }

    [GlobalCleanup]
    public void Cleanup() => backend.Dispose();

    [Benchmark]
    public void Day100Frame()
    {
        world.Step();
        var scene = world.FindComponent<GameScene>();
        if (scene?.player is { dead: true } hero && scene.Game_Over is { ActiveSelf: true })
            world.Run(() =>
            {
                scene.Game_Over.SetActive(false);
                hero.revive();
            });
        if (GameManager.Instance.userData.day > 100)
            GameManager.Instance.userData.day = 100;
    }
}
