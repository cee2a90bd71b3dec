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
    public static string Dunmere(World world, IGameBackend backend) => Dunmere(world, backend, null);

    /// <summary>As <see cref="Dunmere(World, IGameBackend)"/>, with what the program's start read ahead for it.</summary>
    public static string Dunmere(World world, IGameBackend backend, PreparedReads? prepared)
    {
        GameState.Of(world).Backend = backend;
        GameState.Of(world).Prepared = prepared;
        Game.GameContent.Register(world);
        return FirstScene;
    }

    /// <summary>
    /// Started at the program's start, on other cores: what the title's first build reads (the tables
    /// and the texts of <paramref name="language"/> kept for the game, see <see cref="Dunmere(World, IGameBackend, PreparedReads)"/>)
    /// and a frame written as the loop writes one, thrown away, so the runtime's first-use work of that
    /// code is done before the game's own thread comes to it.
    /// </summary>
    /// <param name="warm">False (the process held to one core): only the reads the game takes are started.</param>
    public static PreparedReads WarmUp(string resourceRoot, int language, bool warm = true)
    {
        if (!warm)
        {
            return PreparedReads.Start(resourceRoot, language);
        }
        var prepared = Game.GameContent.WarmUp(resourceRoot, language);
        _ = Task.Run(WarmFrame);
        return prepared;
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
