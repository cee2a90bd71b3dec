using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Defence;

/// <summary>One enemy of a day as the wave manager creates it: id, kind, stats and size.</summary>
public sealed record WaveEnemy(int enemyType, int bossType, EnemyStats Stats, float Scale, string[] ranges, int attack_type)
{
    /// <summary>The template and object name: "Prefabs/enemy/enemy{0}" is made and named "enemy{0}".</summary>
    // Through the text cache: every enemy of every day is named so.
    public string ObjectName => Core.TextCache.Of("enemy", enemyType);
}

/// <summary>A built day: the enemies in release order (shuffled normals, then small bosses, then bosses).</summary>
public sealed record Wave(long day, float time, IReadOnlyList<WaveEnemy> enemyList)
{
    public int totalEnemyNum => enemyList.Count;
}

/// <summary>
/// Builds a day for <c>WaveManager</c>: <c>nextdayStart</c> and <c>addEnemies</c> call
/// <see cref="Build(DayInfo, long, IReadOnlyDictionary{int, EnemyExcel}, GameRandom)"/>, <c>enemyJoin</c>
/// applies one <see cref="WaveEnemy"/>, and <c>createEnemy</c> times its releases with the delays here.
/// </summary>
public static class WaveBuilder
{
    /// <summary>Reads the day's row and builds it.</summary>
    public static Wave Build(string? dayXml, long day, IReadOnlyDictionary<int, EnemyExcel> enemies, GameRandom random) =>
        Build(DayTable.ReadDayInfo(dayXml, day), day, enemies, random);

    /// <summary>
    /// Every enemy of the day, drawing from <paramref name="random"/> as the wave manager does: one
    /// size per normal and small boss in table order, then the shuffle of the normals.
    /// An id without a row in the enemy table stops the build with <see cref="DayTableException"/>.
    /// </summary>
    public static Wave Build(DayInfo info, long day, IReadOnlyDictionary<int, EnemyExcel> enemies, GameRandom random)
    {
        var normals = new List<WaveEnemy>(info.dayEnemylist.Count);
        foreach (var id in info.dayEnemylist)
        {
            normals.Add(Join(id, BossType.Normal, day, enemies, random));
        }

        var smallBosses = new List<WaveEnemy>(info.daySmallBosslist.Count);
        foreach (var id in info.daySmallBosslist)
        {
            smallBosses.Add(Join(id, BossType.SmallBoss, day, enemies, random));
        }

        var bosses = new List<WaveEnemy>(info.dayBosslist.Count);
        foreach (var id in info.dayBosslist)
        {
            bosses.Add(Join(id, BossType.Boss, day, enemies, random));
        }

        for (var n = normals.Count; n >= 2; n--)
        {
            var k = random.Range(0, n);
            (normals[k], normals[n - 1]) = (normals[n - 1], normals[k]);
        }
        normals.AddRange(smallBosses);
        normals.AddRange(bosses);
        return new Wave(day, info.time, normals);
    }

    private static WaveEnemy Join(int id, int bossType, long day, IReadOnlyDictionary<int, EnemyExcel> enemies, GameRandom random)
    {
        if (!enemies.TryGetValue(id, out var row))
        {
            throw new DayTableException(day, $"enemy {id} has no row in enemy.xml");
        }
        // Bosses keep their size; the others vary a little and grow with the days.
        var scale = bossType == BossType.Boss ? 1f : random.Range(1f, 1.2f) + 0.002f * day;
        return new WaveEnemy(id, bossType, Scale(row, day), scale, row.RangeList(), row.attack_type);
    }

    /// <summary>
    /// Enemy level scaling: from day 30 health and attack grow by b^day and the attack delay
    /// shrinks by c^day (kept within [0.001, 10]); move speed grows by 1.004^day (kept within [0, 400]).
    /// </summary>
    public static EnemyStats Scale(EnemyExcel row, long day)
    {
        if (day < 30)
        {
            return new EnemyStats(row.hp, row.atk, row.attack_delay, row.mspd);
        }

        var (b, c) = day switch
        {
            < 60 => (1.01f, 0.996f),
            < 100 => (1.015f, 0.995f),
            < 150 => (1.02f, 0.994f),
            < 200 => (1.025f, 0.993f),
            _ => (1.03f, 0.992f),
        };
        float level = day;
        return new EnemyStats(
            row.hp * MathF.Pow(b, level),
            row.atk * MathF.Pow(b, level),
            Math.Clamp(row.attack_delay * MathF.Pow(c, level), 0.001f, 10f),
            Math.Clamp(row.mspd * MathF.Pow(1.004f, level), 0f, 400f));
    }

    /// <summary>The first release of a day: delay/<c>playSpeed</c> + 0.1 s after the build.</summary>
    public static float FirstReleaseDelay(float delay, float playSpeed) => delay / playSpeed + 0.1f;

    /// <summary>The wait before the next release: <c>time</c>/<c>playSpeed</c> and a jitter of ±0.2 s.</summary>
    public static float NextReleaseDelay(float time, float playSpeed, GameRandom random) =>
        time / playSpeed + random.Range(-0.2f, 0.2f);

    /// <summary>A boss comes out only onto a field without an active enemy (dying ones count).</summary>
    public static bool MayRelease(int bossType, bool anyEnemyActive) => bossType != BossType.Boss || !anyEnemyActive;
}
