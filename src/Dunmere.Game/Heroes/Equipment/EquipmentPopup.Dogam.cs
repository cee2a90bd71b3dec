using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

// The collection book: every equipment type of the table by kind, owned ones lit; it changes nothing.
public sealed partial class EquipmentPopup
{
    /// <summary>The alpha of a type the player owns no copy of.</summary>
    public const float NotOwnedAlpha = 0.3f;

    /// <summary>Opens the book on its weapon tab.</summary>
    public void DogamClick(GameObject obj)
    {
        if (dogamPopup is null)
        {
            return;
        }

        dogamPopup.SetActive(true);
        dogamSetTap(1);
    }

    /// <summary>Selects the book tab in the pressed button's name ("tap2" is the shields).</summary>
    public void dogamtapClick(GameObject obj)
    {
        if (int.TryParse(obj.Name.Replace("tap", "", StringComparison.Ordinal), NumberStyles.Integer, Inv, out var tab))
        {
            dogamSetTap(tab);
        }
    }

    /// <summary>Lists every type of one kind, highest grade first; a tab number outside 1 to 4 lists the weapons.</summary>
    public void dogamSetTap(int select)
    {
        var gm = GM;
        var book = dogamPopup;
        if (book is null)
        {
            return;
        }

        if (book.Find("Child/tap") is { } taps)
        {
            var i = 1;
            foreach (var tab in taps.Children)
            {
                tab.GetComponent<ToggleBtn>()?.setChecked(i++ == select ? 1 : 0);
            }
        }
        var kind = TabKind(select) ?? EquipmentItems.Weapon;
        var list = gm.EquipmentExcels.Keys
            .Where(id => id.Contains(kind, StringComparison.Ordinal))
            .OrderByDescending(EquipmentItems.Grade)
            .ToList();

        var gridObj = book.Find("Child/scroll/grid");
        if (gridObj is null)
        {
            return;
        }

        CorvelUtils.DestroyAllChild(gridObj.Transform);
        foreach (var id in list)
        {
            var entry = EquipmentContent.BookEntry(gridObj, GameObject);
            entry.Name = id;
            World.Layouts.Refresh(entry);
            entry.Transform.LocalScale = Vector3.One;
            entry.Transform.LocalPosition = Vector3.Zero;
            ShowType(entry, id, FirstOwned(id));
        }
        if (book.Find("Child/scroll") is { } scroll)
        {
            if (scroll.GetComponent<Panel>() is { } panel)
            {
                panel.ClipOffset = Vector2.Zero;
            }

            World.Layouts.Restore(scroll);
        }
        gridObj.GetComponent<Grid>()?.Reposition();
    }

    /// <summary>Shows the detail card of the pressed entry's type.</summary>
    public void dogamitemClick(GameObject obj)
    {
        var gm = GM;
        var card = dogamDetail;
        var id = obj.Parent?.Name ?? "";
        if (card is null || !gm.EquipmentExcels.TryGetValue(id, out var row))
        {
            return;
        }

        var kind = EquipmentItems.KindOf(id);
        var owned = FirstOwned(id);
        card.SetActive(true);
        if (card.Find("Child/item") is { } picture)
        {
            ShowType(picture, id, owned);
        }

        SetText(card, "Child/level", owned is null
            ? string.Format(Inv, "{0} : ", Tr("레벨"))
            : EquipmentItems.LevelLine(Tr, owned.l));
        SetText(card, "Child/title", Tr(row.title ?? ""));
        SetText(card, "Child/rate", EquipmentItems.RateLine(Tr, row));
        SetText(card, "Child/statBg/stat", EquipmentItems.StatLine(Tr, kind, row, owned));
        SetText(card, "Child/statBg/bonus", EquipmentItems.BonusLine(Tr, kind, row));
        SetText(card, "Child/des", Tr(row.des ?? ""));
        SetText(card, "Child/statBg/critical", EquipmentItems.CriticalLine(Tr, row, owned));
    }

    // The first copy of a type in the inventory's order, not the best one.
    private static EquipmentData? FirstOwned(string id)
    {
        foreach (var d in GM.invenList.Values)
        {
            if (d.f == id)
            {
                return d;
            }
        }
        return null;
    }

    // A type's picture, grade frame and level: lit with the owned copy's level, or dimmed and blank.
    private void ShowType(GameObject slot, string id, EquipmentData? owned)
    {
        var image = slot.FindChild("image")?.GetComponent<SpriteWidget>();
        var fg = slot.FindChild("fg")?.GetComponent<SpriteWidget>();
        if (image is not null)
        {
            image.SpriteName = "Image/Equipment/" + id;
        }

        SetGradeFrame(fg?.GameObject, id);
        SetText(slot, "level", owned is null ? "" : owned.l.ToString(Inv));
        var alpha = owned is null ? NotOwnedAlpha : 1f;
        if (image is not null)
        {
            image.Alpha = alpha;
        }

        if (fg is not null)
        {
            fg.Alpha = alpha;
        }
    }
}
