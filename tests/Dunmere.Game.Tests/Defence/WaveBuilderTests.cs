/*
 * Exercises WaveBuilder on small hand-written days: the order and size of the enemies in a wave,
 * their growth with the day, and the timing and permission of each release. Day turns a short
 * enemy list into a DayInfo through the real parser, and Build combines it with the Enemies table
 * and a random source. Seeds are fixed where the order or size matters, so a failure can be
 * repeated.
 */
using Dunmere.Engine;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Defence;

public class WaveBuilderTests
{
    private static readonly Dictionary<int, EnemyExcel> Enemies = new()
    {
        [1] = BattleFixtures.Row() with { enemy = 1 },
        [2] = BattleFixtures.Row() with { enemy = 2 },
        [5] = BattleFixtures.Row(hp: 500) with { enemy = 5 },
        [9] = BattleFixtures.Row(hp: 2000) with { enemy = 9 },
    };

    /// <summary>
    /// An entry is id:count, with S: in front for a small boss and B: for a boss. "1:3, S:5:1,
    /// B:9:2" means three of enemy 1, one small boss 5 and two bosses 9, six in all.
    /// </summary>
    private static DayInfo Day(string enemys) =>
        DayTable.ReadDayInfo($"""<day><t day="1" time="2" enemys="{enemys}" /></day>""", 1);

    [Fact]
    public void Normals_come_shuffled_then_small_bosses_then_bosses()
    {
        var wave = WaveBuilder.Build(Day("1:3, S:5:1, B:9:2"), 1, Enemies, new GameRandom(7));

        Assert.Equal(6, wave.totalEnemyNum);
        // The normals are all enemy 1 here, so the shuffle cannot affect the expected order.
        Assert.Equal([1, 1, 1, 5, 9, 9], wave.enemyList.Select(e => e.enemyType));
        Assert.Equal([0, 0, 0, 1, 2, 2], wave.enemyList.Select(e => e.bossType));
        Assert.Equal(2f, wave.time);
        Assert.Equal("enemy9", wave.enemyList[^1].ObjectName);
    }

    [Fact]
    public void The_same_seed_gives_the_same_order_and_sizes()
    {
        var info = Day("1:6, 2:6, S:5:1");
        var a = WaveBuilder.Build(info, 40, Enemies, new GameRandom(12345));
        var b = WaveBuilder.Build(info, 40, Enemies, new GameRandom(12345));
        var c = WaveBuilder.Build(info, 40, Enemies, new GameRandom(54321));

        Assert.Equal(a.enemyList.Select(e => (e.enemyType, e.Scale)), b.enemyList.Select(e => (e.enemyType, e.Scale)));
        // With six each of two kinds, another seed could by chance give the same order; the seeds
        // are fixed, so this comparison comes out the same on each run.
        Assert.NotEqual(a.enemyList.Select(e => e.enemyType), c.enemyList.Select(e => e.enemyType));
        // The shuffle only moves normals.
        Assert.Equal(6, a.enemyList.Take(12).Count(e => e.enemyType == 1));
        // The twelve normals fill indexes 0 to 11, which puts the small boss at 12 whatever the
        // seed.
        Assert.Equal(5, a.enemyList[12].enemyType);
    }

    [Fact]
    public void Bosses_keep_size_1_and_the_others_grow_with_the_day()
    {
        var wave = WaveBuilder.Build(Day("1:20, S:5:2, B:9:1"), 100, Enemies, new GameRandom(3));
        Assert.All(wave.enemyList.Where(e => e.bossType != BossType.Boss), e => Assert.InRange(e.Scale, 1.2f, 1.4f));
        Assert.Equal(1f, wave.enemyList[^1].Scale);
    }

    /// <summary>
    /// Health and attack share one factor and stay unscaled through day 29. On day 30, 100 health
    /// becomes 134.78 and 10 attack becomes 13.478, while a delay of 1 s shrinks to 0.8867 s and a
    /// speed of 10 rises to 11.273. The tolerance for health and attack is a thousandth of the
    /// expected value, because the factor passes 369 by day 200.
    /// </summary>
    [Theory]
    // day, health and attack factor, attack delay factor, move speed factor
    [InlineData(1, 1.0, 1.0, 1.0)]
    [InlineData(29, 1.0, 1.0, 1.0)]
    [InlineData(30, 1.3478, 0.8867, 1.1273)]
    [InlineData(60, 2.4432, 0.7403, 1.2709)]
    [InlineData(100, 7.2446, 0.5483, 1.4903)]
    [InlineData(150, 40.605, 0.3485, 1.8194)]
    [InlineData(200, 369.36, 0.2010, 2.2211)]
    public void Enemies_scale_from_day_30(long day, double grow, double delay, double speed)
    {
        var s = WaveBuilder.Scale(BattleFixtures.Row(hp: 100, atk: 10, delay: 1, mspd: 10), day);
        Assert.Equal(100 * grow, s.MaxHealth, 100 * grow * 1e-3);
        Assert.Equal(10 * grow, s.attack_power, 10 * grow * 1e-3);
        Assert.Equal(delay, s.attack_delay, 1e-3);
        Assert.Equal(10 * speed, s.move_speed, 1e-2);
    }

    [Fact]
    public void Day_450_keeps_the_attack_delay_and_the_speed_within_their_limits()
    {
        // The inputs are chosen to run into the limits: the delay stops at 0.001 and the speed at
        // 400. With 1 health, MaxHealth is the growth factor itself, which has no limit at this
        // day.
        var s = WaveBuilder.Scale(BattleFixtures.Row(hp: 1, delay: 0.02f, mspd: 100), 450);
        Assert.InRange(s.MaxHealth, 595_000, 601_000);
        Assert.Equal(0.001f, s.attack_delay);
        Assert.Equal(400f, s.move_speed);
    }

    [Fact]
    public void An_enemy_id_without_a_row_stops_the_build_with_the_day()
    {
        // Enemy 1 is known, so only 77 can cause the exception. It carries the day passed to
        // Build, 12, although the row was written as day 1.
        var e = Assert.Throws<DayTableException>(() => WaveBuilder.Build(Day("1:1, 77:1"), 12, Enemies, new GameRandom()));
        Assert.Equal(12, e.Day);
        Assert.Contains("77", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A delay of 0.5 at speed 1.2 gives 0.4167 + 0.1 = 0.5167 s. The second row shows that the
    /// added tenth is not divided by the speed: even a tiny delay at 3.6 leaves just over 0.1 s.
    /// </summary>
    [Theory]
    // delay or time, play speed, expected
    [InlineData(0.5f, 1.2f, 0.5f / 1.2f + 0.1f)]
    [InlineData(0.001f, 3.6f, 0.001f / 3.6f + 0.1f)]
    public void The_first_release_follows_the_build_by_delay_over_speed_plus_a_tenth(float delay, float speed, float expected) =>
        Assert.Equal(expected, WaveBuilder.FirstReleaseDelay(delay, speed));

    [Fact]
    public void Releases_follow_each_other_by_time_over_speed_within_a_fifth_of_a_second()
    {
        var random = new GameRandom(9);
        for (var i = 0; i < 200; i++)
        {
            // 3 / 1.2 is 2.5 s, and the random part may move it by 0.2 s either way. The 200 draws
            // come from one source, so they test the spread and not a single value.
            Assert.InRange(WaveBuilder.NextReleaseDelay(3f, 1.2f, random), 2.5f - 0.2f, 2.5f + 0.2f);
        }
    }

    /// <summary>
    /// Only a boss is held back, and only while some enemy is active; normals and small bosses come
    /// out onto an occupied field.
    /// </summary>
    [Theory]
    [InlineData(BossType.Normal, true, true)]
    [InlineData(BossType.SmallBoss, true, true)]
    [InlineData(BossType.Boss, true, false)]
    [InlineData(BossType.Boss, false, true)]
    public void A_boss_waits_for_an_empty_field(int bossType, bool anyActive, bool released) =>
        Assert.Equal(released, WaveBuilder.MayRelease(bossType, anyActive));
}
