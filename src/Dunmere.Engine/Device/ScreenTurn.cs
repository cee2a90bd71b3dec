namespace Dunmere.Engine.Device;

/// <summary>
/// The screen is turned upright or back on its side. The game is made for a sideways screen: every
/// active object hears a turn as the message "OnScreenTurned" with true when it stands upright and
/// false when it is sideways again, after the frame's own work; <see cref="IsUpright"/> tells a
/// scene that starts later how the screen stands.
/// </summary>
public static class ScreenTurn
{
    public const string Message = "OnScreenTurned";

    /// <summary>Whether the screen stands upright now (false until a turn is told).</summary>
    public static bool IsUpright(this World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.State(static _ => new Upright()).Value;
    }

    /// <summary>The screen was turned; a turn to how it already stands is not told again.</summary>
    public static void TurnScreen(this World world, bool upright)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Post(() =>
        {
            var state = world.State(static _ => new Upright());
            if (state.Value == upright)
            {
                return;
            }

            state.Value = upright;
            world.BroadcastToAll(Message, upright);
        });
    }

    private sealed class Upright
    {
        public bool Value;
    }
}
