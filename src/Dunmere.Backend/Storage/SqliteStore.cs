using Microsoft.Data.Sqlite;

namespace Dunmere.Backend;

/// <summary>
/// The backend's data in SQLite: one connection, one transaction per backend operation, parameterised
/// SQL only. A file database runs in WAL mode; ":memory:" gives a private database for tests.
/// </summary>
public sealed class SqliteStore : IDisposable
{
    /// <summary>Raised when the tables change; an older program refuses a newer file instead of misreading it.</summary>
    public const int SchemaVersion = 2;

    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();
    private bool _disposed;

    private SqliteStore(string connectionString)
    {
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        Execute("PRAGMA journal_mode = WAL;");
        Execute("PRAGMA synchronous = NORMAL;");
        Migrate();
    }

    public static SqliteStore OpenInMemory() => new("Data Source=:memory:");

    public static SqliteStore OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // No pooling: closing the store must release the file.
        return new SqliteStore(new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString());
    }

    /// <summary>The game's default database: "Dunmere/backend.db" in the user's local data folder.</summary>
    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Dunmere", "backend.db");

    /// <summary>Runs one operation in one transaction; an exception rolls everything back.</summary>
    internal T Run<T>(Func<StoreTransaction, T> operation)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var transaction = _connection.BeginTransaction();
            var result = operation(new StoreTransaction(_connection, transaction));
            transaction.Commit();
            return result;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _connection.Dispose();
        }
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Migrate()
    {
        using var read = _connection.CreateCommand();
        read.CommandText = "PRAGMA user_version;";
        var version = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The backend database has schema version {version}; this program knows up to {SchemaVersion}. Use a newer program.");
        }
        if (version == SchemaVersion)
        {
            return;
        }
        using var transaction = _connection.BeginTransaction();
        using var create = _connection.CreateCommand();
        create.Transaction = transaction;
        if (version < 1)
        {
            // tie = -(post sequence): among equal values the earlier post ranks higher, and both rank
            // columns sort descending, so one index serves row-value range scans.
            create.CommandText = """
                CREATE TABLE accounts (id TEXT PRIMARY KEY, custom_id TEXT NOT NULL UNIQUE, display_name TEXT, created_ms INTEGER NOT NULL);
                CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id), created_ms INTEGER NOT NULL);
                CREATE TABLE user_data (account_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, is_public INTEGER NOT NULL,
                    PRIMARY KEY (account_id, key));
                CREATE TABLE currencies (account_id TEXT NOT NULL, code TEXT NOT NULL, balance INTEGER NOT NULL, anchor_ms INTEGER NOT NULL,
                    PRIMARY KEY (account_id, code));
                CREATE TABLE stat_seasons (name TEXT PRIMARY KEY, version INTEGER NOT NULL, period INTEGER NOT NULL);
                CREATE TABLE statistics (name TEXT NOT NULL, account_id TEXT NOT NULL, value INTEGER NOT NULL, tie INTEGER NOT NULL,
                    PRIMARY KEY (name, account_id));
                CREATE INDEX statistics_rank ON statistics (name, value, tie);
                CREATE TABLE counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
                CREATE TABLE coupons_used (code TEXT PRIMARY KEY, account_id TEXT NOT NULL, used_ms INTEGER NOT NULL);
                CREATE TABLE friends (account_id TEXT NOT NULL, friend_id TEXT NOT NULL, PRIMARY KEY (account_id, friend_id));
                """;
            create.ExecuteNonQuery();
        }
        // Version 2: logins are numbered and a session can claim its account, after which the writes of
        // earlier logins are refused. Sessions from before keep 0: earlier than any later login, unclaimed.
        create.CommandText = """
            ALTER TABLE sessions ADD COLUMN login_seq INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE sessions ADD COLUMN claimed INTEGER NOT NULL DEFAULT 0;
            CREATE INDEX sessions_by_login ON sessions (account_id, login_seq);
            PRAGMA user_version = 2;
            """;
        create.ExecuteNonQuery();
        transaction.Commit();
    }
}
