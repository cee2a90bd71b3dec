/*
 * Walks a new player from the title through naming and the intro to the lobby, then starts a
 * second run on the same phone that must skip the intro. The second GameWorld shares the first
 * one's backend and device id and takes over its preferences.
 */
using Dunmere.Game.Opening;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Scenes;

namespace Dunmere.Game.Tests.Opening;

public class FirstRunTests
{
    [Fact]
    public void A_new_player_names_themself_watches_the_intro_and_next_time_goes_straight_to_the_lobby()
    {
        using var phone = new GameWorld(deviceId: "device-first");
        phone.OpenTitle();
        phone.WaitForTitleReady();
        phone.Check("no name yet", null, () => phone.Game.playerName);

        phone.EnterName("  Mira  ");
        phone.Check("name kept trimmed", "Mira", () => phone.Game.playerName);
        phone.Check("intro reached behind the cover", true, () => phone.ArriveIn(IntroScene.SceneName));
        phone.Check("backend holds the name", "Mira", () => phone.DisplayName("device-first"));
        phone.Check("intro not yet marked seen", 0, phone.IntroDone);

        phone.TapThroughIntro();
        phone.Check("lobby reached behind the cover", true, () => phone.ArriveIn(OpeningContent.LobbyScene));
        phone.Check("intro marked seen", 1, phone.IntroDone);

        // Same phone, same preferences and the same backend, a new run of the game.
        using var again = new GameWorld(shared: phone.Shared, deviceId: "device-first");
        // Shared does not bring the preferences along, so they are handed over here, before the
        // title opens and the run begins.
        again.World.Prefs = phone.World.Prefs;
        again.OpenTitle();
        again.WaitForTitleReady();
        again.Check("name loaded", "Mira", () => again.Game.playerName);
        again.Press(TitleScript.StartBtn);
        again.Check("lobby reached behind the cover", true, () => again.ArriveIn(OpeningContent.LobbyScene));
        // Looks through all scene requests of this run, so even a brief detour through the intro
        // would be caught.
        again.Check("the intro was skipped", false, () => again.World.Scenes.Requests.Contains(IntroScene.SceneName));
    }
}
