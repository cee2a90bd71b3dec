using System.Net;
using System.Net.Sockets;
using System.Text;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Front.Tests;

/// <summary>The page server's own HTTP, spoken byte for byte as browsers and odd clients do.</summary>
public class PageServerHttpTests
{
    private static readonly TimeSpan Limit = RawHttp.Limit;

    [Fact]
    public async Task A_kept_alive_connection_gets_its_pipelined_requests_answered_in_order_and_a_body_closes_it()
    {
        await using var game = await TestGame.StartAsync();
        using var client = await ConnectAsync(game.Address);
        var stream = client.GetStream();
        // Three requests in one write: a page, a missing file, then a post whose body is never read.
        await stream.WriteAsync(Encoding.ASCII.GetBytes((
            "GET /?v=1&key={key} HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /nothing HTTP/1.1\r\nHost: x\r\n\r\n" +
            "POST /?key={key} HTTP/1.1\r\nHost: x\r\nContent-Length: 27\r\n\r\nGET /page.js HTTP/1.1\r\n\r\n").Replace("{key}", PageSocket.Key(game.Address), StringComparison.Ordinal)));
        var answers = await ReadToEndAsync(stream);
        var statuses = System.Text.RegularExpressions.Regex.Matches(answers, @"HTTP/1\.1 \d{3} [^\r]*").Select(static m => m.Value).ToArray();
        Assert.Equal(["HTTP/1.1 200 OK", "HTTP/1.1 404 Not Found", "HTTP/1.1 405 Method Not Allowed"], statuses);
        Assert.Contains("<html", answers, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Connection: close", answers, StringComparison.Ordinal);
    }

    // {port} is the server's own port. What RFC 9110/9112 (HTTP) and 6455 (WebSocket) ask is beside each row.
    public static TheoryData<string, string> Heads() => new()
    {
        { "GARBAGE\r\n\r\n", "400" },                                                   // 9112 3: method SP target SP version
        { "GET /?key={key} HTTP/2.0\r\n\r\n", "400" },                                            // 9112 2.3: a version we do not speak
        { "GET http://elsewhere/ HTTP/1.1\r\nHost: x\r\n\r\n", "400" },                  // absolute form is for proxies
        { "get /?key={key} HTTP/1.1\r\nHost: x\r\n\r\n", "400" },                                  // 9110 9.1: methods are case-sensitive
        { "GET /?key={key} HTTP/1.1\r\nHost : x\r\n\r\n", "400" },                                 // 9112 5.1: no space before the colon
        { "GET /?key={key} HTTP/1.1\r\nHost: x\r\nX: a\r\n folded\r\n\r\n", "400" },              // 9112 5.2: obsolete line folding
        { "GET /?key={key} HTTP/1.1\r\n\r\n", "400" },                                            // 9112 3.2: HTTP/1.1 without Host
        { "GET /?key={key} HTTP/1.1\r\nHost: x\r\nHost: y\r\n\r\n", "400" },                     // 9112 3.2: more than one Host
        { "GET /?key={key} HTTP/1.1\r\nHost: u@x\r\n\r\n", "400" },                                // 9112 3.2: Host is host[:port]
        { "GET /?key={key} HTTP/1.0\r\n\r\n", "200" },                                            // 1.0 may leave Host out
        { "GET /?key={key} HTTP/1.1\r\nHost: x\r\nX: a\0b\r\n\r\n", "400" },                      // 9110 5.5: NUL in a value
        { "GET /?key={key} HTTP/1.1\r\nHost: x\r\nX: a\rb\r\n\r\n", "400" },                      // 9112 2.2: bare CR
        { "GET /?key={key} HTTP/1.1\r\nHost: x\r\nX Y: a\r\n\r\n", "400" },                       // 9110 5.1: a name is a token
        { "GET /?key={key} HTTP/1.1\r\nHost: x\r\nContent-Length: -1\r\n\r\n", "400" },          // 9112 6.3: a length is 1*DIGIT
        { "GET /?key={key} HTTP/1.1\r\nHost: x\r\nContent-Length: abc\r\n\r\n", "400" },
        { "GET /?key={key} HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\nContent-Length: 0\r\n\r\n", "400" }, // 9112 6.3: two lengths
        { "GET /?key={key} HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n", "200" },
        { "GET /a b HTTP/1.1\r\nHost: x\r\n\r\n", "400" },                               // 9112 3: one space each side of the target
        { "GET /a\u0001 HTTP/1.1\r\nHost: x\r\n\r\n", "400" },                          // 3986 2: a target is visible ASCII, no control
        { "GET /a\u007f HTTP/1.1\r\nHost: x\r\n\r\n", "400" },                          // nor DEL
        { "GET /\u00e9 HTTP/1.1\r\nHost: x\r\n\r\n", "400" },                           // nor a byte past ASCII (sent percent-encoded)
        { "HEAD /?key={key} HTTP/1.1\r\nHost: x\r\n\r\n", "200" },                                  // 9110 9.3.2: HEAD is GET without the body
        { "PUT /?key={key} HTTP/1.1\r\nHost: x\r\n\r\n", "405" },                                   // 9110 15.5.6: with Allow
        { "\u0016\u0003\u0001\u0002\u0000\u0001\u0000\u0001\u00fc\u0003\u0003", "400" }, // TLS on the plain port: refused at once
        { "\u0000\u0001\u0002\u00ff", "400" },                                              // binary: refused at once
        { "GET /ws?key={key} HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: short\r\n\r\n", "400" }, // 6455 4.2.1: a 16-byte key
        { "GET /ws?key={key} HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 8\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n", "400" }, // 6455 4.2.1: version 13
        // 6455 10.2: the origin decides; ours is exactly http://127.0.0.1:{port} (or localhost), as the Host.
        { Socket("http://elsewhere.example", "127.0.0.1:{port}"), "403" },
        { Socket("https://127.0.0.1:{port}", "127.0.0.1:{port}"), "403" },
        { Socket("http://127.0.0.1:{port}/page", "127.0.0.1:{port}"), "403" },              // 6454 7: an origin has no path
        { Socket("http://u@127.0.0.1:{port}", "127.0.0.1:{port}"), "403" },                 // nor user info
        { Socket("http://127.0.0.2:{port}", "127.0.0.2:{port}"), "403" },                   // not an address we listen on
        { Socket("http://127.0.0.1:1", "127.0.0.1:1"), "403" },                             // another port of this machine
        { Socket("http://127.0.0.1:{port}", "127.0.0.1:{port}"), "101" },
        { Socket("http://localhost:{port}", "localhost:{port}"), "101" },
        { Socket(null, "x"), "101" },                                                       // no Origin: not a browser
        // The page and its socket are the player's alone: the key of the printed address, all of it.
        { "GET / HTTP/1.1\r\nHost: x\r\n\r\n", "403" },
        { "GET /?key= HTTP/1.1\r\nHost: x\r\n\r\n", "403" },
        { "GET /?key={key}A HTTP/1.1\r\nHost: x\r\n\r\n", "403" },
        { "GET /?Key={key} HTTP/1.1\r\nHost: x\r\n\r\n", "403" },
        { "GET /?key=AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA HTTP/1.1\r\nHost: x\r\n\r\n", "403" },
        { "GET /?v=2&key={key}&w=3 HTTP/1.1\r\nHost: x\r\n\r\n", "200" },
        { Socket(null, "x").Replace("?key={key}", "", StringComparison.Ordinal), "403" },
        { Socket("http://127.0.0.1:{port}", "127.0.0.1:{port}").Replace("{key}", "{key}x", StringComparison.Ordinal), "403" },
        // The scripts and pictures are everyone's.
        { "GET /page.js HTTP/1.1\r\nHost: x\r\n\r\n", "200" },
    };

    private static string Socket(string? origin, string host) =>
        $"GET /ws?key={{key}} HTTP/1.1\r\nHost: {host}\r\n{(origin is null ? "" : $"Origin: {origin}\r\n")}Upgrade: websocket\r\nConnection: keep-alive, Upgrade\r\n" +
        "Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n";

    [Theory]
    [MemberData(nameof(Heads))]
    public async Task Each_request_head_gets_its_plain_answer(string request, string status)
    {
        await using var game = await TestGame.StartAsync();
        using var client = await ConnectAsync(game.Address);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request.Replace("{port}", game.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("{key}", PageSocket.Key(game.Address))));
        var answer = await ReadHeadAsync(stream);
        Assert.StartsWith("HTTP/1.1 " + status + " ", answer, StringComparison.Ordinal);
        if (status == "101")
        {
            Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", answer, StringComparison.Ordinal);
        }

        if (status == "405")
        {
            Assert.Contains("Allow: GET, HEAD\r\n", answer, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_head_request_gets_the_pages_length_and_no_body()
    {
        await using var game = await TestGame.StartAsync();
        using var client = await ConnectAsync(game.Address);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "HEAD /?key={key} HTTP/1.1\r\nHost: x\r\n\r\nGET /?key={key} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n".Replace("{key}", PageSocket.Key(game.Address))));
        var answers = await ReadToEndAsync(stream);
        var head = answers[..(answers.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)];
        // The second answer follows the first head at once: no body between.
        Assert.StartsWith("HTTP/1.1 200 ", answers[head.Length..], StringComparison.Ordinal);
        var length = System.Text.RegularExpressions.Regex.Match(head, @"Content-Length: (\d+)").Groups[1].Value;
        Assert.Contains("Content-Length: " + length + "\r\n", answers[head.Length..], StringComparison.Ordinal);
        Assert.NotEqual("0", length);
    }

    // 6455 4.1 has the client wait for the 101, but a frame right behind the upgrade is still the socket's first.
    [Fact]
    public async Task A_frame_sent_with_the_upgrade_is_read_as_the_sockets_first()
    {
        await using var game = await TestGame.StartAsync();
        using var client = await ConnectAsync(game.Address);
        var stream = client.GetStream();
        byte[] mask = [1, 2, 3, 4];
        var ping = new byte[] { 0x89, 0x82, mask[0], mask[1], mask[2], mask[3], (byte)('h' ^ mask[0]), (byte)('i' ^ mask[1]) };
        await stream.WriteAsync((byte[])[.. Encoding.ASCII.GetBytes(Socket(null, "x").Replace("{key}", PageSocket.Key(game.Address))), .. ping]);
        Assert.StartsWith("HTTP/1.1 101 ", await ReadHeadAsync(stream), StringComparison.Ordinal);

        using var timeout = new CancellationTokenSource(Limit);
        while (true)
        {
            // Server frames are unmasked; game frames may come first.
            var start = new byte[2];
            await stream.ReadExactlyAsync(start, timeout.Token);
            long length = start[1] & 0x7F;
            if (length >= 126)
            {
                var extended = new byte[length == 126 ? 2 : 8];
                await stream.ReadExactlyAsync(extended, timeout.Token);
                length = extended.Aggregate(0L, static (n, b) => (n << 8) | b);
            }
            var payload = new byte[length];
            await stream.ReadExactlyAsync(payload, timeout.Token);
            if ((start[0] & 0x0F) == 0x0A)
            {
                Assert.Equal("hi", Encoding.ASCII.GetString(payload));
                return;
            }
        }
    }

    [Fact]
    public async Task A_head_too_big_is_refused_and_the_server_goes_on_serving()
    {
        await using var game = await TestGame.StartAsync();
        using (var client = await ConnectAsync(game.Address))
        {
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nX: " + new string('a', 20_000) + "\r\n\r\n"));
            Assert.StartsWith("HTTP/1.1 431 ", await ReadToEndAsync(stream), StringComparison.Ordinal);
        }
        using var http = new HttpClient { BaseAddress = game.Address };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/page.js")).StatusCode);
    }

    [Fact]
    public async Task A_taken_port_is_an_io_error_naming_it()
    {
        await using var game = await TestGame.StartAsync();
        var e = Assert.Throws<IOException>(() => PageServer.Start(game.Address.Port, new FrameHub(), _ => { }, _ => { }));
        Assert.Contains(game.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message, StringComparison.Ordinal);
    }

    // Out of descriptors, accept fails at once and again: the server waits between tries and serves the open connections.
    [Fact]
    public async Task Failing_accepts_are_retried_at_a_growing_wait_while_open_connections_are_served()
    {
        var failing = false;
        var tries = 0;
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var server = Http.LoopbackHttpServer.Start(0, static e => e.RespondAsync(200), log.Enqueue, async (listener, token) =>
        {
            if (Volatile.Read(ref failing))
            {
                Interlocked.Increment(ref tries);
                throw new SocketException((int)SocketError.TooManyOpenSockets);
            }
            return await listener.AcceptAsync(token);
        });
        using var open = await ConnectAsync(server.Address);
        var stream = open.GetStream();
        Assert.StartsWith("HTTP/1.1 200 ", await AskAsync(stream), StringComparison.Ordinal);

        Volatile.Write(ref failing, true);
        // The accept already waiting takes this one; every try after it fails.
        using var taken = await ConnectAsync(server.Address);
        await Until(() => Volatile.Read(ref tries) >= 3);
        Assert.StartsWith("HTTP/1.1 200 ", await AskAsync(stream), StringComparison.Ordinal);
        Volatile.Write(ref failing, false);
        using var later = await ConnectAsync(server.Address);
        Assert.StartsWith("HTTP/1.1 200 ", await AskAsync(later.GetStream()), StringComparison.Ordinal);

        // A spinning loop tries millions of times a second.
        Assert.InRange(Volatile.Read(ref tries), 1, 40);
        Assert.Single(log, static l => l.Contains("cannot accept", StringComparison.Ordinal));
    }

    // Listing the descriptors at every accept made a connect wait 10.6 s behind 2,500 open ones: it is
    // counted instead, and listed once in a few hundred accepts while far from the limit.
    [Fact]
    public async Task Many_open_connections_are_counted_without_listing_the_descriptors_at_every_accept()
    {
        const int Open = 600;
        await using var server = Http.LoopbackHttpServer.Start(0, static e => e.RespondAsync(200), static _ => { });
        var clients = new List<TcpClient>();
        try
        {
            var before = Http.LoopbackHttpServer.Descriptors.Listings;
            for (var i = 0; i < Open; i++)
            {
                clients.Add(await ConnectAsync(server.Address));
            }
            // Accepted in order: the last answered, every one before it was taken too.
            Assert.StartsWith("HTTP/1.1 200 ", await AskAsync(clients[^1].GetStream()), StringComparison.Ordinal);
            Assert.StartsWith("HTTP/1.1 200 ", await AskAsync(clients[0].GetStream()), StringComparison.Ordinal);
            var listed = Http.LoopbackHttpServer.Descriptors.Listings - before;
            Assert.InRange(listed, 1, 10);
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }

    // The real program with few descriptors: connections past its reserve are closed, it lives and serves on.
    [Fact]
    public async Task At_the_limit_of_open_files_the_program_keeps_serving_and_lives()
    {
        var data = Directory.CreateTempSubdirectory("dunmere-limit-");
        var info = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("ulimit -n 256 && exec \"$0\" \"$1\" --port 0 --data \"$2\"");
        info.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        info.ArgumentList.Add(ProgramTests.BuiltProgram());
        info.ArgumentList.Add(data.FullName);
        using var program = System.Diagnostics.Process.Start(info)!;
        program.ErrorDataReceived += static (_, _) => { };
        program.BeginErrorReadLine();
        var clients = new List<TcpClient>();
        try
        {
            using var timeout = new CancellationTokenSource(Limit);
            var page = await ProgramTests.PageAddressAsync(program, timeout.Token);
            for (var i = 0; i < 400; i++)
            {
                clients.Add(await ConnectAsync(page));
            }

            // Past the reserve a connection is closed at once: the last one reads its end.
            Assert.Equal(0, await clients[^1].GetStream().ReadAsync(new byte[1], timeout.Token));

            Assert.False(program.HasExited, "the program ended at the limit of open files");
            Assert.StartsWith("HTTP/1.1 200 ", await AskAsync(clients[0].GetStream()), StringComparison.Ordinal);
            foreach (var c in clients)
            {
                c.Dispose();
            }

            clients.Clear();
            // Once the server has seen them end, a new connection is served again.
            Assert.StartsWith("HTTP/1.1 200 ", await AskAgainUntilServedAsync(page, timeout.Token), StringComparison.Ordinal);
            Assert.False(program.HasExited);
        }
        finally
        {
            foreach (var c in clients)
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

    private static async Task Until(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(Limit);
        while (!condition())
        {
            await Task.Delay(10, timeout.Token);
        }
    }

    private static async Task<string> AskAgainUntilServedAsync(Uri page, CancellationToken cancel)
    {
        while (true)
        {
            using var client = await ConnectAsync(page);
            try
            {
                var answer = await AskAsync(client.GetStream());
                if (answer.Length > 0)
                {
                    return answer;
                }
            }
            catch (IOException)
            {
                // Closed at once: still near the limit.
            }
            await Task.Delay(20, cancel);
        }
    }

    private static async Task<string> AskAsync(NetworkStream stream)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /favicon.svg HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
        return await ReadHeadAsync(stream);
    }

    private static Task<TcpClient> ConnectAsync(Uri address) => RawHttp.ConnectAsync(address);

    private static Task<string> ReadToEndAsync(NetworkStream stream) => RawHttp.ReadToEndAsync(stream);

    private static Task<string> ReadHeadAsync(NetworkStream stream) => RawHttp.ReadHeadAsync(stream);
}
