using Dunmere.Backend.Testing;
using Microsoft.Data.Sqlite;

namespace Dunmere.Backend.Tests;

/// <summary>
/// Writes that queue while the SQLite writer is busy commit together, each in a savepoint of its
/// own; every caller is answered only after the commit that holds its write, whether it waits on
/// its thread ("waiting") or goes on and is answered by a task ("task").
/// </summary>
public class GroupCommitTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>A write that keeps the writer's connection until released: what queues meanwhile commits as one group.</summary>
    private sealed class HeldWriter : IDisposable
    {
        private readonly ManualResetEventSlim holding = new();
        private readonly ManualResetEventSlim release = new();

        public HeldWriter(BackendStore store)
        {
            Done = Task.Run(() => store.Write(async tx =>
            {
                await tx.InsertAccount("held", "device-held", 0);
                holding.Set();
                release.Wait(Patience);
                return 0;
            }));
            Assert.True(holding.Wait(Patience), "the held write never started");
        }

        public Task Done { get; }

        public void Release() => release.Set();

        public void Dispose()
        {
            release.Set();
            holding.Dispose();
            release.Dispose();
        }
    }

    private static async Task Queued(SqliteStore store, int count)
    {
        for (var waited = 0; store.Queued < count; waited++)
        {
            Assert.True(waited < 3000, $"only {store.Queued} of {count} writes queued");
            await Task.Delay(10);
        }
    }

    private static Task<T> Write<T>(BackendStore store, string caller, Func<StoreTransaction, ValueTask<T>> operation) =>
        caller == "task" ? store.WriteAsync(operation) : Task.Run(() => store.Write(operation));

    private static Task<int> Insert(BackendStore store, string caller, string id) =>
        Write(store, caller, async tx =>
        {
            await tx.InsertAccount(id, "device-" + id, 0);
            return 0;
        });

    // One write of the group fails after it has written: by a throw of its own, or by SQLite
    // refusing a row. Only that write is rolled back, with its own error; the rest commit.
    [Theory]
    [InlineData("throws", "waiting")]
    [InlineData("duplicate custom id", "waiting")]
    [InlineData("throws", "task")]
    [InlineData("duplicate custom id", "task")]
    public async Task A_failing_write_in_a_group_rolls_back_alone_and_its_mates_commit(string failure, string caller)
    {
        using var database = TestDatabase.SqliteFile();
        using var store = (SqliteStore)database.Open();
        var before = store.WriteCounts;
        Task<int> first, bad, last;
        using (var held = new HeldWriter(store))
        {
            first = Insert(store, caller, "first");
            await Queued(store, 1);
            bad = Write(store, caller, async tx =>
            {
                await tx.InsertAccount("bad", "device-bad", 0);
                if (failure == "throws")
                {
                    throw new InvalidOperationException("refused by the write itself");
                }
                await tx.InsertAccount("bad-twin", "device-first", 0);
                return 0;
            });
            await Queued(store, 2);
            last = Insert(store, caller, "last");
            await Queued(store, 3);
            held.Release();
            await held.Done.WaitAsync(Patience);
        }

        await Task.WhenAll(first, last).WaitAsync(Patience);
        var error = await Record.ExceptionAsync(() => bad.WaitAsync(Patience));
        Assert.IsType(failure == "throws" ? typeof(InvalidOperationException) : typeof(SqliteException), error);
        Assert.Equal((true, true, false, false), store.Read(async tx =>
            (await tx.AccountExists("first"), await tx.AccountExists("last"), await tx.AccountExists("bad"), await tx.AccountExists("bad-twin"))));
        // The held write committed alone, the three queued behind it in one more commit.
        var after = store.WriteCounts;
        Assert.Equal((3L, 2L), (after.Writes - before.Writes, after.Commits - before.Commits));
    }

    [Theory]
    [InlineData("waiting")]
    [InlineData("task")]
    public async Task Writes_from_many_callers_at_once_all_land_and_outlive_a_restart(string caller)
    {
        using var database = TestDatabase.SqliteFile();
        const int Callers = 16, Each = 40;
        using (var store = (SqliteStore)database.Open())
        {
            await Task.WhenAll(Enumerable.Range(0, Callers).Select(c => Task.Run(async () =>
            {
                for (var i = 0; i < Each; i++)
                {
                    var n = i;
                    await Write(store, caller, async tx =>
                    {
                        await tx.InsertAccount($"A{c}-{n}", $"device-{c}-{n}", 0);
                        return await tx.NextPost();
                    });
                }
            }))).WaitAsync(Patience);
            Assert.Equal(Callers * Each, store.WriteCounts.Writes);
        }
        using var reopened = database.Open();
        Assert.True(reopened.Read(async tx =>
        {
            for (var k = 0; k < Callers * Each; k++)
            {
                if (!await tx.AccountExists($"A{k / Each}-{k % Each}"))
                {
                    return false;
                }
            }
            return true;
        }));
        // Every write drew its own number: none was lost or run twice.
        Assert.Equal(Callers * Each + 1, reopened.Write(tx => tx.NextPost()));
    }

    // Two logins of one account queued in one group keep their order: the later one's claim
    // supersedes the earlier login, whose own claim is then refused.
    [Theory]
    [InlineData("waiting")]
    [InlineData("task")]
    public async Task Logins_in_one_group_keep_the_order_they_queued_in(string caller)
    {
        using var database = TestDatabase.SqliteFile();
        using var store = (SqliteStore)database.Open();
        var service = new BackendService(store, TitleConfig.LoadDefault(), TestClock.New());
        service.LoginWithCustomId("player", true);
        Task<LoginResult> earlier, later;
        using (var held = new HeldWriter(store))
        {
            Task<LoginResult> Login() => caller == "task" ? service.LoginWithCustomIdAsync("player", false) : Task.Run(() => service.LoginWithCustomId("player", false));
            earlier = Login();
            await Queued(store, 1);
            later = Login();
            await Queued(store, 2);
            held.Release();
        }
        var data = new Dictionary<string, string> { ["phonekey"] = "\"B\"" };

        var first = await earlier.WaitAsync(Patience);
        var second = await later.WaitAsync(Patience);
        Assert.Equal(1, service.ClaimUserData(second.Session, data, DataPermission.Private));
        var refused = Assert.Throws<BackendException>(() => service.ClaimUserData(first.Session, data, DataPermission.Private));
        Assert.Equal(BackendErrorCodes.LoginSuperseded, refused.Error.Code);
    }

    // The store closes while writes are queued and more keep coming: every caller is answered,
    // and whatever was answered as done is in the file.
    [Theory]
    [InlineData("waiting")]
    [InlineData("task")]
    public async Task Closing_with_writes_queued_answers_every_caller_and_keeps_what_was_done(string caller)
    {
        using var database = TestDatabase.SqliteFile();
        const int Writers = 24;
        var store = (SqliteStore)database.Open();
        Task<int>[] writes;
        using (var held = new HeldWriter(store))
        {
            var queued = Enumerable.Range(0, Writers / 2).Select(i => Insert(store, caller, $"q{i}")).ToArray();
            await Queued(store, Writers / 2);
            var closing = Task.Run(store.Dispose);
            var late = Enumerable.Range(0, Writers / 2).Select(i => Insert(store, caller, $"l{i}")).ToArray();
            held.Release();
            await held.Done.WaitAsync(Patience);
            await closing.WaitAsync(Patience);
            writes = [.. queued, .. late];
        }

        var answered = await Task.WhenAll(writes.Select(async w => await Record.ExceptionAsync(() => w)).ToArray()).WaitAsync(Patience);
        Assert.All(answered, error => Assert.True(error is null or ObjectDisposedException, error?.ToString()));
        using var reopened = database.Open();
        Assert.True(reopened.Read(tx => tx.AccountExists("held")));
        var names = Enumerable.Range(0, Writers / 2).Select(i => $"q{i}").Concat(Enumerable.Range(0, Writers / 2).Select(i => $"l{i}")).ToArray();
        for (var i = 0; i < writes.Length; i++)
        {
            Assert.Equal(answered[i] is null, reopened.Read(tx => tx.AccountExists(names[i])));
        }
    }

    // A server's write that finds the writer free and nothing else to run on the pool is committed
    // by its caller: no hop to a pool thread and back. Other tests keep the pool busy at times, so
    // it is tried a few times; each answer is already stored when its task completes.
    [Fact]
    public async Task A_lone_answered_write_is_committed_by_its_caller_when_the_pool_is_idle()
    {
        using var database = TestDatabase.SqliteFile();
        using var store = (SqliteStore)database.Open();
        var before = store.WriteCounts;
        var atOnce = 0;
        for (var i = 0; i < 50 && atOnce == 0; i++)
        {
            var written = Insert(store, "task", $"lone-{i}");
            if (written.IsCompleted)
            {
                atOnce++;
                Assert.True(store.Read(tx => tx.AccountExists($"lone-{i}")));
            }
            await written.WaitAsync(Patience);
            await Task.Delay(20);
        }
        Assert.Equal(1, atOnce);
        Assert.True(store.WriteCounts.Commits > before.Commits);
    }

    // The server's logins and posts are answered by tasks: many at once all land, a refused one is
    // refused alone, and a storage failure still reaches the caller as the server's error.
    [Fact]
    public async Task The_servers_logins_and_posts_share_commits_and_each_gets_its_own_answer()
    {
        using var database = TestDatabase.SqliteFile();
        var store = (SqliteStore)database.Open();
        var backend = new InProcessGameBackend(new BackendService(store, TitleConfig.LoadDefault(), TestClock.New())) { AwaitCommits = true };
        await using var server = await BackendHttpServer.StartAsync(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var client = new HttpGameBackend(http);
        const int Players = 24;

        var players = await Task.WhenAll(Enumerable.Range(0, Players).Select(async i =>
        {
            var session = (await client.LoginWithCustomIdAsync($"p{i}", true)).Session;
            await client.UpdateStatisticsAsync(session, new Dictionary<string, int> { ["day"] = 100 + i });
            return session;
        })).WaitAsync(Patience);
        var refused = await Task.WhenAll(
            Record.ExceptionAsync(() => client.LoginWithCustomIdAsync("nobody", false)).AsTask(),
            Record.ExceptionAsync(() => client.UpdateStatisticsAsync("forged", new Dictionary<string, int> { ["day"] = 1 })).AsTask()).WaitAsync(Patience);

        Assert.Equal([BackendErrorCodes.AccountNotFound, BackendErrorCodes.InvalidSession], refused.Select(e => Assert.IsType<BackendException>(e).Error.Code));
        var board = await client.GetLeaderboardAsync(players[0], "day", 0, Players + 1);
        Assert.Equal(Enumerable.Range(0, Players).Select(i => 100 + i).Reverse(), board.Entries.Select(e => e.Value));
        store.Dispose();
        await BackendAssert.RefusedAsync(BackendErrorCodes.Internal, () => client.LoginWithCustomIdAsync("p0", false));
    }
}
