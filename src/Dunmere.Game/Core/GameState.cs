using Dunmere.Backend;

namespace Dunmere.Game.Core;

/// <summary>
/// What the game keeps per world beside its objects: the game manager, the preference salts and
/// the backend it talks to. Each test world has its own, so tests run side by side.
/// </summary>
public sealed class GameState
{
    public static GameState Of(World world) => world.State(static _ => new GameState());

    public static GameState Current => Of(World.Current);

    /// <summary>The backend the game manager logs in to; set by the program or a test before the first use.</summary>
    public IGameBackend? Backend { get; set; }

    public GameSettings Settings { get; set; } = GameSettings.Default;

    internal GameManager? Manager { get; set; }

    /// <summary>The tables and texts the program read ahead at its start, for the game manager to take; null in tests.</summary>
    public PreparedReads? Prepared { get; set; }

    /// <summary>The language the game shows, a <see cref="Languages"/> number; null before the game manager has one.</summary>
    public int? Language => Manager is { IsDestroyed: false } m ? m.Launguage : null;

    internal bool IsShuttingDown { get; set; }

    internal string[]? PrefKeys { get; set; }

    internal string? PrefDeviceId { get; set; }

    /// <summary>The game manager's toast, alert and dialog; the UI layer sets them when it registers.</summary>
    public IGameDialogs? Dialogs { get; set; }
}
