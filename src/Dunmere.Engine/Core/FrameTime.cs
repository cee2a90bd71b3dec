namespace Dunmere.Engine;

/// <summary>
/// The world's frame time. Unscaled time is kept as whole 100 ns ticks so that fixed frames add up
/// exactly (day 100 has no drift); the game reads 32-bit floats.
/// </summary>
public sealed class FrameTime
{
    public const int DefaultFrameRate = 40;

    private long unscaledTicks;
    private long lastDeltaTicks;
    private double scaledTime;
    private float timeScale = 1f;

    /// <summary>Length of one headless frame.</summary>
    public TimeSpan FixedStep { get; set; } = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / DefaultFrameRate);

    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds of the current frame (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime => (float)(lastDeltaTicks / (double)TimeSpan.TicksPerSecond);

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time => (float)scaledTime;

    public double TimeAsDouble => scaledTime;

    /// <summary>Real seconds since the world started (the frames' unscaled time).</summary>
    public float RealtimeSinceStartup => (float)UnscaledTimeAsDouble;

    public float UnscaledTime => RealtimeSinceStartup;

    public double UnscaledTimeAsDouble => unscaledTicks / (double)TimeSpan.TicksPerSecond;

    public long UnscaledTicks => unscaledTicks;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "timeScale must be 0 or more");
            }
            timeScale = value;
        }
    }

    /// <summary>Kept as state: the front end paces itself by it.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Kept as state: whether the screen may sleep.</summary>
    public bool NeverSleep { get; set; }

    internal void Advance(long deltaTicks)
    {
        if (deltaTicks < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTicks), "a frame cannot go back in time");
        }
        FrameCount++;
        lastDeltaTicks = deltaTicks;
        unscaledTicks += deltaTicks;
        var dt = deltaTicks / (double)TimeSpan.TicksPerSecond * timeScale;
        DeltaTime = (float)dt;
        scaledTime += dt;
    }
}

/// <summary>Frame time of the current world.</summary>
public static class Time
{
    private static FrameTime T => World.Current.Time;

    public static float DeltaTime => T.DeltaTime;

    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float SinceStart => T.Time;

    public static float UnscaledSinceStart => T.UnscaledTime;

    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;

    public static long FrameCount => T.FrameCount;

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }
}

/// <summary>Conversions between the game's float seconds and the clock's doubles.</summary>
public static class TimeMath
{
    /// <summary>Slack for comparing a due time against accumulated frame time.</summary>
    public const double Epsilon = 1e-9;

    /// <summary>
    /// A float number of seconds as the decimal the game wrote (0.1f is 0.1, not 0.10000000149),
    /// so a 0.1 s wait ends on the 4th frame of 1/40 s rather than the 5th.
    /// </summary>
    public static double Seconds(float seconds) =>
        float.IsFinite(seconds) && Math.Abs(seconds) < 7.9e27f ? (double)(decimal)seconds : seconds;
}
