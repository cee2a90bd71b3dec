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
}
