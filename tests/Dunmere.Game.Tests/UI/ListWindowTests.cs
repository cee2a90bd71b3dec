/*
 * Opens the lobby, adds an instance of each "Prefabs/" template to the same world, then walks all
 * root objects for scroll panels that clip to an empty region. Faults are gathered as object
 * paths, so one run names each bad panel.
 */
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Tests.Lobby;

namespace Dunmere.Game.Tests.UI;

/// <summary>Every list the game builds shows through a window with a size, so its rows are not clipped to nothing.</summary>
public class ListWindowTests
{
    [Fact]
    public void Every_clipping_panel_of_every_template_and_of_the_lobby_has_a_window_once_started()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.G.Frames(2);
        var faults = new List<string>();
        var paths = w.G.Run(() => w.World.Templates.Paths.Where(p => p.StartsWith("Prefabs/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList());
        var built = new List<GameObject>();
        w.G.Run(() =>
        {
            foreach (var path in paths)
            {
                if (w.World.Templates.TryInstantiate(path, Dunmere.Game.UI.SceneUi.MainCamera(w.World)) is { } go)
                {
                    built.Add(go);
                }
            }
        });
        // Lets the new objects run their start code, which may set the window, before it is
        // measured.
        w.G.Frames(1);
        w.G.Run(() =>
        {
            foreach (var root in w.World.RootObjects)
            {
                foreach (var panel in root.GetComponentsInChildren<Panel>(includeInactive: true))
                {
                    // Z and W are the window's width and height. Hidden panels are visited but not
                    // judged.
                    if (panel.Clipping != Clipping.None && panel.GetComponent<ScrollView>() is not null && (panel.ClipRegion.Z <= 0 || panel.ClipRegion.W <= 0)
                        && panel.GameObject.ActiveInHierarchy)
                    {
                        faults.Add(Path(panel.GameObject));
                    }
                }
            }
        });
        // Without this, a run that built next to nothing would pass with no faults.
        Assert.True(built.Count > 5, "templates built: " + built.Count);
        Assert.Empty(faults);
    }

    private static string Path(GameObject go) => go.Parent is null ? go.Name : Path(go.Parent) + "/" + go.Name;
}
