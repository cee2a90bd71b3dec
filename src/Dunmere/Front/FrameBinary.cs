using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Dunmere.Front;

/// <summary>
/// A frame as the page reads it, in a compact binary form the page decodes into objects it keeps
/// from frame to frame: parsing 550–590 items of JSON 40 times a second gave the page's heap a new
/// object graph every frame, and the collections it fed landed inside frames. Little-endian:
/// <code>
/// u8 'D', u8 version 1, f64 frame, u8 flags (1 typing, 2 music, 4 lang),
/// u16 string count, each string u16 byte length + UTF-8 (every text of the frame once),
/// u16 scene, [u16 music], [u16 lang], u8 effect count + u16 each, u32 item count, items.
/// item: u8 kind (0 sprite, 1 label, 2 figure, 3 cover), u8 fields (1 n, 2 o, 4 t, 8 fill,
///   16 r, 32 flip, 64 pose, 128 clip), i32 x, y, w, h, u16 c, i32 a,
///   [u16 n] [u16 o] [u16 t, i32 fs] [i32 f, i32 fd, u8 inv] [i32 r]
///   [pose: u16 sk, u16 an, i32 at, ad, tt, u8 (1 lp, 2 tr), u16 ev, u16 att] [clip: i32 × 4]
/// </code>
/// Strings are indices into the frame's table; no string is 0xFFFF. Numbers are in hundredths
/// (i32), as the text frame rounded them: the page draws exactly the same values. A figure's event
/// times are one string ("0.35,0.8"), its attachments one string joined by NUL, so the page keeps
/// one array per distinct list. The item fields mean what they meant in the text frame
/// (<c>"k"</c>, <c>"x"</c>, ... as the page's objects still name them).
/// </summary>
public sealed class FrameBinary
{
    public const byte Magic = (byte)'D';
    public const byte Version = 1;
    public const ushort None = 0xFFFF;

    private readonly ArrayBufferWriter<byte> buffer = new(64 * 1024);
    private readonly Dictionary<string, ushort> strings = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly StringBuilder joined = new();
    private readonly Dictionary<uint, string> colours = [];

    /// <summary>One frame written by a writer of its own (tests, the warm-up).</summary>
    public static byte[] Write(long frame, string scene, bool typing, IReadOnlyList<DrawCommand> items, FrameSound sound = default, string? language = null) =>
        new FrameBinary().Next(frame, scene, typing, items, sound, language);

    /// <summary>The frame's bytes; the writer's tables are reused from frame to frame.</summary>
    public byte[] Next(long frame, string scene, bool typing, IReadOnlyList<DrawCommand> items, FrameSound sound = default, string? language = null)
    {
        strings.Clear();
        order.Clear();
        // The strings first, in the order the items use them.
        Id(scene);
        if (sound.Music is not null)
        {
            Id(sound.Music);
        }
        if (language is not null)
        {
            Id(language);
        }
        if (sound.Effects is { } effects)
        {
            for (var i = 0; i < effects.Count && i < 255; i++)
            {
                Id(effects[i]);
            }
        }
        for (var i = 0; i < items.Count; i++)
        {
            var d = items[i];
            Id(Colour(d));
            if (d.Name is not null)
            {
                Id(d.Name);
            }
            if (!string.IsNullOrEmpty(d.Object))
            {
                Id(d.Object);
            }
            if (d.Text is not null)
            {
                Id(d.Text);
            }
            if (d.Pose is { } p)
            {
                Id(p.Data);
                Id(p.Animation);
                if (p.Events.Count > 0)
                {
                    Id(Events(p.Events));
                }
                if (p.Attachments.Count > 0)
                {
                    Id(Attachments(p.Attachments));
                }
            }
        }

        buffer.ResetWrittenCount();
        U8(Magic);
        U8(Version);
        BinaryPrimitives.WriteDoubleLittleEndian(buffer.GetSpan(8), frame);
        buffer.Advance(8);
        U8((byte)((typing ? 1 : 0) | (sound.Music is not null ? 2 : 0) | (language is not null ? 4 : 0)));
        U16((ushort)order.Count);
        foreach (var s in order)
        {
            var length = Encoding.UTF8.GetByteCount(s);
            if (length > ushort.MaxValue)
            {
                throw new InvalidOperationException($"a text of {length} bytes does not fit a frame");
            }
            U16((ushort)length);
            Encoding.UTF8.GetBytes(s, buffer.GetSpan(length));
            buffer.Advance(length);
        }
        U16(strings[scene]);
        if (sound.Music is not null)
        {
            U16(strings[sound.Music]);
        }
        if (language is not null)
        {
            U16(strings[language]);
        }
        var effectCount = Math.Min(sound.Effects?.Count ?? 0, 255);
        U8((byte)effectCount);
        for (var i = 0; i < effectCount; i++)
        {
            U16(strings[sound.Effects![i]]);
        }
        U32((uint)items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            WriteItem(items[i]);
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void WriteItem(in DrawCommand d)
    {
        U8(d.Kind switch
        {
            DrawKind.Sprite => 0,
            DrawKind.Label => 1,
            DrawKind.Figure => 2,
            _ => 3,
        });
        var fill = d.Kind == DrawKind.Sprite && d.Fill < 1;
        U8((byte)((d.Name is not null ? 1 : 0) | (!string.IsNullOrEmpty(d.Object) ? 2 : 0) | (d.Text is not null ? 4 : 0) | (fill ? 8 : 0)
            | (d.Rotation != 0 ? 16 : 0) | (d.Flip ? 32 : 0) | (d.Pose is not null ? 64 : 0) | (d.Clip is not null ? 128 : 0)));
        Number(d.Center.X);
        Number(d.Center.Y);
        Number(d.Size.X);
        Number(d.Size.Y);
        U16(strings[Colour(d)]);
        Number(Math.Clamp(d.Color.A, 0, 1));
        if (d.Name is not null)
        {
            U16(strings[d.Name]);
        }
        if (!string.IsNullOrEmpty(d.Object))
        {
            U16(strings[d.Object]);
        }
        if (d.Text is not null)
        {
            U16(strings[d.Text]);
            I32(d.FontSize);
        }
        if (fill)
        {
            Number(Math.Clamp(d.Fill, 0, 1));
            I32(d.FillDirection);
            U8(d.Invert ? (byte)1 : (byte)0);
        }
        if (d.Rotation != 0)
        {
            Number(d.Rotation);
        }
        if (d.Pose is { } p)
        {
            U16(strings[p.Data]);
            U16(strings[p.Animation]);
            Number(p.Time);
            Number(p.Duration);
            Number(p.TrackTime);
            U8((byte)((p.Loop ? 1 : 0) | (p.Trail ? 2 : 0)));
            U16(p.Events.Count > 0 ? strings[Events(p.Events)] : None);
            U16(p.Attachments.Count > 0 ? strings[Attachments(p.Attachments)] : None);
        }
        if (d.Clip is { } c)
        {
            Number(c.X);
            Number(c.Y);
            Number(c.Z);
            Number(c.W);
        }
    }

    private void Id(string s)
    {
        if (!strings.ContainsKey(s))
        {
            if (order.Count >= None)
            {
                throw new InvalidOperationException("a frame with more than 65,534 different texts");
            }
            strings[s] = (ushort)order.Count;
            order.Add(s);
        }
    }

    // "#RRGGBB" as the text frame wrote it, one string per colour.
    private string Colour(in DrawCommand d)
    {
        static uint Byte(float c) => (uint)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
        var rgb = (Byte(d.Color.R) << 16) | (Byte(d.Color.G) << 8) | Byte(d.Color.B);
        if (!colours.TryGetValue(rgb, out var s))
        {
            s = "#" + rgb.ToString("X6", CultureInfo.InvariantCulture);
            colours[rgb] = s;
        }
        return s;
    }

    private string Events(IReadOnlyList<float> events)
    {
        joined.Clear();
        for (var i = 0; i < events.Count; i++)
        {
            if (i > 0)
            {
                joined.Append(',');
            }
            joined.Append(Round(events[i]).ToString("R", CultureInfo.InvariantCulture));
        }
        return joined.ToString();
    }

    private string Attachments(IReadOnlyList<string> attachments)
    {
        joined.Clear();
        for (var i = 0; i < attachments.Count; i++)
        {
            if (i > 0)
            {
                joined.Append('\0');
            }
            joined.Append(attachments[i]);
        }
        return joined.ToString();
    }

    // Two decimals is finer than a pixel, as hundredths.
    internal static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 2) : 0;

    private void Number(float v) => I32((int)Math.Clamp(Math.Round(Round(v) * 100), int.MinValue, int.MaxValue));

    private void U8(byte v)
    {
        buffer.GetSpan(1)[0] = v;
        buffer.Advance(1);
    }

    private void U16(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.GetSpan(2), v);
        buffer.Advance(2);
    }

    private void I32(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), v);
        buffer.Advance(4);
    }

    private void U32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.GetSpan(4), v);
        buffer.Advance(4);
    }
}
