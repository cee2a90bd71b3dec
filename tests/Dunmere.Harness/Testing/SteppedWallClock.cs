using Microsoft.Extensions.Time.Testing;

namespace Dunmere.Backend.Testing;

/// <summary>
/// A fake clock whose wall clock can be stepped back (an NTP step, a machine resumed), which the
/// fake clock itself refuses: its timestamps and timers go on from the fake clock under it.
/// </summary>
public sealed class SteppedWallClock(FakeTimeProvider under) : TimeProvider
{
    private long stepTicks;

    public FakeTimeProvider Under => under;

    /// <summary>Moves the wall clock by <paramref name="by"/> and nothing else.</summary>
    public void StepWallClock(TimeSpan by) => Interlocked.Add(ref stepTicks, by.Ticks);

    public override DateTimeOffset GetUtcNow() => under.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref stepTicks));

    public override long GetTimestamp() => under.GetTimestamp();

    public override long TimestampFrequency => under.TimestampFrequency;

    public override TimeZoneInfo LocalTimeZone => under.LocalTimeZone;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        under.CreateTimer(callback, state, dueTime, period);
}
