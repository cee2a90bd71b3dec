using Dunmere.Engine;
using Dunmere.Game.Core;
using Dunmere.Game.Heroes;
using Dunmere.Game.Tests.Lobby;

namespace Dunmere.Game.Tests.Heroes.Equipment;

/// <summary>A logged-in lobby with stored equipment; steps open the equipment popup and press its slots and buttons by name.</summary>
public sealed class EquipWorld : LobbyArea
{
    // The figure's skins for the bare look and a few item types the tests wear.
    private static readonly string[] Sets = ["0_0", "1_1", "2_1", "3_2", "6_1"];

    public EquipWorld(string? invenList = null, string? charList = null, string? userData = null, int rubies = 0)
        : base(new LobbyWorld())
    {
        World.Resources.AddText("Skeletons/hero", LobbyWorld.BuildHeroSkeleton(EquipmentItems.Kinds, Sets));
        L.Seed(rubies, ("userData", userData), ("charList", charList), ("invenList", invenList));
        L.OpenLobby(rubies);
    }

    public GameObject Root => OpenPopup("equipmentPopup");

    public EquipmentPopup Popup => G.Run(() => Root.GetComponent<EquipmentPopup>()!);

    public GameObject Detail => Popup.detail!;

    public void Open()
    {
        L.Press("equipment");
        G.Frames(2);
    }

    public void Press(GameObject from, string path) => L.Press(At(from, path), path);

    public void PressTab(int tab) => Press(Root, $"Child/tap/tap{tab}");

    public void PressSlot(int index) => Press(Popup.grid!.GameObject, $"item{index}/btn");

    public void PressWorn(int slot) => Press(Root, $"Child/wear/item{slot}/btn");

    public void PressDetail(string button) => Press(Detail, "Child/" + button);

    /// <summary>The grid's listed entries, in slot order.</summary>
    public string Listed => G.Run(() => string.Join(",", Popup.invenKeyList));

    public int SlotCount => G.Run(() => Popup.grid!.GameObject.ChildCount);

    public string? PopupFigure(string slot) => G.Run(() => Popup.skeletonHero!.GetAttachment(slot));

    public string? LobbyFigure(string slot) => G.Run(() => L.Roby.skeletonHero!.GetAttachment(slot));

    public int ExpectedStat => G.Run(() => HeroStats.StatisticValue(EquipmentPopup.getTotalStat()));

    /// <summary>The popup goes mid-effect, by its close button or by a scene change, and the saves it owes land.</summary>
    public void LeaveDuringEffect(string how)
    {
        if (how == "close button")
        {
            Press(Root, "Child/CloseBtn");
        }
        else
        {
            G.Run(() => World.Scenes.LoadScene("Roby"));
        }

        G.Frames(2);
        WaitForSaves();
    }
}
