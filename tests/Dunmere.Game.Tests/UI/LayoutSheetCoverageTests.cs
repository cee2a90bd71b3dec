using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Engine.Widgets.Layout;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Lobby;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.UI;

/// <summary>
/// The layout sheets and the builders agree: every path a sheet names exists in its template or
/// scene, and every widget a template or scene builds has its place in the sheet.
/// </summary>
public class LayoutSheetCoverageTests
{
    private static readonly string LayoutFolder = Path.Combine(AppContext.BaseDirectory, "Resources", "Layouts");

    /// <summary>Every sheet shipped, by its resource key ("Layouts/Prefabs/shopPopup", "Layouts/Scenes/Roby").</summary>
    public static TheoryData<string> Sheets()
    {
        var data = new TheoryData<string>();
        if (!Directory.Exists(LayoutFolder))
        {
            return data;
        }

        foreach (var file in Directory.EnumerateFiles(LayoutFolder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The shared fragments are no sheet of their own.
            if (Path.GetFileName(file) == "Fragments.json")
            {
                continue;
            }

            var rel = Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "Resources"), file).Replace('\\', '/');
            data.Add(rel[..^".json".Length]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sheets))]
    public void A_sheet_and_its_builder_name_the_same_objects(string key)
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        var world = w.World;
        var faults = new List<string>();
        w.G.Run(() =>
        {
            var sheet = world.Layouts.Get(key) ?? throw new XunitException($"'{key}' did not load");
            var scene = key.StartsWith("Layouts/Scenes/", StringComparison.Ordinal);
            var roots = Build(world, key);
            foreach (var root in roots)
            {
                faults.AddRange(world.Layouts.ApplyTo(key, root, rootName: scene).Select(p => $"{root.Name}: {p}"));
            }

            if (scene)
            {
                // A scene's entries each name one of its roots.
                foreach (var e in sheet.Entries)
                {
                    var first = e.Path.Split('/')[0];
                    if (!roots.Any(r => LayoutSheet.Glob(first, r.Name)))
                    {
                        faults.Add($"'{e.Path}' names no root of the scene");
                    }
                }
            }
            foreach (var root in roots)
            {
                foreach (var widget in root.GetComponentsInChildren<Widget>(includeInactive: true))
                {
                    // The full-stage backdrop under a popup is laid out by its builder.
                    if (widget.GameObject.Name == "backdrop")
                    {
                        continue;
                    }

                    if (!ScreenAudit.Placed(sheet, root, widget.GameObject, scene))
                    {
                        faults.Add($"'{ScreenAudit.PathOf(widget.GameObject)}' ({widget.GetType().Name}) has no place in the sheet");
                    }
                }
            }
        });
        if (faults.Count > 0)
        {
            throw new XunitException($"{key}: {faults.Count} fault(s)\n" + string.Join("\n", faults.Distinct()));
        }
    }

    /// <summary>
    /// A place, size, picture, depth, font or any other value a sheet sets is decided once: the sheet
    /// holds it, and the builder of the template or scene leaves it at its default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sheets))]
    public void No_builder_sets_a_value_that_its_sheet_sets(string key)
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        var world = w.World;
        world.Layouts.AuditBuilders = true;
        world.Layouts.BuilderValues.Clear();
        w.G.Run(() => Build(world, key));
        var own = world.Layouts.BuilderValues.Where(v => v.StartsWith(key + ":", StringComparison.Ordinal)).Distinct().ToList();
        if (own.Count > 0)
        {
            throw new XunitException($"{key}: {own.Count} value(s) set by the builder and the sheet\n" + string.Join("\n", own));
        }
    }

    /// <summary>Builds the scene or template a sheet lays out; answers its roots.</summary>
    private static List<GameObject> Build(World world, string key)
    {
        if (key.StartsWith("Layouts/Scenes/", StringComparison.Ordinal))
        {
            var name = key["Layouts/Scenes/".Length..];
            if (!world.Scenes.Names.Contains(name))
            {
                throw new XunitException($"'{key}' lays out a scene that is not registered");
            }

            world.Scenes.LoadNow(name);
            return [.. world.RootObjects.Where(r => !r.SurvivesSceneLoad)];
        }
        var path = key["Layouts/".Length..];
        if (!world.Templates.Has(path))
        {
            throw new XunitException($"'{key}' lays out a template that is not registered");
        }

        return [world.Templates.Instantiate(path, Dunmere.Game.UI.SceneUi.MainCamera(world))];
    }
}
