using System.Runtime.CompilerServices;
using Dunmere.Engine.Physics;

namespace Dunmere.Engine.Widgets.Layout;

/// <summary>Marks the root a layout sheet was applied to, so objects added under it later can take their place.</summary>
public sealed class LayoutTag : Component
{
    public string Sheet { get; internal set; } = "";
}

/// <summary>
/// The world's layout sheets, read from the resources as "Layouts/{template path}" for a template
/// and "Layouts/Scenes/{scene name}" for a scene, and applied when the template or scene is built
/// (before its creation hooks run). A template or scene without a sheet keeps its builder's values.
/// </summary>
public sealed class LayoutBook
{
    private readonly World world;
    private readonly Dictionary<string, LayoutSheet?> sheets = [];

    private LayoutFragments? fragments;
    // The keys a sheet has set on each object: what they hold now is the sheet's, not their builder's.
    private readonly ConditionalWeakTable<GameObject, HashSet<string>> laid = [];

    internal LayoutBook(World world) => this.world = world;

    /// <summary>
    /// When on, every sheet applied notes in <see cref="BuilderValues"/> each value its builder set
    /// (anything but the widget's default) that the sheet sets again: one decision in two places.
    /// </summary>
    public bool AuditBuilders { get; set; }

    /// <summary>What <see cref="AuditBuilders"/> found: "sheet: path ('object') position (580, 320) set by its builder"; every other key alike.</summary>
    public List<string> BuilderValues { get; } = [];

    /// <summary>The shared fragments ("Layouts/Fragments"); empty when there are none.</summary>
    public LayoutFragments Fragments => fragments ??= world.Resources.LoadText(LayoutFragments.Key) is { } text
        ? LayoutFragments.Parse(text) : LayoutFragments.Parse("{}");

    internal void NoteBuilderValues(string sheet, LayoutEntry e, GameObject go)
    {
        if (!AuditBuilders)
        {
            return;
        }
        var done = laid.GetOrCreateValue(go);
        foreach (var (key, sets, builder) in Checks)
        {
            // What an earlier entry (a fragment) set is the sheet's own, not the builder's.
            if (!sets(e) || !done.Add(key))
            {
                continue;
            }
            if (builder(go) is { } value)
            {
                BuilderValues.Add($"{sheet}: '{e.Path}' ('{go.Name}') {value} set by its builder");
            }
        }
    }

    private static readonly Color White = Color.White;

    // Each thing a sheet sets, and what its builder left there when that is not the widget's default.
    private static readonly (string Key, Func<LayoutEntry, bool> Sets, Func<GameObject, string?> Builder)[] Checks =
    [
        ("position", e => e.Pos is not null || e.At is not null,
            go => go.Transform.LocalPosition is var p && (p.X != 0 || p.Y != 0) ? $"position ({p.X}, {p.Y})" : null),
        ("size", e => e.Size is not null,
            go => go.GetComponents<Widget>().FirstOrDefault(w => w.Width != 100 || (w is not Label && w.Height != 100)) is { } w
                ? $"size ({w.Width}, {(w is Label ? "-" : w.Height)})" : null),
        // A size sizes the touch box too, unless a 'hit' gives that.
        ("hit", e => e.Size is not null || e.Hit is not null,
            go => go.GetComponent<BoxCollider2D>() is { FitsDrawing: false } box ? $"touch box ({box.Size.X}, {box.Size.Y})" : null),
        ("box", e => e.Box is not null, go => go.GetComponent<LayoutBox>() is { } b ? $"box ({b.Size.X}, {b.Size.Y})" : null),
        ("scale", e => e.Scale is not null, go => go.Transform.LocalScale is var s && (s.X != 1 || s.Y != 1) ? $"scale ({s.X}, {s.Y})" : null),
        ("pivot", e => e.Pivot is not null, go => Widgets(go).FirstOrDefault(w => w.Pivot != Pivot.Center) is { } w ? $"pivot {w.Pivot}" : null),
        ("depth", e => e.Depth is not null, go => Widgets(go).FirstOrDefault(w => w.Depth != 0) is { } w ? $"depth {w.Depth}" : null),
        ("panel", e => e.PanelDepth is not null, go => go.GetComponent<Panel>() is { Depth: not 0 } p ? $"panel depth {p.Depth}" : null),
        ("clip", e => e.Clip is not null, go => go.GetComponent<Panel>() is { Clipping: not Clipping.None } p ? $"clip {p.ClipRegion}" : null),
        ("sprite", e => e.Sprite is not null, go => go.GetComponent<SpriteWidget>() is { SpriteName: not "" } s ? $"sprite {s.SpriteName}" : null),
        ("color", e => e.Color is not null,
            go => Widgets(go).FirstOrDefault(w => w.Color.R != White.R || w.Color.G != White.G || w.Color.B != White.B) is { } w ? $"color {w.Color}" : null),
        ("alpha", e => e.Alpha is not null, go => Widgets(go).FirstOrDefault(w => w.Alpha != 1) is { } w ? $"alpha {w.Alpha}" : null),
        ("font", e => e.Font is not null, go => go.GetComponent<Label>() is { FontSize: not 20 } l ? $"font {l.FontSize}" : null),
        ("wrap", e => e.Wrap is not null, go => go.GetComponent<Label>() is { Overflow: not LabelOverflow.Free } l ? $"wrap {l.Overflow}" : null),
        ("lines", e => e.Lines is not null, go => go.GetComponent<Label>() is { MaxLines: not 0 } l ? $"lines {l.MaxLines}" : null),
        ("spacing", e => e.Spacing is not null, go => go.GetComponent<Label>() is { SpacingY: not 0 } l ? $"spacing {l.SpacingY}" : null),
        ("text", e => e.Text is not null, go => go.GetComponent<Label>() is { Text: not "" } l ? $"text \"{l.Text}\"" : null),
        ("cell", e => e.Cell is not null,
            go => go.GetComponent<Grid>() is { } g && (g.CellWidth != 200 || g.CellHeight != 200) ? $"cell ({g.CellWidth}, {g.CellHeight})" : null),
        ("perLine", e => e.PerLine is not null, go => go.GetComponent<Grid>() is { MaxPerLine: not 0 } g ? $"perLine {g.MaxPerLine}" : null),
    ];

    private static List<Widget> Widgets(GameObject go) => go.GetComponents<Widget>();

    /// <summary>Called for each text a sheet gives a label, so the game can translate it.</summary>
    public Action<Label, string>? TextHook { get; set; }

    public static string TemplateSheet(string templatePath) => "Layouts/" + templatePath;

    public static string SceneSheet(string scene) => "Layouts/Scenes/" + scene;

    /// <summary>The sheet at a resource path; null when there is none. A sheet that cannot be read throws.</summary>
    public LayoutSheet? Get(string key)
    {
        if (!sheets.TryGetValue(key, out var sheet))
        {
            var text = world.Resources.LoadText(key);
            sheet = text is null ? null : LayoutSheet.Parse(key, text, Fragments);
            sheets[key] = sheet;
        }
        return sheet;
    }

    internal void ApplyTemplate(string path, GameObject root) => ApplyTo(TemplateSheet(path), root);

    internal void ApplyScene(string scene, IEnumerable<GameObject> roots)
    {
        var key = SceneSheet(scene);
        if (Get(key) is null)
        {
            return;
        }
        // A scene's paths start with the name of the root they lie under.
        foreach (var root in roots)
        {
            ApplyTo(key, root, rootName: true);
        }
    }

    /// <summary>Applies a sheet to a tree; answers the problems (also logged).</summary>
    public List<string> ApplyTo(string key, GameObject root, bool rootName = false)
    {
        var sheet = Get(key);
        if (sheet is null)
        {
            return [];
        }
        var tag = root.GetComponent<LayoutTag>() ?? root.AddComponent<LayoutTag>();
        tag.Sheet = key;
        var problems = sheet.Apply(root, this, named: rootName);
        foreach (var p in problems)
        {
            world.Log.Write(LogLevel.Warning, $"layout sheet '{key}': {p}");
        }
        return problems;
    }

    /// <summary>
    /// Lays out an object added after its template or scene was built (a list row copied at run
    /// time), with the sheet of the nearest tagged root above it.
    /// </summary>
    public void Refresh(GameObject go)
    {
        if (SheetAbove(go) is (var root, var sheet))
        {
            sheet.Apply(root, this, go, named: sheet.Name.StartsWith("Layouts/Scenes/", StringComparison.Ordinal));
        }
    }

    /// <summary>Puts an object back where its sheet places it (a list scrolled back to its top); nothing else changes.</summary>
    public void Restore(GameObject go)
    {
        if (SheetAbove(go) is (var root, var sheet))
        {
            sheet.Place(root, go, this, named: sheet.Name.StartsWith("Layouts/Scenes/", StringComparison.Ordinal));
        }
    }

    private (GameObject Root, LayoutSheet Sheet)? SheetAbove(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent<LayoutTag>() is { } tag && Get(tag.Sheet) is { } sheet)
            {
                return (o, sheet);
            }
        }
        return null;
    }
}
