/*
 * Walks the game's screens by simulated touch, once per language, and collects the text faults
 * that ScreenAudit reports on them. Each test builds a world, puts it in the tested language,
 * opens a screen, audits it and goes on to the next. The faults gather in a Faults object, so a
 * bad text does not stop the walk; AssertNone at the end turns them into one failure. Order
 * matters: the language is set before the audited screen opens, and a popup is closed before the
 * walk presses what lies outside it.
 */
using Dunmere.Engine;
using Dunmere.Game.Core;
using Dunmere.Game.Opening;
using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Defence.Scene;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Heroes.Equipment;
using Dunmere.Game.Tests.Lobby.Shop;
using Dunmere.Game.Tests.Scenes;
using static Dunmere.Game.Tests.Screens.LobbyPopupsWalk;

namespace Dunmere.Game.Tests.Screens;

/// <summary>
/// The screens walked by touch in every language the game speaks: each audit also fails on a
/// shown text drawn under <see cref="ScreenAudit.MinFont"/> or cut with an ellipsis.
/// </summary>
public class TextScreenTests
{
    /// <summary>
    /// English is put in front of the supported list by hand. The names serve two lookups,
    /// Enum.Parse to SystemLanguage and Languages.Number, and a name unknown to either one makes
    /// its test throw.
    /// </summary>
    public static TheoryData<string> AllLanguages() => new(["English", .. Languages.supportlaunguage]);

    // Every screen is walked before the test fails, so one run names every text to mend.
    private sealed class Faults(GameWorld g)
    {
        private readonly List<string> found = [];

        /// <summary>
        /// Adds to the list without asserting. Leaving out the path passes null as the root, which
        /// the tests do for full screens; a path limits the audit to that popup, so texts behind it
        /// are not reported under its name.
        /// </summary>
        public void Audit(string screen, string? under = null) =>
            found.AddRange(g.Run(() => ScreenAudit.Faults(g.World, screen, under is null ? null : g.Find(under))));

        /// <summary>
        /// Has to be the last call of a test: faults found by an audit after it, or in a test that
        /// leaves it out, would fail nothing.
        /// </summary>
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
        // Guards the audits below: if the game had started in another language, they would pass or
        // fail on the wrong texts.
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
        // The story is audited 3 seconds after the scene is reached, not on its first frame.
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
        // Switched before the popup opens, so that its texts are made in the tested language from
        // the start.
        Speak(g, w.Game, language);
        Tap(g, Buttons + "equipment");
        for (var tab = 0; tab <= 4; tab++)
        {
            Tap(g, Popups + "/equipmentPopup/Child/tap/tap" + tab);
            f.Audit($"{language} equipment tab {tab}", Popups + "/equipmentPopup");
        }
        // The loop ends on tab 4, so tab 1 is chosen again before item0 is pressed; which item
        // that path means depends on the tab shown.
        Tap(g, Popups + "/equipmentPopup/Child/tap/tap1");
        Tap(g, Popups + "/equipmentPopup/Child/scroll/grid/item0/btn");
        f.Audit(language + " item details", Popups + "/equipmentPopup/detail");
        Tap(g, Popups + "/equipmentPopup/detail/Child/UpgradeBtn");
        f.Audit(language + " upgrade", Popups + "/equipmentPopup/upgradePopup");
        // The popups are nested, so they close from the inside out: upgrade, then details, and
        // only then is the box button of the equipment popup pressed.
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
        // The answer for the list address is set before the lobby loads, so a request made at any
        // later point finds it.
        w.Web.Answer(ShopWorld.ListUrl, ShopSocialScreenTests.Games);
        var g = w.L.G;
        var f = new Faults(g);
        Speak(g, w.L.Game, language);
        w.L.LoadLobby();
        g.Frames(10);
        Tap(g, Buttons + "shop");
        for (var tab = 1; tab <= 6; tab++)
        {
            // Only the tabs offered (the promoted games' in Korean only) that stay in the shop (the
            // boxes' leads to the box shop, walked with the equipment).
            var button = Popups + "/shopPopup/Child/tabs/TabBtn" + tab;
            // Tab 3 is passed over whatever its state; another tab is passed over if its button is
            // missing or hidden. A skipped tab adds no fault, so the number of audits differs by
            // language.
            if (tab == 3 || g.Find(button) is not { ActiveInHierarchy: true })
            {
                continue;
            }

            Tap(g, button);
            f.Audit($"{language} shop tab {tab}", Popups + "/shopPopup");
        }
        Tap(g, Popups + "/shopPopup/Child/CloseBtn");
        Tap(g, Buttons + "dungeon");
        f.Audit(language + " dungeon levels", Roby + "/DungeonPopup");
        Tap(g, Roby + "/DungeonPopup/Child/CloseBtn");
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
        // The language number and the text tables are set in the callback given to Enter;
        // lanuageInit comes second because it has to see the new number.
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
        // The pause dialog is closed before the day is cleared, so that the battle is running
        // again when the summary is awaited.
        g.Touch(BattleWorld.Ui + "/Dialog/Child/BtnNo");
        g.Seconds(0.5);
        b.ClearDay();
        // Waits for the state instead of a fixed time, for at most 200 steps; the 3 seconds after
        // it let the summary fill in before it is read.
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
        using var w = new BaseWorld(userData: LobbyPopupsWalk.User, rubies: 500, guardianList: LobbyPopupsWalk.Guardians);
        var f = new Faults(w.G);
        // The walk itself lives in LobbyPopupsWalk and calls back at each stop with a screen name
        // and a path; the language is put in front so that a fault names both.
        LobbyPopupsWalk.Walk(w, language, (screen, under) => f.Audit(language + " " + screen, under));
        f.AssertNone();
    }
}
