/*
 * Tests upgrading a hero's stats in the detail panel: the cost and chance shown, the charge, the
 * delayed roll and what gets saved. Most tests start from OpenOnAttack, which opens hero 1 with
 * the attack stat picked at a given level. A press on up takes the materials at once and starts a
 * 1.6 s effect; the roll, the level change and the save come when the effect ends or when the
 * popup goes. The tests cannot choose a roll, so they either recompute it from the clock or use
 * level 0, where the chance is 100 %.
 */
using System.Globalization;
using Dunmere.Engine;
using Dunmere.Game.Combat;
using Dunmere.Game.Heroes;

namespace Dunmere.Game.Tests.Heroes;

public class HeroUpgradeTests
{
    /// <summary>
    /// Covers even the dearest case below, 9393 mineral at level 99, so a shortage arises only
    /// where a test asks for one.
    /// </summary>
    private const string Rich = """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000}""";

    /// <summary>
    /// Attack is the stat picked when the panel opens, so no stat needs pressing. The caller owns
    /// the returned world and must dispose it.
    /// </summary>
    private static HeroWorld OpenOnAttack(int level, string userData = Rich, int rubies = 0)
    {
        var w = new HeroWorld(userData: userData, charList: "{\"1\":{\"atk\":" + level.ToString(CultureInfo.InvariantCulture) + "}}", rubies: rubies);
        w.Open();
        w.PressRow("1");
        return w;
    }

    // The cost rule on a fixed row, "m:75&s:4", whatever the shipped table asks.
    [Theory]
    [InlineData(0, "75", "확률 : 100%")]
    [InlineData(1, "79", "확률 : 97.2%")]
    [InlineData(3, "87", "확률 : 91.8%")]
    [InlineData(10, "122", "확률 : 75.3%")]
    [InlineData(50, "860", "확률 : 24.2%")]
    [InlineData(99, "9393", "확률 : 6%")]
    public void An_upgrade_charges_the_shown_cost_and_rolls_once_against_the_shown_chance(int level, string mineralShown, string chanceShown)
    {
        // 0.0 press up | 0.0-1.6 effect, detail cannot close | 1.6 reseed from the clock, roll, save
        using var w = OpenOnAttack(level);
        w.G.Run(() =>
        {
            // The row is replaced by a changed copy, and the panel keeps showing the old cost
            // until refreshUpgrade runs.
            w.Game.CharExcels["1"] = w.Game.CharExcels["1"] with { atkcost = "m:75&s:4" };
            w.Popup.refreshUpgrade();
        });
        // The expected costs follow 75 * 1.05^level, rounded: level 10 gives 122.17, shown as 122.
        w.G.Check("mineral cost", mineralShown, () => w.Text(w.Upgrade, "cost/cost1/num"));
        // The expected chances follow 100 * 0.972^level to one decimal: level 3 gives 91.8 and
        // level 10 gives 75.3.
        w.G.Check("chance", chanceShown, () => w.Text(w.Upgrade, "rate"));
        w.G.Check("level line", $"레벨 : {level}", () => w.Text(w.Upgrade, "stat/level"));
        var stonesShown = int.Parse(w.Text(w.Upgrade, "cost/cost2/num")!, CultureInfo.InvariantCulture);
        // Read before the press, because a success changes the level and a failure changes
        // failNum, and both move the rate.
        var chance = w.Popup.successRate;

        w.PressUp();
        w.G.Check("mineral charged at once", 100000 - int.Parse(mineralShown, CultureInfo.InvariantCulture), () => w.Game.userData.mineral);
        w.G.Check("magic stones charged at once", 100000L - stonesShown, () => w.Game.userData.magicstone);
        w.G.StepUntil("effect over", () => !w.EffectRunning, 80);
        // The roll is seeded from the clock when the effect ends. Reading the time right here,
        // before more frames pass, lets the next line repeat the same draw; a later reading would
        // give another seed.
        var rolledAt = w.G.Run(() => w.World.Clock.Now);
        var draw = new GameRandom(BattleRandom.SeedOf(rolledAt)).Value;
        // A draw equal to the chance still succeeds, and the comparison has to match the popup's
        // for the expected outcome to hold.
        var success = draw <= chance;
        w.WaitForSaves();

        w.G.Check("level after the roll", success ? level + 1 : level, () => w.Game.charList["1"].atk);
        w.G.Check("failures counted", success ? 0 : 1, () => w.Popup.failNum);
        // Materials are spent whatever the roll gives, so they are stored after a failure too.
        w.G.Check("materials stored", true, () => w.Stored("userData")!.Contains($"\"mineral\":{w.Game.userData.mineral}", StringComparison.Ordinal));
        // After a failure the stored list must not hold the next level.
        w.G.Check("level stored only on success", success, () => w.Stored("charList")!.Contains($"\"atk\":{level + 1}", StringComparison.Ordinal));
        w.G.Check("toast", true, () => w.L.ToastShown(success ? CharacterPopup.SuccessText : CharacterPopup.FailText));
        if (success)
        {
            w.G.Check("stat posted", (int?)w.ExpectedStat, () => w.StatPosted);
        }
    }

    [Fact]
    public void Two_failures_raise_the_next_chance_by_two_points_until_another_stat_is_picked()
    {
        using var w = OpenOnAttack(10);
        // Set by hand, because the clock decides each roll and two failures in a row cannot be
        // ordered.
        w.G.Run(() => w.Popup.failNum = 2);
        w.G.Run(() => w.Popup.refreshUpgrade());
        // 75.3 at level 10 plus one point for each of the two failures.
        w.G.Check("chance", "확률 : 77.3%", () => w.Text(w.Upgrade, "rate"));
        // PressStat counts from 1 like the item names, while selected counts from 0: item2 is HP,
        // selected 1.
        w.PressStat(2);
        w.G.Check("failures forgotten", 0, () => w.Popup.failNum);
        w.G.Check("HP picked", 1, () => w.Popup.selected);
        w.G.Check("HP focused", true, () => w.Shown(w.Upgrade, "grid/item2/focus"));
        w.G.Check("attack unfocused", false, () => w.Shown(w.Upgrade, "grid/item1/focus"));
    }

    [Fact]
    public void During_the_effect_the_panel_cannot_close_up_does_nothing_and_the_stat_stays_picked()
    {
        using var w = OpenOnAttack(0);
        w.PressUp();
        // Taken after the first charge, so a second charge would show as a difference.
        var afterOneCharge = w.Game.userData.mineral;
        w.G.Check("effect running", true, () => w.EffectRunning);

        w.PressUp();
        w.G.Check("charged once", afterOneCharge, () => w.Game.userData.mineral);
        // The roll applies to the picked stat, so switching now would give the paid level to
        // defence.
        w.PressStat(3);
        w.G.Check("stat not switched", 0, () => w.Popup.selected);
        w.PressDetailClose();
        w.G.Check("panel refuses to close", true, () => w.Detail.ActiveSelf);

        w.G.StepUntil("effect over", () => !w.EffectRunning, 80);
        // Level 0 succeeds at 100 %, so the rise is certain.
        w.G.Check("the paid stat rose", 1, () => w.Game.charList["1"].atk);
        w.G.Check("defence untouched", 0, () => w.Game.charList["1"].def);
        w.G.Frames(2);
        w.PressDetailClose();
        w.G.Check("closes after the result", false, () => w.Detail.ActiveSelf);
    }

    [Fact]
    public void The_effect_lasts_1_6_s()
    {
        using var w = OpenOnAttack(0);
        w.PressUp();
        // Press steps 6 frames after the click; the message arrives 0.1 s after it.
        w.G.Seconds(1.6 - 0.15 - 0.05);
        // The two waits split the time around the end: 1.4 s first, then 0.15 s more, 1.55 s in
        // all on top of the frames the press itself stepped.
        w.G.Check("still running at 1.5 s", true, () => w.EffectRunning);
        w.G.Seconds(0.15);
        w.G.Check("over after 1.6 s", false, () => w.EffectRunning);
    }

    [Fact]
    public void A_stat_at_the_cap_offers_no_cost_chance_or_upgrade()
    {
        using var w = OpenOnAttack(100);
        w.G.Check("row", "Lv. Max(100)", () => w.Text(w.Upgrade, "grid/item1/level"));
        w.G.Check("level line", "레벨 : Max(100)", () => w.Text(w.Upgrade, "stat/level"));
        w.G.Check("no cost", false, () => w.Shown(w.Upgrade, "cost"));
        w.G.Check("no chance", false, () => w.Shown(w.Upgrade, "rate"));
        w.G.Check("no button", false, () => w.Shown(w.Upgrade, "up"));
        w.G.Check("one value only", "강화 : 1515.1", () => w.Text(w.Upgrade, "stat/uptext"));
        // The button is hidden and cannot be pressed, so the handler is called directly to show
        // that it checks the cap itself.
        w.G.Run(() => w.Popup.upClick(w.Upgrade.FindChild("up")!));
        // As long as other tests allow for the effect to end, so a roll that had started would
        // have landed by now.
        w.G.Frames(80);
        w.G.Check("never passes the cap", 100, () => w.Game.charList["1"].atk);
        w.G.Check("other stats still open", "Lv. 0", () => w.Text(w.Upgrade, "grid/item2/level"));
    }

    [Fact]
    public void A_hero_not_owned_shows_level_0_without_chance_or_button()
    {
        // Hero 4 has no entry in charList, so its level reads as 0; the cost is still shown, but
        // nothing can be rolled.
        using var w = new HeroWorld();
        w.Open();
        w.PressRow("4");
        w.G.Check("row", "Lv. 0", () => w.Text(w.Upgrade, "grid/item1/level"));
        w.G.Check("cost shown", true, () => w.Shown(w.Upgrade, "cost"));
        w.G.Check("no chance", false, () => w.Shown(w.Upgrade, "rate"));
        w.G.Check("no button", false, () => w.Shown(w.Upgrade, "up"));
    }

    // Entries of one currency are added up: 100 and 100 mineral need 200, not 100 twice.
    [Theory]
    [InlineData("r:10&m:100", """{"mineral":0,"fish":0}""", 1000, CharacterPopup.NotEnoughMaterialText)]
    [InlineData("r:10&m:100", """{"mineral":0,"fish":0}""", 0, CharacterPopup.NotEnoughMaterialText)]
    [InlineData("r:10&m:100", Rich, 0, CharacterPopup.NotEnoughRubyText)]
    [InlineData("m:100&m:100", """{"mineral":150}""", 0, CharacterPopup.NotEnoughMaterialText)]
    [InlineData("r:10&r:10", Rich, 15, CharacterPopup.NotEnoughRubyText)]
    public void A_shortage_opens_its_shop_dialog_and_charges_nothing(string costText, string userData, int rubies, string dialog)
    {
        // The cases also fix the order of the dialogs: when both rubies and mineral are short, as
        // in the second one, the material dialog wins.
        using var w = OpenOnAttack(0, userData, rubies);
        w.G.Run(() =>
        {
            w.Game.CharExcels["1"] = w.Game.CharExcels["1"] with { atkcost = costText };
            w.Popup.refreshUpgrade();
        });
        // Taken before the press; with two entries in the cost, the first must not be charged when
        // the total is not covered.
        var mineral = w.Game.userData.mineral;
        w.PressUp();
        w.G.Check("dialog", dialog, () => w.L.DialogText());
        w.G.Check("no effect", false, () => w.EffectRunning);
        w.G.Check("no rubies taken", rubies, () => w.Game.RB);
        w.G.Check("no mineral taken", mineral, () => w.Game.userData.mineral);
    }

    [Fact]
    public void Two_entries_of_one_currency_that_the_stock_covers_together_are_both_charged()
    {
        // 200 is exactly the sum of both entries, so this is the smallest stock that passes, and
        // it must end at 0.
        using var w = OpenOnAttack(0, """{"mineral":200}""");
        w.G.Run(() =>
        {
            w.Game.CharExcels["1"] = w.Game.CharExcels["1"] with { atkcost = "m:100&m:100" };
            w.Popup.refreshUpgrade();
        });
        w.PressUp();
        w.G.Check("both taken", 0L, () => w.Game.userData.mineral);
        w.G.Check("effect", true, () => w.EffectRunning);
    }

    // 0.0 press up, materials taken | 0.3 the popup goes | 1.6 would have rolled: the roll happens at the close
    [Theory]
    [InlineData("close button")]
    [InlineData("scene change")]
    public void An_upgrade_paid_for_is_rolled_and_saved_when_the_popup_goes_during_the_effect(string how)
    {
        using var w = OpenOnAttack(0);
        w.PressUp();
        var mineral = w.Game.userData.mineral;
        w.G.Check("paid", true, () => mineral < 100000);
        // The close button closes only the popup, while loading the scene takes the whole lobby
        // away; the paid roll has to survive both.
        if (how == "close button")
        {
            w.L.Press(w.At(w.Root, "Child/CloseBtn"), "popup close");
        }
        else
        {
            w.G.Run(() => w.World.Scenes.LoadScene("Roby"));
        }

        w.G.Frames(2);
        w.WaitForSaves();

        // Level 0 rolls at 100 %: the paid level is there whenever the roll happens.
        w.G.Check("level raised", 1, () => w.Game.charList["1"].atk);
        w.G.Check("level stored", true, () => w.Stored("charList")!.Contains("\"atk\":1", StringComparison.Ordinal));
        w.G.Check("materials stored", true, () => w.Stored("userData")!.Contains($"\"mineral\":{mineral}", StringComparison.Ordinal));
        w.G.Check("stat posted", (int?)w.ExpectedStat, () => w.StatPosted);
        // Runs past the moment the effect would have ended: a roll still pending there would be a
        // second one and could raise the level to 2.
        w.G.Frames(80);
        w.G.Check("rolled once", 1, () => w.Game.charList["1"].atk);
    }
}
