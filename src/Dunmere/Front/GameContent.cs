using Dunmere.Backend;
using Dunmere.Engine;

namespace Dunmere.Front;

/// <summary>
/// Registers a game's scenes and templates on a fresh world and names the scene to load first.
/// The program plays the game's own registration once the game has one; until then the demo.
/// </summary>
public delegate string GameContent(World world, BackendClient backend);
