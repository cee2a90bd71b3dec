/*
 * Tests an upgrade attempt from the panel's figures to the stored result. OpenUpgrade builds a
 * world with one item "XY" and ample materials, and opens the panel from the inventory or from the
 * worn slot. Pressing the button takes the cost at once, an effect runs, and then the roll sets
 * the level and saves. Tests therefore check the charge straight after the press, and the level
 * after WaitForRoll and WaitForSaves. Others cover closing the popup or selling the item in
 * between, and one calls EquipmentRolls directly with fixed seeds.
 */
using Dunmere.Engine;
using Dunmere.Game.Heroes;

namespace Dunmere.Game.Tests.Heroes.Equipment;

public class UpgradeTests
{
    private const string Rich = """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000}""";

    private static EquipWorld OpenUpgrade(string f, int level, float s, int rubies = 0, string? charList = null, int anvils = 0)
    {
        // The invariant format keeps a point in s, since the item text is split into fields and
        // parsed again.
        var w = new EquipWorld(WorkPanels.Items($"XY:{f}:{level}:{s.ToString(System.Globalization.CultureInfo.InvariantCulture)}"), charList: charList, userData: Rich, rubies: rubies);
        w.Open();
        if (anvils > 0)
        {
            // The copies must be in place before the panel opens, because its chance is worked out
            // from them.
            w.G.Run(() => w.Game.treasureList["4"] = anvils);
        }

        // A hero list means that XY is worn, so it is reached through the worn slot of its kind
        // and not through the inventory.
        if (charList is null)
        {
            w.OpenDetails(EquipmentItems.KindOf(f));
        }
        else
        {
            w.PressWorn(EquipmentItems.SlotOf(EquipmentItems.KindOf(f)));
        }
        // The details offer no upgrade at the highest level; the panel still shows it after the last success.
        if (level < EquipmentPopup.MaxLevel)
        {
            w.PressDetail("UpgradeBtn");
        }
        else
        {
            w.G.Run(() => w.Popup.EquipmentBtnClick(w.At(w.Detail, "Child/UpgradeBtn")));
        }

        return w;
    }

    /// <summary>
    /// Joins the icon name and amount of each cost in the order shown, such as "i_stone
    /// 169,i_magic_stone 17". At the highest level the caller skips this check.
    /// </summary>
    private static string Costs(EquipWorld w) => w.G.Run(() => string.Join(",",
        w.Popup.upgradePopup!.Find("Child/stat/cost")!.Children.Select(c => c.GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()!.SpriteName + " " + c.FindChild("num")!.GetComponent<Dunmere.Engine.Widgets.Label>()!.Text)));

    // weapon_2 costs "m:100&s:10", helmet_1 "f:50&s:5", weapon_1 "m:50&s:5"; treasure "4" adds 1 % of the chance a copy.
    [Theory]
    [InlineData("weapon_2_1", 2, 10f, 0, "공격력 : 12.5 ► 14", "i_stone 169,i_magic_stone 17", "72.3%의 확률로 강화가 성공합니다.", true)]
    [InlineData("helmet_1_1", 0, 0.01f, 0, "회피력 : 1% ► 1.12%", "i_fish 50,i_magic_stone 5", "100%의 확률로 강화가 성공합니다.", false)]
    [InlineData("weapon_1_1", 3, 10f, 2, "공격력 : 14 ► 15.7", "i_stone 110,i_magic_stone 11", "62.6%의 확률로 강화가 성공합니다.", true)]
    [InlineData("armor_1_1", 20, 100f, 0, "체력 : 864", "", EquipmentPopup.UpgradeMaxText, false)]
    [InlineData("helmet_1_1", 20, 0.01f, 0, "회피력 : 0", "", EquipmentPopup.UpgradeMaxText, false)]
    public void The_panel_shows_the_value_now_and_next_the_grown_cost_and_the_chance(string f, int level, float s, int anvils,
        string up, string costs, string chance, bool plus)
    {
        using var w = OpenUpgrade(f, level, s, rubies: 30, anvils: anvils);
        var panel = w.Popup.upgradePopup!;
        w.G.Check("value line", up, () => w.Text(panel, "Child/stat/up"));
        if (level < EquipmentPopup.MaxLevel)
        {
            w.G.Check("costs", costs, () => Costs(w));
        }

        w.G.Check("chance", chance, () => w.Text(panel, "Child/successbg/succes"));
        w.G.Check("extra chance offered", plus, () => w.Shown(panel, "Child/plus"));
        w.G.Check("button", level < EquipmentPopup.MaxLevel, () => w.Shown(panel, "Child/UpgradeBtn"));
    }

    [Fact]
    public void The_extra_chance_shows_five_points_more_and_is_charged_with_the_attempt()
    {
        // Thirty rubies are exactly the price of one extra chance, so the balance must fall to 0
        // and a second extra cannot be paid for.
        using var w = OpenUpgrade("weapon_1_1", 3, 10f, rubies: 30);
        var panel = w.Popup.upgradePopup!;
        w.Press(panel, "Child/plus/check");
        w.G.Check("on", "66.4%의 확률로 강화가 성공합니다.", () => w.Text(panel, "Child/successbg/succes"));
        w.Press(panel, "Child/plus/check");
        w.G.Check("off", "61.4%의 확률로 강화가 성공합니다.", () => w.Text(panel, "Child/successbg/succes"));
        w.Press(panel, "Child/plus/check");

        w.Press(panel, "Child/UpgradeBtn");
        w.G.Check("extra paid in rubies", 0, () => w.Game.RB);
        // Unticking during the effect must not lower the chance already paid for: 0.85³ + 0.05 =
        // 0.6641.
        w.Press(panel, "Child/plus/check");
        w.G.Check("the paid roll keeps its extra", 0.6641f, () => MathF.Round(w.Popup.successRate, 4));
        w.WaitForRoll(panel);
        w.WaitForSaves();
        w.G.Check("rubies on the backend", 0, () => w.L.Balance("RB"));
        // Whether the roll wins or loses, the item ends at level 2 or above, where the chance is
        // below 100 %. The missing rubies are what hides the offer.
        w.G.Check("too poor for another extra", false, () => w.Shown(panel, "Child/plus"));
    }

    [Fact]
    public void During_the_1_6_s_effect_the_panel_cannot_close_and_a_second_press_does_nothing()
    {
        // Level 0 always succeeds.
        using var w = OpenUpgrade("weapon_1_1", 0, 10f);
        var panel = w.Popup.upgradePopup!;
        // The time is read before the press, so the measured span is the click's delay plus the
        // 1.6 s effect, about 1.7 s; the upper bound leaves room for whole frames.
        var pressedAt = w.G.Run(() => w.World.Clock.Now);
        w.Press(panel, "Child/UpgradeBtn");
        w.G.Check("materials taken at once", (100000L - 50, 100000L - 5), () => (w.Game.userData.mineral, w.Game.userData.magicstone));
        w.Press(panel, "Child/UpgradeBtn");
        w.G.Check("charged once", 100000L - 50, () => w.Game.userData.mineral);
        w.Press(panel, "Child/CloseBtn");
        w.G.Check("cannot close", true, () => panel.ActiveSelf);
        w.WaitForRoll(panel);
        // The button's message arrives 0.1 s after the click.
        Assert.InRange((w.G.Run(() => w.World.Clock.Now) - pressedAt).TotalSeconds, 1.69, 1.75);
        w.WaitForSaves();

        w.G.Check("level up", 1, () => w.Game.invenList["XY"].l);
        w.G.Check("inventory saved", true, () => w.Stored("invenList")!.Contains("\"l\":1,", StringComparison.Ordinal));
        w.G.Check("materials saved", true, () => w.Stored("userData")!.Contains($"\"mineral\":{100000 - 50},", StringComparison.Ordinal));
        w.G.Check("told", true, () => w.L.ToastShown(EquipmentPopup.UpgradeSuccessText));
        // At level 1 the costs are 50 × 1.3 = 65 and 5 × 1.3 = 6.5, which is shown as 6. The
        // chance is 85 %.
        w.G.Check("panel refreshed", ("85%의 확률로 강화가 성공합니다.", "i_stone 65,i_magic_stone 6"), () => (w.Text(panel, "Child/successbg/succes"), Costs(w)));
        w.G.Check("details refreshed", "레벨 : 1", () => w.Text(w.Detail, "Child/level"));
        w.Press(panel, "Child/CloseBtn");
        w.G.Check("closes after the result", false, () => panel.ActiveSelf);
    }

    [Fact]
    public void A_roll_on_the_worn_weapon_saves_the_rolled_level_counts_the_failure_and_updates_the_worn_slot()
    {
        // The item is worn, so the result has to reach the worn slot and the posted stat as well
        // as the inventory.
        using var w = OpenUpgrade("weapon_1_1", 19, 10f, charList: """{"1":{"wkey":"XY"}}""");
        var panel = w.Popup.upgradePopup!;
        w.Press(panel, "Child/UpgradeBtn");
        w.WaitForRoll(panel);
        w.WaitForSaves();

        // 4.6 % at level 19: this instant's draw fails, and the draw for a lost level keeps it.
        const int level = 19;
        w.G.Check("rolled level", level, () => w.Game.invenList["XY"].l);
        w.G.Check("saved", true, () => w.Stored("invenList")!.Contains($"\"l\":{level},", StringComparison.Ordinal));
        w.G.Check("failure counted", 1, () => w.Popup.failNum);
        w.G.Check("told", true, () => w.L.ToastShown(EquipmentPopup.UpgradeFailText));
        w.G.Check("worn slot level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), () => w.Text(w.Root, "Child/wear/item0/level"));
        w.G.Check("stat posted", (int?)w.ExpectedStat, () => w.StatPosted);
    }

    [Fact]
    public void After_a_failure_a_level_is_lost_as_often_as_the_chance_and_never_below_1()
    {
        int failures = 0, losses = 0;
        for (var seed = 1; seed <= 4000; seed++)
        {
            // The seeds are fixed, so the count is the same on each run. At 0.614 about 1,540 of
            // the 4,000 rolls fail, and a failed roll leaves the item at level 3 or drops it to 2.
            var (success, level) = EquipmentRolls.UpgradeRoll(new GameRandom(seed), 3, 0.614f, 0.614f);
            if (success)
            {
                continue;
            }

            failures++;
            losses += level == 2 ? 1 : 0;
            // With a success chance of 0 and a loss chance of 1 the item would drop from level 1
            // if nothing stopped it.
            Assert.Equal(1, EquipmentRolls.UpgradeRoll(new GameRandom(seed), 1, 0f, 1f).Level);
        }
        Assert.InRange(losses / (double)failures, 0.57, 0.66);
        // Level 0 stays at 0; the lower limit must not lift it to 1.
        Assert.Equal(0, EquipmentRolls.LevelAfterLoss(0));
        // 0.85² is 0.7225, and the second argument of 3 accounts for the other 0.03, a point for
        // each unit.
        Assert.Equal(0.7525f, EquipmentRolls.UpgradeChance(2, 3, null, new Dunmere.Game.Core.DataTables()), 4);
        Assert.True(Enumerable.Range(1, 500).All(seed => EquipmentRolls.UpgradeRoll(new GameRandom(seed), 0, 1f, 1f).Success));
    }

    // 0.0 press, cost taken | 0.3 the popup goes | the paid attempt rolls and saves at the close
    [Theory]
    [InlineData("close button")]
    [InlineData("scene change")]
    public void An_attempt_paid_for_is_rolled_and_saved_when_the_popup_goes_during_the_effect(string how)
    {
        using var w = OpenUpgrade("weapon_1_1", 0, 10f);
        w.Press(w.Popup.upgradePopup!, "Child/UpgradeBtn");
        // Read after the press, so it is the amount with the cost already taken and the stored
        // record must match it.
        var mineral = w.Game.userData.mineral;
        w.G.Check("paid", true, () => mineral < 100000);
        w.LeaveDuringEffect(how);

        // Level 0 always succeeds.
        w.G.Check("level raised", 1, () => w.Game.invenList["XY"].l);
        w.G.Check("level stored", true, () => w.Stored("invenList")!.Contains("\"l\":1,", StringComparison.Ordinal));
        w.G.Check("cost stored", true, () => w.Stored("userData")!.Contains($"\"mineral\":{mineral},", StringComparison.Ordinal));
        // If the effect's own end still rolled after the popup had gone, the level would reach 2
        // within these frames.
        w.G.Frames(80);
        w.G.Check("rolled once", 1, () => w.Game.invenList["XY"].l);
    }

    [Fact]
    public void An_item_waiting_for_its_paid_roll_can_be_neither_sold_nor_merged_away()
    {
        using var w = new EquipWorld(WorkPanels.Items("XY:helmet_2_1:0", "W1:weapon_2_1:0"), userData: Rich);
        w.Open();
        w.OpenDetails(EquipmentItems.Helmet);
        // The sale panel is opened before the attempt starts, so its confirm button can be pressed
        // while the roll is pending.
        w.PressDetail("SaleBtn");
        w.PressDetail("UpgradeBtn");
        w.Press(w.Popup.upgradePopup!, "Child/UpgradeBtn");
        w.G.Check("attempt running", true, () => w.EffectRunning(w.Popup.upgradePopup!));
        // Taken after the attempt's cost, so a sale credited later would show as a difference.
        var stones = w.Game.userData.magicstone;

        w.Press(w.Popup.salePopup!, "Child/okBtn");
        w.G.Check("not sold", true, () => w.Game.invenList.ContainsKey("XY"));
        // The weapon's merge offers the helmet as a pick; picked, it starts nothing.
        w.OpenDetails(EquipmentItems.Weapon);
        w.PressDetail("mergeBtn");
        w.Press(w.Popup.mergePopup!, "Child/scroll/grid/XY/check");
        w.Press(w.Popup.mergePopup!, "Child/MergeBtn");
        w.G.Check("no merge", false, () => w.EffectRunning(w.Popup.mergePopup!));
        // Without this check the refusals could have come after the roll, when they would prove
        // nothing about the lock.
        w.G.Check("still within the attempt", true, () => w.EffectRunning(w.Popup.upgradePopup!));

        w.WaitForRoll(w.Popup.upgradePopup!);
        w.WaitForSaves();
        // Level 0 always succeeds.
        w.G.Check("the paid level is there", 1, () => w.Game.invenList["XY"].l);
        w.G.Check("and stored", true, () => w.Stored("invenList")!.Contains("\"XY\":{\"f\":\"helmet_2_1\",\"l\":1,", StringComparison.Ordinal));
        w.G.Check("no sale credited", stones, () => w.Game.userData.magicstone);
    }
}
