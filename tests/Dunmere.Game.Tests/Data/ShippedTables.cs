/*
 * Turns a resource path into the text of an XML file under Resources beside the test binaries;
 * Load hands Read to DataTables as its lookup, while Texts calls it for a fixed list of paths.
 */
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Data;

/// <summary>The tables as the game ships them, read from the build output.</summary>
internal static class ShippedTables
{
    public static string? Read(string path)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Resources", path + ".xml");
        // A missing file gives null here; Texts turns that null into a FileNotFoundException.
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    public static Dictionary<string, string> Texts() =>
        new[] { DataTables.CharPath, DataTables.EquipmentPath, DataTables.QuestPath, DataTables.TreasurePath,
                DataTables.DrawPath, DataTables.GuardianPath, DataTables.HousePath, Localization.ResourcePath }
            .ToDictionary(p => p, p => Read(p) ?? throw new FileNotFoundException(p));

    public static DataTables Load()
    {
        var tables = new DataTables();
        tables.Load(Read);
        return tables;
    }
}
