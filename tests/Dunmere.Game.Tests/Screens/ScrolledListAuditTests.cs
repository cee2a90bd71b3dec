using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Lobby;

namespace Dunmere.Game.Tests.Screens;

/// <summary>The screen audit on a long list: rows scrolled out of view are left out, a list that shows no row is a fault.</summary>
public class ScrolledListAuditTests
{
    private const string Days = GameWorld.Camera + "/Roby/DefensePopup";

    [Fact]
    public void Rows_below_the_view_are_not_faults_but_a_list_clipped_to_nothing_is()
    {
        using var w = new LobbyWorld();
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"maxday":200}""");
        w.OpenLobby();
        var g = w.G;
        g.Touch(GameWorld.Camera + "/Roby/buttons/defense");
        g.Frames(6);
        var popup = g.Find(Days)!;
        g.Check("rows past the view exist", true, () => popup.Find("Child/list/scroll/grid")!.ChildCount > 10);
        g.Check("the shown rows pass", "", () => string.Join("\n", ScreenAudit.Faults(g.World, "days", popup)));

        g.Run(() => popup.Find("Child/list/scroll")!.GetComponent<Panel>()!.ClipRegion = new Vector4(0, 0, 0, 0));
        var faults = g.Run(() => ScreenAudit.Faults(g.World, "days", popup));
        Assert.Contains(faults, f => f.Contains("shows none of its", StringComparison.Ordinal));
    }
}
