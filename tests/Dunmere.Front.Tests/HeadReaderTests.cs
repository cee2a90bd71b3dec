using System.Text;
using Dunmere.Front.Http;

namespace Dunmere.Front.Tests;

/// <summary>
/// Request heads as a slow or odd client sends them: in parts, each its own read, wherever the
/// cut falls (the blank line's four bytes among them) or a byte at a time.
/// </summary>
public class HeadReaderTests
{
    private const string Two = "GET /a?key=k HTTP/1.1\r\nHost: x\r\n\r\nGET /b HTTP/1.1\r\nHost: y\r\n\r\n";

    // Hands out one part per read, as a connection does when the client's writes come apart.
    private sealed class PartsStream(IEnumerable<byte[]> parts) : Stream
    {
        private readonly Queue<byte[]> parts = new(parts);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (parts.Count == 0)
            {
                return ValueTask.FromResult(0);
            }
            var part = parts.Dequeue();
            Assert.True(part.Length <= buffer.Length, "the reader asked for fewer bytes than a part");
            part.CopyTo(buffer);
            return ValueTask.FromResult(part.Length);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("read asynchronously");
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    // Every place the first head can be cut in two: each byte of its blank line ("\r\n\r\n") and
    // those around it, the request line and the header among them.
    public static TheoryData<int> Cuts()
    {
        var data = new TheoryData<int>();
        var firstEnd = Two.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
        for (var cut = 1; cut < firstEnd + 2; cut++)
        {
            data.Add(cut);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task A_head_cut_in_two_reads_is_read_whole_and_the_next_one_after_it(int cut)
    {
        var bytes = Encoding.ASCII.GetBytes(Two);
        await ReadBothAsync([bytes[..cut], bytes[cut..]]);
    }

    [Fact]
    public async Task Heads_sent_a_byte_at_a_time_are_read_whole()
    {
        await ReadBothAsync(Encoding.ASCII.GetBytes(Two).Select(static b => new[] { b }));
    }

    private static async Task ReadBothAsync(IEnumerable<byte[]> parts)
    {
        var reader = new HeadReader(new PartsStream(parts));
        var first = await reader.ReadAsync(CancellationToken.None);
        Assert.NotNull(first);
        Assert.Null(first.Error);
        Assert.Equal(("GET", "/a", "x"), (first.Method, first.Path, first["Host"]));
        Assert.Equal("k", first.QueryValue("key"));
        var second = await reader.ReadAsync(CancellationToken.None);
        Assert.NotNull(second);
        Assert.Null(second.Error);
        Assert.Equal(("GET", "/b", "y"), (second.Method, second.Path, second["Host"]));
        Assert.Equal(0, reader.Pending);
        // The connection ends with no third head.
        Assert.Null(await reader.ReadAsync(CancellationToken.None));
    }
}
