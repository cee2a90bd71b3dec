using System.Diagnostics;
using System.Text.Json.Nodes;
using Dunmere.Backend;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Front.Tests;

/// <summary>The built program and a hosted backend as real processes: a run killed while the backend is down loses nothing.</summary>
public sealed class OfflineRunTests(ITestOutputHelper output) : IDisposable
{
    private const string Outbox = "save-outbox.jsonl";
    private readonly string folder = Directory.CreateTempSubdirectory("dunmere-offline-").FullName;
    private readonly ProgramRuns programs = new();

    public void Dispose()
    {
        programs.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public Task Every_save_of_a_run_killed_while_the_backend_was_down_is_in_the_backend_after_the_next_start() => KilledOfflineRun(null);

    // Published native, the server's and the client's JSON are the generated kind, with nothing to fall back on.
    [Fact]
    [Trait("Program", "Published")]
    public Task The_published_program_loses_no_save_of_a_run_killed_while_the_backend_was_down() =>
        KilledOfflineRun(ProgramTests.PublishedProgramOrSkip());

    private async Task KilledOfflineRun(string? published)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        var cancel = timeout.Token;
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        var url = new Uri($"http://127.0.0.1:{HostedServerRun.FreePort()}/");
        string[] serve = ["server", "--urls", url.ToString().TrimEnd('/'), "--db", Path.Combine(folder, "server.db")];
        string[] play = ["--backend", url.ToString(), "--data", data, "--port", "0"];

        var server = await StartAsync(published, serve, "listening on", cancel);
        // The start-up is over once both PvP boards' seasons are known: a season roll-over found later
        // would rightly rewrite the record the offline saves hold.
        var seasons = 0;
        var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var game = await StartAsync(published, play, "open http", cancel, line =>
        {
            if (line.Contains("season of board", StringComparison.Ordinal) && Interlocked.Increment(ref seasons) == 2)
            {
                loaded.TrySetResult();
            }
        });
        await loaded.Task.WaitAsync(cancel);

        // The backend goes away; the play-time saves of the next half minute of play and more cannot reach it.
        server.Kill(entireProcessTree: true);
        await server.WaitForExitAsync(cancel);
        var offlineSince = Stopwatch.StartNew();
        JsonNode[] kept;
        while ((kept = Saves(data)).Length == 0 || !kept.Any(s => s["data"]?["totaltime"] is not null))
        {
            await Task.Delay(200, cancel);
        }
        // Played on a little more, then killed as a crash or a pulled battery would: no clean stop.
        await Task.Delay(TimeSpan.FromSeconds(2), cancel);
        kept = Saves(data);
        game.Kill();
        await game.WaitForExitAsync(cancel);
        var playedOffline = offlineSince.Elapsed;
        var keptTime = kept.Select(s => s["data"]?["totaltime"]?.GetValue<string>()).Last(t => t is not null)!;
        var keptKeys = kept.SelectMany(s => s["data"]!.AsObject().Select(p => (p.Key, Text: p.Value!.GetValue<string>())))
            .GroupBy(p => p.Key).ToDictionary(g => g.Key, g => g.Last().Text);

        await StartAsync(published, serve, "listening on", cancel);
        await StartAsync(published, play, "open http", cancel);
        while (File.Exists(Path.Combine(data, Outbox)))
        {
            await Task.Delay(200, cancel);
        }

        using var http = new HttpClient { BaseAddress = url };
        var backend = new HttpGameBackend(http);
        var login = await backend.LoginWithCustomIdAsync(File.ReadAllText(Path.Combine(data, SystemDevice.IdFile)).Trim(), false);
        var stored = await backend.GetUserDataAsync(login.Session, [.. keptKeys.Keys]);
        foreach (var (key, text) in keptKeys)
        {
            if (key == "totaltime")
            {
                Assert.True(long.Parse(stored[key], System.Globalization.CultureInfo.InvariantCulture) >= long.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                Assert.Equal(text, stored[key]);
            }
        }
        output.WriteLine($"offline for {playedOffline.TotalSeconds:0.0} s before the kill; {kept.Length} save(s) in the outbox holding {string.Join(", ", keptKeys.Keys)}; play time kept: {keptTime} s in total, now {stored["totaltime"]} s on the backend");
    }

    private static JsonNode[] Saves(string data)
    {
        var path = Path.Combine(data, Outbox);
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return [.. File.ReadAllLines(path).Skip(1).Where(l => l.Length > 0).Select(l => JsonNode.Parse(l)!)];
        }
        catch (IOException)
        {
            return [];
        }
    }

    // The game's timers run ten frames to each of the clock's: the half-minute play-time save comes in about three seconds.
    private Task<Process> StartAsync(string? published, string[] args, string ready, CancellationToken cancel, Action<string>? errors = null) =>
        programs.StartAsync(published, args, ready, cancel, errors, new Dictionary<string, string> { ["DUNMERE_CLOCK_RATE"] = "10" });
}
