using Dunmere.Engine;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Heroes;
using Dunmere.Game.Tests.Lobby;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Heroes;

/// <summary>A logged-in lobby with the hero popup open; steps press its rows, buttons and stat rows by name.</summary>
public sealed class HeroWorld : IDisposable
{
    public HeroWorld(string? userData = null, string? charList = null, int rubies = 0, string? invenList = null)
    {
        L = new LobbyWorld();
        L.Seed(userData, charList, invenList, rubies);
        // The lobby's stand-in figures cover heroes 1 to 3; the table has more.
        foreach (var id in new[] { "4", "5", "6" })
        {
            World.Templates.Register($"Prefabs/hero/hero{id}", () =>
            {
                var go = new GameObject("hero" + id);
                go.AddComponent<SkeletonFigure>().Load("Skeletons/hero");
                return go;
            });
        }
        L.OpenLobby();
        G.StepUntil("rubies arrived", () => Game.RB == rubies, 100, () => Game.RB);
    }

    public LobbyWorld L { get; }

    public Harness.GameWorld G => L.G;

    public World World => L.World;

    public GameManager Game => L.Game;

    public GameObject Root => G.Run(() => L.Roby.robyT!.GameObject.FindChild("characterPopup")) ?? throw new XunitException("the hero popup is not open");

    public CharacterPopup Popup => G.Run(() => Root.GetComponent<CharacterPopup>()!);

    public GameObject Detail => Popup.heroDetail!;

    public GameObject Upgrade => Popup.upgradeT!.GameObject;

    public void Open() => L.Press("character");

    public GameObject At(GameObject from, string path) =>
        G.Run(() => from.Find(path)) ?? throw new XunitException($"nothing at '{path}' under {from.Name}");

    public string? Text(GameObject from, string path) => G.Run(() => At(from, path).GetComponent<Label>()!.Text);

    public bool Shown(GameObject from, string path) => G.Run(() => At(from, path).ActiveSelf);

    public void PressRow(string id) => L.Press(At(Popup.heroG!.GameObject, "hero" + id), "hero row " + id);

    public void PressBuy() => L.Press(At(Detail, "Child/character/buyBtn"), "buy");

    public void PressUp() => L.Press(At(Upgrade, "up"), "up");

    public void PressStat(int row) => L.Press(At(Upgrade, $"grid/item{row}/btn"), "stat row " + row);

    public void PressDetailClose() => L.Press(At(Detail, "Child/CloseBtn"), "detail close");

    public bool EffectRunning => Shown(Upgrade, "frame/image/PurpleWarpGate");

    public string? Stored(string key) => G.Backend.Text(LobbyWorld.Player, key);

    public int? StatPosted => G.Backend.Statistic(LobbyWorld.Player, "stat");

    /// <summary>The stored total stat of the current hero, as the leaderboard should hold it.</summary>
    public int ExpectedStat => G.Run(() => HeroStats.StatisticValue(
        HeroStats.TotalStat(Game.Tables, Game.userData.hero, Game.heroData, Game.invenList, Game.treasureList)));

    public void WaitForSaves() => G.StepUntil("saves landed", () => Game.PendingSaves == 0, 200, () => Game.PendingSaves);

    public void Dispose() => L.Dispose();
}
