/*
 * Checks what enemies drop, how treasures change their health and the damage they take, and when
 * kill achievements unlock. EnemyRules is called directly with a small treasure table, and the
 * boss drop takes its draw as an argument, so the limits can be tested exactly. Only BossDrop
 * seeds from the clock, and it has its own test.
 */
using Dunmere.Engine;
using Dunmere.Game.Combat;
using Dunmere.Game.Tests.Defence;

namespace Dunmere.Game.Tests.Combat;

public class EnemyRulesTests
{
    /// <summary>
    /// Each pair is a treasure and the percent one copy adds, so 5 copies of 26 count as 10% and 25
    /// copies of 24 as 50%.
    /// </summary>
    private static readonly Dictionary<string, Dunmere.Game.Core.TreasureExcel> Table =
        BattleFixtures.TreasureTable(("22", 1), ("24", 2), ("25", 1), ("26", 2));

    private static readonly Dictionary<string, int> None = [];

    /// <summary>
    /// One draw decides both item and count: below C three gifts, below B two, below A one, and
    /// from A on magic stones. So 0.1 lies between 0.03 and 0.13 and gives two. The pack doubles
    /// the 3 stones to 6.
    /// </summary>
    [Theory]
    // u, pack, item, num  (day 10, no treasure "26": C = 0.03, B = 0.13, A = 0.33, g = 0.5)
    [InlineData(0.02f, false, "i_gift", 3)]
    [InlineData(0.1f, false, "i_gift", 2)]
    [InlineData(0.3f, false, "i_gift", 1)]
    [InlineData(0.4f, false, "i_magic_stone", 3)]
    [InlineData(0.7f, false, "i_magic_stone", 3)]
    [InlineData(0.7f, true, "i_magic_stone", 6)]
    public void A_boss_on_day_10_drops_by_one_draw(float u, bool pack, string item, int num) =>
        Assert.Equal(new BattlePickup(item, num), EnemyRules.BossDropFor(u, 10, pack, None, Table));

    /// <summary>
    /// The drop is still returned with a count of 0, so a caller gets a pickup and not a null.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Before_day_4_a_boss_stone_drop_is_0(long day) =>
        Assert.Equal(new BattlePickup("i_magic_stone", 0), EnemyRules.BossDropFor(0.9f, day, false, None, Table));

    /// <summary>
    /// Ten percent lifts C from 0.03 to 0.033, B from 0.13 to 0.143 and A from 0.33 to 0.363. The
    /// first three draws fall between the old and new limits, so without the treasure each would
    /// give a lesser drop.
    /// </summary>
    [Theory]
    // u, item, num with 5 copies of treasure "26" (value 2): g = 0.525, C = 0.033, B = 0.143, A = 0.363
    [InlineData(0.032f, "i_gift", 3)]
    [InlineData(0.14f, "i_gift", 2)]
    [InlineData(0.36f, "i_gift", 1)]
    [InlineData(0.52f, "i_magic_stone", 3)]
    public void Treasure_26_raises_the_gift_chance_and_every_limit(float u, string item, int num) =>
        Assert.Equal(new BattlePickup(item, num), EnemyRules.BossDropFor(u, 10, false, new Dictionary<string, int> { ["26"] = 5 }, Table));

    /// <summary>
    /// The two generators start from different seeds, so equal drops show that the time alone
    /// decides and the state passed in does not.
    /// </summary>
    [Fact]
    public void A_boss_drop_reseeds_from_the_clock_so_the_same_instant_drops_the_same()
    {
        var now = new DateTime(2026, 3, 1, 21, 0, 0);
        var a = EnemyRules.BossDrop(new GameRandom(1), now, 50, false, None, Table);
        var b = EnemyRules.BossDrop(new GameRandom(2), now, 50, false, None, Table);
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Normal_enemies_and_small_bosses_drop_a_magic_stone(bool pack, int num) =>
        Assert.Equal(new BattlePickup("i_magic_stone", num), EnemyRules.CommonDrop(pack));

    /// <summary>
    /// Both treasures are held at once, yet health falls by 10% and not 20%, so just one of them
    /// applies to each kind. Small bosses are cut by neither.
    /// </summary>
    [Theory]
    // kind, copies of "22" and "25", health
    [InlineData(BossType.Normal, 10, 90.0)]
    [InlineData(BossType.SmallBoss, 10, 100.0)]
    [InlineData(BossType.Boss, 10, 90.0)]
    [InlineData(BossType.Boss, 0, 100.0)]
    public void Treasures_22_and_25_cut_normal_and_boss_health(int kind, int copies, double health)
    {
        var owned = copies == 0 ? None : new Dictionary<string, int> { ["22"] = copies, ["25"] = copies };
        Assert.Equal(health, EnemyRules.SummonHealth(100, kind, owned, Table), 5);
    }

    /// <summary>
    /// 25 copies at 2% make 50%, so a boss takes 150 from 100, while the other two kinds take the
    /// plain 100.
    /// </summary>
    [Theory]
    [InlineData(BossType.Boss, 150.0)]
    [InlineData(BossType.SmallBoss, 100.0)]
    [InlineData(BossType.Normal, 100.0)]
    public void Treasure_24_adds_to_the_damage_only_bosses_take(int kind, double taken) =>
        Assert.Equal(taken, EnemyRules.DamageTaken(100, kind, new Dictionary<string, int> { ["24"] = 25 }, Table), 4);

    /// <summary>
    /// A call unlocks at most one achievement, the lowest not yet set. At 100 kills with no flags
    /// it is Kill10, and Kill100 follows only once Kill10 is set. The count need not be exact, as
    /// the rows with 100 and 250 show.
    /// </summary>
    [Theory]
    // kills, flags set, unlocked
    [InlineData(9, "", null)]
    [InlineData(10, "", EnemyRules.Kill10)]
    [InlineData(11, EnemyRules.Kill10, null)]
    [InlineData(100, "", EnemyRules.Kill10)]
    [InlineData(100, EnemyRules.Kill10, EnemyRules.Kill100)]
    [InlineData(250, EnemyRules.Kill10 + "," + EnemyRules.Kill100, null)]
    public void Kill_achievements_unlock_one_at_a_time_in_order(long kills, string flags, string? unlocked)
    {
        // Dropping empty entries turns an empty string into an empty set, where a plain split
        // would leave one blank flag in it.
        var set = flags.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(unlocked, EnemyRules.KillAchievement(kills, set.Contains));
    }
}
