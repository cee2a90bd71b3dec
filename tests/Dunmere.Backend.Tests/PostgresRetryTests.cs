using Npgsql;

namespace Dunmere.Backend.Tests;

/// <summary>Races are retried on PostgreSQL, but a store that keeps failing answers with its error in the end.</summary>
public class PostgresRetryTests
{
    // A race is tried ten times in all (written out, not read from the store, so a changed count
    // fails here): each race a retry is for, failing once, all but the last try, then every one.
    private const int Tries = 10;

    public static TheoryData<string, int> Races()
    {
        var rows = new TheoryData<string, int>();
        foreach (var code in new[] { PostgresErrorCodes.SerializationFailure, PostgresErrorCodes.DeadlockDetected, PostgresErrorCodes.UniqueViolation })
        {
            rows.Add(code, 1);
            rows.Add(code, 9);
            rows.Add(code, 10);
        }
        return rows;
    }

    [PostgresTheory]
    [MemberData(nameof(Races))]
    public void A_race_is_run_again_up_to_the_tries_and_past_them_answers_its_error(string code, int failures)
    {
        using var db = TestDatabase.Postgres();
        using var store = db.Open();
        var runs = 0;
        ValueTask<int> Operation(StoreTransaction _)
        {
            if (++runs <= failures)
            {
                throw new PostgresException("a race", "ERROR", "ERROR", code);
            }
            return ValueTask.FromResult(42);
        }

        if (failures < Tries)
        {
            Assert.Equal(42, store.Write(Operation));
            Assert.Equal(failures + 1, runs);
        }
        else
        {
            var error = Assert.Throws<PostgresException>(() => store.Write(Operation));
            Assert.Equal(code, error.SqlState);
            Assert.Equal(Tries, runs);
        }
    }

    [PostgresFact]
    public void Anything_else_is_not_a_race_and_is_answered_at_once()
    {
        using var db = TestDatabase.Postgres();
        using var store = db.Open();
        var runs = 0;
        Assert.Throws<PostgresException>(() => store.Write<int>(_ =>
        {
            runs++;
            throw new PostgresException("no such column", "ERROR", "ERROR", PostgresErrorCodes.UndefinedColumn);
        }));
        Assert.Equal(1, runs);
    }

    // A write whose commit travels in its last command, cut off while that command waits on a row
    // another transaction holds: it may have landed, so it is answered with its error and not run
    // again. The wait and the cut are the database's own events, polled, not a time.
    [PostgresFact]
    public async Task A_write_broken_off_in_the_command_carrying_its_commit_is_not_run_again()
    {
        using var watched = new WatchedStore();
        var (store, service) = (watched.Store, watched.Service);
        var login = service.LoginWithCustomId("player", true);
        service.UpdateUserData(login.Session, new Dictionary<string, string> { ["k"] = "before" }, DataPermission.Private);

        await using var admin = await watched.ConnectAsync();
        await using var hold = await admin.BeginTransactionAsync();
        await using (var lockRow = new NpgsqlCommand("SELECT value FROM user_data WHERE account_id = @a AND key = 'k' FOR UPDATE", admin, hold))
        {
            lockRow.Parameters.AddWithValue("@a", login.AccountId);
            await lockRow.ExecuteScalarAsync();
        }

        await using var watch = await watched.ConnectAsync();
        var runs = 0;
        var write = Task.Run(() => store.Write(async tx =>
        {
            Interlocked.Increment(ref runs);
            tx.CommitWithNext();
            await tx.PutData(login.AccountId, new Dictionary<string, string> { ["k"] = "after" }, isPublic: false);
            return 1;
        }));
        Assert.True(await watched.UntilWaitingAsync(watch, write), "the write never waited on the held row");
        Assert.Equal(1L, await watched.CutAsync(watch, waitingOnly: true));
        // Run again, the write would wait on the held row once more.
        await watched.UntilWaitingAsync(watch, write);
        var again = !write.IsCompleted;
        await hold.RollbackAsync();
        await Assert.ThrowsAnyAsync<NpgsqlException>(() => write);
        Assert.False(again, "the write ran again after its commit was sent");
        Assert.Equal(1, runs);
        Assert.Equal("before", service.GetUserData(login.Session, ["k"])["k"]);
    }
}
