/*
 * Works the equipment popup by pressing its buttons, reading the game state between presses to
 * choose the next one. Tidy opens boxes first and then wears the better items, so what came out of
 * a box can be worn in the same visit. Offers only reads state and yields priced offers; the popup
 * is touched when an offer's action runs Upgrade. Both routes enter through Open and, once it has
 * given them a popup, leave through Close.
 */
using Dunmere.Game.Core;
using Dunmere.Game.Heroes;
using Dunmere.Game.UI;

namespace Dunmere.Balance;

/// <summary>
/// Presses of the equipment popup: every held box opened (its fee paid), the strongest item of
/// each kind worn, and the worn items' upgrades offered to the spending policy.
/// </summary>
internal static class Equipment
{
    private static EquipmentPopup? Popup(Phone p) => p.Run(() => p.Lobby?.robyT?.GameObject.FindChild("equipmentPopup")?.GetComponent<EquipmentPopup>());

    /// <summary>
    /// Presses the lobby button only when the popup is not already showing, then looks it up again
    /// because the first lookup may have found nothing. Null means there is still no popup, and
    /// callers give up on it.
    /// </summary>
    private static EquipmentPopup? Open(Phone p)
    {
        if (Popup(p) is not { GameObject.ActiveSelf: true })
        {
            p.PressNamed("equipment");
            p.Frames(2);
        }
        return Popup(p);
    }

    private static void Close(Phone p, EquipmentPopup popup)
    {
        // The inner panels are closed before the popup that holds them; one that is absent or
        // already hidden gets no press.
        foreach (var panel in new[] { popup.upgradePopup, popup.boxPopup, popup.detail })
        {
            if (panel is not null && p.Run(() => panel.ActiveSelf))
            {
                p.Press(p.Find(panel, "Child/CloseBtn"));
            }
        }
        p.Press(p.Find(popup.GameObject, "Child/CloseBtn"));
        p.Until(() => p.Game.PendingSaves == 0, 200);
    }

    /// <summary>
    /// Strength is the item's base stat grown by its level, so a levelled item can outrank one with
    /// a higher base.
    /// </summary>
    private static float Value(EquipmentData d) => d.s * HeroStats.Grow(HeroStats.equipmentUpRate, d.l);

    /// <summary>Opens the held boxes while their fees are covered and the inventory has room, then wears the best of each kind.</summary>
    public static void Tidy(Phone p)
    {
        var boxes = p.Run(() => p.Game.userData.boxlist.Count);
        var better = p.Run(() => BetterItems(p.Game).Count);
        // With no box to open and nothing better to wear, the popup stays shut and no play time
        // goes on it.
        if (boxes == 0 && better == 0)
        {
            return;
        }

        if (Open(p) is not { } popup)
        {
            return;
        }

        // One box a turn, at most 40 a call; the count is read afresh each time.
        for (var i = 0; i < 40 && p.Run(() => p.Game.userData.boxlist.Count) > 0; i++)
        {
            var before = p.Run(() => p.Game.userData.boxlist.Count);
            p.Press(p.Find(popup.GameObject, "Child/tap/tap0"));
            p.Press(p.Run(() => popup.grid?.GameObject.Find("item0/btn")));
            var panel = popup.boxPopup;
            p.Press(p.Find(panel, "Child/openBtn"));
            // The opening effect has to play out before the OK button is pressed.
            p.Wait(EquipmentRolls.EffectSeconds + 0.2);
            p.Press(p.Find(panel, "Child/okBtn"));
            if (panel is not null && p.Run(() => panel.ActiveSelf))
            {
                p.Press(p.Find(panel, "Child/CloseBtn"));
            }

            // A count that has not dropped means the box stayed shut, so repeating the same
            // presses would gain nothing.
            if (p.Run(() => p.Game.userData.boxlist.Count) >= before)
            {
                break;
            }
        }
        // Worked out again here, since the boxes just opened may have added stronger items.
        foreach (var (kind, key) in p.Run(() => BetterItems(p.Game)))
        {
            // Tab 0 holds the boxes, so the item tabs are shifted by one: slot 2 is under tab 3.
            var tab = EquipmentItems.SlotOf(kind) + 1;
            p.Press(p.Find(popup.GameObject, $"Child/tap/tap{tab}"));
            // Grid cells are named by position in this list, so the key is looked up after the tab
            // press; an item not listed is skipped.
            var index = p.Run(() => popup.invenKeyList.IndexOf(key));
            if (index < 0)
            {
                continue;
            }

            p.Press(p.Run(() => popup.grid?.GameObject.Find($"item{index}/btn")));
            p.Press(p.Find(popup.detail, "Child/InstallBtn"));
        }
        Close(p, popup);
    }

    // For each kind, the strongest unworn item when it beats the worn one.
    private static List<(string kind, string key)> BetterItems(GameManager g)
    {
        var list = new List<(string, string)>();
        foreach (var kind in EquipmentItems.Kinds)
        {
            var slot = EquipmentItems.SlotOf(kind);
            var worn = EquipmentItems.WornKey(g.heroData, slot);
            // An empty slot, or a worn key missing from the inventory, counts as 0, so an item of
            // positive value beats it.
            var wornValue = worn.Length > 0 && g.invenList.TryGetValue(worn, out var w) ? Value(w) : 0f;
            // Items worn by any owned hero are left out, so dressing this hero never strips
            // another. With no candidate the default pair has a null key, which the next test
            // catches.
            var best = g.invenList
                .Where(kv => kv.Key != worn && EquipmentItems.KindOf(kv.Value.f) == kind && !g.charList.Values.Any(h => EquipmentItems.Wears(h, kv.Key)))
                .OrderByDescending(kv => Value(kv.Value)).FirstOrDefault();
            if (best.Key is not null && Value(best.Value) > wornValue)
            {
                list.Add((kind, best.Key));
            }
        }
        return list;
    }

    /// <summary>An upgrade of each worn item, at its table cost grown to the item's level.</summary>
    public static IEnumerable<Offer> Offers(Phone p)
    {
        var g = p.Game;
        for (var slot = 0; slot < EquipmentItems.Kinds.Count; slot++)
        {
            var key = EquipmentItems.WornKey(g.heroData, slot);
            // No offer for an empty slot, an item at the top level, or one whose table row or cost
            // is missing.
            if (key.Length == 0 || !g.invenList.TryGetValue(key, out var d) || d.l >= EquipmentPopup.MaxLevel
                || d.f is null || !g.EquipmentExcels.TryGetValue(d.f, out var row) || row.cost is null)
            {
                continue;
            }

            var cost = CostText.Parse(row.cost).Select(i => new CostItem(i.Letter, CostRow.Shown(EquipmentRolls.UpgradeCostAt(i, d.l)))).ToList();
            // The loop variable is shared by the lambdas made in a for loop; without this copy, an
            // offer run later would upgrade whatever slot the loop had moved on to.
            var s = slot;
            yield return new Offer($"equipment {d.f}/{d.l}", cost, () => Upgrade(p, s));
        }
    }

    /// <summary>
    /// Success is read from the purse, not from the popup: the four stocks are summed before and
    /// after the presses, and only a smaller sum counts as bought.
    /// </summary>
    private static bool Upgrade(Phone p, int slot)
    {
        if (Open(p) is not { } popup)
        {
            return false;
        }

        var before = p.Run(() => p.Game.userData.magicstone + p.Game.userData.mineral + p.Game.userData.wood + p.Game.userData.fish);
        p.Press(p.Find(popup.GameObject, $"Child/wear/item{slot}/btn"));
        p.Press(p.Find(popup.detail, "Child/UpgradeBtn"));
        p.Press(p.Find(popup.upgradePopup, "Child/UpgradeBtn"));
        p.Wait(EquipmentRolls.EffectSeconds + 0.2);
        var after = p.Run(() => p.Game.userData.magicstone + p.Game.userData.mineral + p.Game.userData.wood + p.Game.userData.fish);
        Close(p, popup);
        return after < before;
    }
}
