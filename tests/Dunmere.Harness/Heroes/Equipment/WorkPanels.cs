using System.Globalization;
using Dunmere.Engine;
using Dunmere.Game.Combat;
using Dunmere.Game.Heroes;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Heroes.Equipment;

/// <summary>Steps of the box, upgrade and merge panels on top of <see cref="EquipWorld"/>.</summary>
public static class WorkPanels
{
    /// <summary>An inventory text: items by key, each "f:level:s".</summary>
    public static string Items(params string[] items) =>
        "{" + string.Join(",", items.Select(i =>
        {
            var p = i.Split(':');
            return string.Format(CultureInfo.InvariantCulture, "\"{0}\":{{\"f\":\"{1}\",\"l\":{2},\"s\":{3},\"c\":0.001}}", p[0], p[1], p[2], p.Length > 3 ? p[3] : "10");
        })) + "}";

    public static bool EffectRunning(this EquipWorld w, GameObject panel) => w.Shown(panel, EquipmentPopup.EffectPath);

    /// <summary>Waits out a panel's effect; returns the generator the roll was seeded with at that instant.</summary>
    public static GameRandom WaitForRoll(this EquipWorld w, GameObject panel)
    {
        w.G.StepUntil("effect over", () => !w.EffectRunning(panel), 120);
        return new GameRandom(BattleRandom.SeedOf(w.G.Run(() => w.World.Clock.Now)));
    }

    /// <summary>The panel's close, as its close button or the back key asks for it.</summary>
    public static void AskToClose(this EquipWorld w, GameObject panel) =>
        w.G.Run(() => panel.GetComponent<UIPopup>()!.onCloseClicked(null));

    /// <summary>Opens the details of the first item in the tab of a kind.</summary>
    public static void OpenDetails(this EquipWorld w, string kind)
    {
        w.PressTab(EquipmentItems.SlotOf(kind) + 1);
        w.PressSlot(0);
    }
}
