/*
 * Drives the lobby by touch through a fixed tour of its popups and hands control to a callback at
 * each stop. Walk sets the language through Speak, loads the lobby, then opens each popup with
 * Tap, calls the callback while it is on screen, and closes it before touching the next. The order
 * matters, since each touch relies on the screen the previous step left behind.
 */
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Screens;

/// <summary>The lobby's popups with the most text, walked by touch in one language; shared by the text checks and the gallery.</summary>
public static class LobbyPopupsWalk
{
    public const string Popups = GameWorld.Camera + "/robyT";
    public const string Roby = GameWorld.Camera + "/Roby";
    public const string Buttons = Roby + "/buttons/";
    public const string Houses = Popups + "/housePopup";
    public const string Treasures = Popups + "/TreasurePopup";
    public const string Heroes = Popups + "/characterPopup";

    /// <summary>
    /// The wait after the touch lets the game react before the caller looks at the screen or
    /// touches again.
    /// </summary>
    public static void Tap(GameWorld g, string path, double seconds = 0.5)
    {
        g.Touch(path);
        g.Seconds(seconds);
    }

    /// <summary>
    /// An unknown language name has no number, so reading Value throws instead of leaving the
    /// previous language in place.
    /// </summary>
    public static void Speak(GameWorld g, GameManager game, string language) => g.Run(() =>
    {
        game.Launguage = Languages.Number(language)!.Value;
        game.lanuageInit();
    });

    /// <summary>
    /// Walk does not store this text or Guardians; a caller that wants them in play must do so
    /// before the lobby loads.
    /// </summary>
    public const string User = """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000,"treasures":2,"maxday":12}""";
    public const string Guardians = """{"1":{},"2":{}}""";

    /// <summary>
    /// Switches to <paramref name="language"/> and opens the lobby's popups with the most text one
    /// after the other, handing each screen to <paramref name="look"/> (its name, the popup's path).
    /// </summary>
    public static void Walk(BaseWorld w, string language, Action<string, string?> look)
    {
        var g = w.G;
        Speak(g, w.Game, language);
        w.L.LoadLobby();
        g.Frames(10);
        look("lobby", null);

        // Popup paths are spelled out because they don't follow from the button names: "defense"
        // opens DefensePopup, "quest" opens questPopup.
        foreach (var (button, popup) in new[] { ("defense", Roby + "/DefensePopup"), ("checkIn", Roby + "/checkInPopup"), ("quest", Roby + "/questPopup") })
        {
            Tap(g, Buttons + button);
            look(button, popup);
            Tap(g, popup + "/Child/CloseBtn");
        }

        Tap(g, ScreenAudit.PathOf(w.L.Named("house")));
        look("houses", Houses);
        Tap(g, Houses + "/Child/houseList/scroll/grid/house2");
        look("house-details", Houses + "/houseDetail");
        Tap(g, Houses + "/houseDetail/Child/CloseBtn");
        // Guardians lists 2 but not 6, so with that record stored the details are seen for a
        // guardian in it and one outside it.
        foreach (var guardian in new[] { "2", "6" })
        {
            Tap(g, Houses + "/Child/guardianList/scroll/grid/guardian" + guardian);
            look($"guardian-{guardian}-details", Houses + "/guardianDetail");
            Tap(g, Houses + "/guardianDetail/Child/CloseBtn");
        }
        Tap(g, Houses + "/Child/CloseBtn");

        Tap(g, ScreenAudit.PathOf(w.L.Named("treasure")));
        look("treasures", Treasures);
        // Waits 2.5 seconds rather than 0.5 before the drawn treasure is looked at.
        Tap(g, Treasures + "/Child/drawBtn", 2.5);
        look("treasure-drawn", Treasures + "/drawPopup");
        Tap(g, Treasures + "/drawPopup/Child/okBtn");
        Tap(g, Treasures + "/Child/CloseBtn");

        Tap(g, Buttons + "character");
        look("heroes", Heroes);
        Tap(g, Heroes + "/Child/list/scroll/grid/hero2");
        look("hero-details", Heroes + "/heroDetail");
        Tap(g, Heroes + "/heroDetail/Child/CloseBtn");
        Tap(g, Heroes + "/Child/CloseBtn");

        Tap(g, ScreenAudit.PathOf(w.L.Named("settings")));
        // The settings popup is left open when the walk ends.
        look("settings", ScreenAudit.PathOf(w.L.Named("settngsPopup")));
    }
}
