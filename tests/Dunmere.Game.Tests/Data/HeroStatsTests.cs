/*
 * Checks how a hero's stats are worked out from table rows, upgrade levels, worn equipment and
 * owned treasures. The tests build small in-memory tables through Tables, mostly run
 * HeroStats.Compute through Stats, and compare the fields with hand-worked numbers. The total, the
 * detail cooldown, the upgrade panel and the treasure helpers are called directly. Many assertions
 * compare floats exactly, so their expected expressions repeat a particular order of operations,
 * and regrouping either side can fail a test by a rounding step.
 */
using System.Globalization;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Data;

public class HeroStatsTests
{
    // The worked hero: hp 100, atk 10, def 5, aspd 1.5, avoid 0.05, mspd 3, crt 0.1, range 2.
    private const string Hero =
        """<t name="1" hp="100" atk="10" def="5" aspd="1.5" avoid="0.05" mspd="3" crt="0.1" range="2" price="0" earn="3" gold="0" />""";
    /// <summary>
    /// Armor has a bonus of 1.5 and the weapon 7, so their effects stand out in the move speed and
    /// range assertions. These are the only equipment types the tables know, which lets weapon_9_9
    /// serve as a missing one.
    /// </summary>
    private const string Equipment = """
        <t name="weapon_1_1" rate="0" bonus="7" />
        <t name="armor_1_1" rate="0" bonus="1.5" />
        <t name="shield_1_1" rate="0" bonus="1" />
        <t name="helmet_1_1" rate="0" bonus="1" />
        """;

    /// <summary>
    /// Builds tables from the hero row, the fixed equipment rows and the given treasures. Without
    /// treasure arguments the treasure table is empty, so owned treasures find no row.
    /// </summary>
    private static DataTables Tables(string hero = Hero, params (string Key, float Value)[] treasures)
    {
        // The invariant culture keeps a decimal point in the XML; a comma culture would write 0.5
        // as "0,5".
        var rows = string.Concat(treasures.Select(t =>
            string.Create(CultureInfo.InvariantCulture, $"""<t name="{t.Key}" value="{t.Value}" max="10" />""")));
        var tables = new DataTables();
        // Tables these tests don't use load as an empty root element, so Load gets well-formed XML
        // for each path it asks for.
        tables.Load(path => path switch
        {
            DataTables.CharPath => $"<a>{hero}</a>",
            DataTables.EquipmentPath => $"<a>{Equipment}</a>",
            DataTables.TreasurePath => $"<a>{rows}</a>",
            _ => "<a />",
        });
        return tables;
    }

    /// <summary>
    /// Computes hero "1". An omitted argument means no upgrade levels, nothing in the inventory or
    /// no treasures, so a test passes only what it is about.
    /// </summary>
    private static HeroStatValues Stats(DataTables tables, CharData? hero = null,
        Dictionary<string, EquipmentData>? inven = null, Dictionary<string, int>? treasures = null) =>
        HeroStats.Compute(tables, "1", hero ?? new CharData(), inven ?? [], treasures ?? []);

    /// <summary>
    /// Pins the total with no levels, items or treasures. Null is accepted for both the inventory
    /// and the treasures.
    /// </summary>
    [Fact]
    public void A_bare_hero_totals_785()
    {
        var tables = Tables();
        var total = HeroStats.TotalStat(tables, "1", new CharData(), null, null);
        Assert.Equal(785f, total);
        Assert.Equal(785, HeroStats.StatisticValue(total));
    }

    /// <summary>
    /// The shown line rounds while the posted statistic drops the fraction, so one total of 785.9
    /// gives 786 and 785. Using one conversion for both would break one of these.
    /// </summary>
    [Fact]
    public void A_total_of_785_9_shows_786_and_posts_785()
    {
        // The worked hero with range 2.9 instead of 2.
        var total = HeroStats.TotalStat(Tables(Hero.Replace("range=\"2\"", "range=\"2.9\"", StringComparison.Ordinal)), "1", new CharData(), null, null);
        Assert.Equal(785.9f, total, 3);
        Assert.Equal("스탯 786", HeroStats.StatLine("스탯", total));
        Assert.Equal(785, HeroStats.StatisticValue(total));
    }

    /// <summary>
    /// Copies multiply the table value, read as a percentage: 3 × 5 % = 15 %, and 10 + 1.5 = 11.5.
    /// </summary>
    [Fact]
    public void Three_copies_of_treasure_5_at_5_percent_make_attack_11_5()
    {
        var stats = Stats(Tables(Hero, ("5", 5)), treasures: new() { ["5"] = 3 });
        Assert.Equal(11.5f, stats.attack_power);
    }

    /// <summary>
    /// 2 copies × 10 % take 20 % off 1.5 and leave 1.2. Only attack_cooltime takes the cut; aspd
    /// keeps the table's 1.5, and the total matches that of the bare hero.
    /// </summary>
    [Fact]
    public void Treasure_10_shortens_the_battle_cooldown_but_not_the_total()
    {
        var tables = Tables(Hero, ("10", 10));
        Dictionary<string, int> owned = new() { ["10"] = 2 };
        var stats = Stats(tables, treasures: owned);

        Assert.Equal(1.2f, stats.attack_cooltime);
        // The detail view works from the table row and the owned treasures alone, and has to agree
        // with the battle value.
        Assert.Equal(1.2f, HeroStats.DetailCooltime(tables.CharExcels["1"], owned, tables));
        Assert.Equal(1.5f, stats.aspd);
        Assert.Equal(785f, stats.Total);
    }

    // Each key with 2 copies at value 10 (20 %); the other fields must stay as without treasures.
    [Theory]
    [InlineData("5", nameof(HeroStatValues.attack_power), 12f)]
    [InlineData("6", nameof(HeroStatValues.MaxHealth), 120f)]
    [InlineData("7", nameof(HeroStatValues.defence_power), 6f)]
    [InlineData("8", nameof(HeroStatValues.critical_rate), 0.12f)]
    [InlineData("9", nameof(HeroStatValues.avoid_rate), 0.06f)]
    [InlineData("10", nameof(HeroStatValues.attack_cooltime), 1.2f)]
    [InlineData("11", nameof(HeroStatValues.range), 2.4f)]
    public void Hero_treasure_keys_move_only_their_own_stat(string key, string field, float expected)
    {
        // The baseline has the same treasure row in its table but owns no copies, so ownership is
        // the only difference between the two results.
        var plain = Stats(Tables(Hero, (key, 10)));
        var with = Stats(Tables(Hero, (key, 10)), treasures: new() { [key] = 2 });

        // Reflection covers the float properties without a list to maintain, so a newly added one
        // is checked too. Total is left out because it is derived from other stats and may move
        // with them.
        foreach (var property in typeof(HeroStatValues).GetProperties().Where(p => p.PropertyType == typeof(float) && p.Name != nameof(HeroStatValues.Total)))
        {
            var value = (float)property.GetValue(with)!;
            if (property.Name == field)
            {
                Assert.Equal(expected, value, 5);
            }
            else
            {
                // Untouched stats must match exactly, without the five-decimal tolerance given to
                // the changed one.
                Assert.Equal((float)property.GetValue(plain)!, value);
            }
        }
    }

    /// <summary>
    /// Treasure raises the hero's own attack first, 100 + 10 % = 110. The level 1 weapon then adds
    /// 50 × 1.12 = 56, giving 166. If the treasure also covered the weapon, the result would be
    /// higher. The weapon's table bonus of 7 goes to range, 150 + 7 = 157.
    /// </summary>
    [Fact]
    public void The_weapon_example_gives_attack_166()
    {
        const string Strong = """<t name="1" hp="200" atk="100" def="15" aspd="1" avoid="0.01" mspd="4" crt="0.1" range="150" price="0" earn="1" gold="0" />""";
        var stats = Stats(Tables(Strong, ("5", 5)),
            new CharData { wkey = "AA" },
            new() { ["AA"] = new EquipmentData { f = "weapon_1_1", l = 1, s = 50, c = 0.05f } },
            new() { ["5"] = 2 });

        Assert.Equal(166f, stats.attack_power);
        Assert.Equal(157f, stats.range);
        Assert.Equal(0.1f + 0.05f, stats.critical_rate);
        Assert.Equal("weapon_1_1", stats.weapontext);
    }

    /// <summary>
    /// 4 × 5 % = 20 % off a cooldown of 1. The copies add up and don't compound, which would give
    /// about 0.81.
    /// </summary>
    [Fact]
    public void Four_copies_of_treasure_10_at_5_percent_bring_a_cooldown_of_1_to_0_8()
    {
        const string Quick = """<t name="1" hp="1" atk="1" def="1" aspd="1" avoid="0" mspd="1" crt="0" range="1" price="0" earn="1" gold="0" />""";
        Assert.Equal(0.8f, Stats(Tables(Quick, ("10", 5)), treasures: new() { ["10"] = 4 }).attack_cooltime);
    }

    /// <summary>
    /// Feeds finished stats straight into the sum, bypassing tables and treasures. The comparison
    /// has no tolerance, so a different order of float additions may show up here.
    /// </summary>
    [Fact]
    public void The_total_adds_in_its_fixed_order()
    {
        Assert.Equal(790f, HeroStats.Total(atk: 166, hp: 200, def: 30, mspd: 4, crit: 0.1f, aspd: 1, avoid: 0.01f, range: 150));
    }

    /// <summary>
    /// Growth compounds per level as base × factor^level. The five levels differ, so a level
    /// applied to the wrong stat gives a wrong number.
    /// </summary>
    [Fact]
    public void Levels_grow_attack_hp_and_defence_by_1_04_and_critical_and_speed_by_1_01()
    {
        var stats = Stats(Tables(), new CharData { atk = 10, hp = 20, def = 5, mspd = 30, crt = 40 });

        Assert.Equal(10f * MathF.Pow(1.04f, 10), stats.attack_power);
        Assert.Equal(100f * MathF.Pow(1.04f, 20), stats.MaxHealth);
        Assert.Equal(5f * MathF.Pow(1.04f, 5), stats.defence_power);
        Assert.Equal(3f * MathF.Pow(1.01f, 30), stats.origin_move_speed);
        Assert.Equal(0.1f * MathF.Pow(1.01f, 40), stats.critical_rate);
    }

    /// <summary>
    /// An item adds s × 1.12^l: the armor gives 30 × 1.12² = 37.632 health, and the level 0 shield
    /// exactly 4 defence. The critical bonus c is added without level growth.
    /// </summary>
    [Fact]
    public void Worn_items_add_their_value_and_critical_bonus_and_weigh_the_hero_down()
    {
        var inven = new Dictionary<string, EquipmentData>
        {
            ["AR"] = new() { f = "armor_1_1", l = 2, s = 30, c = 0.01f },
            ["SH"] = new() { f = "shield_1_1", l = 0, s = 4, c = 0.02f },
            ["HE"] = new() { f = "helmet_1_1", l = 3, s = 0.02f, c = 0.03f },
        };
        var stats = Stats(Tables(), new CharData { akey = "AR", skey = "SH", hkey = "HE" }, inven);

        Assert.Equal(100f + 30f * MathF.Pow(1.12f, 2), stats.MaxHealth);
        Assert.Equal(5f + 4f, stats.defence_power);
        Assert.Equal(0.05f + 0.02f * MathF.Pow(1.12f, 3), stats.avoid_rate);
        // The brackets spell out the order armor, shield, helmet, because float addition can round
        // differently in another order.
        Assert.Equal(((0.1f + 0.01f) + 0.02f) + 0.03f, stats.critical_rate);
        // 3 - 1.5 - 1 - 1: the weights are not clamped at zero
        Assert.Equal(-0.5f, stats.origin_move_speed);
        Assert.Equal(("armor_1_1", "shield_1_1", "helmet_1_1", HeroStats.DefaultWeapon),
            (stats.armortext, stats.shieldtext, stats.helmettext, stats.weapontext));
    }

    /// <summary>
    /// The worn key has no inventory entry, so Compute falls back to the bare hero instead of
    /// throwing. The whole result is compared, which relies on HeroStatValues comparing by value.
    /// </summary>
    [Fact]
    public void A_stale_worn_key_counts_as_nothing_worn()
    {
        var tables = Tables();
        var stale = Stats(tables, new CharData { wkey = "GONE" }, new() { ["AB"] = new() { f = "weapon_1_1", s = 50, c = 0.5f } });
        var bare = Stats(tables);
        Assert.Equal(bare, stale);
    }

    /// <summary>
    /// The item's own value comes from the inventory, so 10 + 5 = 15 still holds. The range bonus
    /// comes from the table, so without a row the range stays 2.
    /// </summary>
    [Fact]
    public void An_item_type_missing_from_the_table_still_counts_without_its_bonus()
    {
        var stats = Stats(Tables(), new CharData { wkey = "NW" }, new() { ["NW"] = new() { f = "weapon_9_9", s = 5 } });
        Assert.Equal(15f, stats.attack_power);
        Assert.Equal(2f, stats.range);
    }

    /// <summary>
    /// Both owned keys lack a row here, even "5", which would otherwise raise attack.
    /// </summary>
    [Fact]
    public void A_treasure_missing_from_the_table_has_no_effect()
    {
        Assert.Equal(Stats(Tables()), Stats(Tables(), treasures: new() { ["5"] = 3, ["99"] = 1 }));
    }

    /// <summary>
    /// The given 0.4 replaces the hero's 1.5 as the base and the treasure still cuts it: 0.4 − 20 %
    /// = 0.32. The expected expression keeps the grouping of the multiplications for an exact
    /// match.
    /// </summary>
    [Fact]
    public void The_duel_opponent_starts_its_cooldown_from_a_given_value()
    {
        var stats = HeroStats.Compute(Tables(Hero, ("10", 10)), "1", new CharData(), null, new Dictionary<string, int> { ["10"] = 2 }, startCooltime: 0.4f);
        Assert.Equal(0.4f + ((0.4f * 2) * 10) * -0.01f, stats.attack_cooltime);
    }

    /// <summary>
    /// The message has to quote the missing id, so a failed lookup can be traced to its hero.
    /// </summary>
    [Fact]
    public void An_unknown_hero_is_named_in_the_error()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => HeroStats.Compute(Tables(), "7", new CharData(), null, null));
        Assert.Contains("\"7\"", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 3, 12.373504f)] // (10 + 10%) × 1.04³
    [InlineData(3, 0, 3f)] // move speed takes no treasure
    [InlineData(4, 2, 0.112211f)] // (0.1 + 10%) × 1.01²
    public void The_upgrade_panel_grows_the_treasured_base(int stat, int level, float expected)
    {
        var tables = Tables(Hero, ("5", 5), ("8", 5));
        Dictionary<string, int> owned = new() { ["5"] = 2, ["8"] = 2 };
        var value = HeroStats.UpgradeValue(stat, level, tables.CharExcels["1"], owned, tables);
        Assert.Equal(expected, value, 4);
    }

    /// <summary>
    /// Extra gives only the added part: 300 × 2 × 5 % = 30, and 0 when no copy is owned. TotalOwned
    /// adds up copies, 2 + 10 = 12, and doesn't count kinds.
    /// </summary>
    [Fact]
    public void Treasure_extras_and_totals_follow_the_bonus_rule()
    {
        var table = Tables(Hero, ("17", 5)).TreasureExcels;
        Assert.Equal(30, Treasures.Extra(300, "17", new Dictionary<string, int> { ["17"] = 2 }, table));
        Assert.Equal(0, Treasures.Extra(300, "17", new Dictionary<string, int>(), table));
        Assert.Equal(12, Treasures.TotalOwned(new Dictionary<string, int> { ["1"] = 2, ["17"] = 10 }));
        Assert.True(Treasures.IsReduction("13"));
        Assert.False(Treasures.IsReduction("12"));
    }
}
