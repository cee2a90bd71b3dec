using Npgsql;

namespace Dunmere.Backend.Tests;

/// <summary>How the PostgreSQL store's statements are planned on the connections it opens.</summary>
public class PostgresPlanTests
{
    // Statements of the store, each planned on a table of a few rows and explained once it holds many.
    public static TheoryData<string, string> Statements() => new()
    {
        // The session check of every call.
        { "SELECT account_id, token_hash FROM sessions WHERE id = $1", "sessions" },
        // A player's own score, read by every post and every page around the player.
        { "SELECT value, tie FROM statistics WHERE name = 'best' AND account_id = $1", "statistics" },
    };

    [PostgresTheory]
    [MemberData(nameof(Statements))]
    public void A_statement_planned_on_a_small_table_still_reads_by_index_once_the_table_has_grown(string statement, string table)
    {
        using var db = TestDatabase.Postgres();
        db.Open().Dispose();
        using var connection = new NpgsqlConnection(PostgresStore.Settings(db.PostgresConnectionString!));
        connection.Open();
        void Execute(string sql)
        {
            using var command = new NpgsqlCommand(sql, connection);
            command.ExecuteNonQuery();
        }
        Execute("INSERT INTO accounts (id, custom_id, created_ms) VALUES ('A', 'a', 0)");
        Execute("INSERT INTO sessions (id, token_hash, account_id, created_ms, login_seq) VALUES (1, 'h', 'A', 0, 1)");
        Execute("INSERT INTO statistics (name, account_id, value, tie) VALUES ('best', 'A', 1, -1)");
        // Analysed with a row each, as the database's own upkeep first analyses a new table, and
        // planned then, as a new server's first calls plan it.
        Execute("ANALYZE accounts, sessions, statistics");
        Execute($"PREPARE probe AS {statement}");
        Execute(table == "sessions" ? "EXECUTE probe(1)" : "EXECUTE probe('A')");
        Execute("INSERT INTO accounts (id, custom_id, created_ms) SELECT 'A' || i, 'a' || i, 0 FROM generate_series(2, 20000) AS i");
        Execute("INSERT INTO sessions (id, token_hash, account_id, created_ms, login_seq) SELECT i, 'h', 'A' || i, 0, i FROM generate_series(2, 20000) AS i");
        Execute("INSERT INTO statistics (name, account_id, value, tie) SELECT 'best', 'A' || i, i % 500, -i FROM generate_series(2, 20000) AS i");

        using var explain = new NpgsqlCommand(table == "sessions" ? "EXPLAIN EXECUTE probe(5000)" : "EXPLAIN EXECUTE probe('A5000')", connection);
        using var reader = explain.ExecuteReader();
        var plan = new List<string>();
        while (reader.Read())
        {
            plan.Add(reader.GetString(0));
        }

        var text = string.Join("\n", plan);
        Assert.DoesNotContain("Seq Scan", text);
        Assert.Contains("Index", text);
    }

    [PostgresFact]
    public void The_rank_counts_leave_room_on_their_pages_on_a_new_database_and_on_one_made_without_it()
    {
        using var db = TestDatabase.Postgres();
        using var connection = new NpgsqlConnection(db.PostgresConnectionString);
        connection.Open();
        string Options()
        {
            using var read = new NpgsqlCommand("SELECT COALESCE(array_to_string(reloptions, ','), '') FROM pg_class WHERE oid = CAST('rank_counts' AS regclass)", connection);
            return (string)read.ExecuteScalar()!;
        }

        db.Open().Dispose();
        Assert.Equal(PostgresStore.CountsFillFactor, Options());

        // A database of this schema from before the setting: the next start sets it and keeps the rows.
        LoginResult me;
        using (var store = db.Open())
        {
            me = new BackendService(store, TitleConfig.LoadDefault(), TimeProvider.System).LoginWithCustomId("a", createAccount: true);
            new BackendService(store, TitleConfig.LoadDefault(), TimeProvider.System).UpdateStatistics(me.Session, new Dictionary<string, int> { ["best"] = 7 });
        }
        using (var reset = new NpgsqlCommand("ALTER TABLE rank_counts RESET (fillfactor)", connection))
        {
            reset.ExecuteNonQuery();
        }
        Assert.Equal("", Options());
        using (var store = db.Open())
        {
            Assert.Equal(PostgresStore.CountsFillFactor, Options());
            var other = new BackendService(store, TitleConfig.LoadDefault(), TimeProvider.System);
            var them = other.LoginWithCustomId("b", createAccount: true);
            other.UpdateStatistics(them.Session, new Dictionary<string, int> { ["best"] = 3 });
            var page = other.GetLeaderboardAroundPlayer(them.Session, "best", 10).Entries;
            Assert.Equal([(me.AccountId, 7), (them.AccountId, 3)], page.Select(e => (e.AccountId, e.Value)));
            Assert.Equal(page[0].Position + 1, page[1].Position);
        }
    }
}
