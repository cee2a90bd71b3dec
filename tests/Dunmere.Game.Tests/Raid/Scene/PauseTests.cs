/*
 * Checks how the boss and dungeon scenes stop and resume, and how the player leaves them. A test
 * enters a scene through RaidWorld, opens the dialog by the back key or the HUD button, and looks
 * it up by its object path, where null means that no dialog is open. Pausing has to stop the
 * music, the time scale and the countdown together, and closing has to start them again. Once the
 * result is shown, the ways to pause must open nothing, and its own button leads back to the
 * lobby.
 */
using Dunmere.Engine.Device;
using Dunmere.Game.Raid;

namespace Dunmere.Game.Tests.Raid.Scene;

/// <summary>The side battles' pause dialog: the back key, the pause button, leaving, and the result that cannot be closed.</summary>
public class PauseTests
{
    private const string Dialog = RaidWorld.Ui + "/Dialog";

    /// <summary>
    /// The same steps run in both scenes; just the question differs, which shows that they share
    /// the pause but keep their own text.
    /// </summary>
    [Theory]
    [InlineData("Boss", BossScene.PauseText)]
    [InlineData("Dungeon", DungeonScene.PauseText)]
    public void The_back_key_pauses_everything_and_closes_the_dialog_again(string scene, string question)
    {
        using var w = new RaidWorld();
        w.LogIn();
        w.Enter(scene, 1);
        w.G.Seconds(1);
        w.G.PressBack();
        w.G.Check("question", question, () => w.G.TextAt(Dialog + "/Child/text"));
        w.G.Check("music paused", false, () => w.Game.BgAudio!.IsPlaying);
        w.G.Seconds(0.3);
        w.G.Check("game time stands", 0f, () => w.World.Time.TimeScale);
        // Read once time stands still, then compared after three more seconds; a countdown running
        // on real time would have moved by then.
        var bar = w.G.Run(() => w.Scene.TimerHP!.hpText!.Text);
        w.G.Seconds(3);
        w.G.Check("the countdown stands too", bar, () => w.Scene.TimerHP!.hpText!.Text);
        // Asks for a second pause while the first dialog is open. Destroyed objects are left out
        // of the count, as they may still be listed for a while.
        w.G.Run(() => w.Scene.pauseClick(null));
        w.G.Check("one dialog at a time", 1, () => w.G.Find(RaidWorld.Ui)!.Children.Count(c => c.Name == "Dialog" && !c.IsDestroyed));

        w.G.PressBack();
        w.G.Frames(2);
        w.G.Check("closed", null, () => w.G.Find(Dialog));
        w.G.Check("time runs", 1f, () => w.World.Time.TimeScale);
        w.G.Check("music plays", true, () => w.Game.BgAudio!.IsPlaying);
    }

    [Fact]
    public void Yes_leaves_for_the_lobby_without_a_fade_out()
    {
        using var w = new RaidWorld();
        w.LogIn();
        w.Enter(DungeonScene.SceneName, 1);
        w.G.PressNamedPause();
        w.G.Click(Dialog + "/Child/BtnYes");
        // Two frames leave no room for a fade, so the lobby being active by now proves the direct
        // load.
        w.G.Frames(2);
        w.G.Check("lobby loaded at once", "Roby", () => w.World.Scenes.ActiveScene);
    }

    [Fact]
    public void The_result_ignores_the_back_key_and_its_button_returns_to_the_lobby()
    {
        using var w = new RaidWorld();
        w.LogIn();
        w.Enter(DungeonScene.SceneName, 1);
        w.G.Frames(20);
        w.KillEnemies();
        w.WaitForResult();
        w.G.PressBack();
        w.G.Frames(2);
        w.G.Check("result still shown", true, () => w.ResultShown);
        w.G.Check("no pause dialog", null, () => w.G.Find(Dialog));
        // Going to the background is another way to pause, apart from the back key, and must
        // respect the result too.
        w.G.Run(() => w.World.GoToBackground());
        w.G.Frames(2);
        w.G.Check("the app pause opens nothing either", null, () => w.G.Find(Dialog));
        w.G.Click(RaidWorld.Result + "/Child/robyBtn");
        w.G.StepUntil("back in the lobby", () => w.World.Scenes.ActiveScene == "Roby", 100);
    }
}

internal static class PauseSteps
{
    public static void PressNamedPause(this Harness.GameWorld g)
    {
        g.Click(RaidWorld.Ui + "/HUD/pauseBtn");
        // Lets the dialog open and settle before the caller clicks a button inside it.
        g.Frames(6);
    }
}
