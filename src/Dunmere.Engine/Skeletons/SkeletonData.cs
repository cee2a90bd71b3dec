using System.Globalization;
using System.Text.Json;
using Dunmere.Engine.Tweening;

namespace Dunmere.Engine.Skeletons;

/// <summary>Drawn bounds of a figure in its local units: x and y of the lower left corner, width, height.</summary>
public readonly record struct SkeletonBounds(float X, float Y, float Width, float Height)
{
    /// <summary>The same box mirrored about x = 0, as a flipped figure draws it.</summary>
    public SkeletonBounds Mirrored => this with { X = -(X + Width) };

    // The generated text would print Mirrored, whose text prints its Mirrored, without end.
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Width} × {Height})");
}

/// <summary>A named moment of an animation, with optional payload values.</summary>
public sealed class FigureEvent
{
    internal FigureEvent(string name, float time, int intValue, float floatValue, string? stringValue)
    {
        Name = name;
        Time = time;
        TimeSeconds = Seconds.FromFloat(time);
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    public string Name { get; }

    /// <summary>Seconds from the start of the animation.</summary>
    public float Time { get; }

    public int Int { get; }

    public float Float { get; }

    public string? String { get; }

    internal double TimeSeconds { get; }
}

/// <summary>One animation of a figure: its length and its events in time order.</summary>
public sealed class AnimationData
{
    internal AnimationData(string name, float duration, FigureEvent[] events, SkeletonBounds? picture = null)
    {
        Picture = picture;
        Name = name;
        Duration = duration;
        DurationSeconds = Seconds.FromFloat(duration);
        EventArray = events;
    }

    public string Name { get; }

    /// <summary>Length in seconds of one play (one loop).</summary>
    public float Duration { get; }

    public IReadOnlyList<FigureEvent> Events => EventArray;

    /// <summary>
    /// The box the figure's picture covers through this animation (headgear, weapon, worn gear and
    /// shadow in, a fall at its length), in the figure's local units facing right; null when the
    /// data gives none.
    /// </summary>
    public SkeletonBounds? Picture { get; }

    internal FigureEvent[] EventArray { get; }

    internal double DurationSeconds { get; }
}

/// <summary>A slot: where one attachment of a figure draws, with the attachments it may show.</summary>
public sealed class SlotData
{
    internal SlotData(string name, string? defaultAttachment, HashSet<string> attachments)
    {
        Name = name;
        DefaultAttachment = defaultAttachment;
        Attachments = attachments;
    }

    public string Name { get; }

    /// <summary>What the slot shows before anything is set; null shows nothing.</summary>
    public string? DefaultAttachment { get; }

    public IReadOnlySet<string> Attachments { get; }
}

/// <summary>
/// The data of one figure, read from a JSON text asset. The format (members in any order; only
/// "animations" is required):
/// <code>
/// {
///   "bounds": { "x": -60, "y": 0, "width": 120, "height": 210 },
///   "slots": [
///     { "name": "weapon", "attachment": "weapon_0_0", "attachments": [ "weapon_0_0", "weapon_1_0" ] }
///   ],
///   "animations": {
///     "idle":    { "duration": 1.0 },
///     "attack1": { "duration": 0.6, "events": [ { "name": "hit", "time": 0.3 } ] },
///     "cast":    { "duration": 1.2, "events": [ { "name": "spell", "time": 0.5, "int": 2, "float": 1.5, "string": "fire" } ] }
///   }
/// }
/// </code>
/// A slot's "attachment" is what it shows at first (it must be one of its "attachments"; leave it
/// out to show nothing). Events may be listed in any order; they fire in time order and must lie
/// within their animation. A bad file fails at load with the asset path and the member at fault.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, AnimationData> animations;
    private readonly Dictionary<string, int> slotIndex;

    private SkeletonData(string path, SkeletonBounds bounds, SlotData[] slots, Dictionary<string, AnimationData> animations)
    {
        Path = path;
        Bounds = bounds;
        Slots = slots;
        this.animations = animations;
        slotIndex = new Dictionary<string, int>(slots.Length, StringComparer.Ordinal);
        for (var i = 0; i < slots.Length; i++)
        {
            slotIndex[slots[i].Name] = i;
        }
    }

    /// <summary>The asset path it was read from.</summary>
    public string Path { get; }

    public SkeletonBounds Bounds { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyCollection<AnimationData> Animations => animations.Values;

    public AnimationData? FindAnimation(string name) => animations.GetValueOrDefault(name);

    public int FindSlot(string name) => slotIndex.GetValueOrDefault(name, -1);

    /// <summary>Reads a figure from the JSON text; <paramref name="path"/> names it in errors.</summary>
    public static SkeletonData Parse(string path, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad(path, "the root must be a JSON object");
            }
            var bounds = default(SkeletonBounds);
            if (root.TryGetProperty("bounds", out var b))
            {
                bounds = new SkeletonBounds(Number(path, b, "x", "bounds"), Number(path, b, "y", "bounds"), Number(path, b, "width", "bounds"), Number(path, b, "height", "bounds"));
            }
            var slots = root.TryGetProperty("slots", out var s) ? ReadSlots(path, s) : [];
            if (!root.TryGetProperty("animations", out var a) || a.ValueKind != JsonValueKind.Object)
            {
                throw Bad(path, "\"animations\" must be an object of animations by name");
            }
            var anims = new Dictionary<string, AnimationData>(StringComparer.Ordinal);
            foreach (var p in a.EnumerateObject())
            {
                anims[p.Name] = ReadAnimation(path, p.Name, p.Value);
            }
            return new SkeletonData(path, bounds, slots, anims);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"skeleton data '{path}' is not valid JSON: {e.Message}", e);
        }
    }

    private static SlotData[] ReadSlots(string path, JsonElement s)
    {
        if (s.ValueKind != JsonValueKind.Array)
        {
            throw Bad(path, "\"slots\" must be an array");
        }
        var list = new List<SlotData>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in s.EnumerateArray())
        {
            var name = Text(path, e, "name", "slot") ?? throw Bad(path, "every slot needs a \"name\"");
            if (!seen.Add(name))
            {
                throw Bad(path, $"slot '{name}' is listed twice");
            }
            var names = new HashSet<string>(StringComparer.Ordinal);
            if (e.TryGetProperty("attachments", out var at))
            {
                if (at.ValueKind != JsonValueKind.Array)
                {
                    throw Bad(path, $"\"attachments\" of slot '{name}' must be an array of names");
                }
                foreach (var n in at.EnumerateArray())
                {
                    names.Add(n.GetString() ?? throw Bad(path, $"an attachment of slot '{name}' is not a name"));
                }
            }
            var first = Text(path, e, "attachment", $"slot '{name}'");
            if (first is not null && !names.Contains(first))
            {
                throw Bad(path, $"slot '{name}' starts with '{first}', which is not among its attachments");
            }
            list.Add(new SlotData(name, first, names));
        }
        return [.. list];
    }

    private static AnimationData ReadAnimation(string path, string name, JsonElement a)
    {
        var where = $"animation '{name}'";
        if (a.ValueKind != JsonValueKind.Object)
        {
            throw Bad(path, $"{where} must be an object");
        }
        var duration = Number(path, a, "duration", where);
        if (!(duration >= 0) || !float.IsFinite(duration))
        {
            throw Bad(path, $"{where} has a duration of {duration.ToString(CultureInfo.InvariantCulture)}; it must be 0 or more");
        }
        var events = new List<FigureEvent>();
        if (a.TryGetProperty("events", out var evs))
        {
            if (evs.ValueKind != JsonValueKind.Array)
            {
                throw Bad(path, $"\"events\" of {where} must be an array");
            }
            foreach (var e in evs.EnumerateArray())
            {
                var evName = Text(path, e, "name", where) ?? throw Bad(path, $"every event of {where} needs a \"name\"");
                var time = Number(path, e, "time", $"event '{evName}' of {where}");
                if (!(time >= 0) || time > duration)
                {
                    throw Bad(path, $"event '{evName}' of {where} at {time.ToString(CultureInfo.InvariantCulture)} s lies outside the animation's {duration.ToString(CultureInfo.InvariantCulture)} s");
                }
                var i = e.TryGetProperty("int", out var iv) ? iv.GetInt32() : 0;
                var f = e.TryGetProperty("float", out var fv) ? fv.GetSingle() : 0f;
                var str = Text(path, e, "string", $"event '{evName}' of {where}");
                events.Add(new FigureEvent(evName, time, i, f, str));
            }
        }
        SkeletonBounds? picture = null;
        if (a.TryGetProperty("picture", out var pic))
        {
            var w = $"the picture of {where}";
            var box = new SkeletonBounds(Number(path, pic, "x", w), Number(path, pic, "y", w), Number(path, pic, "width", w), Number(path, pic, "height", w));
            if (!(box.Width >= 0 && box.Height >= 0) || !float.IsFinite(box.X + box.Y + box.Width + box.Height))
            {
                throw Bad(path, $"{w} must have a finite place and a size of 0 or more");
            }
            picture = box;
        }
        // Stable: events at the same time keep their listed order.
        var sorted = events.OrderBy(static e => e.Time).ToArray();
        return new AnimationData(name, duration, sorted, picture);
    }

    private static float Number(string path, JsonElement o, string member, string where)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(member, out var v) || v.ValueKind != JsonValueKind.Number)
        {
            throw Bad(path, $"{where} needs a number \"{member}\"");
        }
        return v.GetSingle();
    }

    private static string? Text(string path, JsonElement o, string member, string where)
    {
        if (!o.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(path, $"\"{member}\" of {where} must be a text");
    }

    private static InvalidDataException Bad(string path, string what) => new($"skeleton data '{path}': {what}");
}
