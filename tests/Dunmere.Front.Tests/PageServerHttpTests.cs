using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dunmere.Front.Tests;

/// <summary>The page server's own HTTP, spoken byte for byte as browsers and odd clients do.</summary>
public class PageServerHttpTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_kept_alive_connection_gets_its_pipelined_requests_answered_in_order_and_a_body_closes_it()
    {
        await using var game = await TestGame.StartAsync();
        using var client = await ConnectAsync(game.Address);
        var stream = client.GetStream();
        // Three requests in one write: a page, a missing file, then a post whose body is never read.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "GET /?v=1 HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /nothing HTTP/1.1\r\nHost: x\r\n\r\n" +
            "POST / HTTP/1.1\r\nHost: x\r\nContent-Length: 27\r\n\r\nGET /page.js HTTP/1.1\r\n\r\n"));
        var answers = await ReadToEndAsync(stream);
        var statuses = System.Text.RegularExpressions.Regex.Matches(answers, @"HTTP/1\.1 \d{3} [^\r]*").Select(static m => m.Value).ToArray();
        Assert.Equal(["HTTP/1.1 200 OK", "HTTP/1.1 404 Not Found", "HTTP/1.1 405 Method Not Allowed"], statuses);
        Assert.Contains("<html", answers, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Connection: close", answers, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("GARBAGE\r\n\r\n", "400")]
    [InlineData("GET / HTTP/2.0\r\n\r\n", "400")]
    [InlineData("GET http://elsewhere/ HTTP/1.1\r\n\r\n", "400")]
    [InlineData("get / HTTP/1.1\r\n\r\n", "400")]
    [InlineData("GET / HTTP/1.1\r\nHost : x\r\n\r\n", "400")]
    [InlineData("GET / HTTP/1.1\r\nX: a\r\n folded\r\n\r\n", "400")]
    [InlineData("GET /ws HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: short\r\n\r\n", "400")]
    [InlineData("GET /ws HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 8\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n", "400")]
    [InlineData("GET /ws HTTP/1.1\r\nHost: 127.0.0.1:1\r\nOrigin: http://elsewhere.example\r\nUpgrade: websocket\r\nConnection: keep-alive, Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n", "403")]
    [InlineData("GET /ws HTTP/1.1\r\nUpgrade: websocket\r\nConnection: keep-alive, Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n", "101")]
    public async Task Each_request_head_gets_its_plain_answer(string request, string status)
    {
        await using var game = await TestGame.StartAsync();
        using var client = await ConnectAsync(game.Address);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var answer = await ReadHeadAsync(stream);
        Assert.StartsWith("HTTP/1.1 " + status + " ", answer, StringComparison.Ordinal);
        if (status == "101")
            Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", answer, StringComparison.Ordinal);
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
        await Task.Delay(1000);
        Assert.StartsWith("HTTP/1.1 200 ", await AskAsync(stream), StringComparison.Ordinal);
        Volatile.Write(ref failing, false);
        using var later = await ConnectAsync(server.Address);
        Assert.StartsWith("HTTP/1.1 200 ", await AskAsync(later.GetStream()), StringComparison.Ordinal);

        // A spinning loop tries millions of times a second.
        Assert.InRange(Volatile.Read(ref tries), 1, 40);
        Assert.Single(log, static l => l.Contains("cannot accept", StringComparison.Ordinal));
    }

    private static async Task<string> AskAsync(NetworkStream stream)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
        return await ReadHeadAsync(stream);
    }

    private static async Task<TcpClient> ConnectAsync(Uri address)
    {
        var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, address.Port);
        return client;
    }

    private static async Task<string> ReadToEndAsync(NetworkStream stream)
    {
        using var timeout = new CancellationTokenSource(Limit);
        using var all = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            all.Write(buffer, 0, n);
        return Encoding.UTF8.GetString(all.ToArray());
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        using var timeout = new CancellationTokenSource(Limit);
        var text = new StringBuilder();
        var buffer = new byte[1];
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal)
            && await stream.ReadAsync(buffer, timeout.Token) > 0)
            text.Append((char)buffer[0]);
        return text.ToString();
    }
}
