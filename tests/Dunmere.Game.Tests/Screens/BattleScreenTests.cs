/*
 * Plays the defence battle, both raid scenes and both player duels through touches, from the HUD
 * to the pause, the result and, in most walks, the lobby. Each test builds its own world, enters a
 * scene, then alternates a touch with a run of frames or a bounded StepUntil, so that the touched
 * panel has time to react before it is looked at. ScreenAudit checks the screen at each stop, and
 * a separate check keeps the buttons clear of the battlefield. The pause is closed before the
 * fight goes on, because the later steps need running time.
 */
using Dunmere.Game.Pvp;
using Dunmere.Game.Tests.Defence.Scene;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Pvp;
using Dunmere.Game.Tests.Raid.Scene;

namespace Dunmere.Game.Tests.Screens;

/// <summary>The defence battle, the raids and the duels, walked by touch: HUD, pause, results.</summary>
public class BattleScreenTests
{
    /// <summary>
    /// Shared by the defence and raid walks. The duel walk takes its dialog path from PvpWorld
    /// instead.
    /// </summary>
    private const string Dialog = GameWorld.Camera + "/Dialog";

    /// <summary>
    /// Follows one defence day in order: pause, auto fight, speed ticket, summary, next day. The
    /// steps build on each other, since the ticket and auto states carry over into the later
    /// audits.
    /// </summary>
    [Fact]
    public void The_defence_day_its_pause_tickets_auto_and_summary_are_reached_by_touch()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m =>
        {
            // Starting on day 3 is what makes the final check expect day 4. Two tickets in each
            // entry let a spend show up as a change in one entry only.
            m.userData.day = 3;
            m.userData.maxday = 3;
            m.userData.speedticket = [2, 2, 2];
        });
        g.Seconds(3);
        ScreenAudit.Assert(g, "defence day");
        BattleFieldViewTests.AssertButtonsClearOfTheField(g, "defence day", BattleWorld.Ui + "/GameChild");

        g.Touch(BattleWorld.Hud + "/pauseBtn");
        g.Frames(10);
        ScreenAudit.Assert(g, "defence pause", Dialog);
        g.Touch(Dialog + "/Child/BtnNo");
        g.Frames(20);
        // A closed dialog alone would not prove that the battle resumed, so the time scale is read
        // as well.
        g.Check("the pause closed and time runs", 1f, () => g.World.Time.TimeScale);

        g.Touch(BattleWorld.Hud + "/autoToggleBtn");
        g.Frames(5);
        g.Check("auto on", true, () => b.Hero.autoOn);
        // The hero's flag and the button's picture are checked separately, so a toggle that
        // changes one without the other is caught in either direction.
        g.Check("the toggle shows it is on", "btn_auto_on",
            () => g.Find(BattleWorld.Hud + "/autoToggleBtn")!.GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()!.SpriteName);
        g.Touch(BattleWorld.Hud + "/autoToggleBtn");
        g.Frames(5);
        g.Check("auto off", false, () => b.Hero.autoOn);
        g.Check("and off again", "btn_auto",
            () => g.Find(BattleWorld.Hud + "/autoToggleBtn")!.GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()!.SpriteName);
        // The x2 ticket: 1.2 without a ticket, 0.8 more per ticket step.
        g.Check("no ticket yet", 1.2f, () => b.Scene.playSpeed);
        g.Touch(BattleWorld.Hud + "/timex2");
        // The first entry falls from 2 to 1, which marks the ticket as spent. One step of 0.8 on
        // the base of 1.2 then gives the speed of 2 checked next.
        g.StepUntil("an x2 ticket spent", () => b.Manager.userData.speedticket[0] == 1, 40);
        g.Check("to the x2 ticket's speed", 2f, () => b.Scene.playSpeed);
        g.Check("the other tickets kept", "1,2,2", () => string.Join(",", b.Manager.userData.speedticket));
        ScreenAudit.Assert(g, "defence day with a ticket running");
        // The layout is checked a second time because the HUD is now in its ticket state, which
        // the first audit did not see.
        BattleFieldViewTests.AssertButtonsClearOfTheField(g, "defence day with a ticket running", BattleWorld.Ui + "/GameChild");

        b.ClearDay();
        g.StepUntil("summary shown", () => b.Scene.Day_clear!.ActiveSelf, 200, () => b.Dump());
        g.Seconds(3);
        ScreenAudit.Assert(g, "day clear", BattleWorld.DayClear);
        g.Touch(BattleWorld.DayClear + "/Child/nextBtn");
        // The summary has to be gone before the day number is read, so that the HUD shows the new
        // day.
        g.StepUntil("the next day runs", () => !b.Scene.Day_clear!.ActiveSelf, 40);
        g.Check("day 4", "4", () => b.Text(BattleWorld.Hud + "/i_day/dayNum"));
    }

    /// <summary>
    /// Starts with the given rubies and lets the hero fall. With 500 the walk revives, falls a
    /// second time without rubies and then leaves; with 0 it leaves straight from the first panel.
    /// Both cases end with the same touch on the lobby button.
    /// </summary>
    [Theory]
    // With the rubies the revive is offered; without them the run starts again from day 1.
    [InlineData(500, true)]
    [InlineData(0, false)]
    public void The_game_over_asks_for_a_revive_and_leads_to_the_lobby_by_touch(int rubies, bool revive)
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.Enter(m => m.RB = rubies);
        g.Seconds(1);
        b.HeroFalls();
        g.Frames(10);
        g.Check("the revive button", revive, () => g.Find(BattleWorld.GameOver + "/Child/des/revive")!.ActiveSelf);
        ScreenAudit.Assert(g, revive ? "game over with a revive" : "game over without one", BattleWorld.GameOver);
        AssertButtonsCentred(g, revive);
        if (revive)
        {
            // Revived, then fallen again with no rubies left: the lobby button is alone now.
            g.Touch(BattleWorld.GameOver + "/Child/des/revive");
            g.StepUntil("the hero back", () => !b.Hero.dead && !b.Scene.Game_Over!.ActiveSelf, 60);
            // Emptying the rubies by hand makes the second fall offer no revive, whatever the
            // first revive left over.
            g.Run(() => b.Manager.RB = 0);
            // Past the revived hero's moment of shelter.
            g.Seconds(2);
            b.HeroFalls();
            g.Frames(10);
            g.Check("no revive now", false, () => g.Find(BattleWorld.GameOver + "/Child/des/revive")!.ActiveSelf);
            ScreenAudit.Assert(g, "game over after a revive", BattleWorld.GameOver);
            // The expected layout is now the one without a revive, although this case started with
            // one, so false is passed and not the parameter.
            AssertButtonsCentred(g, false);
        }
        g.Touch(BattleWorld.GameOver + "/Child/robyBtn");
        g.StepUntil("the lobby", () => g.World.Scenes.ActiveScene == "Roby", 400);
    }

    // The lobby button alone stands in the middle of the game over panel; beside the revive, the
    // two stand either side of the middle.
    private static void AssertButtonsCentred(GameWorld g, bool revive)
    {
        var middle = g.Run(() => g.World.Input.WorldToScreen(g.Find(BattleWorld.GameOver + "/Child")!.Transform.Position).X);
        var lobby = g.Run(() => ScreenAudit.TouchPoint(g.Find(BattleWorld.GameOver + "/Child/robyBtn")!).X);
        // With both buttons the midpoint is compared, with one its own place. For example, a
        // revive at x 500 and a lobby button at x 700 give 600, which must match the panel's
        // middle to within one pixel.
        var pair = revive ? (g.Run(() => ScreenAudit.TouchPoint(g.Find(BattleWorld.GameOver + "/Child/des/revive")!).X) + lobby) / 2 : lobby;
        Assert.True(MathF.Abs(pair - middle) < 1, $"the buttons' middle at x {pair:0}, the panel's at {middle:0}");
        // The midpoint alone would also pass if both buttons lay on top of each other in the
        // middle, so the lobby button must stand more than 100 to the right of it.
        Assert.True(!revive || lobby > middle + 100, $"the lobby button at x {lobby:0} stands over the revive");
    }

    /// <summary>
    /// Runs the same walk in either raid scene at level 1. The fight is ended by KillEnemies, so
    /// reaching the result does not depend on how well the party fights.
    /// </summary>
    [Theory]
    [InlineData("Boss")]
    [InlineData("Dungeon")]
    public void The_raids_hud_pause_and_result_are_reached_by_touch(string scene)
    {
        using var w = new RaidWorld();
        // Two raid friends fight beside the leader, their names over their heads.
        w.AddMinaAndBora();
        w.LogIn();
        w.Enter(scene, 1);
        w.G.Seconds(3);
        ScreenAudit.Assert(w.G, scene);
        BattleFieldViewTests.AssertButtonsClearOfTheField(w.G, scene, RaidWorld.Ui + "/GameChild");
        w.G.Touch(RaidWorld.Ui + "/HUD/pauseBtn");
        w.G.Frames(10);
        ScreenAudit.Assert(w.G, scene + " pause", Dialog);
        w.G.Touch(Dialog + "/Child/BtnNo");
        w.G.Frames(20);
        w.G.Touch(RaidWorld.Ui + "/HUD/autoToggleBtn");
        w.G.Frames(5);
        w.KillEnemies();
        w.WaitForResult(3000);
        w.G.Frames(20);
        ScreenAudit.Assert(w.G, scene + " result", RaidWorld.Result);
        w.G.Touch(RaidWorld.Result + "/Child/robyBtn");
        w.G.StepUntil("the lobby", () => w.World.Scenes.ActiveScene == "Roby", 400);
    }

    /// <summary>
    /// Both scenes share one walk because the duel and the brawl are each handled as a PvpFlow; the
    /// scene name decides which of the two is waited on.
    /// </summary>
    [Theory]
    [InlineData("Pvp")]
    [InlineData("Pvp2")]
    public void The_duel_and_the_brawl_hud_pause_and_result_are_reached_by_touch(string scene)
    {
        using var w = new PvpWorld(rivalHeroes: ["2", "3"], myHeroes: ["1", "4"]);
        w.Enter(scene);
        PvpFlow flow = scene == PvpScene.SceneName ? w.Duel : w.Brawl;
        w.UntilFight(flow);
        w.Me.Seconds(1);
        ScreenAudit.Assert(w.Me, scene);
        BattleFieldViewTests.AssertButtonsClearOfTheField(w.Me, scene, PvpWorld.Ui + "/GameChild/Field");
        w.Me.Touch(PvpWorld.Ui + "/HUD/pauseBtn");
        w.Me.Frames(10);
        ScreenAudit.Assert(w.Me, scene + " pause", PvpWorld.Dialog);
        w.Me.Touch(PvpWorld.Dialog + "/Child/BtnNo");
        w.Me.Frames(20);
        // Auto is switched on and the fight is then carried to its result by UntilResult, without
        // the KillEnemies step that the raid walk uses.
        w.Me.Touch(PvpWorld.Ui + "/HUD/autoToggleBtn");
        w.UntilResult();
        w.Me.Frames(20);
        ScreenAudit.Assert(w.Me, scene + " result", PvpWorld.GameOver);
        w.Me.Touch(PvpWorld.GameOver + "/Child/robyBtn");
        w.Me.StepUntil("the lobby", () => w.Scene == "Roby", 400);
    }
}
