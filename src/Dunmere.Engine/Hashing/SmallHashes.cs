using System.Buffers.Binary;
using System.Numerics;

namespace Dunmere.Engine.Hashing;

/// <summary>
/// MD5 and SHA-1 of short inputs, in managed code: the preferences' check texts (MD5) and the
/// socket's handshake (SHA-1) are on the way to the title's first frame, and the system's crypto
/// library costs a native program a load and an initialisation of a few milliseconds there. Both
/// are used as the formats ask for them (a checksum, a handshake answer), not as security. The
/// answers are the standard ones, byte for byte.
/// </summary>
public static class SmallHashes
{
    public const int Md5Size = 16;
    public const int Sha1Size = 20;

    // floor(|sin(i + 1)| × 2^32), as the MD5 definition lists them.
    private static readonly uint[] Md5Sines =
    [
        0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
        0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
        0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
        0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
        0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
        0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
        0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
        0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
    ];

    private static readonly int[] Md5Shifts =
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    /// <summary>Writes the MD5 of <paramref name="data"/> into the first 16 bytes of <paramref name="hash"/>.</summary>
    public static void Md5(ReadOnlySpan<byte> data, Span<byte> hash)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hash.Length, Md5Size, nameof(hash));
        uint a0 = 0x67452301, b0 = 0xefcdab89, c0 = 0x98badcfe, d0 = 0x10325476;
        Span<uint> m = stackalloc uint[16];
        Span<byte> tail = stackalloc byte[128];
        var tailLength = Pad(data, tail, littleEndian: true);
        var whole = data.Length - (data.Length % 64);
        for (var offset = 0; offset < whole + tailLength; offset += 64)
        {
            var block = offset < whole ? data.Slice(offset, 64) : tail.Slice(offset - whole, 64);
            for (var i = 0; i < 16; i++)
            {
                m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block[(i * 4)..]);
            }
            uint a = a0, b = b0, c = c0, d = d0;
            for (var i = 0; i < 64; i++)
            {
                uint f;
                int g;
                if (i < 16)
                {
                    f = (b & c) | (~b & d);
                    g = i;
                }
                else if (i < 32)
                {
                    f = (d & b) | (~d & c);
                    g = ((5 * i) + 1) % 16;
                }
                else if (i < 48)
                {
                    f = b ^ c ^ d;
                    g = ((3 * i) + 5) % 16;
                }
                else
                {
                    f = c ^ (b | ~d);
                    g = 7 * i % 16;
                }
                f += a + Md5Sines[i] + m[g];
                a = d;
                d = c;
                c = b;
                b += BitOperations.RotateLeft(f, Md5Shifts[i]);
            }
            a0 += a;
            b0 += b;
            c0 += c;
            d0 += d;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(hash, a0);
        BinaryPrimitives.WriteUInt32LittleEndian(hash[4..], b0);
        BinaryPrimitives.WriteUInt32LittleEndian(hash[8..], c0);
        BinaryPrimitives.WriteUInt32LittleEndian(hash[12..], d0);
    }

    /// <summary>Writes the SHA-1 of <paramref name="data"/> into the first 20 bytes of <paramref name="hash"/>.</summary>
    public static void Sha1(ReadOnlySpan<byte> data, Span<byte> hash)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hash.Length, Sha1Size, nameof(hash));
        uint h0 = 0x67452301, h1 = 0xefcdab89, h2 = 0x98badcfe, h3 = 0x10325476, h4 = 0xc3d2e1f0;
        Span<uint> w = stackalloc uint[80];
        Span<byte> tail = stackalloc byte[128];
        var tailLength = Pad(data, tail, littleEndian: false);
        var whole = data.Length - (data.Length % 64);
        for (var offset = 0; offset < whole + tailLength; offset += 64)
        {
            var block = offset < whole ? data.Slice(offset, 64) : tail.Slice(offset - whole, 64);
            for (var i = 0; i < 16; i++)
            {
                w[i] = BinaryPrimitives.ReadUInt32BigEndian(block[(i * 4)..]);
            }
            for (var i = 16; i < 80; i++)
            {
                w[i] = BitOperations.RotateLeft(w[i - 3] ^ w[i - 8] ^ w[i - 14] ^ w[i - 16], 1);
            }
            uint a = h0, b = h1, c = h2, d = h3, e = h4;
            for (var i = 0; i < 80; i++)
            {
                var (f, k) = i switch
                {
                    < 20 => ((b & c) | (~b & d), 0x5a827999u),
                    < 40 => (b ^ c ^ d, 0x6ed9eba1u),
                    < 60 => ((b & c) | (b & d) | (c & d), 0x8f1bbcdcu),
                    _ => (b ^ c ^ d, 0xca62c1d6u),
                };
                var t = BitOperations.RotateLeft(a, 5) + f + e + k + w[i];
                e = d;
                d = c;
                c = BitOperations.RotateLeft(b, 30);
                b = a;
                a = t;
            }
            h0 += a;
            h1 += b;
            h2 += c;
            h3 += d;
            h4 += e;
        }
        BinaryPrimitives.WriteUInt32BigEndian(hash, h0);
        BinaryPrimitives.WriteUInt32BigEndian(hash[4..], h1);
        BinaryPrimitives.WriteUInt32BigEndian(hash[8..], h2);
        BinaryPrimitives.WriteUInt32BigEndian(hash[12..], h3);
        BinaryPrimitives.WriteUInt32BigEndian(hash[16..], h4);
    }

    /// <summary>
    /// The last one or two blocks: the bytes after the whole blocks, 0x80, zeros, and the length in bits
    /// (little-endian for MD5, big-endian for SHA-1). Answers their length (64 or 128).
    /// </summary>
    private static int Pad(ReadOnlySpan<byte> data, Span<byte> tail, bool littleEndian)
    {
        var rest = data.Length % 64;
        tail.Clear();
        data[^rest..].CopyTo(tail);
        tail[rest] = 0x80;
        var length = rest < 56 ? 64 : 128;
        var bits = (ulong)data.Length * 8;
        if (littleEndian)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(tail[(length - 8)..], bits);
        }
        else
        {
            BinaryPrimitives.WriteUInt64BigEndian(tail[(length - 8)..], bits);
        }
        return length;
    }
}
