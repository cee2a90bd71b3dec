using System.Globalization;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

// The item details, the sale panel and the inventory size panel.
public sealed partial class EquipmentPopup
{
    internal const string WornSoldText = "장착된 장비가 판매되었습니다.";
    internal const string MaxSizeText = "최대 크기 입니다.";

    /// <summary>Fills and shows the details of the item in <see cref="selectkey"/>.</summary>
    public void ShowDetails()
    {
        var gm = GM;
        if (detail is null || !gm.invenList.TryGetValue(selectkey, out var d))
        {
            return;
        }

        if (d.f is null || !gm.EquipmentExcels.TryGetValue(d.f, out var x))
        {
            World.Log.Write(LogLevel.Error, $"equipment popup: item \"{selectkey}\" has type \"{d.f}\", which is not a row of the equipment table");
            return;
        }
        var kind = EquipmentItems.KindOf(d.f);
        detail.SetActive(true);
        if (detail.Find("Child/item") is { } picture)
        {
            ShowItem(picture, selectkey);
        }

        detail.Find("Child/mergeBtn")?.SetActive(EquipmentItems.GradeText(d.f) != "6");
        SetText(detail, "Child/title", Tr(x.title ?? ""));
        SetText(detail, "Child/level", EquipmentItems.LevelLine(Tr, d.l));
        SetText(detail, "Child/rate", EquipmentItems.RateLine(Tr, x));
        SetText(detail, "Child/statBg/stat", EquipmentItems.StatLine(Tr, kind, x, d));
        SetText(detail, "Child/statBg/bonus", EquipmentItems.BonusLine(Tr, kind, x));
        SetText(detail, "Child/des", Tr(x.des ?? ""));
        SetText(detail, "Child/statBg/critical", EquipmentItems.CriticalLine(Tr, x, d));
        SetText(detail, "Child/InstallBtn/text", Tr(isInstalled(selectkey) ? "해제" : "장착"));
        detail.Find("Child/UpgradeBtn")?.SetActive(d.l < MaxLevel);
    }

    /// <summary>The four buttons of the details, told apart by name.</summary>
    public void EquipmentBtnClick(GameObject obj)
    {
        // An item in a running merge only shows its details and the merge until the merge ends.
        if (InMerge(selectkey) && obj.Name is "SaleBtn" or "UpgradeBtn" or "InstallBtn")
        {
            return;
        }

        switch (obj.Name)
        {
            case "SaleBtn":
                ShowSale();
                break;
            case "UpgradeBtn":
                failNum = 0;
                showUpgradePopup();
                break;
            case "mergeBtn":
                showMergePopup();
                break;
            case "InstallBtn":
                Install();
                break;
        }
    }

    /// <summary>Fills and shows the upgrade panel for the selected item.</summary>
    partial void showUpgradePopup();

    /// <summary>Fills and shows the merge panel for the selected item.</summary>
    partial void showMergePopup();

    private void ShowSale()
    {
        var gm = GM;
        if (salePopup is null || !gm.invenList.TryGetValue(selectkey, out var d))
        {
            return;
        }

        salePopup.SetActive(true);
        if (salePopup.Find("Child/item") is { } picture)
        {
            ShowItem(picture, selectkey);
        }

        var price = EquipmentItems.SalePrice(EquipmentItems.Grade(d.f), d.l);
        SetText(salePopup, "Child/cost/item/num", price.ToString(Inv));
    }

    /// <summary>Sells the selected item for the magic stones the sale panel shows; a worn item is taken off first.</summary>
    public void saleClick(GameObject obj)
    {
        var gm = GM;
        // A second press after the sale, or a panel left open over a merged-away item, sells nothing.
        if (!gm.invenList.TryGetValue(selectkey, out var d))
        {
            salePopup?.SetActive(false);
            return;
        }
        // Sold now, a merge or a paid attempt still running would lose its item under it.
        if (InMerge(selectkey) || Upgrading(selectkey))
        {
            return;
        }

        if (ShownAmount(salePopup, "Child/cost/item/num", "sale price") is not { } gain)
        {
            return;
        }

        if (!ReadyToSave())
        {
            return;
        }

        if (isInstalled(selectkey))
        {
            gm.Toast(Tr(WornSoldText));
        }
        // Every hero wearing it takes it off, so that no hero names an item that is gone.
        var wornSold = false;
        foreach (var hero in gm.charList.Values.Append(gm.heroData))
        {
            for (var i = 0; i < 4; i++)
            {
                ref var worn = ref EquipmentItems.WornKey(hero, i);
                if (worn == selectkey)
                {
                    worn = "";
                    wornSold = true;
                }
            }
        }
        if (wornSold)
        {
            gm.charList[gm.userData.hero] = gm.heroData;
        }

        gm.invenList.Remove(selectkey);
        robyScene?.getInstall();
        setHero();
        setWear();
        setTap(selected);
        detail?.SetActive(false);
        salePopup?.SetActive(false);
        UpdateInvenText();
        gm.userData.magicstone += gain;
        UiSounds.Effect("Sounds/itemget");
        robyScene?.SetNum(robyScene.magicStoneNum, gm.userData.magicstone);
        // One write: the item's removal and the heroes that wore it land together or not at all.
        if (wornSold)
        {
            Save((PlayerDataKeys.invenList, DataJson.Serialize(gm.invenList)), (PlayerDataKeys.userData, DataJson.Serialize(gm.userData)),
                (PlayerDataKeys.charList, DataJson.Serialize(gm.charList)));
        }
        else
        {
            Save((PlayerDataKeys.invenList, DataJson.Serialize(gm.invenList)), (PlayerDataKeys.userData, DataJson.Serialize(gm.userData)));
        }
    }

    /// <summary>Shows the inventory size panel with the next five slots and their price.</summary>
    public void plusClick(GameObject obj)
    {
        if (invenSizePopup is null)
        {
            return;
        }

        invenSizePopup.SetActive(true);
        FillSizePanel();
    }

    private void FillSizePanel()
    {
        var z = GM.userData.invensize;
        var ruby = invenSizePopup?.Find("Child/des/ruby");
        if (EquipmentItems.SizeAtMax(z))
        {
            SetText(invenSizePopup, "Child/des/up", Tr(MaxSizeText));
            ruby?.SetActive(false);
            return;
        }
        ruby?.SetActive(true);
        SetText(invenSizePopup, "Child/des/up", string.Format(Inv, "{0} : {1} ► {2}", Tr("인벤 용량"), z, z + EquipmentItems.InvenStep));
        SetText(invenSizePopup, "Child/des/ruby/num", EquipmentItems.SizePrice(z).ToString(Inv));
    }

    /// <summary>Buys five more slots for the rubies the panel shows.</summary>
    public void invenUpClick(GameObject obj)
    {
        var gm = GM;
        if (EquipmentItems.SizeAtMax(gm.userData.invensize))
        {
            invenSizePopup?.SetActive(false);
            return;
        }
        if (ShownAmount(invenSizePopup, "Child/des/ruby/num", "slot price") is not { } price)
        {
            return;
        }

        if (!ReadyToSave())
        {
            return;
        }

        if (gm.RB < price)
        {
            NotEnoughRuby(invenSizePopup);
            return;
        }
        gm.addRuby(-price);
        robyScene?.UpdateRuby();
        gm.userData.invensize += EquipmentItems.InvenStep;
        UpdateInvenText();
        FillSizePanel();
        Save((PlayerDataKeys.userData, DataJson.Serialize(gm.userData)));
        UiSounds.Effect("Sounds/itemget");
    }

    /// <summary>
    /// The whole amount a panel's label shows, which is what a press charges or credits; null,
    /// logged, when the label holds none, so that nothing changes hands.
    /// </summary>
    internal int? ShownAmount(GameObject? panel, string path, string what)
    {
        var shown = panel?.Find(path)?.GetComponent<Label>()?.Text;
        if (int.TryParse(shown, NumberStyles.Integer, Inv, out var amount) && amount >= 0)
        {
            return amount;
        }

        World.Log.Write(LogLevel.Error, $"equipment popup: {what} \"{shown}\" is not a whole number; nothing done");
        return null;
    }
}
