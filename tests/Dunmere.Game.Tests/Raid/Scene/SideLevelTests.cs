/*
 * Checks how RaidLevels turns the XML tables into the enemies and reward of one level, without
 * running a scene. Small tables written here pin down row choice, growth, parsing and the alert
 * text of broken rows. The last test reads the shipped tables instead and walks through their
 * levels, so an edit to the data that breaks a level or makes it easier fails here. Dungeon rows
 * name enemy types and need the type table as well, while boss rows carry their own stats.
 */
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Data;

namespace Dunmere.Game.Tests.Raid.Scene;

/// <summary>The level rows of the side battles: which row a level fights, how its enemies grow and in what order they come.</summary>
public class SideLevelTests
{
    /// <summary>
    /// Rows 15 and 20 both could serve level 20. Row 20 has values of its own, such as 9 health, so
    /// picking it by mistake would show at once.
    /// </summary>
    private const string Boss = """
        <boss>
          <t day="4" enemy="50" hp="100" atk="10" attack_delay="12" mspd="20" ranges="r100,r250" attack_type="0" reward="5" />
          <t day="5" enemy="50" hp="100" atk="10" attack_delay="12" mspd="20" ranges="r100,r250" attack_type="0" reward="5" />
          <t day="15" enemy="150" hp="1000" atk="20" attack_delay="2" mspd="20" ranges="r120" attack_type="1" reward="9" />
          <t day="20" enemy="200" hp="9" atk="9" attack_delay="2" mspd="20" ranges="r120" attack_type="1" reward="1" />
        </boss>
        """;

    /// <summary>
    /// The type table that ReadDungeon looks up by number. 999 is left out on purpose and serves as
    /// the unknown type below.
    /// </summary>
    private static readonly Dictionary<int, EnemyExcel> Types = new()
    {
        [101] = new EnemyExcel { enemy = 101, hp = 100, atk = 10, attack_delay = 12, mspd = 20, ranges = "100", attack_type = 0 },
        [102] = new EnemyExcel { enemy = 102, hp = 200, atk = 20, attack_delay = 2, mspd = 30, ranges = "300", attack_type = 1 },
    };

    /// <summary>
    /// The factors are written out: 1.1040808 is 1.02^5, 2.1911232 is 1.04^20 and 0.8179069 is
    /// 0.99^20. A delay of 2 at level 20 thus becomes about 1.636.
    /// </summary>
    [Theory]
    // Below 5 the row stands as it is, even an attack delay above 10.
    [InlineData(4L, 50, 100f, 12f, 1.8f)]
    // From 5 health grows by 1.02^L and the delay is clamped to 10.
    [InlineData(5L, 50, 100f * 1.1040808f, 10f, 1.8f)]
    // Level 20 fights row 15, which comes first, grown by 1.04^20.
    [InlineData(20L, 150, 1000f * 2.1911232f, 2f * 0.8179069f, 1.4f)]
    public void A_boss_level_fights_its_row_grown_by_the_level(long level, int type, float hp, float delay, float scale)
    {
        var row = RaidLevels.ReadBoss(Boss, level);
        var boss = Assert.Single(row.enemies);
        Assert.Equal(type, boss.enemyType);
        Assert.Equal(hp, (float)boss.Stats.MaxHealth, 0.01f);
        Assert.Equal(delay, boss.Stats.attack_delay, 0.0001f);
        Assert.Equal(scale, boss.Scale);
        // The reward does not grow with the level: row 15 pays its plain 9 at level 20.
        Assert.Equal(level < 15 ? 5 : 9, row.reward);
        Assert.True(row.rows.ContainsKey(type));
    }

    [Fact]
    public void Ranges_lose_their_r_and_split_at_commas() =>
        Assert.Equal(["100", "250"], Assert.Single(RaidLevels.ReadBoss(Boss, 4).enemies).ranges);

    /// <summary>
    /// Level 7 lies between rows 5 and 15 and takes neither: a gap gives an empty result and no
    /// exception.
    /// </summary>
    [Fact]
    public void A_level_without_a_row_spawns_nothing_and_pays_nothing()
    {
        var row = RaidLevels.ReadBoss(Boss, 7);
        Assert.Empty(row.enemies);
        Assert.Equal(0, row.reward);
    }

    [Fact]
    public void A_dungeon_row_spawns_its_list_in_order_and_levels_past_50_fight_row_50()
    {
        // The stray spaces and the trailing comma are part of the test: they must be skipped and
        // not read as a broken entry. "101 : 2" gives two enemies of type 101.
        const string xml = """<dungeon><t num="50" enemys=" 101 : 2 , 102:1, " reward="7" /></dungeon>""";
        var row = RaidLevels.ReadDungeon(xml, 51, Types);
        Assert.Equal([101, 101, 102], row.enemies.Select(e => e.enemyType));
        Assert.Equal(7, row.reward);
        Assert.All(row.enemies, e => Assert.Equal(1f, e.Scale));
        // The row is capped at 50 but the growth is not: it uses level 51, so 200 health becomes
        // about 1478. Index 2 is the single enemy of type 102.
        Assert.Equal(200f * MathF.Pow(1.04f, 51f), (float)row.enemies[2].Stats.MaxHealth, 0.01f);
    }

    /// <summary>
    /// In order: an unknown type, a missing count, a level that is no number, and XML that breaks
    /// off. The first two can name level 3; in the others no level could be read, so the alert says
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("""<dungeon><t num="3" enemys="101:1, 999:2" reward="5" /></dungeon>""", "Error : day.xml\n wave:3")]
    [InlineData("""<dungeon><t num="3" enemys="101" reward="5" /></dungeon>""", "Error : day.xml\n wave:3")]
    [InlineData("""<dungeon><t num="x" enemys="101:1" reward="5" /></dungeon>""", "Error : day.xml\n wave:0")]
    [InlineData("""<dungeon><t num="3" """, "Error : day.xml\n wave:0")]
    public void A_broken_dungeon_row_names_its_level_in_the_alert(string xml, string alert) =>
        Assert.Equal(alert, Assert.Throws<RaidTableException>(() => RaidLevels.ReadDungeon(xml, 3, Types)).AlertText);

    /// <summary>
    /// The first table lists type 1 twice, the second has a word for its health. Either one refuses
    /// the whole table, and the alert text is compared letter by letter.
    /// </summary>
    [Theory]
    [InlineData("""<denemy><t enemy="1" hp="1" atk="1" attack_delay="1" mspd="1" ranges="r1" attack_type="0" /><t enemy="1" hp="1" atk="1" attack_delay="1" mspd="1" ranges="r1" attack_type="0" /></denemy>""")]
    [InlineData("""<denemy><t enemy="1" hp="one" atk="1" attack_delay="1" mspd="1" ranges="r1" attack_type="0" /></denemy>""")]
    public void A_broken_or_twice_listed_enemy_type_is_refused(string xml) =>
        Assert.Equal("Error : eneny.xml", Assert.Throws<RaidTableException>(() => RaidLevels.ReadEnemies(xml)).AlertText);

    [Fact]
    public void Every_shipped_level_can_be_fought_and_gets_harder()
    {
        var enemies = RaidLevels.ReadEnemies(ShippedTables.Read(RaidLevels.DungeonEnemyPath));
        var dungeon = ShippedTables.Read(RaidLevels.DungeonPath);
        var boss = ShippedTables.Read(RaidLevels.BossPath);
        // A type in the table is of no use without a figure to instantiate, so the types are
        // checked against the registered ones too.
        var templates = CombatContent.EnemyIds.ToHashSet();

        double last = 0;
        // Runs past row 50, so levels 51 to 66 check that the growth alone keeps the same row
        // getting harder.
        for (long level = 1; level <= 66; level++)
        {
            var row = RaidLevels.ReadDungeon(dungeon, level, enemies);
            Assert.NotEmpty(row.enemies);
            Assert.True(row.reward > 0, $"dungeon {level} pays nothing");
            Assert.All(row.enemies, e => Assert.Contains(e.enemyType, templates));
            // Difficulty is measured as the health of the whole row. Equal totals pass; a drop
            // fails.
            var total = row.enemies.Sum(e => e.Stats.MaxHealth);
            Assert.True(total >= last, $"dungeon {level} is easier than the level before");
            last = total;
        }
        // Starts again from zero, because a single boss is not comparable with the summed health
        // of a dungeon row.
        last = 0;
        for (long level = 1; level <= 20; level++)
        {
            var row = RaidLevels.ReadBoss(boss, level);
            var e = Assert.Single(row.enemies);
            Assert.Contains(e.enemyType, templates);
            Assert.True(row.reward > 0);
            Assert.True(e.Stats.MaxHealth >= last, $"boss {level} is weaker than the level before");
            last = e.Stats.MaxHealth;
        }
    }
}
