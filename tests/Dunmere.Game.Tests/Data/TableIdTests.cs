using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Defence;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Data;

/// <summary>
/// Every id a shipped table names has what the game looks up for it: an enemy of any day, dungeon
/// level or boss its stats row, template, figure data and look; a hero, guardian or house its
/// template or picture; every text a row shows its translation. A missing one would show only when
/// a battle or a popup reached it.
/// </summary>
public class TableIdTests
{
    private static readonly HashSet<string> Looks =
        [.. System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Art", "figures.json"))).RootElement
            .GetProperty("figures").EnumerateObject().Select(p => p.Name)];

    private static string Id(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What a figure needs: its data file under Resources/Skeletons and its look in figures.json.</summary>
    private static IEnumerable<string> FigureFaults(string kind, string id)
    {
        if (!File.Exists(Path.Combine(AppContext.BaseDirectory, "Resources", "Skeletons", kind, kind + id + ".json")))
        {
            yield return $"no figure data Skeletons/{kind}/{kind}{id}";
        }
        if (!Looks.Contains(kind + id))
        {
            yield return $"no look '{kind}{id}' in figures.json";
        }
    }

    /// <summary>(where it is named, enemy id) for every enemy of every table.</summary>
    private static IEnumerable<(string Where, int Id, bool Dungeon)> NamedEnemies(Func<string, string?> read)
    {
        var dungeonRows = RaidLevels.ReadEnemies(read(RaidLevels.DungeonEnemyPath));
        foreach (var id in DataTables.ReadEnemies(read(DataTables.EnemyPath)).Keys)
        {
            yield return ("enemy.xml", id, false);
        }
        foreach (var id in dungeonRows.Keys)
        {
            yield return ("denemy.xml", id, true);
        }
        var days = read(DayTable.ResourcePath);
        for (var day = 1; day <= 300; day++)
        {
            var info = DayTable.ReadDayInfo(days, day);
            foreach (var id in info.dayEnemylist.Concat(info.daySmallBosslist).Concat(info.dayBosslist))
            {
                yield return ($"day.xml day {day}", id, false);
            }
        }
        var dungeon = read(RaidLevels.DungeonPath);
        var boss = read(RaidLevels.BossPath);
        // Past the last row each table grows its last row: the rows are what is named.
        for (var level = 1; level <= 50; level++)
        {
            foreach (var e in RaidLevels.ReadDungeon(dungeon, level, dungeonRows).enemies)
            {
                yield return ($"dungeon.xml level {level}", e.enemyType, true);
            }
        }
        for (var level = 1; level <= 15; level++)
        {
            foreach (var e in RaidLevels.ReadBoss(boss, level).enemies)
            {
                yield return ($"boss.xml level {level}", e.enemyType, false);
            }
        }
    }

    [Fact]
    public void Every_id_a_table_names_has_its_stats_template_figure_picture_and_texts()
    {
        using var g = new GameWorld();
        var faults = Faults(g.World, ShippedTables.Read);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void An_enemy_a_day_brings_without_its_figure_is_named_with_its_day()
    {
        // Enemy 77 has stats, but neither a template nor figure data: day 1 would fail only when it ran.
        using var g = new GameWorld();
        static string? Read(string path) => path switch
        {
            DayTable.ResourcePath => ShippedTables.Read(path)!.Replace("""<t day="1" time="4.2" enemys="1:5" />""", """<t day="1" time="4.2" enemys="1:4, 77:1" />""", StringComparison.Ordinal),
            DataTables.EnemyPath => ShippedTables.Read(path)!.Replace("</enemy>",
                """<t enemy="77" hp="40" atk="4" attack_delay="1.6" mspd="28" ranges="r70" attack_type="0" /></enemy>""", StringComparison.Ordinal),
            _ => ShippedTables.Read(path),
        };

        var faults = Faults(g.World, Read);

        Assert.Equal(
        [
            "day.xml day 1: enemy 77 has no template Prefabs/enemy/enemy77 (CombatContent.EnemyIds)",
            "day.xml day 1: enemy 77: no figure data Skeletons/enemy/enemy77",
            "day.xml day 1: enemy 77: no look 'enemy77' in figures.json",
        ], faults.Where(f => f.StartsWith("day.xml", StringComparison.Ordinal)));
    }

    /// <summary>Every id the tables <paramref name="read"/> gives name that lacks what the game looks up for it, one line each.</summary>
    private static List<string> Faults(Dunmere.Engine.World world, Func<string, string?> read)
    {
        var tables = new DataTables();
        tables.Load(read);
        var enemyRows = DataTables.ReadEnemies(read(DataTables.EnemyPath));
        var faults = new List<string>();

        foreach (var (where, id, dungeon) in NamedEnemies(read).Distinct())
        {
            var named = $"{where}: enemy {id}";
            if (!dungeon && !enemyRows.ContainsKey(id))
            {
                faults.Add($"{named} has no row in enemy.xml");
            }
            if (!world.Templates.Has(CombatContent.EnemyPath(id)))
            {
                faults.Add($"{named} has no template {CombatContent.EnemyPath(id)} (CombatContent.EnemyIds)");
            }
            faults.AddRange(FigureFaults("enemy", Id(id)).Select(f => $"{named}: {f}"));
        }
        foreach (var id in tables.CharExcels.Keys)
        {
            if (!world.Templates.Has(CombatContent.HeroPath(id)))
            {
                faults.Add($"char.xml: hero {id} has no template {CombatContent.HeroPath(id)}");
            }
            faults.AddRange(FigureFaults("hero", id).Select(f => $"char.xml: hero {id}: {f}"));
        }
        foreach (var id in tables.GuardianExcels.Keys)
        {
            if (!world.Templates.Has(CombatContent.GuardianPath(id)))
            {
                faults.Add($"guardian.xml: guardian {id} has no template {CombatContent.GuardianPath(id)}");
            }
            faults.AddRange(FigureFaults("guardian", id).Select(f => $"guardian.xml: guardian {id}: {f}"));
        }
        foreach (var id in tables.HouseExcels.Keys.Where(id => !world.Resources.HasSprite(CombatContent.HouseImage(id))))
        {
            faults.Add($"house.xml: house {id} has no picture {CombatContent.HouseImage(id)}");
        }

        // The texts a row shows (its title and description, Korean in the table) each have their English.
        var texts = ShippedTables.Texts();
        var english = new Localization();
        english.Init(Languages.Number("English")!.Value, p => texts[p], log => faults.Add("localization: " + log));
        var rows = new IEnumerable<object>[]
        {
            tables.CharExcels.Values, tables.EquipmentExcels.Values, tables.QuestExcels.Values, tables.TreasureExcels.Values,
            tables.DrawExcels.Values, tables.GuardianExcels.Values, tables.HouseExcels.Values,
        };
        foreach (var row in rows.SelectMany(r => r))
        {
            foreach (var field in row.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(f => f.Name is "title" or "des"))
            {
                if (field.GetValue(row) is string { Length: > 0 } shown && shown.Any(c => c is >= '\uAC00' and <= '\uD7A3') && english.GetString(shown) == shown)
                {
                    faults.Add($"{row.GetType().Name} {field.Name} \"{shown}\" has no English text");
                }
            }
        }

        return faults;
    }
}
