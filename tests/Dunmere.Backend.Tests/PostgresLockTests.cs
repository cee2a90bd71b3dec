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

    // A post is one command that checks its session first: a token with the wrong secret is refused
    // without waiting on (or taking) the player's row, while the player's own post waits its turn.
    [PostgresFact]
    public async Task A_post_under_a_wrong_secret_touches_no_row_and_the_right_one_waits_for_the_row()
    {
        using var watched = new WatchedStore();
        var service = watched.Service;
        var (player, other) = TwoOnTheBoard(service);

        // Another transaction holds the player's score row.
        await using var admin = await watched.ConnectAsync();
        await using var underWay = await admin.BeginTransactionAsync();
        await using (var hold = new NpgsqlCommand("SELECT value FROM statistics WHERE name = 'day' AND account_id = @a FOR UPDATE", admin, underWay))
        {
            hold.Parameters.AddWithValue("@a", player.AccountId);
            Assert.Equal(5, await hold.ExecuteScalarAsync());
        }
        await using var watch = await watched.ConnectAsync();

        var id = player.Session[..(player.Session.IndexOf('.', StringComparison.Ordinal) + 1)];
        var forged = service.UpdateStatisticsAsync(id + "not-the-secret", new Dictionary<string, int> { ["day"] = 900 });
        Assert.False(await watched.UntilWaitingAsync(watch, forged), "a post under a wrong secret waited on the player's row");
        await BackendAssert.RefusedAsync(BackendErrorCodes.InvalidSession, () => forged);

        var post = service.UpdateStatisticsAsync(player.Session, new Dictionary<string, int> { ["day"] = 12 });
        Assert.True(await watched.UntilWaitingAsync(watch, post), "the player's post went past the row's lock");
        await underWay.CommitAsync();
        Assert.Equal(0, (await post)["day"]);

        // The refused post left no trace: the board holds the player's 12 and the other's 8, counted as they stand.
        var board = service.GetLeaderboardAroundPlayer(player.Session, "day", 10);
        Assert.Equal([(0, player.AccountId, 12), (1, other.AccountId, 8)], board.Entries.Select(e => (e.Position, e.AccountId, e.Value)));
        Assert.Equal(0, await watched.Store.ReadAsync(tx => tx.CountEmptyCounts()));
    }

    // A fold takes the moves that have committed and waits for no post under way; a move that
    // commits after it (its transaction older than the fold) still counts, and the next fold takes it.
    [PostgresFact]
    public async Task A_fold_waits_for_no_post_under_way_and_its_move_counts_after_it()
    {
        using var watched = new WatchedStore();
        var service = watched.Service;
        var (player, other) = TwoOnTheBoard(service);

        // The player's post of 12, under way: its row changed and its move recorded, not committed.
        await using var admin = await watched.ConnectAsync();
        await using var underWay = await admin.BeginTransactionAsync();
        var (id, secret) = BackendService.SessionId(player.Session)!.Value;
        await using (var post = new NpgsqlCommand("SELECT post_score(@s, @h, 'day', 12, NULL)", admin, underWay))
        {
            post.Parameters.AddWithValue("@s", id);
            post.Parameters.AddWithValue("@h", BackendService.HashToken(secret));
            Assert.Equal(0, await post.ExecuteScalarAsync());
        }
        await using var watch = await watched.ConnectAsync();

        var later = service.UpdateStatisticsAsync(other.Session, new Dictionary<string, int> { ["day"] = 9 });
        Assert.False(await watched.UntilWaitingAsync(watch, later), "another player's post waited on a post under way");
        await later;
        var fold = watched.Store.WriteAsync(tx => tx.FoldRankMoves("day"));
        Assert.False(await watched.UntilWaitingAsync(watch, fold), "a fold waited on a post under way");
        Assert.NotEqual(0, await fold);
        await underWay.CommitAsync();

        var board = service.GetLeaderboardAroundPlayer(other.Session, "day", 10);
        Assert.Equal([(0, player.AccountId, 12), (1, other.AccountId, 9)], board.Entries.Select(e => (e.Position, e.AccountId, e.Value)));
        Assert.Equal(1, await watched.Store.ReadAsync(tx => tx.CountPendingMoves("day")));
        Assert.Equal(1, await watched.Store.WriteAsync(tx => tx.FoldRankMoves("day")));
        board = service.GetLeaderboardAroundPlayer(player.Session, "day", 10);
        Assert.Equal([(0, player.AccountId, 12), (1, other.AccountId, 9)], board.Entries.Select(e => (e.Position, e.AccountId, e.Value)));
        Assert.Equal(0, await watched.Store.ReadAsync(tx => tx.CountEmptyCounts()));
    }

    // Two players on the board of "day": the player at 5, the other at 8.
    private static (LoginResult Player, LoginResult Other) TwoOnTheBoard(BackendService service)
    {
        var player = service.LoginWithCustomId("player", true);
        var other = service.LoginWithCustomId("other", true);
        service.UpdateStatistics(player.Session, new Dictionary<string, int> { ["day"] = 5 });
        service.UpdateStatistics(other.Session, new Dictionary<string, int> { ["day"] = 8 });
        return (player, other);
    }
}
