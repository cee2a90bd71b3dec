/*
 * Measures what battle frames allocate, and prints bytes per frame, the most sampled types and the
 * most built templates for each case. Run warms a battle up, then attaches a Sampler and steps the
 * measured frames while the Sampler tallies the runtime's allocation events by type. The byte
 * figures come from the current thread's exact counter, whereas the type figures are numbers of
 * samples, not of objects or bytes.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Dunmere.Bench;

/// <summary>
/// <c>allocs [frames]</c>: which types a day-100 frame and a crowd of 160 allocate, from the
/// runtime's allocation samples (one about every 100 KB), and which templates they build: as the
/// game runs (its play-time save, day changes) and in steady frames (<see cref="BattleSetup.Steady"/>).
/// </summary>
internal static class AllocationReport
{
    public static int Run(TextWriter output, int frames)
    {
        // Holds factories rather than battles, so each battle is built when its turn comes and
        // disposed before the next one starts.
        var cases = new (string, Func<BattleSetup>)[]
        {
            ("day 100", () => BattleSetup.Defence(100)),
            ("day 100 steady", () => BattleSetup.Defence(100).Steady()),
            ("crowd 160", () => BattleSetup.Crowd(160)),
            ("crowd 160 steady", () => BattleSetup.Crowd(160).Steady()),
        };
        foreach (var (name, make) in cases)
        {
            using var battle = make();
            battle.World.MakeCurrent();
            // Runs first so that one-time work, such as compiling methods and filling caches,
            // stays mostly out of the figures.
            for (var i = 0; i < 500; i++)
            {
                battle.Frame();
            }

            using var listener = new Sampler();
            // Marks where the request list stands after the warm-up; skipping this many entries
            // later leaves only the templates requested during the measured frames.
            var requested = battle.World.Templates.Requests.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var allocating = 0;
            for (var i = 0; i < frames; i++)
            {
                var at = GC.GetAllocatedBytesForCurrentThread();
                battle.Frame();
                if (GC.GetAllocatedBytesForCurrentThread() != at)
                {
                    allocating++;
                }
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {bytes / (double)frames:0.0} B/frame over {frames} frames, {allocating} of them allocating; samples by type:"));
            foreach (var (type, n) in listener.ByType.OrderByDescending(static kv => kv.Value).Take(25))
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {n,6} {type}"));
            }

            output.WriteLine("  templates built meanwhile:");
            foreach (var g in battle.World.Templates.Requests.Skip(requested).GroupBy(static p => p).OrderByDescending(static g => g.Count()).Take(10))
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {g.Count(),6} {g.Key}"));
            }
        }
        return 0;
    }

    private sealed class Sampler : EventListener
    {
        /// <summary>
        /// Must stay a field initializer: the base constructor can already call
        /// OnEventSourceCreated and switch events on, and initializers run before it while a
        /// constructor body runs after.
        /// </summary>
        public readonly Dictionary<string, int> ByType = [];

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event's name.
            if (e.EventName is not { } n || !n.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
            {
                return;
            }

            // Payload names and values are parallel lists, so the position of the name finds the
            // value. Events without a type name are not counted.
            var i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0 || e.Payload?[i] is not string type)
            {
                return;
            }

            lock (ByType)
            {
                ByType[type] = ByType.GetValueOrDefault(type) + 1;
            }
        }
    }
}
