using Dunmere.Engine;
using Dunmere.Game.Core;
using Dunmere.Game.Heroes;
using Dunmere.Game.Tests.Lobby;

namespace Dunmere.Game.Tests.Heroes;

/// <summary>A logged-in lobby with the hero popup open; steps press its rows, buttons and stat rows by name.</summary>
public sealed class HeroWorld : LobbyArea
{
    public HeroWorld(string? userData = null, string? charList = null, int rubies = 0, string? invenList = null)
        : base(new LobbyWorld())
    {
        L.Seed(rubies, ("userData", userData), ("charList", charList), ("invenList", invenList));
        // The lobby's stand-in figures cover heroes 1 to 3; the table has more.
        L.StandInHeroes("4", "5", "6");
        L.OpenLobby(rubies);
    }

    public GameObject Root => OpenPopup("characterPopup");

    public CharacterPopup Popup => G.Run(() => Root.GetComponent<CharacterPopup>()!);

    public GameObject Detail => Popup.heroDetail!;

    public GameObject Upgrade => Popup.upgradeT!.GameObject;

    public void Open() => L.Press("character");

    public void PressRow(string id) => L.Press(At(Popup.heroG!.GameObject, "hero" + id), "hero row " + id);

    public void PressBuy() => L.Press(At(Detail, "Child/character/buyBtn"), "buy");

    public void PressUp() => L.Press(At(Upgrade, "up"), "up");

    public void PressStat(int row) => L.Press(At(Upgrade, $"grid/item{row}/btn"), "stat row " + row);

    public void PressDetailClose() => L.Press(At(Detail, "Child/CloseBtn"), "detail close");

    public bool EffectRunning => Shown(Upgrade, "frame/image/PurpleWarpGate");

    /// <summary>The stored total stat of the current hero, as the leaderboard should hold it.</summary>
    public int ExpectedStat => G.Run(() => HeroStats.StatisticValue(
        HeroStats.TotalStat(Game.Tables, Game.userData.hero, Game.heroData, Game.invenList, Game.treasureList)));
}
