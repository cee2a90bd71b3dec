namespace Dunmere.Engine.Device;

/// <summary>
/// The phone sends the game to the background and back. Every active object hears it as the
/// message "OnApplicationPause" with true on leaving and false on coming back, after the
/// frame's own work (it arrives on the main-thread queue, as the platform reports it).
/// </summary>
public static class ApplicationPause
{
    public const string Message = "OnApplicationPause";

    /// <summary>The game goes to the background (another app, the home screen, a store page).</summary>
    public static void GoToBackground(this World world) => Post(world, true);

    /// <summary>The game is in front again.</summary>
    public static void ReturnFromBackground(this World world) => Post(world, false);

    private static void Post(World world, bool paused)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Post(() => world.BroadcastToAll(Message, paused));
    }
}
