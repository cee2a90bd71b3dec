/*
 * Checks the shipped day, enemy and text tables against the game's own rules, so that an edit to
 * the data which breaks or unbalances the battle fails here. The days are parsed once into Days,
 * and EnemiesOf flattens a day into pairs of enemy id and boss kind that the tests walk through.
 * The balance tests pass those enemies through WaveBuilder.Scale, so they judge the strength met
 * on that day and not the raw rows.
 */
using System.Globalization;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Data;

namespace Dunmere.Game.Tests.Defence;

public class ShippedBattleTableTests
{
    private static readonly Dictionary<int, EnemyExcel> Enemies = BattleFixtures.Enemies;

    /// <summary>
    /// Day d sits at index d - 1.
    /// </summary>
    private static readonly DayInfo[] Days =
        [.. Enumerable.Range(1, DayTable.LastDay).Select(d => DayTable.ReadDayInfo(BattleFixtures.DayXml, d))];

    private static IEnumerable<(int id, int kind)> EnemiesOf(DayInfo day) =>
        day.dayEnemylist.Select(id => (id, BossType.Normal))
            .Concat(day.daySmallBosslist.Select(id => (id, BossType.SmallBoss)))
            .Concat(day.dayBosslist.Select(id => (id, BossType.Boss)));

    [Fact]
    public void Every_day_from_1_to_300_has_a_row_with_enemies_that_the_enemy_table_knows()
    {
        for (var d = 1; d <= DayTable.LastDay; d++)
        {
            var day = Days[d - 1];
            Assert.True(day.TotalCount > 0, $"day {d} has no enemies");
            Assert.True(day.time > 0, $"day {d} releases at {day.time}");
            foreach (var (id, _) in EnemiesOf(day))
            {
                Assert.True(Enemies.ContainsKey(id), $"day {d} names enemy {id}, which enemy.xml lacks");
            }
        }
        // A day past the end of the table falls back on the last row: day 450 has the bosses of
        // the last day.
        Assert.Equal(Days[^1].dayBosslist, DayTable.ReadDayInfo(BattleFixtures.DayXml, 450).dayBosslist);
    }

    [Fact]
    public void Every_enemy_has_a_kind_and_at_least_one_attack_range()
    {
        foreach (var row in Enemies.Values)
        {
            Assert.InRange(row.attack_type, 0, 2);
            var ranges = row.RangeList();
            Assert.NotEmpty(ranges);
            // Ranges are texts, so each is trimmed and parsed with the invariant culture, as a
            // decimal comma on the test machine would change the result.
            Assert.All(ranges, r => Assert.True(float.TryParse(r.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0, $"enemy {row.enemy}: \"{r}\""));
            Assert.True(row.hp > 0 && row.atk > 0 && row.attack_delay > 0 && row.mspd > 0, $"enemy {row.enemy}");
        }
        Assert.Contains(EnemyRules.Dragon, Enemies.Keys);
    }

    [Fact]
    public void The_days_use_every_kind_melee_ranged_charge_small_boss_and_boss()
    {
        var used = Days.SelectMany(EnemiesOf).ToHashSet();
        // Equality works both ways: no day names an unknown enemy, and no enemy in the table goes
        // unused.
        Assert.Equal(Enemies.Keys.Order(), used.Select(u => u.id).Distinct().Order());
        Assert.Equal([0, 1, 2], used.Where(u => u.kind == BossType.Normal).Select(u => Enemies[u.id].attack_type).Distinct().Order());
        Assert.Contains(used, u => u.kind == BossType.SmallBoss);
        Assert.Contains(used, u => u.kind == BossType.Boss);
    }

    [Fact]
    public void The_days_before_the_first_boss_are_within_reach_of_a_new_hero()
    {
        var tables = ShippedTables.Load();
        var user = new UserData();
        var hero = HeroStats.Compute(tables, user.hero, new CharData(), null, null);
        // FindIndex counts from 0, hence the + 1. Without any boss day it gives -1, so firstBoss
        // becomes 0 and the next assertion fails instead of the loop passing over nothing.
        var firstBoss = Array.FindIndex(Days, d => d.dayBosslist.Count > 0) + 1;
        Assert.True(firstBoss >= 10, $"the first boss comes on day {firstBoss}");

        for (var d = 1; d < firstBoss; d++)
        {
            foreach (var (id, kind) in EnemiesOf(Days[d - 1]))
            {
                var stats = WaveBuilder.Scale(Enemies[id], d);
                var swings = stats.MaxHealth / hero.attack_power;
                // The limit of 16 applies to small bosses, since the loop ends before the first
                // day with a boss. The limit on share below means that even the hardest hitter
                // needs at least 25 hits to wear down full health.
                Assert.True(swings <= (kind == BossType.Normal ? 4 : 16), $"day {d}: enemy {id} takes {swings:F1} swings");
                var share = CombatRules.DefenceReduction(stats.attack_power, hero.defence_power) / hero.MaxHealth;
                Assert.True(share <= 0.04, $"day {d}: enemy {id} takes {share:P1} of the hero's health a hit");
            }
        }
    }

    [Fact]
    public void Each_ten_days_are_harder_than_the_ten_before()
    {
        // A day's weight: the health the hero has to wear down times the damage a second that comes at
        // it meanwhile. Health alone would call a row of many light enemies lighter than a few heavy ones.
        double Weight(int d)
        {
            // Two enemies of 100 health, 10 attack and 1 s delay weigh 200 * 20 = 4000; a single
            // one with 200 health and the same attack weighs 200 * 10 = 2000.
            var stats = EnemiesOf(Days[d - 1]).Select(e => WaveBuilder.Scale(Enemies[e.id], d)).ToList();
            return stats.Sum(s => s.MaxHealth) * stats.Sum(s => s.attack_power / s.attack_delay);
        }

        // Block b averages days b * 10 + 1 to b * 10 + 10, so block 1 is days 11 to 20. Averaging
        // lets a single day be easier than the one before it.
        var blocks = Enumerable.Range(0, DayTable.LastDay / 10)
            .Select(b => Enumerable.Range(b * 10 + 1, 10).Average(Weight)).ToArray();
        for (var b = 1; b < blocks.Length; b++)
        {
            Assert.True(blocks[b] > blocks[b - 1], $"days {b * 10 + 1}-{b * 10 + 10}: {blocks[b]:F0} after {blocks[b - 1]:F0}");
        }
    }

    [Fact]
    public void The_battle_texts_have_translations()
    {
        var xml = ShippedTables.Read(Localization.ResourcePath)!;
        var doc = System.Xml.Linq.XDocument.Parse(xml);
        foreach (var text in BattleTexts.All)
        {
            var row = doc.Root!.Elements().SingleOrDefault(e => (string?)e.Attribute("Korean") == text);
            Assert.True(row is not null, text);
            // The Korean attribute used as the key is one of the ten.
            Assert.Equal(10, row.Attributes().Count());
        }
    }
}
