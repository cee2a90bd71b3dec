namespace Dunmere.Engine.Device;

/// <summary>
/// Runs an action on the main-thread queue once the world's unscaled frame time reaches a due
/// time. Stand-ins answer "after N seconds" with it, so a paused game (time scale 0) still gets
/// its answer and a test knows the exact frame it comes on.
/// </summary>
internal sealed class FrameTimer
{
    private readonly World world;
    private readonly Action poll;
    private long dueTicks;
    private Action? pending;

    public FrameTimer(World world)
    {
        this.world = world;
        poll = Poll;
    }

    public bool IsPending => pending is not null;

    /// <summary>Replaces any pending action; a zero delay answers on this frame's queue, never inline.</summary>
    public void Start(TimeSpan delay, Action action)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        var wasPending = pending is not null;
        dueTicks = world.Time.UnscaledTicks + delay.Ticks;
        pending = action;
        if (!wasPending)
        {
            world.Post(poll);
        }
    }

    public void Cancel() => pending = null;

    private void Poll()
    {
        if (pending is null)
        {
            return;
        }
        if (world.Time.UnscaledTicks < dueTicks)
        {
            // Same delegate each frame: waiting allocates nothing.
            world.Post(poll);
            return;
        }
        var action = pending;
        pending = null;
        action();
    }
}
