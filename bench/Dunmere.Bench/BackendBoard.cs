/*
 * Seeds benchmark leaderboards with computed rows and hands back an open store on them. Account
 * id, custom id, score and tie of row i derive from i alone, so callers can log in as a seeded
 * player without reading the board. Open picks a loader, which looks for a ready marker; without
 * one it clears the old board, lets the store create its tables, fills them by direct SQL,
 * rebuilds the rank counts and writes the marker last. The class at the end holds the job settings
 * for benchmarks on these boards.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Dunmere.Backend;
using Microsoft.Data.Sqlite;
using Npgsql;
using Perfolizer.Horology;

namespace Dunmere.Bench;

/// <summary>
/// A leaderboard of a given size on either store, loaded in bulk once and kept between runs (a
/// SQLite file in the temp folder; a schema of its own on PostgreSQL), so each benchmark case
/// opens it instead of loading a million rows again. PostgreSQL is the server named by
/// DUNMERE_BENCH_POSTGRES (or DUNMERE_TEST_POSTGRES), an Npgsql connection string.
/// </summary>
internal static class BackendBoard
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string Statistic = "day";

    // Board values: 5,000 distinct values, about entries / 5,000 players on each.
    public static int ValueOf(int i) => (int)(i * 7919L % 5000);

    /// <summary>
    /// Sixteen hex digits padded with zeros, so 255 gives 00000000000000FF and text order matches
    /// the order of i. A changed format does not reach boards already loaded: their markers depend
    /// only on size and schema version.
    /// </summary>
    public static string AccountOf(int i) => i.ToString("X16", CultureInfo.InvariantCulture);

    public static string CustomIdOf(int i) => "seed-" + AccountOf(i);

    /// <summary>
    /// The first call for a size loads the board and can be slow; later calls only open it. The
    /// caller owns the returned store and disposes it.
    /// </summary>
    public static BackendStore Open(string store, int entries) => store switch
    {
        Sqlite => OpenSqlite(entries),
        Postgres => OpenPostgres(entries),
        _ => throw new ArgumentException($"unknown store {store}"),
    };

    public static string SqliteFile(int entries) => Path.Combine(Path.GetTempPath(), "dunmere-bench", $"board-{entries}.db");

    private static BackendStore OpenSqlite(int entries)
    {
        var file = SqliteFile(entries);
        var folder = Path.GetDirectoryName(file)!;
        // The schema version is part of the marker's name, so a new version finds no marker and
        // loads the board again.
        var ready = file + $".ready{BackendStore.SchemaVersion}";
        if (!File.Exists(ready))
        {
            // The pattern takes in the database, SQLite's side files and markers of other schema
            // versions. An interrupted load left no marker, so its half-filled file goes here too.
            foreach (var old in Directory.Exists(folder) ? Directory.GetFiles(folder, $"board-{entries}.db*") : [])
            {
                File.Delete(old);
            }
            // Opening the store creates the tables that the inserts below name.
            SqliteStore.OpenFile(file).Dispose();
            // Without pooling, disposing the connection really closes the file before the store
            // opens it again.
            using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
            {
                connection.Open();
                // One transaction for the whole load spares a commit per row. The commands are
                // created after it because CreateCommand picks up the connection's open
                // transaction, and executing one without it would throw.
                using var transaction = connection.BeginTransaction();
                using var account = connection.CreateCommand();
                account.CommandText = "INSERT INTO accounts (id, custom_id, display_name, created_ms) VALUES ($id, $c, $d, 0)";
                using var score = connection.CreateCommand();
                score.CommandText = "INSERT INTO statistics (name, account_id, value, tie) VALUES ('day', $id, $v, $t)";
                var (id, custom, display) = (account.Parameters.Add("$id", SqliteType.Text), account.Parameters.Add("$c", SqliteType.Text),
                    account.Parameters.Add("$d", SqliteType.Text));
                var (sid, value, tie) = (score.Parameters.Add("$id", SqliteType.Text), score.Parameters.Add("$v", SqliteType.Integer),
                    score.Parameters.Add("$t", SqliteType.Integer));
                // Both commands are reused with new parameter values. Ties run from -1 for row 0
                // down to -entries, so no two rows share one.
                for (var i = 0; i < entries; i++)
                {
                    (id.Value, custom.Value, display.Value) = (AccountOf(i), CustomIdOf(i), "p" + i.ToString(CultureInfo.InvariantCulture));
                    account.ExecuteNonQuery();
                    (sid.Value, value.Value, tie.Value) = (AccountOf(i), ValueOf(i), -(i + 1L));
                    score.ExecuteNonQuery();
                }
                using var counter = connection.CreateCommand();
                // Starts the counter past the numbers the ties used: 100,000 entries end at tie
                // -100,000 and the counter holds 100,001.
                counter.CommandText = "INSERT INTO counters (name, value) VALUES ('stat_post', $n)";
                counter.Parameters.AddWithValue("$n", entries + 1L);
                counter.ExecuteNonQuery();
                transaction.Commit();
            }
            using (var store = SqliteStore.OpenFile(file))
            {
                // The scores went in by direct SQL, past the store, so the rank counts are rebuilt
                // from them before the board counts as ready.
                store.Write(async tx =>
                {
                    await tx.RebuildRankCounts();
                    return 0;
                });
            }
            // Written only after everything above succeeded; a failure earlier makes the next call
            // start over.
            File.WriteAllText(ready, "");
        }
        return SqliteStore.OpenFile(file);
    }

    /// <summary>
    /// An empty variable counts as unset, so the second is tried and then the exception is thrown.
    /// </summary>
    private static string PostgresServer =>
        (Environment.GetEnvironmentVariable("DUNMERE_BENCH_POSTGRES") is { Length: > 0 } b ? b : null)
        ?? (Environment.GetEnvironmentVariable("DUNMERE_TEST_POSTGRES") is { Length: > 0 } t ? t : null)
        ?? throw new InvalidOperationException("The PostgreSQL cases need DUNMERE_BENCH_POSTGRES (or DUNMERE_TEST_POSTGRES): an Npgsql connection string.");

    /// <summary>The connection string of the board's own schema (a server given it opens the board).</summary>
    public static string PostgresBoard(int entries) =>
        new NpgsqlConnectionStringBuilder(PostgresServer) { SearchPath = $"dunmere_bench_{entries}_v{BackendStore.SchemaVersion}", MaxPoolSize = 200 }.ToString();

    private static BackendStore OpenPostgres(int entries)
    {
        var inSchema = PostgresBoard(entries);
        // Read back from the connection string, so the schema checked and created here is the one
        // the store will open.
        var schema = new NpgsqlConnectionStringBuilder(inSchema).SearchPath!;
        using (var connection = new NpgsqlConnection(PostgresServer))
        {
            connection.Open();
            using var check = new NpgsqlCommand("SELECT 1 FROM information_schema.tables WHERE table_schema = @s AND table_name = 'bench_ready'", connection);
            check.Parameters.AddWithValue("@s", schema);
            // No row gives null, which means the load never reached its last step; the schema is
            // then dropped with whatever it holds.
            if (check.ExecuteScalar() is not null)
            {
                return PostgresStore.Open(inSchema);
            }
            // The schema name is made here from a number, never from outside text.
            using var fresh = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}", connection);
            fresh.ExecuteNonQuery();
        }
        PostgresStore.Open(inSchema).Dispose();
        using (var connection = new NpgsqlConnection(inSchema))
        {
            connection.Open();
            // Binary COPY takes values by position and exact type, so the writes must follow the
            // column list, with a long for created_ms. The block ends the import before the
            // connection is used again.
            using (var accounts = connection.BeginBinaryImport("COPY accounts (id, custom_id, display_name, created_ms) FROM STDIN (FORMAT BINARY)"))
            {
                for (var i = 0; i < entries; i++)
                {
                    accounts.StartRow();
                    accounts.Write(AccountOf(i));
                    accounts.Write(CustomIdOf(i));
                    accounts.Write("p" + i.ToString(CultureInfo.InvariantCulture));
                    accounts.Write(0L);
                }
                // Disposing the importer without this call cancels the import and keeps no rows.
                accounts.Complete();
            }
            using (var scores = connection.BeginBinaryImport("COPY statistics (name, account_id, value, tie) FROM STDIN (FORMAT BINARY)"))
            {
                for (var i = 0; i < entries; i++)
                {
                    scores.StartRow();
                    scores.Write(Statistic);
                    scores.Write(AccountOf(i));
                    scores.Write(ValueOf(i));
                    scores.Write(-(i + 1L));
                }
                scores.Complete();
            }
            using var sequence = new NpgsqlCommand("SELECT setval('stat_post', @n)", connection);
            // After setval the next nextval returns one more: with 100,000 entries it is set to
            // 100,001 and hands out 100,002.
            sequence.Parameters.AddWithValue("@n", entries + 1L);
            sequence.ExecuteNonQuery();
        }
        using (var store = PostgresStore.Open(inSchema))
        {
            store.Write(async tx =>
            {
                await tx.RebuildRankCounts();
                return 0;
            });
        }
        using (var connection = new NpgsqlConnection(inSchema))
        {
            connection.Open();
            // ANALYZE gives the planner statistics on the freshly loaded rows. The empty table is
            // the ready marker, and it comes last so that it stands only for a finished board.
            using var done = new NpgsqlCommand("ANALYZE; CREATE TABLE bench_ready ()", connection);
            done.ExecuteNonQuery();
        }
        return PostgresStore.Open(inSchema);
    }
}

/// <summary>Short runs in this process: the boards are shared, and the whole backend set stays within minutes.</summary>
internal sealed class BackendBenchConfig : ManualConfig
{
    /// <summary>
    /// Running in the host process avoids building a project per case. Warm-up and measurement take
    /// about 8 × 150 ms = 1.2 s a case, besides setup and BenchmarkDotNet's own pilot runs.
    /// </summary>
    public BackendBenchConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessNoEmitToolchain.Instance)
            .WithLaunchCount(1)
            .WithWarmupCount(2)
            .WithIterationCount(6)
            .WithIterationTime(TimeInterval.FromMilliseconds(150)));
        // The slow tail matters for a rank: show it beside the mean.
        AddColumn(StatisticColumn.P95, StatisticColumn.Max);
    }
}
