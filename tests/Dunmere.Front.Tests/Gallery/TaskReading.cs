using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>
/// Every task the browser's threads ran under its trace (its "RunTask" events), and what ran inside
/// the long ones: the page's worst hitch is the longest task on its thread, whatever it was (reading
/// an incoming frame, a frame callback, painting, a collection), not only its frame callbacks.
/// </summary>
public sealed class TaskReading
{
    // What ran inside a task, kept when it took this long (µs): enough to say what a long task was.
    private const double Inner = 500;

    private readonly ConcurrentDictionary<long, ConcurrentQueue<Event>> tasks = new();
    private readonly ConcurrentDictionary<long, ConcurrentQueue<Event>> inner = new();

    private readonly record struct Event(string Name, double Start, double Wall, double Running);

    /// <summary>
    /// A task, its wall and thread time in ms, what ran inside it (longest first) and the frame it
    /// drew; how many tasks ran, how many of them took over 10 and over 16 ms; and the next
    /// longest, each with what it held, so a single outlier is told from a kind of task that comes often.
    /// </summary>
    public readonly record struct Longest(double Wall, double Running, int Count, string Inside, int Over10 = 0, int Over16 = 0, string Next = "")
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Running:0.00} ms running ({Wall:0.00} ms by the clock) of {Count} tasks ({Over10} over 10 ms, {Over16} over 16 ms); inside: {Inside}")
            + (Next.Length > 0 ? "; the next longest: " + Next : "");
    }

    /// <summary>Long tasks described beside the longest.</summary>
    private const int Described = 4;

    // The page's own marks (a frame's number and what its draw list asked for), by thread.
    private readonly ConcurrentDictionary<long, ConcurrentQueue<(double Start, string Message)>> marks = new();

    public void Mark(long thread, JsonElement e, double start)
    {
        if (e.TryGetProperty("args", out var args) && args.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
            && data.TryGetProperty("message", out var message) && message.GetString() is { Length: > 0 } text)
        {
            marks.GetOrAdd(thread, static _ => new()).Enqueue((start, text));
        }
    }

    public void Add(long thread, JsonElement e, string name, double start, double wall)
    {
        var running = e.TryGetProperty("tdur", out var tdur) ? tdur.GetDouble() : wall;
        if (name is "RunTask" or "ThreadControllerImpl::RunTask")
        {
            tasks.GetOrAdd(thread, static _ => new()).Enqueue(new Event(name, start, wall, running));
        }
        else if (wall >= Inner)
        {
            inner.GetOrAdd(thread, static _ => new()).Enqueue(new Event(Describe(name, e), start, wall, running));
        }
    }

    // A script's function and file, an event's type: what tells one task from another.
    private static string Describe(string name, JsonElement e)
    {
        if (!e.TryGetProperty("args", out var args) || !args.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
        {
            return name;
        }
        if (data.TryGetProperty("functionName", out var function) && function.GetString() is { Length: > 0 } f)
        {
            var url = data.TryGetProperty("url", out var u) ? Path.GetFileName(u.GetString() ?? "") : "";
            return $"{name} {f} ({url}:{(data.TryGetProperty("lineNumber", out var line) ? line.ToString() : "?")})";
        }
        return data.TryGetProperty("type", out var type) ? $"{name} {type.GetString()}" : name;
    }

    /// <summary>The longest task of <paramref name="thread"/> (by the time it ran, cut to its time by the clock), or of any thread when null.</summary>
    public Longest Of(long? thread)
    {
        var mine = thread is { } t ? (tasks.TryGetValue(t, out var q) ? q.ToArray() : []) : tasks.Values.SelectMany(v => v).ToArray();
        if (mine.Length == 0)
        {
            return new Longest(double.NaN, double.NaN, 0, "no tasks traced");
        }
        var within = thread is { } th && inner.TryGetValue(th, out var iq) ? iq.ToArray() : [];
        var marked = thread is { } tm && marks.TryGetValue(tm, out var mq) ? mq.ToArray() : [];
        // One task may be traced under both of its names, the one inside the other: either is the same
        // task, so of two that overlap only the longer is read.
        var ranked = new List<Event>();
        foreach (var e in mine.Where(static e => Math.Min(e.Running, e.Wall) > 10_000).OrderByDescending(static e => Math.Min(e.Running, e.Wall)))
        {
            if (!ranked.Any(r => e.Start < r.Start + r.Wall && r.Start < e.Start + e.Wall))
            {
                ranked.Add(e);
            }
        }
        if (ranked.Count == 0)
        {
            ranked.Add(mine.MaxBy(static e => Math.Min(e.Running, e.Wall)));
        }
        static double Ms(Event e) => Math.Min(e.Running, e.Wall) / 1000;
        string Inside(Event task, int most)
        {
            var inside = within.Where(e => e.Start >= task.Start && e.Start + e.Wall <= task.Start + task.Wall + 1)
                .OrderByDescending(static e => e.Wall).Take(most)
                .Select(static e => string.Create(CultureInfo.InvariantCulture, $"{e.Name} {e.Wall / 1000:0.00} ms"));
            // The frame drawn in the task, or the last one drawn before it.
            var frame = marked.Where(m => m.Start >= task.Start && m.Start <= task.Start + task.Wall).Select(static m => m.Message).LastOrDefault()
                ?? marked.Where(m => m.Start < task.Start).Select(static m => "after " + m.Message).LastOrDefault();
            return string.Join("; ", inside.DefaultIfEmpty("nothing over 0.5 ms")) + (frame is null ? "" : " [" + frame + "]");
        }
        var worst = ranked[0];
        var next = ranked.Skip(1).Take(Described)
            .Select(e => string.Create(CultureInfo.InvariantCulture, $"{Ms(e):0.00} ms ({Inside(e, 3)})"));
        return new Longest(worst.Wall / 1000, Ms(worst), mine.Count(static e => e.Name == "RunTask"), Inside(worst, 8),
            ranked.Count(static e => Ms(e) > 10), ranked.Count(static e => Ms(e) > 16), string.Join(" | ", next));
    }
}
