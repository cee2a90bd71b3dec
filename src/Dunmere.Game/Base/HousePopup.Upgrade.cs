using System.Globalization;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Base;

public sealed partial class HousePopup
{
    internal const string SuccessText = Core.GameTexts.UpgradeSucceeded;
    internal const string FailText = Core.GameTexts.UpgradeFailed;
    internal const string NewHouseText = "새로운 집을 획득하였습니다.";
    internal const string NewGuardianText = "새로운 가디언을 획득하였습니다.";

    /// <summary>How long the upgrade effect plays before the payment and the roll; the panel cannot close meanwhile.</summary>
    public const float EffectSeconds = 1.6f;

    /// <summary>Per-level factor of the guardian's attack interval and skill cooldown.</summary>
    public const float CooldownDownRate = 0.96f;

    /// <summary>Cost growth per level.</summary>
    public const float CostUpRate = 1.3f;

    /// <summary>Success chance shrink per level.</summary>
    public const float ChanceDownRate = 0.84f;

    /// <summary>Chance added by each failure in a row.</summary>
    public const float FailBonus = 0.01f;

    /// <summary>Every stat at this level or above gives the next item for free.</summary>
    public const int UnlockLevel = 16;

    private const string HouseEffectPath = "Child/Image/PurpleWarpGate";
    private const string GuardianEffectPath = "Child/BlueWarpGate";

    private GameObject? HouseEffect => houseDetail?.Find(HouseEffectPath);

    private GameObject? GuardianEffect => guardianDetail?.Find(GuardianEffectPath);

    /// <summary>True from an up press until its outcome, in either panel.</summary>
    public bool Upgrading => HouseEffect is { ActiveSelf: true } || GuardianEffect is { ActiveSelf: true };

    /// <summary>The value of a growing stat at a level.</summary>
    public static float ValueAt(float baseValue, float rate, int level) => baseValue * HeroStats.Grow(rate, level);

    /// <summary>The chance of the next upgrade at a level after some failures in a row, with the kind's treasure.</summary>
    public static float SuccessChance(int level, int fails, string treasure, IReadOnlyDictionary<string, int>? owned, DataTables tables) =>
        Treasures.Bonus(HeroStats.Grow(ChanceDownRate, level) + fails * FailBonus, treasure, owned, tables.TreasureExcels);

    /// <summary>What a cost item shows and charges at a level: the whole table amount grown by 30 % a level.</summary>
    public static float CostAt(CostItem item, int level) => item.Whole * HeroStats.Grow(CostUpRate, level);

    /// <summary>Refreshes one house stat row: "체력" picks HP (slot 0), anything else defence (slot 1).</summary>
    public void refreshHouseInfo(HouseExcel excel, Label statText, string idx, string displaytext)
    {
        var gm = GM;
        var hp = displaytext == gm.getString(HpText);
        var owned = gm.houseList.TryGetValue(idx, out var house);
        var level = house is null ? 0 : hp ? house.hp : house.def;
        var slot = owned && !hp ? 1 : 0;
        RefreshRow(new StatRow(statText, displaytext, owned, level, slot, hp ? excel.hp : excel.def, houseUpRate,
            "{0} Lv {1} : {2:0.#} ► {3:0.#}", hp ? excel.hpcost : excel.defcost, Treasures.HouseUpgradeChance, excel.name));
    }

    /// <summary>Refreshes one guardian stat row: "공격력" attack (slot 0), "일반 공격 쿨타임" attack interval (1), else skill cooldown (2).</summary>
    public void refreshGuardianInfo(GuardianExcel excel, Label statText, string idx, string displaytext)
    {
        var gm = GM;
        var stat = displaytext == gm.getString(AtkText) ? 0 : displaytext == gm.getString(AspdText) ? 1 : 2;
        var owned = gm.guardianList.TryGetValue(idx, out var guardian);
        var level = guardian is null ? 0 : GuardianLevel(guardian, stat);
        var row = stat switch
        {
            0 => new StatRow(statText, displaytext, owned, level, 0, excel.atk, houseUpRate,
                "{0} Lv {1} : {2:0.#} ► {3:0.#}", excel.atkcost, Treasures.GuardianUpgradeChance, excel.name),
            1 => new StatRow(statText, displaytext, owned, level, 1, excel.aspd, CooldownDownRate,
                "{0} Lv {1} : {2:0.##} ► {3:0.##}", excel.aspdcost, Treasures.GuardianUpgradeChance, excel.name),
            _ => new StatRow(statText, displaytext, owned, level, 2, excel.ctime, CooldownDownRate,
                "{0} Lv {1} : {2:0.##} ► {3:0.##}", excel.ctimecost, Treasures.GuardianUpgradeChance, excel.name),
        };
        RefreshRow(owned ? row : row with { Slot = 0 });
    }

    // What one stat row shows: its label, level and slot, growth, formats, cost text and chance treasure.
    private readonly record struct StatRow(Label Label, string Display, bool Owned, int Level, int Slot, float Base, float Rate,
        string Format, string? Cost, string Treasure, string Item);

    private void RefreshRow(StatRow r)
    {
        var gm = GM;
        var inv = CultureInfo.InvariantCulture;
        var row = r.Label.GameObject;
        var cost = row.FindChild("cost");
        var up = row.FindChild("up");
        var rate = row.FindChild("rate");
        if (cost is not null)
        {
            CorvelUtils.DestroyAllChild(cost.Transform);
        }

        if (r.Level >= MaxLevel)
        {
            cost?.SetActive(false);
            r.Label.Text = string.Format(inv, "{0} Lv Max : {1:0.#}", r.Display, ValueAt(r.Base, r.Rate, r.Level));
            up?.SetActive(false);
            rate?.SetActive(false);
            return;
        }
        r.Label.Text = string.Format(inv, r.Format, r.Display, r.Level, ValueAt(r.Base, r.Rate, r.Level), ValueAt(r.Base, r.Rate, r.Level + 1));
        if (r.Owned)
        {
            up?.SetActive(true);
        }

        successRate[r.Slot] = SuccessChance(r.Level, failNum[r.Slot], r.Treasure, gm.treasureList, gm.Tables);
        if (rate is not null)
        {
            rate.SetActive(true);
            SetText(row, "rate", string.Format(inv, "{0} : {1:0.#}%", gm.getString("확률"), successRate[r.Slot] * 100f));
        }
        if (cost is null)
        {
            return;
        }

        cost.SetActive(true);
        IReadOnlyList<CostItem> items;
        try
        {
            items = CostText.Parse(r.Cost ?? throw new FormatException("the cost column is empty"));
        }
        catch (FormatException ex)
        {
            // Nothing to charge: the row cannot be upgraded until the table is mended.
            World.Log.Write(LogLevel.Error, $"houses popup: \"{r.Item}\" has no usable cost for \"{row.Name}\": {ex.Message}");
            up?.SetActive(false);
            return;
        }
        CostRow.Fill(cost, items, item => CostAt(item, r.Level), robyScene);
    }

    /// <summary>The up button of a house stat row.</summary>
    public void HouseUpClick(GameObject obj) => UpClick(obj, BaseKind.House);

    /// <summary>The up button of a guardian stat row.</summary>
    public void GurdianUpClick(GameObject obj) => UpClick(obj, BaseKind.Guardian);

    private void UpClick(GameObject obj, BaseKind kind)
    {
        var gm = GM;
        var effect = kind == BaseKind.House ? HouseEffect : GuardianEffect;
        var detail = DetailOf(kind);
        if (effect is null || detail is null || Upgrading || !Owns(kind, clickIdx))
        {
            return;
        }

        var row = obj.Parent;
        var slot = SlotOf(kind, row?.Name ?? "");
        if (row is null || LevelOf(kind, clickIdx, slot) >= MaxLevel || !BaseSaves.Ready(gm))
        {
            return;
        }

        var entries = CostRow.Read(row.FindChild("cost"));
        if (!Covered(Materials.Shortage(gm, entries)))
        {
            return;
        }

        UiSounds.Effect("Sounds/lightening");
        World.Tweens.Kill(effect.Transform);
        effect.SetActive(true);
        if (detail.GetComponent<UIPopup>() is { } popup)
        {
            popup.checkBeforeCloseCallback = () => effect.ActiveSelf;
        }
        // The outcome pays and raises what this press was for, whatever the panel shows by then.
        var id = clickIdx;
        effect.Transform.TweenLocalZ(0, EffectSeconds).OnComplete(() => Outcome(kind, id, slot, entries, effect));
    }

    // Houses: "hp" is slot 0, anything else 1. Guardians: "atk" 0, "aspd" 1, anything else 2.
    private static int SlotOf(BaseKind kind, string rowName) => kind == BaseKind.House
        ? rowName == "hp" ? 0 : 1
        : rowName switch { "atk" => 0, "aspd" => 1, _ => 2 };

    private void Outcome(BaseKind kind, string id, int slot, List<(string Icon, int Amount)> entries, GameObject effect)
    {
        if (IsDestroyed)
        {
            return;
        }

        var gm = GM;
        effect.SetActive(false);
        // Paid now, so checked again: nothing may take a stock below zero.
        if (!Covered(Materials.Shortage(gm, entries)))
        {
            return;
        }

        foreach (var (icon, amount) in entries)
        {
            Pay(gm, icon, amount);
        }

        BattleRandom.Reseed(World);
        var success = World.Random.Value <= successRate[slot];
        if (success)
        {
            LevelOf(kind, id, slot)++;
            gm.saveUserDataToServer(new Dictionary<string, string>
            {
                [kind == BaseKind.House ? PlayerDataKeys.houseList : PlayerDataKeys.guardianList] =
                    kind == BaseKind.House ? DataJson.Serialize(gm.houseList) : DataJson.Serialize(gm.guardianList),
                [PlayerDataKeys.userData] = DataJson.Serialize(gm.userData),
            });
            UiSounds.Effect("Sounds/upsuccess");
            gm.Toast(gm.getString(SuccessText));
            failNum[slot] = 0;
            Unlock(gm, kind, id);
        }
        else
        {
            gm.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.userData] = DataJson.Serialize(gm.userData) });
            UiSounds.Effect("Sounds/upfail");
            gm.Toast(gm.getString(FailText));
            failNum[slot]++;
        }
        if (kind == BaseKind.House)
        {
            houseDetails();
        }
        else
        {
            guardianDetails();
        }
    }

    // True when nothing is short; otherwise the shop is offered for what is.
    private bool Covered(CostShortage shortage)
    {
        if (shortage == CostShortage.Materials)
        {
            NotEnoughMaterial();
        }
        else if (shortage == CostShortage.Rubies)
        {
            NotEnoughRuby();
        }

        return shortage == CostShortage.None;
    }

    private void Pay(GameManager gm, string icon, int amount)
    {
        if (icon == "i_ruby")
        {
            gm.addRuby(-amount);
            robyScene?.UpdateRuby();
        }
        else if (Materials.Of(gm.userData, icon) is not null)
        {
            ref var stock = ref Materials.Stock(gm.userData, icon);
            stock -= amount;
            robyScene?.SetNum(icon switch
            {
                "i_magic_stone" => robyScene.magicStoneNum,
                "i_stone" => robyScene.mineralNum,
                "i_fish" => robyScene.fishNum,
                _ => robyScene.woodNum,
            }, stock);
        }
    }

    // After a success: every stat at 16 or more gives the next item in id order, when there is one not yet owned.
    private void Unlock(GameManager gm, BaseKind kind, string id)
    {
        var levels = kind == BaseKind.House ? 2 : 3;
        for (var s = 0; s < levels; s++)
        {
            if (LevelOf(kind, id, s) < UnlockLevel)
            {
                return;
            }
        }
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n >= Rows(kind).Count)
        {
            return;
        }

        var next = (n + 1).ToString(CultureInfo.InvariantCulture);
        if (Owns(kind, next))
        {
            return;
        }

        if (kind == BaseKind.House)
        {
            gm.houseList[next] = new HouseData();
            SaveList(gm, kind);
            refreshHouse();
            gm.Toast(gm.getString(NewHouseText));
        }
        else
        {
            gm.guardianList[next] = new GuardianData();
            SaveList(gm, kind);
            refreshGuardian();
            gm.Toast(gm.getString(NewGuardianText));
        }
    }

    private static ref int LevelOf(BaseKind kind, string id, int slot)
    {
        if (kind == BaseKind.House)
        {
            var house = GM.houseList[id];
            if (slot == 0)
            {
                return ref house.hp;
            }

            return ref house.def;
        }
        return ref GuardianLevel(GM.guardianList[id], slot);
    }

    private static ref int GuardianLevel(GuardianData guardian, int slot)
    {
        switch (slot)
        {
            case 0: return ref guardian.atk;
            case 1: return ref guardian.aspd;
            default: return ref guardian.ctime;
        }
    }
}
