/*
 * Decodes a binary frame in one forward pass and writes each value as JSON on the way. ToJson
 * checks the header, loads the string table, then reads the frame's own fields and hands each item
 * to Item. The position p is shared by reference with the small readers, which move it past what
 * they read. Fields carry no names or lengths, so the order of reads is the format: one read
 * added, dropped or moved shifts all that follow. Strings appear as 16-bit indexes into the table.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dunmere.Front.Tests;

/// <summary>A binary frame (<see cref="FrameBinary"/>) read back into the text <see cref="FrameJson"/> writes, byte for byte.</summary>
internal static class FrameText
{
    /// <summary>
    /// Indexed by an item's kind byte, so the order here is part of the format; a byte above 3
    /// throws.
    /// </summary>
    private static readonly string[] Kinds = ["sprite", "label", "figure", "cover"];

    public static byte[] ToJson(ReadOnlySpan<byte> f)
    {
        // The length is tested first, so a shorter input fails the assertion before its bytes are
        // indexed.
        Assert.True(f.Length >= 16 && f[0] == FrameBinary.Magic && f[1] == FrameBinary.Version, "not a binary frame");
        var p = 2;
        // The number travels as a double and is cast back to long below, which is exact for whole
        // numbers up to 2^53.
        var frame = BinaryPrimitives.ReadDoubleLittleEndian(f[p..]);
        p += 8;
        var flags = f[p++];
        var count = U16(f, ref p);
        var table = new string[count];
        for (var i = 0; i < count; i++)
        {
            // The length counts UTF-8 bytes, not characters: "é" takes 2.
            var length = U16(f, ref p);
            table[i] = Encoding.UTF8.GetString(f.Slice(p, length));
            p += length;
        }
        var buffer = new ArrayBufferWriter<byte>();
        // The block must end before the buffer is read, because disposing the writer flushes its
        // last bytes.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("type", "frame");
            w.WriteNumber("frame", (long)frame);
            w.WriteString("scene", table[U16(f, ref p)]);
            w.WriteBoolean("typing", (flags & 1) != 0);
            // The binary form puts music before language and the text puts it after, so the index
            // is read here and the name held until "lang" is written.
            string? music = (flags & 2) != 0 ? table[U16(f, ref p)] : null;
            if ((flags & 4) != 0)
            {
                w.WriteString("lang", table[U16(f, ref p)]);
            }
            if (music is not null)
            {
                w.WriteString("music", music);
            }
            // A single byte holds the count, so at most 255 effects fit; with zero the array is
            // left out, as FrameJson does.
            var effects = f[p++];
            if (effects > 0)
            {
                w.WriteStartArray("sfx");
                for (var i = 0; i < effects; i++)
                {
                    w.WriteStringValue(table[U16(f, ref p)]);
                }
                w.WriteEndArray();
            }
            var items = BinaryPrimitives.ReadUInt32LittleEndian(f[p..]);
            p += 4;
            w.WriteStartArray("items");
            for (var i = 0; i < items; i++)
            {
                Item(w, f, ref p, table);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The position must end exactly on the last byte, which exposes leftover data and most
        // misaligned reads.
        Assert.Equal(f.Length, p);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The second byte says which optional fields follow, and they come in the order of the bits.
    /// With 5 (1 + 4) the item has a name, then a text and its font size, and no object name
    /// between them.
    /// </summary>
    private static void Item(Utf8JsonWriter w, ReadOnlySpan<byte> f, ref int p, string[] table)
    {
        w.WriteStartObject();
        w.WriteString("k", Kinds[f[p++]]);
        var has = f[p++];
        w.WriteNumber("x", Number(f, ref p));
        w.WriteNumber("y", Number(f, ref p));
        w.WriteNumber("w", Number(f, ref p));
        w.WriteNumber("h", Number(f, ref p));
        w.WriteString("c", table[U16(f, ref p)]);
        w.WriteNumber("a", Number(f, ref p));
        if ((has & 1) != 0)
        {
            w.WriteString("n", table[U16(f, ref p)]);
        }
        if ((has & 2) != 0)
        {
            w.WriteString("o", table[U16(f, ref p)]);
        }
        if ((has & 4) != 0)
        {
            w.WriteString("t", table[U16(f, ref p)]);
            // A plain integer, unlike the neighbouring values that go through Number.
            w.WriteNumber("fs", I32(f, ref p));
        }
        if ((has & 8) != 0)
        {
            w.WriteNumber("f", Number(f, ref p));
            w.WriteNumber("fd", I32(f, ref p));
            w.WriteBoolean("inv", f[p++] != 0);
        }
        if ((has & 16) != 0)
        {
            w.WriteNumber("r", Number(f, ref p));
        }
        // The bit is the whole value; no bytes follow for it.
        if ((has & 32) != 0)
        {
            w.WriteBoolean("flip", true);
        }
        if ((has & 64) != 0)
        {
            w.WriteString("sk", table[U16(f, ref p)]);
            w.WriteString("an", table[U16(f, ref p)]);
            w.WriteNumber("at", Number(f, ref p));
            w.WriteNumber("ad", Number(f, ref p));
            w.WriteNumber("tt", Number(f, ref p));
            // The pose has flags of its own, placed after its three times.
            var pf = f[p++];
            if ((pf & 1) != 0)
            {
                w.WriteBoolean("lp", true);
            }
            if ((pf & 2) != 0)
            {
                w.WriteBoolean("tr", true);
            }
            // Both indexes are stored side by side, so both are read before either list is
            // written. None stands for an absent list and must not be used as an index.
            var ev = U16(f, ref p);
            var att = U16(f, ref p);
            if (ev != FrameBinary.None)
            {
                w.WriteStartArray("ev");
                // All event times share one table string: "0.2,0.35" gives two numbers. The
                // invariant culture keeps the point a decimal sign on any machine.
                foreach (var e in table[ev].Split(','))
                {
                    w.WriteNumberValue(double.Parse(e, CultureInfo.InvariantCulture));
                }
                w.WriteEndArray();
            }
            if (att != FrameBinary.None)
            {
                w.WriteStartArray("att");
                // Names are parted by a NUL character, so a comma inside one would not split it.
                foreach (var a in table[att].Split('\0'))
                {
                    w.WriteStringValue(a);
                }
                w.WriteEndArray();
            }
        }
        if ((has & 128) != 0)
        {
            w.WriteStartArray("clip");
            for (var i = 0; i < 4; i++)
            {
                w.WriteNumberValue(Number(f, ref p));
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static ushort U16(ReadOnlySpan<byte> f, ref int p)
    {
        var v = BinaryPrimitives.ReadUInt16LittleEndian(f[p..]);
        p += 2;
        return v;
    }

    private static int I32(ReadOnlySpan<byte> f, ref int p)
    {
        var v = BinaryPrimitives.ReadInt32LittleEndian(f[p..]);
        p += 4;
        return v;
    }

    /// <summary>
    /// Fractions travel as whole hundredths, matching the two decimals FrameJson rounds to: 1250 is
    /// 12.5 and -5 is -0.05.
    /// </summary>
    private static double Number(ReadOnlySpan<byte> f, ref int p) => I32(f, ref p) / 100.0;
}
