using System.Diagnostics;

namespace Dunmere.Front.Tests;

/// <summary>The program (the game or <c>dunmere server</c>) as real processes a test starts; those still running are killed at its end.</summary>
internal sealed class ProgramRuns : IDisposable
{
    private readonly List<Process> started = [];

    /// <summary>
    /// Starts the built (or <paramref name="published"/>) program and answers once a line of its output
    /// holds <paramref name="ready"/>; <paramref name="errors"/> is given each line of its error output.
    /// </summary>
    public async Task<Process> StartAsync(string? published, string[] args, string ready, CancellationToken cancel,
        Action<string>? errors = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = ProgramTests.StartInfo(published, args);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        var p = Process.Start(info)!;
        started.Add(p);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                errors?.Invoke(line);
            }
        };
        p.BeginErrorReadLine();
        while (true)
        {
            var line = await p.StandardOutput.ReadLineAsync(cancel) ?? throw new InvalidOperationException($"'{string.Join(' ', args)}' ended before it was ready");
            if (line.Contains(ready, StringComparison.Ordinal))
            {
                // The rest of its output is read and dropped, so it never blocks on a full pipe.
                _ = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return p;
            }
        }
    }

    public void Dispose()
    {
        foreach (var p in started)
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            p.Dispose();
        }
    }
}
