using System.Globalization;
using System.Xml;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Raid;

/// <summary>A side-battle table could not give its level; carries the alert the scene shows.</summary>
public sealed class RaidTableException(string alertText, string detail, Exception? inner = null)
    : Exception(alertText.Replace('\n', ' ') + ": " + detail, inner)
{
    public string AlertText { get; } = alertText;
}

/// <summary>One enemy to create: its type (template "Prefabs/enemy/enemy{0}"), stats after the level's growth and its size.</summary>
public sealed record LevelEnemy(int enemyType, EnemyStats Stats, float Scale, string[] ranges, int attack_type)
{
    public string ObjectName => "enemy" + enemyType.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A level as the scene spawns it: the enemies in summon order, the rubies for a win, the enemy
/// rows used and the alert of its row, shown when one of its enemies cannot be created.
/// </summary>
public sealed record SideLevel(IReadOnlyList<LevelEnemy> enemies, int reward, IReadOnlyDictionary<int, EnemyExcel> rows, string JoinAlert);

/// <summary>
/// The side battles' level tables: "XmlData/boss" (one boss per level), "XmlData/denemy" (the
/// dungeon's enemy types) and "XmlData/dungeon" (each level's enemy list), and the enemies' growth
/// with the level.
/// </summary>
public static class RaidLevels
{
    public const string BossPath = "XmlData/boss";
    public const string DungeonEnemyPath = "XmlData/denemy";
    public const string DungeonPath = "XmlData/dungeon";

    /// <summary>The last boss row; it serves every higher level.</summary>
    public const int LastBossLevel = 15;

    /// <summary>The last dungeon row; it serves every higher level.</summary>
    public const int LastDungeonLevel = 50;

    public const string BossAlert = "Error : boss.xml";
    public const string EnemyAlert = "Error : eneny.xml";

    public static string DungeonAlert(int num) => "Error : day.xml\n wave:" + num.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The boss of level <paramref name="level"/>: the first row whose "day" is the level (or 15
    /// for a level above 15). No row gives an empty level with no reward.
    /// </summary>
    public static SideLevel ReadBoss(string? xml, long level)
    {
        SideLevel? found = null;
        Walk(xml, BossAlert, "day", LastBossLevel, level, BossAlert, row =>
        {
            var info = EnemyExcel.Read(row);
            found = new SideLevel([Entry(info, level, boss: true)], row.Int("reward"), new Dictionary<int, EnemyExcel> { [info.enemy] = info }, BossAlert);
        });
        return found ?? new SideLevel([], 0, new Dictionary<int, EnemyExcel>(), BossAlert);
    }

    /// <summary>The dungeon's enemy types by "enemy"; a broken row or a type listed twice is refused.</summary>
    public static Dictionary<int, EnemyExcel> ReadEnemies(string? xml)
    {
        try
        {
            return DataTables.ReadEnemies(xml);
        }
        catch (DataTableException e)
        {
            throw new RaidTableException(EnemyAlert, e.Message, e);
        }
    }

    /// <summary>
    /// The dungeon level <paramref name="level"/>: the first row whose "num" is the level (or 50
    /// for a level above 50); its "enemys" ("101:2, 102:1,") in order, each type from <paramref name="enemies"/>.
    /// </summary>
    public static SideLevel ReadDungeon(string? xml, long level, IReadOnlyDictionary<int, EnemyExcel> enemies)
    {
        SideLevel? found = null;
        Walk(xml, DungeonAlert(0), "num", LastDungeonLevel, level, null, row =>
        {
            var num = row.Int("num");
            try
            {
                var list = new List<LevelEnemy>();
                foreach (var item in (row.Text("enemys") ?? throw new FormatException("column \"enemys\" is absent")).Trim().Split(','))
                {
                    if (item.Trim().Length == 0)
                    {
                        continue;
                    }

                    var parts = item.Split(':');
                    if (parts.Length < 2)
                    {
                        throw new FormatException($"\"{item.Trim()}\" is not type:count");
                    }

                    var type = ParseInt(parts[0], "type");
                    var count = ParseInt(parts[1], "count");
                    if (!enemies.TryGetValue(type, out var info))
                    {
                        throw new FormatException($"enemy {type} has no row in denemy.xml");
                    }

                    for (var i = 0; i < count; i++)
                    {
                        list.Add(Entry(info, level, boss: false));
                    }
                }
                found = new SideLevel(list, row.Int("reward"), enemies, DungeonAlert(num));
            }
            catch (FormatException e)
            {
                throw new RaidTableException(DungeonAlert(num), e.Message, e);
            }
        });
        return found ?? new SideLevel([], 0, new Dictionary<int, EnemyExcel>(), DungeonAlert(0));
    }

    /// <summary>
    /// Enemy growth with level L: below 5 the table values as they stand; from 5 health and attack
    /// by b^L, the attack delay by c^L (kept within [0.001, 10]) and move speed by m^L (within [0, 400]).
    /// </summary>
    public static EnemyStats Scale(EnemyExcel row, long level)
    {
        if (level < 5)
        {
            return new EnemyStats(row.hp, row.atk, row.attack_delay, row.mspd);
        }

        var (b, c, m) = level switch
        {
            < 10 => (1.02f, 0.994f, 1.006f),
            < 15 => (1.03f, 0.992f, 1.008f),
            _ => (1.04f, 0.99f, 1.01f),
        };
        float l = level;
        var grow = MathF.Pow(b, l);
        return new EnemyStats(
            row.hp * grow,
            row.atk * grow,
            Math.Clamp(row.attack_delay * MathF.Pow(c, l), 0.001f, 10f),
            Math.Clamp(row.mspd * MathF.Pow(m, l), 0f, 400f));
    }

    /// <summary>Boss raid sizes: 1.8 below type 100, 1.4 below 200, else 1; every dungeon enemy 1.</summary>
    public static float Size(int enemyType, bool boss) => !boss ? 1f : enemyType switch
    {
        < 100 => 1.8f,
        < 200 => 1.4f,
        _ => 1f,
    };

    private static LevelEnemy Entry(EnemyExcel info, long level, bool boss) =>
        new(info.enemy, Scale(info, level), Size(info.enemy, boss), info.RangeList(), info.attack_type);

    private static int ParseInt(string text, string what) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"{what} \"{text.Trim()}\" is not an integer");

    // Walks the rows in document order up to the level's row; only the key of earlier rows is read.
    private static void Walk(string? xml, string tableAlert, string key, int last, long level, string? rowAlert, Action<TableRowReader> chosen)
    {
        if (xml is null)
        {
            throw new RaidTableException(tableAlert, "the table is missing");
        }

        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            var row = new TableRowReader(reader);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.Name.ToLowerInvariant() != "t")
                {
                    continue;
                }

                try
                {
                    var k = row.Int(key);
                    if (k != level && !(k == last && level > last))
                    {
                        continue;
                    }

                    chosen(row);
                    return;
                }
                catch (FormatException e)
                {
                    throw new RaidTableException(rowAlert ?? tableAlert, e.Message, e);
                }
            }
        }
        catch (XmlException e)
        {
            throw new RaidTableException(tableAlert, e.Message, e);
        }
    }
}
