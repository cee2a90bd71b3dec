/*
 * Reads the tables twice in one process, first under the invariant culture and then under the
 * named one, and compares the two results as JSON text. LoadAll does both the parsing and the
 * serializing, so it has to be called after the culture is switched.
 */
using System.Globalization;
using System.Text.Json;
using Dunmere.Game.Defence;
using Dunmere.Game.Core;
using Dunmere.Game.Raid;

namespace Dunmere.Game.Tests.Data;

/// <summary>The shipped tables read the same whatever the phone's culture writes numbers like.</summary>
public class TableCultureTests
{
    /// <summary>
    /// System.Text.Json leaves out public fields by default, so values held in fields would be
    /// missing from both texts and could differ unseen.
    /// </summary>
    private static readonly JsonSerializerOptions Everything = new() { IncludeFields = true };

    // Every table the game reads, as one text of what came out of them.
    private static string LoadAll()
    {
        var tables = ShippedTables.Load();
        var enemies = RaidLevels.ReadEnemies(ShippedTables.Read(RaidLevels.DungeonEnemyPath));
        var read = new Dictionary<string, object>
        {
            ["tables"] = new object[] { tables.CharExcels, tables.EquipmentExcels, tables.QuestExcels, tables.TreasureExcels, tables.DrawExcels, tables.GuardianExcels, tables.HouseExcels },
            ["enemy"] = DataTables.ReadEnemies(ShippedTables.Read(DataTables.EnemyPath)),
            ["days"] = Enumerable.Range(1, DayTable.LastDay).Select(d => DayTable.ReadDayInfo(ShippedTables.Read(DayTable.ResourcePath), d)).ToList(),
            ["boss"] = Enumerable.Range(1, RaidLevels.LastBossLevel).Select(l => RaidLevels.ReadBoss(ShippedTables.Read(RaidLevels.BossPath), l)).ToList(),
            ["dungeon"] = Enumerable.Range(1, 10).Select(l => RaidLevels.ReadDungeon(ShippedTables.Read(RaidLevels.DungeonPath), l, enemies)).ToList(),
        };
        // JSON numbers are written the same under every culture, so a difference between two texts
        // comes from how the tables were read.
        return JsonSerializer.Serialize(read, Everything);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("ja-JP")]
    public void The_shipped_tables_load_alike_under_a_culture_of_other_number_forms(string culture)
    {
        // The current culture outlives the test body, so the finally block puts it back even when
        // a load throws.
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        string expected, actual;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            expected = LoadAll();
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            actual = LoadAll();
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved;
        }
        // Two texts that both lack the rows' values would also be equal; finding a field name
        // proves they were serialized.
        Assert.Contains("\"aspd\":", expected, StringComparison.Ordinal);
        Assert.Equal(expected, actual);
    }
}
