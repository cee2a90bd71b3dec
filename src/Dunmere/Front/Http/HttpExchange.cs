/*
 * Builds the bytes of the answer to one parsed request and writes them to the connection's stream.
 * An ordinary answer goes through RespondAsync; a WebSocket upgrade goes through
 * AcceptWebSocketAsync, which requires IsWebSocketRequest to hold and returns a socket over the
 * same stream. Both record their outcome in Responded or Upgraded before writing, and RespondAsync
 * refuses to run once either is set. The head reader is shared with the connection because it may
 * hold bytes that already belong to the WebSocket. WriteStatusAsync sends a bare status without
 * needing an exchange.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Dunmere.Engine.Hashing;

namespace Dunmere.Front.Http;

/// <summary>One request and its answer: a status with an optional body, or the upgrade to a WebSocket.</summary>
internal sealed class HttpExchange
{
    // The fixed suffix of the handshake's accept key.
    private const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly Stream stream;
    private readonly HeadReader reader;

    internal HttpExchange(HttpRequestHead request, Stream stream, HeadReader reader, CancellationToken stopping)
    {
        Request = request;
        this.stream = stream;
        this.reader = reader;
        Stopping = stopping;
    }

    public HttpRequestHead Request { get; }

    /// <summary>Fires when the server stops.</summary>
    public CancellationToken Stopping { get; }

    /// <summary>
    /// Set before the first byte goes out, so an answer whose write failed or was cancelled still
    /// counts as given and can't be tried again on a half-written stream.
    /// </summary>
    public bool Responded { get; private set; }

    public bool Upgraded { get; private set; }

    /// <summary>
    /// True also for a request that announces a body: with Content-Length: 5, those five bytes stay
    /// unread and a HeadReader would take them for the start of the next head.
    /// </summary>
    internal bool MustClose => Request.WantsClose;

    /// <summary>A well-formed request to open a WebSocket (version 13, with its key).</summary>
    public bool IsWebSocketRequest =>
        Request.Method == "GET"
        && Request.HeaderHas("Upgrade", "websocket")
        && Request.HeaderHas("Connection", "Upgrade")
        && Request["Sec-WebSocket-Version"] == "13"
        && IsKey(Request["Sec-WebSocket-Key"]);

    public Task RespondAsync(int status, string? contentType = null, ReadOnlyMemory<byte> body = default)
    {
        // A second answer on a kept-alive connection would be read by the client as the reply to
        // its next request.
        if (Responded || Upgraded)
        {
            throw new InvalidOperationException("this request has been answered");
        }

        Responded = true;
        var head = new StringBuilder(128)
            .Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\n");
        if (contentType is not null)
        {
            head.Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n");
        }

        // Sent even when it is 0: on a connection that stays open, the length is what tells the
        // client where the answer ends.
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\n");
        if (MustClose)
        {
            head.Append("Connection: close\r\n");
        }

        // HTTP requires a 405 to name the methods that are allowed.
        if (status == 405)
        {
            head.Append("Allow: GET, HEAD\r\n");
        }

        head.Append("\r\n");
        // HEAD is answered as GET, its body left out (the length still says what GET would send).
        return WriteAsync(stream, Encoding.ASCII.GetBytes(head.ToString()), Request.Method == "HEAD" ? default : body, Stopping);
    }

    /// <summary>Answers 101 and hands the connection over to a server-side WebSocket.</summary>
    public async Task<WebSocket> AcceptWebSocketAsync(TimeSpan keepAlive)
    {
        if (!IsWebSocketRequest)
        {
            throw new InvalidOperationException("not a WebSocket request");
        }

        Upgraded = true;
        Span<byte> answer = stackalloc byte[SmallHashes.Sha1Size];
        // The key is hashed as the text the client sent, not as its decoded 16 bytes. The 20-byte
        // digest becomes 28 Base64 characters, which the client compares with its own result
        // before it accepts the upgrade.
        SmallHashes.Sha1(Encoding.ASCII.GetBytes(Request["Sec-WebSocket-Key"] + WebSocketGuid), answer);
        var accept = Convert.ToBase64String(answer);
        var head = $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n";
        await WriteAsync(stream, Encoding.ASCII.GetBytes(head), default, Stopping).ConfigureAwait(false);
        // Frames the page sent right behind the upgrade are already in the head buffer: they are read first.
        var socketStream = reader.Pending > 0 ? new PrefixedStream(reader.TakePending(), stream) : stream;
        return WebSocket.CreateFromStream(socketStream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = keepAlive });
    }

    /// <summary>A connection's stream with bytes already read off it put back in front.</summary>
    private sealed class PrefixedStream(byte[] prefix, Stream inner) : Stream
    {
        /// <summary>
        /// How much of the prefix has been handed out; it only grows, and once it equals the
        /// prefix's length reads go to the inner stream.
        /// </summary>
        private int offset;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

        /// <summary>
        /// One call never mixes the two sources. With a 6-byte prefix and a 4-byte buffer, the
        /// reads give 4, then 2, and the third goes to the inner stream. The short read spares a
        /// caller from waiting on the network while it could already have bytes.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            if (offset == prefix.Length)
            {
                return inner.Read(buffer);
            }

            var n = Math.Min(buffer.Length, prefix.Length - offset);
            prefix.AsSpan(offset, n).CopyTo(buffer);
            offset += n;
            return n;
        }

        /// <summary>
        /// Prefix bytes are copied at once and the returned task is already complete; only reads of
        /// the inner stream can wait or observe the token.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            offset == prefix.Length ? inner.ReadAsync(buffer, cancellationToken) : ValueTask.FromResult(Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int index, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(index, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int index, int count) => inner.Write(buffer, index, count);

        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            inner.WriteAsync(buffer, cancellationToken);

        public override Task WriteAsync(byte[] buffer, int index, int count, CancellationToken cancellationToken) =>
            inner.WriteAsync(buffer, index, count, cancellationToken);

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    internal static Task WriteStatusAsync(Stream stream, int status, bool close, CancellationToken cancel) =>
        WriteAsync(stream, Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: 0\r\n{(close ? "Connection: close\r\n" : "")}\r\n"), default, cancel);

    private static async Task WriteAsync(Stream stream, byte[] head, ReadOnlyMemory<byte> body, CancellationToken cancel)
    {
        // Head and body are separate writes, so calls for one stream must not overlap. The flush
        // comes last, to push out whatever a buffering stream still holds.
        await stream.WriteAsync(head, cancel).ConfigureAwait(false);
        if (body.Length > 0)
        {
            await stream.WriteAsync(body, cancel).ConfigureAwait(false);
        }

        await stream.FlushAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// The key must decode to exactly 16 bytes, which is 24 Base64 characters ending in "==". A
    /// missing header reads as "" and decodes to 0 bytes, so it fails; a key too long for the
    /// 24-byte buffer makes the decoding return false instead of throwing.
    /// </summary>
    private static bool IsKey(string key)
    {
        Span<byte> bytes = stackalloc byte[24];
        return Convert.TryFromBase64String(key, bytes, out var n) && n == 16;
    }

    /// <summary>
    /// A status not listed still gets a phrase, so the status line stays complete; clients act on
    /// the number.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        101 => "Switching Protocols",
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        431 => "Request Header Fields Too Large",
        _ => "Status",
    };
}
