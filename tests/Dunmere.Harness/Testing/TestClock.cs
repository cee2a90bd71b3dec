using Microsoft.Extensions.Time.Testing;

namespace Dunmere.Backend.Testing;

/// <summary>
/// Clocks that move only when told: timers made from them (Task.Delay with the provider, the test
/// backend's delays) fire inside Advance or SetUtcNow, on the caller's thread.
/// </summary>
public static class TestClock
{
    /// <summary>The day every test clock starts on unless the test names its own.</summary>
    public static readonly DateTimeOffset Start = new(2024, 1, 3, 12, 0, 0, TimeSpan.Zero);

    public static FakeTimeProvider New() => new(Start);
}
