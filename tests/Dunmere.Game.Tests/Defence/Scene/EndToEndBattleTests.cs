/*
 * Plays one whole defence run through the real screens: lobby, battle in auto mode, then the lobby
 * again, with the backend record read at the end. The fight may end in two ways, a clear of day 3
 * or the hero's fall, and each has its own way out and its own expected saved day. Totals are
 * noted before leaving the battle and compared with the saved JSON once no save is pending.
 */
using System.Text.Json;
using Dunmere.Game.Defence;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Defence.Scene;

public class EndToEndBattleTests
{
    // A whole run in auto mode, entered from the lobby: day 1 to the clear of day 3 or the hero's
    // fall, then back to the lobby.
    [Fact]
    public void AutoRunClearsDayThreeOrFallsAndTheBackendKeepsTheRun()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        g.Run(() => g.World.Scenes.LoadNow(LobbyContent.SceneName));
        g.Frames(10);
        g.PressNamed("defense");
        g.Check("auto mode is a new player's default", () => b.Manager.autoMode);
        g.PressNamed("DefenceStartBtn");
        g.StepUntil("in the battle", () => g.World.Scenes.ActiveScene == GameScene.SceneName, 200);
        g.Frames(2);
        g.Check("auto mode on", () => b.Hero.autoOn);

        // Clearing day 3 raises the day to 4. The limit is 40 * 60 * 20 = 48,000 frames.
        g.StepUntil("day 3 cleared or the hero fell", () => b.Manager.userData.day >= 4 || (b.Scene.Game_Over?.ActiveSelf ?? false),
            maxFrames: 40 * 60 * 20, () => b.Dump());
        var fell = g.Run(() => b.Scene.Game_Over!.ActiveSelf);
        var kills = b.User.kills;
        var stones = b.User.magicstone;
        var best = b.User.maxday;
        if (fell)
        {
            g.Click(BattleWorld.GameOver + "/Child/robyBtn");
        }
        else
        {
            // A living hero has no game over panel to leave by, so the way out is the pause menu
            // and its yes button.
            g.Click(BattleWorld.Hud + "/pauseBtn");
            g.StepUntil("pause menu shown", () => g.Find(BattleWorld.Ui + "/Dialog") is not null, 20);
            g.Click(BattleWorld.Ui + "/Dialog/Child/BtnYes");
        }
        g.StepUntil("back in the lobby", () => g.World.Scenes.ActiveScene == "Roby", 200);
        // Saves finish after the scene change, so reading the backend sooner could give an older
        // record.
        g.StepUntil("saves landed", () => b.Manager.PendingSaves == 0, 200);

        var saved = JsonSerializer.Deserialize<JsonElement>(g.Backend.Text(b.PlayerId, PlayerDataKeys.userData)!);
        g.Check("kills saved", kills, () => saved.GetProperty("kills").GetInt64());
        g.Check("kills grew", () => kills > 0, () => kills);
        g.Check("magic stones saved", stones, () => saved.GetProperty("magicstone").GetInt64());
        g.Check("best day saved", best, () => saved.GetProperty("maxday").GetInt64());
        // A fall restarts the run at day 1, while leaving alive keeps the day reached.
        g.Check("day saved", fell ? 1L : 4L, () => saved.GetProperty("day").GetInt64());
        g.Check("statistic day posted", () => g.Backend.Statistic(b.PlayerId, "day") is >= 1);
        if (!fell)
        {
            g.Check("best day is 4", 4L, () => best);
        }
    }
}
