using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Game.Core;

namespace Dunmere.Front;

/// <summary>
/// Registers a game's scenes and templates on a fresh world, with the backend it plays against,
/// and names the scene to load first.
/// </summary>
public delegate string GameSetup(World world, IGameBackend backend);

public static class Games
{
    public const string FirstScene = "Title";

    /// <summary>The game's own registration; play starts at its title.</summary>
    public static string Dunmere(World world, IGameBackend backend)
    {
        GameState.Of(world).Backend = backend;
        Game.GameContent.Register(world);
        return FirstScene;
    }

    /// <summary>
    /// Started at the program's start, on other cores: what the title's first build reads and a
    /// frame written as the loop writes one, done once and thrown away, so the runtime's first-use
    /// work of that code is done before the game's own thread comes to it. Nothing is kept.
    /// </summary>
    public static void WarmUp(string resourceRoot)
    {
        _ = Game.GameContent.WarmUp(resourceRoot);
        _ = Task.Run(static () =>
        {
            var world = new World();
            var pose = new FigurePose(Game.Opening.SceneContent.TitleSkeleton, "title", 0, 1, true, 0, [0f], ["korean"]);
            _ = FrameJson.Write(1, FirstScene, false,
            [
                .. new SceneView().Collect(world),
                new DrawCommand(DrawKind.Sprite, new(1, 2), new(3, 4), Color.White, "bg", Object: "Bg"),
                new DrawCommand(DrawKind.Label, new(1, 2), new(3, 4), Color.White, Text: "title", FontSize: 20, Clip: new(0, 0, 1, 1)),
                new DrawCommand(DrawKind.Figure, new(1, 2), new(3, 4), Color.White, Pose: pose),
                new DrawCommand(DrawKind.Cover, new(1, 2), new(3, 4), Color.Clear),
            ], new SoundWatch().Collect(world));
        });
    }
}
