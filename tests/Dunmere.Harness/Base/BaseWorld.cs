/*
 * Drives the house, guardian and treasure popups of a lobby for tests. The constructor seeds the
 * stored records and then opens the lobby, after which a test calls OpenHouses or OpenTreasures.
 * The Press helpers then find a button by its path under the popup and press it through L. Popup
 * properties look the popup up again on each read, so no reference to one is held here.
 */
using Dunmere.Engine;
using Dunmere.Game.Base;
using Dunmere.Game.Tests.Lobby;

namespace Dunmere.Game.Tests.Base;

/// <summary>A logged-in lobby with the stored records a test wrote; steps open the base popups and press them by name.</summary>
public sealed class BaseWorld : LobbyArea
{
    public const string Rich = """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000}""";

    public BaseWorld(string? userData = null, string? houseList = null, string? guardianList = null,
        string? treasureList = null, int rubies = 0)
        : base(new LobbyWorld())
    {
        // Seeding comes before OpenLobby so that the lobby opens on these records.
        L.Seed(rubies, ("userData", userData), ("houseList", houseList), ("guardianList", guardianList), ("treasureList", treasureList));
        L.OpenLobby(rubies);
    }

    // --- houses and guardians

    public HousePopup House => G.Run(() => OpenPopup("housePopup").GetComponent<HousePopup>()!);

    public GameObject HouseDetail => House.houseDetail!;

    public GameObject GuardianDetail => House.guardianDetail!;

    public void OpenHouses() => L.Press("house");

    /// <summary>
    /// The id is appended to the object's name: PressHouse("3") looks for "house3" under houseG.
    /// </summary>
    public void PressHouse(string id) => L.Press(At(House.houseG!.GameObject, "house" + id), "house " + id);

    public void PressGuardian(string id) => L.Press(At(House.guardianG!.GameObject, "guardian" + id), "guardian " + id);

    /// <summary>
    /// Works for HouseDetail and GuardianDetail alike, because the button is found by its path
    /// below whichever panel is passed.
    /// </summary>
    public void PressBuy(GameObject detail) => L.Press(At(detail, "Child/buyBtn"), "buy");

    /// <summary>
    /// The stat is the name of the object under statBg that holds the "up" button, so it must match
    /// that name exactly.
    /// </summary>
    public void PressUp(GameObject detail, string stat) => L.Press(At(detail, $"Child/statBg/{stat}/up"), stat + " up");

    public void PressClose(GameObject detail) => L.Press(At(detail, "Child/CloseBtn"), detail.Name + " close");

    public bool HouseEffect => Shown(HouseDetail, "Child/Image/PurpleWarpGate");

    // --- treasures

    /// <summary>A "treasureList" text with every treasure at its max of 10 but one copy short of <paramref name="key"/>.</summary>
    public static string OneCopyLeft(int key) =>
        "{" + string.Join(",", Enumerable.Range(1, 26).Select(k => $"\"{k}\":{(k == key ? 9 : 10)}")) + "}";

    public TreasurePopup Treasure => G.Run(() => OpenPopup("TreasurePopup").GetComponent<TreasurePopup>()!);

    public void OpenTreasures() => L.Press("treasure");

    public void PressDraw() => L.Press(Treasure.drawBtn!, "draw");

    public void CloseTreasures() => L.Press(At(Treasure.GameObject, "Child/CloseBtn"), "treasures close");

    public GameObject DrawPanel => Treasure.drawPopup!;

    public int Balance => L.Balance("RB");
}
