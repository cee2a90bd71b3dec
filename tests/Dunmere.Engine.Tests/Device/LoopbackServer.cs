/*
 * Serves canned HTTP answers over a real socket so that a client can be tested without leaving the
 * machine. The constructor starts listening and runs AcceptLoop in the background, which hands
 * each connection to its own Serve task; Serve reads the request head, picks an answer by path,
 * writes it and closes. Connections for "/silent" are instead kept open in a locked list until
 * DisposeAsync stops the loop and closes them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dunmere.Engine.Tests.Device;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port: "/ok" answers 200 "hello", "/missing" 404
/// "nope", "/silent" accepts and never answers; anything else 500.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> held = [];
    private readonly Task loop;

    public LoopbackServer()
    {
        // Port 0 lets the system choose, so the real number exists only after Start.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A loopback port that nothing listens on (bound, then released).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the pending accept, and the loop is then awaited so that its expected
        // shutdown exceptions are swallowed here.
        await stop.CancelAsync();
        listener.Stop();
        try
        {
            await loop;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        lock (held)
        {
            foreach (var c in held)
            {
                c.Dispose();
            }
        }
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            var client = await listener.AcceptTcpClientAsync(stop.Token);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        var request = new StringBuilder();
        var buffer = new byte[4096];
        // The head may come in several reads, so text is gathered until its closing blank line; 0
        // bytes means the client hung up.
        while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                client.Dispose();
                return;
            }
            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        // The request line "GET /ok HTTP/1.1" splits at spaces, so item 1 is "/ok".
        var path = request.ToString().Split(' ')[1];
        var (status, body) = path switch
        {
            "/ok" => ("200 OK", "hello"),
            "/missing" => ("404 Not Found", "nope"),
            "/silent" => ("", ""),
            "/big" or "/big-unsized" => ("200 OK", new string('x', 5000)),
            _ => ("500 Internal Server Error", "?"),
        };
        // An empty status marks the path that gets no answer; the client is held open so that the
        // caller waits instead of seeing a closed connection.
        if (status.Length == 0)
        {
            lock (held)
            {
                held.Add(client);
            }
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(body);
        // Without a length, the client learns where the body ends only when the connection closes.
        var length = path == "/big-unsized" ? "" : $"Content-Length: {bytes.Length}\r\n";
        var head = $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\n{length}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
        await stream.WriteAsync(bytes, stop.Token);
        client.Dispose();
    }
}
