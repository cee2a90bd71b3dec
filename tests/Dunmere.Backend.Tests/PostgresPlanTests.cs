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
}
