namespace Dunmere.Front;

/// <summary>
/// Passes at most <c>linesPerWindow</c> lines to the log in each window of time; the rest are
/// counted, and the count is written before the first line of a later window. Safe from any thread.
/// </summary>
internal sealed class LogLimiter(Action<string> log, int linesPerWindow, TimeSpan window, TimeProvider time, string what)
{
    private readonly Lock gate = new();
    private DateTimeOffset? windowStart;
    private int written;
    private int dropped;

    public void Write(string line)
    {
        string? summary = null;
        lock (gate)
        {
            var now = time.GetUtcNow();
            // A clock set back starts a new window too.
            if (windowStart is not { } start || now - start >= window || now < start)
            {
                if (dropped > 0)
                {
                    summary = $"{dropped} more {what} not logged";
                }
                windowStart = now;
                written = 0;
                dropped = 0;
            }
            if (written >= linesPerWindow)
            {
                dropped++;
                return;
            }
            written++;
        }
        if (summary is not null)
        {
            log(summary);
        }
        log(line);
    }
}
