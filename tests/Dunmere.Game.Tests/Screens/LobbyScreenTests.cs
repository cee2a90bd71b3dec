/*
 * Walks a new player's lobby by touch and audits the screen after the steps that change it. Opens
 * and Closes carry most of the walk: they touch a button, step frames so the popup can react, and
 * check whether it is active. The steps within a test depend on order, since a popup left open
 * would lie over the button touched next. Records that a popup needs are passed in as userData
 * when the lobby is built, while a few tests change the running game inside GameWorld.Run.
 */
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Screens;

/// <summary>
/// A new player's lobby walked by touch: every popup of the lobby opened from its button, looked
/// over, closed again by its own close button, and the lobby looked over once more.
/// </summary>
public class LobbyScreenTests
{
    private const string Lobby = GameWorld.Camera + "/Roby";
    private const string Buttons = Lobby + "/buttons/";

    /// <summary>
    /// A null userData leaves the player without prepared records, which is what the tests of a new
    /// player rely on.
    /// </summary>
    private static LobbyWorld NewPlayersLobby(string? userData = null) => LobbyWorld.Settled(userData);

    /// <summary>
    /// Takes two full paths, the button's and the popup's. The pattern is false for a missing
    /// object as well as for a hidden one, so a popup that was not created fails the same check.
    /// </summary>
    private static void Opens(GameWorld g, string button, string popup)
    {
        g.Touch(button);
        g.Frames(6);
        g.Check($"'{popup}' open", true, () => g.Find(popup) is { ActiveInHierarchy: true });
    }

    /// <summary>
    /// Works for popups whose close button sits at Child/CloseBtn. It steps 30 frames, against 6
    /// for opening, before it looks. A popup counts as closed when it is gone, inactive or marked
    /// destroyed, so both hiding and destroying satisfy the check.
    /// </summary>
    private static void Closes(GameWorld g, string popup)
    {
        g.Touch(popup + "/Child/CloseBtn");
        g.Frames(30);
        g.Check($"'{popup}' closed", false, () => g.Find(popup) is { ActiveInHierarchy: true, IsDestroyed: false });
    }

    [Fact]
    public void The_lobby_shows_its_counters_and_buttons_with_captions_where_a_finger_reaches_them()
    {
        using var w = NewPlayersLobby();
        var g = w.G;
        ScreenAudit.Assert(g, "lobby");
        g.Check("the defence button says what it is", "디펜스", () => g.TextAt(Buttons + "defense/caption"));
        g.Check("the duel button counts its tickets", "20", () => g.TextAt(Buttons + "pvp/LeftPvpNum"));
        g.Check("the ruby counter's plus", "+", () => g.TextAt(Lobby + "/top/rubyCounter/ruby/caption"));
        g.Check("the day under the top bar", "1일차", () => g.TextAt(Lobby + "/info/day"));

        // Every dolphin at once: each in its own place.
        g.Run(() =>
        {
            // Shows the whole layer at once so that the audit sees the dolphins side by side; in
            // play they appear over time.
            foreach (var dolphin in w.Roby.DolphinLayer!.GameObject.Children)
            {
                dolphin.SetActive(true);
            }
        });
        g.Frames();
        ScreenAudit.Assert(g, "lobby with three dolphins");
    }

    [Fact]
    public void The_defence_popup_lists_its_days_with_the_auto_switch_and_the_start_button()
    {
        // The two days differ on purpose of the checks below: 7 is expected beside the start
        // button, while the list still begins at day 1.
        using var w = NewPlayersLobby("""{"day":7,"maxday":45}""");
        var g = w.G;
        var popup = Lobby + "/DefensePopup";
        Opens(g, Buttons + "defense", popup);
        ScreenAudit.Assert(g, "defence days", popup);
        g.Check("the stored day beside start", "7일째", () => g.TextAt(popup + "/Child/startDayText"));
        g.Check("the first row is day 1", "1", () => g.TextAt(popup + "/Child/list/scroll/grid/1/bg/text"));

        var toggle = g.Run(() => g.Find(popup + "/Child/auto/check")!.GetComponent<ToggleBtn>()!);
        // The index is 0 or 1, so 1 - before is the other state whichever one the switch starts
        // in: 0 becomes 1 and 1 becomes 0.
        var before = toggle.toggleIdx;
        g.Touch(popup + "/Child/auto/check");
        g.Frames(3);
        g.Check("auto switched by a touch", 1 - before, () => toggle.toggleIdx);
        ScreenAudit.Assert(g, "defence days, auto switched", popup);

        Closes(g, popup);
        ScreenAudit.Assert(g, "lobby after the defence days");
    }

    [Fact]
    public void The_dungeon_and_boss_lists_open_by_touch_and_the_boss_list_leads_to_the_friends()
    {
        // A maxday of 31 gets past the gate that stops a new player at the dungeon button, so the
        // touch opens the level list and not an alert.
        using var w = NewPlayersLobby("""{"maxday":31,"maxdungeon":3,"maxboss":2}""");
        var g = w.G;
        var dungeon = Lobby + "/DungeonPopup";
        Opens(g, Buttons + "dungeon", dungeon);
        ScreenAudit.Assert(g, "dungeon levels", dungeon);
        Closes(g, dungeon);

        var boss = GameWorld.Camera + "/robyT/BossPopup";
        Opens(g, Buttons + "boss", boss);
        ScreenAudit.Assert(g, "boss levels", boss);
        // Without a friend a raid asks to register one first.
        g.Touch(boss + "/Child/list/scroll/grid/1/bg");
        g.Frames(6);
        ScreenAudit.Assert(g, "boss needs a friend", GameWorld.Camera + "/Dialog");
        // Answering no leaves the boss list open beneath, and its friend button is touched next.
        g.Touch(GameWorld.Camera + "/Dialog/Child/BtnNo");
        g.Frames(30);

        g.Touch(boss + "/Child/FriendBtn");
        g.Frames(6);
        // The last entry of the request list is the newest, so this holds only while nothing else
        // has been requested since the touch.
        g.Check("the friends list asked for", "Prefabs/FriendsAdd", () => g.World.Templates.Requests[^1]);
        Closes(g, GameWorld.Camera + "/robyT/FriendsAdd");
        ScreenAudit.Assert(g, "boss levels after the friends", boss);
        // The friends were opened from the boss list and are closed before it, so the boss list's
        // close button is free to be touched.
        Closes(g, boss);
        ScreenAudit.Assert(g, "lobby after the boss levels");
    }

    [Fact]
    public void The_check_in_calendar_and_the_quests_open_and_close_by_touch()
    {
        using var w = NewPlayersLobby();
        var g = w.G;
        var checkIn = Lobby + "/checkInPopup";
        Opens(g, Buttons + "checkIn", checkIn);
        ScreenAudit.Assert(g, "check-in calendar", checkIn);
        // A new player's first cell is waiting to be claimed.
        var first = checkIn + "/Child/des/grid/item1";
        // Disabled is read before and after the claim. The change from false to true shows that
        // the touch used the cell up.
        g.Check("the first cell claimable", false, () => g.Find(first)!.GetComponent<CorvelBtn>()!.Disabled);
        g.Check("nothing claimed yet", 0, () => g.Game.robyData.checkInDay);
        g.Touch(first);
        g.Frames(10);
        ScreenAudit.Assert(g, "check-in claimed", checkIn);
        g.Check("the cell marked", true, () => g.Find(first + "/check") is { ActiveInHierarchy: true });
        g.Check("the cell takes no second claim", true, () => g.Find(first)!.GetComponent<CorvelBtn>()!.Disabled);
        g.Check("the calendar moved on", 1, () => g.Game.robyData.checkInDay);
        // The game's own counter moves before the stored copy is known to have changed, so the
        // backend text is polled for up to 20 frames. A record that does not exist yet gives null,
        // which counts as not saved and keeps the wait going.
        g.StepUntil("the claim saved", () => g.Backend.Text(LobbyWorld.Player, "robyData")?.Contains("\"checkInDay\":1", StringComparison.Ordinal) == true, maxFrames: 20);
        Closes(g, checkIn);

        var quests = Lobby + "/questPopup";
        Opens(g, Buttons + "quest", quests);
        ScreenAudit.Assert(g, "quests", quests);
        // The length pattern rejects a missing caption as well as an empty one.
        g.Check("a quest row has its title", true, () => g.TextAt(quests + "/Child/des/grid/1/title") is { Length: > 0 });
        Closes(g, quests);
        ScreenAudit.Assert(g, "lobby after the daily popups");
    }

    [Fact]
    public void The_gates_and_the_paid_entry_question_show_over_the_lobby_and_close_by_touch()
    {
        using var w = NewPlayersLobby();
        var g = w.G;
        // A new player has one hero and has not reached day 31: both modes say why they are shut.
        foreach (var mode in new[] { "pvp2", "dungeon" })
        {
            // The alert is dismissed within the pass, because the next mode's button has to be
            // free to take its touch.
            g.Touch(Buttons + mode);
            g.Frames(6);
            ScreenAudit.Assert(g, mode + " gate", GameWorld.Camera + "/AlertDialog");
            g.Touch(GameWorld.Camera + "/AlertDialog/Child/BtnOk");
            g.Frames(30);
        }
        // No duel ticket left: the lobby offers a paid entry.
        g.Run(() => w.Roby.pvpPlayNum = 0);
        g.Touch(Buttons + "pvp");
        g.Frames(6);
        ScreenAudit.Assert(g, "paid duel entry", GameWorld.Camera + "/Dialog");
        g.Touch(GameWorld.Camera + "/Dialog/Child/BtnNo");
        g.Frames(30);
        ScreenAudit.Assert(g, "lobby after the questions");
    }

    [Fact]
    public void The_dolphins_video_offer_opens_by_touch_and_closes_again()
    {
        using var w = NewPlayersLobby();
        var g = w.G;
        // Dolphins turn up by themselves, so the test waits up to 720 frames for the first active
        // one.
        g.StepUntil("a dolphin", () => w.Roby.DolphinLayer!.GameObject.Children.Any(d => d.ActiveSelf), maxFrames: 720);
        ScreenAudit.Assert(g, "lobby with a dolphin");
        // The three dolphins share a name: the one shown is touched where it is drawn.
        var dolphin = g.Run(() => w.Roby.DolphinLayer!.GameObject.Children.First(d => d.ActiveSelf));
        var point = g.Run(() => ScreenAudit.TouchPoint(dolphin));
        // Compares the picked object itself and not its name, which the dolphins share. The tap
        // that follows uses the same point, so it lands on the object checked here.
        g.Check("the dolphin takes the touch", dolphin, () => g.World.Input.Ui.Pick(point));
        g.Step("touch the dolphin", () => g.World.Input.Tap(point));
        g.Frames(6);
        var offer = Lobby + "/RewardDialog";
        g.Check("the video offer shows", true, () => w.Roby.RewardDialog!.ActiveSelf);
        ScreenAudit.Assert(g, "video offer", offer);
        g.Check("the offer's button says what it does", "동영상 보기", () => g.TextAt(offer + "/Child/videoBtn/caption"));
        Closes(g, offer);
        ScreenAudit.Assert(g, "lobby after the video offer");
    }
    [Theory]
    [InlineData(Languages.English, "Defense")]
    [InlineData(Languages.German, "Verteidigung")]
    [InlineData(Languages.Arabic, "الدفاع")]
    [InlineData(Languages.Japanese, "ディフェンス")]
    public void The_captions_fit_their_buttons_in_other_languages(int language, string defence)
    {
        using var w = NewPlayersLobby();
        var g = w.G;
        g.Run(() =>
        {
            // The language is set first, then the texts are initialised, and the lobby is loaded
            // again afterwards so that its captions are built from the new texts.
            w.Game.Launguage = language;
            w.Game.lanuageInit();
        });
        w.LoadLobby();
        g.Frames(10);
        g.Check("the defence caption translated", defence, () => g.TextAt(Buttons + "defense/caption"));
        ScreenAudit.Assert(g, "lobby in language " + language);
        Opens(g, Buttons + "defense", Lobby + "/DefensePopup");
        ScreenAudit.Assert(g, "defence days in language " + language, Lobby + "/DefensePopup");
        // The defence popup must be gone before the check-in button beneath it is touched.
        Closes(g, Lobby + "/DefensePopup");
        Opens(g, Buttons + "checkIn", Lobby + "/checkInPopup");
        ScreenAudit.Assert(g, "check-in in language " + language, Lobby + "/checkInPopup");
    }
    [Fact]
    public void Two_news_items_show_one_readable_question_at_a_time()
    {
        // Built without Settled, because the news has to be in place before OpenLobby runs.
        using var w = new LobbyWorld();
        var when = new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);
        const string Long = "새로운 영웅과 장비가 추가되었습니다. 섬을 지키고 보상을 받으세요! 이번 주말에는 보스 레이드 보상이 두 배입니다.";
        w.TitleData.News =
        [
            new Backend.NewsItem("n1", "first", $$$"""{"hide":1,"title":{"ko":"업데이트 안내"},"text":{"ko":"{{{Long}}}"},"action":"get","value":{}}""", when),
            new Backend.NewsItem("n2", "second", """{"hide":1,"title":{"ko":"선물"},"text":{"ko":"루비 10개를 드립니다."},"action":"get","value":{"ruby":10}}""", when),
        ];
        w.OpenLobby();
        var g = w.G;
        g.Frames(10);
        // Each item opens its own question, the newest on top; the one on top takes the touches.
        foreach (var title in new[] { "선물", "업데이트 안내" })
        {
            // Picks the dialog whose yes button is what a touch at that button's centre reaches.
            // The covered dialog fails this test, and so does one already destroyed in the pass
            // before.
            var dialog = g.Run(() => SceneUi.FindMainCamera(g.World)!.Children
                .First(c => c.Name == "Dialog" && !c.IsDestroyed && g.World.Input.Ui.Pick(ScreenAudit.TouchPoint(c.Find("Child/BtnYes")!)) == c.Find("Child/BtnYes")));
            g.Check("the top news", title, () => dialog.Find("Child/top_txt")!.GetComponent<Label>()!.Text);
            // Both share the name "Dialog": this one is audited and touched as an object.
            Assert.Empty(g.Run(() => ScreenAudit.Faults(g.World, "news " + title, dialog)));
            var yes = g.Run(() => dialog.Find("Child/BtnYes")!);
            var point = g.Run(() => ScreenAudit.TouchPoint(yes));
            g.Step("touch yes", () => g.World.Input.Tap(point));
            // The frames let the answered dialog go away, so the next pass can find the one that
            // lay under it.
            g.Frames(30);
        }
        ScreenAudit.Assert(g, "lobby after the news");
    }
}
