using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

public sealed partial class CharacterPopup
{
    internal const string SuccessText = Core.GameTexts.UpgradeSucceeded;
    internal const string FailText = Core.GameTexts.UpgradeFailed;

    /// <summary>Stats by index: 0 attack, 1 HP, 2 defence, 3 move speed, 4 critical chance.</summary>
    public const int StatCount = HeroStats.StatCount;

    /// <summary>How long the upgrade effect plays before the roll; the detail panel cannot close meanwhile.</summary>
    public const float EffectSeconds = 1.6f;

    /// <summary>Cost growth per level.</summary>
    public const float CostUpRate = 1.05f;

    /// <summary>Success chance shrink per level.</summary>
    public const float ChanceDownRate = 0.972f;

    /// <summary>Chance added by each failure in a row.</summary>
    public const float FailBonus = 0.01f;

    private const string EffectPath = "frame/image/PurpleWarpGate";

    // The hero, stat and chance the running upgrade was paid for; set from the charge until the roll.
    private string upgradingHero = "";
    private int upgradingStat;
    private float upgradingChance;
    private bool upgradePaid;

    private GameObject? Effect => upgradeT?.GameObject.Find(EffectPath);

    /// <summary>True from the charge until the roll.</summary>
    public bool Upgrading => Effect is { ActiveSelf: true };

    /// <summary>The chance of an upgrade at a level after some failures in a row, with treasure "1".</summary>
    public static float SuccessChance(int level, int fails, IReadOnlyDictionary<string, int>? treasures, DataTables tables) =>
        Treasures.Bonus(HeroStats.Grow(ChanceDownRate, level) + fails * FailBonus, Treasures.HeroUpgradeChance, treasures, tables.TreasureExcels);

    /// <summary>The amount a cost item shows and charges at a level: the whole table amount grown by 5 % a level.</summary>
    public static float CostAt(CostItem item, int level) => item.Whole * HeroStats.Grow(CostUpRate, level);

    /// <summary>Fills the stat rows and the upgrade panel for the shown hero and the chosen stat.</summary>
    public void refreshUpgrade()
    {
        var up = upgradeT?.GameObject;
        if (up is null || !GM.CharExcels.TryGetValue(clickIdx, out var e))
        {
            return;
        }

        var gm = GM;
        var inv = CultureInfo.InvariantCulture;
        gm.charList.TryGetValue(clickIdx, out var hero);
        var owned = hero is not null;

        if (grid is not null)
        {
            for (var i = 0; i < grid.GameObject.ChildCount && i < StatCount; i++)
            {
                var row = grid.GameObject.FindChild("item" + (i + 1).ToString(inv));
                if (row is null)
                {
                    continue;
                }

                var lv = LevelOf(hero, i);
                SetText(row, "level", lv < MaxLevel
                    ? string.Format(inv, "Lv. {0}", lv)
                    : string.Format(inv, "Lv. Max({0})", lv));
                row.FindChild("focus")?.SetActive(i == selected);
            }
        }
        if (Image is not null && selected < statImages.Length)
        {
            Image.Sprite = statImages[selected];
        }

        if (title is not null)
        {
            title.Text = gm.getString(statTexts[selected]);
        }

        var level = LevelOf(hero, selected);
        var b = HeroStats.UpgradeBase(selected, e, gm.treasureList, gm.Tables);
        var g = HeroStats.UpgradeRate(selected);
        var shown = selected == 4 ? 100f : 1f;
        var single = selected switch { 3 => "{0} : {1:0.##}", 4 => "{0} : {1:0.#}%", _ => "{0} : {1:0.#}" };
        SetText(up, "stat/defaulttext", string.Format(inv, single, gm.getString("기본"), b * shown));
        var now = b * HeroStats.Grow(g, level) * shown;
        if (level < MaxLevel)
        {
            var pair = selected switch
            {
                3 => "{0} : {1:0.##}  ► {2:0.##}",
                4 => "{0} : {1:0.#}%  ► {2:0.#}%",
                _ => "{0} : {1:0.#}  ► {2:0.#}",
            };
            SetText(up, "stat/uptext", string.Format(inv, pair, gm.getString("강화"), now, b * HeroStats.Grow(g, level + 1) * shown));
        }
        else
        {
            SetText(up, "stat/uptext", string.Format(inv, single, gm.getString("강화"), now));
        }

        var cost = up.FindChild("cost");
        var rate = up.FindChild("rate");
        var upButton = up.FindChild("up");
        if (level >= MaxLevel)
        {
            cost?.SetActive(false);
            rate?.SetActive(false);
            upButton?.SetActive(false);
            SetText(up, "stat/level", string.Format(inv, "{0} : Max({1})", gm.getString("레벨"), level));
            return;
        }
        cost?.SetActive(true);
        rate?.SetActive(owned);
        if (owned)
        {
            upButton?.SetActive(true);
        }

        SetText(up, "stat/level", string.Format(inv, "{0} : {1}", gm.getString("레벨"), level));

        successRate = SuccessChance(level, failNum, gm.treasureList, gm.Tables);
        SetText(up, "rate", string.Format(inv, "{0} : {1:0.#}%", gm.getString("확률"), successRate * 100f));

        if (cost is not null && !FillCost(cost, up, e, level))
        {
            upButton?.SetActive(false);
        }
    }

    // The cost entries of the chosen stat; false (and nothing to charge) when the table row is broken.
    private bool FillCost(GameObject cost, GameObject up, CharExcel e, int level)
    {
        CorvelUtils.DestroyAllChild(cost.Transform);
        var text = selected switch { 0 => e.atkcost, 1 => e.hpcost, 2 => e.defcost, 3 => e.mspdcost, _ => e.crtcost };
        IReadOnlyList<CostItem> items;
        try
        {
            items = CostText.Parse(text ?? throw new FormatException("the cost column is empty"));
        }
        catch (FormatException ex)
        {
            World.Log.Write(LogLevel.Error, $"hero popup: hero \"{e.name}\" has no usable cost for stat {selected}: {ex.Message}");
            return false;
        }
        CostRow.Fill(cost, items, item => CostAt(item, level), robyScene);
        return true;
    }

    /// <summary>Selects the stat of the pressed row ("item3" is stat 2), forgetting the failures so far.</summary>
    public void detailClick(GameObject obj)
    {
        // The running upgrade rolls for the stat it charged; changing the panel under it would mislead.
        if (Upgrading)
        {
            return;
        }

        var name = obj.Parent?.Name.Replace("item", "", StringComparison.Ordinal);
        if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var row) || row < 1 || row > StatCount)
        {
            return;
        }

        failNum = 0;
        selected = row - 1;
        refreshUpgrade();
    }

    /// <summary>Charges the shown cost, plays the effect and rolls for the chosen stat.</summary>
    public void upClick(GameObject obj)
    {
        var effect = Effect;
        var up = upgradeT?.GameObject;
        var gm = GM;
        if (effect is null || up is null || effect.ActiveSelf)
        {
            return;
        }

        if (!gm.charList.TryGetValue(clickIdx, out var hero) || LevelOf(hero, selected) >= MaxLevel)
        {
            return;
        }

        if (!ReadyToSave(gm))
        {
            return;
        }

        var fees = CostRow.Read(up.FindChild("cost")).Select(e => new EquipmentPopup.Fee(e.Icon, e.Amount)).ToList();
        // Entries of one currency are added up first, so that two of them never take a stock below zero.
        switch (EquipmentPopup.Shortage(gm, fees))
        {
            case EquipmentPopup.FeeShortage.Materials:
                NotEnoughMaterial();
                return;
            case EquipmentPopup.FeeShortage.Rubies:
                NotEnoughRuby();
                return;
        }
        foreach (var fee in fees)
        {
            EquipmentPopup.Charge(gm, robyScene, fee);
        }

        UiSounds.Effect("Sounds/lightening");
        World.Tweens.Kill(effect.Transform);
        effect.SetActive(true);
        upgradingHero = clickIdx;
        upgradingStat = selected;
        upgradingChance = successRate;
        upgradePaid = true;
        if (heroDetail?.GetComponent<UIPopup>() is { } popup)
        {
            popup.checkBeforeCloseCallback = () => Effect is { ActiveSelf: true };
        }

        effect.Transform.TweenLocalZ(0, EffectSeconds).OnComplete(Result);
    }

    private void Result()
    {
        var up = upgradeT?.GameObject;
        if (up is null || IsDestroyed)
        {
            return;
        }

        var gm = GM;
        Effect?.SetActive(false);
        var frame = up.FindChild("frame");
        frame?.SetActive(false);
        upgradeT!.TweenTimer(0.1f).OnComplete(() => frame?.SetActive(true));

        if (Roll(gm))
        {
            if (frame is not null)
            {
                frame.Transform.LocalScale = new Vector3(2, 2, 2);
            }

            UiSounds.Effect("Sounds/upsuccess");
            gm.Toast(gm.getString(SuccessText));
        }
        else
        {
            if (frame is not null)
            {
                frame.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            }

            UiSounds.Effect("Sounds/upfail");
            gm.Toast(gm.getString(FailText));
        }
        refreshUpgrade();
        frame?.Transform.TweenLocalScale(1f, 0.5f).SetEase(Ease.OutBounce).SetDelay(0.2f);
    }

    // The paid roll: the level on success, the failures in a row, the save and the statistic.
    // Screen work is left to the caller, so that a popup closing mid-effect still delivers.
    private bool Roll(GameManager gm)
    {
        upgradePaid = false;
        BattleRandom.Reseed(World);
        var success = World.Random.Value <= upgradingChance;
        if (success && gm.charList.TryGetValue(upgradingHero, out var hero))
        {
            failNum = 0;
            RaiseLevel(hero, upgradingStat);
            gm.saveUserDataToServer(new Dictionary<string, string>
            {
                [PlayerDataKeys.charList] = DataJson.Serialize(gm.charList),
                [PlayerDataKeys.userData] = DataJson.Serialize(gm.userData),
            });
            PostStat(gm);
            return true;
        }
        failNum++;
        gm.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.userData] = DataJson.Serialize(gm.userData) });
        return false;
    }

    protected override void OnDestroy()
    {
        // Closed, or the scene changed, during the effect: what was paid for still rolls and saves.
        if (upgradePaid)
        {
            Roll(GM);
        }
    }

    private static int LevelOf(CharData? hero, int stat) => hero is null ? 0 : Level(hero, stat);

    private static void RaiseLevel(CharData hero, int stat) => Level(hero, stat)++;

    // The CharData member of a stat index.
    private static ref int Level(CharData hero, int stat)
    {
        switch (stat)
        {
            case 0: return ref hero.atk;
            case 1: return ref hero.hp;
            case 2: return ref hero.def;
            case 3: return ref hero.mspd;
            default: return ref hero.crt;
        }
    }
}
