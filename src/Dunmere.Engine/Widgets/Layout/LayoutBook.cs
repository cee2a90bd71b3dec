using System.Runtime.CompilerServices;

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
        for (var i = 0; i < LayoutSheet.Keys.Length; i++)
        {
            if (e.Values[i] is null)
            {
                continue;
            }
            foreach (var key in LayoutSheet.Keys[i].Lays)
            {
                // What an earlier entry (a fragment) set is the sheet's own, not the builder's.
                if (done.Add(key) && LayoutSheet.Key(key).Builder?.Invoke(go) is { } value)
                {
                    BuilderValues.Add($"{sheet}: '{e.Path}' ('{go.Name}') {value} set by its builder");
                }
            }
        }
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
