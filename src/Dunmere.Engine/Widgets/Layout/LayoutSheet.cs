using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dunmere.Engine.Physics;

namespace Dunmere.Engine.Widgets.Layout;

/// <summary>A layout sheet that cannot be read: names the sheet, the object path and what is wrong.</summary>
public sealed class LayoutSheetException(string message) : Exception(message);

/// <summary>Where an object sits and how it looks, as one entry of a sheet gives it. Unset members change nothing.</summary>
public sealed class LayoutEntry
{
    /// <summary>The object path this entry is keyed by ("Child/tabs/TabBtn*"); "" is the sheet's root.</summary>
    public required string Path { get; init; }

    internal string[] Segments { get; init; } = [];

    /// <summary>Creates the object (last path segment) when the builder made none: "label", "sprite" or "empty".</summary>
    public string? New { get; init; }

    /// <summary>The point of the parent's box the position counts from: its widget's box, else its <see cref="LayoutBox"/>, else the stage.</summary>
    public Pivot? Anchor { get; init; }

    /// <summary>Gives a widgetless object a box (centred on it) for its children's anchors; a fragment's "w" and "h".</summary>
    public Vector2? Box { get; init; }

    /// <summary>Local position, counted from <see cref="Anchor"/> of the parent's box.</summary>
    public Vector2? Pos { get; init; }

    /// <summary>Centre on the stage in pixels from its top-left corner (y down).</summary>
    public Vector2? At { get; init; }

    /// <summary>Added to the position once per earlier match of the same pattern under the same parent (a row of tabs).</summary>
    public Vector2? Step { get; init; }

    public Vector2? Size { get; init; }

    /// <summary>The collider's size (default: the size).</summary>
    public Vector2? Hit { get; init; }

    public int? Depth { get; init; }

    public int? PanelDepth { get; init; }

    /// <summary>Clip region of the object's panel: centre and size.</summary>
    public Vector4? Clip { get; init; }

    public string? Sprite { get; init; }

    public Color? Color { get; init; }

    public float? Alpha { get; init; }

    public int? Font { get; init; }

    public LabelOverflow? Wrap { get; init; }

    public int? Lines { get; init; }

    public int? Spacing { get; init; }

    public Pivot? Pivot { get; init; }

    public float? Scale { get; init; }

    /// <summary>A label's text (a caption the builder does not set), passed through the world's text hook.</summary>
    public string? Text { get; init; }

    public Vector2? Cell { get; init; }

    public int? PerLine { get; init; }

    internal bool HasWildcard => Segments.Any(s => s.Contains('*', StringComparison.Ordinal));
}

/// <summary>
/// One sheet: the layout of one template or scene, keyed by object path, as a scene or prefab file
/// would hold it. The builders in code make the structure (names, hierarchy, components); the sheet
/// says where each object sits and how it looks. JSON: an object whose members are paths, each an
/// object of properties (see <see cref="LayoutEntry"/>; arrays for vectors, "#rrggbb[aa]" colours).
/// A member whose name ends in "/" groups entries under that path. An entry that gives a font fits
/// its text on one line by shrinking it ("wrap": "shrink", "lines": 1) unless it says otherwise. An entry with "use" adds the entries of shared fragments under its own
/// path (see <see cref="LayoutFragments"/>).
/// </summary>
public sealed class LayoutSheet
{
    private static readonly HashSet<string> Known =
    [
        "new", "anchor", "pos", "at", "step", "size", "hit", "depth", "panel", "clip", "sprite", "color", "alpha", "font", "wrap",
        "lines", "spacing", "pivot", "scale", "text", "cell", "perLine", "note", "use", "box",
    ];

    public LayoutSheet(string name, IReadOnlyList<LayoutEntry> entries)
    {
        Name = name;
        Entries = entries;
    }

    public string Name { get; }

    public IReadOnlyList<LayoutEntry> Entries { get; }

    /// <summary>Reads a sheet; "use" finds its fragments in <paramref name="fragments"/>.</summary>
    public static LayoutSheet Parse(string name, string json, LayoutFragments? fragments = null)
    {
        using (var doc = ReadJson($"layout sheet '{name}'", json, "object paths"))
        {
            var entries = new List<LayoutEntry>();
            Add(name, "", doc.RootElement, fragments, entries);
            return new LayoutSheet(name, entries);
        }
    }

    /// <summary>A sheet's or the fragments' JSON (comments and trailing commas allowed), an object at the top.</summary>
    internal static JsonDocument ReadJson(string what, string json, string members)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LayoutSheetException($"{what}: not valid JSON ({e.Message})");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new LayoutSheetException($"{what}: the top level must be an object of {members}");
        }
        return doc;
    }

    // A member whose name ends in "/" is a group: its members' paths start with that name ("" is the group's object itself).
    private static void Add(string sheet, string prefix, JsonElement members, LayoutFragments? fragments, List<LayoutEntry> into)
    {
        foreach (var member in members.EnumerateObject())
        {
            var path = member.Name.Length == 0 && prefix.Length > 0 ? prefix[..^1] : prefix + member.Name;
            if (member.Name.EndsWith('/'))
            {
                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new LayoutSheetException($"layout sheet '{sheet}', '{path}': a group must be an object of paths");
                }
                Add(sheet, path, member.Value, fragments, into);
                continue;
            }
            var entry = ParseEntry(sheet, path, member.Value, null);
            into.Add(entry);
            if (member.Value.TryGetProperty("use", out var use))
            {
                Use(sheet, path, use, entry.Box, fragments, into);
            }
        }
    }

    // A fragment's entries follow the entry that uses it, their paths under its path, so the sheet's later entries override them.
    private static void Use(string sheet, string path, JsonElement use, Vector2? box, LayoutFragments? fragments, List<LayoutEntry> into)
    {
        string[] names = use.ValueKind switch
        {
            JsonValueKind.String => new[] { use.GetString()! },
            JsonValueKind.Array when use.EnumerateArray().All(u => u.ValueKind == JsonValueKind.String) => use.EnumerateArray().Select(u => u.GetString()!).ToArray(),
            _ => throw new LayoutSheetException($"layout sheet '{sheet}', '{path}': 'use' must be a fragment's name or a list of names"),
        };
        foreach (var name in names)
        {
            var fragment = fragments?.Find(name)
                ?? throw new LayoutSheetException($"layout sheet '{sheet}', '{path}': no fragment '{name}' (known: {string.Join(", ", fragments?.Names ?? [])})");
            foreach (var (rel, element) in fragment)
            {
                if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("use", out _))
                {
                    throw new LayoutSheetException($"fragment '{name}', '{rel}': a fragment uses no other fragment");
                }
                var full = rel.Length == 0 ? path : path.Length == 0 ? rel : path + "/" + rel;
                into.Add(ParseEntry($"{sheet} (fragment {name})", full, element, box ?? new Vector2(float.NaN)));
            }
        }
    }

    private static LayoutEntry ParseEntry(string sheet, string path, JsonElement e, Vector2? box)
    {
        string Where() => $"layout sheet '{sheet}', '{path}'";
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new LayoutSheetException($"{Where()}: an entry must be an object of properties");
        }
        foreach (var p in e.EnumerateObject())
        {
            if (!Known.Contains(p.Name))
            {
                throw new LayoutSheetException($"{Where()}: unknown property '{p.Name}' (known: {string.Join(", ", Known)})");
            }
        }
        Vector2? V2(string key)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                return null;
            }
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            {
                throw new LayoutSheetException($"{Where()}: '{key}' must be [x, y]");
            }
            return new Vector2(Number(v[0], key, Where, box), Number(v[1], key, Where, box));
        }
        Vector4? Clip()
        {
            if (!e.TryGetProperty("clip", out var v))
            {
                return null;
            }
            if (v.ValueKind != JsonValueKind.Array || (v.GetArrayLength() != 2 && v.GetArrayLength() != 4))
            {
                throw new LayoutSheetException($"{Where()}: 'clip' must be [w, h] or [x, y, w, h]");
            }
            return v.GetArrayLength() == 2 ? new Vector4(0, 0, v[0].GetSingle(), v[1].GetSingle())
                : new Vector4(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
        }
        int? Int(string key) => e.TryGetProperty(key, out var v) ? Number(v, key, Where, box) is var n && n == MathF.Round(n) ? (int)n
            : throw new LayoutSheetException($"{Where()}: '{key}' must be a whole number") : null;
        float? Float(string key) => e.TryGetProperty(key, out var v) ? Number(v, key, Where, box) : null;
        string? Str(string key) => e.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()
            : throw new LayoutSheetException($"{Where()}: '{key}' must be a text") : null;
        Pivot? PivotOf(string key) => Str(key) is { } s ? ParsePivot(s) ?? throw new LayoutSheetException(
            $"{Where()}: '{key}' must be one of center, top, bottom, left, right, top-left, top-right, bottom-left, bottom-right") : null;
        // A text entry fits one line by shrinking unless it says otherwise: most captions do.
        var text = e.TryGetProperty("font", out _);
        var wrap = Str("wrap") switch
        {
            null => text ? LabelOverflow.Shrink : (LabelOverflow?)null,
            "none" => LabelOverflow.Free,
            "wrap" => LabelOverflow.Wrap,
            "shrink" => LabelOverflow.Shrink,
            "ellipsis" => LabelOverflow.Ellipsis,
            var w => throw new LayoutSheetException($"{Where()}: 'wrap' must be none, wrap, shrink or ellipsis, not '{w}'"),
        };
        var made = Str("new");
        if (made is not null and not ("label" or "sprite" or "empty"))
        {
            throw new LayoutSheetException($"{Where()}: 'new' must be label, sprite or empty");
        }
        var segments = path.Length == 0 ? [] : path.Split('/');
        if (made is not null && (segments.Length == 0 || segments[^1].Contains('*', StringComparison.Ordinal)))
        {
            throw new LayoutSheetException($"{Where()}: 'new' needs a plain name as the path's last part");
        }
        return new LayoutEntry
        {
            Path = path,
            Segments = segments,
            New = made,
            Anchor = PivotOf("anchor"),
            Box = V2("box"),
            Pos = V2("pos"),
            At = V2("at"),
            Step = V2("step"),
            Size = V2("size"),
            Hit = V2("hit"),
            Depth = Int("depth"),
            PanelDepth = Int("panel"),
            Clip = Clip(),
            Sprite = Str("sprite"),
            Color = Str("color") is { } c ? ParseColor(c) ?? throw new LayoutSheetException($"{Where()}: 'color' must be #rrggbb or #rrggbbaa") : null,
            Alpha = Float("alpha"),
            Font = Int("font"),
            Wrap = wrap,
            Lines = Int("lines") ?? (text ? 1 : null),
            Spacing = Int("spacing"),
            Pivot = PivotOf("pivot"),
            Scale = Float("scale"),
            Text = Str("text"),
            Cell = V2("cell"),
            PerLine = Int("perLine"),
        };
    }

    // In a fragment (box given) a number may be a sum over the box's "w" and "h": "w - 24", "h / 2 - 36".
    private static float Number(JsonElement v, string key, Func<string> where, Vector2? box)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            return v.GetSingle();
        }
        if (v.ValueKind == JsonValueKind.String && box is { } b)
        {
            if (float.IsNaN(b.X))
            {
                throw new LayoutSheetException($"{where()}: '{key}' counts from the box, and the entry that uses the fragment gives no 'box'");
            }
            return LayoutFragments.Evaluate(v.GetString()!, b) ?? throw new LayoutSheetException(
                $"{where()}: '{key}' must be a number or a sum of numbers, w and h ('{v.GetString()}')");
        }
        throw new LayoutSheetException($"{where()}: '{key}' must be a number");
    }

    public static Pivot? ParsePivot(string s) => s switch
    {
        "center" => Widgets.Pivot.Center,
        "top" => Widgets.Pivot.Top,
        "bottom" => Widgets.Pivot.Bottom,
        "left" => Widgets.Pivot.Left,
        "right" => Widgets.Pivot.Right,
        "top-left" => Widgets.Pivot.TopLeft,
        "top-right" => Widgets.Pivot.TopRight,
        "bottom-left" => Widgets.Pivot.BottomLeft,
        "bottom-right" => Widgets.Pivot.BottomRight,
        _ => null,
    };

    public static Color? ParseColor(string s)
    {
        if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return null;
        }
        if (s.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    // --- applying

    /// <summary>
    /// Applies every entry to the objects its path finds under <paramref name="root"/> (the root's own
    /// name is not part of a path, unless <paramref name="named"/>: a scene's paths start with the
    /// name of one of its roots). Answers the problems found: paths that find nothing, properties
    /// that the object has no component for. With <paramref name="only"/>, only that object's
    /// subtree is laid out, and "new" objects are made only inside it (a copied row gets the
    /// captions of its template row).
    /// </summary>
    public List<string> Apply(GameObject root, LayoutBook book, GameObject? only = null, bool named = false) =>
        Apply(root, book, only, named, placeOnly: false);

    /// <summary>Puts <paramref name="go"/> (under <paramref name="root"/>) back where this sheet places it; nothing else changes.</summary>
    public void Place(GameObject root, GameObject go, LayoutBook book, bool named = false) => Apply(root, book, go, named, placeOnly: true);

    private List<string> Apply(GameObject root, LayoutBook book, GameObject? only, bool named, bool placeOnly)
    {
        var problems = new List<string>();
        var matches = new List<GameObject>();
        foreach (var entry in Entries)
        {
            if (named && (entry.Segments.Length == 0 || !Glob(entry.Segments[0], root.Name)))
            {
                continue;
            }
            matches.Clear();
            Match(root, entry, named ? 1 : 0, matches, create: !placeOnly, within: only);
            if (matches.Count == 0)
            {
                if (only is null && !entry.HasWildcard)
                {
                    problems.Add($"'{entry.Path}' finds no object");
                }
                continue;
            }
            // A step counts the earlier matches under the same parent: each row of tabs starts afresh.
            var ordinal = 0;
            for (var i = 0; i < matches.Count; i++)
            {
                ordinal = i > 0 && matches[i].Parent == matches[i - 1].Parent ? ordinal + 1 : 0;
                if (placeOnly)
                {
                    if (matches[i] == only)
                    {
                        Place(entry, matches[i], ordinal);
                    }
                }
                else if (only is null || IsUnder(matches[i], only))
                {
                    if (only is null)
                    {
                        book.NoteBuilderValues(Name, entry, matches[i]);
                    }
                    ApplyEntry(entry, matches[i], ordinal, book, problems);
                }
            }
        }
        return problems;
    }

    /// <summary>The objects an entry's path finds under a root, in hierarchy order.</summary>
    /// <param name="within">When given, "new" objects are made only under it.</param>
    public static void Match(GameObject root, LayoutEntry entry, int level, List<GameObject> into, bool create, GameObject? within = null)
    {
        if (level == entry.Segments.Length)
        {
            into.Add(root);
            return;
        }
        var segment = entry.Segments[level];
        var found = false;
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroyed && Glob(segment, children[i].Name))
            {
                found = true;
                Match(children[i], entry, level + 1, into, create, within);
            }
        }
        if (!found && create && entry.New is not null && level == entry.Segments.Length - 1 && (within is null || IsUnder(root, within)))
        {
            var made = new GameObject(segment, root);
            switch (entry.New)
            {
                case "label":
                    made.AddComponent<Label>();
                    break;
                case "sprite":
                    made.AddComponent<SpriteWidget>();
                    break;
            }
            into.Add(made);
        }
    }

    public static bool Glob(string pattern, string name)
    {
        var star = pattern.IndexOf('*', StringComparison.Ordinal);
        if (star < 0)
        {
            return pattern == name;
        }
        var head = pattern.AsSpan(0, star);
        var tail = pattern.AsSpan(star + 1);
        if (tail.Contains('*'))
        {
            throw new LayoutSheetException($"'{pattern}': one '*' per path part");
        }
        return name.Length >= head.Length + tail.Length && name.AsSpan().StartsWith(head) && name.AsSpan().EndsWith(tail);
    }

    private static bool IsUnder(GameObject go, GameObject top)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o == top)
            {
                return true;
            }
        }
        return false;
    }

    private static void ApplyEntry(LayoutEntry e, GameObject go, int ordinal, LayoutBook book, List<string> problems)
    {
        var t = go.Transform;
        var widgets = go.GetComponents<Widget>();
        void Need(bool ok, string what)
        {
            if (!ok)
            {
                problems.Add($"'{e.Path}' ('{go.Name}') has no {what}");
            }
        }
        void SetOnWidgets(string key, Action<Widget> set)
        {
            Need(widgets.Count > 0, $"widget for '{key}'");
            foreach (var w in widgets)
            {
                set(w);
            }
        }
        if (e.Box is { } boxSize)
        {
            (go.GetComponent<LayoutBox>() ?? go.AddComponent<LayoutBox>()).Size = boxSize;
        }
        if (e.Scale is { } scale)
        {
            t.LocalScale = new Vector3(scale, scale, 1);
        }
        if (e.Pivot is { } pivot)
        {
            SetOnWidgets("pivot", w => w.Pivot = pivot);
        }
        if (e.Size is { } size)
        {
            foreach (var w in widgets)
            {
                w.Width = size.X;
                if (w is not Label)
                {
                    w.Height = size.Y;
                }
            }
            if (go.GetComponent<BoxCollider2D>() is { } box && e.Hit is null)
            {
                box.Size = size;
            }
            if (go.GetComponent<Panel>() is { Clipping: Clipping.SoftClip } clipping && e.Clip is null)
            {
                clipping.ClipRegion = new Vector4(0, 0, size.X, size.Y);
            }
        }
        if (e.Hit is { } hit)
        {
            var box = go.GetComponent<BoxCollider2D>();
            Need(box is not null, "box collider for 'hit'");
            if (box is not null)
            {
                box.Size = hit;
            }
        }
        if (e.Depth is { } depth)
        {
            SetOnWidgets("depth", w => w.Depth = depth);
        }
        if (e.PanelDepth is not null || e.Clip is not null)
        {
            var panel = go.GetComponent<Panel>();
            Need(panel is not null, "panel for 'panel'/'clip'");
            if (panel is not null)
            {
                if (e.PanelDepth is { } pd)
                {
                    panel.Depth = pd;
                }
                if (e.Clip is { } clip)
                {
                    panel.Clipping = Clipping.SoftClip;
                    panel.ClipRegion = clip;
                }
            }
        }
        if (e.Sprite is { } sprite)
        {
            var s = go.GetComponent<SpriteWidget>();
            Need(s is not null, "sprite for 'sprite'");
            s?.SpriteName = sprite;
        }
        if (e.Color is { } color)
        {
            SetOnWidgets("color", w => w.Color = color);
        }
        if (e.Alpha is { } alpha)
        {
            foreach (var w in widgets)
            {
                w.Alpha = alpha;
            }
        }
        if (e.Font is not null || e.Wrap is not null || e.Lines is not null || e.Spacing is not null || e.Text is not null)
        {
            var label = go.GetComponent<Label>();
            Need(label is not null, "label for 'font'/'wrap'/'lines'/'spacing'/'text'");
            if (label is not null)
            {
                if (e.Font is { } font)
                {
                    label.FontSize = font;
                }
                if (e.Wrap is { } wrap)
                {
                    label.Overflow = wrap;
                }
                if (e.Lines is { } lines)
                {
                    label.MaxLines = lines;
                }
                if (e.Spacing is { } spacing)
                {
                    label.SpacingY = spacing;
                }
                if (e.Text is { } text)
                {
                    label.Text = text;
                    book.TextHook?.Invoke(label, text);
                }
            }
        }
        if (e.Cell is not null || e.PerLine is not null)
        {
            var grid = go.GetComponent<Grid>();
            Need(grid is not null, "grid for 'cell'/'perLine'");
            if (grid is not null)
            {
                if (e.Cell is { } cell)
                {
                    grid.CellWidth = cell.X;
                    grid.CellHeight = cell.Y;
                }
                if (e.PerLine is { } perLine)
                {
                    grid.MaxPerLine = perLine;
                }
            }
        }
        Place(e, go, ordinal);
    }

    private static void Place(LayoutEntry e, GameObject go, int ordinal)
    {
        var t = go.Transform;
        var step = (e.Step ?? Vector2.Zero) * ordinal;
        if (e.At is { } at)
        {
            var screen = new Vector2(at.X + step.X, go.World.Input.ScreenHeight - (at.Y + step.Y));
            var world = go.World.Input.ScreenToWorld(screen);
            var local = t.Parent is { } p ? p.InverseTransformPoint(world) : world;
            t.LocalPosition = new Vector3(local.X, local.Y, t.LocalPosition.Z);
        }
        else if (e.Pos is not null || e.Anchor is not null || e.Step is not null)
        {
            var pos = (e.Pos ?? new Vector2(t.LocalPosition.X, t.LocalPosition.Y)) + step;
            if (e.Anchor is { } anchor)
            {
                pos += AnchorPoint(go, anchor);
            }
            t.LocalPosition = new Vector3(pos.X, pos.Y, t.LocalPosition.Z);
        }
    }

    /// <summary>A point of the parent's box in the parent's units: its widget's box, else its layout box, else the stage.</summary>
    private static Vector2 AnchorPoint(GameObject go, Pivot anchor)
    {
        var f = FractionOf(anchor);
        var parent = go.Parent;
        if (parent?.GetComponent<Widget>() is { } w and not Label)
        {
            var pf = w.PivotFraction;
            return new Vector2((f.X - pf.X) * w.Width, (f.Y - pf.Y) * w.Height);
        }
        if (parent?.GetComponent<LayoutBox>() is { } box)
        {
            return new Vector2((f.X - 0.5f) * box.Size.X, (f.Y - 0.5f) * box.Size.Y);
        }
        var input = go.World.Input;
        var corner = input.ScreenToWorld(new Vector2(f.X * input.ScreenWidth, f.Y * input.ScreenHeight));
        var local = parent is not null ? parent.Transform.InverseTransformPoint(corner) : corner;
        return new Vector2(local.X, local.Y);
    }

    private static Vector2 FractionOf(Pivot p) => p switch
    {
        Widgets.Pivot.TopLeft => new(0, 1),
        Widgets.Pivot.Top => new(0.5f, 1),
        Widgets.Pivot.TopRight => new(1, 1),
        Widgets.Pivot.Left => new(0, 0.5f),
        Widgets.Pivot.Right => new(1, 0.5f),
        Widgets.Pivot.BottomLeft => new(0, 0),
        Widgets.Pivot.Bottom => new(0.5f, 0),
        Widgets.Pivot.BottomRight => new(1, 0),
        _ => new(0.5f, 0.5f),
    };
}
