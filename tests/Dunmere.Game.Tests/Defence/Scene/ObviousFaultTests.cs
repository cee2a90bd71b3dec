/*
 * Plays battles into awkward moments: a death between the clear and the summary, a hit during the
 * automatic summary, a house already at 0, no free pickup icon, two pause menus at once. Each test
 * enters a battle, brings the moment about through ClearDay, HeroFalls or a direct call on the
 * actors, then checks that rewards, days and time come out once and right. Values that may differ
 * per player are read before the event and compared as differences.
 */
using System.Numerics;
using Dunmere.Engine;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;

namespace Dunmere.Game.Tests.Defence.Scene;

public class ObviousFaultTests
{
    // last kill | hero dies before 1.4 s | revive | summary opens, the day raised once
    [Fact]
    public void AHeroRevivedAfterTheClearOpensTheSummaryWithoutASecondClear()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m =>
        {
            m.userData.day = 3;
            m.userData.maxday = 3;
            // The first revive costs 8 rubies, so 50 make sure that it is offered.
            m.RB = 50;
        });
        var days = b.User.days;
        b.ClearDay();
        b.HeroFalls();
        // Two seconds go past the 1.4 s at which the summary would open for a living hero.
        g.Seconds(2);
        g.Check("no summary while the hero is dead", () => !b.Scene.Day_clear!.ActiveSelf);
        g.Click(BattleWorld.GameOver + "/Child/des/revive");
        g.StepUntil("summary after the revive", () => b.Scene.Day_clear!.ActiveSelf, 200, () => b.Dump());
        // The revive resumes the interrupted clear. Counting it a second time would give day 5,
        // two more days played or a second score.
        g.Check("day raised once", 4L, () => b.User.day);
        g.Check("days counted once", days + 1, () => b.User.days);
        g.Check("best day once", 4L, () => b.User.maxday);
        g.Check("one score", 1, () => ((Dunmere.Engine.Device.StandInGameService)g.World.Services.GameService).SubmittedScores.Count);
    }

    // Health under 1 is still life: the hero fights on, the day can be won, and its bar must say
    // so; 0 is read only once nothing is left and the hero falls.
    [Fact]
    public void AHeroLeftWithUnderOneHealthReadsOneFightsOnAndClearsTheDay()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter();
        // The bar shows whole numbers, so the maximum is cut to a long before it goes into the
        // expected text.
        var max = g.Run(() => (long)b.Hero.MaxHealth);
        g.Step("a blow leaves the hero 0.4", () => b.Hero.setHp(0.4));
        g.Check("the bar reads 1, not 0", "1/" + max, () => b.Hero.CenterHp!.hpText!.Text);
        b.ClearDay();
        g.Check("the day is won", 2L, () => b.User.day);
        g.Check("by a living hero", false, () => b.Hero.dead);
        // 1e12 is far more than the hero has left, so this one blow is sure to kill.
        g.Step("a late blow takes the rest", () => b.Hero.OnAttacked(1e12, false));
        g.Check("nothing left reads 0", "0/" + max, () => b.Hero.CenterHp!.hpText!.Text);
        g.Check("and the hero falls", true, () => b.Hero.dead);
    }

    [Fact]
    public void InAutoModeAPressOnNextDuringTheWaitStartsTheDayOnce()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m => m.autoMode = true);
        b.ClearDay();
        g.StepUntil("summary shown", () => b.Scene.SummaryOpen, 200, () => b.Dump());
        g.Click(BattleWorld.DayClear + "/Child/nextBtn");
        // Auto mode would start the next day by itself after a wait. The 1.5 s give that start
        // time to come on top of the press, if the press had not cancelled it.
        g.Seconds(1.5);
        g.Check("day 2 built once", () => b.Waves.enemyList.Count == b.Waves.totalEnemyNum && b.Waves.totalEnemyNum == 5, () => b.Dump());
        g.Check("day still 2", 2L, () => b.User.day);
        // A second build could replace the list and leave the first enemies in the scene, so the
        // objects under the layer are counted too.
        g.Check("one set of enemies under the layer", 5, () => b.Waves.EnemyLayer!.ChildCount);
    }

    // Auto mode: the summary leaves time running, so a shot still in the air can land on the hero.
    [Fact]
    public void AHeroKilledDuringTheAutomaticSummaryStartsTheNextDayAliveAndItCanBeCleared()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m => m.autoMode = true);
        b.ClearDay();
        g.StepUntil("summary shown", () => b.Scene.SummaryOpen, 200, () => b.Dump());
        g.Step("a late shot kills the hero", () => b.Hero.OnAttacked(1e12, true));
        g.StepUntil("day 2 started", () => !b.Scene.SummaryOpen, 200, () => b.Dump());
        g.Check("the hero lives", () => !b.Hero.dead && b.Hero.curHealth == b.Hero.MaxHealth, () => b.Dump());
        g.Check("no game over over the new day", () => !b.Scene.Game_Over!.ActiveSelf);
        // The death began under the summary, and anything still pending from it would act in these
        // seconds, on the new day.
        g.Seconds(3);
        g.Check("still alive once the death would have played out", () => !b.Hero.dead && !b.Scene.Game_Over!.ActiveSelf, () => b.Dump());
        // Clearing day 2 shows that the battle really goes on, and not just that the hero's health
        // was filled up.
        b.ClearDay();
        g.Check("day 2 cleared", 3L, () => b.User.day);
    }

    // The house falls to a hit that finds it at 0, or fell earlier in the run: its controls go with it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterTheHouseFallsItsSkillButtonAndHealthBarAreGone(bool fellEarlier)
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m =>
        {
            // The skill button needs a guardian to belong to. TryAdd leaves an entry the player
            // already has as it is.
            m.userData.guardian = "1";
            m.guardianList.TryAdd("1", new Dunmere.Game.Core.GuardianData());
            if (fellEarlier)
            {
                // The flag is set while the battle is being entered, so the scene starts with the
                // house already fallen and the two hits below are skipped.
                Dunmere.Game.Core.PrefStore.SetInt(Tower.HouseDestroyKey, 1);
            }
        });
        g.Seconds(0.5);
        if (!fellEarlier)
        {
            g.Check("skill button shown while the house stands", () => g.Find(BattleWorld.Hud + "/skill/SkillBtn")!.ActiveInHierarchy);
            g.Check("house bar shown while the house stands", () => g.Find(BattleWorld.Hud + "/HouseHp")!.ActiveInHierarchy);
            g.Step("the house is hit to 0", () => b.Scene.tower!.OnAttacked(1e12, false));
            // The first hit takes the health to 0 and the house still stands; it falls to the next
            // hit, however small.
            g.Step("a hit finds it at 0", () => b.Scene.tower!.OnAttacked(1, false));
        }
        g.Check("the house is gone", () => b.Scene.tower is null);
        // The pattern accepts both ways of being gone: the object is missing or it is there but
        // not active.
        g.Check("no skill button", () => g.Find(BattleWorld.Hud + "/skill/SkillBtn") is not { ActiveInHierarchy: true });
        g.Check("no house bar", () => g.Find(BattleWorld.Hud + "/HouseHp") is not { ActiveInHierarchy: true });
    }

    [Fact]
    public void ARewardIsCreditedEvenWithNoPickupIconFree()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter();
        var before = b.User.magicstone;
        g.Step("every pickup icon busy, then a reward", () =>
        {
            var layer = b.Scene.ItemLayer!.GameObject;
            // An active icon counts as in use, so with all of them active the reward finds none to
            // fly with.
            foreach (var icon in layer.Children)
            {
                icon.SetActive(true);
            }

            b.Scene.getItem(BattlePickup.MagicStone, 4, Vector3.Zero);
        });
        // No time is given between the reward and this check, so the credit must not wait for a
        // pickup animation.
        g.Check("credited at once", before + 4, () => b.User.magicstone);
        g.Check("counter shows it", (before + 4).ToString(System.Globalization.CultureInfo.InvariantCulture), () => b.Text(BattleWorld.Hud + "/i_magic_stone/magicStoneNum"));
        g.Check("hero's day count", 4L, () => b.Hero.aquiremagicstone);
    }

    [Fact]
    public void WithTwoPauseMenusTimeRestartsOnlyWhenTheLastCloses()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter();
        g.Step("open two pause menus", () =>
        {
            // Both menus open within one step, before the first has stopped time for long enough
            // to matter.
            b.Scene.pauseClick(null);
            b.Scene.pauseClick(null);
        });
        g.Seconds(0.5);
        g.Check("time stopped", () => g.World.Time.TimeScale == 0);
        g.PressBack();
        // Destroyed menus are left out of the count, as they may still be listed among the
        // children.
        g.Check("one menu left", 1, () => SceneUi(g).Children.Count(c => c.Name == "Dialog" && !c.IsDestroyed));
        // The first close must not restart time while the other menu is open; the second one does.
        g.Check("still stopped", () => g.World.Time.TimeScale == 0);
        g.PressBack();
        g.Check("time runs", () => g.World.Time.TimeScale == 1);
    }

    private static GameObject SceneUi(Harness.GameWorld g) => g.Find(BattleWorld.Ui)!;
}
