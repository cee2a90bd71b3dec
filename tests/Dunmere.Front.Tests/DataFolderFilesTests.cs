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
}
