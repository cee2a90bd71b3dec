using Dunmere.Backend.Testing;

namespace Dunmere.Backend.Tests;

/// <summary>The game's own database file found damaged: set aside, named, and a fresh one opened.</summary>
public sealed class DamagedDatabaseTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dunmere-damaged-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("not a database at all, just text")]
    [InlineData("SQLite format 3\0 torn after the header")]
    public async Task A_damaged_database_is_kept_aside_named_and_replaced_by_a_fresh_one(string damaged)
    {
        var path = Path.Combine(dir, "backend.db");
        File.WriteAllText(path, damaged);
        var told = new List<string>();
        using (var backend = InProcessGameBackend.OpenSettingAsideDamage(new ManualTimeProvider(), path, told.Add))
        {
            var login = await backend.LoginWithCustomIdAsync("player", true);
            Assert.Equal(1, await backend.UpdateUserDataAsync(login.Session, new Dictionary<string, string> { ["userData"] = "{}" }, DataPermission.Public));
        }
        var message = Assert.Single(told);
        Assert.Contains(path, message, StringComparison.Ordinal);
        Assert.Contains("damaged", message, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(path + ".bad"));

        // The fresh database is sound: the next start opens it without a word.
        using var again = InProcessGameBackend.OpenSettingAsideDamage(new ManualTimeProvider(), path, told.Add);
        var relogin = await again.LoginWithCustomIdAsync("player", false);
        Assert.Equal("{}", (await again.GetUserDataAsync(relogin.Session, ["userData"]))["userData"]);
        Assert.Single(told);
    }
}
