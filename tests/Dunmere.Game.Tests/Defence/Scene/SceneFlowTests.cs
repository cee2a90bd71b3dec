/*
 * Follows the defence scene through its turns: death and revive, the day clear with its rewards,
 * the pause menu, turning the screen, the way back to the lobby and the building of a wave. Most
 * tests set the player's day, best day or rubies in the callback of Enter, cause one event and
 * then read panels, player data and clock. Battle time may stand at 0 while panels are open, so
 * the tests step frames until a state is reached. Where saved data is checked, the order is lobby
 * first, then no pending saves, then the backend.
 */
using System.Text.Json;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Engine.Device;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Defence.Scene;

public class SceneFlowTests
{
    private const string Des = BattleWorld.GameOver + "/Child/des";

    /// <summary>
    /// The price is 8 doubled once per revive already used: 8, 16, 32. The second row has exactly
    /// the 16 rubies needed, so having just enough must be accepted.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "8")]
    [InlineData(16, 1, "16")]
    [InlineData(40, 2, "32")]
    public void TheRevivePriceDoublesWithEachRevive(int rubies, int revives, string price)
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m => m.RB = rubies);
        // The count is set before the fall because the panel works out its price when it opens.
        g.Run(() => b.Scene.reviveNum = revives);
        b.HeroFalls();
        g.Check("revive offered", () => g.Find(Des + "/revive")!.ActiveSelf);
        g.Check("price shown", price, () => b.Text(Des + "/revive/ruby/num"));
    }

    [Fact]
    public void A_touch_on_the_lobby_button_while_the_game_over_panel_stops_time_still_leads_to_the_lobby()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter();
        b.HeroFalls();
        // The panel stops time 0.2 s after it opens: a touch in that moment must not be lost with the clock.
        g.Seconds(0.15);
        g.Check("time still runs as the panel opens", () => g.Run(() => g.World.Time.TimeScale) > 0);
        // At 0.15 s the clock still runs, and it stops about 0.05 s later. The touch therefore
        // spans the stop, and the change of scene must not depend on battle time.
        g.Touch(BattleWorld.GameOver + "/Child/robyBtn");
        g.StepUntil("back in the lobby", () => g.World.Scenes.ActiveScene == "Roby", 200);
    }

    /// <summary>
    /// Each row fails one condition: 7 rubies are one short of the first price of 8, and 100 rubies
    /// would pay for another revive but three are already used.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(100, 3)]
    public void WithoutTheRubiesOrAfterThreeRevivesTheRunEnds(int rubies, int revives)
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m => m.RB = rubies);
        g.Run(() => b.Scene.reviveNum = revives);
        b.HeroFalls();
        g.Check("no revive", () => !g.Find(Des + "/revive")!.ActiveSelf);
        g.Check("restart text", BattleTexts.RestartFromDay1, () => b.Text(Des + "/text"));
        // The back key must not dismiss this panel, or the player would be left in a battle with a
        // dead hero.
        g.PressBack();
        g.Check("the back key leaves the panel open", () => b.Scene.Game_Over!.ActiveSelf);
    }

    [Fact]
    public void ARevivePaysEightRubiesAndTheNextDeathCostsSixteen()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        // Adds the difference that brings the backend to exactly 10, for instance 6 when it holds
        // 4. It then agrees with the 10 set for the player on entry, and a spend of 8 leaves 2 on
        // both sides.
        g.Run(() => g.Backend.AddCurrency(b.PlayerId, "RB", 10 - g.Backend.Balance(b.PlayerId, "RB")));
        b.Enter(m => m.RB = 10);
        b.HeroFalls();
        // The panel stops time 0.2 s after it opens, so 0.3 s is past that point.
        g.Seconds(0.3);
        g.Check("game time stopped", () => g.World.Time.TimeScale == 0);
        g.Click(Des + "/revive");
        g.StepUntil("hero back", () => !b.Hero.dead && !b.Scene.Game_Over!.ActiveSelf, 40);
        g.Check("balance 2", 2, () => b.Manager.RB);
        g.Check("ruby counter", "2", () => b.Text(BattleWorld.Hud + "/i_ruby/rubyNum"));
        g.Check("game time runs", () => g.World.Time.TimeScale == 1);
        // The player's own balance changes first and the backend follows, so this one is waited
        // for.
        g.StepUntil("the spend reached the backend", () => g.Backend.Balance(b.PlayerId, "RB") == 2, 40);
        g.Seconds(2);
        b.HeroFalls();
        // The second revive would cost 16, and 2 rubies are left.
        g.Check("second death: no revive with 2 rubies", () => !g.Find(Des + "/revive")!.ActiveSelf);
    }

    [Fact]
    public void ARecordDayPaysItsRewardsAndRaisesTheRecords()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m =>
        {
            // With day and best day equal, clearing day 3 reaches day 4 and beats the record. A
            // higher best day would make this an ordinary clear.
            m.userData.day = 3;
            m.userData.maxday = 3;
        });
        var before = b.User.magicstone;
        var boxes = b.User.boxlist.Count;
        b.ClearDay();
        // The record and its score are checked before the summary opens: they belong to the clear
        // itself and not to the panel.
        g.Check("best day 4", 4L, () => b.User.maxday);
        g.Check("leaderboard", () => ((Dunmere.Engine.Device.StandInGameService)g.World.Services.GameService).SubmittedScores.Any(s => s.LeaderboardId == DayRewards.Leaderboard && s.Score == 4));
        g.StepUntil("summary shown", () => b.Scene.Day_clear!.ActiveSelf, 200, () => b.Dump());
        // The gift box is credited when its icon lands, which comes after the summary has opened.
        g.Seconds(3);
        g.Check("gift box 1 landed", () => b.User.boxlist.Count == boxes + 1 && b.User.boxlist[^1] == "1", () => string.Join(",", b.User.boxlist));
        g.Check("gift counter", (boxes + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), () => b.Text(BattleWorld.Hud + "/i_gift/giftNum"));
        g.Check("no treasure ticket", 0L, () => b.User.treasures);
        // The title names the day just survived, 3, although the player's day is already 4.
        g.Check("summary title", "생존 3일", () => b.Text(BattleWorld.DayClear + "/Child/top/top_txt"));
        // The number of stones is left open, so just the fixed start of the line is compared.
        g.Check("summary counts the stones", () => b.Text(BattleWorld.DayClear + "/Child/des/aquiremagicstone")!.StartsWith("획득한 마석 : ", StringComparison.Ordinal));
        g.Check("stones credited", () => b.User.magicstone > before);

        g.Click(BattleWorld.DayClear + "/Child/nextBtn");
        g.StepUntil("next day running", () => !b.Scene.Day_clear!.ActiveSelf, 40);
        g.Check("day counter 4", "4", () => b.Text(BattleWorld.Hud + "/i_day/dayNum"));
    }

    [Fact]
    public void The_day_reward_toast_fades_and_goes_while_the_summary_holds_battle_time()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter();
        b.ClearDay();
        g.Check("reward toast shown", () => b.Text(BattleWorld.Ui + "/toast/Child/text")!.StartsWith("생존에 성공하여 마석", StringComparison.Ordinal));
        // Both conditions are needed: with time at 0, a toast that fades on battle time would stay
        // on the screen for good.
        g.StepUntil("summary shown and time stopped", () => b.Scene.Day_clear!.ActiveSelf && g.World.Time.TimeScale == 0, 200, () => b.Dump());
        g.StepUntil("toast gone on real time", () => g.Find(BattleWorld.Ui + "/toast") is null, 200);
        g.Check("time still stopped", () => g.World.Time.TimeScale == 0);
    }

    [Fact]
    public void ClearingDayTenForTheFirstTimeGivesATicketAndTheTenDayAchievement()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m =>
        {
            m.userData.day = 10;
            m.userData.maxday = 10;
            // Marks the five-day achievement as already given, so that the ten-day one is what
            // this clear adds.
            g.World.Prefs.SetInt(DayRewards.Survive5, 1);
        });
        b.ClearDay(8000);
        // Clearing day 10 makes the best day 11, which is the step that pays the ticket. It is
        // waited for because it is credited when its icon lands.
        g.StepUntil("treasure ticket landed", () => b.User.treasures == 1, 200, () => b.Dump());
        g.Check("treasure counter", "1", () => b.Text(BattleWorld.Hud + "/i_treasure/treasureNum"));
        g.Check("10-day achievement", () => ((Dunmere.Engine.Device.StandInGameService)g.World.Services.GameService).UnlockedAchievements.Contains(DayRewards.Survive10));
        g.Check("flag set", 1, () => g.World.Prefs.GetInt(DayRewards.Survive10, 0));
    }

    // Best day 11 reached, the run lost, then days 10 and 11 reached again: the gift of day 10 and
    // the ticket of day 11 are paid once, the record and its score submitted once.
    [Fact]
    public void Reaching_the_best_day_again_after_a_loss_pays_no_record_gift_or_ticket_twice()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        var games = (Dunmere.Engine.Device.StandInGameService)g.World.Services.GameService;
        // Counts just the scores sent to the day leaderboard, so scores for other boards cannot
        // disturb the totals.
        int Scores() => games.SubmittedScores.Count(static s => s.LeaderboardId == DayRewards.Leaderboard);
        // Takes the battle from day 9 to the open summary of day 10, with the player's day at 11.
        // Both runs use it, so they take the same steps and differ just in the best day they start
        // with.
        void ClearTwoDays()
        {
            b.ClearDay(8000);
            g.StepUntil("summary of day 9 shown", () => b.Scene.Day_clear!.ActiveSelf, 200, () => b.Dump());
            g.Click(BattleWorld.DayClear + "/Child/nextBtn");
            g.StepUntil("day 10 running", () => !b.Scene.Day_clear!.ActiveSelf, 40);
            b.ClearDay(8000);
            g.StepUntil("summary of day 10 shown", () => b.Scene.Day_clear!.ActiveSelf, 200, () => b.Dump());
        }

        b.Enter(m =>
        {
            m.userData.day = 9;
            m.userData.maxday = 9;
            g.World.Prefs.SetInt(DayRewards.Survive5, 1);
        });
        var boxes = b.User.boxlist.Count;
        ClearTwoDays();
        // Reaching day 10 pays gift box 2 and reaching day 11 pays the ticket, each a new record
        // in this first run, so two scores are sent.
        g.Check("gift box 2 of day 10", () => b.User.boxlist.Count == boxes + 1 && b.User.boxlist[^1] == "2", () => string.Join(",", b.User.boxlist));
        g.Check("ticket of day 11", 1L, () => b.User.treasures);
        g.Check("best day 11", 11L, () => b.User.maxday);
        g.Check("two record scores", 2, Scores);

        // The run has to be lost on a running day, so the summary is closed and day 11 started
        // before the hero falls.
        g.Click(BattleWorld.DayClear + "/Child/nextBtn");
        g.StepUntil("day 11 running", () => !b.Scene.Day_clear!.ActiveSelf, 40);
        b.HeroFalls();
        g.Click(BattleWorld.GameOver + "/Child/robyBtn");
        g.StepUntil("lobby", () => g.World.Scenes.ActiveScene == GameScene.LobbyScene, 100);
        g.StepUntil("saved", () => b.Manager.PendingSaves == 0, 100);
        g.Check("run lost: back to day 1", 1L, () => b.User.day);
        // Losing the run resets the day but not the record, and the second half of the test rests
        // on that difference.
        g.Check("best day kept", 11L, () => b.User.maxday);

        // The next run, played up to day 9 again (the days before it are the same steps).
        b.Enter(m => m.userData.day = 9);
        ClearTwoDays();
        // Shows that the second run did get as far as the first; otherwise the unchanged counts
        // below would prove nothing.
        g.Check("day 11 again", 11L, () => b.User.day);
        g.Check("no second gift box", boxes + 1, () => b.User.boxlist.Count);
        g.Check("no second ticket", 1L, () => b.User.treasures);
        g.Check("no second record score", 2, Scores);
        g.Check("best day still 11", 11L, () => b.User.maxday);
        g.Check("ticket counter", "1", () => b.Text(BattleWorld.Hud + "/i_treasure/treasureNum"));
    }

    [Fact]
    public void TheLobbyButtonAfterADeathEndsTheRunSavesAndPostsTheDay()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m =>
        {
            m.userData.day = 5;
            // With no rubies there is no revive to offer, and the lobby button ends the run.
            m.RB = 0;
        });
        // Set after entry, so the flag is there for the end of the run to clear. A flag left at 1
        // would start the next run without its house.
        g.Run(() => PrefStore.SetInt(Tower.HouseDestroyKey, 1));
        b.HeroFalls();
        g.Click(BattleWorld.GameOver + "/Child/robyBtn");
        g.StepUntil("lobby", () => g.World.Scenes.ActiveScene == GameScene.LobbyScene, 100);
        g.StepUntil("saved", () => b.Manager.PendingSaves == 0, 100);
        // The statistic says 5 while the saved day is 1, so the day has to be posted as it was
        // before the run was reset.
        g.Check("statistic day carries the day of the death", 5, () => g.Backend.Statistic(b.PlayerId, RankBoard.RANK_DAY));
        var saved = JsonSerializer.Deserialize<JsonElement>(g.Backend.Text(b.PlayerId, PlayerDataKeys.userData)!);
        g.Check("run restarts at day 1", 1L, () => saved.GetProperty("day").GetInt64());
        g.Check("house flag cleared", 0, () => PrefStore.GetInt(Tower.HouseDestroyKey));
    }

    // upright: the menu, time still | sideways: the menu gone, time runs | the player's own menu
    // outlasts a turn and back | a battle entered upright starts under the menu
    [Fact]
    public void TurnedUprightTheBattleWaitsUnderThePauseMenuAndTurnedBackItGoesOn()
    {
        const string Menu = BattleWorld.Ui + "/Dialog";
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter();
        g.Seconds(1);
        g.Step("the phone stands upright", () => g.World.TurnScreen(true));
        g.Seconds(0.5);
        g.Check("the pause menu", CombatTexts.PauseQuestion, () => b.Text(Menu + "/Child/text"));
        g.Check("time stands still", () => g.World.Time.TimeScale == 0);
        // This menu was opened by the turn, so turning back closes it and starts time again
        // without a press by the player.
        g.Step("turned back", () => g.World.TurnScreen(false));
        g.Frames(2);
        g.Check("the menu went", null, () => g.Find(Menu));
        g.Check("time runs", () => g.World.Time.TimeScale == 1);

        // Now the player opens the menu before the turn. Turning back must leave it open, since
        // the turn did not open it.
        g.Click(BattleWorld.Hud + "/pauseBtn");
        g.Step("upright", () => g.World.TurnScreen(true));
        g.Step("and back", () => g.World.TurnScreen(false));
        g.Seconds(0.5);
        g.Check("the player's own menu stays", CombatTexts.PauseQuestion, () => b.Text(Menu + "/Child/text"));
        g.Check("and holds time", () => g.World.Time.TimeScale == 0);
        // The turn must not have put a second menu over the first, which the text check alone
        // would not show.
        g.Check("one menu", 1, () => SceneUi.FindMainCamera(g.World)!.Children.Count(c => c.Name == "Dialog"));
    }

    [Fact]
    public void ABattleEnteredWithTheScreenUprightStartsUnderThePauseMenu()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        // The screen is turned before the battle exists, so the scene has to look at how the
        // screen stands when it starts and cannot wait for a turn to happen.
        g.Run(() => g.World.TurnScreen(true));
        g.Frames(1);
        b.Enter();
        g.Seconds(0.5);
        g.Check("the pause menu", CombatTexts.PauseQuestion, () => b.Text(BattleWorld.Ui + "/Dialog/Child/text"));
        g.Check("time stands still", () => g.World.Time.TimeScale == 0);
        g.Step("turned sideways", () => g.World.TurnScreen(false));
        g.Frames(2);
        g.Check("the battle runs", () => g.World.Time.TimeScale == 1 && g.Find(BattleWorld.Ui + "/Dialog") is null);
    }

    [Fact]
    public void ThePauseMenuYesWhileTheHeroLivesKeepsTheDay()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m => m.userData.day = 6);
        g.Click(BattleWorld.Hud + "/pauseBtn");
        g.Seconds(0.5);
        g.Check("time stopped", () => g.World.Time.TimeScale == 0);
        g.Check("question", CombatTexts.PauseQuestion, () => b.Text(BattleWorld.Ui + "/Dialog/Child/text"));
        // Yes leaves for the lobby. As the hero is alive, the run is not lost and the saved day
        // stays 6 where a death would have made it 1.
        g.Click(BattleWorld.Ui + "/Dialog/Child/BtnYes");
        g.StepUntil("lobby", () => g.World.Scenes.ActiveScene == GameScene.LobbyScene, 100);
        g.StepUntil("saved", () => b.Manager.PendingSaves == 0, 100);
        var saved = JsonSerializer.Deserialize<JsonElement>(g.Backend.Text(b.PlayerId, PlayerDataKeys.userData)!);
        g.Check("day kept", 6L, () => saved.GetProperty("day").GetInt64());
        g.Check("statistic day", 6, () => g.Backend.Statistic(b.PlayerId, RankBoard.RANK_DAY));
    }

    [Fact]
    public void TheWaveOfADayRowIsBuiltShuffledNormalsThenSmallBossThenBosses()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        // The table is replaced before entry because the wave is built from it as the battle
        // starts. The row asks for three enemies 1, one small boss 101 and two bosses 201, so 3 +
        // 1 + 2 = 6. The normals share one number, which keeps the expected order the same however
        // they are shuffled.
        g.Run(() => g.World.Resources.AddText(DayTable.ResourcePath, """<day><t day="1" time="3" enemys="1:3, S:101:1, B:201:2" /></day>"""));
        b.Enter();
        g.Check("six enemies in release order", "enemy1 enemy1 enemy1 enemy101 enemy201 enemy201",
            () => string.Join(" ", b.Waves.enemyList.Select(e => e.Name)));
        // The kinds follow the marks in the row: no letter gives 0, S gives 1 and B gives 2.
        g.Check("kinds", "0 0 0 1 2 2", () => string.Join(" ", b.Waves.enemyList.Select(e => e.GetComponent<Enemy>()!.bossType)));
        g.Check("counter", "0/6", () => b.Text(BattleWorld.Hud + "/enemyNum"));
        // The whole wave is built at the start with its objects inactive, and they are switched on
        // later, as they are released.
        g.Check("none released yet", () => b.Waves.enemyList.All(e => !e.ActiveSelf));
    }

    [Fact]
    public void AMissingDayRowIsADataErrorNotADayWithoutEnd()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        // The table has a row for day 1 alone and the battle is entered on day 2, so the search
        // for a row comes back with nothing.
        g.Run(() => g.World.Resources.AddText(DayTable.ResourcePath, """<day><t day="1" time="3" enemys="1:3" /></day>"""));
        b.Enter(m => m.userData.day = 2);
        g.Check("alert names the day", "Error : day.xml\n wave:2", () => b.Text(BattleWorld.Ui + "/AlertDialog/Child/text"));
        g.Check("error logged", () => g.LogContains("no row serves this day"));
        // With no enemies the day could neither be fought nor won, which is why the alert and the
        // log entry have to tell of the missing row.
        g.Check("no enemies", 0, () => b.Waves.enemyList.Count);
    }
}
