using System.Net;
using System.Net.Sockets;

namespace Dunmere.Front.Http;

/// <summary>
/// The least HTTP/1.1 server the page needs, on 127.0.0.1 only: GET requests without bodies,
/// kept-alive connections, and the upgrade to a WebSocket. Anything it does not serve (bodies,
/// chunked uploads, oversized or malformed heads) is answered plainly and the connection closed.
/// It stays because it listens at once: measured run for run, the slim web host in its place costs
/// the title's first frame 100–127 ms more (1.50–1.57×). To measure again, build the program in
/// Release twice (this server, and one that serves the page with the slim web host) and run the
/// README's start-up bench on both, run for run:
/// <c>dotnet run -c Release --project bench/Dunmere.Bench -- startup 10 path/to/other/dunmere</c>.
/// </summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    /// <summary>A request's line and headers must fit in this; a bigger head is refused with 431.</summary>
    internal const int MaxHeadBytes = 16 * 1024;

    /// <summary>A connection that sends no complete request head for this long is closed.</summary>
    internal static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(30);

    private readonly Socket listener;
    private readonly Func<HttpExchange, Task> handler;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();
    private readonly HashSet<Connection> connections = [];
    private readonly Func<Socket, CancellationToken, ValueTask<Socket>> accept;
    private readonly Task accepting;

    private LoopbackHttpServer(Socket listener, Func<HttpExchange, Task> handler, Action<string> log, Func<Socket, CancellationToken, ValueTask<Socket>>? accept)
    {
        this.listener = listener;
        this.handler = handler;
        this.log = log;
        this.accept = accept ?? (static (s, token) => s.AcceptAsync(token));
        var bound = (IPEndPoint)listener.LocalEndPoint!;
        Address = new Uri($"http://127.0.0.1:{bound.Port}/");
        accepting = Task.Run(AcceptLoopAsync);
    }

    public Uri Address { get; }

    /// <summary>Fires when the server stops: long-lived exchanges (sockets) end on it.</summary>
    public CancellationToken Stopping => stopping.Token;

    /// <summary>Binds and starts accepting. A port that is taken throws <see cref="IOException"/>.</summary>
    /// <param name="port">0 picks a free port.</param>
    /// <param name="accept">Takes the next connection off the listener (tests put failures in here).</param>
    public static LoopbackHttpServer Start(int port, Func<HttpExchange, Task> handler, Action<string> log,
        Func<Socket, CancellationToken, ValueTask<Socket>>? accept = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(128);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new IOException($"cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }
        return new LoopbackHttpServer(socket, handler, log, accept);
    }

    /// <summary>
    /// Takes one request the way a connection's request goes (its head read and parsed, the handler,
    /// the answer written) over memory instead of a socket, and answers what was written back. A
    /// server does this with its first page's requests on another core while its socket is set up,
    /// so that the page finds that code ready.
    /// </summary>
    internal static async Task<byte[]> RehearseAsync(string request, Func<HttpExchange, Task> handler)
    {
        using var stream = new MemoryStream();
        stream.Write(System.Text.Encoding.ASCII.GetBytes(request));
        stream.Position = 0;
        var reader = new HeadReader(stream);
        if (await reader.ReadAsync(CancellationToken.None).ConfigureAwait(false) is { Error: null } head)
        {
            await handler(new HttpExchange(head, stream, reader, CancellationToken.None)).ConfigureAwait(false);
        }
        return stream.ToArray()[request.Length..];
    }

    // A page keeps a few connections; the descriptor count is looked at only past this many.
    private const int FewConnections = 16;

    private bool nearLimit;

    // Listing the process's descriptors costs as much as there are open: listed at every accept, 2,500
    // connections slowed a connect to 10.6 s. The count is kept instead: the connections held plus the
    // process's other descriptors as last listed; listed again every so many accepts, and at every
    // accept once the sum comes near the limit, where it must be exact.
    private long otherDescriptors;
    private int acceptsSinceListing = int.MaxValue;
    private const int AcceptsBetweenListings = 256;

    /// <summary>Longest wait between two tries after accepting failed.</summary>
    internal static readonly TimeSpan MaxAcceptBackoff = TimeSpan.FromMilliseconds(500);

    private async Task AcceptLoopAsync()
    {
        var backoff = TimeSpan.Zero;
        var failures = 0;
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await accept(listener, stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stopping.IsCancellationRequested)
                {
                    return;
                }
                // Out of descriptors (or memory) the same accept fails again at once: wait, growing the
                // wait, while the open connections go on; one log line a run of failures.
                if (failures++ == 0)
                {
                    log($"page server: cannot accept a connection ({e.Message}); trying again while the open ones are served");
                }

                backoff = TimeSpan.FromTicks(Math.Clamp(backoff.Ticks * 2, TimeSpan.FromMilliseconds(5).Ticks, MaxAcceptBackoff.Ticks));
                try
                {
                    await Task.Delay(backoff, stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            if (failures > 0)
            {
                log($"page server: accepting again after {failures} failed tries");
                failures = 0;
                backoff = TimeSpan.Zero;
            }
            client.NoDelay = true;
            var connection = new Connection(client);
            lock (gate)
            {
                if (stopping.IsCancellationRequested)
                {
                    client.Dispose();
                    return;
                }
                if (connections.Count >= FewConnections && NearLimit())
                {
                    // The runtime aborts when it finds no descriptor for itself: past the reserve a new
                    // connection is closed at once, the open ones go on.
                    if (!nearLimit)
                    {
                        log($"page server: {connections.Count} connections open, near the limit of open files; closing new ones until some end");
                    }

                    nearLimit = true;
                    client.Dispose();
                    continue;
                }
                nearLimit = false;
                connections.Add(connection);
            }
            connection.Run = Task.Run(() => ServeAsync(connection));
        }
    }

    // Under the gate: the accepted socket is open and not yet among the connections.
    private bool NearLimit()
    {
        if (Descriptors.Limit <= 0)
        {
            return false;
        }
        var estimate = connections.Count + 1 + otherDescriptors;
        if (acceptsSinceListing < AcceptsBetweenListings && estimate < Descriptors.Limit - (2 * Descriptors.Reserve))
        {
            acceptsSinceListing++;
            return false;
        }
        var open = Descriptors.Count();
        if (open == long.MaxValue)
        {
            // None to list with: refused, and listed again at the next accept.
            acceptsSinceListing = int.MaxValue;
            return true;
        }
        acceptsSinceListing = 0;
        otherDescriptors = Math.Max(0, open - connections.Count - 1);
        return open >= Descriptors.Limit - Descriptors.Reserve;
    }

    private async Task ServeAsync(Connection connection)
    {
        try
        {
            await using var stream = new NetworkStream(connection.Socket, ownsSocket: true);
            var reader = new HeadReader(stream);
            while (!stopping.IsCancellationRequested)
            {
                HttpRequestHead? head;
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token))
                {
                    idle.CancelAfter(HeadTimeout);
                    head = await reader.ReadAsync(idle.Token).ConfigureAwait(false);
                }
                if (head is null)
                {
                    return;
                }

                if (head.Error is { } status)
                {
                    await HttpExchange.WriteStatusAsync(stream, status, close: true, stopping.Token).ConfigureAwait(false);
                    return;
                }
                var exchange = new HttpExchange(head, stream, reader, stopping.Token);
                await handler(exchange).ConfigureAwait(false);
                if (exchange.Upgraded)
                {
                    return;
                }

                if (!exchange.Responded)
                {
                    await exchange.RespondAsync(404).ConfigureAwait(false);
                }
                // A body we did not read would be taken for the next request.
                if (exchange.MustClose)
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The other side went away, timed out, or the server is stopping.
        }
        catch (Exception e)
        {
            log("page server: a connection ended on an error: " + e.Message);
        }
        finally
        {
            lock (gate)
            {
                connections.Remove(connection);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Connection[] open;
        lock (gate)
        {
            if (stopping.IsCancellationRequested)
            {
                return;
            }

            stopping.Cancel();
            open = [.. connections];
        }
        listener.Dispose();
        foreach (var c in open)
        {
            c.Socket.Dispose();
        }
        try
        {
            await accepting.ConfigureAwait(false);
            await Task.WhenAll(open.Select(static c => c.Run ?? Task.CompletedTask)).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            log("page server: some connections did not end within 5 s of the stop");
        }
        stopping.Dispose();
    }

    /// <summary>This process's open files against its limit (Linux; elsewhere never near it).</summary>
    internal static class Descriptors
    {
        // Kept free for the runtime, the database and the game's files.
        public const int Reserve = 64;

        /// <summary>The soft limit of open files; 0 where it is not known.</summary>
        public static readonly long Limit = ReadLimit();

        private static long listings;

        /// <summary>How many times the descriptors were listed, for the test that keeps it rare.</summary>
        public static long Listings => Interlocked.Read(ref listings);

        /// <summary>The descriptors open now.</summary>
        public static long Count()
        {
            Interlocked.Increment(ref listings);
            try
            {
                return Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Listing needs a descriptor too: none to be had is as near as it gets.
                return long.MaxValue;
            }
        }

        // "Max open files   1024   1048576   files": the soft limit, the one that applies.
        private static long ReadLimit()
        {
            try
            {
                var line = File.ReadLines("/proc/self/limits").FirstOrDefault(static l => l.StartsWith("Max open files", StringComparison.Ordinal));
                var fields = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields is [var soft, ..] && long.TryParse(soft, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
        }
    }

    private sealed class Connection(Socket socket)
    {
        public Socket Socket { get; } = socket;

        public Task? Run { get; set; }
    }
}
