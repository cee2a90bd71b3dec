/*
 * Exercises the SQLite store from outside: snapshots for readers, statement reuse, background
 * checkpoints, rollback and counters that survive a reopen. Each test makes its own database
 * through TestDatabase and opens a store on it; where a test needs to look inside, it casts to
 * SqliteStore and reads its counters. Tests of overlapping calls run the writer on another task
 * and steer it with events, so the overlap is forced and not left to timing. Waits on other
 * threads have a time limit, so a stuck store fails a test and does not hang it.
 */
using System.Globalization;
using Dunmere.Backend.Testing;
using Microsoft.Data.Sqlite;

namespace Dunmere.Backend.Tests;

/// <summary>How the SQLite file store shares its database between calls.</summary>
public class StoreTests
{
    [Fact]
    public async Task A_read_is_answered_while_a_write_is_still_open_and_sees_only_what_was_committed()
    {
        using var database = TestDatabase.SqliteFile();
        using var store = database.Open();
        // A is committed before the overlap starts, so the read has one row it must see beside the
        // one it must not.
        store.Write(async tx =>
        {
            await tx.InsertAccount("A", "device-a", 0);
            return 0;
        });
        using var writing = new ManualResetEventSlim();
        using var readDone = new ManualResetEventSlim();
        (bool A, bool B)? seen = null;

        var writer = Task.Run(() => store.Write(async tx =>
        {
            await tx.InsertAccount("B", "device-b", 0);
            // Signalled only after the insert, so B is already in the open transaction when the
            // reader starts.
            writing.Set();
            // The write stays open until the read has answered (or gives up after a while).
            readDone.Wait(TimeSpan.FromSeconds(30));
            return 0;
        }));
        Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));
        var reader = Task.Run(() =>
        {
            seen = store.Read(async tx => (await tx.AccountExists("A"), await tx.AccountExists("B")));
            readDone.Set();
        });

        // Should the writer's own wait run out first and let a blocked read through, that read
        // could see B and the next assertion fails instead.
        Assert.True(readDone.Wait(TimeSpan.FromSeconds(30)), "the read waited for the open write");
        Assert.Equal((true, false), seen);
        // Brings up an exception from either task, and makes sure B is committed before the last
        // read looks for it.
        await Task.WhenAll(writer, reader).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(store.Read(tx => tx.AccountExists("B")));
    }

    [Fact]
    public async Task Reads_see_each_new_value_whether_the_writer_is_free_or_busy()
    {
        using var database = TestDatabase.SqliteFile();
        using var store = database.Open();
        store.Write(async tx =>
        {
            await tx.InsertAccount("A", "device-a", 0);
            await tx.InsertAccount("B", "device-b", 0);
            return 0;
        });
        for (var value = 1; value <= 3; value++)
        {
            // Closures share a for loop's variable, so each round captures a copy of its own.
            var post = value;
            store.Write(async tx =>
            {
                // NextPost counts up, so its negative falls with each post: -1 and -2 in the first
                // round, -3 and -4 in the second.
                await tx.PutScore("day", "A", post * 10, -await tx.NextPost());
                await tx.PutScore("day", "B", post, -await tx.NextPost());
                return 0;
            });
            // Both scores come from one read; a missing row gives null, which fails the comparison
            // and does not throw.
            async ValueTask<(int? A, int? B)> Look(StoreTransaction tx) => ((await tx.GetScore("day", "A"))?.Value, (await tx.GetScore("day", "B"))?.Value);

            // The writer free: the read may use its connection.
            Assert.Equal((post * 10, post), store.Read(Look));

            // The writer busy: the read goes to a reader connection of its own.
            using var writing = new ManualResetEventSlim();
            using var readDone = new ManualResetEventSlim();
            // This write changes nothing; it only keeps the writer occupied until the read below
            // has its answer.
            var writer = Task.Run(() => store.Write(tx =>
            {
                writing.Set();
                readDone.Wait(TimeSpan.FromSeconds(30));
                return ValueTask.FromResult(0);
            }));
            Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));
            var seen = store.Read(Look);
            // Must come before the await, or the writer would sit out its full 30 seconds.
            readDone.Set();
            await writer.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal((post * 10, post), seen);
        }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void The_calls_of_a_battle_and_a_login_reuse_their_prepared_statements(string kind)
    {
        using var database = kind == "file" ? TestDatabase.SqliteFile() : TestDatabase.SqliteMemory();
        using var store = (SqliteStore)database.Open();
        var service = new BackendService(store, TitleConfig.LoadDefault(), TestClock.New());
        // ToList logs the twelve players in once, here; a lazy sequence would log them in again in
        // each round.
        var sessions = Enumerable.Range(0, 12).Select(i => service.LoginWithCustomId($"player-{i}", true).Session).ToList();
        for (var round = 0; round < 3; round++)
        {
            foreach (var (session, i) in sessions.Select((s, i) => (s, i)))
            {
                // The day score rises by one each round (player 3 posts 111, 112, 113) while pvp
                // repeats the same value, so both a changed and an unchanged score are posted.
                service.UpdateStatistics(session, new Dictionary<string, int> { ["day"] = (i * 37) + round, ["pvp"] = i });
                // The last argument runs from 1 to 10: player 11 in round 2 asks with 1 + (13 %
                // 10) = 4. Statements must be reused whatever the values passed.
                service.GetLeaderboardAroundPlayer(session, "day", 1 + ((i + round) % 10));
                service.GetLeaderboard(session, "pvp", round, 2 + i);
            }
            service.LoginWithCustomId($"player-{round}", false);
        }
        Assert.Equal(0, store.Reprepares);
    }

    [Fact]
    public async Task Commits_leave_the_checkpoint_to_a_connection_of_its_own_and_the_file_catches_up()
    {
        using var database = TestDatabase.SqliteFile();
        var writes = 0;
        using (var store = (SqliteStore)database.Open())
        {
            // Until the pages written reach the checkpoint's interval: the last write is the one that makes it due.
            while (store.WriteCounts.Pages < SqliteStore.Checkpointer.Interval)
            {
                // Accounts are numbered from A0, so after the loop writes is the number of commits
                // and A{writes - 1} the last account.
                var n = writes++;
                store.Write(async tx =>
                {
                    await tx.InsertAccount($"A{n}", $"device-{n}", 0);
                    return 0;
                });
            }
            // Far below the writer's own fallback: only the background checkpoint copies these back.
            for (var waited = 0; store.CheckpointsRun == 0 && waited < 300; waited++)
            {
                // At most 300 waits of 100 ms, about 30 seconds.
                await Task.Delay(100);
            }
            Assert.Equal(1, store.CheckpointsRun);

            // The database file alone, without its WAL, already holds every commit.
            var copy = database.SqliteFilePath + ".copy";
            // Copied while the store is still open: closing SQLite's last connection checkpoints
            // too, and would hide a background checkpoint that never ran.
            File.Copy(database.SqliteFilePath!, copy);
            // Without pooling, disposing the connection really closes the copy, so its folder can
            // be deleted.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            connection.Open();
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM accounts";
            Assert.Equal(writes, Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture));
        }
        using var reopened = database.Open();
        Assert.True(reopened.Read(tx => tx.AccountExists($"A{writes - 1}")));
    }

    [Fact]
    public async Task The_checkpoint_thread_runs_at_the_lowest_priority_so_a_request_keeps_its_core()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "a thread's policy and nice value are read from /proc");
        using var database = TestDatabase.SqliteFile();
        using var store = (SqliteStore)database.Open();
        // Other tests' stores may be starting theirs: each is set as its thread starts.
        var threads = CheckpointThreads();
        // Ends early only once a checkpoint thread exists and all of them have the lowest
        // priority; gives up after about 5 seconds.
        for (var waited = 0; (threads.Count == 0 || threads.Any(t => t.Nice != SqliteStore.Checkpointer.LowestNice)) && waited < 100; waited++)
        {
            await Task.Delay(50);
            threads = CheckpointThreads();
        }
        Assert.NotEmpty(threads);
        // Linux's number for SCHED_BATCH; the 0 expected below is the normal policy, SCHED_OTHER.
        const int batch = 3;
        Assert.All(threads, t => Assert.Equal((SqliteStore.Checkpointer.LowestNice, batch), (t.Nice, t.Policy)));
        // The writer's thread (this one) keeps the process's own priority, whatever the run was started at.
        var process = Stat(File.ReadAllText("/proc/self/stat"));
        var mine = Stat(File.ReadAllText("/proc/thread-self/stat"));
        Assert.Equal((process.Nice, 0), (mine.Nice, mine.Policy));
    }

    /// <summary>
    /// Linux cuts a thread's name to 15 characters, hence the clipped text. Threads whose stat came
    /// back empty are dropped, since Stat would throw on them.
    /// </summary>
    private static List<(int Nice, int Policy)> CheckpointThreads() =>
        [.. Directory.EnumerateDirectories("/proc/self/task")
            .Select(task => (Name: ReadOrEmpty(Path.Combine(task, "comm")).Trim(), Stat: ReadOrEmpty(Path.Combine(task, "stat"))))
            .Where(t => t.Name == "SQLite checkpoi" && t.Stat.Length > 0)
            .Select(t => Stat(t.Stat))];

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            // The thread ended between the listing and the read.
            return "";
        }
    }

    /// <summary>Fields 19 (nice) and 41 (policy) of a thread's stat line, counted after its name's closing parenthesis.</summary>
    private static (int Nice, int Policy) Stat(string line)
    {
        // The name may itself hold spaces or parentheses, so the last one is sought. Skipping it
        // and the space makes field 3 index 0: "7 (a b) S 1" leaves "S 1", and field 19 is at
        // index 16.
        var fields = line[(line.LastIndexOf(')') + 2)..].Split(' ');
        return (int.Parse(fields[19 - 3], CultureInfo.InvariantCulture), int.Parse(fields[41 - 3], CultureInfo.InvariantCulture));
    }

    // A write that fails halfway is rolled back whole, on both kinds of SQLite store, and the
    // connection goes on to the next operation; a read that must write is run again as one.
    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void A_failed_operation_leaves_nothing_behind_and_the_next_one_runs(string kind)
    {
        using var database = kind == "file" ? TestDatabase.SqliteFile() : TestDatabase.SqliteMemory();
        using var store = database.Open();

        // The type is spelled out because a lambda that only throws gives the compiler no result
        // to infer it from.
        Assert.Throws<InvalidOperationException>(() => store.Write<int>(async tx =>
        {
            await tx.InsertAccount("A", "device-a", 0);
            throw new InvalidOperationException("refused after the insert");
        }));
        Assert.Throws<InvalidOperationException>(() => store.Read<int>(async tx =>
        {
            await tx.AccountExists("A");
            throw new InvalidOperationException("refused in a read");
        }));

        // Shows both that the insert was undone and that the store still answers after two
        // failures.
        Assert.False(store.Read(tx => tx.AccountExists("A")));
        var runs = 0;
        Assert.Equal(0, store.Read(async tx =>
        {
            runs++;
            // On a file the first run ends here and the body starts over as a write, so anything
            // before this line happens twice, as runs shows.
            tx.RequireWrite();
            await tx.InsertAccount("A", "device-a", 0);
            return 0;
        }));
        // In memory every operation already runs on the one connection as a write.
        Assert.Equal(kind == "file" ? 2 : 1, runs);
        Assert.True(store.Read(tx => tx.AccountExists("A")));
    }

    [Fact]
    public void Post_and_login_numbers_count_up_one_by_one_apart_and_go_on_after_a_restart()
    {
        using var database = TestDatabase.SqliteFile();
        using (var store = database.Open())
        {
            Assert.Equal([1L, 2L, 3L], store.Write(async tx => new[] { await tx.NextPost(), await tx.NextPost(), await tx.NextPost() }));
            store.Write(async tx =>
            {
                await tx.InsertAccount("A", "device-a", 0);
                // A session is inserted between the posts: if it drew on the same counter, the
                // next post would be 5 and not 4.
                await tx.InsertSession("h1", "A", 0, keep: 16);
                return 0;
            });
        }
        using var reopened = database.Open();
        Assert.Equal(4L, reopened.Write(tx => tx.NextPost()));
    }
}
