/*
 * Checks that the ways to a text resource agree: ResourceStore.ReadFile, a reader from
 * ResourceStore.OpenFile and World.Resources.LoadText. The first test covers how a path without an
 * extension is matched to a file under the root; the second writes odd byte contents and takes
 * File.ReadAllText as the measure for decoding. Each test case works in its own temporary folder,
 * removed by Dispose.
 */
namespace Dunmere.Engine.Tests.Core;

public class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// Created here already, so Dispose finds a folder to delete even if a test fails early.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("dunmere-resources-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("XmlData/table", "xml table")]
    [InlineData("Layouts/sheet", "json sheet")]
    [InlineData("Layouts/none", null)]
    [InlineData("../outside", null)]
    public void A_text_read_ahead_from_the_folder_is_the_one_the_world_loads(string path, string? expected)
    {
        // The root is one level below dir, so ../outside leads to a file that does exist; the null
        // expected for it shows that lookups stay inside the root.
        var root = Path.Combine(dir, "Resources");
        Directory.CreateDirectory(Path.Combine(root, "XmlData"));
        Directory.CreateDirectory(Path.Combine(root, "Layouts"));
        File.WriteAllText(Path.Combine(root, "XmlData", "table.xml"), "xml table");
        // The extensions are tried in one order: .xml before .json.
        File.WriteAllText(Path.Combine(root, "XmlData", "table.json"), "json table");
        // There is no sheet.xml, so the lookup has to go on to .json.
        File.WriteAllText(Path.Combine(root, "Layouts", "sheet.json"), "json sheet");
        // Beside the folder, not in it: never read.
        File.WriteAllText(Path.Combine(dir, "outside.json"), "outside");

        Assert.Equal(expected, ResourceStore.ReadFile(root, path));
        using (var reader = ResourceStore.OpenFile(root, path))
        {
            // For an unknown path OpenFile returns null, which using accepts, and the
            // null-conditional call then gives the null expected.
            Assert.Equal(expected, reader?.ReadToEnd());
        }
        Assert.Equal(expected, new World(new WorldOptions { ResourceRoot = root }).Resources.LoadText(path));
    }

    /// <summary>Byte contents a table file may have, odd ones included: each reads as File.ReadAllText reads it, whole or through a reader.</summary>
    public static TheoryData<string, byte[]> Contents() => new()
    {
        { "empty", [] },
        { "short", "ab"u8.ToArray() },
        { "a mark alone", [0xEF, 0xBB, 0xBF] },
        { "ascii", "<t Korean=\"a\" English=\"b\" />"u8.ToArray() },
        { "korean", "<t Korean=\"서버에 접속중입니다\" Arabic=\"جارٍ الاتصال\" />"u8.ToArray() },
        { "utf-8 mark", [0xEF, 0xBB, 0xBF, .. "<a>섬</a>"u8] },
        { "two marks", [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. "x"u8] },
        { "utf-16 little-endian", [.. new System.Text.UnicodeEncoding(false, true).GetPreamble(), .. System.Text.Encoding.Unicode.GetBytes("<a>섬</a>")] },
        { "utf-16 big-endian", [.. new System.Text.UnicodeEncoding(true, true).GetPreamble(), .. System.Text.Encoding.BigEndianUnicode.GetBytes("<a>섬</a>")] },
        { "utf-32 little-endian", [.. new System.Text.UTF32Encoding(false, true).GetPreamble(), .. System.Text.Encoding.UTF32.GetBytes("<a>섬</a>")] },
        { "utf-32 big-endian", [.. new System.Text.UTF32Encoding(true, true).GetPreamble(), .. new System.Text.UTF32Encoding(true, false).GetBytes("<a>섬</a>")] },
        { "broken bytes", [.. "ab"u8, 0xC3, 0x28, 0xFF, 0xED, 0xA0, 0x80, .. "cd"u8] },
        { "cut at the end", [.. "<a>"u8, 0xEC, 0x84] },
        { "crlf and nul", [.. "a\r\nb\rc"u8, 0x00, .. "d"u8] },
        // A character whose bytes fall either side of the end of a reader's first 16 KB block.
        { "across blocks", [.. Enumerable.Repeat((byte)'a', 16 * 1024 - 1), .. "섬섬"u8] },
        { "long", [.. Enumerable.Repeat("<t Korean=\"가나다\" English=\"abc\" />\n"u8.ToArray(), 20_000).SelectMany(static b => b)] },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void A_file_reads_as_the_whole_text_read_of_the_runtime(string what, byte[] bytes)
    {
        // The label serves as file name and as resource path, so each one in Contents must be a
        // valid file name.
        var file = Path.Combine(dir, what + ".xml");
        File.WriteAllBytes(file, bytes);
        Assert.Equal(File.ReadAllText(file), ResourceStore.ReadFile(dir, what));
        // A reader decodes in blocks and must carry over a character cut by a block's end: after
        // 16,383 letters, the three bytes of 섬 start on the last byte of a 16,384-byte block.
        using var reader = ResourceStore.OpenFile(dir, what);
        Assert.Equal(File.ReadAllText(file), reader!.ReadToEnd());
    }
}
