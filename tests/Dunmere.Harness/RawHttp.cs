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
