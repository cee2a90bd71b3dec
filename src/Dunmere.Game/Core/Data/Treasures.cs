namespace Dunmere.Game.Core;

/// <summary>
/// The treasure keys: passive percentage bonuses. With n copies owned and the table value v,
/// a bonus turns x into x + ((x·n)·v)·0.01 and a reduction into x + ((x·n)·v)·(−0.01).
/// </summary>
public static class Treasures
{
    public const string HeroUpgradeChance = "1";
    public const string GuardianUpgradeChance = "2";
    public const string HouseUpgradeChance = "3";
    public const string EquipmentUpgradeChance = "4";
    public const string HeroAttack = "5";
    public const string HeroHp = "6";
    public const string HeroDefence = "7";
    public const string HeroCritical = "8";
    public const string HeroDodge = "9";
    public const string HeroAttackCooldown = "10";
    public const string HeroRange = "11";
    public const string GuardianAttack = "12";
    public const string GuardianAttackInterval = "13";
    public const string GuardianSkillCooldown = "14";
    public const string HouseHp = "15";
    public const string HouseDefence = "16";
    public const string CollectMineral = "17";
    public const string CollectWood = "18";
    public const string CollectFish = "19";
    public const string DayMagicStones = "20";
    public const string MergeChance = "21";
    public const string NormalEnemyHp = "22";
    public const string UpgradeLevelLoss = "23";
    public const string BossDamage = "24";
    public const string BossHp = "25";
    public const string BossGiftBox = "26";

    /// <summary>The number of treasure keys, "1" to "26".</summary>
    public const int Count = 26;

    /// <summary>Keys that lower their value (marked − in the design table).</summary>
    public static bool IsReduction(string key) =>
        key is HeroAttackCooldown or GuardianAttackInterval or GuardianSkillCooldown
            or NormalEnemyHp or UpgradeLevelLoss or BossHp;

    private const float Percent = 0.01f;

    /// <summary>x + ((x·n)·v)·0.01 when the key is owned, else x.</summary>
    public static float Bonus(float x, string key, IReadOnlyDictionary<string, int>? owned,
        IReadOnlyDictionary<string, TreasureExcel> table) =>
        Apply(x, key, owned, table, Percent);

    /// <summary>x + ((x·n)·v)·(−0.01) when the key is owned, else x.</summary>
    public static float Reduce(float x, string key, IReadOnlyDictionary<string, int>? owned,
        IReadOnlyDictionary<string, TreasureExcel> table) =>
        Apply(x, key, owned, table, -Percent);

    /// <summary>The key's own direction: <see cref="Reduce"/> for a reducing key, else <see cref="Bonus"/>.</summary>
    public static float Effect(float x, string key, IReadOnlyDictionary<string, int>? owned,
        IReadOnlyDictionary<string, TreasureExcel> table) =>
        Apply(x, key, owned, table, IsReduction(key) ? -Percent : Percent);

    /// <summary>
    /// The extra of keys "17" to "20": (i64)(((amount·n)·v)·0.01) on top of an amount gained,
    /// 0 when the key is not owned.
    /// </summary>
    public static long Extra(long amount, string key, IReadOnlyDictionary<string, int>? owned,
        IReadOnlyDictionary<string, TreasureExcel> table) =>
        TryGet(key, owned, table, out var n, out var v) ? (long)((amount * (float)n * v) * Percent) : 0;

    /// <summary>Copies owned of a key, 0 when absent.</summary>
    public static int Owned(string key, IReadOnlyDictionary<string, int>? owned) =>
        owned is not null && owned.TryGetValue(key, out var n) ? n : 0;

    /// <summary>All copies owned, the value of the statistic "treasure".</summary>
    public static int TotalOwned(IReadOnlyDictionary<string, int>? owned)
    {
        var total = 0;
        if (owned is not null)
        {
            foreach (var n in owned.Values)
            {
                total += n;
            }
        }
        return total;
    }

    private static float Apply(float x, string key, IReadOnlyDictionary<string, int>? owned,
        IReadOnlyDictionary<string, TreasureExcel> table, float factor) =>
        TryGet(key, owned, table, out var n, out var v) ? x + ((x * n) * v) * factor : x;

    // A key of another installation's newer table that ours lacks has no effect rather than crash.
    private static bool TryGet(string key, IReadOnlyDictionary<string, int>? owned,
        IReadOnlyDictionary<string, TreasureExcel> table, out int n, out float v)
    {
        v = 0;
        n = 0;
        if (owned is null || !owned.TryGetValue(key, out n) || !table.TryGetValue(key, out var row))
        {
            return false;
        }

        v = row.value;
        return true;
    }
}
