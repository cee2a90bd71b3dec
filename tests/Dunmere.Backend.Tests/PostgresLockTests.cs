using Npgsql;

namespace Dunmere.Backend.Tests;

/// <summary>The row locks that order one account's calls on PostgreSQL, seen from the database's own waits.</summary>
public class PostgresLockTests
{
    // A write of the account holds its row shared for its whole transaction: a claim waits for it
    // (so no write of the earlier login lands after the claim), and the write's own kind does not.
    [PostgresFact]
    public async Task A_claim_waits_for_a_write_of_its_account_under_way_and_another_write_does_not()
    {
        using var watched = new WatchedStore();
        var service = watched.Service;
        var earlier = service.LoginWithCustomId("player", true);
        var later = service.LoginWithCustomId("player", false);

        // The earlier login's write, under way: its transaction holds the account row as every write does.
        await using var admin = await watched.ConnectAsync();
        await using var underWay = await admin.BeginTransactionAsync();
        await using (var share = new NpgsqlCommand("SELECT id FROM accounts WHERE id = @a FOR SHARE", admin, underWay))
        {
            share.Parameters.AddWithValue("@a", earlier.AccountId);
            Assert.Equal(earlier.AccountId, await share.ExecuteScalarAsync());
        }
        await using var watch = await watched.ConnectAsync();

        var write = service.UpdateUserDataAsync(earlier.Session, new Dictionary<string, string> { ["k"] = "A" }, DataPermission.Private);
        Assert.False(await watched.UntilWaitingAsync(watch, write), "a second write waited on the first");
        Assert.Equal(1, await write);

        var claim = service.ClaimUserDataAsync(later.Session, new Dictionary<string, string> { ["k"] = "B" }, DataPermission.Private);
        Assert.True(await watched.UntilWaitingAsync(watch, claim), "the claim went past a write under way");
        await underWay.CommitAsync();
        Assert.Equal(1, await claim);
        Assert.Equal("B", service.GetUserData(later.Session, ["k"])["k"]);
        await BackendAssert.RefusedAsync(BackendErrorCodes.LoginSuperseded, () => service.UpdateUserDataAsync(earlier.Session, new Dictionary<string, string> { ["k"] = "A" }, DataPermission.Private));
    }
}
