using Npgsql;

namespace Dunmere.Backend.Tests;

/// <summary>Races are retried on PostgreSQL, but a store that keeps failing answers with its error in the end.</summary>
public class PostgresRetryTests
{
    // Past the store's own tries: a store that retried for ever would run into this instead.
    private const int Runaway = 100;

    [PostgresFact]
    public void A_race_that_never_clears_exhausts_the_tries_and_answers_its_error()
    {
        using var db = TestDatabase.Postgres();
        using var store = db.Open();
        var runs = 0;
        var error = Assert.Throws<PostgresException>(() => store.Write<int>(_ =>
        {
            if (++runs > Runaway)
            {
                throw new InvalidOperationException("still retrying");
            }

            throw new PostgresException("could not serialize access", "ERROR", "ERROR", PostgresErrorCodes.SerializationFailure);
        }));
        Assert.Equal(PostgresErrorCodes.SerializationFailure, error.SqlState);
        Assert.InRange(runs, 2, 10);

        // Anything else is not a race: answered at once.
        runs = 0;
        Assert.Throws<PostgresException>(() => store.Write<int>(_ =>
        {
            runs++;
            throw new PostgresException("no such column", "ERROR", "ERROR", PostgresErrorCodes.UndefinedColumn);
        }));
        Assert.Equal(1, runs);
    }
}
