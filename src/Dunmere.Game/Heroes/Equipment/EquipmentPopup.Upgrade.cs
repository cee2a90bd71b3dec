using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

// The item upgrade: value now and after, cost, chance, the bought extra chance and the roll.
public sealed partial class EquipmentPopup
{
    internal const string UpgradeMaxText = "강화가 최대 레벨입니다.";
    internal const string UpgradeChanceText = "{0:0.#}%의 확률로 강화가 성공합니다.";
    internal const string UpgradeSuccessText = Core.GameTexts.UpgradeSucceeded;
    internal const string UpgradeFailText = Core.GameTexts.UpgradeFailed;

    // The item, level and chance the running attempt was paid for; set from the charge until the roll.
    private string upgradingKey = "";
    private int upgradingLevel;
    private float upgradingChance;
    private bool upgradePaid;

    /// <summary>True while a paid attempt on <paramref name="key"/> waits for its roll.</summary>
    internal bool Upgrading(string key) => upgradePaid && upgradingKey == key;

    partial void showUpgradePopup()
    {
        var gm = GM;
        var panel = upgradePopup;
        if (panel is null || !gm.invenList.TryGetValue(selectkey, out var d))
        {
            return;
        }

        if (d.f is null || !gm.EquipmentExcels.TryGetValue(d.f, out var row))
        {
            World.Log.Write(LogLevel.Error, $"equipment popup: item \"{selectkey}\" has type \"{d.f}\", which is not a row of the equipment table");
            return;
        }
        panel.SetActive(true);
        if (panel.Find("Child/item") is { } picture)
        {
            ShowItem(picture, selectkey);
        }

        var kind = EquipmentItems.KindOf(d.f);
        var name = EquipmentItems.StatName(kind) is { } statName ? Tr(statName) : "";
        var l = d.l;
        var now = d.s * HeroStats.Grow(equipmentUpRate, l);
        if (l >= MaxLevel)
        {
            SetText(panel, "Child/stat/up", string.Format(Inv, "{0} : {1}", name, (int)(now - d.s)));
            SetText(panel, "Child/successbg/succes", Tr(UpgradeMaxText));
            panel.Find("Child/successbg/fail")?.SetActive(false);
            panel.Find("Child/plus")?.SetActive(false);
            panel.Find("Child/UpgradeBtn")?.SetActive(false);
            return;
        }
        var next = d.s * HeroStats.Grow(equipmentUpRate, l + 1);
        if (kind == EquipmentItems.Helmet)
        {
            SetText(panel, "Child/stat/up", string.Format(Inv, "{0} : {1:0.###}% ► {2:0.###}%", name, now * 100f, next * 100f));
        }
        else if (EquipmentItems.StatName(kind) is not null)
        {
            SetText(panel, "Child/stat/up", string.Format(Inv, "{0} : {1:0.#} ► {2:0.#}", name, now, next));
        }

        var costsShown = FillUpgradeCost(panel, row, l);
        successRate = EquipmentRolls.UpgradeChance(l, failNum, gm.treasureList, gm.Tables);
        ShowUpgradeChance();
        var plus = panel.Find("Child/plus");
        if (PlusPrice() is { } price && gm.RB >= price && successRate <= EquipmentRolls.PlusLimit)
        {
            plus?.SetActive(true);
            plus?.FindChild("check")?.GetComponent<ToggleBtn>()?.setChecked(0);
        }
        else
        {
            plus?.SetActive(false);
        }
        panel.Find("Child/successbg/fail")?.SetActive(true);
        // A broken cost row charges nothing: there is no attempt to offer.
        panel.Find("Child/UpgradeBtn")?.SetActive(costsShown);
    }

    // The cost entries at the item's level; false, logged, when the table's cost text is broken.
    private bool FillUpgradeCost(GameObject panel, EquipmentExcel row, int level)
    {
        if (panel.Find("Child/stat/cost") is not { } cost)
        {
            return false;
        }

        CorvelUtils.DestroyAllChild(cost.Transform);
        IReadOnlyList<CostItem> items;
        try
        {
            items = CostText.Parse(row.cost ?? throw new FormatException("the cost column is empty"));
        }
        catch (FormatException ex)
        {
            World.Log.Write(LogLevel.Error, $"equipment popup: type \"{row.name}\" has no usable upgrade cost: {ex.Message}");
            return false;
        }
        CostRow.Fill(cost, items, item => EquipmentRolls.UpgradeCostAt(item, level), robyScene, "item");
        return true;
    }

    private void ShowUpgradeChance() =>
        SetText(upgradePopup, "Child/successbg/succes", string.Format(Inv, Tr(UpgradeChanceText), successRate * 100f));

    private int? PlusPrice() => ShownAmount(upgradePopup, "Child/plus/ruby/num", "extra chance price");

    /// <summary>The extra chance's toggle: adds its five points when checked, takes them back when not.</summary>
    public void successAddRate(GameObject g)
    {
        var toggle = g.GetComponent<ToggleBtn>();
        if (toggle is null)
        {
            return;
        }
        // The running attempt was paid without (or with) the extra; flipping it now would change a paid roll.
        if (EffectRunning(upgradePopup))
        {
            toggle.setChecked(toggle.toggleIdx == 0 ? 1 : 0);
            return;
        }
        successRate += toggle.toggleIdx != 0 ? EquipmentRolls.PlusRate : -EquipmentRolls.PlusRate;
        ShowUpgradeChance();
    }

    /// <summary>Charges the shown cost (and the extra chance when checked) and starts the attempt.</summary>
    public void upClick(GameObject obj)
    {
        var gm = GM;
        var panel = upgradePopup;
        var effect = EffectOf(panel);
        if (panel is null || effect is null || effect.ActiveSelf)
        {
            return;
        }

        if (!gm.invenList.TryGetValue(selectkey, out var d) || d.l >= MaxLevel || InMerge(selectkey))
        {
            return;
        }

        var plusShown = panel.Find("Child/plus") is { ActiveInHierarchy: true } plusObject
            && plusObject.FindChild("check")?.GetComponent<ToggleBtn>() is { toggleIdx: 1 };
        var plus = 0;
        if (plusShown)
        {
            if (PlusPrice() is not { } price)
            {
                return;
            }

            plus = price;
        }
        var fees = new List<Fee>();
        foreach (var entry in panel.Find("Child/stat/cost")?.Children ?? [])
        {
            if (ReadFee(entry) is not { } fee)
            {
                return;
            }

            fees.Add(fee);
        }
        if (!ReadyToSave())
        {
            return;
        }

        if (OfferShop(Shortage(gm, fees, plus), panel))
        {
            return;
        }

        if (plus > 0)
        {
            Charge(new Fee(RubyIcon, plus));
        }

        foreach (var fee in fees)
        {
            Charge(fee);
        }

        upgradingKey = selectkey;
        upgradingLevel = d.l;
        upgradingChance = successRate;
        upgradePaid = true;
        StartEffect(panel, effect, Upgraded);
    }

    private void Upgraded()
    {
        var gm = GM;
        var panel = upgradePopup!;
        EffectOf(panel)?.SetActive(false);
        var item = ShowAgainSoon(panel);
        var success = DeliverUpgrade();
        SetScale(item, success ? 2.8f : 0.7f);
        UiSounds.Effect(success ? "Sounds/upsuccess" : "Sounds/upfail");
        gm.Toast(Tr(success ? UpgradeSuccessText : UpgradeFailText));
        item?.Transform.TweenLocalScale(1.4f, 0.5f).SetEase(Ease.OutBounce).SetDelay(0.2f);
        AfterWork(upgradingKey, merged: false);
        showUpgradePopup();
    }

    // The paid roll: the new level, the failures in a row and the save; true on success.
    // Screen work is left to the caller, so that a popup closing mid-effect still delivers.
    private bool DeliverUpgrade()
    {
        var gm = GM;
        upgradePaid = false;
        selectkey = upgradingKey;
        BattleRandom.Reseed(World);
        var loss = EquipmentRolls.LevelLossChance(upgradingChance, gm.treasureList, gm.Tables);
        var (success, lv) = EquipmentRolls.UpgradeRoll(World.Random, upgradingLevel, upgradingChance, loss);
        failNum = success ? 0 : failNum + 1;
        if (gm.invenList.TryGetValue(upgradingKey, out var d))
        {
            d.l = Math.Min(lv, MaxLevel);
        }

        Save((PlayerDataKeys.invenList, DataJson.Serialize(gm.invenList)), (PlayerDataKeys.userData, DataJson.Serialize(gm.userData)));
        return success;
    }

    // Hides the panel's item for 0.1 s, as the effect ends; returns it.
    private GameObject? ShowAgainSoon(GameObject panel)
    {
        var item = panel.Find("Child/item");
        item?.SetActive(false);
        panel.TweenTimer(0.1f).OnComplete(() => item?.SetActive(true));
        return item;
    }

    private static void SetScale(GameObject? item, float scale)
    {
        if (item is not null)
        {
            item.Transform.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    // The grid, the worn slots and figures when the changed item is worn, and the details.
    private void AfterWork(string key, bool merged)
    {
        setTap(selected);
        if (isInstalled(key))
        {
            setWear();
            if (merged)
            {
                robyScene?.getInstall();
                setHero();
            }
        }
        ShowDetails();
    }
}
