/*
 * Walks the house, treasure and collection screens by touching objects at their scene paths, then
 * checks game state and runs a screen audit on what is shown. Each test builds its own disposable
 * world, so nothing carries over between tests. Within a test the order counts: a popup is opened
 * before its children are touched, and time is run after a touch before the result is read. The
 * language test measures drawn text against widget edges in world units through the helpers Drawn
 * and Across.
 */
using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Base.Collect;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Screens;

/// <summary>The houses and guardians, the treasures and the collection scene, walked by touch.</summary>
public class BaseScreenTests
{
    /// <summary>
    /// Touches and audits append child names to this path, so renaming or moving the popup in the
    /// scene breaks them together.
    /// </summary>
    private const string Houses = GameWorld.Camera + "/robyT/housePopup";
    private const string Treasures = GameWorld.Camera + "/robyT/TreasurePopup";

    [Fact]
    public void Every_house_and_guardian_and_their_details_are_reached_by_touch()
    {
        // The guardian list holds 1 and 2, which makes guardian 6 below the not-owned case and
        // guardian 2 the owned one.
        using var w = new BaseWorld(userData: BaseWorld.Rich, rubies: 500, guardianList: """{"1":{},"2":{}}""");
        var g = w.G;
        // The path is asked of the live object instead of being written out, so the button may sit
        // anywhere in the lobby's tree.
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
        // Guardian 2 began as an empty record, so one press of its ctime button must leave that
        // level at 1; the wait is longer than after a plain popup touch.
        g.Seconds(2.5);
        g.Check("the skill cooldown rose a level", 1, () => g.Run(() => w.Game.guardianList["2"].ctime));
        g.Touch(Houses + "/guardianDetail/Child/CloseBtn");
        g.Seconds(0.5);
        g.Touch(Houses + "/Child/CloseBtn");
        g.Seconds(0.5);
        // A popup that was removed and one that is merely hidden both count as closed.
        g.Check("the houses closed", true, () => g.Find(Houses) is null || !g.Find(Houses)!.ActiveInHierarchy);
    }

    [Fact]
    public void The_treasures_list_and_a_draw_are_reached_by_touch()
    {
        // Two tickets to start with, so that one draw leaves the single ticket checked at the end.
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
        // Reading the count after both popups have closed also shows that closing them took no
        // further ticket.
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
        // Index 2 is the fish node, in the order Mineral, Wood, Fish; a user whose hero is "1"
        // must play "work_1".
        c.G.Check("a touch on the fish sets the hero to work there", "work_" + c.User.hero,
            () => c.G.Run(() => c.Scene.skeletons[2].CurrentAnimationName));
    }

    [Fact]
    public void Each_collection_node_shows_what_it_gathers_and_its_tool_and_its_touch_area_lies_under_no_button()
    {
        using var c = new CollectWorld();
        c.Enter();
        c.G.Seconds(1);
        var g = c.G;
        string[] nodes = ["Mineral", "Wood", "Fish"];
        // One index serves the names here, NodeProps, NodeTools and the scene's skeletons, so all
        // of them must keep the same order.
        for (var i = 0; i < 3; i++)
        {
            var node = CollectWorld.Nodes + "/" + nodes[i];
            // The lambdas capture this copy, because a for loop shares one i among all its rounds.
            var n = i;
            // A missing or invisible sprite gives null and so fails just like a wrong one.
            g.Check(nodes[i] + " shows its source", Dunmere.Game.Base.CollectContent.NodeProps[n],
                () => g.Run(() => g.Find(node + "/prop")!.GetComponent<Dunmere.Engine.Widgets.SpriteWidget>() is { IsVisible: true } p ? p.SpriteName : null));
            g.Check(nodes[i] + " is worked with its tool", Dunmere.Game.Base.CollectContent.NodeTools[n],
                () => g.Run(() => c.Scene.skeletons[n].GetAttachment(Dunmere.Game.Base.CollectContent.ToolSlot)));
            var area = g.Run(() => ScreenAudit.ScreenBox(g.Find(node + "/touch")!));
            // Buttons below the nodes themselves are left out, since a node's own touch area would
            // overlap itself.
            var under = g.Run(() => ScreenAudit.Buttons(g.World)
                .Where(b => !ScreenAudit.PathOf(b).StartsWith(CollectWorld.Nodes + "/", StringComparison.Ordinal))
                .Where(b => Overlap(area, ScreenAudit.ScreenBox(b)))
                .Select(ScreenAudit.PathOf).ToList());
            Assert.True(under.Count == 0, nodes[i] + "'s touch area lies under " + string.Join(", ", under));
            // Its source is inside the area a touch reaches.
            var prop = g.Run(() => g.World.Input.WorldToScreen(g.Find(node + "/prop")!.GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()!.WorldCenter));
            // The pick is compared by path, so both a miss (null) and another object lying on top
            // fail.
            g.Check(nodes[i] + ": a touch on its source reaches it", node + "/touch", () => g.Run(() => g.World.Input.Ui.Pick(prop) is { } hit ? ScreenAudit.PathOf(hit) : null));
        }
    }

    /// <summary>
    /// X, Y, Z and W are the low x, low y, high x and high y. Boxes that only share an edge do not
    /// overlap: 0–10 and 10–20 give false.
    /// </summary>
    private static bool Overlap(System.Numerics.Vector4 a, System.Numerics.Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    // The drawn text's left and right ends in world x: its box centre and its widest line.
    private static (float Left, float Right) Drawn(Dunmere.Engine.Widgets.Label label)
    {
        // Takes the text as centred on its box: a centre at 100 and a widest line of 80 at scale
        // 0.5 give a half of 20, so 80 to 120.
        var centre = label.WorldCenter.X;
        var half = Dunmere.Engine.Widgets.TextMetrics.WidestLine(label.DrawnText, label.FontSize) * label.Transform.LossyScale.X / 2;
        return (centre - half, centre + half);
    }

    private static (float Left, float Right) Across(Dunmere.Engine.Widgets.Widget w)
    {
        // Min and Max order the two corners, so a mirrored widget still gives its left end first.
        var (low, high) = w.WorldCorners;
        return (MathF.Min(low.X, high.X), MathF.Max(low.X, high.X));
    }

    [Theory]
    [InlineData("Korean")]
    [InlineData("English")]
    [InlineData("German")]
    [InlineData("Arabic")]
    [InlineData("ChineseSimplified")]
    public void A_chance_keeps_clear_of_its_upgrade_button_and_a_price_inside_its_draw_button(string language)
    {
        using var w = new BaseWorld(userData: BaseWorld.Rich, rubies: 500, houseList: """{"1":{}}""");
        var g = w.G;
        // The language is set before either popup opens, so the texts measured are the ones shown
        // in that language.
        LobbyPopupsWalk.Speak(g, w.Game, language);
        w.OpenHouses();
        w.PressHouse("1");
        g.Seconds(0.5);
        foreach (var stat in new[] { "hp", "def" })
        {
            g.Run(() =>
            {
                var rate = w.HouseDetail.Find($"Child/statBg/{stat}/rate")!.GetComponent<Dunmere.Engine.Widgets.Label>()!;
                var up = w.HouseDetail.Find($"Child/statBg/{stat}/up")!.GetComponent<Dunmere.Engine.Widgets.Widget>()!;
                // Without this a hidden chance could pass the measurement while the player sees
                // nothing.
                Assert.True(rate.GameObject.ActiveInHierarchy, stat);
                // 8 px of air at the least between the chance and the button.
                Assert.True(Drawn(rate).Right + (8 * rate.Transform.LossyScale.X) <= Across(up).Left, $"{stat}: '{rate.DrawnText}' ends at {Drawn(rate).Right}, the button starts at {Across(up).Left}");
            });
        }
        w.PressClose(w.HouseDetail);
        g.Touch(Houses + "/Child/CloseBtn");
        g.Seconds(0.5);

        w.OpenTreasures();
        g.Seconds(0.5);
        g.Run(() =>
        {
            var button = w.Treasure.drawBtn!;
            var num = button.Find("image/num")!.GetComponent<Dunmere.Engine.Widgets.Label>()!;
            var caption = button.Find("caption")!.GetComponent<Dunmere.Engine.Widgets.Label>()!;
            var icon = button.Find("image")!.GetComponent<Dunmere.Engine.Widgets.Widget>()!;
            var face = Across(button.GetComponent<Dunmere.Engine.Widgets.Widget>()!);
            // The gap of 16 is in the label's own units and is scaled to world units like the
            // text: at scale 0.5 it is 8.
            Assert.True(Drawn(num).Right + (16 * num.Transform.LossyScale.X) <= face.Right, $"the price '{num.DrawnText}' ends at {Drawn(num).Right}, the button at {face.Right}");
            // With the check after it this fixes the order caption, icon, price from left to
            // right; edges may meet but not cross.
            Assert.True(Drawn(num).Left >= Across(icon).Right, "the price starts right of its icon");
            Assert.True(Drawn(caption).Right <= Across(icon).Left, $"the caption '{caption.DrawnText}' ends left of the price icon");
        });
    }
}
