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
}
