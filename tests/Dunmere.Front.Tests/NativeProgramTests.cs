using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Front.Tests;

/// <summary>
/// The program as README starts it: published as one native executable, which finds no serializer,
/// message receiver or hook by reflection unless the build kept it.
/// </summary>
[Trait("Program", "Published")]
public sealed class NativeProgramTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("dunmere-native-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public async Task The_published_program_serves_its_page_and_walks_the_real_title_to_the_intro_with_nothing_logged_amiss()
    {
        var published = ProgramTests.PublishedProgramOrSkip();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var log = new List<string>();
        using var p = Process.Start(ProgramTests.StartInfo(published, ["--port", "0", "--data", data]))!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (log)
                {
                    log.Add(line);
                }
            }
        };
        p.BeginErrorReadLine();
        try
        {
            var page = await ProgramTests.PageAddressAsync(p, timeout.Token);
            using (var http = new HttpClient())
            {
                Assert.Contains("<script", await http.GetStringAsync(page, timeout.Token), StringComparison.Ordinal);
            }

            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(PageSocket.Address(page), timeout.Token);
            // The login, the player data's load and the presses (named messages) all happen on the way.
            await PlayedGame.WalkTitleToIntroAsync(socket, timeout.Token);
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync(CancellationToken.None);
        }
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("player data of account", StringComparison.Ordinal));
            // What the build failed to keep shows as an error of a hook or a receiver not found.
            Assert.DoesNotContain(log, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.Contains("has no method", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// `dunmere server` of the published folder: the process started as dunmere becomes dunmere-server
    /// (the process a service manager started is the server), takes its address, database and log format
    /// from the environment, answers, and stops cleanly on SIGTERM. The game's own image carries neither
    /// the web stack nor the PostgreSQL driver.
    /// </summary>
    [Fact]
    public async Task The_published_server_runs_in_the_process_started_as_dunmere_and_stops_cleanly_on_SIGTERM()
    {
        var published = ProgramTests.PublishedProgramOrSkip();
        var game = await File.ReadAllBytesAsync(published);
        foreach (var name in new[] { "Npgsql", "Kestrel", "Microsoft.AspNetCore.Routing" })
        {
            Assert.True(game.AsSpan().IndexOf(Encoding.UTF8.GetBytes(name)) < 0, $"the game's image holds {name}");
        }

        var ended = await HostedServerRun.RunAsync(ProgramTests.StartInfo(published, ["server"]), data, process =>
            Assert.Equal(Path.Combine(Path.GetDirectoryName(published)!, "dunmere-server"), new FileInfo($"/proc/{process.Id}/exe").LinkTarget));
        Assert.Equal(0, ended.ExitCode);
        var lines = ended.Lines;
        Assert.All(lines.Where(l => l.Length > 0), l => Assert.StartsWith("{", l, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("stopped after 1 writes", StringComparison.Ordinal));
        Assert.Equal("", ended.Stderr);
    }

    /// <summary>A published game copied without the server's program says what is missing and ends, instead of failing obscurely.</summary>
    [Fact]
    public async Task The_published_game_without_the_server_beside_it_names_the_missing_program()
    {
        var published = ProgramTests.PublishedProgramOrSkip();
        var alone = Path.Combine(data, "alone");
        Directory.CreateDirectory(alone);
        var copy = Path.Combine(alone, "dunmere");
        // The copy keeps the file's mode: it runs as the published one does.
        File.Copy(published, copy);
        using var process = Process.Start(ProgramTests.StartInfo(copy, ["server", "--help"]))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains($"{Path.Combine(alone, "dunmere-server")} is missing", stderr, StringComparison.Ordinal);
        Assert.Equal("", await stdout);
    }

    /// <summary>What ships is the programs and their data; the debug symbols lie beside the published folder.</summary>
    [Fact]
    public void The_published_folder_holds_no_debug_symbols_and_keeps_them_beside_it()
    {
        var folder = Path.GetDirectoryName(ProgramTests.PublishedProgramOrSkip())!;
        Assert.Empty(Directory.GetFiles(folder, "*.dbg").Concat(Directory.GetFiles(folder, "*.pdb")));
        var symbols = Path.Combine(Path.GetDirectoryName(folder)!, "symbols");
        Assert.True(File.Exists(Path.Combine(symbols, "dunmere.dbg")), "no dunmere.dbg in " + symbols);
        Assert.True(File.Exists(Path.Combine(symbols, "dunmere-server.dbg")), "no dunmere-server.dbg in " + symbols);
    }
}
