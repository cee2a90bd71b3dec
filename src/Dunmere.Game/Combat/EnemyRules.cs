using Dunmere.Game.Core;

namespace Dunmere.Game.Combat;

/// <summary>A reward handed to the scene's <c>getItem</c>: the counter's sprite name and the amount (the box id for a gift).</summary>
public readonly record struct BattlePickup(string item, int num)
{
    public const string MagicStone = "i_magic_stone";
    public const string Gift = "i_gift";
    public const string Treasure = "i_treasure";
}

/// <summary>
/// The rules of <c>Enemy</c> that need no scene: its health and damage under the treasures,
/// its drop, the kill achievements and the length of its status effects.
/// </summary>
public static class EnemyRules
{
    public const string Kill10 = "achievement_kill_10_monsters";
    public const string Kill100 = "achievement_kill_100_monsters";

    /// <summary>The dragon, which has a fire sound of its own.</summary>
    public const int Dragon = 200;

    /// <summary>
    /// Health at summon: a normal enemy loses treasure "22"'s share, a boss treasure "25"'s, a small
    /// boss nothing: h + ((h · n) · v) · (−0.01) in double, n as float, v and −0.01 floats widened.
    /// </summary>
    public static double SummonHealth(double MaxHealth, int bossType, IReadOnlyDictionary<string, int>? treasures,
        IReadOnlyDictionary<string, TreasureExcel> table)
    {
        var key = bossType switch
        {
            BossType.Normal => Treasures.NormalEnemyHp,
            BossType.Boss => Treasures.BossHp,
            _ => null,
        };
        if (key is null || !TryTreasure(key, treasures, table, out var n, out var v))
        {
            return MaxHealth;
        }

        return MaxHealth + ((MaxHealth * n) * v) * (double)(-0.01f);
    }

    /// <summary>Damage a boss takes with treasure "24": ((n · d) · v) · 0.01 + d; others take d.</summary>
    public static double DamageTaken(double damage, int bossType, IReadOnlyDictionary<string, int>? treasures,
        IReadOnlyDictionary<string, TreasureExcel> table)
    {
        if (bossType != BossType.Boss || !TryTreasure(Treasures.BossDamage, treasures, table, out var n, out var v))
        {
            return damage;
        }

        return ((n * damage) * v) * (double)0.01f + damage;
    }

    /// <summary>The drop of a normal enemy or small boss: one magic stone, two with the magic-stone pack.</summary>
    public static BattlePickup CommonDrop(bool pack) => new(BattlePickup.MagicStone, pack ? 2 : 1);

    /// <summary>
    /// A boss's drop: reseeds from the local time and draws u, then <see cref="BossDropFor"/>.
    /// <paramref name="day"/> is <c>userData.day</c> read after the death's clear check.
    /// </summary>
    public static BattlePickup BossDrop(GameRandom random, DateTime localNow, long day, bool pack,
        IReadOnlyDictionary<string, int>? treasures, IReadOnlyDictionary<string, TreasureExcel> table)
    {
        BattleRandom.Reseed(random, localNow);
        return BossDropFor(random.Value, day, pack, treasures, table);
    }

    /// <summary>
    /// With u ≤ g (0.5, raised by treasure "26") a gift box of kind 3, 2 or 1 when u lies under
    /// day · 0.001 + 0.02, + 0.12 or + 0.32 (each raised by treasure "26"); otherwise, and above
    /// all three, (int)(day · 0.3) magic stones, doubled with the pack.
    /// </summary>
    public static BattlePickup BossDropFor(float u, long day, bool pack,
        IReadOnlyDictionary<string, int>? treasures, IReadOnlyDictionary<string, TreasureExcel> table)
    {
        float d = day;
        var g = 0.5f;
        if (TryTreasure(Treasures.BossGiftBox, treasures, table, out var n, out var v))
        {
            g = ((n * 0.5f) * v) * 0.01f + 0.5f;
        }

        if (u <= g)
        {
            var c = Treasures.Bonus(d * 0.001f + 0.02f, Treasures.BossGiftBox, treasures, table);
            var b = Treasures.Bonus(d * 0.001f + 0.12f, Treasures.BossGiftBox, treasures, table);
            var a = Treasures.Bonus(d * 0.001f + 0.32f, Treasures.BossGiftBox, treasures, table);
            if (u <= c)
            {
                return new BattlePickup(BattlePickup.Gift, 3);
            }

            if (u <= b)
            {
                return new BattlePickup(BattlePickup.Gift, 2);
            }

            if (u <= a)
            {
                return new BattlePickup(BattlePickup.Gift, 1);
            }
        }
        var stones = (int)(d * 0.3f);
        return new BattlePickup(BattlePickup.MagicStone, pack ? stones * 2 : stones);
    }

    /// <summary>The kill achievement a death unlocks, at most one: the 10-kill one first, then the 100-kill one.</summary>
    public static string? KillAchievement(long kills, Func<string, bool> unlocked)
    {
        if (kills >= 10 && !unlocked(Kill10))
        {
            return Kill10;
        }

        if (kills >= 100 && !unlocked(Kill100))
        {
            return Kill100;
        }

        return null;
    }

    /// <summary>Seconds (before the play speed) that an ice hit holds the enemy.</summary>
    public static float FreezeSeconds(int bossType) => bossType switch
    {
        BossType.Boss => 0.3f,
        BossType.SmallBoss => 0.8f,
        _ => 2f,
    };

    /// <summary>Seconds (before the play speed) that a poison ball slows the enemy; the poison skill always 5.</summary>
    public static float PoisonSeconds(int bossType) => bossType switch
    {
        BossType.Boss => 1f,
        BossType.SmallBoss => 3f,
        _ => 5f,
    };

    private static bool TryTreasure(string key, IReadOnlyDictionary<string, int>? owned,
        IReadOnlyDictionary<string, TreasureExcel> table, out float n, out float v)
    {
        n = 0;
        v = 0;
        if (owned is null || !owned.TryGetValue(key, out var count) || !table.TryGetValue(key, out var row))
        {
            return false;
        }

        n = count;
        v = row.value;
        return true;
    }
}
