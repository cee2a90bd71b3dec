/*
 * Checks the detail view that opens from a row of the ranking page with another player's hero,
 * equipment and total stat. The records are written straight to the test backend under the other
 * player's name, then the lobby and the ranking page are opened and a row is pressed. Both tests
 * use two players in turn on the same view, because the risk is data of the first one staying
 * behind under the second. Records must be written before the row is pressed, since the view shows
 * what is read then.
 */
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Social;

public class PlayerDetailTests
{
    /// <summary>
    /// Hero 2 wears two items by inventory key: wkey AB is the weapon and akey CD the armour, while
    /// skey is empty for no shield. Attack 100 and HP 99 sit on both sides of the level cap, giving
    /// "Lv. Max(100)" and "Lv. 99".
    /// </summary>
    private const string CarolHero = """{"2":{"atk":100,"hp":99,"def":3,"mspd":0,"crt":1,"wkey":"AB","skey":"","hkey":"","akey":"CD"}}""";
    /// <summary>
    /// The keys match wkey and akey above; a changed key here would leave that slot empty in the
    /// view.
    /// </summary>
    private const string CarolInven = """{"AB":{"f":"weapon_3_2","l":5,"s":12.5,"c":0.01},"CD":{"f":"armor_2_1","l":1,"s":4,"c":0}}""";

    [Fact]
    public void A_row_shows_the_other_players_hero_levels_items_and_total_stat_then_a_second_replaces_it()
    {
        using var w = new SocialWorld();
        var carol = w.Named("carol", "캐롤라인");
        w.G.Backend.Write("carol", "userData", """{"hero":"2"}""");
        w.G.Backend.Write("carol", "charList", CarolHero);
        w.G.Backend.Write("carol", "invenList", CarolInven);
        w.G.Backend.Write("carol", "treasureList", """{"1":2,"4":1}""");
        // Dave stored only a shield worn on hero 1, and no treasures.
        var dave = w.Named("dave", "데이브");
        w.G.Backend.Write("dave", "charList", """{"1":{"skey":"EF"}}""");
        w.G.Backend.Write("dave", "invenList", """{"EF":{"f":"shield_1_1","l":2,"s":3,"c":0}}""");
        // The posts give both players a row on the day board, which is the way into their details;
        // without a score there would be no row to press.
        w.Post("carol", "day", 40);
        w.Post("dave", "day", 10);
        w.OpenLobby();
        w.OpenRanking();

        w.L.Press(w.At(w.Page.grids[0]!.GameObject, carol + "/detail"), "carol's row");
        var view = w.G.Run(() => w.Page.detailView!);
        // The popup shows only after the other player's data has been asked for, so the checks
        // wait for it, up to 20 steps.
        w.G.StepUntil("view shown", () => view.detailPopup!.ActiveSelf, 20);
        var detail = view.detailPopup!;

        w.G.Check("name", "캐롤라인", () => view.NameText!.Text);
        w.G.Check("account id", "ID: " + carol, () => view.IDText!.Text);
        w.G.Check("attack level at the top", "Lv. Max(100)", () => SocialWorld.LabelAt(detail, "child/char/item1/level"));
        w.G.Check("HP level below it", "Lv. 99", () => SocialWorld.LabelAt(detail, "child/char/item2/level"));
        w.G.Check("move speed level 0", "Lv. 0", () => SocialWorld.LabelAt(detail, "child/char/item4/level"));
        w.G.Check("weapon image", "Image/Equipment/weapon_3_2", () => view.Wears[0]!.SpriteName);
        w.G.Check("weapon level", "5", () => SocialWorld.LabelAt(detail, "child/wear/weapon/level"));
        // The frame follows the first number of the item's name: weapon_3_2 gives e_class_3.
        w.G.Check("grade 3 frame", "e_class_3", () => w.At(detail, "child/wear/weapon/fg").GetComponent<SpriteWidget>()!.SpriteName);
        w.G.Check("empty shield image", "e_empty_shield", () => view.Wears[1]!.SpriteName);
        w.G.Check("no shield frame", false, () => w.At(detail, "child/wear/shield/fg").ActiveSelf);
        // The expected number comes from the game's own formula fed with the same constants, so it
        // follows a change in the stat tables. What is tested is that the view passes the right
        // hero, items and treasures. The cast drops the fraction, as the shown text has none.
        var expected = w.G.Run(() => (int)HeroStats.TotalStat(w.Game.Tables, "2",
            DataJson.Deserialize<Dictionary<string, CharData>>("charList", CarolHero)["2"],
            DataJson.Deserialize<Dictionary<string, EquipmentData>>("invenList", CarolInven),
            new Dictionary<string, int> { ["1"] = 2, ["4"] = 1 }));
        w.G.Check("total stat of carol's records with her treasures", "스탯 " + expected, () => view.statText!.Text);

        var figure = w.G.Run(() => detail.Find("child/skeletonHero")!.GetComponent<SkeletonFigure>()!);
        w.G.Check("render order of the ranking page", 8, () => figure.SortingOrder);
        w.G.Check("dressed in the armour", "left_arm_armor_2_1", () => figure.GetAttachment("left_arm"));
        // Read at 0.55 s, just after the half second the check names; 0.6 s later, at 1.15 s, the
        // attack must have given way to idle.
        w.G.Seconds(0.55);
        w.G.Check("one attack after 0.5 s", true, () => figure.CurrentAnimationName!.StartsWith("attack", StringComparison.Ordinal));
        w.G.Seconds(0.6);
        w.G.Check("then idles", "idle", () => figure.CurrentAnimationName);

        w.L.Press(w.At(detail, "child/CloseBtn"), "close the view");
        w.L.Press(w.At(w.Page.grids[0]!.GameObject, dave + "/detail"), "dave's row");
        w.G.StepUntil("dave shown", () => view.NameText!.Text == "데이브", 20);
        // Destroyed children are left out of the count, as the first player's figure may still be
        // listed after it was destroyed.
        w.G.Check("one figure only", 1, () => w.At(detail, "child").Children.Count(c => c.Name == "skeletonHero" && !c.IsDestroyed));
        w.G.Check("empty weapon now", "e_empty_weapon", () => view.Wears[0]!.SpriteName);
        w.G.Check("no weapon level", "", () => SocialWorld.LabelAt(detail, "child/wear/weapon/level"));
        w.G.Check("no weapon frame", false, () => w.At(detail, "child/wear/weapon/fg").ActiveSelf);
        w.G.Check("shield slot filled", "Image/Equipment/shield_1_1", () => view.Wears[1]!.SpriteName);
        // Dave stored no hero choice, so hero 1 is expected. Null stands for his missing
        // treasures; with carol's {1:2, 4:1} still in use the total could come out higher than
        // this.
        var daveStat = w.G.Run(() => (int)HeroStats.TotalStat(w.Game.Tables, "1", new CharData { skey = "EF" },
            new Dictionary<string, EquipmentData> { ["EF"] = new() { f = "shield_1_1", l = 2, s = 3 } }, null));
        w.G.Check("no treasure bonus left over from carol", "스탯 " + daveStat, () => view.statText!.Text);
        // Looking at two players must not write to the first one's record, so the stored text is
        // compared whole.
        w.G.Check("carol's data untouched", CarolHero, () => w.G.Backend.Text("carol", "charList"));
    }

    [Fact]
    public void A_slow_answer_for_an_earlier_row_does_not_show_under_the_later_name()
    {
        using var w = new SocialWorld();
        var carol = w.Named("carol", "캐롤라인");
        w.G.Backend.Write("carol", "charList", CarolHero);
        w.G.Backend.Write("carol", "userData", """{"hero":"2"}""");
        var dave = w.Named("dave", "데이브");
        w.Post("carol", "day", 40);
        w.Post("dave", "day", 10);
        w.OpenLobby();
        w.OpenRanking();

        // Held calls stay unanswered until Release, so both rows are pressed while carol's request
        // is still open. Released in reverse, dave's answer comes first and carol's last, which is
        // the order that would overwrite his view.
        w.G.Wrapper.Hold("GetOtherUserDataAsync");
        w.L.Press(w.At(w.Page.grids[0]!.GameObject, carol + "/detail"), "carol's row");
        w.L.Press(w.At(w.Page.grids[0]!.GameObject, dave + "/detail"), "dave's row");
        // Dave's answer first, carol's late.
        w.G.Release("GetOtherUserDataAsync", reversed: true);
        w.G.Frames(3);
        var view = w.G.Run(() => w.Page.detailView!);
        w.G.Check("dave's name", "ID: " + dave, () => view.IDText!.Text);
        // Dave has no stored userData and shows hero 1; a 2 here would be carol's late answer.
        w.G.Check("dave's hero, not carol's", "1", () => view.userData.hero);
        // Dave has no charList either, so his attack level is 0, where carol's record would give
        // "Lv. Max(100)".
        w.G.Check("dave's levels", "Lv. 0", () => SocialWorld.LabelAt(view.detailPopup!, "child/char/item1/level"));
    }
}
