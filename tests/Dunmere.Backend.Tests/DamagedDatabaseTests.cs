using Dunmere.Backend.Testing;
using static Dunmere.Backend.BackendErrorCodes;
using static Dunmere.Backend.Tests.BackendAssert;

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
        using (var backend = InProcessGameBackend.OpenSettingAsideDamage(TestClock.New(), path, told.Add))
        {
            var login = await backend.LoginWithCustomIdAsync("player", true);
            Assert.Equal(1, await backend.UpdateUserDataAsync(login.Session, new Dictionary<string, string> { ["userData"] = "{}" }, DataPermission.Public));
        }
        var message = Assert.Single(told);
        Assert.Contains(path, message, StringComparison.Ordinal);
        Assert.Contains("damaged", message, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(path + ".bad"));

        // The fresh database is sound: the next start opens it without a word.
        using var again = InProcessGameBackend.OpenSettingAsideDamage(TestClock.New(), path, told.Add);
        var relogin = await again.LoginWithCustomIdAsync("player", false);
        Assert.Equal("{}", (await again.GetUserDataAsync(relogin.Session, ["userData"]))["userData"]);
        Assert.Single(told);
    }

    // Damage the open cannot see: found by the first call that reaches it, set aside and named as at
    // open; that call fails, the game's retry runs on a fresh database. An empty file is a lost one.
    [Theory]
    [InlineData("past page one")]
    [InlineData("empty")]
    public async Task Damage_found_by_any_call_is_set_aside_named_and_replaced(string damage)
    {
        var path = Path.Combine(dir, "backend.db");
        await DamagedDatabase.FillAsync(path);
        if (damage == "empty")
        {
            File.WriteAllBytes(path, []);
        }
        else
        {
            DamagedDatabase.Damage(path);
        }
        var original = File.ReadAllBytes(path);
        var told = new List<string>();
        using var backend = InProcessGameBackend.OpenSettingAsideDamage(TestClock.New(), path, told.Add);

        LoginResult login;
        try
        {
            login = await backend.LoginWithCustomIdAsync("player", true);
        }
        catch (BackendException e) when (e.Error.Code == BackendErrorCodes.Internal)
        {
            // The game retries its login; the retry finds the fresh database.
            login = await backend.LoginWithCustomIdAsync("player", true);
        }
        Assert.Equal(1, await backend.UpdateUserDataAsync(login.Session, new Dictionary<string, string> { ["userData"] = "{}" }, DataPermission.Public));
        var message = Assert.Single(told);
        Assert.Contains("damaged", message, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllBytes(path + ".bad"));
    }

    // Found while the game plays: the fresh database knows none of the game's logins. Each call of a
    // login of the old one, the one that found it first, is told to log in again, not refused as a
    // stranger's; a login on the fresh one is sound, and a second damage is found the same way.
    [Fact]
    public async Task A_login_of_a_database_set_aside_while_in_use_is_told_to_log_in_again()
    {
        var path = Path.Combine(dir, "backend.db");
        await DamagedDatabase.FillAsync(path);
        var told = new List<string>();
        using var backend = InProcessGameBackend.OpenSettingAsideDamage(TestClock.New(), path, told.Add);
        var login = await backend.LoginWithCustomIdAsync("player", true);
        var save = new Dictionary<string, string> { ["userData"] = "{}" };
        await backend.UpdateUserDataAsync(login.Session, save, DataPermission.Public);

        for (var round = 1; round <= 2; round++)
        {
            DamagedDatabase.Damage(path);
            var found = await RefusedAsync(StoreReplaced, () => backend.GetUserDataAsync(login.Session, ["userData"]));
            Assert.Contains("damaged", found.Message, StringComparison.Ordinal);
            Assert.Equal(round, told.Count);
            await RefusedAsync(StoreReplaced, () => backend.UpdateUserDataAsync(login.Session, save, DataPermission.Public));
            await RefusedAsync(StoreReplaced, () => backend.GetCurrenciesAsync(login.Session));

            var again = await backend.LoginWithCustomIdAsync("player", true);
            Assert.True(again.NewlyCreated);
            Assert.Equal(1, await backend.UpdateUserDataAsync(again.Session, save, DataPermission.Public));
            // A token the game never had is a stranger's, as on any backend.
            await RefusedAsync(InvalidSession, () => backend.GetUserDataAsync("1.forged", ["userData"]));
            login = again;
            // The fresh file grows past its first pages, so the next damage has accounts to hit.
            for (var i = 0; i < 3000; i++)
            {
                await backend.LoginWithCustomIdAsync($"later-{round}-{i}", true);
            }
        }
        Assert.True(File.Exists(path + ".bad.2"));
    }

    [Fact]
    public async Task A_second_damage_keeps_the_first_copy_and_numbers_its_own()
    {
        var path = Path.Combine(dir, "backend.db");
        var told = new List<string>();
        foreach (var text in new[] { "first damage", "second damage", "third damage" })
        {
            File.WriteAllText(path, text);
            using var backend = InProcessGameBackend.OpenSettingAsideDamage(TestClock.New(), path, told.Add);
            await backend.LoginWithCustomIdAsync("player", true);
        }

        Assert.Equal("first damage", File.ReadAllText(path + ".bad"));
        Assert.Equal("second damage", File.ReadAllText(path + ".bad.2"));
        Assert.Equal("third damage", File.ReadAllText(path + ".bad.3"));
        Assert.Contains(path + ".bad.3", told[2], StringComparison.Ordinal);
    }
}
