using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dunmere.Front.Tests;

/// <summary><c>dunmere server</c> in a process of its own with few descriptors, as an attacker finds it.</summary>
public class ServerLimitTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    // Idle connections past its limit are closed at once; the server lives, the open ones are served,
    // and once the crowd leaves new ones are served again.
    [Fact]
    public async Task At_the_limit_of_open_files_the_server_refuses_new_connections_and_serves_on()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the limit is set with the shell's ulimit");
        var data = Directory.CreateTempSubdirectory("dunmere-server-limit-");
        var info = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("ulimit -n 512 && exec \"$0\" \"$1\" server --urls http://127.0.0.1:0 --db \"$2\"");
        info.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        info.ArgumentList.Add(ProgramTests.BuiltProgram());
        info.ArgumentList.Add(Path.Combine(data.FullName, "backend.db"));
        using var program = System.Diagnostics.Process.Start(info)!;
        var errors = ErrorsOf(program);
        var crowd = new List<TcpClient>();
        try
        {
            using var timeout = new CancellationTokenSource(Limit);
            var server = await ProgramTests.PageAddressAsync(program, timeout.Token);
            using var player = await ConnectAsync(server);
            Assert.StartsWith("HTTP/1.1 200 ", await LoginAsync(player.GetStream(), "player"), StringComparison.Ordinal);

            for (var i = 0; i < 700; i++)
            {
                try
                {
                    crowd.Add(await ConnectAsync(server));
                }
                catch (SocketException)
                {
                    // Refused while the server's backlog is full of closed ones: what the limit is for.
                }
            }
            // Half of them start a request and never finish its head.
            foreach (var c in crowd.Where((_, i) => i % 2 == 0))
            {
                try
                {
                    await c.GetStream().WriteAsync(Encoding.ASCII.GetBytes("POST /api/login HTTP/1.1\r\nHost: 127.0.0.1\r\n"), timeout.Token);
                }
                catch (IOException)
                {
                    // Closed by the server already: what the limit is for.
                }
            }
            await Task.Delay(1000, timeout.Token);

            Assert.False(program.HasExited, "the server ended at the limit of open files: " + errors);
            Assert.StartsWith("HTTP/1.1 200 ", await LoginAsync(player.GetStream(), "player"), StringComparison.Ordinal);
            foreach (var c in crowd)
            {
                c.Dispose();
            }

            crowd.Clear();
            // Once the server has seen the crowd leave, a new connection is served again.
            Assert.StartsWith("HTTP/1.1 200 ", await LoginAgainUntilServedAsync(server, timeout.Token), StringComparison.Ordinal);
            Assert.False(program.HasExited, "the server ended: " + errors);
        }
        finally
        {
            foreach (var c in crowd)
            {
                c.Dispose();
            }

            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
            }

            await program.WaitForExitAsync();
            data.Delete(recursive: true);
        }
    }

    // What the server's managed heap may reach: room for it idle and under the flood below, a fifth
    // of the 480 MB the flood's 8,000 tokens took while the limiter kept each one as a key.
    private const long HeapLimit = 96L << 20;

    // 16 keep-alive connections sending writes, each under a new made-up token of 30,000
    // characters: every one kept as a key took the server from 70 MB to 2.4 GB in 30 s.
    [Fact]
    public async Task Writes_under_made_up_tokens_keep_nothing_of_them()
    {
        var data = Directory.CreateTempSubdirectory("dunmere-token-flood-");
        var info = ProgramTests.StartInfo(null, ["server", "--urls", "http://127.0.0.1:0", "--db", Path.Combine(data.FullName, "backend.db")]);
        info.Environment["DOTNET_gcServer"] = "0";
        info.Environment["DOTNET_GCHeapHardLimit"] = "0x" + HeapLimit.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        using var program = System.Diagnostics.Process.Start(info)!;
        var errors = ErrorsOf(program);
        try
        {
            using var timeout = new CancellationTokenSource(Limit);
            var server = await ProgramTests.PageAddressAsync(program, timeout.Token);
            var statuses = (await Task.WhenAll(Enumerable.Range(0, 16).Select(c => FloodAsync(server, c, 500, timeout.Token)))).SelectMany(s => s).ToList();

            Assert.False(program.HasExited, "the server ended under the flood: " + errors);
            Assert.All(statuses, s => Assert.True(s is 401 or 429, $"answered {s}"));
            Assert.Equal(8000, statuses.Count);
            // A player still logs in and saves.
            using var player = await ConnectAsync(server);
            Assert.StartsWith("HTTP/1.1 200 ", await LoginAsync(player.GetStream(), "player"), StringComparison.Ordinal);
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
            }

            await program.WaitForExitAsync();
            data.Delete(recursive: true);
        }
    }

    private static async Task<List<int>> FloodAsync(Uri server, int connection, int requests, CancellationToken cancel)
    {
        using var client = await ConnectAsync(server);
        var stream = client.GetStream();
        var statuses = new List<int>();
        const string body = "{\"code\":\"RB\",\"amount\":1}";
        var filler = new string('t', 30_000 - 16);
        for (var i = 0; i < requests; i++)
        {
            var token = $"{connection:x4}{i:x8}{filler}";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"POST /api/addCurrency HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {token}\r\n" +
                $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body}"), cancel);
            statuses.Add((await Dunmere.Game.Tests.Harness.RawHttp.ReadAnswerAsync(stream, cancel)).Status);
        }
        return statuses;
    }

    /// <summary>What the program writes to its error stream, gathered as it comes (read under its lock).</summary>
    private static StringBuilder ErrorsOf(System.Diagnostics.Process program)
    {
        var errors = new StringBuilder();
        program.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        program.BeginErrorReadLine();
        return errors;
    }

    private static async Task<string> LoginAgainUntilServedAsync(Uri server, CancellationToken cancel)
    {
        while (true)
        {
            try
            {
                using var later = await ConnectAsync(server);
                var answer = await LoginAsync(later.GetStream(), "later");
                if (answer.Length > 0)
                {
                    return answer;
                }
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                // Closed or refused at once: the crowd's connections are still being let go.
            }
            await Task.Delay(50, cancel);
        }
    }

    private static async Task<string> LoginAsync(NetworkStream stream, string id)
    {
        var body = $"{{\"customId\":\"{id}\",\"createAccount\":true}}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /api/login HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
        using var timeout = new CancellationTokenSource(Limit);
        var text = new StringBuilder();
        var buffer = new byte[4096];
        // The answer carries its length; its body ends in '}'.
        while (!text.ToString().EndsWith('}'))
        {
            var n = await stream.ReadAsync(buffer, timeout.Token);
            if (n == 0)
            {
                break;
            }

            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return text.ToString();
    }

    private static async Task<TcpClient> ConnectAsync(Uri address)
    {
        var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, address.Port);
        return client;
    }
}
