/*
 * Makes chosen backend calls fail and checks that the lobby carries on. The first class takes
 * operations down by name, loads the lobby or presses a button, then brings the operations back
 * and checks that the next visit or press finishes what had failed. GoesOn holds the check its
 * tests share: no alert and no quit. The second class opens a toast while another text is on
 * screen and compares their drawn rectangles. A test has its own world, so nothing carries over
 * between them.
 */
using Dunmere.Backend;
using Dunmere.Game.Core;
using Dunmere.Game.UI;
using Dunmere.Game.Tests.Lobby.Daily;
using Dunmere.Game.Tests.Lobby.Settings;

namespace Dunmere.Game.Tests.Lobby;

/// <summary>With the backend out of reach the lobby never ends the game: it goes on with what the phone holds.</summary>
public class OfflineLobbyTests
{
    /// <summary>
    /// The two toasts tell two failures apart: Kept is expected when a visit could not read and old
    /// values stay, CannotConnect when something the player asked for was not done.
    /// </summary>
    private const string Kept = GameManager.KeptOnDeviceText;
    private const string CannotConnect = GameManager.CannotConnectText;

    /// <summary>
    /// The second argument, "spring", is the key later looked for in hideNewslist, not "id-spring".
    /// The body is JSON with one text per language, and the Korean one is what the dialog is
    /// expected to show.
    /// </summary>
    private static readonly NewsItem Spring = new("id-spring", "spring",
        """{"hide":1,"title":{"ko":"제목","en":"Title"},"text":{"ko":"본문","en":"Body"},"action":"get","value":{}}""",
        new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Call it once frames have run after the failure, otherwise an alert or a quit would not have
    /// had time to appear and both checks would pass for nothing.
    /// </summary>
    private static void GoesOn(LobbyWorld w)
    {
        w.G.Check("no alert to quit on", null, () => w.Dialog("AlertDialog"));
        w.G.Check("the game runs on", false, () => w.World.HasQuit);
    }

    // Read online: 3 duels, 2 brawls, and the dungeon's next entry in 10 minutes. Offline a minute
    // later the buttons keep the counts and the countdown goes on from where it was.
    [Fact]
    public void Offline_the_mode_buttons_keep_the_ticket_counts_last_read()
    {
        using var w = DailyLobby.With();
        // The last argument is the seconds until the next entry: 600 is read below as 00:10:00,
        // while the duels and brawls have no wait.
        w.TitleData.SetBalance("PV", 3, 0);
        w.TitleData.SetBalance("P2", 2, 0);
        w.TitleData.SetBalance("DG", 0, 600);
        w.OpenLobby();
        w.G.Check("duels read", "3", () => w.Roby.LeftPvpNum!.Text);
        w.G.Check("dungeon countdown read", "00:10:00", () => w.Roby.LeftDungeonNum!.Text);
        // Taken from the screen instead of written out, since the test needs only that the second
        // visit shows the same text.
        var boss = w.G.Run(() => w.Roby.LeftBossNum!.Text);

        // Down before the second visit, so the balances set above can reach that visit only
        // through what the first one kept.
        w.TakeDown("GetCurrenciesAsync");
        w.NextVisit(TimeSpan.FromMinutes(1));
        GoesOn(w);
        w.G.Check("told play goes on offline", Kept, () => w.DialogText("toast"));
        w.G.Check("the duels last read", "3", () => w.Roby.LeftPvpNum!.Text);
        w.G.Check("the brawls last read", "2", () => w.Roby.LeftPvp2Num!.Text);
        // 600 seconds less the minute between the visits leaves 540, or 00:09:00. A countdown
        // started afresh would show 00:10:00 again.
        w.G.Check("the dungeon's countdown a minute on", "00:09:00", () => w.Roby.LeftDungeonNum!.Text);
        w.G.Check("the raid's as read", boss, () => w.Roby.LeftBossNum!.Text);
        // The number behind the label has to survive as well as the text.
        w.G.Check("the duels count for the button", 3, () => w.Roby.pvpPlayNum);
    }

    /// <summary>
    /// Three reads fail one at a time, then five together. The names are joined by commas because a
    /// row passes a single string, which the test splits.
    /// </summary>
    [Theory]
    [InlineData("GetTitleDataAsync")]
    [InlineData("GetCurrenciesAsync")]
    [InlineData("GetTitleNewsAsync")]
    [InlineData("GetTitleDataAsync,GetCurrenciesAsync,GetTitleNewsAsync,GetServerTimeAsync,GetUserDataAsync")]
    public void Entering_the_lobby_with_the_backend_down_shows_what_the_phone_holds_and_the_next_visit_reads_the_rest(string operations)
    {
        var down = operations.Split(',');
        using var w = DailyLobby.With(userData: """{"day":7,"mineral":55}""");
        w.TitleData.News = [Spring];
        // Login comes before TakeDown, so it succeeds and the loading of the lobby is the first
        // thing to meet the failure.
        var game = w.G.LogInNewPlayer(maxFrames: 1000);
        w.TakeDown(down);
        w.LoadLobby();
        w.G.Frames(5);

        GoesOn(w);
        w.G.Check("told play goes on offline", Kept, () => w.DialogText("toast"));
        w.G.Check("the player's name", w.G.Run(() => game.playerName ?? ""), () => w.G.Run(() => w.Roby.playerName!.Text));
        w.G.Check("the phone's day", true, () => w.G.Run(() => w.Roby.day!.Text.Contains('7', StringComparison.Ordinal)));
        w.G.Check("the phone's stock", 55L, () => w.G.Run(() => (long)w.Roby.mineralNum!.ToNum));
        // The text now is compared with the text two seconds later. The clock must run on the
        // phone's own time, even with GetServerTimeAsync down.
        var clock = w.G.Run(() => w.Roby.totalplaytime!.Text);
        w.G.Seconds(2);
        w.G.Check("the play clock ticks", true, () => w.G.Run(() => w.Roby.totalplaytime!.Text) != clock);
        // News that could not be read must not be marked as seen, or the player would miss it
        // later. The first two rows expect "spring" in the list, the last two expect it absent.
        var newsDown = down.Contains("GetTitleNewsAsync");
        w.G.Check("the news seen only when read", !newsDown, () => w.G.Run(() => game.robyData.hideNewslist.Contains("spring")));
        w.G.Check("nothing asked to quit", false, () => w.G.LogContains("backend request failed"));

        w.BringBack(down);
        w.NextVisit(TimeSpan.FromMinutes(1));
        GoesOn(w);
        // No balance was set here, so 20 is what the test backend starts with, and seeing it
        // proves a fresh read.
        w.G.Check("the tickets read", "20", () => w.G.Run(() => w.Roby.LeftPvpNum!.Text));
        // In the other rows the news was already marked as seen on the first visit, so no dialog
        // is expected from it now.
        if (newsDown)
        {
            w.G.Check("the news shown once read", "본문", () => w.DialogText());
        }
    }

    [Fact]
    public void A_mode_entry_that_cannot_reach_the_backend_stays_in_the_lobby_and_the_next_press_enters()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.G.Frames(5);
        w.TakeDown("SubtractCurrencyAsync");
        w.Press("pvp");
        w.G.Frames(5);
        GoesOn(w);
        w.G.Check("told it could not connect", CannotConnect, () => w.DialogText("toast"));
        // A failed payment must leave nothing half done: no entry in progress, no scene requested
        // and the balance still 20.
        w.G.Check("not entering", false, () => w.Roby.EntryInProgress);
        w.G.Check("no scene asked for", false, () => w.World.Scenes.Requests.Contains("Pvp"));
        w.G.Check("no ticket spent", 20, () => w.Balance("PV"));

        w.BringBack("SubtractCurrencyAsync");
        // The same button works again without a new lobby visit, and the two presses together cost
        // one ticket, 20 to 19.
        w.Press("pvp");
        w.WaitForScene("Pvp");
        w.G.Check("one ticket spent", 19, () => w.Balance("PV"));
    }

    /// <summary>
    /// A code is looked up in the title data first and redeemed second, so the rows break the first
    /// and the second step in turn.
    /// </summary>
    [Theory]
    [InlineData("GetTitleDataAsync")]
    [InlineData("RedeemCouponAsync")]
    public void A_coupon_that_cannot_reach_the_backend_is_kept_to_try_again(string operation)
    {
        using var w = SettingsFixture.Open();
        w.TakeDown(operation);
        Enter(w, "STARTERPACK");
        GoesOn(w);
        w.G.Check("told it could not connect, not that the code is wrong", CannotConnect, () => w.DialogText("toast"));
        w.G.Check("no rubies", 0, () => w.Balance("RB"));
        w.G.Check("the dialog stays for another try", true, () => w.G.Run(() => SettingsFixture.Popup(w).cuponDialog!.ActiveSelf));

        w.BringBack(operation);
        // Only the confirm button is pressed. The grant therefore also proves that the typed code
        // was still in the input.
        w.Press("okBtn");
        w.G.Frames(10);
        w.G.Check("granted on the try online", 1200, () => w.Balance("RB"));
    }

    /// <summary>
    /// Needs the settings popup open. The ten frames at the end let the backend calls answer before
    /// the caller checks.
    /// </summary>
    private static void Enter(LobbyWorld w, string code)
    {
        w.Press("coupon");
        w.G.Step("type " + code, () => w.Named("input").GetComponent<Dunmere.Engine.Widgets.TextInput>()!.Value = code);
        w.Press("okBtn");
        w.G.Frames(10);
    }
}

/// <summary>A toast never lies over a text the player must read meanwhile: the offline note, the check-in countdown.</summary>
public class ToastsKeepClearTests
{
    /// <summary>
    /// The corners may come in either order, so the smaller and larger values are taken per axis:
    /// (5,1) and (2,4) give a Min of (2,1) and a Max of (5,4).
    /// </summary>
    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box(Dunmere.Engine.Widgets.Widget widget)
    {
        var (low, high) = widget.WorldCorners;
        var a = new System.Numerics.Vector2(low.X, low.Y);
        var b = new System.Numerics.Vector2(high.X, high.Y);
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    /// <summary>
    /// Two boxes overlap when, on both axes, the smaller far edge lies beyond the larger near edge.
    /// Boxes from 0 to 10 and from 10 to 20 only touch, since 10 &gt; 10 is false, and count as
    /// apart. A toast must be open or this throws, so the callers check for one first.
    /// </summary>
    private static bool Overlap(LobbyWorld w, Dunmere.Engine.Widgets.Widget text) => w.G.Run(() =>
    {
        var toast = w.Dialog("toast")!.Find("Child/Bg")!.GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()!;
        var (a, b) = (Box(toast), Box(text));
        return MathF.Min(a.Max.X, b.Max.X) > MathF.Max(a.Min.X, b.Min.X) && MathF.Min(a.Max.Y, b.Max.Y) > MathF.Max(a.Min.Y, b.Min.Y);
    });

    [Fact]
    public void Offline_a_refusal_toast_is_drawn_apart_from_the_offline_note()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.G.Frames(5);
        // The high count keeps the save failing if it is repeated, so the offline note stays up
        // for the rest of the test.
        w.G.Wrapper.Fail("GetUserDataAsync", BackendErrorCodes.Unavailable, "network down", count: 1000);
        w.G.Step("save", () => w.Game.saveUserDataToServer(new Dictionary<string, string> { ["questList"] = DataJson.Serialize(w.Game.questList) }));
        w.G.Seconds(1);
        var note = w.G.Run(() => w.Roby.offlineNote!);
        w.G.Check("the offline note shows", true, () => w.G.Run(() => note.GameObject.ActiveInHierarchy));

        // A second failure, this time of a mode entry, brings up a toast while the note is
        // showing.
        w.TakeDown("SubtractCurrencyAsync");
        w.Press("pvp");
        w.G.Frames(5);
        w.G.Check("the refusal", GameManager.CannotConnectText, () => w.DialogText("toast"));
        w.G.Check("the toast apart from the note", false, () => Overlap(w, note));
        // A note that had been hidden would also be clear of the toast, so being apart is not
        // enough.
        w.G.Check("the note still shows", true, () => w.G.Run(() => note.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void The_check_in_toast_leaves_its_countdown_readable()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.G.Frames(5);
        w.Press("checkIn");
        w.G.Frames(5);
        // Today's cell is the one whose "focus" child is active. First throws if no cell has it,
        // which fails the test here and not at a later check.
        var cell = w.G.Run(() => w.Roby.checkInPopup!.GetComponentsInChildren<CorvelBtn>()
            .First(b => b.GameObject.FindChild("focus") is { ActiveSelf: true }).GameObject);
        w.Press(cell, "today's cell");
        w.G.Frames(10);
        w.G.Check("a toast", true, () => w.DialogText("toast") is { Length: > 0 });
        var left = w.G.Run(() => w.Roby.lefttime!);
        w.G.Check("the countdown shows", true, () => w.G.Run(() => left.GameObject.ActiveInHierarchy && left.Text.Length > 0));
        w.G.Check("the toast apart from the countdown", false, () => Overlap(w, left));
    }
}
