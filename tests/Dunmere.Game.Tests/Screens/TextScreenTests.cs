using Dunmere.Engine;
using Dunmere.Game.Core;
using Dunmere.Game.Core.Scenes;
using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Battle.Scene;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Heroes.Equipment;
using Dunmere.Game.Tests.Lobby.Shop;
using Dunmere.Game.Tests.Scenes;

namespace Dunmere.Game.Tests.Screens;

/// <summary>
/// The lobby's popups walked by touch in every language the game speaks: each audit also fails on
/// a shown text drawn under <see cref="ScreenAudit.MinFont"/> or cut with an ellipsis.
/// </summary>
public class TextScreenTests
{
    const string Popups = GameWorld.Camera + "/robyT";
    const string Lobby = GameWorld.Camera + "/Roby";
    const string Buttons = Lobby + "/buttons/";
    const string Houses = Popups + "/housePopup";
    const string Treasures = Popups + "/TreasurePopup";
    const string Heroes = Popups + "/characterPopup";

    public static TheoryData<string> AllLanguages() => new(["English", .. Languages.supportlaunguage]);

    static void Tap(GameWorld g, string path, double seconds = 0.5)
    {
        g.Touch(path);
        g.Seconds(seconds);
    }

    static void Speak(GameWorld g, GameManager game, string language) => g.Run(() =>
    {
        game.Launguage = Languages.Number(language)!.Value;
        game.lanuageInit();
    });

    // Every screen is walked before the test fails, so one run names every text to mend.
    sealed class Faults(GameWorld g)
    {
        readonly List<string> found = [];

        public void Audit(string screen, string? under = null) =>
            found.AddRange(g.Run(() => ScreenAudit.Faults(g.World, screen, under is null ? null : g.Find(under))));

        public void AssertNone() => Assert.True(found.Count == 0, $"{found.Count} fault(s):\n" + string.Join("\n", found));
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_text_of_the_first_screens_reads_whole_and_large_enough(string language)
    {
        // A first run takes the system's language.
        using var g = new GameWorld(language: Enum.Parse<SystemLanguage>(language));
        var f = new Faults(g);
        g.OpenTitle();
        g.WaitForTitleReady();
        g.Check("the title speaks the language", Languages.Number(language)!.Value, () => GameManager.Instance.Launguage);
        f.Audit(language + " title");
        g.Touch(TitleScript.StartBtn);
        g.Seconds(0.25);
        f.Audit(language + " name entry");
        g.Touch(TitleScript.NameDialog + "/Child/input");
        g.Run(() => g.World.Input.TypeText("Hero"));
        g.Frames();
        g.Touch(TitleScript.NameYes);
        g.ArriveIn(IntroScene.SceneName, maxFrames: 400);
        g.Seconds(3);
        f.Audit(language + " story");
        f.AssertNone();
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_text_of_the_equipment_popups_reads_whole_and_large_enough(string language)
    {
        using var w = new EquipWorld(WorkPanels.Items("A:weapon_1_1:1", "B:helmet_4_2:9", "C:armor_3_1:4"),
            userData: """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000,"boxlist":["1","2","3","4"]}""", rubies: 500);
        var g = w.G;
        var f = new Faults(g);
        Speak(g, w.Game, language);
        Tap(g, Buttons + "equipment");
        for (var tab = 0; tab <= 4; tab++)
        {
            Tap(g, Popups + "/equipmentPopup/Child/tap/tap" + tab);
            f.Audit($"{language} equipment tab {tab}", Popups + "/equipmentPopup");
        }
        Tap(g, Popups + "/equipmentPopup/Child/tap/tap1");
        Tap(g, Popups + "/equipmentPopup/Child/scroll/grid/item0/btn");
        f.Audit(language + " item details", Popups + "/equipmentPopup/detail");
        Tap(g, Popups + "/equipmentPopup/detail/Child/UpgradeBtn");
        f.Audit(language + " upgrade", Popups + "/equipmentPopup/upgradePopup");
        Tap(g, Popups + "/equipmentPopup/upgradePopup/Child/CloseBtn");
        Tap(g, Popups + "/equipmentPopup/detail/Child/CloseBtn");
        Tap(g, Popups + "/equipmentPopup/Child/drawBtn");
        f.Audit(language + " box shop", Popups + "/equipmentPopup/drawPopup");
        Tap(g, Popups + "/equipmentPopup/drawPopup/Child/CloseBtn");
        Tap(g, Popups + "/equipmentPopup/Child/dogamBtn");
        f.Audit(language + " equipment book", Popups + "/equipmentPopup/dogamPopup");
        f.AssertNone();
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_text_of_the_shop_reads_whole_and_large_enough(string language)
    {
        using var w = new ShopWorld(userData: """{"maxday":31,"maxdungeon":3,"maxboss":2}""", rubies: 100, toc: "1");
        w.Web.Answer(ShopWorld.ListUrl, ShopSocialScreenTests.Games);
        var g = w.L.G;
        var f = new Faults(g);
        Speak(g, w.L.Game, language);
        w.L.LoadLobby();
        g.Frames(10);
        Tap(g, Buttons + "shop");
        // The promoted games' tab is offered in Korean only.
        for (var tab = 1; tab <= (language == "Korean" ? 6 : 5); tab++)
        {
            Tap(g, Popups + "/shopPopup/Child/tabs/TabBtn" + tab);
            f.Audit($"{language} shop tab {tab}", Popups + "/shopPopup");
        }
        Tap(g, Popups + "/shopPopup/Child/CloseBtn");
        Tap(g, Buttons + "dungeon");
        f.Audit(language + " dungeon levels", Lobby + "/DungeonPopup");
        Tap(g, Lobby + "/DungeonPopup/Child/CloseBtn");
        Tap(g, Buttons + "boss");
        f.Audit(language + " boss levels", Popups + "/BossPopup");
        f.AssertNone();
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_text_of_the_defence_battle_reads_whole_and_large_enough(string language)
    {
        using var b = new BattleWorld();
        var g = b.Game;
        var f = new Faults(g);
        b.Enter(m =>
        {
            m.Launguage = Languages.Number(language)!.Value;
            m.lanuageInit();
        });
        g.Seconds(1);
        f.Audit(language + " battle");
        g.Touch(BattleWorld.Hud + "/pauseBtn");
        g.Seconds(0.5);
        f.Audit(language + " battle paused", BattleWorld.Ui + "/Dialog");
        g.Touch(BattleWorld.Ui + "/Dialog/Child/BtnNo");
        g.Seconds(0.5);
        b.ClearDay();
        g.StepUntil("summary shown", () => b.Scene.Day_clear!.ActiveSelf, 200);
        g.Seconds(3);
        f.Audit(language + " day summary", BattleWorld.DayClear);
        g.Touch(BattleWorld.DayClear + "/Child/nextBtn");
        g.Seconds(1);
        b.HeroFalls();
        g.Seconds(1);
        f.Audit(language + " game over", BattleWorld.GameOver);
        f.AssertNone();
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_text_of_the_lobby_popups_reads_whole_and_large_enough(string language)
    {
        using var w = new BaseWorld(userData: """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000,"treasures":2,"maxday":12}""",
            rubies: 500, guardianList: """{"1":{},"2":{}}""");
        var g = w.G;
        var f = new Faults(g);
        Speak(g, w.Game, language);
        w.L.LoadLobby();
        g.Frames(10);
        f.Audit(language + " lobby");

        foreach (var (button, popup) in new[] { ("defense", Lobby + "/DefensePopup"), ("checkIn", Lobby + "/checkInPopup"), ("quest", Lobby + "/questPopup") })
        {
            Tap(g, Buttons + button);
            f.Audit($"{language} {button}", popup);
            Tap(g, popup + "/Child/CloseBtn");
        }

        Tap(g, ScreenAudit.PathOf(w.L.Named("house")));
        f.Audit(language + " houses", Houses);
        Tap(g, Houses + "/Child/houseList/scroll/grid/house2");
        f.Audit(language + " house details", Houses + "/houseDetail");
        Tap(g, Houses + "/houseDetail/Child/CloseBtn");
        foreach (var guardian in new[] { "2", "6" })
        {
            Tap(g, Houses + "/Child/guardianList/scroll/grid/guardian" + guardian);
            f.Audit($"{language} guardian {guardian} details", Houses + "/guardianDetail");
            Tap(g, Houses + "/guardianDetail/Child/CloseBtn");
        }
        Tap(g, Houses + "/Child/CloseBtn");

        Tap(g, ScreenAudit.PathOf(w.L.Named("treasure")));
        f.Audit(language + " treasures", Treasures);
        Tap(g, Treasures + "/Child/drawBtn", 2.5);
        f.Audit(language + " a treasure drawn", Treasures + "/drawPopup");
        Tap(g, Treasures + "/drawPopup/Child/okBtn");
        Tap(g, Treasures + "/Child/CloseBtn");

        Tap(g, Buttons + "character");
        f.Audit(language + " heroes", Heroes);
        Tap(g, Heroes + "/Child/list/scroll/grid/hero2");
        f.Audit(language + " hero details", Heroes + "/heroDetail");
        Tap(g, Heroes + "/heroDetail/Child/CloseBtn");
        Tap(g, Heroes + "/Child/CloseBtn");

        var settings = ScreenAudit.PathOf(w.L.Named("settings"));
        Tap(g, settings);
        f.Audit(language + " settings", ScreenAudit.PathOf(w.L.Named("settngsPopup")));
        f.AssertNone();
    }
}
