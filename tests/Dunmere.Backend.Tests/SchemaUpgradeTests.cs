using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dunmere.Backend.Testing;
using Microsoft.Data.Sqlite;
using Npgsql;
using static Dunmere.Backend.BackendErrorCodes;

namespace Dunmere.Backend.Tests;

/// <summary>A database of every older schema opens on the current program, step by step, with its data whole.</summary>
public class SchemaUpgradeTests
{
    // A token as they were before they carried their session's id: all of it secret, stored by its hash.
    internal const string TokenBeforeIds = "q7c2Vb0x9kYhN3mW5pLrT8sUeA1dZfGjH4iKoQyXw6E";

    // The sessions of version 4 and before: keyed by the token's hash, the player's session given a token of then.
    private const string SqliteSessionsVersion4 = """
        CREATE TABLE old_sessions (token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id), created_ms INTEGER NOT NULL,
            login_seq INTEGER NOT NULL DEFAULT 0, claimed INTEGER NOT NULL DEFAULT 0);
        INSERT INTO old_sessions SELECT CASE WHEN id = @session THEN @hash ELSE token_hash END, account_id, created_ms, login_seq, claimed FROM sessions;
        DROP TABLE sessions;
        ALTER TABLE old_sessions RENAME TO sessions;
        CREATE INDEX sessions_by_login ON sessions (account_id, login_seq);
        """;
    private const string PostgresSessionsVersion4 = """
        DROP INDEX sessions_before_ids;
        ALTER TABLE sessions DROP CONSTRAINT sessions_pkey;
        UPDATE sessions SET token_hash = @hash WHERE id = @session;
        ALTER TABLE sessions DROP COLUMN id;
        ALTER TABLE sessions ADD PRIMARY KEY (token_hash);
        """;

    // What each older schema lacked besides, undone on a current database of the same store. The
    // spend ids came last in both.
    private const string NoSpendIds = "DROP TABLE spends; ";
    private const string SqliteVersion5 = NoSpendIds + "PRAGMA user_version = 5;";
    private const string SqliteVersion4 = NoSpendIds + "PRAGMA user_version = 4;";
    private const string SqliteVersion3 = NoSpendIds + "DELETE FROM rank_counts WHERE level = 6; PRAGMA user_version = 3;";
    private const string SqliteVersion2 = NoSpendIds + "DROP TABLE rank_counts; PRAGMA user_version = 2;";
    private const string SqliteVersion1 = NoSpendIds +
        "DROP TABLE rank_counts; DROP INDEX sessions_by_login; ALTER TABLE sessions DROP COLUMN login_seq; ALTER TABLE sessions DROP COLUMN claimed; PRAGMA user_version = 1;";
    // Version 6 kept a block's stripes under k1 and the block itself in k2 (through negative k1, so no
    // row lands on a key another still holds); before it, every count was in stripe 0.
    private const string PostgresStripesUnderK1 = NoSpendIds +
        "UPDATE rank_counts SET k1 = -1 - (k2 & 63), k2 = k2 >> 6 WHERE level IN (4, 5); UPDATE rank_counts SET k1 = -1 - (k2 & 7), k2 = k2 >> 3 WHERE level = 6; " +
        "UPDATE rank_counts SET k1 = -1 - k1 WHERE level IN (4, 5, 6); ";
    // Version 9 changed the counts in each post and kept levels 1 and 2 for every value: the moves
    // still pending are folded, and the levels built from the rows.
    private const string PostgresNoMoves =
        "SELECT fold_rank_moves(name) FROM (SELECT DISTINCT name FROM rank_moves) AS pending; " +
        "DROP TABLE rank_moves; DROP TABLE rank_folds; DROP FUNCTION record_rank_move; DROP FUNCTION fold_rank_moves; " +
        "DELETE FROM rank_counts WHERE level IN (1, 2, 7); " +
        "INSERT INTO rank_counts (name, level, k1, k2, n) SELECT name, 1, value, tie >> 10, COUNT(*) FROM statistics GROUP BY name, value, tie >> 10 " +
        "UNION ALL SELECT name, 2, value, tie >> 20, COUNT(*) FROM statistics GROUP BY name, value, tie >> 20; ";
    private const string PostgresVersion9 = PostgresNoMoves + "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (9);";
    private const string PostgresVersion8 = PostgresNoMoves + "DROP FUNCTION post_score; DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (8);";
    private const string PostgresVersion7 = PostgresNoMoves + NoSpendIds + "DROP FUNCTION post_score; DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (7);";
    private const string PostgresVersion6 = PostgresNoMoves + "DROP FUNCTION post_score; " + PostgresStripesUnderK1 +
        "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (6);";
    private const string PostgresVersion4 = PostgresNoMoves + "DROP FUNCTION post_score; " + PostgresStripesUnderK1 +
        "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (4);";
    private const string PostgresVersion3 = PostgresNoMoves + "DROP FUNCTION post_score; " + PostgresStripesUnderK1 +
        "DELETE FROM rank_counts WHERE level = 6; DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (3);";
    private const string PostgresVersion2 = PostgresNoMoves + "DROP FUNCTION post_score; " + PostgresStripesUnderK1 +
        "DELETE FROM rank_counts WHERE level = 6; " +
        "DROP INDEX sessions_by_login; ALTER TABLE sessions DROP COLUMN login_seq; ALTER TABLE sessions DROP COLUMN claimed; DROP SEQUENCE login; " +
        "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (2);";

    // Version 1 kept no claims: a login of then claimed nothing to carry over. Sessions carry their
    // ids from version 5 on.
    [Theory]
    [InlineData(SqliteVersion1, false)]
    [InlineData(SqliteVersion2, true)]
    [InlineData(SqliteVersion3, true)]
    [InlineData(SqliteVersion4, true)]
    [InlineData(SqliteVersion5, true, true)]
    public void An_older_sqlite_database_opens_with_its_data_whole(string downgrade, bool hadClaims, bool idsInTokens = false)
    {
        using var database = TestDatabase.SqliteFile();
        UpgradeKeepsEverything(database, hadClaims, session =>
        {
            using var connection = new SqliteConnection($"Data Source={database.SqliteFilePath};Pooling=False");
            connection.Open();
            if (!idsInTokens)
            {
                return SessionsBeforeIds(connection, session, downgrade);
            }
            using var command = connection.CreateCommand();
            command.CommandText = downgrade;
            command.ExecuteNonQuery();
            return session;
        });
    }

    /// <summary>
    /// Turns the sessions of a current SQLite database back into those of version 4 and runs
    /// <paramref name="downgrade"/> after; answers the token that <paramref name="session"/> then had.
    /// </summary>
    internal static string SessionsBeforeIds(SqliteConnection connection, string session, string downgrade)
    {
        using var command = connection.CreateCommand();
        command.CommandText = SqliteSessionsVersion4 + downgrade;
        command.Parameters.AddWithValue("@session", IdOf(session));
        command.Parameters.AddWithValue("@hash", HashBeforeIds);
        command.ExecuteNonQuery();
        return TokenBeforeIds;
    }

    public static IEnumerable<string> PostgresDowngrades() =>
        [nameof(PostgresVersion2), nameof(PostgresVersion3), nameof(PostgresVersion4), nameof(PostgresVersion6), nameof(PostgresVersion7), nameof(PostgresVersion8),
            nameof(PostgresVersion9)];

    [Theory]
    [PostgresData(nameof(PostgresDowngrades))]
    public void An_older_postgres_database_opens_with_its_data_whole(string version)
    {
        using var database = TestDatabase.Postgres();
        // Version 2 kept no claims.
        UpgradeKeepsEverything(database, version != nameof(PostgresVersion2), session =>
        {
            using var connection = new NpgsqlConnection(database.PostgresConnectionString);
            connection.Open();
            var downgrade = version switch
            {
                nameof(PostgresVersion2) => PostgresVersion2,
                nameof(PostgresVersion3) => PostgresVersion3,
                nameof(PostgresVersion4) => PostgresVersion4,
                nameof(PostgresVersion6) => PostgresVersion6,
                nameof(PostgresVersion7) => PostgresVersion7,
                nameof(PostgresVersion8) => PostgresVersion8,
                _ => PostgresVersion9,
            };
            // Sessions carry their ids from version 5 on.
            var idsInTokens = version is nameof(PostgresVersion6) or nameof(PostgresVersion7) or nameof(PostgresVersion8) or nameof(PostgresVersion9);
            using var command = new NpgsqlCommand(idsInTokens ? downgrade : PostgresSessionsVersion4 + downgrade, connection);
            command.Parameters.AddWithValue("@session", IdOf(session));
            command.Parameters.AddWithValue("@hash", HashBeforeIds);
            command.ExecuteNonQuery();
            return idsInTokens ? session : TokenBeforeIds;
        });
    }

    [PostgresFact]
    public void A_postgres_database_of_a_newer_program_is_refused_untouched()
    {
        using var database = TestDatabase.Postgres();
        database.Open().Dispose();
        using var connection = new NpgsqlConnection(database.PostgresConnectionString);
        connection.Open();
        using (var newer = new NpgsqlCommand($"INSERT INTO schema_version (version) VALUES ({PostgresStore.PostgresSchemaVersion + 1})", connection))
        {
            newer.ExecuteNonQuery();
        }
        var refused = Assert.Throws<InvalidOperationException>(() => database.Open().Dispose());
        Assert.Contains("Use a newer program", refused.Message, StringComparison.Ordinal);
        using var versions = new NpgsqlCommand("SELECT count(*) FROM schema_version", connection);
        Assert.Equal(2L, versions.ExecuteScalar());
    }

    private static long IdOf(string session) => long.Parse(session.AsSpan(0, session.IndexOf('.', StringComparison.Ordinal)), CultureInfo.InvariantCulture);

    private static string HashBeforeIds => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(TokenBeforeIds)));

    /// <param name="hadClaims">The older schema kept which login claimed the account.</param>
    /// <param name="downgrade">Turns the database into an older one and answers the token the given session had there.</param>
    private static void UpgradeKeepsEverything(TestDatabase database, bool hadClaims, Func<string, string> downgrade)
    {
        var clock = TestClock.New();
        var save = new Dictionary<string, string> { ["userData"] = """{"stage":12,"name":"가나다"}""", ["heroes"] = "[1,2,3]" };
        string oldSession, me, friend;
        using (var store = database.Open())
        {
            var service = new BackendService(store, TitleConfig.LoadDefault(), clock);
            var login = service.LoginWithCustomId("player", true);
            (oldSession, me) = (login.Session, login.AccountId);
            var other = service.LoginWithCustomId("friend", true);
            friend = other.AccountId;
            service.UpdateUserData(oldSession, save, DataPermission.Public);
            service.AddCurrency(oldSession, "RB", 70);
            service.UpdateStatistics(oldSession, new Dictionary<string, int> { ["stage"] = 12 });
            // In another block of 32 values than 12: its rank needs the counts the oldest schemas lack.
            service.UpdateStatistics(other.Session, new Dictionary<string, int> { ["stage"] = 40 });
            service.AddFriend(oldSession, friend);
            if (hadClaims)
            {
                // Another phone logs in and claims the account before the upgrade.
                var claimer = service.LoginWithCustomId("player", false).Session;
                Assert.Equal(save.Count, service.ClaimUserData(claimer, save, DataPermission.Public));
            }
        }
        oldSession = downgrade(oldSession);

        using (var store = database.Open())
        {
            var service = new BackendService(store, TitleConfig.LoadDefault(), clock);
            Assert.Equal(save, service.GetUserData(oldSession, null));
            Assert.Equal(70, service.GetCurrencies(oldSession).Single(c => c.Code == "RB").Balance);
            // The rank counts, where the old schema had none, are built from the rows.
            var board = service.GetLeaderboardAroundPlayer(oldSession, "stage", 10);
            Assert.Equal([(0, friend, 40), (1, me, 12)], board.Entries.Select(e => (e.Position, e.AccountId, e.Value)));
            Assert.Equal([friend], service.GetFriends(oldSession).Select(f => f.AccountId));
            if (hadClaims)
            {
                // The claim made before the upgrade still holds: the phone it logged out reads, and writes nothing.
                var superseded = Assert.Throws<BackendException>(() => service.UpdateUserData(oldSession, save, DataPermission.Public));
                Assert.Equal(LoginSuperseded, superseded.Error.Code);
            }
            // A token of then that was never issued stays unknown.
            Assert.Equal(InvalidSession, Assert.Throws<BackendException>(() => service.GetUserData(TokenBeforeIds[1..] + "A", null)).Error.Code);
            // A session of before the upgrade gives way to a later login's claim.
            var newSession = service.LoginWithCustomId("player", false).Session;
            Assert.Equal(save.Count, service.ClaimUserData(newSession, save, DataPermission.Public));
            var refused = Assert.Throws<BackendException>(() => service.UpdateUserData(oldSession, save, DataPermission.Public));
            Assert.Equal(LoginSuperseded, refused.Error.Code);
            // A post after the upgrade moves the player ahead, its counts with it.
            service.UpdateStatistics(newSession, new Dictionary<string, int> { ["stage"] = 50 });
            board = service.GetLeaderboardAroundPlayer(newSession, "stage", 10);
            Assert.Equal([(0, me, 50), (1, friend, 40)], board.Entries.Select(e => (e.Position, e.AccountId, e.Value)));
            // The spend ids are kept from now on: a spend sent twice is charged once.
            Assert.Equal(60, service.SubtractCurrency(newSession, "RB", 10, "after-the-upgrade").Balance);
            Assert.Equal(60, service.SubtractCurrency(newSession, "RB", 10, "after-the-upgrade").Balance);
        }
        // And it opens again as current, without a step more.
        using (var again = database.Open())
        {
            var service = new BackendService(again, TitleConfig.LoadDefault(), clock);
            Assert.Equal(save, service.GetUserData(oldSession, null));
            Assert.Equal(60, service.SubtractCurrency(oldSession, "RB", 10, "after-the-upgrade").Balance);
        }
    }
}
