using System.Diagnostics;
using System.Globalization;
using Dunmere.Engine;

namespace Dunmere.Bench;

/// <summary>
/// <c>phases</c>: where a battle frame's time and bytes go, phase by phase, for the day-100 frame
/// and the crowds, beside an empty frame of the same run. Means (with the 99th percentile and the
/// longest frame) over many frames after a warm-up.
/// </summary>
internal static class PhaseReport
{
    private static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();

    public static int Run(TextWriter output, int frames)
    {
        var empty = new World(new WorldOptions { Seed = 1 }).MakeCurrent();
        var emptyMean = Measure(empty.Step, empty, frames, out _, out _, out _);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty frame: {emptyMean * 1e6:0.00} us (the baseline below)"));
        var cases = new List<(string Name, Func<BattleSetup> Make)> { ("day 100", () => BattleSetup.Defence(100)) };
        foreach (var n in (int[])[10, 40, 160, 320])
        {
            cases.Add(($"crowd {n}", () => BattleSetup.Crowd(n)));
        }

        foreach (var (name, make) in cases)
        {
            using var battle = make();
            var mean = Measure(battle.Frame, battle.World, frames, out var profile, out var p99, out var max);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {mean * 1e6:0.0} us/frame = {mean / emptyMean:0} x empty (p99 {p99 * 1e6:0} us, max {max * 1e6:0} us), {battle.LiveEnemies()} live enemies"));
            foreach (var phase in Phases)
            {
                var t = profile.MeanTime(phase).TotalMicroseconds;
                var b = profile.MeanBytes(phase);
                if (t >= 0.05 || b > 0)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {phase,-16} {t,9:0.0} us {b,9:0} B"));
                }
            }
        }
        return 0;
    }

    /// <summary>Mean seconds of a frame over <paramref name="frames"/> frames after as many to warm up; the phases from a second pass.</summary>
    private static double Measure(Action frame, World world, int frames, out FrameProfile profile, out double p99, out double max)
    {
        world.MakeCurrent();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }

        var each = new double[frames];
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            frame();
            each[i] = Stopwatch.GetElapsedTime(t).TotalSeconds;
        }
        var mean = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
        Array.Sort(each);
        p99 = each[(int)(frames * 0.99)];
        max = each[^1];
        profile = new FrameProfile();
        world.Profile = profile;
        for (var i = 0; i < frames; i++)
        {
            frame();
        }

        world.Profile = null;
        return mean;
    }
}
