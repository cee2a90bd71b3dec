/*
 * Feeds ImageSize.TryRead small hand-built headers and checks that it returns the picture's size,
 * or false with both sizes zero when the data is unknown, cut short, empty or has a zero side.
 */
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Widgets;

public class ImageSizeTests
{
    /// <summary>
    /// GIF sizes are little-endian: 0x40, 0x01 is 320. The cut PNG keeps 20 bytes, enough for the
    /// width but not for the height at 20…23.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Pictures => new()
    {
        { "png", Png(512, 256), 512, 256 },
        { "gif", [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0x40, 0x01, 0xF0, 0x00], 320, 240 },
        // APP0 segment first, then the baseline frame: height 0x0078, width 0x00A0
        { "jpeg", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x78, 0x00, 0xA0, 0x03], 160, 120 },
        { "text", "<html>not found</html>"u8.ToArray(), 0, 0 },
        { "cut png", Png(512, 256)[..20], 0, 0 },
        { "zero-size png", Png(0, 10), 0, 0 },
        { "empty", [], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Reads_the_size_from_the_header_or_refuses(string kind, byte[] data, int width, int height)
    {
        var ok = ImageSize.TryRead(data, out var w, out var h);
        // A row with width 0 is one that must be refused.
        Assert.True(ok == (width > 0), kind);
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// Only the signature, the IHDR length and type, and the two big-endian sizes are filled; the
    /// other bytes, checksum included, stay zero.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var data = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(data, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(20), height);
        return data;
    }
}
