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

    internal LayoutBook(World world) => this.world = world;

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
            sheet = text is null ? null : LayoutSheet.Parse(key, text);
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
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent<LayoutTag>() is { } tag && Get(tag.Sheet) is { } sheet)
            {
                sheet.Apply(o, this, go, named: tag.Sheet.StartsWith("Layouts/Scenes/", StringComparison.Ordinal));
                return;
            }
        }
    }
}
