using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Game.Core;

namespace Dunmere.Front;

/// <summary>
/// Registers a game's scenes and templates on a fresh world, with the backend it plays against,
/// and names the scene to load first.
/// </summary>
public delegate string GameContent(World world, IGameBackend backend);

public static class Games
{
    public const string FirstScene = "Title";

    /// <summary>
    /// The game's own registration, then its title scene. FALLBACK: while the game registers no
    /// title scene, the front end's demo plays instead, so the page has something to show.
    /// </summary>
    public static string Dunmere(World world, IGameBackend backend)
    {
        GameState.Of(world).Backend = backend;
        Game.GameContent.Register(world);
        if (world.Scenes.IsRegistered(FirstScene))
        {
            return FirstScene;
        }
        world.Log.Write(LogLevel.Warning, $"the game registers no \"{FirstScene}\" scene yet; playing the front end's demo");
        return DemoContent.Register(world, backend);
    }
}
