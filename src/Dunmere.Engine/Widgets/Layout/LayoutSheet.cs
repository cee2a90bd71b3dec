using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dunmere.Engine.Physics;

namespace Dunmere.Engine.Widgets.Layout;

/// <summary>A layout sheet that cannot be read: names the sheet, the object path and what is wrong.</summary>
public sealed class LayoutSheetException(string message) : Exception(message);

/// <summary>Where an object sits and how it looks, as one entry of a sheet gives it. Unset keys change nothing.</summary>
public sealed class LayoutEntry
{
    /// <summary>The object path this entry is keyed by ("Child/tabs/TabBtn*"); "" is the sheet's root.</summary>
    public required string Path { get; init; }

    internal string[] Segments { get; init; } = [];

    // One value per row of LayoutSheet.Keys, in its order; null where the entry does not give the key.
    internal object?[] Values { get; init; } = new object?[LayoutSheet.Keys.Length];

    /// <summary>Whether the entry gives <paramref name="key"/> (a font given by the default fit counts).</summary>
    public bool Has(string key) => Values[LayoutSheet.IndexOf(key)] is not null;

    /// <summary>Creates the object (last path segment) when the builder made none: "label", "sprite" or "empty".</summary>
    public string? New => (string?)Values[LayoutSheet.NewKey];

    /// <summary>The point of the parent's box the position counts from: its widget's box, else its <see cref="LayoutBox"/>, else the stage.</summary>
    public Pivot? Anchor => (Pivot?)Values[LayoutSheet.AnchorKey];

    /// <summary>Gives a widgetless object a box (centred on it) for its children's anchors; a fragment's "w" and "h".</summary>
    public Vector2? Box => (Vector2?)Values[LayoutSheet.BoxKey];

    /// <summary>Local position, counted from <see cref="Anchor"/> of the parent's box.</summary>
    public Vector2? Pos => (Vector2?)Values[LayoutSheet.PosKey];

    /// <summary>Added to the position once per earlier match of the same pattern under the same parent (a row of tabs).</summary>
    public Vector2? Step => (Vector2?)Values[LayoutSheet.StepKey];

    internal bool HasWildcard => Segments.Any(s => s.Contains('*', StringComparison.Ordinal));
}

/// <summary>One key of a sheet's entries: how it is read, what it does to an object, and what the builder check compares.</summary>
internal sealed class SheetKey(string name, Func<SheetValue, object> parse)
{
    public string Name { get; } = name;

    public Func<SheetValue, object> Parse { get; } = parse;

    /// <summary>Sets the value on the object; null for the keys the placement or the structure reads.</summary>
    public Action<Applying, object>? Apply { get; init; }

    /// <summary>What the builder left on the object where that is not the widget's default; null when it left the default.</summary>
    public Func<GameObject, string?>? Builder { get; init; }

    /// <summary>The keys whose builder values this key overrides (a size sizes the touch box too).</summary>
    public string[] Lays { get => field ?? [Name]; init; }
}

/// <summary>A key's JSON value with where it stands, for its parser.</summary>
internal readonly record struct SheetValue(JsonElement Json, string Key, Func<string> Where, Vector2? FragmentBox)
{
    public LayoutSheetException Fault(string what) => new($"{Where()}: '{Key}' {what}");

    public float Number() => LayoutSheet.Number(Json, Key, Where, FragmentBox);

    public object Float() => Number();

    public object Int() => Number() is var n && n == MathF.Round(n) ? (int)n : throw Fault("must be a whole number");

    public string Text() => Json.ValueKind == JsonValueKind.String ? Json.GetString()! : throw Fault("must be a text");

    public object V2()
    {
        if (Json.ValueKind != JsonValueKind.Array || Json.GetArrayLength() != 2)
        {
            throw Fault("must be [x, y]");
        }
        return new Vector2(LayoutSheet.Number(Json[0], Key, Where, FragmentBox), LayoutSheet.Number(Json[1], Key, Where, FragmentBox));
    }

    public object PivotOf() => LayoutSheet.ParsePivot(Text())
        ?? throw Fault("must be one of center, top, bottom, left, right, top-left, top-right, bottom-left, bottom-right");
}

/// <summary>One entry being applied to one object: its widgets, and the components it lacks for its keys.</summary>
internal sealed class Applying(LayoutEntry entry, GameObject go, LayoutBook book)
{
    // The keys that found no component, by the kind of component they need ("label": font, wrap, lines).
    private List<(string Kind, List<string> Keys)>? missing;

    public LayoutEntry Entry { get; } = entry;

    public GameObject Go { get; } = go;

    public LayoutBook Book { get; } = book;

    public List<Widget> Widgets { get; } = go.GetComponents<Widget>();

    /// <summary>The object's widgets, for a key they all take; none is a problem.</summary>
    public List<Widget> WidgetsFor(string key)
    {
        Need(Widgets.Count > 0, "widget", key);
        return Widgets;
    }

    /// <summary>The object's component of one kind ("label") for a key; none (null) is a problem.</summary>
    public T? For<T>(string kind, string key) where T : Component
    {
        var c = Go.GetComponent<T>();
        Need(c is not null, kind, key);
        return c;
    }

    private void Need(bool ok, string kind, string key)
    {
        if (ok)
        {
            return;
        }
        missing ??= [];
        if (missing.FindIndex(m => m.Kind == kind) is var i and >= 0)
        {
            missing[i].Keys.Add(key);
        }
        else
        {
            missing.Add((kind, [key]));
        }
    }

    /// <summary>One problem per missing kind of component: "'title' ('title') has no label for 'font'/'wrap'".</summary>
    public void Report(List<string> problems)
    {
        foreach (var (kind, keys) in missing ?? [])
        {
            problems.Add($"'{Entry.Path}' ('{Go.Name}') has no {kind} for {string.Join("/", keys.Select(k => $"'{k}'"))}");
        }
    }
}

/// <summary>
/// One sheet: the layout of one template or scene, keyed by object path, as a scene or prefab file
/// would hold it. The builders in code make the structure (names, hierarchy, components); the sheet
/// says where each object sits and how it looks. JSON: an object whose members are paths, each an
/// object of properties (the rows of <see cref="Keys"/>; arrays for vectors, "#rrggbb[aa]" colours).
/// A member whose name ends in "/" groups entries under that path. An entry that gives a font fits
/// its text on one line by shrinking it ("wrap": "shrink", "lines": 1) unless it says otherwise. An entry with "use" adds the entries of shared fragments under its own
/// path (see <see cref="LayoutFragments"/>).
/// </summary>
public sealed class LayoutSheet
{
    /// <summary>
    /// Every key an entry may give, in the order they are applied (the placement last): how it is
    /// read, what it sets and what the builder check compares. A new key is one row here.
    /// </summary>
    internal static readonly SheetKey[] Keys =
    [
        new("new", v => v.Text() is "label" or "sprite" or "empty" ? v.Text() : throw v.Fault("must be label, sprite or empty")),
        // Read by Add: the fragments' entries follow the entry that uses them.
        new("use", v => true),
        new("box", v => v.V2())
        {
            Apply = (a, v) => (a.Go.GetComponent<LayoutBox>() ?? a.Go.AddComponent<LayoutBox>()).Size = (Vector2)v,
            Builder = go => go.GetComponent<LayoutBox>() is { } b ? $"box ({b.Size.X}, {b.Size.Y})" : null,
        },
        new("scale", v => v.Float())
        {
            Apply = (a, v) => a.Go.Transform.LocalScale = new Vector3((float)v, (float)v, 1),
            Builder = go => go.Transform.LocalScale is var s && (s.X != 1 || s.Y != 1) ? $"scale ({s.X}, {s.Y})" : null,
        },
        new("pivot", v => v.PivotOf())
        {
            Apply = (a, v) =>
            {
                foreach (var w in a.WidgetsFor("pivot"))
                {
                    w.Pivot = (Pivot)v;
                }
            },
            Builder = go => go.GetComponents<Widget>().FirstOrDefault(w => w.Pivot != Widgets.Pivot.Center) is { } w ? $"pivot {w.Pivot}" : null,
        },
        new("size", v => v.V2())
        {
            Apply = ApplySize,
            Builder = go => go.GetComponents<Widget>().FirstOrDefault(w => w.Width != 100 || (w is not Label && w.Height != 100)) is { } w
                ? $"size ({w.Width}, {(w is Label ? "-" : w.Height)})" : null,
            // A size sizes the touch box too, unless a 'hit' gives that.
            Lays = ["size", "hit"],
        },
        new("hit", v => v.V2())
        {
            Apply = (a, v) => a.For<BoxCollider2D>("box collider", "hit")?.Size = (Vector2)v,
            Builder = go => go.GetComponent<BoxCollider2D>() is { FitsDrawing: false } box ? $"touch box ({box.Size.X}, {box.Size.Y})" : null,
        },
        new("depth", v => v.Int())
        {
            Apply = (a, v) =>
            {
                foreach (var w in a.WidgetsFor("depth"))
                {
                    w.Depth = (int)v;
                }
            },
            Builder = go => go.GetComponents<Widget>().FirstOrDefault(w => w.Depth != 0) is { } w ? $"depth {w.Depth}" : null,
        },
        new("panel", v => v.Int())
        {
            Apply = (a, v) => a.For<Panel>("panel", "panel")?.Depth = (int)v,
            Builder = go => go.GetComponent<Panel>() is { Depth: not 0 } p ? $"panel depth {p.Depth}" : null,
        },
        new("clip", ParseClip)
        {
            Apply = (a, v) =>
            {
                if (a.For<Panel>("panel", "clip") is { } p)
                {
                    p.Clipping = Clipping.SoftClip;
                    p.ClipRegion = (Vector4)v;
                }
            },
            Builder = go => go.GetComponent<Panel>() is { Clipping: not Clipping.None } p ? $"clip {p.ClipRegion}" : null,
        },
        new("sprite", v => v.Text())
        {
            Apply = (a, v) => a.For<SpriteWidget>("sprite", "sprite")?.SpriteName = (string)v,
            Builder = go => go.GetComponent<SpriteWidget>() is { SpriteName: not "" } s ? $"sprite {s.SpriteName}" : null,
        },
        new("color", v => ParseColor(v.Text()) ?? throw v.Fault("must be #rrggbb or #rrggbbaa"))
        {
            Apply = (a, v) =>
            {
                foreach (var w in a.WidgetsFor("color"))
                {
                    w.Color = (Color)v;
                }
            },
            // The alpha is a key of its own.
            Builder = go => go.GetComponents<Widget>().FirstOrDefault(w => w.Color with { A = 1 } != Color.White) is { } w ? $"color {w.Color}" : null,
        },
        new("alpha", v => v.Float())
        {
            Apply = (a, v) =>
            {
                foreach (var w in a.Widgets)
                {
                    w.Alpha = (float)v;
                }
            },
            Builder = go => go.GetComponents<Widget>().FirstOrDefault(w => w.Alpha != 1) is { } w ? $"alpha {w.Alpha}" : null,
        },
        new("font", v => v.Int())
        {
            Apply = (a, v) => a.For<Label>("label", "font")?.FontSize = (int)v,
            Builder = go => go.GetComponent<Label>() is { FontSize: not 20 } l ? $"font {l.FontSize}" : null,
        },
        new("wrap", v => v.Text() switch
        {
            "none" => LabelOverflow.Free,
            "wrap" => LabelOverflow.Wrap,
            "shrink" => LabelOverflow.Shrink,
            "ellipsis" => LabelOverflow.Ellipsis,
            var w => throw v.Fault($"must be none, wrap, shrink or ellipsis, not '{w}'"),
        })
        {
            Apply = (a, v) => a.For<Label>("label", "wrap")?.Overflow = (LabelOverflow)v,
            Builder = go => go.GetComponent<Label>() is { Overflow: not LabelOverflow.Free } l ? $"wrap {l.Overflow}" : null,
        },
        new("lines", v => v.Int())
        {
            Apply = (a, v) => a.For<Label>("label", "lines")?.MaxLines = (int)v,
            Builder = go => go.GetComponent<Label>() is { MaxLines: not 0 } l ? $"lines {l.MaxLines}" : null,
        },
        new("spacing", v => v.Int())
        {
            Apply = (a, v) => a.For<Label>("label", "spacing")?.SpacingY = (int)v,
            Builder = go => go.GetComponent<Label>() is { SpacingY: not 0 } l ? $"spacing {l.SpacingY}" : null,
        },
        new("text", v => v.Text())
        {
            Apply = (a, v) =>
            {
                if (a.For<Label>("label", "text") is { } l)
                {
                    l.Text = (string)v;
                    a.Book.TextHook?.Invoke(l, (string)v);
                }
            },
            Builder = go => go.GetComponent<Label>() is { Text: not "" } l ? $"text \"{l.Text}\"" : null,
        },
        new("cell", v => v.V2())
        {
            Apply = (a, v) =>
            {
                if (a.For<Grid>("grid", "cell") is { } g)
                {
                    g.CellWidth = ((Vector2)v).X;
                    g.CellHeight = ((Vector2)v).Y;
                }
            },
            Builder = go => go.GetComponent<Grid>() is { } g && (g.CellWidth != 200 || g.CellHeight != 200) ? $"cell ({g.CellWidth}, {g.CellHeight})" : null,
        },
        new("perLine", v => v.Int())
        {
            Apply = (a, v) => a.For<Grid>("grid", "perLine")?.MaxPerLine = (int)v,
            Builder = go => go.GetComponent<Grid>() is { MaxPerLine: not 0 } g ? $"perLine {g.MaxPerLine}" : null,
        },
        // The placement, applied by Place after every other key.
        new("anchor", v => v.PivotOf()),
        new("pos", v => v.V2())
        {
            Builder = go => go.Transform.LocalPosition is var p && (p.X != 0 || p.Y != 0) ? $"position ({p.X}, {p.Y})" : null,
        },
        new("step", v => v.V2()),
    ];

    private static readonly Dictionary<string, int> Index = Keys.Select((k, i) => (k.Name, i)).ToDictionary(p => p.Name, p => p.i);

    internal static readonly int NewKey = IndexOf("new");
    internal static readonly int AnchorKey = IndexOf("anchor");
    internal static readonly int BoxKey = IndexOf("box");
    internal static readonly int PosKey = IndexOf("pos");
    internal static readonly int StepKey = IndexOf("step");
    private static readonly int FontKey = IndexOf("font");
    private static readonly int WrapKey = IndexOf("wrap");
    private static readonly int LinesKey = IndexOf("lines");

    internal static int IndexOf(string key) => Index.TryGetValue(key, out var i) ? i : throw new ArgumentException($"no sheet key '{key}'", nameof(key));

    internal static SheetKey Key(string name) => Keys[IndexOf(name)];

    private static object ParseClip(SheetValue v)
    {
        var e = v.Json;
        if (e.ValueKind != JsonValueKind.Array || (e.GetArrayLength() != 2 && e.GetArrayLength() != 4))
        {
            throw v.Fault("must be [w, h] or [x, y, w, h]");
        }
        return e.GetArrayLength() == 2 ? new Vector4(0, 0, e[0].GetSingle(), e[1].GetSingle())
            : new Vector4(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle());
    }

    // A size sizes the touch box and a clipping panel's region too, unless the entry gives those.
    private static void ApplySize(Applying a, object v)
    {
        var size = (Vector2)v;
        foreach (var w in a.Widgets)
        {
            w.Width = size.X;
            if (w is not Label)
            {
                w.Height = size.Y;
            }
        }
        if (a.Go.GetComponent<BoxCollider2D>() is { } box && !a.Entry.Has("hit"))
        {
            box.Size = size;
        }
        if (a.Go.GetComponent<Panel>() is { Clipping: Clipping.SoftClip } clipping && !a.Entry.Has("clip"))
        {
            clipping.ClipRegion = new Vector4(0, 0, size.X, size.Y);
        }
    }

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
        var values = new object?[Keys.Length];
        foreach (var p in e.EnumerateObject())
        {
            if (!Index.TryGetValue(p.Name, out var i))
            {
                throw new LayoutSheetException($"{Where()}: unknown property '{p.Name}' (known: {string.Join(", ", Keys.Select(k => k.Name))})");
            }
            values[i] = Keys[i].Parse(new SheetValue(p.Value, p.Name, Where, box));
        }
        // The default fit: a text entry fits one line by shrinking unless it says otherwise, as most captions do.
        if (values[FontKey] is not null)
        {
            values[WrapKey] ??= LabelOverflow.Shrink;
            values[LinesKey] ??= 1;
        }
        var segments = path.Length == 0 ? [] : path.Split('/');
        if (values[NewKey] is not null && (segments.Length == 0 || segments[^1].Contains('*', StringComparison.Ordinal)))
        {
            throw new LayoutSheetException($"{Where()}: 'new' needs a plain name as the path's last part");
        }
        return new LayoutEntry { Path = path, Segments = segments, Values = values };
    }

    // In a fragment (box given) a number may be a sum over the box's "w" and "h": "w - 24", "h / 2 - 36".
    internal static float Number(JsonElement v, string key, Func<string> where, Vector2? box)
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
        var applying = new Applying(e, go, book);
        for (var i = 0; i < Keys.Length; i++)
        {
            if (e.Values[i] is { } value)
            {
                Keys[i].Apply?.Invoke(applying, value);
            }
        }
        applying.Report(problems);
        Place(e, go, ordinal);
    }

    private static void Place(LayoutEntry e, GameObject go, int ordinal)
    {
        var t = go.Transform;
        var step = (e.Step ?? Vector2.Zero) * ordinal;
        if (e.Pos is not null || e.Anchor is not null || e.Step is not null)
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
        var screen = go.World.Screen;
        var corner = screen.ScreenToWorld(new Vector2(f.X * screen.Width, f.Y * screen.Height));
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
