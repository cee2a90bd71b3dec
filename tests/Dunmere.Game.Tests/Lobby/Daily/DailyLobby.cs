/*
 * Seeds a lobby world for the daily-system tests and gives them short ways to read and press what
 * is on screen. With only writes the stored records, so a test has to open the lobby itself before
 * it uses a helper that goes through w.Roby. The reads run inside w.G.Run, and the popup and badge
 * helpers take a selector that is applied to w.Roby at the time of the call.
 */
using Dunmere.Engine;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Lobby.Daily;

/// <summary>Steps of the daily-system tests on top of <see cref="LobbyWorld"/>.</summary>
internal static class DailyLobby
{
    /// <summary>
    /// Each text is stored as given, as the raw JSON of its record. A null argument writes nothing,
    /// so that key is left as the world's own setup has it.
    /// </summary>
    public static LobbyWorld With(string? robyData = null, string? userData = null, string? questList = null, DateTime? startUtc = null)
    {
        var w = new LobbyWorld(startUtc: startUtc);
        if (robyData is not null)
        {
            w.G.Backend.Write(LobbyWorld.Player, "robyData", robyData);
        }

        if (userData is not null)
        {
            w.G.Backend.Write(LobbyWorld.Player, "userData", userData);
        }

        if (questList is not null)
        {
            w.G.Backend.Write(LobbyWorld.Player, "questList", questList);
        }

        return w;
    }

    /// <summary>
    /// Cells are numbered from 1. A missing one fails the test with its number instead of a null
    /// reference further on.
    /// </summary>
    public static GameObject Cell(this LobbyWorld w, int number) =>
        w.G.Run(() => w.Roby.checkInPopup!.Find($"Child/des/grid/item{number}")) ?? throw new XunitException($"no check-in cell {number}");

    public static bool Shows(this LobbyWorld w, GameObject go, string child) => w.G.Run(() => go.FindChild(child)!.ActiveSelf);

    public static bool Enabled(this LobbyWorld w, GameObject cell) => w.G.Run(() => !cell.GetComponent<CorvelBtn>()!.Disabled);

    /// <summary>The numbers of the cells showing the claimed mark, joined by ",".</summary>
    public static string Claimed(this LobbyWorld w) =>
        string.Join(",", Enumerable.Range(1, 14).Where(n => w.Shows(w.Cell(n), "check")));

    /// <summary>The numbers of the cells that can be pressed, joined by ",".</summary>
    public static string Claimable(this LobbyWorld w) =>
        string.Join(",", Enumerable.Range(1, 14).Where(n => w.Shows(w.Cell(n), "focus") && w.Enabled(w.Cell(n))));

    public static string LeftTime(this LobbyWorld w) => w.G.Run(() => w.Roby.lefttime!.Text);

    public static bool BadgeShown(this LobbyWorld w, Func<RobyScene, GameObject?> badge) => w.G.Run(() => badge(w.Roby)!.ActiveSelf);

    /// <summary>Moves the phone's and the backend's clocks on, then opens the lobby again (a new visit).</summary>
    public static void NextVisit(this LobbyWorld w, TimeSpan later)
    {
        // The clock moves before the load, so the new lobby already starts at the later time.
        w.G.Run(() => w.World.Clock.SetUtc(w.World.Clock.UtcNow + later));
        w.G.Frames(2);
        w.LoadLobby();
        w.G.Frames(5);
    }

    public static void Close(this LobbyWorld w, Func<RobyScene, GameObject?> popup) =>
        w.Press(w.G.Run(() => popup(w.Roby)!.Find("Child/CloseBtn")!), "close");

    public static string? Stored(this LobbyWorld w, string key) => w.G.Backend.Text(LobbyWorld.Player, key);

    public static int Played(this LobbyWorld w, string clip) => w.G.Run(() => w.World.Audio.CountPlayed(clip));
}
