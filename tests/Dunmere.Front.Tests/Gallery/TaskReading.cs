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

    /// <summary>A task, its wall and thread time in ms, and what ran inside it, longest first.</summary>
    public readonly record struct Longest(double Wall, double Running, int Count, string Inside)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Running:0.00} ms running ({Wall:0.00} ms by the clock) of {Count} tasks; inside: {Inside}");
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
        // One task may be traced under both of its names, the one inside the other: either is the same task.
        var worst = mine.MaxBy(static e => Math.Min(e.Running, e.Wall));
        var within = (thread is { } th && inner.TryGetValue(th, out var iq) ? iq.ToArray() : [])
            .Where(e => e.Start >= worst.Start && e.Start + e.Wall <= worst.Start + worst.Wall + 1)
            .OrderByDescending(static e => e.Wall).Take(8)
            .Select(static e => string.Create(CultureInfo.InvariantCulture, $"{e.Name} {e.Wall / 1000:0.00} ms"));
        return new Longest(worst.Wall / 1000, Math.Min(worst.Running, worst.Wall) / 1000, mine.Count(static e => e.Name == "RunTask"),
            string.Join("; ", within.DefaultIfEmpty("nothing over 0.5 ms")));
    }
}
