/*
 * Points XDG_DATA_HOME at a folder that does not exist and checks that the program's data folder
 * and the server's default database path both follow it.
 */
using Dunmere.Backend;

namespace Dunmere.Front.Tests;

public class DataFolderTests
{
    [Fact]
    public void A_user_whose_data_folder_does_not_exist_yet_gets_the_database_in_it_not_in_the_current_folder()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the user's data folder is read from XDG_DATA_HOME on Linux");
        var missing = Path.Combine(Path.GetTempPath(), "dunmere-no-such-" + Guid.NewGuid().ToString("N"));
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", missing);
        try
        {
            var program = new PlayOptions().DataFolder;
            Assert.Equal(Path.Combine(missing, "Dunmere"), program);
            // The server's default database is the one the game plays on.
            Assert.Equal(Path.Combine(program, "backend.db"), SqliteStore.DefaultPath);
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even after a failure; a
            // null value removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
