using Dunmere.Engine;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Front.Tests;

/// <summary>The device's small files in the real data folder.</summary>
public sealed class DataFolderFilesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("dunmere-files-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_file_is_replaced_whole_set_aside_and_removed_in_the_data_folder_only()
    {
        var files = new DataFolderFiles(folder);
        Assert.Null(files.Read("outbox"));
        files.Write("outbox", "첫 줄\n");
        files.Write("outbox", "second\n");
        Assert.Equal("second\n", files.Read("outbox"));
        Assert.Equal(["outbox"], Directory.GetFiles(folder).Select(Path.GetFileName));

        var aside = files.SetAside("outbox");
        Assert.Equal(Path.Combine(folder, "outbox.bad"), aside);
        Assert.Equal("second\n", File.ReadAllText(aside));
        Assert.Null(files.Read("outbox"));
        files.Write("outbox", "again");
        // A second damage keeps the first copy and numbers its own.
        Assert.Equal(Path.Combine(folder, "outbox.bad.2"), files.SetAside("outbox"));
        Assert.Equal("second\n", File.ReadAllText(aside));
        Assert.Equal("again", File.ReadAllText(Path.Combine(folder, "outbox.bad.2")));
        files.Write("outbox", "again");
        files.Delete("outbox");
        Assert.Null(files.Read("outbox"));
    }

    // No room on the disk (/dev/full takes the unfinished file's name): the write fails as the game
    // expects, the last text stays whole, and no empty file is left beside it.
    [Fact]
    public void A_write_that_finds_no_room_leaves_the_last_text_and_nothing_else()
    {
        Assert.SkipUnless(File.Exists("/dev/full"), "needs /dev/full to stand for a full disk");
        var files = new DataFolderFiles(folder);
        files.Write("save-outbox.jsonl", "the last save\n");
        File.CreateSymbolicLink(Path.Combine(folder, "save-outbox.jsonl.tmp"), "/dev/full");

        var full = Assert.ThrowsAny<IOException>(() => files.Write("save-outbox.jsonl", "a newer save\n"));
        Assert.Contains("space", full.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("the last save\n", files.Read("save-outbox.jsonl"));
        Assert.Equal(["save-outbox.jsonl"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));

        // Room again: the next write goes through as ever.
        files.Write("save-outbox.jsonl", "a newer save\n");
        Assert.Equal("a newer save\n", files.Read("save-outbox.jsonl"));
        Assert.Equal(["save-outbox.jsonl"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/file")]
    [InlineData("")]
    public void A_name_that_would_leave_the_data_folder_is_refused(string name)
    {
        var files = new DataFolderFiles(folder);
        Assert.Throws<ArgumentException>(() => files.Write(name, "x"));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    // Each file the program replaces in the data folder goes to the disk whole before its rename
    // makes it the file: a rename may reach the disk first, and a crash then leaves it empty.
    [Theory]
    [InlineData("outbox")]
    [InlineData("page key")]
    [InlineData("preferences")]
    public void Every_file_of_the_data_folder_is_on_the_disk_whole_before_its_rename(string which)
    {
        var disk = new WatchedDisk();
        var name = which switch
        {
            "outbox" => "save-outbox.jsonl",
            "page key" => PageSecret.FileName,
            _ => "preferences.json",
        };
        switch (which)
        {
            case "outbox":
                new DataFolderFiles(folder, disk).Write(name, "{\"line\":1}\n");
                break;
            case "page key":
                PageSecret.LoadOrCreate(folder, _ => { }, disk);
                break;
            default:
                var prefs = new FilePreferences(Path.Combine(folder, name), disk);
                prefs.SetString("playerId", "플레이어");
                prefs.SetInt("music", 1);
                prefs.Flush();
                break;
        }
        var size = new FileInfo(Path.Combine(folder, name)).Length;
        Assert.True(size > 0);
        Assert.Equal([$"sync {name}.tmp {size}", $"rename {name}.tmp {name} {size}"], disk.Steps);
        Assert.Equal([name], Directory.GetFiles(folder).Select(Path.GetFileName));
    }
}
