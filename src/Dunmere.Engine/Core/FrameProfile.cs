using System.Diagnostics;

namespace Dunmere.Engine;

/// <summary>
/// Time and managed bytes a world's frames spend in each phase, summed over the frames since the
/// last <see cref="Reset"/>. Attach with <see cref="World.Profile"/> (benchmarks and diagnostics);
/// a world without one pays a null check per phase.
/// </summary>
public sealed class FrameProfile
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly long[] ticks = new long[PhaseCount];
    private readonly long[] bytes = new long[PhaseCount];
    private long mark;
    private long markBytes;

    /// <summary>Frames measured since the last reset.</summary>
    public int Frames { get; private set; }

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        Frames = 0;
    }

    /// <summary>Mean time of one frame in the phase.</summary>
    public TimeSpan MeanTime(FramePhase phase) =>
        Frames == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(ticks[(int)phase] / (double)Stopwatch.Frequency / Frames);

    /// <summary>Mean bytes allocated by one frame in the phase, on the stepping thread.</summary>
    public double MeanBytes(FramePhase phase) => Frames == 0 ? 0 : bytes[(int)phase] / (double)Frames;

    internal void BeginFrame()
    {
        Frames++;
        mark = Stopwatch.GetTimestamp();
        markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The frame leaves <paramref name="phase"/>: what passed since the last mark is its.</summary>
    internal void Leave(FramePhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        ticks[(int)phase] += now - mark;
        bytes[(int)phase] += allocated - markBytes;
        mark = now;
        markBytes = allocated;
    }
}
