using Dunmere.Backend.Testing;
using Microsoft.Data.Sqlite;
using Npgsql;
using static Dunmere.Backend.BackendErrorCodes;

namespace Dunmere.Backend.Tests;

/// <summary>A database of every older schema opens on the current program, step by step, with its data whole.</summary>
public class SchemaUpgradeTests
{
    // What each older schema lacked, undone on a current database of the same store.
    private const string SqliteVersion3 = "DELETE FROM rank_counts WHERE level = 6; PRAGMA user_version = 3;";
    private const string SqliteVersion2 = "DROP TABLE rank_counts; PRAGMA user_version = 2;";
    private const string SqliteVersion1 =
        "DROP TABLE rank_counts; DROP INDEX sessions_by_login; ALTER TABLE sessions DROP COLUMN login_seq; ALTER TABLE sessions DROP COLUMN claimed; PRAGMA user_version = 1;";
    private const string PostgresVersion3 =
        "DELETE FROM rank_counts WHERE level = 6; DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (3);";
    private const string PostgresVersion2 =
        "DELETE FROM rank_counts WHERE level = 6; " +
        "DROP INDEX sessions_by_login; ALTER TABLE sessions DROP COLUMN login_seq; ALTER TABLE sessions DROP COLUMN claimed; DROP SEQUENCE login; " +
        "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (2);";

    [Theory]
    [InlineData(SqliteVersion1)]
    [InlineData(SqliteVersion2)]
    [InlineData(SqliteVersion3)]
    public void An_older_sqlite_database_opens_with_its_data_whole(string downgrade)
    {
        using var database = TestDatabase.SqliteFile();
        UpgradeKeepsEverything(database, () =>
        {
            using var connection = new SqliteConnection($"Data Source={database.SqliteFilePath};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = downgrade;
            command.ExecuteNonQuery();
        });
    }

    public static IEnumerable<string> PostgresDowngrades() => [nameof(PostgresVersion2), nameof(PostgresVersion3)];

    [Theory]
    [PostgresData(nameof(PostgresDowngrades))]
    public void An_older_postgres_database_opens_with_its_data_whole(string version)
    {
        using var database = TestDatabase.Postgres();
        UpgradeKeepsEverything(database, () =>
        {
            using var connection = new NpgsqlConnection(database.PostgresConnectionString);
            connection.Open();
            using var command = new NpgsqlCommand(version == nameof(PostgresVersion2) ? PostgresVersion2 : PostgresVersion3, connection);
            command.ExecuteNonQuery();
        });
    }

    private static void UpgradeKeepsEverything(TestDatabase database, Action downgrade)
    {
        var clock = new ManualTimeProvider();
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
        }
        downgrade();

        using (var store = database.Open())
        {
            var service = new BackendService(store, TitleConfig.LoadDefault(), clock);
            Assert.Equal(save, service.GetUserData(oldSession, null));
            Assert.Equal(70, service.GetCurrencies(oldSession).Single(c => c.Code == "RB").Balance);
            // The rank counts, where the old schema had none, are built from the rows.
            var board = service.GetLeaderboardAroundPlayer(oldSession, "stage", 10);
            Assert.Equal([(0, friend, 40), (1, me, 12)], board.Entries.Select(e => (e.Position, e.AccountId, e.Value)));
            Assert.Equal([friend], service.GetFriends(oldSession).Select(f => f.AccountId));
            // A session of before the upgrade gives way to a later login's claim.
            var newSession = service.LoginWithCustomId("player", false).Session;
            Assert.Equal(save.Count, service.ClaimUserData(newSession, save, DataPermission.Public));
            var refused = Assert.Throws<BackendException>(() => service.UpdateUserData(oldSession, save, DataPermission.Public));
            Assert.Equal(LoginSuperseded, refused.Error.Code);
        }
        // And it opens again as current, without a step more.
        using (var again = database.Open())
        {
            Assert.Equal(save, new BackendService(again, TitleConfig.LoadDefault(), clock).GetUserData(oldSession, null));
        }
    }
}
