using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dunmere.Game.Tests.Harness;

/// <summary>HTTP spoken byte for byte over a loopback socket, for servers asked what a client library would never send.</summary>
public static class RawHttp
{
    /// <summary>How long a raw exchange may take before the test fails instead of hanging.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static async Task<TcpClient> ConnectAsync(Uri address, CancellationToken cancel = default)
    {
        var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, address.Port, cancel);
        return client;
    }

    /// <summary>A connection from another address of the loopback range (127.0.0.2 and on), as another machine's player would come.</summary>
    public static async Task<TcpClient> ConnectFromAsync(IPAddress from, Uri address, CancellationToken cancel = default)
    {
        var client = new TcpClient(new IPEndPoint(from, 0));
        await client.ConnectAsync(IPAddress.Loopback, address.Port, cancel);
        return client;
    }

    /// <summary>An HTTP client whose connections come from <paramref name="from"/>, with the game's own timeout of a call.</summary>
    public static HttpClient ClientFrom(IPAddress from, Uri address, TimeSpan timeout) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = address, Timeout = timeout };

    /// <summary>Reads until <paramref name="until"/> has arrived, the peer closes, or <paramref name="most"/> bytes.</summary>
    public static async Task<string> ReadUntilAsync(Stream stream, string until, int most = 4096)
    {
        using var timeout = new CancellationTokenSource(Limit);
        var buffer = new byte[most];
        var read = 0;
        while (read < buffer.Length && !Encoding.Latin1.GetString(buffer, 0, read).Contains(until, StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), timeout.Token);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        return Encoding.UTF8.GetString(buffer, 0, read);
    }

    /// <summary>
    /// One whole answer of a keep-alive connection, its body by its Content-Length: its status and
    /// text. Nothing after it is taken, as long as the next answer is not asked for before this one arrives.
    /// </summary>
    public static async Task<(int Status, string Text)> ReadAnswerAsync(Stream stream, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Limit);
        var buffer = new byte[64 * 1024];
        var read = 0;
        while (true)
        {
            var text = Encoding.Latin1.GetString(buffer, 0, read);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                var length = text[..end].Split("\r\n").Select(static h => h.Split(':', 2))
                    .Where(static h => h.Length == 2 && h[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    .Select(static h => int.Parse(h[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
                if (read >= end + 4 + length)
                {
                    return (int.Parse(text.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture), Encoding.UTF8.GetString(buffer, 0, read));
                }
            }
            var n = await stream.ReadAsync(buffer.AsMemory(read), timeout.Token);
            if (n == 0)
            {
                throw new IOException("the server closed the connection before its answer was whole: " + text);
            }
            read += n;
        }
    }

    /// <summary>The status line and headers, read a byte at a time so nothing after them is taken.</summary>
    public static async Task<string> ReadHeadAsync(Stream stream)
    {
        using var timeout = new CancellationTokenSource(Limit);
        var text = new StringBuilder();
        var buffer = new byte[1];
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal)
            && await stream.ReadAsync(buffer, timeout.Token) > 0)
        {
            text.Append((char)buffer[0]);
        }
        return text.ToString();
    }

    /// <summary>Everything until the peer closes.</summary>
    public static async Task<string> ReadToEndAsync(Stream stream)
    {
        using var timeout = new CancellationTokenSource(Limit);
        using var all = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = await stream.ReadAsync(buffer, timeout.Token)) > 0)
        {
            all.Write(buffer, 0, n);
        }
        return Encoding.UTF8.GetString(all.ToArray());
    }
}
