namespace Dunmere.Game.Core;

/// <summary>
/// The seven balance tables, read once at start-up and only looked up afterwards. The maps are
/// filled in place, so whoever holds them keeps seeing the loaded rows.
/// </summary>
public sealed class DataTables
{
    public const string CharPath = "XmlData/char";
    public const string EquipmentPath = "XmlData/equipment";
    public const string QuestPath = "XmlData/quest";
    public const string TreasurePath = "XmlData/treasure";
    public const string DrawPath = "XmlData/draw";
    public const string GuardianPath = "XmlData/guardian";
    public const string HousePath = "XmlData/house";
    public const string EnemyPath = "XmlData/enemy";

    /// <summary>The name the enemy table's alert carries ("Error : eneny.xml").</summary>
    public const string EnemyAlertName = "eneny";

    public Dictionary<string, CharExcel> CharExcels { get; } = [];
    public Dictionary<string, EquipmentExcel> EquipmentExcels { get; } = [];
    public Dictionary<string, QuestExcel> QuestExcels { get; } = [];
    public Dictionary<string, TreasureExcel> TreasureExcels { get; } = [];
    public Dictionary<string, DrawExcel> DrawExcels { get; } = [];
    public Dictionary<string, GuardianExcel> GuardianExcels { get; } = [];
    public Dictionary<string, HouseExcel> HouseExcels { get; } = [];

    /// <summary>
    /// Reads the seven tables in the order char, equipment, quest, treasure, draw, guardian,
    /// house. <paramref name="readText"/> takes a resource path ("XmlData/char") and returns the
    /// text, or null when there is none. The first bad table throws
    /// <see cref="DataTableException"/>: it and every table after it stay empty.
    /// </summary>
    public void Load(Func<string, string?> readText)
    {
        LoadInto(CharExcels, CharPath, readText);
        LoadInto(EquipmentExcels, EquipmentPath, readText);
        LoadInto(QuestExcels, QuestPath, readText);
        LoadInto(TreasureExcels, TreasurePath, readText);
        LoadInto(DrawExcels, DrawPath, readText);
        LoadInto(GuardianExcels, GuardianPath, readText);
        LoadInto(HouseExcels, HousePath, readText);
    }

    /// <summary>Takes the rows of <paramref name="other"/> (tables read elsewhere), table by table, in place.</summary>
    public void CopyFrom(DataTables other)
    {
        CopyInto(CharExcels, other.CharExcels);
        CopyInto(EquipmentExcels, other.EquipmentExcels);
        CopyInto(QuestExcels, other.QuestExcels);
        CopyInto(TreasureExcels, other.TreasureExcels);
        CopyInto(DrawExcels, other.DrawExcels);
        CopyInto(GuardianExcels, other.GuardianExcels);
        CopyInto(HouseExcels, other.HouseExcels);
    }

    private static void CopyInto<TRow>(Dictionary<string, TRow> map, Dictionary<string, TRow> rows)
    {
        map.Clear();
        foreach (var (key, row) in rows)
        {
            map.Add(key, row);
        }
    }

    private static void LoadInto<TRow>(Dictionary<string, TRow> map, string path, Func<string, string?> readText)
        where TRow : ITableRow<TRow>
    {
        // Read into a fresh map first: a table that fails half-way leaves nothing behind.
        var rows = DataTableReader.Read<TRow>(TableName(path), readText(path));
        map.Clear();
        foreach (var (key, row) in rows)
        {
            map.Add(key, row);
        }
    }

    /// <summary>The enemy table, keyed by its integer "enemy"; failures carry "Error : eneny.xml".</summary>
    public static Dictionary<int, EnemyExcel> ReadEnemies(string? xml) =>
        DataTableReader.Read(EnemyAlertName, xml, EnemyExcel.Read, static row => row.enemy);

    /// <summary>The last part of a resource path: "XmlData/char" gives "char".</summary>
    public static string TableName(string path) => path[(path.LastIndexOf('/') + 1)..];
}
