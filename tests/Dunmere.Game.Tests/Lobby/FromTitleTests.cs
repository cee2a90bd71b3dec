/*
 * Walks a new player from the title through the intro to the lobby, then into the battle and the
 * duel. Every stage waits for the one before it, because each scene has to arrive before its
 * buttons can be pressed. The values checked on arrival are thus what the game itself gives a new
 * account.
 */
using Dunmere.Game.Opening;
using Dunmere.Game.Lobby;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Scenes;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Lobby;

/// <summary>A fresh install, from the title to the lobby's mode entries, with nothing set up by hand.</summary>
public class FromTitleTests
{
    [Fact]
    public void A_new_player_reaches_the_lobby_from_the_title_and_enters_the_battle_and_the_duel()
    {
        // The device id also names the account on the backend, which is why the balance below is
        // read under it.
        using var g = new GameWorld(deviceId: "device-lobby");
        g.OpenTitle();
        g.WaitForTitleReady();
        g.EnterName("Rowan");
        g.ArriveIn(IntroScene.SceneName);
        g.TapThroughIntro();
        g.ArriveIn(LobbyContent.SceneName);
        g.Frames(10);

        var roby = g.Run(() => g.World.FindComponent<RobyScene>()) ?? throw new XunitException("no lobby");
        g.Check("rubies", "0", () => g.Run(() => roby.RubyNum!.label!.Text));
        g.Check("magic stones", "100", () => g.Run(() => roby.magicStoneNum!.label!.Text));
        g.Check("name", "Rowan", () => g.Run(() => roby.playerName!.Text));
        g.Check("free duels", "20", () => g.Run(() => roby.LeftPvpNum!.Text));

        g.PressNamed("defense");
        g.PressNamed("DefenceStartBtn");
        g.StepUntil("battle asked for", () => g.World.Scenes.Requests.Contains("Game"), 200);
        g.Check("stored day kept", 1L, () => g.Game.userData.day);

        // Back in the lobby: a duel spends its ticket on the backend before the scene is asked for.
        g.Run(() => g.World.Scenes.LoadNow(LobbyContent.SceneName));
        g.Frames(10);
        // Holding the spend opens a gap between the press and the backend's answer, in which a
        // duel asked for too early would show.
        g.Wrapper.Hold("SubtractCurrencyAsync");
        g.PressNamed("pvp");
        g.Seconds(1);
        g.Check("no duel before the spend landed", false, () => g.World.Scenes.Requests.Contains("Pvp"));
        g.Release("SubtractCurrencyAsync");
        g.StepUntil("duel asked for", () => g.World.Scenes.Requests.Contains("Pvp"), 200);
        // 20 free duels less the one just entered.
        g.Check("one duel ticket spent", 19, () => g.Backend.Balance("device-lobby", "PV"));
    }
}
