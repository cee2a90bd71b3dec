using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Dunmere.Backend;
using Xunit;

namespace Dunmere.Game.Tests.Harness;

/// <summary>
/// `dunmere server` as an operator runs it: a process told its address, database and JSON log format by
/// its environment, asked whether it is ready and for one login, then stopped with SIGTERM.
/// </summary>
public static class HostedServerRun
{
    /// <summary>What the stopped server left: its exit code, its output's lines, its error output and the port it served.</summary>
    public sealed record Ended(int ExitCode, IReadOnlyList<string> Lines, string Stderr, int Port);

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Runs <paramref name="start"/> (the server's command, output redirected) with its database in
    /// <paramref name="folder"/>; <paramref name="whileUp"/> looks at the process once it listens.
    /// </summary>
    /// <param name="database">The connection string the server is given; a SQLite file in <paramref name="folder"/> unless said.</param>
    public static async Task<Ended> RunAsync(ProcessStartInfo start, string folder, Action<Process>? whileUp = null, string? database = null)
    {
        var port = FreePort();
        start.WorkingDirectory = folder;
        start.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}";
        start.Environment["ConnectionStrings__Dunmere"] = database ?? Path.Combine(folder, "hosted.db");
        start.Environment["Logging__Console__FormatterName"] = "json";
        using var process = Process.Start(start)!;
        var stdout = new List<string>();
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (stdout)
                {
                    stdout.Add(line);
                }
                if (line.Contains("listening on", StringComparison.Ordinal))
                {
                    listening.TrySetResult();
                }
            }
        };
        var stderr = process.StandardError.ReadToEndAsync();
        process.BeginOutputReadLine();
        try
        {
            await listening.Task.WaitAsync(TimeSpan.FromMinutes(1));
            whileUp?.Invoke(process);
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            Assert.Equal("Healthy", await http.GetStringAsync("readyz"));
            await new HttpGameBackend(http).LoginWithCustomIdAsync("operator", true);
        }
        finally
        {
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await term.WaitForExitAsync();
            }
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        }
        List<string> lines;
        lock (stdout)
        {
            lines = [.. stdout];
        }
        return new Ended(process.ExitCode, lines, await stderr, port);
    }
}
