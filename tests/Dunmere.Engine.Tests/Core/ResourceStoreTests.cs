namespace Dunmere.Engine.Tests.Core;

public class ResourceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dunmere-resources-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("XmlData/table", "xml table")]
    [InlineData("Layouts/sheet", "json sheet")]
    [InlineData("Layouts/none", null)]
    [InlineData("../outside", null)]
    public void A_text_read_ahead_from_the_folder_is_the_one_the_world_loads(string path, string? expected)
    {
        var root = Path.Combine(dir, "Resources");
        Directory.CreateDirectory(Path.Combine(root, "XmlData"));
        Directory.CreateDirectory(Path.Combine(root, "Layouts"));
        File.WriteAllText(Path.Combine(root, "XmlData", "table.xml"), "xml table");
        // The extensions are tried in one order: .xml before .json.
        File.WriteAllText(Path.Combine(root, "XmlData", "table.json"), "json table");
        File.WriteAllText(Path.Combine(root, "Layouts", "sheet.json"), "json sheet");
        // Beside the folder, not in it: never read.
        File.WriteAllText(Path.Combine(dir, "outside.json"), "outside");

        Assert.Equal(expected, ResourceStore.ReadFile(root, path));
        Assert.Equal(expected, new World(new WorldOptions { ResourceRoot = root }).Resources.LoadText(path));
    }
}
