using System.Net.WebSockets;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Dunmere.Front.Http;

namespace Dunmere.Front;

/// <summary>
/// Serves the page and its socket on 127.0.0.1 only. Frames go out from <see cref="FrameHub"/>;
/// what a page sends is checked by <see cref="PageMessages"/> and handed on, or logged and dropped.
/// Any user of the machine can reach a loopback port: the page and its socket answer only a
/// request that carries the page's key (the printed address has it), so only the player plays.
/// </summary>
public sealed class PageServer : IAsyncDisposable
{
    private static readonly (string Path, string Resource, string Type)[] files =
    [
        ("/", "index.html", "text/html; charset=utf-8"),
        // The scripts are modules: browsers run them only when served as JavaScript.
        ("/page.js", "page.js", "text/javascript; charset=utf-8"),
        ("/stage.js", "stage.js", "text/javascript; charset=utf-8"),
        ("/art.js", "art.js", "text/javascript; charset=utf-8"),
        ("/figures.js", "figures.js", "text/javascript; charset=utf-8"),
        ("/sound.js", "sound.js", "text/javascript; charset=utf-8"),
        ("/frames.js", "frames.js", "text/javascript; charset=utf-8"),
        ("/art.json", "art.json", "application/json; charset=utf-8"),
        ("/figures.json", "figures.json", "application/json; charset=utf-8"),
        ("/icons.json", "icons.json", "application/json; charset=utf-8"),
        ("/favicon.svg", "favicon.svg", "image/svg+xml"),
        // Browsers ask for this one by habit; the same picture answers.
        ("/favicon.ico", "favicon.svg", "image/svg+xml"),
    ];

    private LoopbackHttpServer? http;
    private readonly FrameHub frames;
    private readonly Action<PageMessage> onMessage;
    private readonly Action<string> log;
    private readonly Lock sessionsGate = new();
    // One per open page, done when its socket has closed.
    private readonly HashSet<TaskCompletionSource> sessions = [];

    private readonly byte[] key;
    private readonly PageVisibility visibility;
    private readonly LogLimiter badMessages;
    private readonly TaskCompletionSource firstFrameSent = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private PageServer(FrameHub frames, Action<PageMessage> onMessage, Action<string> log, TimeProvider time, string key)
    {
        this.key = Encoding.ASCII.GetBytes(key);
        Key = key;
        keyless = new LogLimiter(log, BadMessageLinesPerWindow, BadMessageWindow, time, "requests without the page's key");
        this.frames = frames;
        this.onMessage = onMessage;
        this.log = log;
        visibility = new PageVisibility(hidden => onMessage(new VisibilityMessage(hidden)));
        badMessages = new LogLimiter(log, BadMessageLinesPerWindow, BadMessageWindow, time, "bad page messages");
    }

    /// <summary>A page can send bad messages as fast as it likes; the log takes this many lines per window, then counts.</summary>
    internal const int BadMessageLinesPerWindow = 20;

    internal static readonly TimeSpan BadMessageWindow = TimeSpan.FromSeconds(10);

    /// <summary>Where a browser opens the page: the server's address with the page's key.</summary>
    public Uri Address => new(http!.Address, "/?" + KeyParameter + "=" + Key);

    /// <summary>The page's key, as <see cref="PageSecret"/> makes them.</summary>
    internal string Key { get; }

    /// <summary>The query parameter of the page and its socket that carries the key.</summary>
    internal const string KeyParameter = "key";

    private readonly LogLimiter keyless;

    /// <summary>Done once a page has been sent its first frame.</summary>
    public Task FirstFrameSent => firstFrameSent.Task;

    /// <param name="port">0 picks a free port.</param>
    /// <param name="onMessage">Called on a socket thread with each valid message.</param>
    /// <param name="key">The page's key (<see cref="PageSecret"/>); null makes one for this server alone.</param>
    /// <exception cref="IOException">The port is taken.</exception>
    public static PageServer Start(int port, FrameHub frames, Action<PageMessage> onMessage, Action<string> log, TimeProvider? time = null, string? key = null)
    {
        if (key is not null && !PageSecret.IsKey(key))
        {
            throw new ArgumentException("not a page key", nameof(key));
        }
        var bodies = ReadFiles();
        var server = new PageServer(frames, onMessage, log, time ?? TimeProvider.System, key ?? PageSecret.Make());
        Task Serve(HttpExchange exchange)
        {
            var path = exchange.Request.Path;
            var socket = path.Equals("/ws", StringComparison.OrdinalIgnoreCase);
            // The scripts and pictures are the same for everyone; the page and its socket are the player's.
            if ((socket || path == "/") && !server.HasKey(exchange.Request))
            {
                return server.RefuseAsync(exchange);
            }
            if (socket)
            {
                return server.AcceptAsync(exchange);
            }
            return ServeFile(bodies, exchange);
        }
        // The first page's requests find their code ready: the same ones are taken over memory while the
        // socket is set up, on a core the game's build leaves free (held to one, that would only add to it).
        if (Environment.ProcessorCount > 1)
        {
            _ = Task.Run(() => RehearseAsync(bodies));
        }
        server.http = LoopbackHttpServer.Start(port, Serve, log);
        return server;
    }

    // The same time whatever part of the key is wrong.
    private bool HasKey(HttpRequestHead request) =>
        request.QueryValue(KeyParameter) is { } given && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given), key);

    private static readonly byte[] KeyWanted = Encoding.UTF8.GetBytes(
        "This page opens from the address the game printed when it started: it carries the page's key.\n"
        + "이 페이지는 게임이 시작할 때 알려 준 주소로 열립니다. 그 주소에 페이지의 열쇠가 들어 있습니다.\n");

    // Said once in a while, never with what was given.
    private Task RefuseAsync(HttpExchange exchange)
    {
        keyless.Write($"{exchange.Request.Path} without the page's key refused");
        return exchange.RespondAsync(403, "text/plain; charset=utf-8", KeyWanted);
    }

    /// <summary>The page's files by path, with their content types.</summary>
    internal static Dictionary<string, (byte[] Body, string Type)> ReadFiles()
    {
        var bodies = new Dictionary<string, (byte[] Body, string Type)>(StringComparer.OrdinalIgnoreCase);
        foreach (var (path, resource, type) in files)
        {
            bodies[path] = (ReadResource(resource), type);
        }
        return bodies;
    }

    private static Task ServeFile(Dictionary<string, (byte[] Body, string Type)> bodies, HttpExchange exchange)
    {
        var path = exchange.Request.Path;
        if (!bodies.TryGetValue(path, out var file) || exchange.Request.Method is not ("GET" or "HEAD"))
        {
            return exchange.RespondAsync(bodies.ContainsKey(path) ? 405 : 404);
        }
        return exchange.RespondAsync(200, file.Type, file.Body);
    }

    /// <summary>
    /// A page's first requests (the page, then the socket's upgrade and a frame sent on it) taken
    /// over memory while the server's socket is set up, on another core: the page then finds that
    /// code ready. The socket here is a stand-in that no game frame reaches. Answers what was written.
    /// </summary>
    internal static async Task<(byte[] Page, byte[] Socket)> RehearseAsync(Dictionary<string, (byte[] Body, string Type)> bodies)
    {
        var page = await LoopbackHttpServer.RehearseAsync("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", e => ServeFile(bodies, e)).ConfigureAwait(false);
        var socket = await LoopbackHttpServer.RehearseAsync(
            "GET /ws HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: AAAAAAAAAAAAAAAAAAAAAA==\r\n\r\n",
            static async e =>
            {
                using var ws = await e.AcceptWebSocketAsync(TimeSpan.FromSeconds(15)).ConfigureAwait(false);
                await ws.SendAsync(FrameHub.ClosedMessage, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
            }).ConfigureAwait(false);
        return (page, socket);
    }

    /// <summary>
    /// Tells every open page that the game has closed and gives the sockets a moment to close after
    /// it, so a page says so instead of freezing on its last frame and trying to reconnect.
    /// </summary>
    public async Task CloseAsync(TimeSpan wait)
    {
        frames.Close();
        Task[] open;
        lock (sessionsGate)
        {
            open = [.. sessions.Select(static s => s.Task)];
        }
        try
        {
            await Task.WhenAll(open).WaitAsync(wait).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or WebSocketException or OperationCanceledException or IOException)
        {
            // A page that does not read in time is cut off by the stop.
        }
    }

    public ValueTask DisposeAsync() => http?.DisposeAsync() ?? ValueTask.CompletedTask;

    private static byte[] ReadResource(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Dunmere.Page." + name)
            ?? throw new InvalidOperationException($"page file {name} is not embedded in the program");
        // Copied once, at its size: growing a buffer for the largest (the icons) cost start-up a large-object allocation or two.
        var body = new byte[s.Length];
        s.ReadExactly(body);
        return body;
    }

    private async Task AcceptAsync(HttpExchange exchange)
    {
        if (!exchange.IsWebSocketRequest)
        {
            await exchange.RespondAsync(400).ConfigureAwait(false);
            return;
        }
        // Any site open in the player's browser could reach a loopback socket; only our own page may play.
        var origin = exchange.Request["Origin"];
        if (origin.Length > 0 && !IsOwnOrigin(origin, exchange.Request["Host"], http!.Address.Port))
        {
            log($"socket from origin {origin} refused");
            await exchange.RespondAsync(403).ConfigureAwait(false);
            return;
        }
        using var socket = await exchange.AcceptWebSocketAsync(TimeSpan.FromSeconds(15)).ConfigureAwait(false);
        // A stop ends open pages at once rather than waiting for them to leave.
        using var done = CancellationTokenSource.CreateLinkedTokenSource(exchange.Stopping);
        var session = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (sessionsGate)
        {
            sessions.Add(session);
        }
        var sends = SendFramesAsync(socket, done.Token);
        try
        {
            await ReceiveAsync(socket, session, done.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The page went away.
        }
        finally
        {
            await done.CancelAsync().ConfigureAwait(false);
            try
            {
                await sends.ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
            }
            lock (sessionsGate)
            {
                sessions.Remove(session);
            }
            visibility.Remove(session);
            session.TrySetResult();
        }
    }

    // Our page's origin exactly as a browser writes it: http, this port, the address we listen on
    // (or its name), no path or user info, and the same as the Host the request came to.
    private static bool IsOwnOrigin(string origin, string host, int port) =>
        (host.Equals($"127.0.0.1:{port}", StringComparison.OrdinalIgnoreCase) || host.Equals($"localhost:{port}", StringComparison.OrdinalIgnoreCase))
        && origin.Equals("http://" + host, StringComparison.OrdinalIgnoreCase);

    private async Task SendFramesAsync(WebSocket socket, CancellationToken cancel)
    {
        long seen = 0;
        while (socket.State == WebSocketState.Open && !cancel.IsCancellationRequested)
        {
            var (version, frame) = await frames.NextAsync(seen, cancel).ConfigureAwait(false);
            seen = version;
            // Frames are bytes (FrameBinary); the closing word is text.
            var closing = ReferenceEquals(frame, FrameHub.ClosedMessage);
            await socket.SendAsync(frame, closing ? WebSocketMessageType.Text : WebSocketMessageType.Binary, true, cancel).ConfigureAwait(false);
            firstFrameSent.TrySetResult();
            if (closing)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed", cancel).ConfigureAwait(false);
                return;
            }
        }
    }

    private async Task ReceiveAsync(WebSocket socket, object session, CancellationToken cancel)
    {
        var buffer = new byte[PageMessages.MaxBytes];
        while (socket.State == WebSocketState.Open)
        {
            var length = 0;
            var oversize = false;
            ValueWebSocketReceiveResult r;
            do
            {
                // Over the limit, the rest is read into the same space and thrown away.
                oversize |= length == buffer.Length;
                r = await socket.ReceiveAsync(oversize ? buffer.AsMemory() : buffer.AsMemory(length), cancel).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State != WebSocketState.CloseReceived)
                    {
                        // Our own close went first; this is the page's answer.
                        return;
                    }
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel).ConfigureAwait(false);
                    return;
                }
                if (!oversize)
                {
                    length += r.Count;
                }
            }
            while (!r.EndOfMessage);
            if (oversize)
            {
                badMessages.Write($"page message over {PageMessages.MaxBytes} bytes ignored");
                continue;
            }
            if (r.MessageType != WebSocketMessageType.Text)
            {
                badMessages.Write("binary page message ignored");
                continue;
            }
            if (PageMessages.TryParse(buffer.AsSpan(0, length), out var message, out var error))
            {
                if (message is VisibilityMessage v)
                {
                    visibility.Set(session, v.Hidden);
                }
                else
                {
                    onMessage(message!);
                }
            }
            else
            {
                badMessages.Write("page message ignored: " + error);
            }
        }
    }
}
