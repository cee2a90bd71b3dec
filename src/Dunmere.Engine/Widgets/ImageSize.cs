using System.Buffers.Binary;

namespace Dunmere.Engine.Widgets;

/// <summary>
/// The pixel size of a downloaded picture, read from its header (PNG, JPEG, GIF), so that a
/// sprite can be made of the whole picture without decoding it.
/// </summary>
public static class ImageSize
{
    /// <summary>False when the bytes are not a picture of a known kind or the header is cut short.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data.Length >= 24 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        }
        else if (data.Length >= 10 && data[0] == 'G' && data[1] == 'I' && data[2] == 'F')
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        }
        else if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            ReadJpeg(data, ref width, ref height);
        }
        if (width > 0 && height > 0)
        {
            return true;
        }
        width = 0;
        height = 0;
        return false;
    }

    // Walks the markers to the first start-of-frame, which holds height then width.
    private static void ReadJpeg(ReadOnlySpan<byte> data, ref int width, ref int height)
    {
        var i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
            {
                return;
            }
            var marker = data[i + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (i + 9 > data.Length)
                {
                    return;
                }
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                return;
            }
            if (length < 2)
            {
                return;
            }
            i += 2 + length;
        }
    }
}
