/*
 * Walks a seeded lobby through its popups, toasts and offline notes, and saves a picture at each
 * stop under a "lobby-" name. The first test goes from the news dialogs through failing saves and
 * reads to the popups, then repeats some of them in English and German; the second takes the
 * short-lived answers in Korean and English. Each keeps one world and one gallery to its end, so a
 * failure switched on or a popup left open reaches the later shots until it is undone. Waits are
 * counted in frames or seconds of the game, or end on a condition.
 */
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Lobby;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>Pictures of the lobby and each of its popups, as a player with some progress sees them.</summary>
public class LobbyGallery(ITestOutputHelper output)
{
    private const string Lobby = GameWorld.Camera + "/Roby";

    [Fact]
    public void Gallery_lobby_and_its_popups()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var w = new LobbyWorld();
        // The shipped hero figure, not the test stand-in, so the picture shows its real size.
        w.World.Templates.Register("Prefabs/hero/hero1", () =>
        {
            var go = new Dunmere.Engine.GameObject("hero1");
            go.AddComponent<Dunmere.Engine.Skeletons.SkeletonFigure>().Load("Skeletons/hero/hero1");
            return go;
        });
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"day":7,"maxday":45,"maxdungeon":3,"maxboss":2}""");
        var when = new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);
        w.TitleData.News =
        [
            new Dunmere.Backend.NewsItem("n1", "first", """{"hide":1,"title":{"ko":"업데이트 안내"},"text":{"ko":"새로운 영웅과 장비가 추가되었습니다. 섬을 지키고 보상을 받으세요! 이번 주말에는 보스 레이드 보상이 두 배입니다."},"action":"get","value":{}}""", when),
            new Dunmere.Backend.NewsItem("n2", "second", """{"hide":1,"title":{"ko":"선물"},"text":{"ko":"루비 10개를 드립니다."},"action":"get","value":{"ruby":10}}""", when),
        ];
        // The user data and the news must be in place by now, as the lobby meets them on opening:
        // the first shot is of the news.
        w.OpenLobby();
        var g = w.G;
        g.Frames(20);
        Shoot("news");
        for (var i = 0; i < 2; i++)
        {
            // The news items' dialogs share the name Dialog, so a path could lead to the one
            // underneath. Picking at each BtnYes's own touch point finds the button that really
            // receives the touch; First throws if none does. Two passes answer the two items.
            var yes = g.Run(() => Dunmere.Game.UI.SceneUi.FindMainCamera(w.World)!.Children
                .Where(c => c.Name == "Dialog" && !c.IsDestroyed).Select(c => c.Find("Child/BtnYes")!)
                .First(b => w.World.Input.Ui.Pick(ScreenAudit.TouchPoint(b)) == b));
            g.Step("yes", () => w.World.Input.Tap(ScreenAudit.TouchPoint(yes)));
            g.Frames(30);
        }
        g.Run(() => w.Game.playerName = "용사님");
        w.LoadLobby();
        g.Frames(40);
        g.Run(() =>
        {
            // Switched on by hand, so the picture has both marks and the dolphins whatever the
            // player's progress or the moment would show.
            w.Roby.newEquipment!.SetActive(true);
            w.Roby.newInQuest!.SetActive(true);
            foreach (var dolphin in w.Roby.DolphinLayer!.GameObject.Children)
            {
                dolphin.SetActive(true);
            }
        });
        g.Frames(2);
        Shoot("lobby");
        // The three dolphins a moment on: each in the air over the sea in its own place.
        g.Seconds(1.2);
        Shoot("dolphins-leaping");
        // Saves that cannot reach the backend: the note that they are kept on the phone.
        w.G.Wrapper.Fail("GetUserDataAsync", Dunmere.Backend.BackendErrorCodes.Unavailable, "network down", count: 1000);
        // One key is enough to have a save pending: while GetUserDataAsync fails it cannot land,
        // and PendingSaves stays above zero.
        g.Step("save", () => w.Game.saveUserDataToServer(new Dictionary<string, string> { ["questList"] = Dunmere.Game.Core.DataJson.Serialize(w.Game.questList) }));
        g.Seconds(1);
        Shoot("lobby-offline");
        // ... and on a full disk, where they are in memory only.
        w.G.Files.FailWrites = "No space left on device";
        g.Step("save on a full disk", () => w.Game.saveUserDataToServer(new Dictionary<string, string> { ["questList"] = Dunmere.Game.Core.DataJson.Serialize(w.Game.questList) }));
        g.Seconds(1);
        Shoot("lobby-offline-disk-full");
        w.G.Files.FailWrites = null;
        // A count of 0 ends the failing. Both failures are lifted before the wait below, which
        // needs the kept saves to go through; otherwise the offline note would follow into the
        // later pictures.
        w.G.Wrapper.Fail("GetUserDataAsync", Dunmere.Backend.BackendErrorCodes.Unavailable, "network down", count: 0);
        g.StepUntil("the kept save landed", () => w.Game.PendingSaves == 0, 400);
        g.Seconds(1);
        // The lobby entered while its reads cannot reach the backend: a toast, and play goes on.
        string[] reads = ["GetTitleDataAsync", "GetCurrenciesAsync", "GetTitleNewsAsync"];
        foreach (var read in reads)
        {
            w.G.Wrapper.Fail(read, Dunmere.Backend.BackendErrorCodes.Unavailable, "network down", count: 1000);
        }
        w.LoadLobby();
        g.Frames(10);
        Shoot("lobby-offline-reads");
        foreach (var read in reads)
        {
            w.G.Wrapper.Fail(read, Dunmere.Backend.BackendErrorCodes.Unavailable, "network down", count: 0);
        }
        w.LoadLobby();
        g.Seconds(3);

        // Each popup as it opens; a long list also dragged to its last row.
        foreach (var (button, popup, name, list) in new (string, string, string, string?)[]
        {
            ("defense", Lobby + "/DefensePopup", "defence", "Child/list/scroll"),
            ("dungeon", Lobby + "/DungeonPopup", "dungeon", null),
            ("checkIn", Lobby + "/checkInPopup", "checkin", null),
            ("quest", Lobby + "/questPopup", "quest", "Child/des"),
            ("boss", GameWorld.Camera + "/robyT/BossPopup", "boss", null),
        })
        {
            g.Touch(Lobby + "/buttons/" + button);
            g.Frames(30);
            Shoot(name);
            if (list is not null)
            {
                DragUp(popup + "/" + list);
                Shoot(name + "-scrolled");
            }
            // Each popup is closed before the next button is touched, since the lobby's buttons
            // lie under it.
            g.Touch(popup + "/Child/CloseBtn");
            g.Frames(30);
        }
        // The review question of the back key and the forum's stand-in.
        g.PressBack();
        g.Frames(20);
        Shoot("review");
        g.PressBack();
        g.Frames(20);
        g.Touch(Lobby + "/buttons/forum");
        g.Frames(10);
        Shoot("forum");
        g.Seconds(4);

        g.Run(() => w.Roby.RewardDialog!.SetActive(true));
        g.Frames(10);
        Shoot("video-offer");
        g.Touch(Lobby + "/RewardDialog/Child/CloseBtn");
        g.Frames(30);
        g.Run(() => w.Roby.pvpPlayNum = 0);
        g.Touch(Lobby + "/buttons/pvp");
        g.Frames(20);
        Shoot("paid-entry");
        g.Touch(GameWorld.Camera + "/Dialog/Child/BtnNo");
        g.Frames(30);

        // The same lobby in English: the captions take their translations and still fit.
        InLanguage(Dunmere.Game.Core.Languages.English, "english");
        // InLanguage ends with the defence popup open, so the caller closes it before going on;
        // after the German pass nothing follows.
        g.Touch(Lobby + "/DefensePopup/Child/CloseBtn");
        g.Frames(30);
        g.PressBack();
        g.Frames(20);
        Shoot("review-english");
        g.PressBack();
        g.Frames(20);
        g.Touch(Lobby + "/buttons/quest");
        g.Frames(30);
        Shoot("quest-english");

        // In German: the day and the play clock under the name speak it too.
        InLanguage(Dunmere.Game.Core.Languages.German, "german");

        // The lobby and its defence popup in another language.
        void InLanguage(int language, string name)
        {
            g.Run(() =>
            {
                w.Game.Launguage = language;
                w.Game.lanuageInit();
            });
            // The lobby is loaded again after the language changes, so that its captions are built
            // from the new texts.
            w.LoadLobby();
            g.Frames(20);
            Shoot(name);
            g.Touch(Lobby + "/buttons/defense");
            g.Frames(30);
            Shoot("defence-" + name);
        }

        void DragUp(string list)
        {
            var view = g.Run(() => g.Find(list)!.GetComponent<Dunmere.Engine.Widgets.ScrollView>()!);
            // The centre of the list's window, taken from the view's own space to the world and
            // then to the screen, where the drag has to start.
            var at = g.Run(() => w.World.Input.WorldToScreen(view.Transform.TransformPoint(new System.Numerics.Vector3(view.Window!.Value.Center, 0))));
            // Three drags of 240 add up to 720, enough for the last row of the lists pictured
            // here; a longer list may need more.
            for (var drag = 0; drag < 3; drag++)
            {
                g.Drag(at, new System.Numerics.Vector2(0, 240));
            }

            g.Frames(10);
        }

        void Shoot(string name) => output.WriteLine(gallery.Shoot(w.World, "lobby-" + name));
    }

    [Fact]
    public void Gallery_lobby_answers_offline_locked_and_claimed()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var w = new LobbyWorld();
        var g = w.G;
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"day":21,"maxday":25}""");
        foreach (var language in new[] { "Korean", "English" })
        {
            // Korean is the first pass and sets no language, relying on the world starting in it.
            // The suffix keeps the English pictures from overwriting the Korean ones.
            var suffix = language == "Korean" ? "" : "-english";
            if (language != "Korean")
            {
                g.Run(() =>
                {
                    w.Game.Launguage = Dunmere.Game.Core.Languages.Number(language)!.Value;
                    w.Game.lanuageInit();
                });
            }
            w.LoadLobby();
            g.Frames(40);
            // Offline: the refusal toast apart from the offline note.
            w.G.Wrapper.Fail("GetUserDataAsync", Dunmere.Backend.BackendErrorCodes.Unavailable, "network down", count: 1000);
            g.Step("save", () => w.Game.saveUserDataToServer(new Dictionary<string, string> { ["questList"] = Dunmere.Game.Core.DataJson.Serialize(w.Game.questList) }));
            g.Seconds(1);
            // The save above is still pending when the currency call is taken down too, so the
            // touch on pvp brings its refusal toast up beside the offline note.
            w.TakeDown("SubtractCurrencyAsync");
            g.Run(() => w.Roby.pvpPlayNum = 20);
            g.Touch(Lobby + "/buttons/pvp");
            // Only 8 frames, so that the toast is still up when the picture is taken.
            g.Frames(8);
            Shoot("offline-toast" + suffix);
            w.BringBack("SubtractCurrencyAsync");
            w.G.Wrapper.Fail("GetUserDataAsync", Dunmere.Backend.BackendErrorCodes.Unavailable, "network down", count: 0);
            g.StepUntil("the kept save landed", () => w.Game.PendingSaves == 0, 400);
            g.Seconds(3);
            // Dialogs left over would lie over the buttons touched next, so each is logged and
            // answered No until none remains.
            while (w.Dialog() is not null)
            {
                output.WriteLine("dialog: " + w.DialogText());
                g.Touch(GameWorld.Camera + "/Dialog/Child/BtnNo");
                g.Frames(30);
            }

            // A locked start day answers.
            g.Touch(Lobby + "/buttons/defense");
            g.Frames(30);
            // Cell 31 lies beyond the maxday of 25 written above, which makes it a locked one.
            g.Touch(Lobby + "/DefensePopup/Child/list/scroll/grid/31/bg");
            g.Frames(8);
            Shoot("defence-locked" + suffix);
            g.Touch(Lobby + "/DefensePopup/Child/CloseBtn");
            g.Seconds(3);

            // The check-in's claim toast beside its countdown.
            g.Touch(Lobby + "/buttons/checkIn");
            g.Frames(30);
            // Today's cell is the one whose "focus" child is active. The second pass runs in the
            // same world, where the first may have claimed it already; with no such cell nothing
            // is pressed and the popup is pictured as it is.
            var cell = g.Run(() => w.Roby.checkInPopup!.GetComponentsInChildren<Dunmere.Game.UI.CorvelBtn>()
                .FirstOrDefault(b => b.GameObject.FindChild("focus") is { ActiveSelf: true })?.GameObject);
            if (cell is not null)
            {
                w.Press(cell, "today's cell");
                g.Frames(8);
            }
            Shoot("checkin-claimed" + suffix);
            g.Touch(Lobby + "/checkInPopup/Child/CloseBtn");
            g.Seconds(3);
        }

        void Shoot(string name) => output.WriteLine(gallery.Shoot(w.World, "lobby-" + name));
    }
}
