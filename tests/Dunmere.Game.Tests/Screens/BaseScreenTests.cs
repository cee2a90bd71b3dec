using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Base.Collect;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Screens;

/// <summary>The houses and guardians, the treasures and the collection scene, walked by touch.</summary>
public class BaseScreenTests
{
    const string Houses = GameWorld.Camera + "/robyT/housePopup";
    const string Treasures = GameWorld.Camera + "/robyT/TreasurePopup";

    [Fact]
    public void Every_house_and_guardian_and_their_details_are_reached_by_touch()
    {
        using var w = new BaseWorld(userData: BaseWorld.Rich, rubies: 500, guardianList: """{"1":{},"2":{}}""");
        var g = w.G;
        var lobby = ScreenAudit.PathOf(w.L.Named("house"));
        g.Touch(lobby);
        g.Seconds(0.5);
        ScreenAudit.Assert(g, "houses", Houses);
        // The fifth house, the last cell of its list, opens its own details; the second row of cells is not under the first.
        g.Touch(Houses + "/Child/houseList/scroll/grid/house5");
        g.Seconds(0.5);
        g.Check("house 5's details", true, () => w.HouseDetail.ActiveSelf);
        ScreenAudit.Assert(g, "house details", Houses + "/houseDetail");
        g.Touch(Houses + "/houseDetail/Child/CloseBtn");
        g.Seconds(0.5);
        g.Touch(Houses + "/Child/guardianList/scroll/grid/guardian6");
        g.Seconds(0.5);
        g.Check("guardian 6's details", true, () => w.GuardianDetail.ActiveSelf);
        ScreenAudit.Assert(g, "guardian details (not owned)", Houses + "/guardianDetail");
        g.Touch(Houses + "/guardianDetail/Child/CloseBtn");
        g.Seconds(0.5);
        // An owned guardian shows its three upgrade rows and the select button together.
        g.Touch(Houses + "/Child/guardianList/scroll/grid/guardian2");
        g.Seconds(0.5);
        ScreenAudit.Assert(g, "guardian details (owned)", Houses + "/guardianDetail");
        g.Touch(Houses + "/guardianDetail/Child/statBg/ctime/up");
        g.Seconds(2.5);
        g.Check("the skill cooldown rose a level", 1, () => g.Run(() => w.Game.guardianList["2"].ctime));
        g.Touch(Houses + "/guardianDetail/Child/CloseBtn");
        g.Seconds(0.5);
        g.Touch(Houses + "/Child/CloseBtn");
        g.Seconds(0.5);
        g.Check("the houses closed", true, () => g.Find(Houses) is null || !g.Find(Houses)!.ActiveInHierarchy);
    }

    [Fact]
    public void The_treasures_list_and_a_draw_are_reached_by_touch()
    {
        using var w = new BaseWorld(userData: """{"treasures":2}""");
        var g = w.G;
        g.Touch(ScreenAudit.PathOf(w.L.Named("treasure")));
        g.Seconds(0.5);
        ScreenAudit.Assert(g, "treasures", Treasures);
        g.Touch(Treasures + "/Child/drawBtn");
        g.Seconds(2.5);
        ScreenAudit.Assert(g, "a treasure drawn", Treasures + "/drawPopup");
        g.Touch(Treasures + "/drawPopup/Child/okBtn");
        g.Seconds(0.5);
        g.Touch(Treasures + "/Child/CloseBtn");
        g.Seconds(0.5);
        g.Check("one ticket left", 1, () => g.Run(() => w.Game.userData.treasures));
    }

    [Fact]
    public void The_collection_scene_shows_its_nodes_counters_and_tickets_on_the_stage()
    {
        using var c = new CollectWorld();
        c.Enter();
        c.G.Seconds(1);
        ScreenAudit.Assert(c.G, "collection");
        c.G.Touch(CollectWorld.Nodes + "/Fish/touch");
        // The button's press feedback runs 0.1 s before the scene hears the tap.
        c.G.Frames(5);
        c.G.Check("a touch on the fish sets the hero to work there", "work_" + c.User.hero,
            () => c.G.Run(() => c.Scene.skeletons[2].CurrentAnimationName));
    }
}
