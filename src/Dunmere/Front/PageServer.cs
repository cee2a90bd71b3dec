using System.Net;
using System.Net.WebSockets;
using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Dunmere.Front;

/// <summary>
/// Serves the page and its socket on 127.0.0.1 only. Frames go out from <see cref="FrameHub"/>;
/// what a page sends is checked by <see cref="PageMessages"/> and handed on, or logged and dropped.
/// </summary>
public sealed class PageServer : IAsyncDisposable
{
    private static readonly (string Path, string Resource, string Type)[] files =
    [
        ("/", "index.html", "text/html; charset=utf-8"),
        ("/page.js", "page.js", "text/javascript; charset=utf-8"),
        ("/art.js", "art.js", "text/javascript; charset=utf-8"),
        ("/figures.js", "figures.js", "text/javascript; charset=utf-8"),
        ("/sound.js", "sound.js", "text/javascript; charset=utf-8"),
        ("/art.json", "art.json", "application/json; charset=utf-8"),
        ("/figures.json", "figures.json", "application/json; charset=utf-8"),
        ("/icons.json", "icons.json", "application/json; charset=utf-8"),
        ("/favicon.svg", "favicon.svg", "image/svg+xml"),
        // Browsers ask for this one by habit; the same picture answers.
        ("/favicon.ico", "favicon.svg", "image/svg+xml"),
    ];

    private readonly WebApplication app;
    private readonly FrameHub frames;
    private readonly Action<PageMessage> onMessage;
    private readonly Action<string> log;
    private readonly Lock sessionsGate = new();
    // One per open page, done when its socket has closed.
    private readonly HashSet<TaskCompletionSource> sessions = [];

    private readonly LogLimiter badMessages;

    private PageServer(WebApplication app, FrameHub frames, Action<PageMessage> onMessage, Action<string> log, TimeProvider time)
    {
        this.app = app;
        this.frames = frames;
        this.onMessage = onMessage;
        this.log = log;
        badMessages = new LogLimiter(log, BadMessageLinesPerWindow, BadMessageWindow, time, "bad page messages");
    }

    /// <summary>A page can send bad messages as fast as it likes; the log takes this many lines per window, then counts.</summary>
    internal const int BadMessageLinesPerWindow = 20;

    internal static readonly TimeSpan BadMessageWindow = TimeSpan.FromSeconds(10);

    public Uri Address { get; private set; } = new("http://127.0.0.1/");

    /// <param name="port">0 picks a free port.</param>
    /// <param name="onMessage">Called on a socket thread with each valid message.</param>
    public static async Task<PageServer> StartAsync(int port, FrameHub frames, Action<PageMessage> onMessage, Action<string> log, TimeProvider? time = null)
    {
        // The least of a host: no configuration files, environment or logging to read at start,
        // only the server, its routes and the sockets the page uses.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        // The program owns Ctrl+C: it stops the game loop first, then this server.
        builder.Services.AddSingleton<IHostLifetime, NoHostLifetime>();
        var app = builder.Build();
        var server = new PageServer(app, frames, onMessage, log, time ?? TimeProvider.System);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        var bodies = new Dictionary<string, (byte[] Body, string Type)>(StringComparer.OrdinalIgnoreCase);
        foreach (var (path, resource, type) in files)
        {
            bodies[path] = (ReadResource(resource), type);
        }
        // One plain handler and no routing: a route table is built, and its code compiled, at the
        // first request, which the first page would wait for.
        app.Run(context =>
        {
            var path = context.Request.Path.Value ?? "/";
            if (path.Equals("/ws", StringComparison.OrdinalIgnoreCase))
            {
                return server.AcceptAsync(context);
            }
            if (!bodies.TryGetValue(path, out var file) || !HttpMethods.IsGet(context.Request.Method))
            {
                context.Response.StatusCode = bodies.ContainsKey(path) ? StatusCodes.Status405MethodNotAllowed : StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            context.Response.ContentType = file.Type;
            context.Response.ContentLength = file.Body.Length;
            return context.Response.Body.WriteAsync(file.Body, context.RequestAborted).AsTask();
        });
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Address = new Uri(bound.EndsWith('/') ? bound : bound + "/");
        return server;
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

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private static byte[] ReadResource(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Dunmere.Page." + name)
            ?? throw new InvalidOperationException($"page file {name} is not embedded in the program");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        // Any site open in the player's browser could reach a loopback socket; only our own page may play.
        var origin = context.Request.Headers.Origin.ToString();
        if (origin.Length > 0 && !IsOwnOrigin(origin, context.Request.Host))
        {
            log($"socket from origin {origin} refused");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        // A stop ends open pages at once rather than waiting for them to leave.
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var done = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var session = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (sessionsGate)
        {
            sessions.Add(session);
        }
        var sends = SendFramesAsync(socket, done.Token);
        try
        {
            await ReceiveAsync(socket, done.Token).ConfigureAwait(false);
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
            session.TrySetResult();
        }
    }

    private static bool IsOwnOrigin(string origin, HostString host) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var o) && o.IsLoopback
        && string.Equals(o.Authority, host.Value, StringComparison.OrdinalIgnoreCase);

    private async Task SendFramesAsync(WebSocket socket, CancellationToken cancel)
    {
        long seen = 0;
        while (socket.State == WebSocketState.Open && !cancel.IsCancellationRequested)
        {
            var (version, frame) = await frames.NextAsync(seen, cancel).ConfigureAwait(false);
            seen = version;
            await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false);
            if (ReferenceEquals(frame, FrameHub.ClosedMessage))
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed", cancel).ConfigureAwait(false);
                return;
            }
        }
    }

    private async Task ReceiveAsync(WebSocket socket, CancellationToken cancel)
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
                onMessage(message!);
            }
            else
            {
                badMessages.Write("page message ignored: " + error);
            }
        }
    }
}

internal sealed class NoHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
