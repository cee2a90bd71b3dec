/*
 * Checks upgrades of house and guardian stats: the figures on a row, the delayed payment and roll,
 * the free next house, and what happens when something is missing. A press on an up button starts
 * an effect; about 1.7 s later the cost is taken, a random number seeded from the clock is
 * compared with the success chance, and the level or the count of failures goes up. Tests
 * therefore step until the effect ends, then wait for saves before reading stored text.
 * successRate and failNum are indexed by the stat's row, and some tests plant values there and
 * call houseDetails to redraw.
 */
using System.Globalization;
using Dunmere.Engine;
using Dunmere.Game.Base;
using Dunmere.Game.Combat;

namespace Dunmere.Game.Tests.Base;

public class HouseUpgradeTests
{
    /// <summary>
    /// Builds the owned list for item 1 with a single stat set, as in {"1":{"hp":5}}; stats left
    /// out count as level 0.
    /// </summary>
    private static string Levels(string stat, int level) =>
        "{\"1\":{\"" + stat + "\":" + level.ToString(CultureInfo.InvariantCulture) + "}}";

    // House 1: HP 1000 for "m:40&w:40"; guardian 1: attack interval 1.5.
    [Theory]
    [InlineData(0, 0, "체력 Lv 0 : 1000 ► 1200", "확률 : 100%", "40")]
    [InlineData(3, 0, "체력 Lv 3 : 1728 ► 2073.6", "확률 : 59.3%", "88")]
    [InlineData(5, 0, "체력 Lv 5 : 2488.3 ► 2986", "확률 : 41.8%", "149")]
    [InlineData(5, 2, "체력 Lv 5 : 2488.3 ► 2986", "확률 : 43.8%", "149")]
    public void A_row_shows_value_chance_and_cost_at_its_level(int level, int fails, string label, string chance, string mineral)
    {
        // The expected figures grow by a fixed factor per level. HP times 1.2: 1000 × 1.2³ = 1728,
        // then 2073.6. Cost times 1.3: 40 × 1.3³ = 87.88, shown as 88. Chance times 0.84: 0.84³ =
        // 0.593 and 0.84⁵ = 0.418.
        using var w = new BaseWorld(houseList: Levels("hp", level));
        w.OpenHouses();
        w.PressHouse("1");
        // The streak is written straight into the array, so the panel has to be redrawn before the
        // row can show it; two failures lift 41.8% to 43.8%.
        w.G.Run(() =>
        {
            w.House.failNum[0] = fails;
            w.House.houseDetails();
        });
        w.G.Check("label", label, () => w.Text(w.HouseDetail, "Child/statBg/hp"));
        w.G.Check("chance", chance, () => w.Text(w.HouseDetail, "Child/statBg/hp/rate"));
        w.G.Check("mineral", mineral, () => w.Text(w.HouseDetail, "Child/statBg/hp/cost/cost1/num"));
        w.G.Check("wood icon from the lobby counter", "i_wood", () => w.G.Run(() =>
            w.At(w.HouseDetail, "Child/statBg/hp/cost/cost2").GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()!.SpriteName));
        // Defence is at level 0 with no failures of its own, so it must stay at 100% even when the
        // HP row has a lower chance or a streak.
        w.G.Check("defence row uses its own slot", "확률 : 100%", () => w.Text(w.HouseDetail, "Child/statBg/def/rate"));
    }

    [Fact]
    public void A_stat_at_level_20_shows_its_value_only_and_treasures_change_the_shown_values()
    {
        // Attack is at the top level while the other rows are at 0, so one panel shows a finished
        // row next to a running one.
        using var w = new BaseWorld(guardianList: """{"1":{"atk":20}}""", treasureList: """{"13":10}""");
        w.OpenHouses();
        w.PressGuardian("1");
        w.G.Check("max label", "공격력 Lv Max : 575.1", () => w.Text(w.GuardianDetail, "Child/statBg/atk"));
        w.G.Check("no up", false, () => w.Shown(w.GuardianDetail, "Child/statBg/atk/up"));
        w.G.Check("no chance", false, () => w.Shown(w.GuardianDetail, "Child/statBg/atk/rate"));
        w.G.Check("no cost", false, () => w.Shown(w.GuardianDetail, "Child/statBg/atk/cost"));
        // 1.5 less 10 copies × 1 %.
        w.G.Check("interval reduced", "일반 공격 쿨타임 Lv 0 : 1.35 ► 1.3", () => w.Text(w.GuardianDetail, "Child/statBg/aspd"));
        // Hiding the chance and cost of the finished row must not carry over to the row below.
        w.G.Check("the next row shows its chance", "확률 : 100%", () => w.Text(w.GuardianDetail, "Child/statBg/aspd/rate"));
    }

    [Theory]
    [InlineData("house", "hp", 0)]
    [InlineData("house", "def", 19)]
    [InlineData("guardian", "ctime", 5)]
    [InlineData("guardian", "atk", 12)]
    public void An_upgrade_pays_after_1_6_s_then_rolls_once_from_the_clock_and_saves(string kind, string stat, int level)
    {
        // 0.0 press | 0.1 message: effect on, panel cannot close | 1.7 pay, reseed from the clock, roll, save
        var house = kind == "house";
        // The rich player can pay whatever the row asks, so the outcome depends on the roll alone.
        using var w = house
            ? new BaseWorld(userData: BaseWorld.Rich, houseList: Levels(stat, level))
            : new BaseWorld(userData: BaseWorld.Rich, guardianList: Levels(stat, level));
        w.OpenHouses();
        var detail = house ? w.HouseDetail : w.GuardianDetail;
        if (house)
        {
            w.PressHouse("1");
        }
        else
        {
            w.PressGuardian("1");
        }

        // Row order gives the slot: hp and atk are 0, def and aspd are 1, and what remains, ctime
        // here, is 2.
        var slot = stat switch { "hp" or "atk" => 0, "def" or "aspd" => 1, _ => 2 };
        // Read before the press, since the outcome changes the level or the streak and with it
        // this chance.
        var chance = w.G.Run(() => w.House.successRate[slot]);
        var before = w.G.Run(() => (w.Game.userData.mineral, w.Game.userData.wood, w.Game.userData.fish, w.Game.userData.magicstone));
        // Adds up the numbers on the row across all its currencies. The payment is checked against
        // the same kind of sum, so the test needs no knowledge of which material is asked for.
        var costs = w.G.Run(() => w.At(detail, $"Child/statBg/{stat}/cost").Children
            .Select(c => int.Parse(c.FindChild("num")!.GetComponent<Dunmere.Engine.Widgets.Label>()!.Text, CultureInfo.InvariantCulture)).Sum());
        var effectPath = house ? "Child/Image/PurpleWarpGate" : "Child/BlueWarpGate";

        w.PressUp(detail, stat);
        w.G.Check("effect on", true, () => w.Shown(detail, effectPath));
        // A second press while the effect runs must not start a second upgrade; the check that the
        // cost was taken once depends on it.
        w.PressUp(detail, stat);
        w.PressClose(detail);
        w.G.Check("panel refuses to close", true, () => detail.ActiveSelf);
        // 1.15 s further on, kept short of the full 1.6 to allow for the frames used by the
        // presses, the effect must still be running and nothing may be paid.
        w.G.Seconds(1.6 - 0.3 - 0.15);
        w.G.Check("still running", true, () => w.Shown(detail, effectPath));
        w.G.Check("nothing paid yet", before, () => w.G.Run(() => (w.Game.userData.mineral, w.Game.userData.wood, w.Game.userData.fish, w.Game.userData.magicstone)));
        // Steps frame by frame and stops on the first one without the effect, so the clock still
        // shows the instant from which the roll was seeded.
        w.G.StepUntil("effect over", () => !w.Shown(detail, effectPath), 6);
        // Repeats the game's roll: same seed from the same clock time, first value of a fresh
        // generator. It has to come before WaitForSaves, which may move the clock on.
        var draw = new GameRandom(BattleRandom.SeedOf(w.G.Run(() => w.World.Clock.Now))).Value;
        // A draw equal to the chance still succeeds. The test accepts either outcome and derives
        // the expected level, streak, toast and saved list from this.
        var success = draw <= chance;
        w.WaitForSaves();

        var after = w.G.Run(() => w.Game.userData.mineral + w.Game.userData.wood + w.Game.userData.fish + w.Game.userData.magicstone);
        // The cost is gone whether the roll succeeded or failed.
        w.G.Check("paid once", before.mineral + before.wood + before.fish + before.magicstone - costs, () => after);
        var levelNow = w.G.Run(() => house
            ? stat == "hp" ? w.Game.houseList["1"].hp : w.Game.houseList["1"].def
            : stat == "atk" ? w.Game.guardianList["1"].atk : w.Game.guardianList["1"].ctime);
        w.G.Check("level after the roll", success ? level + 1 : level, () => levelNow);
        w.G.Check("failures in a row", success ? 0 : 1, () => w.House.failNum[slot]);
        w.G.Check("materials stored", true, () => w.Stored("userData")!.Contains($"\"mineral\":{w.Game.userData.mineral}", StringComparison.Ordinal));
        var list = w.Stored(house ? "houseList" : "guardianList");
        // A failure changes no level, so the stored list must not show the next one; the materials
        // above are saved in both cases.
        w.G.Check("level stored only on success", success, () => list?.Contains($"\"{stat}\":{level + 1}", StringComparison.Ordinal) ?? false);
        w.G.Check("toast", true, () => w.L.ToastShown(success ? HousePopup.SuccessText : HousePopup.FailText));
        w.G.Check("chance shown again", true, () => w.Shown(detail, $"Child/statBg/{stat}/rate"));
        // Gives the panel two frames after the outcome before the close button is tried again.
        w.G.Frames(2);
        w.PressClose(detail);
        w.G.Check("closes after the outcome", false, () => detail.ActiveSelf);
    }

    // The roll is drawn from the clock at the outcome: the clock is held at an instant whose draw
    // is what the step wants, then goes on with the frames.
    private static void UpgradeWithDraw(BaseWorld w, string stat, Func<float, float, bool> wanted, string what)
    {
        // Serves the house panel only, where hp is row 0 and def is row 1.
        var slot = stat == "hp" ? 0 : 1;
        var chance = w.G.Run(() => w.House.successRate[slot]);
        var start = w.G.Run(() => w.World.Clock.UtcNow);
        var offset = w.G.Run(() => w.World.Clock.LocalOffset);
        // Tries the next 100 seconds millisecond by millisecond and takes the first whose draw
        // suits the caller; First throws if none does. The offset is added because the roll is
        // seeded from local time, not UTC.
        var at = Enumerable.Range(0, 100_000).Select(ms => start.AddMilliseconds(ms))
            .First(t => wanted(new GameRandom(BattleRandom.SeedOf(DateTime.SpecifyKind(t + offset, DateTimeKind.Unspecified))).Value, chance));
        // The clock stands still at the chosen instant while the effect runs on by frames, so the
        // seed is the same on whichever frame the outcome falls.
        w.G.Run(() => w.World.Clock.UseSource(() => at));
        w.PressUp(w.HouseDetail, stat);
        // Eighty frames are 2 s, enough for an effect that ends after about 1.7 s.
        w.G.StepUntil(what + ": effect over", () => !w.HouseEffect, 80);
        // Lets the clock run again from that instant, so the next call searches onward from a
        // moving time.
        w.G.Run(() => w.World.Clock.SetUtc(at));
        w.WaitForSaves();
    }

    // Two failures, a success, then one more press whose draw lies between the chance without the
    // failures' bonus and the chance with one failure's: it fails, and the chance shown has no bonus.
    [Fact]
    public void After_a_success_the_next_upgrade_rolls_without_the_fail_streaks_bonus()
    {
        using var w = new BaseWorld(userData: BaseWorld.Rich, houseList: Levels("hp", 5));
        w.OpenHouses();
        w.PressHouse("1");
        var fresh = w.G.Run(() => w.House.successRate[0]);

        // The margin of 0.05 is wider than the bonus of two failures, about 0.02, so these draws
        // fail whether or not a bonus is counted.
        UpgradeWithDraw(w, "hp", static (draw, chance) => draw > chance + 0.05f, "failure 1");
        UpgradeWithDraw(w, "hp", static (draw, chance) => draw > chance + 0.05f, "failure 2");
        w.G.Check("still level 5", 5, () => w.Game.houseList["1"].hp);
        w.G.Check("two failures in a row", 2, () => w.House.failNum[0]);
        var streak = w.G.Run(() => w.House.successRate[0]);
        w.G.Check("their bonus in the chance", () => MathF.Abs(streak - fresh - (2 * HousePopup.FailBonus)) < 1e-5f, () => streak);
        w.G.Check("and on the row", "확률 : 43.8%", () => w.Text(w.HouseDetail, "Child/statBg/hp/rate"));

        UpgradeWithDraw(w, "hp", static (draw, chance) => draw <= chance, "success");
        w.G.Check("level 6", 6, () => w.Game.houseList["1"].hp);
        w.G.Check("streak over", 0, () => w.House.failNum[0]);
        // Asks the rule itself for level 6 with no failures, to have a figure that does not pass
        // through the panel's arrays.
        var level6 = w.G.Run(() => HousePopup.SuccessChance(6, 0, "", w.Game.treasureList, w.Game.Tables));
        var after = w.G.Run(() => w.House.successRate[0]);
        w.G.Check("level 6's own chance", () => MathF.Abs(after - level6) < 1e-5f, () => after);
        w.G.Check("shown without a bonus", "확률 : " + (level6 * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%", () => w.Text(w.HouseDetail, "Child/statBg/hp/rate"));

        // A draw in this narrow band fails at the plain chance but would succeed if one failure's
        // bonus were left over. With a chance of 0.35 and a bonus of 0.01, a draw of 0.355 would
        // do.
        UpgradeWithDraw(w, "hp", static (draw, chance) => draw > chance && draw <= chance + HousePopup.FailBonus, "again");
        w.G.Check("the bonus is gone: it fails", 6, () => w.Game.houseList["1"].hp);
        w.G.Check("one failure", 1, () => w.House.failNum[0]);
        w.G.Check("level 6 stored", true, () => w.Stored("houseList")!.Contains("\"hp\":6", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_stat_at_16_gives_the_next_house_for_free_once()
    {
        // HP is already at 16 and defence one step below, so a single success completes the
        // condition.
        using var w = new BaseWorld(userData: BaseWorld.Rich, houseList: """{"1":{"hp":16,"def":15}}""");
        w.OpenHouses();
        w.PressHouse("1");
        // Enough failures in a row make the chance certain.
        w.G.Run(() =>
        {
            // Slot 1 is defence. At about one point per failure, 100 of them add a full 100%, so
            // the roll cannot fail.
            w.House.failNum[1] = 100;
            w.House.houseDetails();
        });
        w.PressUp(w.HouseDetail, "def");
        w.G.StepUntil("effect over", () => !w.HouseEffect, 80);
        w.WaitForSaves();
        w.G.Check("defence 16", 16, () => w.Game.houseList["1"].def);
        w.G.Check("house 2 owned", true, () => w.Game.houseList.ContainsKey("2"));
        // The free house starts with both levels at 0 and does not inherit those of house 1.
        w.G.Check("stored", true, () => w.Stored("houseList")!.Contains("\"2\":{\"hp\":0,\"def\":0}", StringComparison.Ordinal));
        w.G.Check("toast", true, () => w.L.ToastShown(HousePopup.NewHouseText));
        w.G.Check("not current", "1", () => w.Game.userData.house);
        w.G.Check("list shows it owned", false, () => w.Shown(w.House.houseG!.GameObject, "house2/fg"));
        // The gift reaches one house ahead and no further.
        w.G.Check("house 3 still locked away", false, () => w.Game.houseList.ContainsKey("3"));
    }

    // Entries of one currency are added up: 100 and 100 mineral need 200, not 100 twice.
    [Theory]
    [InlineData("r:10&m:100", """{"mineral":0}""", 1000, HousePopup.NotEnoughMaterialText)]
    [InlineData("r:10&m:100", """{"mineral":0}""", 0, HousePopup.NotEnoughMaterialText)]
    [InlineData("r:10&m:100", BaseWorld.Rich, 0, Dunmere.Game.Lobby.RobyScene.NotEnoughRubyText)]
    [InlineData("m:100&m:100", """{"mineral":150}""", 0, HousePopup.NotEnoughMaterialText)]
    [InlineData("r:10&r:10", BaseWorld.Rich, 15, Dunmere.Game.Lobby.RobyScene.NotEnoughRubyText)]
    public void A_shortage_opens_its_shop_dialog_and_nothing_is_spent(string costText, string userData, int rubies, string dialog)
    {
        using var w = new BaseWorld(userData: userData, rubies: rubies);
        w.OpenHouses();
        // Replaces the table row with a copy that differs in its cost; this has to happen before
        // the house is pressed, so the panel is filled from the new price.
        w.G.Run(() => w.Game.HouseExcels["1"] = w.Game.HouseExcels["1"] with { hpcost = costText });
        w.PressHouse("1");
        var mineral = w.Game.userData.mineral;
        w.PressUp(w.HouseDetail, "hp");
        // When rubies and materials are both short, the materials dialog comes first, as the
        // second case expects. In the last case 15 rubies cover each entry of 10 but not the 20
        // they add up to.
        w.G.Check("dialog", dialog, () => w.L.DialogText());
        w.G.Check("no effect", false, () => w.HouseEffect);
        // Payment normally comes about 1.7 s after the press, so the test waits 2 s before it
        // checks that nothing was taken.
        w.G.Frames(80);
        w.G.Check("no rubies taken", rubies, () => w.Game.RB);
        w.G.Check("no mineral taken", mineral, () => w.Game.userData.mineral);
        w.G.Check("no level", 0, () => w.Game.houseList["1"].hp);
    }

    // Yes on "not enough, buy?" puts the shop in place of the houses; its close, by its button or
    // the back key, brings the player back to the upgrade, and a second shortage does the same.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shop_opened_for_a_shortage_closes_back_onto_the_upgrade(bool backKey)
    {
        using var w = new BaseWorld(userData: """{"mineral":0}""", rubies: 1000);
        w.OpenHouses();
        w.G.Run(() => w.Game.HouseExcels["1"] = w.Game.HouseExcels["1"] with { hpcost = "m:100" });
        w.PressHouse("1");
        var popup = w.House.GameObject;
        var shop = "shopPopup";
        // The second round repeats all steps on the same popup, which shows that closing the shop
        // leaves the panel able to ask again.
        for (var time = 1; time <= 2; time++)
        {
            w.PressUp(w.HouseDetail, "hp");
            w.G.Check($"asked to buy ({time})", HousePopup.NotEnoughMaterialText, () => w.L.DialogText());
            w.L.DialogYes();
            // The pattern is false both while the shop does not exist and while it is hidden, so
            // the wait needs no null check.
            w.G.StepUntil($"the shop is open ({time})", () => w.L.Roby.robyT!.GameObject.Find(shop) is { ActiveInHierarchy: true }, 60);
            w.G.Check($"the houses stepped aside ({time})", false, () => popup.ActiveSelf);
            if (backKey)
            {
                w.L.PressBack();
            }
            else
            {
                w.L.Press(w.G.Run(() => w.L.Roby.robyT!.GameObject.Find(shop + "/Child/CloseBtn"))!, "shop close");
            }

            // Active in the hierarchy means that the panel and its parents are on, so the player
            // really sees the upgrade again; the shop may be either removed or merely hidden.
            w.G.StepUntil($"back at the upgrade ({time})", () => popup.ActiveSelf && w.HouseDetail.ActiveInHierarchy
                && w.L.Roby.robyT!.GameObject.Find(shop) is not { ActiveInHierarchy: true }, 60);
        }
    }

    [Fact]
    public void A_stock_spent_elsewhere_during_the_effect_is_not_taken_below_zero()
    {
        using var w = new BaseWorld(userData: """{"mineral":200}""");
        w.OpenHouses();
        // Two entries of 100 need exactly the 200 in stock, so the press is accepted and the
        // effect starts.
        w.G.Run(() => w.Game.HouseExcels["1"] = w.Game.HouseExcels["1"] with { hpcost = "m:100&m:100" });
        w.PressHouse("1");
        w.PressUp(w.HouseDetail, "hp");
        w.G.Check("covered at the press", true, () => w.HouseEffect);
        // Something else spends from the same stock while the effect plays.
        w.G.Run(() => w.Game.userData.mineral = 150);
        // The cost is tested again when the effect ends, and as a sum. Taken entry by entry, 150
        // would drop to 50 and then to -50; instead nothing is taken, no level is given and the
        // dialog opens.
        w.G.StepUntil("effect over", () => !w.HouseEffect, 80);
        w.G.Check("asked to buy materials", HousePopup.NotEnoughMaterialText, () => w.L.DialogText());
        w.G.Check("nothing taken", 150L, () => w.Game.userData.mineral);
        w.G.Check("no level", 0, () => w.Game.houseList["1"].hp);
    }

    [Fact]
    public void While_an_upgrade_runs_the_panel_keeps_its_item_and_the_outcome_raises_the_pressed_one()
    {
        // Both houses are owned and house 1 is current, so without the running effect the presses
        // below would switch the panel and then select a house.
        using var w = new BaseWorld(userData: BaseWorld.Rich, houseList: """{"1":{},"2":{}}""");
        w.OpenHouses();
        w.PressHouse("2");
        w.PressUp(w.HouseDetail, "hp");
        // Pressing another house must leave clickIdx alone, because the outcome has to go to the
        // item for which the upgrade was started.
        w.PressHouse("1");
        w.G.Check("still on house 2", "2", () => w.House.clickIdx);
        // House 2 is owned, so this button would normally make it current; during the effect the
        // press has no result and the panel stays open.
        w.PressBuy(w.HouseDetail);
        w.G.Check("not made current mid-upgrade", "1", () => w.Game.userData.house);
        w.G.Check("panel open", true, () => w.HouseDetail.ActiveSelf);
        w.G.StepUntil("effect over", () => !w.HouseEffect, 80);
        // Level 0 never fails.
        w.G.Check("house 2 raised", 1, () => w.Game.houseList["2"].hp);
        w.G.Check("house 1 untouched", 0, () => w.Game.houseList["1"].hp);
    }
}
