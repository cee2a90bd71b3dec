using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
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
        _ = Task.Run(WarmFrame);
    }

    /// <summary>
    /// A frame of a small stand-in scene (a camera with pictures and labels at several depths, a
    /// popup panel over them, a figure among them), collected and written as the loop does; answers it.
    /// </summary>
    internal static byte[] WarmFrame()
    {
        const string figure = "Skeletons/warm-up";
        var world = new World();
        world.Resources.AddText(figure, """{ "slots": [ { "name": "name", "attachment": "a", "attachments": [ "a", "b" ] } ], "animations": { "idle": { "duration": 1.0 } } }""");
        world.Run(() =>
        {
            var camera = world.CreateObject("Camera", UiRoot.Create(world));
            var popup = world.CreateObject("Popup", camera);
            popup.AddComponent<Panel>().Depth = 50;
            foreach (var parent in new[] { camera, popup })
            {
                for (var i = 0; i < 6; i++)
                {
                    world.CreateObject("Picture", parent).AddComponent<SpriteWidget>().Depth = 5 - i;
                    var label = world.CreateObject("Label", parent).AddComponent<Label>();
                    label.Depth = i;
                    label.Text = "warm-up";
                }
                world.CreateObject("Figure", parent).AddComponent<SkeletonFigure>().Load(figure).SetAnimation(0, "idle", true);
            }
        });
        world.Step();
        return FrameBinary.Write(world.Time.FrameCount, FirstScene, false, new SceneView().Collect(world), new SoundWatch().Collect(world), PageLanguage.Of(world));
    }
}
