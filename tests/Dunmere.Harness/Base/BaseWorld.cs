using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Base;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Lobby;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Base;

/// <summary>A logged-in lobby with the stored records a test wrote; steps open the base popups and press them by name.</summary>
public sealed class BaseWorld : IDisposable
{
    public const string Rich = """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000}""";

    public BaseWorld(string? userData = null, string? houseList = null, string? guardianList = null,
        string? treasureList = null, int rubies = 0)
    {
        L = new LobbyWorld();
        Write("userData", userData);
        Write("houseList", houseList);
        Write("guardianList", guardianList);
        Write("treasureList", treasureList);
        if (rubies > 0)
        {
            G.Backend.AddCurrency(LobbyWorld.Player, "RB", rubies);
        }

        L.OpenLobby();
        G.StepUntil("rubies arrived", () => Game.RB == rubies, 100, () => Game.RB);
    }

    private void Write(string key, string? text)
    {
        if (text is not null)
        {
            G.Backend.Write(LobbyWorld.Player, key, text);
        }
    }

    public LobbyWorld L { get; }

    public Harness.GameWorld G => L.G;

    public World World => L.World;

    public GameManager Game => L.Game;

    private GameObject Popup(string name) =>
        G.Run(() => L.Roby.robyT!.GameObject.Children.LastOrDefault(c => c.Name == name && !c.IsDestroyed))
        ?? throw new XunitException($"no {name} open");

    // --- houses and guardians

    public HousePopup House => G.Run(() => Popup("housePopup").GetComponent<HousePopup>()!);

    public GameObject HouseDetail => House.houseDetail!;

    public GameObject GuardianDetail => House.guardianDetail!;

    public void OpenHouses() => L.Press("house");

    public void PressHouse(string id) => L.Press(At(House.houseG!.GameObject, "house" + id), "house " + id);

    public void PressGuardian(string id) => L.Press(At(House.guardianG!.GameObject, "guardian" + id), "guardian " + id);

    public void PressBuy(GameObject detail) => L.Press(At(detail, "Child/buyBtn"), "buy");

    public void PressUp(GameObject detail, string stat) => L.Press(At(detail, $"Child/statBg/{stat}/up"), stat + " up");

    public void PressClose(GameObject detail) => L.Press(At(detail, "Child/CloseBtn"), detail.Name + " close");

    public bool HouseEffect => Shown(HouseDetail, "Child/Image/PurpleWarpGate");

    // --- treasures

    /// <summary>A "treasureList" text with every treasure at its max of 10 but one copy short of <paramref name="key"/>.</summary>
    public static string OneCopyLeft(int key) =>
        "{" + string.Join(",", Enumerable.Range(1, 26).Select(k => $"\"{k}\":{(k == key ? 9 : 10)}")) + "}";

    public TreasurePopup Treasure => G.Run(() => Popup("TreasurePopup").GetComponent<TreasurePopup>()!);

    public void OpenTreasures() => L.Press("treasure");

    public void PressDraw() => L.Press(Treasure.drawBtn!, "draw");

    public void CloseTreasures() => L.Press(At(Treasure.GameObject, "Child/CloseBtn"), "treasures close");

    public GameObject DrawPanel => Treasure.drawPopup!;

    // --- common

    public GameObject At(GameObject from, string path) =>
        G.Run(() => from.Find(path)) ?? throw new XunitException($"nothing at '{path}' under {from.Name}");

    public string? Text(GameObject from, string path) => G.Run(() => At(from, path).GetComponent<Label>()!.Text);

    public bool Shown(GameObject from, string path) => G.Run(() => At(from, path).ActiveSelf);

    public string? Stored(string key) => G.Backend.Text(LobbyWorld.Player, key);

    public int? Statistic(string name) => G.Backend.Statistic(LobbyWorld.Player, name);

    public int Balance => L.Balance("RB");

    public void WaitForSaves() => G.StepUntil("saves landed", () => Game.PendingSaves == 0, 200, () => Game.PendingSaves);

    public void Dispose() => L.Dispose();
}
