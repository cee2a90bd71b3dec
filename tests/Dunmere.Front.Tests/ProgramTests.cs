/*
 * Runs the whole program, in this process through Program.PlayAsync or as a child process, and
 * checks what shows from outside: the page's frames, the exit code and the files left in the data
 * folder. Most in-process runs take port 0, learn the page's address from the listening callback,
 * then cancel the stop token and expect exit code 0; runs given a game that cannot start must end
 * by themselves. The static helpers at the end find the built or published program, prepare its
 * start and read the page's address from its output; PlayedGame and ProgramRuns start their
 * processes through them too.
 */
using System.Net.WebSockets;

namespace Dunmere.Front.Tests;

public class ProgramTests
{
    // A data folder of the run's own, gone after the test.
    private sealed class DataFolder : IDisposable
    {
        /// <summary>
        /// Created along with the object, under a unique name, so tests running side by side never
        /// share stored data.
        /// </summary>
        public string FullName { get; } = Directory.CreateTempSubdirectory("dunmere-front-").FullName;

        /// <summary>
        /// Each test declares its folder first, and using disposes in reverse order, so the sockets
        /// and token sources go before the files are deleted.
        /// </summary>
        public void Dispose() => Directory.Delete(FullName, recursive: true);
    }

    // Held to one core, the database opens once the first frame is on a page instead of beside it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_program_serves_the_games_first_scene_and_a_stop_ends_the_run_with_the_database_closed(bool oneCore)
    {
        using var data = new DataFolder();
        using var stop = new CancellationTokenSource();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The program itself calls SetResult. Without this option the rest of the test could run
        // inside that call and hold up the flow that is starting the game.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // callback. The task's result is the program's exit code.
        var run = Program.PlayAsync(new PlayOptions { Port = 0, DataFolder = data.FullName, HeldToOneCore = oneCore }, Games.Dunmere, stop.Token, listening.SetResult);
        // A run that fails before it listens never completes this task; the timeout turns that
        // into a failure instead of a hang.
        var page = await listening.Task.WaitAsync(timeout.Token);

        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(PageSocket.Address(page), timeout.Token);
        // Waits past frames without items, since a frame can name its scene before there is
        // anything to draw.
        var frame = await PageSocket.ReceiveUntilAsync(socket, f => f.Items.Length > 0, timeout.Token);
        Assert.Equal(Games.FirstScene, frame.Scene);

        // The page stays open: stopping must not wait for it to leave.
        await stop.CancelAsync();
        Assert.Equal(0, await run.WaitAsync(timeout.Token));
        Assert.True(File.Exists(Path.Combine(data.FullName, "backend.db")));
        // A cleanly closed database leaves no write-ahead log behind.
        Assert.False(File.Exists(Path.Combine(data.FullName, "backend.db-wal")));
    }

    /// <summary>
    /// No socket is ever connected here, so the first frame never reaches a page; the opening of
    /// the database must not depend on that alone.
    /// </summary>
    [Fact]
    public async Task Held_to_one_core_with_no_page_the_database_still_opens()
    {
        using var data = new DataFolder();
        using var stop = new CancellationTokenSource();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var run = Program.PlayAsync(new PlayOptions { Port = 0, DataFolder = data.FullName, HeldToOneCore = true }, Games.Dunmere, stop.Token, listening.SetResult);
        await listening.Task.WaitAsync(timeout.Token);
        // Open, the database has its write-ahead log beside it.
        while (!File.Exists(Path.Combine(data.FullName, "backend.db-wal")))
        {
            // Polls until the file appears; once the 30 s are over the token makes the delay
            // throw, which ends the loop.
            await Task.Delay(20, timeout.Token);
        }
        await stop.CancelAsync();
        Assert.Equal(0, await run.WaitAsync(timeout.Token));
    }

    [Fact]
    public async Task A_game_that_registers_no_first_scene_stops_with_an_error_instead_of_serving_an_empty_page()
    {
        // The game given here returns a scene name without registering anything in the world. The
        // stop token can never fire, so the run has to end on its own, and served stays false
        // unless the listening callback is reached.
        using var data = new DataFolder();
        var served = false;
        var code = await Program.PlayAsync(new PlayOptions { Port = 0, DataFolder = data.FullName }, (_, _) => Games.FirstScene, CancellationToken.None, _ => served = true)
            .WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, code);
        Assert.False(served);
    }

    [Fact]
    public async Task Damaged_preferences_and_database_are_named_on_the_page_and_the_game_plays_on_with_fresh_ones()
    {
        using var data = new DataFolder();
        // Both files are spoiled before the start, because the program must meet them when it
        // first opens its stored data.
        File.WriteAllText(Path.Combine(data.FullName, "preferences.json"), "{ not json");
        File.WriteAllText(Path.Combine(data.FullName, "backend.db"), "not a database");
        using var stop = new CancellationTokenSource();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var run = Program.PlayAsync(new PlayOptions { Port = 0, DataFolder = data.FullName }, Games.Dunmere, stop.Token, listening.SetResult);
        var page = await listening.Task.WaitAsync(timeout.Token);

        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(PageSocket.Address(page), timeout.Token);
        // The kind is tested first, so the text is read only from labels.
        static bool Names(Frame f, string file) => f.Items.Any(i => i.GetProperty("k").GetString() == "label" && i.GetProperty("t").GetString()!.Contains(file, StringComparison.Ordinal));
        // Both names must stand in the same frame; two frames with one name each would not do.
        await PageSocket.ReceiveUntilAsync(socket, f => Names(f, "preferences.json.bad") && Names(f, "backend.db.bad"), timeout.Token);

        await stop.CancelAsync();
        Assert.Equal(0, await run.WaitAsync(timeout.Token));
        // The damaged files are renamed with their content kept, so a player's data is still there
        // to be looked into.
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(data.FullName, "preferences.json.bad")));
        Assert.Equal("not a database", File.ReadAllText(Path.Combine(data.FullName, "backend.db.bad")));
    }

    // The page server starts beside the game; a game that cannot start must not leave it holding the port.
    [Fact]
    public async Task A_game_that_cannot_start_leaves_its_port_free_again()
    {
        using var data = new DataFolder();
        // A known port is needed, since the same one is bound again at the end. Binding port 0
        // finds a free one, and stopping the probe releases it for the program.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var code = await Program.PlayAsync(new PlayOptions { Port = port, DataFolder = data.FullName }, (_, _) => "NoSuchScene", CancellationToken.None)
            .WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, code);
        var again = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        // This is the real check: Start throws a SocketException while another listener still
        // holds the port.
        again.Start();
        again.Stop();
    }

    [Fact]
    public async Task The_program_fetches_web_answers_over_real_http_bounded_in_time_and_size()
    {
        using var data = new DataFolder();
        Dunmere.Engine.Device.IWebRequests? web = null;
        // The game function serves only as a way to reach the world's services. It keeps the web
        // service and returns an unknown scene name, so the run ends by itself; its exit code is
        // not looked at.
        await Program.PlayAsync(new PlayOptions { Port = 0, DataFolder = data.FullName }, (world, _) =>
        {
            web = world.Services.Web;
            return "no such scene";
        }, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30));

        // IsType accepts the exact type only, so another implementation of the interface fails
        // here before its limits are read.
        var http = Assert.IsType<Dunmere.Engine.Device.HttpWebRequests>(web);
        Assert.Equal(TimeSpan.FromSeconds(10), http.Timeout);
        Assert.Equal(1024 * 1024, http.MaxBodyBytes);
    }

    [Fact]
    public void The_client_of_a_hosted_backend_gives_up_on_a_silent_server_in_the_programs_own_10_s()
    {
        // No request is sent; only the client's settings are read, so nothing has to listen at
        // that address.
        using var http = Program.BackendHttpClient(new Uri("http://127.0.0.1:5180/"));
        // The first check ties the client to the program's constant, the second pins the value, so
        // a change of the constant alone also fails.
        Assert.Equal(Program.WebTimeout, http.Timeout);
        Assert.Equal(TimeSpan.FromSeconds(10), http.Timeout);
    }

    [Fact]
    public async Task Version_prints_the_version_and_the_commit_the_build_stamped()
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on, which keeps the
        // child on the same one; otherwise dotnet is looked up on the path.
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(BuiltProgram());
        info.ArgumentList.Add("--version");
        using var p = System.Diagnostics.Process.Start(info)!;
        // The output is read to its end before the wait; the other way round, a child blocked on a
        // full pipe would never exit.
        var line = (await p.StandardOutput.ReadToEndAsync()).Trim();
        await p.WaitForExitAsync();

        Assert.Equal(0, p.ExitCode);
        // The stamp holds version and commit around a plus sign: "1.2.3+abcdef0" gives "1.2.3" and
        // "abcdef0". A build without a commit leaves one element, and stamped[1] below throws.
        var stamped = typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion.Split('+');
        Assert.Matches("^dunmere [0-9]+\\.[0-9]+\\.[0-9]+ \\(commit [0-9a-f]{7,40}\\)$", line);
        Assert.Equal($"dunmere {stamped[0]} (commit {stamped[1]})", line);
    }

    [Fact]
    public void The_device_id_survives_a_restart_and_a_damaged_one_is_set_aside_and_replaced()
    {
        using var data = new DataFolder();
        var log = new List<string>();
        var first = SystemDevice.LoadOrCreateId(data.FullName, log.Add);
        // A second load from the same folder stands for the restart: the same id comes back and
        // nothing is logged.
        Assert.Equal(first, SystemDevice.LoadOrCreateId(data.FullName, log.Add));
        Assert.Empty(log);

        var file = Path.Combine(data.FullName, SystemDevice.IdFile);
        File.WriteAllText(file, "../../etc\0 not an id");
        var fresh = SystemDevice.LoadOrCreateId(data.FullName, log.Add);
        Assert.NotEqual(first, fresh);
        // Single also proves that exactly one line was logged for the damaged id.
        Assert.Contains("unreadable", Assert.Single(log), StringComparison.Ordinal);
        Assert.Equal("../../etc\0 not an id", File.ReadAllText(file + ".bad"));
        // The replacement must have been stored too, or each later start would make yet another
        // id.
        Assert.Equal(fresh, SystemDevice.LoadOrCreateId(data.FullName, log.Add));
    }

    // The program as a player starts it, in a process of its own: the runtime's start-up record is per process.
    [Fact]
    public async Task The_built_program_records_its_start_up_once_a_page_has_the_first_frame_and_renews_the_record_each_run()
    {
        using var data = new DataFolder();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var record = Path.Combine(data.FullName, StartupProfile.FileName);
        // The first run starts with no record and must write one; the second finds it and must
        // write it anew.
        for (var run = 0; run < 2; run++)
        {
            var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { BuiltProgram(), "--port", "0", "--data", data.FullName })
            {
                info.ArgumentList.Add(a);
            }

            using var p = System.Diagnostics.Process.Start(info)!;
            // The handler drops each line, but reading them keeps the program from blocking on a
            // full error pipe.
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            try
            {
                var page = await PageAddressAsync(p, timeout.Token);
                // Checked before a page connects: in run 0 the record must still be missing
                // although the page is already served, in run 1 it is the one left by run 0.
                Assert.Equal(run > 0, File.Exists(record));
                // In run 0 this is the default date, which no written file carries, so there the
                // loop below waits only for a file with content.
                var before = run > 0 ? File.GetLastWriteTimeUtc(record) : default;
                using var socket = new ClientWebSocket();
                await socket.ConnectAsync(PageSocket.Address(page), timeout.Token);
                await PageSocket.ReceiveUntilAsync(socket, f => f.Scene == Games.FirstScene, timeout.Token);
                // Existence is tested first because Length throws for a missing file. An empty
                // file counts as not yet written, and an unchanged time means the old record is
                // still there.
                while (!File.Exists(record) || new FileInfo(record).Length == 0 || File.GetLastWriteTimeUtc(record) == before)
                {
                    await Task.Delay(20, timeout.Token);
                }
            }
            finally
            {
                // In a finally, so a failed check leaves no process behind that still uses the
                // data folder.
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync(timeout.Token);
            }
        }
    }

    // The program's own output (compiled ahead of time in Release on Linux x64), else this test's copy of it.
    internal static string BuiltProgram()
    {
        // The tests run from a folder such as bin/Release/net10.0, whose parent names the
        // configuration: here "Release".
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var built = Path.Combine(dir.FullName, "src", "Dunmere", "bin", configuration, "net10.0", "dunmere.dll");
            // The solution file marks the repository's root, so a similar path in some other
            // folder above is not taken.
            if (File.Exists(Path.Combine(dir.FullName, "Dunmere.slnx")) && File.Exists(built))
            {
                return built;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "dunmere.dll");
    }

    /// <summary>
    /// The native program as <c>dotnet publish src/Dunmere -c Release</c> leaves it (README's run command),
    /// or null when it has not been published; where DUNMERE_REQUIRE_NATIVE=1 (CI) a missing one fails.
    /// </summary>
    internal static string? PublishedProgram()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dunmere.slnx")))
            {
                // Published for this machine: the folder is named after its runtime identifier.
                var output = Path.Combine(dir.FullName, "src", "Dunmere", "bin", configuration, "net10.0");
                // The search skips a program of the same name outside a folder called publish.
                // GetFiles throws on a missing folder, hence the check before it.
                var published = Directory.Exists(output) ? Directory.GetFiles(output, "dunmere", SearchOption.AllDirectories).FirstOrDefault(f => Path.GetFileName(Path.GetDirectoryName(f)) == "publish") : null;
                if (published is not null)
                {
                    return published;
                }
                // The root has been found and holds no published program; folders further up are
                // not searched.
                break;
            }
        }
        Assert.False(Environment.GetEnvironmentVariable("DUNMERE_REQUIRE_NATIVE") == "1", NotPublished);
        return null;
    }

    private const string NotPublished = "the native program is not published: dotnet publish src/Dunmere -c Release";

    /// <summary>The published program, or the test skipped with the reason (failed where DUNMERE_REQUIRE_NATIVE=1).</summary>
    internal static string PublishedProgramOrSkip()
    {
        var published = PublishedProgram();
        // SkipWhen throws when its condition holds, so the value returned below is not null.
        Assert.SkipWhen(published is null, NotPublished);
        return published!;
    }

    /// <summary>The page's address, from the lines a started program prints (read until one names it).</summary>
    internal static async Task<Uri> PageAddressAsync(System.Diagnostics.Process program, CancellationToken cancel)
    {
        while (true)
        {
            // A null line means the output has ended; without the throw this loop would never
            // finish.
            var line = await program.StandardOutput.ReadLineAsync(cancel) ?? throw new InvalidOperationException("the program ended before serving its page");
            if (PageAddress(line) is { } page)
            {
                return page;
            }
        }
    }

    internal static Uri? PageAddress(string line)
    {
        var at = line.IndexOf("http://", StringComparison.Ordinal);
        return at >= 0 ? new Uri(line[at..].Split(' ')[0]) : null;
    }

    /// <summary>Starts the program as built (on the runtime) or as published (native), output redirected.</summary>
    internal static System.Diagnostics.ProcessStartInfo StartInfo(string? published, IEnumerable<string> args)
    {
        // A published program is started directly, while the built one is a dll that the dotnet
        // host has to load. Both outputs are redirected, so the caller must read them or the child
        // can block.
        var info = new System.Diagnostics.ProcessStartInfo(published ?? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (published is null)
        {
            // The dll comes before the program's own arguments; the host would take anything ahead
            // of it as its own option.
            info.ArgumentList.Add(BuiltProgram());
        }
        foreach (var a in args)
        {
            // Added one by one, so a data folder with spaces in its path stays a single argument.
            info.ArgumentList.Add(a);
        }
        return info;
    }
}
