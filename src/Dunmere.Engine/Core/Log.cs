namespace Dunmere.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>The world's log: kept for tests to read back, and echoed to a sink in real runs.</summary>
public sealed class WorldLog
{
    private readonly World world;
    private readonly List<LogEntry> entries = [];

    internal WorldLog(World world) => this.world = world;

    /// <summary>Where entries are echoed (the console in a real run); null keeps them only in memory.</summary>
    public Action<LogEntry>? Sink { get; set; }

    /// <summary>Entries beyond this many drop the oldest, so a long real run does not grow without end.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, world.Time.FrameCount);
        if (entries.Count >= Capacity)
        {
            entries.RemoveAt(0);
        }
        entries.Add(e);
        Sink?.Invoke(e);
    }

    public bool Contains(string text, LogLevel? level = null) =>
        entries.Exists(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear() => entries.Clear();
}

/// <summary>Logging for game code, to the current world.</summary>
public static class Log
{
    public static void Info(string message) => World.Current.Log.Write(LogLevel.Info, message);

    public static void Warning(string message) => World.Current.Log.Write(LogLevel.Warning, message);

    public static void Error(string message) => World.Current.Log.Write(LogLevel.Error, message);
}
