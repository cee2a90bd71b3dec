/*
 * Drives the duel and the brawl through a pause and checks what stops, what resumes and which
 * score is kept. The pause dialog is reached by the back key, by turning the phone, by the pause
 * button or by an application pause. A duel's loss is booked when the fight starts and corrected
 * by a later change, so the score tests depend on when the posts go out.
 */
using Dunmere.Engine.Device;
using Dunmere.Game.Core;
using Dunmere.Game.Pvp;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Pvp;

public class PauseTests
{
    // The back key, or the phone stood upright and turned back sideways.
    [Theory]
    [InlineData(PvpScene.SceneName, PvpTexts.DuelQuit, false)]
    [InlineData(Pvp2Scene.SceneName, "난투전를 종료하시겠습니까?\n난투전에서 패배하여 점수 3점을 잃습니다.", false)]
    [InlineData(PvpScene.SceneName, PvpTexts.DuelQuit, true)]
    [InlineData(Pvp2Scene.SceneName, "난투전를 종료하시겠습니까?\n난투전에서 패배하여 점수 3점을 잃습니다.", true)]
    public void The_back_key_opens_the_pause_dialog_and_closes_it_again_with_the_music(string sceneName, string question, bool turned)
    {
        using var w = new PvpWorld(withRival: false, myHeroes: ["1", "4"]);
        w.Enter(sceneName);
        Toggle(w, turned, upright: true);
        w.Me.Check("the pause dialog", question, () => w.Me.TextAt(PvpWorld.Dialog + "/Child/text"));
        w.Me.Seconds(0.3);
        w.Me.Check("game time stands still", 0f, () => w.Me.World.Time.TimeScale);
        w.Me.Check("the music pauses", false, () => w.Manager.BgAudio!.IsPlaying);
        // Five more seconds with game time at 0 must not start the fight, so the countdown has to
        // stand still with it.
        w.Me.Seconds(5);
        w.Me.Check("the countdown waits", false, () => w.Me.World.FindComponent<PvpFlow>()!.FightStarted);

        Toggle(w, turned, upright: false);
        w.Me.Frames(2);
        w.Me.Check("the dialog is closed", null, () => w.Me.Find(PvpWorld.Dialog));
        w.Me.Check("time runs again", 1f, () => w.Me.World.Time.TimeScale);
        w.Me.Check("the music resumes", true, () => w.Manager.BgAudio!.IsPlaying);
    }

    /// <summary>
    /// The back key is the same press for opening and closing, so upright matters only when turned
    /// is true: true opens the dialog, false closes it.
    /// </summary>
    private static void Toggle(PvpWorld w, bool turned, bool upright)
    {
        if (turned)
        {
            w.Me.Step(upright ? "the phone stands upright" : "turned back sideways", () => w.Me.World.TurnScreen(upright));
        }
        else
        {
            w.Me.PressBack();
        }
    }

    [Fact]
    public void Leaving_during_the_countdown_changes_no_score_and_after_the_start_keeps_the_booked_loss()
    {
        using var w = new PvpWorld(withRival: false);
        w.Enter(PvpScene.SceneName);
        w.Me.PressNamed("pauseBtn");
        w.Me.Click(PvpWorld.Dialog + "/Child/BtnYes");
        w.Me.StepUntil("back in the lobby", () => w.Scene == "Roby", 200);
        w.Me.Frames(10);
        w.Me.Check("no score posted", null, () => w.Score(RankBoard.RANK_PVP));

        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        w.UntilFight(scene);
        // Leaving now goes through the same dialog, but the 3 points were taken when the fight
        // began. A result of -3 and not -6 shows that quitting takes no second loss.
        w.Me.Run(() => scene.OnApplicationPause(true));
        w.Me.Click(PvpWorld.Dialog + "/Child/BtnYes");
        w.Me.StepUntil("back in the lobby again", () => w.Scene == "Roby", 200);
        w.Me.Frames(10);
        w.Me.Check("the loss booked at the start stays", -3, () => w.Score(RankBoard.RANK_PVP));
    }

    [Fact]
    public void A_win_read_while_the_start_post_is_in_flight_still_nets_plus_5()
    {
        using var w = new PvpWorld(withRival: false);
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        w.Me.Wrapper.Hold(nameof(Dunmere.Backend.IGameBackend.UpdateStatisticsAsync));
        w.Me.Run(() =>
        {
            // The loss at the start and the gain of the win come in the same step: -3 + 8 = 5. The
            // first post is held, so the second change has to wait without being lost.
            scene.Score.setScore(-3);
            scene.Score.setScore(8);
        });
        w.Me.Frames(3);
        w.Me.Check("one post at a time", 1, () => w.Me.Wrapper.Held.Count);
        // One turn for each change: the second post goes out only after the first is released.
        for (var i = 0; i < 2; i++)
        {
            w.Me.StepUntil("a post is waiting", () => w.Me.Wrapper.Held.Count == 1, 50);
            w.Me.Release();
            w.Me.Frames(3);
        }
        w.UntilScored(scene);
        w.Me.Check("both changes count", 5, () => w.Score(RankBoard.RANK_PVP));
    }
}
