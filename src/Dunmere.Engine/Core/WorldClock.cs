namespace Dunmere.Engine;

/// <summary>
/// Local and UTC "now" of a world. Headless runs advance it with the frames' unscaled time from a
/// start instant; tests set it. Nothing in the game reads the system clock directly.
/// </summary>
public sealed class WorldClock
{
    private readonly FrameTime time;
    private DateTime baseUtc;
    private long baseTicks;
    private Func<DateTime>? source;

    internal WorldClock(FrameTime time)
    {
        this.time = time;
        baseUtc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>Offset of local time from UTC.</summary>
    public TimeSpan LocalOffset { get; set; } = TimeSpan.Zero;

    public DateTime UtcNow => source is not null
        ? DateTime.SpecifyKind(source(), DateTimeKind.Utc)
        : baseUtc.AddTicks(time.UnscaledTicks - baseTicks);

    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Unspecified);

    /// <summary>Makes "now" this UTC instant; it then advances with the frames again.</summary>
    public void SetUtc(DateTime utc)
    {
        source = null;
        baseUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        baseTicks = time.UnscaledTicks;
    }

    /// <summary>Makes local "now" this instant (UTC follows through the offset).</summary>
    public void SetLocal(DateTime local) => SetUtc(DateTime.SpecifyKind(local - LocalOffset, DateTimeKind.Utc));

    /// <summary>Reads "now" from an outside source (the real system clock in the player front end).</summary>
    public void UseSource(Func<DateTime> utcSource) => source = utcSource;
}
