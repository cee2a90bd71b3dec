/*
 * Merges equipment through the merge panel and checks the chance shown, the result of the roll,
 * the items used up and what is stored. OpenMerge puts the selected item "XY" and its candidates
 * in an inventory and opens the panel; Pick ticks candidates, and Bar and Listed read the panel
 * back. A merge starts with a press and ends with a roll after an effect, so a test that looks at
 * the result calls WaitForRoll and then WaitForSaves. Between press and roll the item and its
 * picks are locked, which the last test tries from several panels.
 */
using Dunmere.Engine;
using Dunmere.Game.Core;
using Dunmere.Game.Heroes;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Heroes.Equipment;

public class MergeTests
{
    // The selected item "XY" and candidates "C0", "C1", ... of the given type and level.
    private static EquipWorld OpenMerge(string selected, string candidate, int count, int level = 0, string? more = null, string? charList = null,
        int selectedLevel = 3, string? userData = null)
    {
        // Items are written as key:type:level; the entries in more use the same form, separated by
        // spaces.
        var items = new List<string> { $"XY:{selected}:{selectedLevel}" };
        items.AddRange(Enumerable.Range(0, count).Select(i => $"C{i}:{candidate}:{level}"));
        if (more is not null)
        {
            items.AddRange(more.Split(' '));
        }

        var w = new EquipWorld(WorkPanels.Items([.. items]), charList: charList, userData: userData);
        w.Open();
        w.PressTab(EquipmentItems.SlotOf(EquipmentItems.KindOf(selected)) + 1);
        // The position of XY in the tab is looked up, because candidates of the same kind share
        // the list with it.
        w.PressSlot(w.G.Run(() => w.Popup.invenKeyList.IndexOf("XY")));
        // The details offer no merge at grade 6; the panel still shows one after a merge into grade 6.
        if (EquipmentItems.Grade(selected) < EquipmentItems.MaxGrade)
        {
            w.PressDetail("mergeBtn");
        }
        else
        {
            w.G.Run(() => w.Popup.EquipmentBtnClick(w.At(w.Detail, "Child/mergeBtn")));
        }

        return w;
    }

    private static GameObject Panel(EquipWorld w) => w.Popup.mergePopup!;

    private static string Listed(EquipWorld w) => w.G.Run(() => string.Join(",", Panel(w).Find("Child/scroll/grid")!.Children.Select(c => c.Name).Order()));

    /// <summary>
    /// Ticks C0 up to C(count - 1). The check is a toggle, so calling this twice on one panel would
    /// untick them again.
    /// </summary>
    private static void Pick(EquipWorld w, int count)
    {
        for (var i = 0; i < count; i++)
        {
            w.Press(Panel(w), $"Child/scroll/grid/C{i}/check");
        }
    }

    private static HealthBar Bar(EquipWorld w) => w.G.Run(() => Panel(w).Find("Child/rate/mergehp")!.GetComponent<HealthBar>()!);

    /// <summary>
    /// The share depends on the candidate's grade and level, not its kind: at level 0 a grade-1
    /// item adds 10 % and a grade-5 item 5 %, while a grade-2 item at level 10 adds 14.8 %. Eleven
    /// grade-1 picks show 110 % in the text, but the bar stops at 1.
    /// </summary>
    [Theory]
    [InlineData("weapon_1_1", "armor_1_2", 2, 0, "20 %", 0.2f)]
    [InlineData("weapon_1_1", "weapon_1_3", 11, 0, "110 %", 1f)]
    [InlineData("shield_5_1", "helmet_5_1", 2, 0, "10 %", 0.1f)]
    [InlineData("weapon_2_3", "shield_2_1", 1, 10, "14.8 %", 0.148f)]
    public void Each_picked_item_adds_its_share_and_the_bar_fills_to_the_sum_up_to_full(string selected, string candidate, int picks, int level, string text, float fill)
    {
        using var w = OpenMerge(selected, candidate, picks, level);
        w.G.Check("bar empty", ("0%", 0f), () => (Bar(w).hpText!.Text, Bar(w).fillAmount));
        Pick(w, picks);
        // The bar moves to its new value gradually, so it needs time before its fill can be
        // compared.
        w.G.Seconds(0.3);
        w.G.Check("chance text", text, () => Bar(w).hpText!.Text);
        w.G.Check("bar", fill, () => MathF.Round(Bar(w).fillAmount, 3));
    }

    [Fact]
    public void Candidates_are_the_other_unworn_items_of_the_grade_and_nothing_merges_without_a_pick()
    {
        // Each extra item breaks one condition: WA is worn by hero 2, G3 has another grade and WW
        // is worn by hero 1. An item worn by a hero other than the current one must stay off the
        // list too.
        using (var w = OpenMerge("weapon_2_1", "armor_2_1", 2, more: "WA:helmet_2_2:0 G3:weapon_3_1:0 WW:shield_2_1:0", charList: """{"1":{"skey":"WW"},"2":{"hkey":"WA"}}"""))
        {
            w.G.Check("same grade, any kind, no worn item", "C0,C1", () => Listed(w));
            w.Press(Panel(w), "Child/MergeBtn");
            w.G.Check("asked to pick", true, () => w.L.ToastShown(EquipmentPopup.MergePickText));
            w.G.Check("no effect", false, () => w.EffectRunning(Panel(w)));
        }
        // At the highest grade there is nothing to merge into, so OpenMerge calls the handler
        // directly and the panel appears without its button.
        using var top = OpenMerge("weapon_6_1", "armor_6_1", 1);
        top.G.Check("grade 6 has no merge", false, () => top.Shown(Panel(top), "Child/MergeBtn"));
        top.G.Check("but lists its equals", "C0", () => Listed(top));
    }

    [Fact]
    public void A_full_bar_merges_into_the_next_grade_at_level_0_and_uses_up_every_pick()
    {
        // KP has the right grade but is never ticked, so it shows that picks are used up and not
        // the whole candidate list.
        using var w = OpenMerge("weapon_2_3", "helmet_2_1", 10, more: "KP:armor_2_1:0");
        Pick(w, 10);
        // The roll uses the fill the bar has reached when the button is pressed, so a certain
        // merge needs the bar to finish first.
        w.G.Seconds(0.3);
        w.Press(Panel(w), "Child/MergeBtn");
        w.G.Check("effect", true, () => w.EffectRunning(Panel(w)));
        // All three actions come during the effect and must change nothing: C0 is still used up,
        // no second merge starts and the panel stays open.
        w.Press(Panel(w), "Child/scroll/grid/C0/check");
        w.Press(Panel(w), "Child/MergeBtn");
        w.AskToClose(Panel(w));
        w.G.Check("cannot close", true, () => Panel(w).ActiveSelf);
        w.WaitForRoll(Panel(w));
        w.WaitForSaves();

        var d = w.Game.invenList["XY"];
        w.G.Check("next grade, same kind", true, () => d.f is "weapon_3_1" or "weapon_3_2" or "weapon_3_3");
        w.G.Check("back to level 0", 0, () => d.l);
        // The variant of the new type is drawn, so the range is read from whichever type came out.
        var range = ValueRange.Parse(w.Game.EquipmentExcels[d.f!].stat!);
        w.G.Check("new main value", true, () => d.s >= range.Min && d.s <= range.Max);
        w.G.Check("picks used up, the one unticked during the effect too", "KP,XY", () => string.Join(",", w.Game.invenList.Keys.Order()));
        w.G.Check("saved", true, () => w.Stored("invenList")!.StartsWith("{\"XY\":{\"f\":\"weapon_3_", StringComparison.Ordinal) && !w.Stored("invenList")!.Contains("\"C0\"", StringComparison.Ordinal));
        w.G.Check("count", "2/20", () => w.Popup.invenText!.Text);
        w.G.Check("told", true, () => w.L.ToastShown(EquipmentPopup.MergeSuccessText));
        // The panel now stands for a grade-3 item, and KP is grade 2, so no candidate is left to
        // list.
        w.G.Check("fresh panel for grade 3", ("", "0%"), () => (Listed(w), Bar(w).hpText!.Text));
    }

    [Fact]
    public void A_failed_merge_keeps_the_item_and_still_uses_up_the_pick()
    {
        using var w = OpenMerge("armor_1_1", "armor_1_2", 2);
        Pick(w, 1);
        // Pressed before the bar has filled: the chance is what it shows at that moment.
        var shown = Bar(w).fillAmount;
        // One grade-1 pick is worth 0.1, so this range shows that the bar has begun to move but
        // has not arrived. The roll succeeds when the draw is at most this value.
        Assert.InRange(shown, 0.001f, 0.099f);
        // The draw depends on the moment of the roll, so adding a press or a wait before this line
        // can change the outcome the test expects.
        w.Press(Panel(w), "Child/MergeBtn");
        var success = w.WaitForRoll(Panel(w)).Value <= shown;
        w.WaitForSaves();

        Assert.False(success); // this instant's draw is above the part-filled bar
        w.G.Check("unchanged", ("armor_1_1", 3), () => (w.Game.invenList["XY"].f!, w.Game.invenList["XY"].l));
        w.G.Check("pick gone, the other kept", "C1,XY", () => string.Join(",", w.Game.invenList.Keys.Order()));
        w.G.Check("saved", false, () => w.Stored("invenList")!.Contains("\"C0\"", StringComparison.Ordinal));
        w.G.Check("told", true, () => w.L.ToastShown(EquipmentPopup.MergeFailText));
    }

    /// <summary>
    /// The item starts at level 18 with ample materials, so neither the level limit nor the cost
    /// can explain a refused upgrade. The merge has to be what blocks it.
    /// </summary>
    [Fact]
    public void Until_a_merge_ends_its_item_and_its_picks_cannot_be_upgraded_sold_or_worn()
    {
        const string Rich = """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000}""";
        using var w = OpenMerge("weapon_2_1", "helmet_2_1", 10, selectedLevel: 18, userData: Rich);
        // The sale and upgrade panels were opened on the item before the merge started.
        w.PressDetail("SaleBtn");
        w.PressDetail("UpgradeBtn");
        // The merge panel is opened last but the other two stay open, which is how their buttons
        // can still be pressed on an item that is being merged.
        w.PressDetail("mergeBtn");
        Pick(w, 10);
        w.G.Seconds(0.3);
        w.Press(Panel(w), "Child/MergeBtn");
        w.G.Check("merging", true, () => w.EffectRunning(Panel(w)));

        w.Press(w.Popup.upgradePopup!, "Child/UpgradeBtn");
        w.G.Check("no attempt", false, () => w.EffectRunning(w.Popup.upgradePopup!));
        w.G.Check("nothing charged", (100000L, 100000L), () => (w.Game.userData.mineral, w.Game.userData.magicstone));
        w.Press(w.Popup.salePopup!, "Child/okBtn");
        w.G.Check("not sold", true, () => w.Game.invenList.ContainsKey("XY"));
        w.PressDetail("InstallBtn");
        w.G.Check("not worn", "", () => w.Game.heroData.wkey);

        // A pick, found in its tab, is held the same way.
        w.PressTab(3);
        w.PressSlot(w.G.Run(() => w.Popup.invenKeyList.IndexOf("C0")));
        w.G.Check("details of the pick", "C0", () => w.Popup.selectkey);
        w.PressDetail("InstallBtn");
        w.G.Check("pick not worn", "", () => w.Game.heroData.hkey);
        // The sale panel is the one opened for XY, but the selected item is now C0, so this press
        // tries to sell the pick.
        w.Press(w.Popup.salePopup!, "Child/okBtn");
        w.G.Check("pick not sold", true, () => w.Game.invenList.ContainsKey("C0"));
        // Shows that the refusals above came while the merge was still running and not after it
        // had ended.
        w.G.Check("all of it within the merge", true, () => w.EffectRunning(Panel(w)));

        w.WaitForRoll(Panel(w));
        w.WaitForSaves();
        // Leaves time for a delayed upgrade or sale to land; either would change the level, the
        // keys or the stones checked next.
        w.G.Frames(80);
        var d = w.Game.invenList["XY"];
        w.G.Check("merged to grade 3 at level 0, and it stays there", (3, 0), () => (EquipmentItems.Grade(d.f), d.l));
        w.G.Check("stored so", true, () => w.Stored("invenList")!.Contains("\"XY\":{\"f\":\"weapon_3_", StringComparison.Ordinal)
            && w.Stored("invenList")!.Contains("\"l\":0,", StringComparison.Ordinal));
        w.G.Check("every pick used up", "XY", () => string.Join(",", w.Game.invenList.Keys));
        w.G.Check("stones untouched", 100000L, () => w.Game.userData.magicstone);

        // Once the merge is over the item is free again.
        w.PressTab(1);
        // XY is the sole item left, so it is in the first slot.
        w.PressSlot(0);
        w.PressDetail("InstallBtn");
        w.G.Check("worn after the merge", "XY", () => w.Game.heroData.wkey);
    }
}
