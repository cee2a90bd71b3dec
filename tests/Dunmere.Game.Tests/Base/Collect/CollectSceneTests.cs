/*
 * Plays the collection scene through a CollectWorld and checks its clock, tickets, saves, pause
 * and exit. Each scene test may change the player's data in the callback of Enter, then steps game
 * time and compares the live user with the last saved copy. WaitForSaves comes before a check of
 * freshly saved data, because saving runs beside the frames. The two theories at the top test the
 * formulas in CollectRules without a scene.
 */
using Dunmere.Engine;
using Dunmere.Game.Base;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Base.Collect;

/// <summary>Entering, the play speed and its tickets, saving, pausing and leaving the collection scene.</summary>
public class CollectSceneTests
{
    /// <summary>
    /// Each ticket step adds 2 to the base speed: at level 10, step 1 turns 1.33873 into 3.33873,
    /// and at level 0, step 3 turns 1.2 into 7.2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1.2f)]
    [InlineData(0, 3, 7.2f)]
    [InlineData(10, 0, 1.33873f)]
    [InlineData(10, 1, 3.33873f)]
    public void Play_speed_grows_with_move_speed_and_tickets(int mspd, int ticket, float expected) =>
        Assert.Equal(expected, CollectRules.PlaySpeed(mspd, ticket), 0.00001f);

    /// <summary>
    /// Exact arithmetic would give 10 for 100 x 1 x 10% and 30 for 200 x 3 x 5%. The float result
    /// lands just below and is cut, not rounded, hence 9 and 29; a change to double or decimal
    /// would break these rows.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 10f, 9)]
    [InlineData(0, 1, 10f, 0)]
    [InlineData(200, 3, 5f, 29)]
    public void The_exit_bonus_uses_single_precision_percent_and_truncates(long gathered, int copies, float value, long expected) =>
        Assert.Equal(expected, CollectRules.ExitBonus(gathered, copies, value));

    [Fact]
    public void The_lobby_opens_the_scene_at_the_heros_speed_and_a_ticket_lasts_300_seconds()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter(m =>
        {
            m.heroData.mspd = 10;
            // The slots hold the x2, x3 and x4 tickets in that order, so x2 has none, x3 has one
            // and x4 has two.
            m.userData.speedticket = [0, 1, 2];
        });
        g.Check("speed from move-speed level 10", 1.33873f, () => MathF.Round(c.Scene.playSpeed, 5));
        g.Check("node figures run at it", true, () => c.Scene.skeletons.All(s => s.TimeScale == c.Scene.playSpeed));
        g.Check("wood works first", "work_1", () => c.Animation(CollectRules.Wood));
        g.Check("the others idle", "idle", () => c.Animation(CollectRules.Mineral));
        g.Check("x2 without tickets disabled", true, () => c.Scene.times[0].Disabled);

        g.Click(CollectWorld.Hud + "/timex3");
        // 5 lies between the base speed of 1.33873 and the x3 speed of 5.33873, so passing it
        // shows the ticket has taken effect.
        g.StepUntil("ticket running", () => c.Scene.playSpeed > 5, 20);
        g.Check("x3 adds 4", 5.33873f, () => MathF.Round(c.Scene.playSpeed, 5));
        g.Check("one x3 ticket left", 0L, () => c.User.speedticket[1]);
        g.Check("x4 waits for the running ticket", true, () => c.Scene.times[2].Disabled);
        g.Check("toggle shows x3", 2, () => c.Scene.gameSpeedBtn!.toggleIdx);

        // 299 s and then 2 s more put one check on either side of the 300 s limit, with room for
        // the frames the click took.
        g.Seconds(299);
        g.Check("still running at 299 s", true, () => c.Scene.playSpeed > 5);
        g.Seconds(2);
        g.Check("base speed again", 1.33873f, () => MathF.Round(c.Scene.playSpeed, 5));
        g.Check("x4 enabled again", false, () => c.Scene.times[2].Disabled);
        // Its single ticket was spent above, whereas x4 still has two and so becomes available
        // again.
        g.Check("x3 without tickets stays disabled", true, () => c.Scene.times[1].Disabled);
        g.Check("figures back at base", true, () => c.Scene.skeletons.All(s => s.TimeScale == c.Scene.playSpeed));
    }

    [Fact]
    public void The_scene_saves_every_30_seconds_of_game_time()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter();
        c.WaitForSaves();
        // Baseline taken once the saves from entering are done, so a stored amount equal to it
        // means that nothing newer has been written.
        var before = c.User.wood;
        // 0 enter | 7.3 first wood node credited | ... | 29.9 nothing saved yet | 30 save
        g.Seconds(29.5);
        // Wood must have grown by now, or the next check could not tell an early save from none.
        g.Check("wood gathered", true, () => c.User.wood > before);
        g.Check("not saved before 30 s", true, () => c.Saved is not { } s || s.wood == before);
        // Brings the time to 30.5 s, just past the save.
        g.Seconds(1);
        c.WaitForSaves();
        g.Check("saved at 30 s", c.User.wood, () => c.Saved!.wood);
        g.Check("lifetime total saved too", c.User.woods, () => c.Saved!.woods);
    }

    [Fact]
    public void Leaving_through_the_pause_dialog_adds_the_exit_bonus_saves_and_fades_to_the_lobby()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter(m => m.treasureList[Treasures.CollectWood] = 10);
        g.StepUntil("four wood nodes gathered", () => c.Scene.woods >= 12, 1400);
        // Visit total and stock are noted before leaving: the bonus is worked out from the first
        // and added to the second.
        var gathered = c.Scene.woods;
        var stock = c.User.wood;
        var value = g.Run(() => c.Game.TreasureExcels[Treasures.CollectWood].value);

        c.Lobby.Press("pauseBtn");
        g.Check("dialog asks", "전화면으로 가시겠습니까?", () => c.Lobby.DialogText());
        g.Check("music paused", false, () => c.Game.BgAudio!.IsPlaying);
        g.Seconds(0.3);
        g.Check("game time stopped", 0f, () => g.World.Time.TimeScale);
        // Longer than the 30 s save interval, so a save timer that ignored the pause would go off
        // here and store the current stock.
        g.Seconds(40);
        g.Check("no save while paused", true, () => c.Saved is not { } s || s.wood < stock);

        g.Click(CollectWorld.Ui + "/Dialog/Child/BtnYes");
        // 0 yes | 0.0-0.5 cover fades in over the scene | 0.5 "Roby" loads, bonus and save | 1.0 cover gone
        g.Seconds(0.25);
        g.Check("still in the scene half-way", CollectScene.SceneName, () => g.World.Scenes.ActiveScene);
        g.Check("cover half drawn", true, () => AutoFade.m_Instance is { CoverAlpha: > 0.3f and < 0.7f });
        g.StepUntil("lobby loaded", () => g.World.Scenes.ActiveScene == "Roby", 20);
        c.WaitForSaves();
        var bonus = CollectRules.ExitBonus(gathered, 10, value);
        // With a bonus of 0 the checks below would pass even if the exit added nothing.
        g.Check("a bonus to add", true, () => bonus > 0);
        g.Check("bonus added to the stock", stock + bonus, () => c.User.wood);
        g.Check("saved with the bonus", stock + bonus, () => c.Saved!.wood);
        // The bonus raises the stock but not the lifetime total, so the saved total still equals
        // the user's.
        g.Check("the bonus is no lifetime gain", c.User.woods, () => c.Saved!.woods);
        g.StepUntil("fade-in over", () => AutoFade.m_Instance is null, 30);
    }

    [Fact]
    public void A_reward_still_in_the_air_when_the_scene_ends_is_kept_and_saved()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter();
        c.Tap("Fish");
        // The fish reward flies longest (about 1.6 s); the fade covers the scene in 0.5 s.
        g.StepUntil("fish reward in the air", () => c.Scene.currentHp[CollectRules.Fish] == CollectRules.NodeHp && c.Animation(CollectRules.Fish) == "collect_1", 400);
        g.Check("not landed yet", 0L, () => c.User.fish);
        g.PressBack();
        g.Click(CollectWorld.Ui + "/Dialog/Child/BtnYes");
        g.StepUntil("lobby loaded", () => g.World.Scenes.ActiveScene == "Roby", 30);
        c.WaitForSaves();
        // 5 is the hero's earn for one node, credited although the flight was cut short by the
        // scene change.
        g.Check("the reward is the player's", 5L, () => c.User.fish);
        g.Check("and saved", 5L, () => c.Saved!.fish);
        g.Check("counted as gathered", 5L, () => c.Saved!.fishs);
    }

    [Fact]
    public void The_back_key_opens_the_pause_dialog_and_closes_it_again()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter();
        g.PressBack();
        g.Check("dialog open", true, () => c.Lobby.Dialog() is not null);
        g.Seconds(0.3);
        g.Check("game time stopped", 0f, () => g.World.Time.TimeScale);
        // Read after the time scale has reached 0, so any later difference would mean that the
        // node or clock runs during the pause.
        var hp = g.Run(() => c.Scene.currentHp[CollectRules.Wood]);
        var clock = g.Run(() => c.Scene.serverTime);
        g.Seconds(5);
        g.Check("the node stands still", hp, () => c.Scene.currentHp[CollectRules.Wood]);
        g.Check("the scene clock stands still", clock, () => c.Scene.serverTime);

        g.PressBack();
        g.Frames(2);
        g.Check("dialog closed", true, () => c.Lobby.Dialog() is null);
        g.Check("game time runs", 1f, () => g.World.Time.TimeScale);
        g.Check("music plays again", true, () => c.Game.BgAudio!.IsPlaying);
        g.Check("still collecting", CollectScene.SceneName, () => g.World.Scenes.ActiveScene);
        g.Seconds(3);
        // Three seconds are expected, with one second of tolerance on each side.
        g.Check("the clock ticks a second a second", () => (c.Scene.serverTime - clock).TotalSeconds is >= 2 and <= 4, () => c.Scene.serverTime - clock);
    }

    [Fact]
    public void A_ticket_pressed_while_paused_is_refused()
    {
        using var c = new CollectWorld();
        var g = c.G;
        // One ticket of each kind, so a refusal can come only from the pause and not from an empty
        // stock.
        c.Enter(m => m.userData.speedticket = [1, 1, 1]);
        g.PressBack();
        g.Seconds(0.3);
        g.Run(() => g.World.Ui.Click(g.Find(CollectWorld.Hud + "/timex2")!));
        g.Frames(5);
        g.Check("nothing spent", 1L, () => c.User.speedticket[0]);
        g.Check("base speed", 1.2f, () => c.Scene.playSpeed);
    }

    [Fact]
    public void Without_a_server_time_the_save_still_goes_out()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter();
        c.WaitForSaves();
        g.Seconds(20);
        // Set 20 s in, after the scene has started with a working server time, so the failure
        // meets the save at 30 s; the 10.5 s below step past it.
        c.G.Wrapper.Fail(nameof(Dunmere.Backend.IGameBackend.GetServerTimeAsync), 500, "server down");
        g.Seconds(10.5);
        c.WaitForSaves();
        g.Check("saved all the same", c.User.wood, () => c.Saved!.wood);
        g.Check("the failure is logged", true, () => g.LogContains("no server time for the save"));
    }

    [Fact]
    public void A_broken_hero_figure_is_reported_and_the_hero_still_gathers()
    {
        using var c = new CollectWorld();
        var g = c.G;
        // Put in place before Enter, so that the scene finds the broken text when it loads the
        // hero's figure. The JSON ends inside an unclosed string.
        g.Run(() => g.World.Resources.AddText("Skeletons/hero/hero1", "{ \"slots\": [ broken"));
        c.Enter();
        g.Check("reported", true, () => g.LogContains("the hero figure 'Skeletons/hero/hero1' is not valid JSON"));
        g.StepUntil("still gathering", () => c.User.wood > 0, 400);
    }
}
