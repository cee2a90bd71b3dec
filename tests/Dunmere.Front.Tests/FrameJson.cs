using System.Buffers;
using System.Text.Json;

namespace Dunmere.Front.Tests;

/// <summary>
/// A frame in the text form the page read before the binary one (<see cref="FrameBinary"/>), kept
/// as what a frame means: <see cref="FrameText"/> reads a binary frame back into exactly this text.
/// The form:
/// <c>{"type":"frame","frame":n,"scene":"...","items":[{"k":"sprite"|"label"|"figure"|"cover", "x","y","w","h", "c":"#rrggbb", "a", "o": object name, ...}]}</c>;
/// items are in draw order, back to front. <c>"typing"</c> is true while a text field is selected,
/// so the page takes typed text (and shows a phone's keyboard) only then; <c>"lang"</c> is the
/// game's language (a tag: "ko", "ar", ...), which the page takes for its own. <c>"music"</c> names the
/// music heard (absent: silence) and <c>"sfx"</c> the effects started since the last frame.
/// Figures carry their pose: <c>"sk"</c> data path, <c>"an"</c> animation, <c>"at"</c> seconds into it,
/// <c>"ad"</c> its length, <c>"tt"</c> seconds since it started, <c>"lp"</c> looping, <c>"ev"</c> event
/// times, <c>"att"</c> the attachments shown, <c>"tr"</c> leaving after-images.
/// </summary>
public static class FrameJson
{
    public static byte[] Write(long frame, string scene, bool typing, IReadOnlyList<DrawCommand> items, FrameSound sound = default, string? language = null)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + (items.Count * 96));
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("type", "frame");
            w.WriteNumber("frame", frame);
            w.WriteString("scene", scene);
            w.WriteBoolean("typing", typing);
            if (language is not null)
            {
                w.WriteString("lang", language);
            }
            if (sound.Music is not null)
            {
                w.WriteString("music", sound.Music);
            }
            if (sound.Effects is { Count: > 0 } effects)
            {
                w.WriteStartArray("sfx");
                foreach (var e in effects)
                {
                    w.WriteStringValue(e);
                }
                w.WriteEndArray();
            }
            w.WriteStartArray("items");
            foreach (var d in items)
            {
                WriteItem(w, d);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteItem(Utf8JsonWriter w, in DrawCommand d)
    {
        w.WriteStartObject();
        w.WriteString("k", d.Kind switch
        {
            DrawKind.Sprite => "sprite",
            DrawKind.Label => "label",
            DrawKind.Figure => "figure",
            _ => "cover",
        });
        WriteRounded(w, "x", d.Center.X);
        WriteRounded(w, "y", d.Center.Y);
        WriteRounded(w, "w", d.Size.X);
        WriteRounded(w, "h", d.Size.Y);
        w.WriteString("c", "#" + d.Color.ToHex()[..6]);
        WriteRounded(w, "a", Math.Clamp(d.Color.A, 0, 1));
        if (d.Name is not null)
        {
            w.WriteString("n", d.Name);
        }
        if (!string.IsNullOrEmpty(d.Object))
        {
            w.WriteString("o", d.Object);
        }
        if (d.Text is not null)
        {
            w.WriteString("t", d.Text);
            w.WriteNumber("fs", d.FontSize);
        }
        if (d.Kind == DrawKind.Sprite && d.Fill < 1)
        {
            WriteRounded(w, "f", Math.Clamp(d.Fill, 0, 1));
            w.WriteNumber("fd", d.FillDirection);
            w.WriteBoolean("inv", d.Invert);
        }
        if (d.Rotation != 0)
        {
            WriteRounded(w, "r", d.Rotation);
        }
        if (d.Flip)
        {
            w.WriteBoolean("flip", true);
        }
        if (d.Pose is { } p)
        {
            WritePose(w, p);
        }
        if (d.Clip is { } c)
        {
            w.WriteStartArray("clip");
            WriteRoundedValue(w, c.X);
            WriteRoundedValue(w, c.Y);
            WriteRoundedValue(w, c.Z);
            WriteRoundedValue(w, c.W);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WritePose(Utf8JsonWriter w, FigurePose p)
    {
        w.WriteString("sk", p.Data);
        w.WriteString("an", p.Animation);
        WriteRounded(w, "at", p.Time);
        WriteRounded(w, "ad", p.Duration);
        WriteRounded(w, "tt", p.TrackTime);
        if (p.Loop)
        {
            w.WriteBoolean("lp", true);
        }
        if (p.Trail)
        {
            w.WriteBoolean("tr", true);
        }
        if (p.Events.Count > 0)
        {
            w.WriteStartArray("ev");
            foreach (var e in p.Events)
            {
                WriteRoundedValue(w, e);
            }
            w.WriteEndArray();
        }
        if (p.Attachments.Count > 0)
        {
            w.WriteStartArray("att");
            foreach (var a in p.Attachments)
            {
                w.WriteStringValue(a);
            }
            w.WriteEndArray();
        }
    }

    // Two decimals is finer than a pixel and keeps frames small.
    private static void WriteRounded(Utf8JsonWriter w, string name, float v) => w.WriteNumber(name, Round(v));

    private static void WriteRoundedValue(Utf8JsonWriter w, float v) => w.WriteNumberValue(Round(v));

    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 2) : 0;
}
