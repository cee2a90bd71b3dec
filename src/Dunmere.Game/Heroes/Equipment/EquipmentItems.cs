using System.Globalization;
using Dunmere.Game.Core;

namespace Dunmere.Game.Heroes;

/// <summary>
/// What an equipment type id says and what the popup's panels print about an item: kind and
/// grade, the sale and inventory slot prices, and the text lines that the item details and the
/// collection book share.
/// </summary>
public static class EquipmentItems
{
    public const string Weapon = "weapon";
    public const string Shield = "shield";
    public const string Helmet = "helmet";
    public const string Armor = "armor";

    /// <summary>Kinds in the popup's order: tabs 1 to 4, worn slots 0 to 3.</summary>
    public static readonly IReadOnlyList<string> Kinds = [Weapon, Shield, Helmet, Armor];

    /// <summary>The highest grade; it cannot be merged.</summary>
    public const int MaxGrade = 6;

    /// <summary>Slots a new account starts with, slots per purchase and the most an inventory can have.</summary>
    public const int StartInvenSize = 20;
    public const int InvenStep = 5;
    public const int MaxInvenSize = 100;

    private const float SaleGrowth = 1.3f;
    private const float SizePriceGrowth = 1.8f;
    private const float SizeBasePrice = 50f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The text before the first "_" of a type id ("weapon_3_2" is a weapon).</summary>
    public static string KindOf(string? f)
    {
        if (string.IsNullOrEmpty(f))
        {
            return "";
        }

        var cut = f.IndexOf('_', StringComparison.Ordinal);
        return cut < 0 ? f : f[..cut];
    }

    /// <summary>The text between the first and the second "_" of a type id; "" when there is none.</summary>
    public static string GradeText(string? f)
    {
        var parts = (f ?? "").Split('_');
        return parts.Length > 1 ? parts[1] : "";
    }

    /// <summary>The grade of a type id, 1 to 6; 0 for a type id that names none.</summary>
    public static int Grade(string? f) =>
        int.TryParse(GradeText(f), NumberStyles.Integer, Inv, out var g) && g is >= 1 and <= MaxGrade ? g : 0;

    /// <summary>The worn slot of a kind (0 weapon, 1 shield, 2 helmet, 3 armor); -1 for no kind.</summary>
    public static int SlotOf(string kind) => Kinds.IndexOf(kind);

    private static int IndexOf(this IReadOnlyList<string> list, string value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The worn key of a hero in a slot (0 weapon, 1 shield, 2 helmet, 3 armor).</summary>
    public static ref string WornKey(CharData hero, int slot)
    {
        switch (slot)
        {
            case 0: return ref hero.wkey;
            case 1: return ref hero.skey;
            case 2: return ref hero.hkey;
            case 3: return ref hero.akey;
            default: throw new ArgumentOutOfRangeException(nameof(slot), slot, "worn slots are 0 to 3");
        }
    }

    /// <summary>True when the hero wears the key in any slot; nothing is ever worn under the empty key.</summary>
    public static bool Wears(CharData hero, string key) =>
        key.Length > 0 && (hero.wkey == key || hero.skey == key || hero.hkey == key || hero.akey == key);

    /// <summary>Magic stones for selling an item: grade × 20 × 1.3^level, cut to a whole number.</summary>
    public static int SalePrice(int grade, int level) => (int)((float)(grade * 20) * HeroStats.Grow(SaleGrowth, level));

    /// <summary>Rubies for the next five slots of an inventory of <paramref name="size"/> slots.</summary>
    public static int SizePrice(int size) =>
        (int)MathF.Ceiling(HeroStats.Grow(SizePriceGrowth, (size - StartInvenSize) / InvenStep) * SizeBasePrice);

    /// <summary>True when five more slots would pass the maximum.</summary>
    public static bool SizeAtMax(int size) => size + InvenStep > MaxInvenSize;

    /// <summary>A table range ("a~b" or "a") in percent: "5%~10%" or "5%".</summary>
    public static string PercentRange(string? range)
    {
        var parts = (range ?? "").Split('~');
        var a = Number(parts[0]) * 100f;
        return parts.Length >= 2
            ? string.Format(Inv, "{0:0.####}%~{1:0.####}%", a, Number(parts[1]) * 100f)
            : string.Format(Inv, "{0:0.####}%", a);
    }

    // Table ranges are checked when the tables load; what reaches here parses.
    private static float Number(string text) => float.TryParse(text, NumberStyles.Float, Inv, out var v) ? v : 0f;

    /// <summary>"레벨 : 5", or "레벨 : Max(20)" at the highest level.</summary>
    public static string LevelLine(Func<string, string> tr, int level) =>
        level < HeroStats.MaxLevel
            ? string.Format(Inv, "{0} : {1}", tr("레벨"), level)
            : string.Format(Inv, "{0} : Max({1})", tr("레벨"), level);

    /// <summary>The appearance rate of a type: "출현 확률 : 4.1667%".</summary>
    public static string RateLine(Func<string, string> tr, EquipmentExcel row) =>
        string.Format(Inv, "{0} : {1:0.####}%", tr("출현 확률"), row.rate * 100f);

    /// <summary>The name of a kind's main value; null for a kind outside the four.</summary>
    public static string? StatName(string kind) => kind switch
    {
        Weapon => "공격력",
        Shield => "방어력",
        Helmet => "회피력",
        Armor => "체력",
        _ => null,
    };

    /// <summary>
    /// The main value line of an item (its value with the gain of its level, then the table's
    /// range) or, without an item, of the type alone; null for a kind outside the four.
    /// </summary>
    public static string? StatLine(Func<string, string> tr, string kind, EquipmentExcel row, EquipmentData? item)
    {
        if (StatName(kind) is not { } name)
        {
            return null;
        }

        var percent = kind == Helmet;
        var baseText = string.Format(Inv, "{0} {1}", tr("기본"), percent ? PercentRange(row.stat) : row.stat);
        if (item is null)
        {
            return string.Format(Inv, "[FFE200]{0} [sub][FFFFFF]{1}", tr(name), baseText);
        }

        var gain = item.s * HeroStats.Grow(HeroStats.equipmentUpRate, item.l) - item.s;
        return percent
            ? string.Format(Inv, "[FFE200]{0} {1:0.####}(+{2:0.####})  [sub][FFFFFF]{3}", tr(name), item.s * 100f, gain * 100f, baseText)
            : string.Format(Inv, "[FFE200]{0} {1}(+{2})  [sub][FFFFFF]{3}", tr(name), (int)item.s, (int)gain, baseText);
    }

    /// <summary>The side bonus line: a weapon's extra range, the others' weight; null for a kind outside the four.</summary>
    public static string? BonusLine(Func<string, string> tr, string kind, EquipmentExcel row)
    {
        var bonus = row.bonus.ToString(Inv);
        return kind switch
        {
            Weapon => string.Format(Inv, "{0} +{1}", tr("공격 범위"), bonus),
            Shield or Helmet or Armor => string.Format(Inv, "{0} -{1}", tr("이동 속도"), bonus),
            _ => null,
        };
    }

    /// <summary>The critical bonus line: an item's own bonus (it does not grow with the level) and the table's range.</summary>
    public static string CriticalLine(Func<string, string> tr, EquipmentExcel row, EquipmentData? item)
    {
        var baseText = string.Format(Inv, "{0} {1}", tr("기본"), PercentRange(row.crt));
        return item is null
            ? string.Format(Inv, "[FF0000]{0} [sub][FFFFFF]{1}", tr("치명타 확률"), baseText)
            : string.Format(Inv, "[FF0000]{0} +{1:0.####}%  [sub][FFFFFF]{2}", tr("치명타 확률"), item.c * 100f, baseText);
    }
}
