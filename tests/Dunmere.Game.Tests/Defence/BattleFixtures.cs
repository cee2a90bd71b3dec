/*
 * Gives battle tests the shipped enemy and day tables, each read once per test process, and small
 * hand-made rows.
 */
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Data;

namespace Dunmere.Game.Tests.Defence;

internal static class BattleFixtures
{
    public static readonly Dictionary<int, EnemyExcel> Enemies = DataTables.ReadEnemies(ShippedTables.Read(DataTables.EnemyPath));

    /// <summary>
    /// A missing table throws while the class initializes, so the test sees a
    /// TypeInitializationException with this one inside.
    /// </summary>
    public static readonly string DayXml = ShippedTables.Read("XmlData/day") ?? throw new FileNotFoundException("day.xml");

    /// <summary>A treasure table holding the given keys with their values.</summary>
    public static Dictionary<string, TreasureExcel> TreasureTable(params (string key, float value)[] rows) =>
        rows.ToDictionary(r => r.key, r => new TreasureExcel { name = r.key, value = r.value });

    /// <summary>
    /// Tests name only the values they care about.
    /// </summary>
    public static EnemyExcel Row(float hp = 100, float atk = 10, float delay = 2, float mspd = 30) =>
        new() { enemy = 1, hp = hp, atk = atk, attack_delay = delay, mspd = mspd, ranges = "80", attack_type = 0 };
}
