using Dunmere.Game.Core;
using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Harness;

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

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_text_of_the_lobby_popups_reads_whole_and_large_enough(string language)
    {
        using var w = new BaseWorld(userData: """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000,"treasures":2,"maxday":12}""",
            rubies: 500, guardianList: """{"1":{},"2":{}}""");
        var g = w.G;
        // Every screen is walked before the test fails, so one run names every text to mend.
        var faults = new List<string>();
        void Audit(string screen, string? under = null) =>
            faults.AddRange(g.Run(() => ScreenAudit.Faults(g.World, screen, under is null ? null : g.Find(under))));
        g.Run(() =>
        {
            w.Game.Launguage = Languages.Number(language)!.Value;
            w.Game.lanuageInit();
        });
        w.L.LoadLobby();
        g.Frames(10);
        Audit(language + " lobby");

        foreach (var (button, popup) in new[] { ("defense", Lobby + "/DefensePopup"), ("checkIn", Lobby + "/checkInPopup"), ("quest", Lobby + "/questPopup") })
        {
            Tap(g, Buttons + button);
            Audit($"{language} {button}", popup);
            Tap(g, popup + "/Child/CloseBtn");
        }

        Tap(g, ScreenAudit.PathOf(w.L.Named("house")));
        Audit(language + " houses", Houses);
        Tap(g, Houses + "/Child/houseList/scroll/grid/house2");
        Audit(language + " house details", Houses + "/houseDetail");
        Tap(g, Houses + "/houseDetail/Child/CloseBtn");
        foreach (var guardian in new[] { "2", "6" })
        {
            Tap(g, Houses + "/Child/guardianList/scroll/grid/guardian" + guardian);
            Audit($"{language} guardian {guardian} details", Houses + "/guardianDetail");
            Tap(g, Houses + "/guardianDetail/Child/CloseBtn");
        }
        Tap(g, Houses + "/Child/CloseBtn");

        Tap(g, ScreenAudit.PathOf(w.L.Named("treasure")));
        Audit(language + " treasures", Treasures);
        Tap(g, Treasures + "/Child/drawBtn", 2.5);
        Audit(language + " a treasure drawn", Treasures + "/drawPopup");
        Tap(g, Treasures + "/drawPopup/Child/okBtn");
        Tap(g, Treasures + "/Child/CloseBtn");

        Tap(g, Buttons + "character");
        Audit(language + " heroes", Heroes);
        Tap(g, Heroes + "/Child/list/scroll/grid/hero2");
        Audit(language + " hero details", Heroes + "/heroDetail");
        Tap(g, Heroes + "/heroDetail/Child/CloseBtn");
        Tap(g, Heroes + "/Child/CloseBtn");

        var settings = ScreenAudit.PathOf(w.L.Named("settings"));
        Tap(g, settings);
        Audit(language + " settings", ScreenAudit.PathOf(w.L.Named("settngsPopup")));
        Assert.True(faults.Count == 0, $"{faults.Count} fault(s):\n" + string.Join("\n", faults));
    }
}
