using System.Globalization;
using Dunmere.Game.Core;

namespace Dunmere.Game.Heroes;

/// <summary>
/// The numbers of the box opening, the upgrade and the merge: box grades, opening fees, the
/// upgrade chance and cost, the merge weight, and the rolls that make a new item's values.
/// </summary>
public static class EquipmentRolls
{
    /// <summary>The kinds in the order a box rolls them.</summary>
    public static readonly IReadOnlyList<string> BoxKinds = [EquipmentItems.Armor, EquipmentItems.Helmet, EquipmentItems.Shield, EquipmentItems.Weapon];

    /// <summary>Variants of a type: 1 to 3.</summary>
    public const int Variants = 3;

    /// <summary>Opening fee per box number: box "3" costs 60.</summary>
    public const int FeePerBox = 20;

    /// <summary>How long the box, upgrade and merge effects play before their roll.</summary>
    public const float EffectSeconds = 1.6f;

    /// <summary>Upgrade chance shrink per level, and the chance each failure in a row adds.</summary>
    public const float ChanceDownRate = 0.85f;
    public const float FailBonus = 0.01f;

    /// <summary>Upgrade cost growth per level.</summary>
    public const float CostUpRate = 1.3f;

    /// <summary>The bought extra chance, and the highest chance it is still offered at.</summary>
    public const float PlusRate = 0.05f;
    public const float PlusLimit = 0.95f;

    /// <summary>Merge chance per picked item: grown by 1.04 a level, half weight at grade 5.</summary>
    public const float MergeUpRate = 1.04f;
    public const float MergeWeight = 0.1f;
    public const float MergeWeightGrade5 = 0.05f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The grade a draw in [0, 1] gives from a box row: every bound inclusive, grade 1 above them all.</summary>
    public static int BoxGrade(DrawExcel row, float value)
    {
        var t6 = 0.01f * row.star6;
        var t5 = t6 + 0.01f * row.star5;
        var t4 = t5 + 0.01f * row.star4;
        var t3 = t4 + 0.01f * row.star3;
        var t2 = t3 + 0.01f * row.star2;
        if (value <= t6)
        {
            return 6;
        }

        if (value <= t5)
        {
            return 5;
        }

        if (value <= t4)
        {
            return 4;
        }

        if (value <= t3)
        {
            return 3;
        }

        return value <= t2 ? 2 : 1;
    }

    /// <summary>The opening fee of a box id; null for an id that is not a box number.</summary>
    public static int? OpenFee(string boxId) =>
        int.TryParse(boxId, NumberStyles.Integer, Inv, out var n) && n >= 1 ? n * FeePerBox : null;

    /// <summary>"{kind}_{grade}_{variant}".</summary>
    public static string TypeId(string kind, int grade, int variant) => string.Format(Inv, "{0}_{1}_{2}", kind, grade, variant);

    /// <summary>The first type id a roll could give that the equipment table lacks; null when every one is there.</summary>
    public static string? MissingType(IReadOnlyDictionary<string, EquipmentExcel> table, IEnumerable<string> kinds, IEnumerable<int> grades)
    {
        foreach (var kind in kinds)
        {
            foreach (var grade in grades)
            {
                for (var v = 1; v <= Variants; v++)
                {
                    var f = TypeId(kind, grade, v);
                    if (!table.TryGetValue(f, out var row) || !ValidRanges(row))
                    {
                        return f;
                    }
                }
            }
        }
        return null;
    }

    private static bool ValidRanges(EquipmentExcel row)
    {
        try
        {
            ValueRange.Parse(row.stat ?? "");
            ValueRange.Parse(row.crt ?? "");
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>A value from a table range: anywhere in "a~b" with both ends, or exactly "a".</summary>
    public static float RollRange(GameRandom random, string? range)
    {
        var r = ValueRange.Parse(range ?? "");
        return r.IsSingle ? r.Min : random.Range(r.Min, r.Max);
    }

    /// <summary>A new item of a type at level 0 with its main value and critical bonus rolled from the type's row.</summary>
    public static EquipmentData NewItem(GameRandom random, string f, EquipmentExcel row) => new()
    {
        f = f,
        l = 0,
        s = RollRange(random, row.stat),
        c = RollRange(random, row.crt),
    };

    /// <summary>Two capital letters no item of the inventory has yet.</summary>
    public static string FreeKey(IReadOnlyDictionary<string, EquipmentData> inven)
    {
        string key;
        do
        {
            key = CorvelUtils.RandomString(2);
        }
        while (inven.ContainsKey(key));
        return key;
    }

    /// <summary>The upgrade chance at a level after some failures in a row, with treasure "4".</summary>
    public static float UpgradeChance(int level, int fails, IReadOnlyDictionary<string, int>? treasures, DataTables tables) =>
        Treasures.Bonus(HeroStats.Grow(ChanceDownRate, level) + FailBonus * fails, Treasures.EquipmentUpgradeChance, treasures, tables.TreasureExcels);

    /// <summary>After a failure, the chance of losing a level: the chance tried, lowered by treasure "23".</summary>
    public static float LevelLossChance(float chance, IReadOnlyDictionary<string, int>? treasures, DataTables tables) =>
        Treasures.Reduce(chance, Treasures.UpgradeLevelLoss, treasures, tables.TreasureExcels);

    /// <summary>The level a failure leaves: one less, but never below 1, and never above where it was.</summary>
    public static int LevelAfterLoss(int level) => level > 1 ? level - 1 : level;

    /// <summary>
    /// One upgrade roll: a draw not above the chance raises the level; after a failure a second
    /// draw not above the loss chance takes one away. The second draw continues the sequence:
    /// reseeding from the same instant would repeat the failed draw, and no level would ever be lost.
    /// </summary>
    public static (bool Success, int Level) UpgradeRoll(GameRandom random, int level, float chance, float lossChance)
    {
        if (random.Value <= chance)
        {
            return (true, level + 1);
        }

        return (false, random.Value <= lossChance ? LevelAfterLoss(level) : level);
    }

    /// <summary>The amount an upgrade cost item shows and charges at a level: the whole table amount grown by 1.3 a level.</summary>
    public static float UpgradeCostAt(CostItem item, int level) => item.Whole * HeroStats.Grow(CostUpRate, level);

    /// <summary>What one picked item adds to the merge chance.</summary>
    public static float MergeShare(EquipmentData item) =>
        HeroStats.Grow(MergeUpRate, item.l) * (EquipmentItems.GradeText(item.f) == "5" ? MergeWeightGrade5 : MergeWeight);

    /// <summary>The merge chance of the picked items with treasure "21"; it may pass 1.</summary>
    public static float MergeChance(IEnumerable<EquipmentData> picked, IReadOnlyDictionary<string, int>? treasures, DataTables tables)
    {
        var r = 0f;
        foreach (var item in picked)
        {
            r += MergeShare(item);
        }

        return Treasures.Bonus(r, Treasures.MergeChance, treasures, tables.TreasureExcels);
    }
}
