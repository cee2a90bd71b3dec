/*
 * Checks the game's real data tables and translations rather than the code that reads them, so a
 * bad edit to the data fails here. The tables are loaded once into a static field and only read by
 * the tests. They check that ids are complete, that cost, range and quest texts parse with the
 * game's own parsers, that quests progress sensibly, and that translations are complete.
 */
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;

namespace Dunmere.Game.Tests.Data;

public class ShippedTableTests
{
    private static readonly DataTables Tables = ShippedTables.Load();

    /// <summary>
    /// Gives the ids as text with both ends included, so Ids(0, 6) yields seven ids, "0" to "6".
    /// </summary>
    private static IEnumerable<string> Ids(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The keys are compared as a sequence, so a gap, a stray id or rows out of order all fail.
    /// </summary>
    [Fact]
    public void Listed_tables_run_from_1_without_gaps()
    {
        // The hero, guardian and house lists walk "1" to "N" and unlock by predecessor.
        Assert.Equal(Ids(1, Tables.CharExcels.Count), Tables.CharExcels.Keys);
        Assert.Equal(Ids(1, Tables.GuardianExcels.Count), Tables.GuardianExcels.Keys);
        Assert.Equal(Ids(1, Tables.HouseExcels.Count), Tables.HouseExcels.Keys);
        Assert.True(Tables.CharExcels.Count >= 3);
        // The guardian skills are picked by "guardian1" to "guardian6".
        Assert.Equal(6, Tables.GuardianExcels.Count);
    }

    /// <summary>
    /// Quests count from 0, while treasures and boxes count from 1. Extra rows fail as well as
    /// missing ones.
    /// </summary>
    [Fact]
    public void Fixed_id_tables_hold_exactly_the_ids_the_game_looks_up()
    {
        Assert.Equal(Ids(0, 6), Tables.QuestExcels.Keys);
        Assert.Equal(Ids(1, Treasures.Count), Tables.TreasureExcels.Keys);
        Assert.Equal(Ids(1, 4), Tables.DrawExcels.Keys);
    }

    /// <summary>
    /// 4 kinds × 6 grades × 3 variants make 72 names, such as "armor_1_1". Both sides are sorted,
    /// so here the order of the rows is free, but an extra or missing type fails.
    /// </summary>
    [Fact]
    public void Every_type_a_box_can_roll_has_a_row()
    {
        var expected =
            from kind in new[] { "armor", "helmet", "shield", "weapon" }
            from grade in Enumerable.Range(1, 6)
            from variant in Enumerable.Range(1, 3)
            select $"{kind}_{grade}_{variant}";
        Assert.Equal(expected.Order(StringComparer.Ordinal), Tables.EquipmentExcels.Keys.Order(StringComparer.Ordinal));
        foreach (var row in Tables.EquipmentExcels.Values)
        {
            var stat = ValueRange.Parse(row.stat!);
            Assert.True(stat.Min <= stat.Max && stat.Min > 0, row.name);
            Assert.NotNull(row.cost);
            Assert.NotNull(row.title);
        }
    }

    /// <summary>
    /// The ids come from a fresh UserData, so changing a default there to a priced entry fails
    /// here.
    /// </summary>
    [Fact]
    public void A_new_account_finds_its_hero_guardian_and_house_for_free()
    {
        var user = new UserData();
        Assert.Equal(0, Tables.CharExcels[user.hero].price);
        Assert.Equal(0, Tables.GuardianExcels[user.guardian].price);
        Assert.Equal(0, Tables.HouseExcels[user.house].price);
    }

    /// <summary>
    /// The chances are summed because values that are fine alone can exceed the limit together: 60
    /// and 50 make 110.
    /// </summary>
    [Fact]
    public void Box_chances_stay_within_a_hundred_percent()
    {
        foreach (var box in Tables.DrawExcels.Values)
        {
            Assert.InRange(box.star6 + box.star5 + box.star4 + box.star3 + box.star2, 0f, 100f);
        }
    }

    /// <summary>
    /// Without the placeholder the quest text couldn't show its goal. The first two characters of
    /// increase must be "a:" or "m:", and a text shorter than that fails too, since the slice
    /// throws.
    /// </summary>
    [Fact]
    public void Quest_texts_hold_the_goal_placeholder_and_a_reward_item()
    {
        foreach (var quest in Tables.QuestExcels.Values)
        {
            Assert.Contains("{0}", quest.des, StringComparison.Ordinal);
            Assert.NotNull(CostText.ParseItem(quest.reward!).Icon);
            Assert.Contains(quest.increase![..2], new[] { "a:", "m:" });
        }
    }

    /// <summary>
    /// Compares each step with the one before over 40 claims. The goal must rise strictly, while
    /// the reward may stay level but not fall.
    /// </summary>
    [Fact]
    public void Every_quest_asks_more_with_each_claim_and_never_pays_less()
    {
        foreach (var quest in Tables.QuestExcels.Values)
        {
            // Null is the state before the first claim; the loop then goes on from 1.
            int? level = null;
            var (goal, reward) = (QuestRules.Goal(quest, level), QuestRules.Reward(quest, level, false, false));
            Assert.True(reward > 0, $"quest {quest.name} pays nothing");
            for (var claims = 1; claims <= 40; claims++)
            {
                level = claims;
                var (nextGoal, nextReward) = (QuestRules.Goal(quest, level), QuestRules.Reward(quest, level, false, false));
                Assert.True(nextGoal > goal, $"quest {quest.name}: goal {nextGoal} after {claims} claims, {goal} before");
                Assert.True(nextReward >= reward, $"quest {quest.name}: reward {nextReward} after {claims} claims, {reward} before");
                (goal, reward) = (nextGoal, nextReward);
            }
        }
    }

    /// <summary>
    /// Collects the upgrade costs of heroes, equipment, guardians and houses. A text may hold
    /// several items, and a single one without an icon fails, which catches a mistyped resource.
    /// </summary>
    [Fact]
    public void Every_cost_text_uses_known_resources()
    {
        var costs = Tables.CharExcels.Values.SelectMany(c => new[] { c.hpcost, c.atkcost, c.defcost, c.mspdcost, c.crtcost })
            .Concat(Tables.EquipmentExcels.Values.Select(e => e.cost))
            .Concat(Tables.GuardianExcels.Values.SelectMany(g => new[] { g.atkcost, g.aspdcost, g.ctimecost }))
            .Concat(Tables.HouseExcels.Values.SelectMany(h => new[] { h.hpcost, h.defcost }));
        foreach (var cost in costs)
        {
            Assert.All(CostText.Parse(cost!), item => Assert.NotNull(item.Icon));
        }
    }

    /// <summary>
    /// Loads the table once per language. Equal counts prove that no row lacks that language and
    /// that no two sources share a key, because either would leave the list shorter. Anything
    /// logged during loading fails the test with the language's name.
    /// </summary>
    [Fact]
    public void Every_translation_row_carries_all_nine_languages()
    {
        var texts = ShippedTables.Texts();
        var korean = Korean(texts[Localization.ResourcePath]);
        Assert.NotEmpty(korean);
        foreach (var name in Languages.supportlaunguage.Where(n => n != "Korean").Append("English"))
        {
            var loc = new Localization();
            loc.Init(Languages.Number(name)!.Value, p => texts[p], log => Assert.Fail($"{name}: {log}"));
            Assert.Equal(korean.Count, loc.launguageList.Count);
            // A source text the game writes in Latin letters (the lobby's "Day {0}") may stay so in English.
            Assert.All(korean.Where(ko => name != "English" || ko.Any(IsHangul)), ko => Assert.NotEqual(ko, loc.GetString(ko)));
        }
    }

    /// <summary>
    /// The three ranges are the Unicode blocks for Hangul syllables, Jamo and compatibility Jamo.
    /// One such character is enough for a source text to need a different English text.
    /// </summary>
    private static bool IsHangul(char c) => c is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F';

    /// <summary>
    /// Elements without a Korean attribute, such as the root, give null in the cast and are dropped
    /// by OfType.
    /// </summary>
    private static List<string> Korean(string xml) =>
        System.Xml.Linq.XDocument.Parse(xml).Descendants().Select(e => (string?)e.Attribute("Korean")).OfType<string>().ToList();
}
