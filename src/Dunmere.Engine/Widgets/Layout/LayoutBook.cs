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
    // Objects a sheet has placed or sized: what they hold now is the sheet's, not their builder's.
    private readonly ConditionalWeakTable<GameObject, Laid> laid = [];

    internal LayoutBook(World world) => this.world = world;

    /// <summary>
    /// When on, every sheet applied notes in <see cref="BuilderValues"/> each position or size its
    /// builder set that the sheet sets again (one decision in two places).
    /// </summary>
    public bool AuditBuilders { get; set; }

    /// <summary>What <see cref="AuditBuilders"/> found: "sheet: path ('object') position (580, 320) set by its builder"; sizes and touch boxes alike.</summary>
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
        var places = e.Pos is not null || e.At is not null;
        var sizes = e.Size is not null;
        // A size sizes the touch box too, unless a 'hit' gives that.
        var hits = sizes || e.Hit is not null;
        if (!places && !hits)
        {
            return;
        }
        var done = laid.GetOrCreateValue(go);
        var p = go.Transform.LocalPosition;
        if (places && !done.Place && (p.X != 0 || p.Y != 0))
        {
            BuilderValues.Add($"{sheet}: '{e.Path}' ('{go.Name}') position ({p.X}, {p.Y}) set by its builder");
        }
        if (sizes && !done.Size && go.GetComponents<Widget>().FirstOrDefault(w => w.Width != 100 || (w is not Label && w.Height != 100)) is { } sized)
        {
            BuilderValues.Add($"{sheet}: '{e.Path}' ('{go.Name}') size ({sized.Width}, {(sized is Label ? "-" : sized.Height)}) set by its builder");
        }
        if (hits && !done.Hit && go.GetComponent<BoxCollider2D>() is { FitsDrawing: false } box)
        {
            BuilderValues.Add($"{sheet}: '{e.Path}' ('{go.Name}') touch box ({box.Size.X}, {box.Size.Y}) set by its builder");
        }
        done.Place |= places;
        done.Size |= sizes;
        done.Hit |= hits;
    }

    private sealed class Laid
    {
        public bool Place;
        public bool Size;
        public bool Hit;
    }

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
