using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;

namespace Dunmere.Bench;

/// <summary>
/// <c>bodyload [rounds [other-program]]</c>: starts the built <c>dunmere server</c> on a fresh SQLite file and
/// sends it rounds of 32 parallel 15 MiB save requests with a session it does not know, then rounds of 32 parallel saves
/// as large as one save may be, one for each of 32 players at addresses of their own (a server holds each session and
/// address to a share of its body budget), reporting its resident memory idle, at the peak of each load
/// and a few seconds after. Held to: each peak within 2× idle. BODYLOAD_SAVE_CHARACTERS sets the saves' size (an older server's cap).
/// </summary>
internal static class BodyLoadReport
{
    private const int Parallel = 32;
    private const int BodyBytes = 15 * 1024 * 1024;

    public static int Run(TextWriter output, int rounds, string? other = null)
    {
        var program = other ?? StartupReport.FindProgram();
        if (program is null)
        {
            output.WriteLine("bodyload: build the program in Release first (dotnet build -c Release src/Dunmere)");
            return 2;
        }
        return RunAsync(output, program, rounds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(TextWriter output, string program, int rounds)
    {
        var folder = Directory.CreateTempSubdirectory("dunmere-bodyload-");
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "server", "--db", Path.Combine(folder.FullName, "backend.db"), "--urls", "http://127.0.0.1:0" })
        {
            info.ArgumentList.Add(a);
        }
        // No write or account limit, so each body is read as far as the server reads it and every player gets an account.
        info.Environment["RateLimits__WritesPerMinute"] = "0";
        info.Environment["RateLimits__AccountsPerHour"] = "0";
        using var server = Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var sessions = new string[Parallel];
        var players = new HttpClient[Parallel];
        try
        {
            Uri? address = null;
            while (address is null)
            {
                var line = await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server ended before listening");
                var at = line.IndexOf("http://", StringComparison.Ordinal);
                if (at >= 0)
                {
                    address = new Uri(line[at..].Split([',', ' '])[0].TrimEnd('/') + "/");
                }
            }
            _ = DrainAsync(server.StandardOutput);
            for (var p = 0; p < Parallel; p++)
            {
                players[p] = Dunmere.Game.Tests.Harness.RawHttp.ClientFrom(System.Net.IPAddress.Parse($"127.0.0.{p + 2}"), address, TimeSpan.FromSeconds(120));
                // A few ordinary calls first, so idle means a server that has answered something.
                using var login = await players[p].PostAsync("api/login", Json($"{{\"customId\":\"bodyload-player-{p}\",\"createAccount\":true}}"));
                sessions[p] = System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("session").GetString()!;
                using var small = new HttpRequestMessage(HttpMethod.Post, "api/serverTime") { Content = Json("{}") };
                small.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessions[p]);
                using var _ = await players[p].SendAsync(small);
            }
            await Task.Delay(1000);
            var idle = Resident(server);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle {Mb(idle)} MB"));

            // A session of the right shape that the store does not know: refused only after a look-up.
            // One save value of 15 MiB: valid JSON for the route, far over what a value may hold.
            var head = "{\"data\":{\"userData\":\""u8;
            var tail = "\"},\"permission\":0}"u8;
            var body = new byte[BodyBytes];
            head.CopyTo(body);
            body.AsSpan(head.Length, BodyBytes - head.Length - tail.Length).Fill((byte)'a');
            tail.CopyTo(body.AsSpan(BodyBytes - tail.Length));
            await FloodAsync(output, server, players, idle, rounds, body, [.. sessions.Select(_ => "not-a-session-of-this-server")], $"{BodyBytes >> 20} MiB bodies without a session");

            // The most a save may hold, each character sent escaped (six bytes): one free login's worth.
            var limits = new Dunmere.Backend.BackendLimits();
            var characters = int.TryParse(Environment.GetEnvironmentVariable("BODYLOAD_SAVE_CHARACTERS"), NumberStyles.None, CultureInfo.InvariantCulture, out var c)
                ? c : limits.MaxSaveLength;
            var perKey = (characters / limits.MaxKeysPerRequest) - 4;
            var save = new System.Text.StringBuilder("{\"data\":{");
            for (var k = 0; k < limits.MaxKeysPerRequest; k++)
            {
                save.Append(k == 0 ? "" : ",").Append("\"k").Append(k.ToString("00", CultureInfo.InvariantCulture)).Append("\":\"");
                save.Insert(save.Length, "\\ud55c", perKey).Append('"');
            }
            save.Append("},\"permission\":0}");
            var saveBody = System.Text.Encoding.ASCII.GetBytes(save.ToString());
            await FloodAsync(output, server, players, idle, rounds, saveBody, sessions,
                string.Create(CultureInfo.InvariantCulture, $"saves of {saveBody.Length / 1e6:0.00} MB ({perKey * limits.MaxKeysPerRequest} characters) of a logged-in player"));
            return 0;
        }
        finally
        {
            foreach (var player in players)
            {
                player?.Dispose();
            }
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            folder.Delete(recursive: true);
        }
    }

    private static async Task FloodAsync(TextWriter output, Process server, HttpClient[] players, long idle, int rounds, byte[] body, string[] sessions, string what)
    {
        long peak = idle;
        var statuses = new Dictionary<string, int>();
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, Resident(server));
                await Task.Delay(10);
            }
        });
        var watch = Stopwatch.StartNew();
        for (var r = 0; r < rounds; r++)
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, Parallel).Select(async p =>
            {
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, "api/updateUserData") { Content = new ByteArrayContent(body) };
                    request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessions[p]);
                    using var answer = await players[p].SendAsync(request);
                    return ((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (HttpRequestException)
                {
                    // The server may close a connection whose body it will not read.
                    return "closed";
                }
            }));
            foreach (var a in answers)
            {
                statuses[a] = statuses.GetValueOrDefault(a) + 1;
            }
        }
        var took = watch.Elapsed;
        await sampling.CancelAsync();
        await sampler;
        await Task.Delay(3000);
        var after = Resident(server);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rounds} × {Parallel} parallel {what} in {took.TotalSeconds:0.0} s: " +
            $"peak {Mb(peak)} MB ({(double)peak / idle:0.00}× idle), after {Mb(after)} MB; answers {string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key} ×{s.Value}"))}"));
    }

    private static StringContent Json(string text) => new(text, System.Text.Encoding.UTF8, "application/json");

    private static async Task DrainAsync(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is not null)
        {
        }
    }

    private static long Resident(Process process)
    {
        process.Refresh();
        return process.WorkingSet64;
    }

    private static string Mb(long bytes) => (bytes / 1e6).ToString("0", CultureInfo.InvariantCulture);
}
