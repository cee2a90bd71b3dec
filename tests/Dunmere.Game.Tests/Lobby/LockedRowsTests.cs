/*
 * Checks how shut rows in the lobby's day, dungeon and boss lists look and how they answer a tap.
 * A test writes the player's best results to the backend, opens the lobby, touches a mode button
 * and then a row by its full scene path. It reads the result from the widgets, the toast, the
 * scene requests and the stored day. The seed has to be written before the login or the lobby
 * opening that follows it.
 */
using Dunmere.Engine.Widgets;
using Dunmere.Game.Lobby;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Lobby;

/// <summary>Days a player cannot start yet look shut, before any tap.</summary>
public class LockedRowsTests
{
    /// <summary>
    /// The grid names each row after its day, so a row is reached by appending the day and a child
    /// path, as in "51" + "/bg/icon".
    /// </summary>
    private const string Days = GameWorld.Camera + "/Roby/DefensePopup/Child/list/scroll/grid/";

    [Theory]
    // best day 45: the rows up to day 41 are open, day 51 and later are shut
    [InlineData("41", false)]
    [InlineData("51", true)]
    [InlineData("1", false)]
    public void A_locked_day_shows_a_padlock_a_dark_face_and_grey_text(string day, bool locked)
    {
        using var w = new LobbyWorld();
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"maxday":45}""");
        w.OpenLobby();
        w.G.Touch(GameWorld.Camera + "/Roby/buttons/defense");
        w.G.Frames(6);
        string? Sprite(string path) => w.G.Run(() => w.G.Find(Days + day + path)!.GetComponent<SpriteWidget>()!.SpriteName);
        w.G.Check("face", locked ? RobyScene.LockedRowSprite : "list_bg", () => Sprite("/bg"));
        w.G.Check("icon", locked ? RobyScene.LockedIconSprite : "i_day", () => Sprite("/bg/icon"));
        // Only the red channel is read: below 0.9 counts as grey, so an open row's text has to be
        // at least that bright.
        w.G.Check("grey text", locked, () => w.G.Run(() => w.G.Find(Days + day + "/bg/text")!.GetComponent<Label>()!.Color.R < 0.9f));
    }

    [Theory]
    // best day 25: days 1 to 21 open, 31 is the first shut; the toast speaks the player's language
    [InlineData("Korean", "생존일이 31일이 되어야 이 날부터 시작할 수 있습니다.")]
    [InlineData("English", "Survive to day 31 to start from this day.")]
    public void A_tap_on_a_locked_day_says_what_opens_it_and_starts_nothing(string language, string toast)
    {
        using var w = new LobbyWorld();
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"maxday":25,"day":21}""");
        // The login happens here on its own because the language is set on the returned game
        // before the lobby loads.
        var game = w.G.LogInNewPlayer(maxFrames: 1000);
        Dunmere.Game.Tests.Screens.LobbyPopupsWalk.Speak(w.G, game, language);
        w.LoadLobby();
        w.G.Touch(GameWorld.Camera + "/Roby/buttons/defense");
        w.G.Frames(6);
        w.G.Touch(Days + "31/bg");
        w.G.Frames(6);
        w.G.Check("toast", toast, () => w.DialogText("toast"));
        // The seeded day is 21, so a tap on row 31 that stored its day would show here.
        w.G.Check("the day is kept", 21L, () => w.Game.userData.day);
        w.G.Check("no battle asked for", false, () => w.World.Scenes.Requests.Contains("Game"));
        w.G.Check("the popup stays open", true, () => w.G.Find(GameWorld.Camera + "/Roby/DefensePopup")!.ActiveSelf);

        // The popup stayed open, so the next touch goes to the same list, on the last day that 25
        // opens.
        w.G.Touch(Days + "21/bg");
        w.G.StepUntil("an open day still starts", () => w.World.Scenes.Requests.Contains("Game"), maxFrames: 80);
        w.G.Check("its day", 21L, () => w.Game.userData.day);
    }

    [Theory]
    // maxdungeon 3 and maxboss 2: the first shut level of each list says what opens it
    [InlineData("Korean", "dungeon", "4", "4단계는 앞 단계를 깨면 열립니다.")]
    [InlineData("English", "boss", "3", "Level 3 opens once the level before it is cleared.")]
    public void A_tap_on_a_locked_level_says_what_opens_it(string language, string button, string level, string toast)
    {
        using var w = new LobbyWorld();
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"maxday":45,"maxdungeon":3,"maxboss":2}""");
        var game = w.G.LogInNewPlayer(maxFrames: 1000);
        Dunmere.Game.Tests.Screens.LobbyPopupsWalk.Speak(w.G, game, language);
        w.LoadLobby();
        w.G.Touch(GameWorld.Camera + "/Roby/buttons/" + button);
        w.G.Frames(6);
        // The two popups hang under different parents, so one prefix can't serve both lists.
        var list = button == "dungeon" ? GameWorld.Camera + "/Roby/DungeonPopup" : GameWorld.Camera + "/robyT/BossPopup";
        w.G.Touch(list + "/Child/list/scroll/grid/" + level + "/bg");
        w.G.Frames(6);
        w.G.Check("toast", toast, () => w.DialogText("toast"));
        w.G.Check("nothing entered", false, () => w.World.Scenes.Requests.Any(r => r is "Dungeon" or "Boss"));
        w.G.Check("no ticket spent", false, () => w.Roby.EntryInProgress);
    }
}
