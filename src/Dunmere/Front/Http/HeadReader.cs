namespace Dunmere.Front.Http;

/// <summary>
/// Reads request heads off a connection one after another; bytes past a head (the next request
/// of a kept-alive connection) wait in the buffer for the next read.
/// </summary>
internal sealed class HeadReader(Stream stream)
{
    private readonly byte[] buffer = new byte[LoopbackHttpServer.MaxHeadBytes];
    private int filled;

    /// <summary>Bytes read past the last head.</summary>
    public int Pending => filled;

    /// <summary>Hands over the bytes read past the last head (a WebSocket's first frames sent with the upgrade).</summary>
    public byte[] TakePending()
    {
        var pending = buffer[..filled];
        filled = 0;
        return pending;
    }

    /// <summary>The next head; null when the connection ends before one is complete.</summary>
    public async Task<HttpRequestHead?> ReadAsync(CancellationToken cancel)
    {
        var searched = 0;
        while (true)
        {
            // The blank line may straddle the last read: look again from three bytes before it.
            var from = Math.Max(0, searched - 3);
            var end = buffer.AsSpan(from, filled - from).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                end += from;
                var head = HttpRequestHead.Parse(buffer.AsSpan(0, end));
                var used = end + 4;
                buffer.AsSpan(used, filled - used).CopyTo(buffer);
                filled -= used;
                return head;
            }
            // A request line is visible ASCII: TLS or other binary bytes are answered now, not at the head timeout.
            var line = buffer.AsSpan(0, filled);
            if (line.IndexOf("\r\n"u8) is var lineEnd and >= 0)
            {
                line = line[..lineEnd];
            }

            if (line.TrimEnd((byte)'\r').IndexOfAnyExceptInRange((byte)' ', (byte)'~') >= 0)
            {
                return HttpRequestHead.Refused(400);
            }

            searched = filled;
            if (filled == buffer.Length)
            {
                return HttpRequestHead.Refused(431);
            }

            var n = await stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return null;
            }

            filled += n;
        }
    }
}
