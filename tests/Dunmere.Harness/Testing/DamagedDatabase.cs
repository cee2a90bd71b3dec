namespace Dunmere.Backend.Testing;

/// <summary>A database file damaged as a failing disk leaves it: the header and schema read, the accounts do not.</summary>
public static class DamagedDatabase
{
    private const int SoundPages = 4;
    private const int PageBytes = 4096;

    /// <summary>Enough accounts in the file that most of it lies past the pages the schema needs.</summary>
    public static async Task FillAsync(string path, int accounts = 3000)
    {
        using var sound = InProcessGameBackend.OpenDefault(TestClock.New(), path);
        for (var i = 0; i < accounts; i++)
        {
            await sound.LoginWithCustomIdAsync($"someone-{i}", true);
        }
    }

    /// <summary>Every page but the first few overwritten, in place: a database open on it finds out at the next call that reads one.</summary>
    public static void Damage(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        var junk = new byte[file.Length - (SoundPages * PageBytes)];
        Array.Fill(junk, (byte)0xA5);
        file.Position = SoundPages * PageBytes;
        file.Write(junk);
        file.Flush(flushToDisk: true);
    }
}
