using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Dunmere.Backend;

/// <summary>What differs between the stores' SQL; everything else is written once in <see cref="StoreTransaction"/>.</summary>
internal sealed class StoreDialect
{
    /// <summary>Whether <c>FOR UPDATE</c>/<c>FOR SHARE</c> exist; SQLite has one writer at a time and needs none.</summary>
    public required bool RowLocks { get; init; }

    /// <summary>The column that keeps friends in the order they were added.</summary>
    public required string FriendOrder { get; init; }

    /// <summary>
    /// Whether statements that go together are sent as one command. On PostgreSQL each command is a
    /// round trip; on SQLite none is, and joined texts would be many (one per set of emptied counts),
    /// each prepared on its own.
    /// </summary>
    public required bool JoinStatements { get; init; }

    /// <summary>
    /// What counts up the counter named by @c ("stat_post" orders equal values, "login" orders logins):
    /// statements run first (or none), then <see cref="NumberSql"/>, an expression of its new number.
    /// </summary>
    public required string CountUpSql { get; init; }

    public required string NumberSql { get; init; }

    /// <summary>What follows an INSERT so that the command answers the new row's id.</summary>
    public required string InsertedIdSql { get; init; }

    /// <summary>
    /// Whether commands wait for the database without a thread (PostgreSQL: each is a round trip);
    /// SQLite's run in place, and every operation of its store completes before it returns.
    /// </summary>
    public bool Asynchronous { get; init; }

    /// <summary>
    /// Into how many rows each count of the coarse levels is split (see <see cref="RankCounts.Striped"/>).
    /// With several writers at once, each post's count changes would otherwise wait on the same few
    /// rows' locks until the post commits; a post changes the rows of its connection's stripe, and a
    /// rank sums them all. A block's stripes sit side by side in k2 (block × stripes + stripe), so a
    /// rank reads each level as one range of the key.
    /// </summary>
    public int CountStripes { get; init; } = 1;

    /// <summary>
    /// <see cref="CountStripes"/> for the values in blocks of 32 alone: they have many blocks, so two
    /// posts at once meet on one less often, and a rank reads up to 32 of them, each stripe a row.
    /// </summary>
    public int SmallBlockStripes { get; init; } = 1;

    /// <summary>Into how many stripes the counts of <paramref name="level"/> are split (1: none).</summary>
    public int StripesAt(int level) => !RankCounts.Striped(level) ? 1 : level == RankCounts.SmallBlocks ? SmallBlockStripes : CountStripes;

    /// <summary>
    /// Whether a transaction's COMMIT may travel in its last command (PostgreSQL: one round trip
    /// fewer, and the rows that command locks are held for one round trip instead of two).
    /// </summary>
    public bool CommitInCommand { get; init; }

    /// <summary>
    /// Whether a post records its move in <c>rank_moves</c> instead of changing the counts, and the
    /// database folds the pending moves into the counts from time to time (PostgreSQL, see
    /// PostgresStore.FoldFunction); a rank adds the pending moves to the counts, and levels 1 and 2
    /// are kept only for crowded values (see <see cref="RankCounts"/>).
    /// </summary>
    public bool PendingMoves { get; init; }

    /// <summary>Whether commands go as batches of statements with numbered parameters (see <see cref="StoreCommand"/>).</summary>
    public bool NumberedParameters { get; init; }

    public string CountAheadSql => field ??= StoreTransaction.CountAheadSqlOf(this);

    // Statements built from the parts above: once per kind of store, not on every call.
    public string NextNumberSql => field ??= CountUpSql + "SELECT " + NumberSql;

    public string InsertSessionSql => field ??= StoreTransaction.InsertSessionSql(this);
}

/// <summary>
/// The SQL of one backend operation, all inside the store's open transaction. Values only ever
/// travel as parameters. In a read transaction, <see cref="RequireWrite"/> sends the operation
/// back to run as a write.
/// </summary>
/// <param name="begin">
/// The isolation of a transaction begun when its first command goes (where <paramref name="transaction"/> is null):
/// an operation whose first command carries the commit then sends it alone, and the database runs
/// that command's statements as one transaction of their own, without a BEGIN and a COMMIT to answer.
/// </param>
internal sealed class StoreTransaction(DbConnection connection, DbTransaction? transaction, StoreDialect dialect, bool writable,
    SqliteStatements? statements = null, bool commitsEarly = false, int stripe = 0, IsolationLevel? begin = null) : IAsyncDisposable
{
    internal readonly record struct StoredCurrency(long Balance, long AnchorMs);

    internal readonly record struct StoredSeason(int Version, long Period);

    /// <summary>A spend applied under its id: what it took and the balance it left.</summary>
    internal readonly record struct StoredSpend(string Code, long Amount, StoredCurrency Left);

    internal readonly record struct StoredScore(int Value, long Tie);

    /// <summary>Thrown by <see cref="RequireWrite"/> in a read transaction; the store runs the operation again as a write.</summary>
    internal sealed class NeedsWriteException : Exception
    {
        public NeedsWriteException() : base("This operation must run as a write.") { }
    }

    /// <summary>Thrown by an operation that ended its transaction early and must run again the long way (<see cref="CommitsEarly"/> false).</summary>
    internal sealed class RunAgainException : Exception
    {
        public RunAgainException() : base("This operation must run again in a transaction of its own.") { }
    }

    /// <summary>
    /// Whether this attempt may end its transaction in a command (<see cref="CommitWithNext"/>): on a
    /// store whose commit is a round trip of its own, and not when the operation runs again after one.
    /// </summary>
    public bool CommitsEarly => commitsEarly && dialect.CommitInCommand;

    /// <summary>Whether a command carrying the commit has been sent: from then on the transaction may have landed.</summary>
    public bool Committing { get; private set; }

    // The next command carries the commit; a write whose answer nobody needs waits for the next command or the commit.
    private bool commitWithNext;
    private (string Sql, (string Name, object Value)[] Parameters)? later;

    /// <summary>
    /// The operation's next command is its last: it carries the commit (where <see cref="CommitsEarly"/>).
    /// Whatever the operation does after it must not touch the store.
    /// </summary>
    public void CommitWithNext()
    {
        if (CommitsEarly && later is null)
        {
            commitWithNext = true;
        }
    }

    /// <summary>Ends the transaction: with the write held back, if any, in one command; nothing when a command carried the commit.</summary>
    internal async ValueTask CommitAsync()
    {
        if (Committing)
        {
            return;
        }
        if (later is { } last && dialect.CommitInCommand)
        {
            later = null;
            Committing = true;
            await using var command = Command(last.Sql, last.Parameters, commit: CommitGoesAlong);
            await NonQuery(command);
            return;
        }
        await Flush();
        Committing = true;
        if (transaction is not null)
        {
            await transaction.CommitAsync();
        }
    }

    /// <summary>Rolls back a transaction begun here and not committed.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Began)
        {
            await transaction!.DisposeAsync();
        }
    }

    /// <summary>Whether this began a transaction of its own on the database (see the constructor's <c>begin</c>).</summary>
    public bool Began => begin is not null && transaction is not null;

    // Whether the command that ends the transaction carries a COMMIT: not when nothing went before it.
    private bool CommitGoesAlong => transaction is not null || begin is null;

    private async ValueTask Begin()
    {
        if (transaction is null && begin is { } isolation)
        {
            transaction = await connection.BeginTransactionAsync(isolation);
        }
    }

    private const string EntryColumns = "s.account_id, a.display_name, s.value FROM statistics s JOIN accounts a ON a.id = s.account_id";

    public void RequireWrite()
    {
        if (!writable)
        {
            throw new NeedsWriteException();
        }
    }

    // Row locks, taken only where the store has them and only in a write.
    private string ForUpdate => dialect.RowLocks && writable ? " FOR UPDATE" : "";

    private string ForShare => dialect.RowLocks && writable ? " FOR SHARE" : "";

    // Accounts and sessions

    public async ValueTask<string?> FindAccountByCustomId(string customId) =>
        await Scalar("SELECT id FROM accounts WHERE custom_id = @c", ("@c", customId)) as string;

    public async ValueTask<bool> AccountExists(string accountId) =>
        await Scalar("SELECT 1 FROM accounts WHERE id = @id", ("@id", accountId)) is not null;

    public ValueTask<int> InsertAccount(string accountId, string customId, long nowMs) =>
        Execute("INSERT INTO accounts (id, custom_id, created_ms) VALUES (@id, @c, @t)", ("@id", accountId), ("@c", customId), ("@t", nowMs));

    public async ValueTask<string?> GetDisplayName(string accountId) =>
        await Scalar("SELECT display_name FROM accounts WHERE id = @id", ("@id", accountId)) as string;

    public ValueTask<int> SetDisplayName(string accountId, string name) =>
        Execute("UPDATE accounts SET display_name = @n WHERE id = @id", ("@n", name), ("@id", accountId));

    /// <summary>
    /// Locks both accounts' rows, in id order so two servers locking the same pair cannot deadlock:
    /// a friendship change then sees every change to either list committed before it.
    /// </summary>
    public async ValueTask LockAccounts(string first, string second)
    {
        if (!dialect.RowLocks)
        {
            return;
        }
        await Execute("SELECT id FROM accounts WHERE id IN (@a, @b) ORDER BY id FOR UPDATE", ("@a", first), ("@b", second));
    }

    /// <summary>
    /// Stores a session under the next login number, which is also its id: logins keep the order the
    /// backend took them in, and a group's new sessions go to the end of the table, not each to a leaf
    /// of an index of hashes. Forgets the account's sessions older than its newest <paramref name="keep"/>
    /// logins (in the same command as the number: one round trip), so the table holds a few rows per
    /// account instead of one per login ever made. A forgotten session is refused as unknown; every
    /// later claim stays, so what a kept session may write is unchanged. Answers the new session's id.
    /// </summary>
    public async ValueTask<long> InsertSession(string secretHash, string accountId, long nowMs, int keep) =>
        Convert.ToInt64(await Scalar(dialect.InsertSessionSql, ("@h", secretHash), ("@id", accountId), ("@t", nowMs), ("@c", "login"), ("@k", keep)),
            CultureInfo.InvariantCulture);

    internal static string InsertSessionSql(StoreDialect dialect) => dialect.CountUpSql +
        "INSERT INTO sessions (id, token_hash, account_id, created_ms, login_seq) " +
        $"SELECT n, @h, @id, @t, n FROM (SELECT {dialect.NumberSql} AS n) AS next{dialect.InsertedIdSql}; " +
        "DELETE FROM sessions WHERE account_id = @id AND login_seq <= " +
        "(SELECT login_seq FROM sessions WHERE account_id = @id ORDER BY login_seq DESC LIMIT 1 OFFSET @k)";

    internal readonly record struct StoredSession(long Id, string AccountId, string Hash);

    /// <summary>
    /// <see cref="InsertSession"/> for the account of <paramref name="customId"/>, found in the same
    /// statement: a login of an existing account in one command. Null when no account has the id
    /// (nothing is written then).
    /// </summary>
    public async ValueTask<StoredSession?> InsertSessionOf(string customId, string secretHash, long nowMs, int keep)
    {
        await using var rows = await Query(InsertSessionOfSql, ("@c", customId), ("@h", secretHash), ("@t", nowMs), ("@k", keep));
        return await rows.Read() ? new StoredSession(rows.GetInt64(0), rows.GetString(1), secretHash) : null;
    }

    private const string AccountOfCustomId = "(SELECT id FROM accounts WHERE custom_id = @c)";

    internal const string InsertSessionOfSql =
        "INSERT INTO sessions (id, token_hash, account_id, created_ms, login_seq) " +
        "SELECT next.n, @h, a.id, @t, next.n FROM accounts a CROSS JOIN (SELECT nextval('login') AS n) AS next WHERE a.custom_id = @c RETURNING id, account_id; " +
        $"DELETE FROM sessions WHERE account_id = {AccountOfCustomId} AND login_seq <= " +
        $"(SELECT login_seq FROM sessions WHERE account_id = {AccountOfCustomId} ORDER BY login_seq DESC LIMIT 1 OFFSET @k)";

    /// <summary>
    /// <see cref="FindSession"/> with the session's account's score in <paramref name="name"/> and its
    /// display name, read in one round trip where statements go together. The caller checks the hash
    /// before it uses the rest.
    /// </summary>
    public async ValueTask<(StoredSession? Session, StoredScore? Score, string? DisplayName)> FindSessionWithScore(long id, string name)
    {
        if (!dialect.JoinStatements)
        {
            if (await FindSession(id) is not { } found)
            {
                return (null, null, null);
            }
            var (score, displayName) = await GetScoreAndName(name, found.AccountId);
            return (found, score, displayName);
        }
        await using var command = await Uncached(FindSessionWithScoreSql, ("@s", id), ("@n", name));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return (null, null, null);
        }
        var session = new StoredSession(id, reader.GetString(0), reader.GetString(1));
        StoredScore? stored = reader.IsDBNull(2) ? null : new StoredScore(reader.GetInt32(2), reader.GetInt64(3));
        var shown = reader.IsDBNull(4) ? null : reader.GetString(4);
        return (session, stored, shown);
    }

    // One statement, not one for each table: each statement costs the database about as much as its rows.
    private const string FindSessionWithScoreSql = "SELECT s.account_id, s.token_hash, st.value, st.tie, a.display_name FROM sessions s " +
        "LEFT JOIN statistics st ON st.name = @n AND st.account_id = s.account_id LEFT JOIN accounts a ON a.id = s.account_id WHERE s.id = @s";

    /// <summary>The session of this id with the hash of its secret, which the caller compares.</summary>
    public async ValueTask<StoredSession?> FindSession(long id)
    {
        await using var rows = await Query("SELECT account_id, token_hash FROM sessions WHERE id = @n", ("@n", id));
        return await rows.Read() ? new StoredSession(id, rows.GetString(0), rows.GetString(1)) : null;
    }

    /// <summary>A session from before sessions had ids in their tokens (kept with ids below 0), by the hash of its whole token.</summary>
    public async ValueTask<StoredSession?> FindSessionBeforeIds(string tokenHash)
    {
        await using var rows = await Query("SELECT id, account_id FROM sessions WHERE token_hash = @h AND id < 0", ("@h", tokenHash));
        return await rows.Read() ? new StoredSession(rows.GetInt64(0), rows.GetString(1), tokenHash) : null;
    }

    /// <summary>How many sessions the account has (tests).</summary>
    public async ValueTask<int> CountSessions(string accountId) =>
        Convert.ToInt32(await Scalar("SELECT COUNT(*) FROM sessions WHERE account_id = @id", ("@id", accountId)), CultureInfo.InvariantCulture);

    /// <summary>Whether a session of the account from a later login than this one has claimed the account.</summary>
    public async ValueTask<bool> HasLaterClaim(long sessionId, string accountId) =>
        await Scalar("SELECT 1 FROM sessions WHERE account_id = @id AND claimed = 1 AND login_seq > (SELECT login_seq FROM sessions WHERE id = @n) LIMIT 1",
            ("@id", accountId), ("@n", sessionId)) is not null;

    /// <summary><see cref="HasLaterClaim(long, string)"/>, not counting the claim of the session <paramref name="except"/>.</summary>
    public async ValueTask<bool> HasLaterClaim(long sessionId, string accountId, long except) =>
        await Scalar("SELECT 1 FROM sessions WHERE account_id = @id AND claimed = 1 AND id <> @x AND login_seq > (SELECT login_seq FROM sessions WHERE id = @n) LIMIT 1",
            ("@id", accountId), ("@n", sessionId), ("@x", except)) is not null;

    public ValueTask<int> MarkClaim(long sessionId) => Execute("UPDATE sessions SET claimed = 1 WHERE id = @n", ("@n", sessionId));

    /// <summary>Locks one account's row, shared (its data writes) or exclusive (a claim on it).</summary>
    public async ValueTask LockAccount(string accountId, bool exclusive)
    {
        if (dialect.RowLocks)
        {
            await Execute("SELECT id FROM accounts WHERE id = @id" + (exclusive ? ForUpdate : ForShare), ("@id", accountId));
        }
    }

    // Player data

    public async ValueTask<Dictionary<string, string>> GetData(string accountId, IReadOnlyList<string>? keys, bool publicOnly)
    {
        var data = new Dictionary<string, string>();
        var filter = publicOnly ? " AND is_public = 1" : "";
        if (keys is null)
        {
            await using var all = await Uncached($"SELECT key, value FROM user_data WHERE account_id = @id{filter}", ("@id", accountId));
            await ReadPairs(all, data);
            return data;
        }
        foreach (var chunk in keys.Chunk(RowsPerStatement))
        {
            await using var some = await Uncached($"SELECT key, value FROM user_data WHERE account_id = @id AND key IN ({KeyList(chunk.Length)}){filter}",
                [("@id", accountId), .. KeyParameters(chunk)]);
            await ReadPairs(some, data);
        }
        return data;
    }

    // Keys and values of one call go in one statement (on PostgreSQL each statement is a round trip),
    // in statements of at most this many rows however large the limits are set.
    private const int RowsPerStatement = 200;

    private static string KeyList(int count) => NumberedList(count, i => $"@k{i}");

    // Items 0 to count - 1 joined by commas: parameter lists and VALUES rows with numbered parameters.
    private static string NumberedList(int count, Func<int, string> item) => string.Join(", ", Enumerable.Range(0, count).Select(item));

    private static IEnumerable<(string Name, object Value)> KeyParameters(IEnumerable<string> keys) =>
        keys.Select((k, i) => ($"@k{i}", (object)k));

    public async ValueTask PutData(string accountId, IReadOnlyDictionary<string, string> data, bool isPublic)
    {
        // A dictionary's keys are distinct, so no row is upserted twice in one statement.
        foreach (var chunk in data.Chunk(RowsPerStatement))
        {
            var rows = NumberedList(chunk.Length, i => $"(@id, @k{i}, @v{i}, @p)");
            await using var command = await Uncached(
                $"INSERT INTO user_data (account_id, key, value, is_public) VALUES {rows} " +
                "ON CONFLICT (account_id, key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public",
                [("@id", accountId), ("@p", isPublic ? 1 : 0), .. KeyParameters(chunk.Select(p => p.Key)),
                    .. chunk.Select((p, i) => ($"@v{i}", (object)p.Value))]);
            await NonQuery(command);
        }
    }

    public async ValueTask<int> RemoveData(string accountId, IReadOnlyList<string> keys)
    {
        var removed = 0;
        foreach (var chunk in keys.Chunk(RowsPerStatement))
        {
            await using var command = await Uncached($"DELETE FROM user_data WHERE account_id = @id AND key IN ({KeyList(chunk.Length)})",
                [("@id", accountId), .. KeyParameters(chunk)]);
            removed += await NonQuery(command);
        }
        return removed;
    }

    // Currencies

    /// <summary>In a write, the row stays locked until the end of the transaction, so a spend's check and change see no other spend between them.</summary>
    public async ValueTask<StoredCurrency?> GetCurrency(string accountId, string code)
    {
        await using var reader = await Query("SELECT balance, anchor_ms FROM currencies WHERE account_id = @id AND code = @c" + ForUpdate,
            ("@id", accountId), ("@c", code));
        return await reader.Read() ? new StoredCurrency(reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    public ValueTask<int> PutCurrency(string accountId, string code, StoredCurrency currency) =>
        Execute("INSERT INTO currencies (account_id, code, balance, anchor_ms) VALUES (@id, @c, @b, @a) " +
            "ON CONFLICT (account_id, code) DO UPDATE SET balance = excluded.balance, anchor_ms = excluded.anchor_ms",
            ("@id", accountId), ("@c", code), ("@b", currency.Balance), ("@a", currency.AnchorMs));

    /// <summary>Creates the row unless another transaction already did; a concurrent creator's row wins.</summary>
    public ValueTask<int> AddCurrencyIfMissing(string accountId, string code, StoredCurrency currency) =>
        Execute("INSERT INTO currencies (account_id, code, balance, anchor_ms) VALUES (@id, @c, @b, @a) ON CONFLICT (account_id, code) DO NOTHING",
            ("@id", accountId), ("@c", code), ("@b", currency.Balance), ("@a", currency.AnchorMs));

    /// <summary>The spend applied under this id of the account, while it is remembered.</summary>
    public async ValueTask<StoredSpend?> GetSpend(string accountId, string spendId)
    {
        await using var reader = await Query("SELECT code, amount, balance, anchor_ms FROM spends WHERE account_id = @id AND spend_id = @s",
            ("@id", accountId), ("@s", spendId));
        return await reader.Read() ? new StoredSpend(reader.GetString(0), reader.GetInt64(1), new(reader.GetInt64(2), reader.GetInt64(3))) : null;
    }

    /// <summary>Remembers a spend under its id, numbered after the account's others; forgets those older than its newest <paramref name="kept"/>.</summary>
    public async ValueTask AddSpend(string accountId, string spendId, StoredSpend spend, int kept)
    {
        await Execute("INSERT INTO spends (account_id, spend_id, seq, code, amount, balance, anchor_ms) " +
            "VALUES (@id, @s, COALESCE((SELECT MAX(seq) FROM spends WHERE account_id = @id), 0) + 1, @c, @n, @b, @a)",
            ("@id", accountId), ("@s", spendId), ("@c", spend.Code), ("@n", spend.Amount), ("@b", spend.Left.Balance), ("@a", spend.Left.AnchorMs));
        await Execute("DELETE FROM spends WHERE account_id = @id AND seq <= (SELECT MAX(seq) FROM spends WHERE account_id = @id) - @k",
            ("@id", accountId), ("@k", (long)kept));
    }

    // Statistics

    /// <summary>In a write, a shared lock: posts go on side by side, while a roll-over (<see cref="LockSeason"/>) waits for them and they for it.</summary>
    public ValueTask<StoredSeason?> GetSeason(string name) => ReadSeason(name, ForShare);

    /// <summary>The season row locked for a roll-over.</summary>
    public ValueTask<StoredSeason?> LockSeason(string name) => ReadSeason(name, ForUpdate);

    private async ValueTask<StoredSeason?> ReadSeason(string name, string lockClause)
    {
        await using var reader = await Query("SELECT version, period FROM stat_seasons WHERE name = @n" + lockClause, ("@n", name));
        return await reader.Read() ? new StoredSeason(reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    public ValueTask<int> PutSeason(string name, StoredSeason season) =>
        Execute("INSERT INTO stat_seasons (name, version, period) VALUES (@n, @v, @p) " +
            "ON CONFLICT (name) DO UPDATE SET version = excluded.version, period = excluded.period",
            ("@n", name), ("@v", season.Version), ("@p", season.Period));

    public async ValueTask ClearStatistic(string name)
    {
        if (dialect.PendingMoves)
        {
            // After any fold of the statistic running now, and before the next.
            await Execute(FoldLockSql, ("@n", name));
            await Execute("DELETE FROM rank_moves WHERE name = @n", ("@n", name));
        }
        await Execute("DELETE FROM statistics WHERE name = @n", ("@n", name));
        await Execute("DELETE FROM rank_counts WHERE name = @n", ("@n", name));
    }

    /// <summary>The lock a fold of the statistic @n holds (PostgreSQL's pending moves): one fold of a statistic at a time.</summary>
    internal static string FoldLockSql => $"SELECT pg_advisory_xact_lock({FoldLockKey("@n")})";

    /// <summary>
    /// The fold lock's key for the statistic named by the SQL <paramref name="name"/>: the moves
    /// table's own id and the statistic's hash. Advisory locks are the whole database's, and the
    /// table's id keeps the folds of two schemas in one database apart.
    /// </summary>
    internal static string FoldLockKey(string name) => $"CAST(CAST(CAST('rank_moves' AS regclass) AS oid) AS INTEGER), hashtext({name})";

    /// <summary>Folds the statistic's pending moves into its counts now (PostgreSQL; posts do it from time to time). Answers how many it folded.</summary>
    public async ValueTask<int> FoldRankMoves(string name) =>
        Convert.ToInt32(await Scalar("SELECT fold_rank_moves(@n)", ("@n", name)), CultureInfo.InvariantCulture);

    /// <summary>How many moves of the statistic wait to be folded (tests).</summary>
    public async ValueTask<int> CountPendingMoves(string name) =>
        Convert.ToInt32(await Scalar("SELECT COUNT(*) FROM rank_moves WHERE name = @n", ("@n", name)), CultureInfo.InvariantCulture);

    /// <summary>The next post number: later posts get larger numbers, so equal values keep their posting order.</summary>
    public ValueTask<long> NextPost() => NextNumber("stat_post");

    private async ValueTask<long> NextNumber(string counter) => Convert.ToInt64(await Scalar(dialect.NextNumberSql, ("@c", counter)), CultureInfo.InvariantCulture);

    /// <summary>
    /// Sets a value and keeps the rank counts in step in the same transaction. The tie breaker
    /// moves only when the value changes, so re-posting keeps the place among equals.
    /// </summary>
    public async ValueTask PutScore(string name, string accountId, int value, long tie)
    {
        // Insert first: of two first posts at once, the second waits here and then finds the row.
        var inserted = await Execute("INSERT INTO statistics (name, account_id, value, tie) VALUES (@n, @id, @v, @t) ON CONFLICT (name, account_id) DO NOTHING",
            ("@n", name), ("@id", accountId), ("@v", value), ("@t", tie)) == 1;
        if (inserted)
        {
            await ChangeCounts(name, null, new StoredScore(value, tie));
            return;
        }
        var old = (await GetScore(name, accountId, ForUpdate))!.Value;
        if (old.Value == value)
        {
            return;
        }
        await ChangeCounts(name, old, new StoredScore(value, tie), "UPDATE statistics SET value = @v, tie = @t WHERE name = @n AND account_id = @id;",
            ("@id", accountId), ("@v", value), ("@t", tie));
    }

    /// <summary>
    /// <see cref="PutScore"/> under the next post number. Where statements go together, the number,
    /// the insert and the lock of the row already there are one round trip instead of three.
    /// </summary>
    public async ValueTask PostScore(string name, string accountId, int value)
    {
        if (!dialect.JoinStatements)
        {
            await PutScore(name, accountId, value, -await NextPost());
            return;
        }
        long tie;
        bool inserted;
        StoredScore old;
        await using (var command = await Uncached(PostScoreSql, ("@n", name), ("@id", accountId), ("@v", value)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            await reader.ReadAsync();
            tie = -reader.GetInt64(0);
            await reader.NextResultAsync();
            inserted = await reader.ReadAsync();
            await reader.NextResultAsync();
            await reader.ReadAsync();
            old = new StoredScore(reader.GetInt32(0), reader.GetInt64(1));
        }
        if (inserted)
        {
            await ChangeCounts(name, null, new StoredScore(value, tie));
            return;
        }
        if (old.Value == value)
        {
            return;
        }
        await ChangeCounts(name, old, new StoredScore(value, tie), "UPDATE statistics SET value = @v, tie = @t WHERE name = @n AND account_id = @id;",
            ("@id", accountId), ("@v", value), ("@t", tie));
    }

    /// <summary>
    /// <see cref="PostScore"/> of one score for the session of this id and secret's hash, checked
    /// first, as one command that is the whole transaction (PostgreSQL: see PostgresStore.PostScoreFunction).
    /// <paramref name="period"/> is the season the clock is in, null for a statistic that does not
    /// reset. Answers the season's version; null for an unknown session and -1 for a season to look
    /// at the long way, with nothing written.
    /// </summary>
    public async ValueTask<int?> PostScoreInOne(long sessionId, string secretHash, string name, int value, int? period) =>
        await Scalar("SELECT post_score(@s, @h, @n, @v, CAST(@p AS BIGINT))",
            ("@s", sessionId), ("@h", secretHash), ("@n", name), ("@v", value), ("@p", period is { } p ? (long)p : DBNull.Value)) is { } version
            ? Convert.ToInt32(version, CultureInfo.InvariantCulture)
            : null;

    // As NextPost and PutScore's first two statements; the row read last is the one there before, or the one just inserted.
    private const string PostScoreSql = "SELECT nextval('stat_post'); " +
        "INSERT INTO statistics (name, account_id, value, tie) VALUES (@n, @id, @v, -currval('stat_post')) ON CONFLICT (name, account_id) DO NOTHING RETURNING 1; " +
        "SELECT value, tie FROM statistics WHERE name = @n AND account_id = @id FOR UPDATE";

    public ValueTask<StoredScore?> GetScore(string name, string accountId) => GetScore(name, accountId, "");

    /// <summary>The score of an account with its display name: one round trip where statements go together.</summary>
    public async ValueTask<(StoredScore? Score, string? DisplayName)> GetScoreAndName(string name, string accountId)
    {
        if (!dialect.JoinStatements)
        {
            return (await GetScore(name, accountId), await GetDisplayName(accountId));
        }
        await using var command = await Uncached("SELECT value, tie FROM statistics WHERE name = @n AND account_id = @id; SELECT display_name FROM accounts WHERE id = @id",
            ("@n", name), ("@id", accountId));
        await using var reader = await command.ExecuteReaderAsync();
        StoredScore? score = await reader.ReadAsync() ? new StoredScore(reader.GetInt32(0), reader.GetInt64(1)) : null;
        await reader.NextResultAsync();
        var displayName = await reader.ReadAsync() && !reader.IsDBNull(0) ? reader.GetString(0) : null;
        return (score, displayName);
    }

    /// <summary>
    /// The rank of <paramref name="score"/> and the rows around it for a page of <paramref name="others"/>
    /// more: half of them ahead (nearest first), the rest behind, more ahead when the end behind is near.
    /// Only the rows shown are read where each statement is cheap; where each is a round trip, the
    /// rank and both sides (each up to the whole page) are read in one and cut to the same rows.
    /// </summary>
    public async ValueTask<(int Position, List<LeaderboardEntry> Ahead, List<LeaderboardEntry> Behind)> Around(string name, StoredScore score, int others)
    {
        if (!dialect.JoinStatements)
        {
            var position = await CountAhead(name, score);
            var ahead = await Ahead(name, score, position, others / 2);
            var behind = await Behind(name, score, position, others - ahead.Count);
            if (ahead.Count == others / 2 && ahead.Count + behind.Count < others)
            {
                ahead = await Ahead(name, score, position, others - behind.Count);
            }
            return (position, ahead, behind);
        }
        var parameters = CountAheadParameters(dialect, name, score);
        await using var command = await Uncached(dialect.CountAheadSql + "; " + AheadSql + "; " + BehindSql,
            [.. parameters, ("@v", score.Value), ("@t", score.Tie), ("@c", others)]);
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        var at = Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture);
        await reader.NextResultAsync();
        var allAhead = await ReadEntries(reader, at - 1, -1);
        await reader.NextResultAsync();
        var allBehind = await ReadEntries(reader, at + 1, 1);
        var shownAhead = Math.Min(allAhead.Count, others / 2);
        var shownBehind = Math.Min(allBehind.Count, others - shownAhead);
        if (shownAhead == others / 2 && shownAhead + shownBehind < others)
        {
            shownAhead = Math.Min(allAhead.Count, others - shownBehind);
        }
        return (at, allAhead[..shownAhead], allBehind[..shownBehind]);
    }

    private static async ValueTask<List<LeaderboardEntry>> ReadEntries(DbDataReader reader, int firstPosition, int step)
    {
        var entries = new List<LeaderboardEntry>();
        var position = firstPosition;
        while (await reader.ReadAsync())
        {
            entries.Add(new LeaderboardEntry(position, reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt32(2)));
            position += step;
        }
        return entries;
    }

    private async ValueTask<StoredScore?> GetScore(string name, string accountId, string lockClause)
    {
        await using var reader = await Query("SELECT value, tie FROM statistics WHERE name = @n AND account_id = @id" + lockClause,
            ("@n", name), ("@id", accountId));
        return await reader.Read() ? new StoredScore(reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    /// <summary>How many rows rank ahead of <paramref name="score"/>, read from <see cref="RankCounts"/> in bounded time.</summary>
    public async ValueTask<int> CountAhead(string name, StoredScore score) =>
        Convert.ToInt32(await Scalar(dialect.CountAheadSql, CountAheadParameters(dialect, name, score)), CultureInfo.InvariantCulture);

    private static (string Name, object Value)[] CountAheadParameters(StoreDialect dialect, string name, StoredScore score)
    {
        var parts = RankCounts.AheadParts(score);
        var parameters = new (string Name, object Value)[1 + (3 * parts.Length)];
        parameters[0] = ("@n", name);
        for (var i = 0; i < parts.Length; i++)
        {
            var (after, through) = (parts[i].After, parts[i].Through);
            if (dialect.StripesAt(parts[i].Level) is var stripes and > 1)
            {
                // Blocks (after, through] are their stripes' keys from after's last stripe to through's last.
                (after, through) = (LastStripe(stripes, after), through == long.MaxValue ? long.MaxValue : LastStripe(stripes, through));
            }
            parameters[1 + (3 * i)] = (Numbered.K[i], parts[i].Key1);
            parameters[2 + (3 * i)] = (Numbered.A[i], after);
            parameters[3 + (3 * i)] = (Numbered.B[i], through);
        }
        return parameters;
    }

    // A striped level's block's stripes: k2 = block × stripes + stripe.
    private static long StripeKey(int stripes, long block, long stripe) => (block * stripes) + stripe;

    private static long LastStripe(int stripes, long block) => StripeKey(stripes, block, stripes - 1);

    // The parts' shape never changes (level 0 from the rows, then one part per level), so the rank's
    // statement is one text, written once and prepared once per connection.
    internal static string CountAheadSqlOf(StoreDialect dialect) => "SELECT " + string.Join(" + ", RankCounts.AheadParts(new StoredScore(0, 0)).Select((p, i) =>
        p.Level == 0
            ? $"(SELECT COUNT(*) FROM statistics WHERE name = @n AND value = @k{i} AND tie > @a{i} AND tie <= " +
                (dialect.PendingMoves ? $"(SELECT CASE WHEN {CrowdedSql} THEN @b{i} ELSE {long.MaxValue} END))" : $"@b{i})")
            : $"(SELECT COALESCE(SUM(n), 0) FROM rank_counts WHERE name = @n AND level = {p.Level} AND k1 = @k{i} AND k2 > @a{i} AND k2 <= @b{i})")) +
        (dialect.PendingMoves ? " + " + PendingAheadSql : "");

    // Whether the score's value (@k0) has levels 1 and 2; without them the rows of the whole value are read as level 0.
    private static string CrowdedSql => $"EXISTS (SELECT 1 FROM rank_counts WHERE name = @n AND level = {RankCounts.Crowded} AND k1 = 0 AND k2 = @k0)";

    // The pending moves' part of the count (score @k0, @a0): +1 for each new score ahead, -1 for each
    // old one, outside what level 0 reads from the rows. Every move of a transaction older than the
    // statistic's frontier is folded already, so the read starts there and never walks the folded
    // moves' dead entries.
    private static string PendingAheadSql => "(SELECT COALESCE(" + string.Join(" - ", ((string[])["new", "old"]).Select(side =>
            $"SUM(CASE WHEN (m.{side}_value, m.{side}_tie) > (@k0, @a0) AND NOT (m.{side}_value = @k0 AND (c.whole OR m.{side}_tie >> {RankCounts.Bits} = @a0 >> {RankCounts.Bits})) THEN 1 ELSE 0 END)")) +
        $", 0) FROM rank_moves m CROSS JOIN (SELECT NOT {CrowdedSql} AS whole) c " +
        "WHERE m.name = @n AND m.xid >= COALESCE((SELECT frontier FROM rank_folds WHERE name = @n), CAST('0' AS xid8)))";

    /// <summary>The rows ahead counted one by one: what <see cref="CountAhead"/> must always equal.</summary>
    public async ValueTask<int> CountAheadByScan(string name, StoredScore score) =>
        Convert.ToInt32(await Scalar("SELECT COUNT(*) FROM statistics WHERE name = @n AND (value, tie) > (@v, @t)",
            ("@n", name), ("@v", score.Value), ("@t", score.Tie)), CultureInfo.InvariantCulture);

    /// <summary>Kept counts that stand at 0: there should be none, since a count that falls to 0 goes.</summary>
    public async ValueTask<int> CountEmptyCounts() =>
        Convert.ToInt32(await Scalar("SELECT COUNT(*) FROM rank_counts WHERE n = 0"), CultureInfo.InvariantCulture);

    /// <summary>A count over the board's first rows: the floor a rank's cost is measured against.</summary>
    public async ValueTask<int> CountFirstRows(string name, int rows) =>
        Convert.ToInt32(await Scalar("SELECT COUNT(*) FROM (SELECT 1 FROM statistics WHERE name = @n LIMIT @r) t", ("@n", name), ("@r", rows)),
            CultureInfo.InvariantCulture);

    /// <summary>Builds the rank counts of every statistic from its rows (a database from before the counts, or rows loaded in bulk).</summary>
    public async ValueTask RebuildRankCounts()
    {
        if (dialect.PendingMoves)
        {
            // The rows already hold every move.
            await Execute("DELETE FROM rank_moves");
        }
        await Execute("DELETE FROM rank_counts");
        // The same keys as RankCounts.Keys; both stores shift negative numbers arithmetically, as C# does.
        // A striped level's counts go to each block's stripe 0.
        var levels = string.Join(" UNION ALL ", RankCounts.KeyExpressions.Select((k, i) =>
            $"SELECT name, {i + 1}, {k.Key1}, {(dialect.StripesAt(i + 1) > 1 ? $"CAST({k.Key2} AS BIGINT) * {dialect.StripesAt(i + 1)}" : k.Key2)}, COUNT(*) " +
            $"FROM statistics{(dialect.PendingMoves && i < 2 ? $" WHERE (name, value) IN (SELECT name, value FROM {CrowdedValues})" : "")} " +
            $"GROUP BY name, {(k.Key1 == "0" ? "" : k.Key1 + ", ")}{k.Key2}"));
        if (dialect.PendingMoves)
        {
            levels += $" UNION ALL SELECT name, {RankCounts.Crowded}, 0, value, 1 FROM {CrowdedValues}";
        }
        await Execute($"INSERT INTO rank_counts (name, level, k1, k2, n) {levels}");
    }

    private static string CrowdedValues => $"(SELECT name, value FROM statistics GROUP BY name, value HAVING COUNT(*) > {RankCounts.Crowd}) AS crowded";

    /// <summary>
    /// Moves a row's counts from <paramref name="from"/> to <paramref name="to"/> in one statement.
    /// Blocks both scores share cancel out, so most posts leave the big blocks' rows untouched, and
    /// the rows change in key order, so two posts at once wait for each other but never deadlock.
    /// <paramref name="first"/> (with its own parameters) runs ahead of them in the same command: on
    /// PostgreSQL one round trip instead of one per statement.
    /// </summary>
    private async ValueTask ChangeCounts(string name, StoredScore? from, StoredScore? to, string first = "", params (string Name, object Value)[] firstParameters)
    {
        if (dialect.PendingMoves && to is { } moved)
        {
            // The move alone, folded into the counts later (see PostgresStore.FoldFunction).
            await Later(first + RecordMoveSql, [("@n", name), .. firstParameters, ("@ov", from is { } f ? (object)f.Value : DBNull.Value),
                ("@ot", from is { } o ? (object)o.Tie : DBNull.Value), ("@nv", moved.Value), ("@nt", moved.Tie)]);
            return;
        }
        // Both scores' keys in key order, equal keys summed: those that cancel out change nothing.
        var keys = new (RankCounts.Key Key, long Delta)[2 * RankCounts.Levels];
        var count = 0;
        // One stripe for both scores of a post, so the blocks they share still cancel out: the
        // connection's, so two posts at once seldom share one.
        void Add(StoredScore? score, long delta)
        {
            if (score is { } s)
            {
                foreach (var key in RankCounts.Keys(s))
                {
                    var stripes = dialect.StripesAt(key.Level);
                    keys[count++] = (stripes > 1 ? key with { Key2 = StripeKey(stripes, key.Key2, (uint)stripe % (uint)stripes) } : key, delta);
                }
            }
        }
        Add(from, -1);
        Add(to, +1);
        Array.Sort(keys, 0, count, KeyOrder.Instance);
        var changed = new List<(RankCounts.Key Key, long Value)>(count);
        for (var i = 0; i < count; i++)
        {
            if (changed.Count > 0 && changed[^1].Key == keys[i].Key)
            {
                changed[^1] = (keys[i].Key, changed[^1].Value + keys[i].Delta);
            }
            else
            {
                changed.Add(keys[i]);
            }
        }
        changed.RemoveAll(d => d.Value == 0);
        var parameters = new List<(string Name, object Value)>(1 + firstParameters.Length + (4 * changed.Count)) { ("@n", name) };
        parameters.AddRange(firstParameters);
        if (changed.Count == 0)
        {
            if (first.Length > 0)
            {
                await Execute(first, [.. parameters]);
            }
            return;
        }
        for (var i = 0; i < changed.Count; i++)
        {
            parameters.Add((Numbered.L[i], changed[i].Key.Level));
            parameters.Add((Numbered.A[i], changed[i].Key.Key1));
            parameters.Add((Numbered.B[i], changed[i].Key.Key2));
            parameters.Add((Numbered.D[i], changed[i].Value));
        }
        var upsert = UpsertSql[changed.Count];
        // Empty counts go, so a count's range never grows with players who left it. One statement per
        // key: each finds its row by the primary key (an OR of keys made SQLite scan the statistic).
        if (dialect.JoinStatements)
        {
            // The keys that went down, in one statement: a statement each was a third of a post's
            // statements, and each costs the database about as much again as its one row.
            var emptied = 0;
            foreach (var (key, delta) in changed)
            {
                if (delta < 0)
                {
                    parameters.Add((Numbered.X[emptied], key.Level));
                    parameters.Add((Numbered.Y[emptied], key.Key1));
                    parameters.Add((Numbered.Z[emptied], key.Key2));
                    emptied++;
                }
            }
            await Later(first + upsert + DeleteEmptiedSql[emptied], [.. parameters]);
            return;
        }
        if (first.Length > 0)
        {
            await Execute(first, [("@n", name), .. firstParameters]);
        }
        parameters.RemoveRange(1, firstParameters.Length);
        await Execute(upsert, [.. parameters]);
        foreach (var (key, delta) in changed)
        {
            if (delta < 0)
            {
                await Execute("DELETE FROM rank_counts WHERE name = @n AND level = @l AND k1 = @a AND k2 = @b AND n = 0",
                    ("@n", name), ("@l", key.Level), ("@a", key.Key1), ("@b", key.Key2));
            }
        }
    }

    private const string RecordMoveSql = "SELECT record_rank_move(@n, CAST(@ov AS INTEGER), CAST(@ot AS BIGINT), @nv, @nt)";

    private sealed class KeyOrder : IComparer<(RankCounts.Key Key, long Delta)>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare((RankCounts.Key Key, long Delta) x, (RankCounts.Key Key, long Delta) y) => x.Key.CompareTo(y.Key);
    }

    /// <summary>Parameter names numbered 0, 1, ... for the statements whose rows vary in number, written once.</summary>
    private static class Numbered
    {
        /// <summary>One more than all the keys two scores have: each table runs from 0 keys to all of them.</summary>
        public const int Most = 2 * RankCounts.Levels + 1;

        public static readonly string[] K = Names("@k"), A = Names("@a"), B = Names("@b"), L = Names("@l"), D = Names("@d"),
            X = Names("@x"), Y = Names("@y"), Z = Names("@z");

        private static string[] Names(string prefix) =>
            [.. Enumerable.Range(0, Most).Select(i => prefix + i.ToString(CultureInfo.InvariantCulture))];
    }

    // A statement for each number of keys a post changes, written once each; its VALUES rows numbered from 0.
    private static string[] ForEachKeyCount(Func<int, string> statement) => [.. Enumerable.Range(0, Numbered.Most).Select(statement)];

    // The counts' upsert for 1 to all the keys two scores have.
    private static readonly string[] UpsertSql = ForEachKeyCount(count =>
        "INSERT INTO rank_counts (name, level, k1, k2, n) VALUES " + NumberedList(count, i => $"(@n, @l{i}, @a{i}, @b{i}, @d{i})") +
        " ON CONFLICT (name, level, k1, k2) DO UPDATE SET n = rank_counts.n + excluded.n;");

    // The emptied counts' delete for 0 to all the keys two scores have (the keys in @x, @y, @z).
    private static readonly string[] DeleteEmptiedSql = ForEachKeyCount(count => count == 0 ? "" :
        "DELETE FROM rank_counts r USING (VALUES " + NumberedList(count, i => $"(@x{i}, @y{i}, @z{i})") +
        ") AS e (level, k1, k2) WHERE r.name = @n AND r.level = e.level AND r.k1 = e.k1 AND r.k2 = e.k2 AND r.n = 0;");

    // "LIMIT +@c", not "LIMIT @c": SQLite plans a bare parameter's limit for its value, so it
    // threw the prepared statement away and parsed it again on every call (a tenth of a rank's time).
    public ValueTask<List<LeaderboardEntry>> Top(string name, int start, int count) =>
        Entries($"SELECT {EntryColumns} WHERE s.name = @n ORDER BY s.value DESC, s.tie DESC LIMIT +@c OFFSET +@s",
            start, 1, ("@n", name), ("@c", count), ("@s", start));

    /// <summary>Rows ranked just ahead of <paramref name="score"/>, nearest first.</summary>
    public ValueTask<List<LeaderboardEntry>> Ahead(string name, StoredScore score, int position, int count) => count == 0 ? new([]) :
        Entries(AheadSql, position - 1, -1, ("@n", name), ("@v", score.Value), ("@t", score.Tie), ("@c", count));

    private const string AheadSql = $"SELECT {EntryColumns} WHERE s.name = @n AND (s.value, s.tie) > (@v, @t) ORDER BY s.value, s.tie LIMIT +@c";

    private const string BehindSql = $"SELECT {EntryColumns} WHERE s.name = @n AND (s.value, s.tie) < (@v, @t) ORDER BY s.value DESC, s.tie DESC LIMIT +@c";

    /// <summary>Rows ranked just behind <paramref name="score"/>, nearest first.</summary>
    public ValueTask<List<LeaderboardEntry>> Behind(string name, StoredScore score, int position, int count) => count == 0 ? new([]) :
        Entries(BehindSql, position + 1, 1, ("@n", name), ("@v", score.Value), ("@t", score.Tie), ("@c", count));

    // Coupons

    /// <summary>The code's primary key makes the first insert win; a concurrent second waits for it and then inserts nothing.</summary>
    public async ValueTask<bool> TryUseCoupon(string code, string accountId, long nowMs) =>
        await Execute("INSERT INTO coupons_used (code, account_id, used_ms) VALUES (@c, @id, @t) ON CONFLICT (code) DO NOTHING",
            ("@c", code), ("@id", accountId), ("@t", nowMs)) == 1;

    // Friends

    public async ValueTask<List<FriendInfo>> GetFriends(string accountId)
    {
        await using var reader = await Query("SELECT f.friend_id, a.display_name FROM friends f JOIN accounts a ON a.id = f.friend_id " +
            $"WHERE f.account_id = @id ORDER BY f.{dialect.FriendOrder}", ("@id", accountId));
        var friends = new List<FriendInfo>();
        while (await reader.Read())
        {
            friends.Add(new FriendInfo(reader.GetString(0), reader.IsNull(1) ? null : reader.GetString(1)));
        }
        return friends;
    }

    public async ValueTask<int> CountFriends(string accountId) =>
        Convert.ToInt32(await Scalar("SELECT COUNT(*) FROM friends WHERE account_id = @id", ("@id", accountId)), CultureInfo.InvariantCulture);

    public async ValueTask<bool> IsFriend(string accountId, string friendId) =>
        await Scalar("SELECT 1 FROM friends WHERE account_id = @id AND friend_id = @f", ("@id", accountId), ("@f", friendId)) is not null;

    public ValueTask<int> AddFriend(string accountId, string friendId) =>
        Execute("INSERT INTO friends (account_id, friend_id) VALUES (@id, @f) ON CONFLICT DO NOTHING", ("@id", accountId), ("@f", friendId));

    public ValueTask<int> RemoveFriend(string accountId, string friendId) =>
        Execute("DELETE FROM friends WHERE account_id = @id AND friend_id = @f", ("@id", accountId), ("@f", friendId));

    // Plumbing

    /// <summary>Rows of one statement: the connection's prepared one when the store keeps them, else a fresh command's reader.</summary>
    private async ValueTask<Rows> Query(string sql, params (string Name, object Value)[] parameters)
    {
        if (statements is not null)
        {
            return new Rows(statements.Get(sql, parameters));
        }
        var command = await Uncached(sql, parameters);
        try
        {
            return new Rows(command, dialect.Asynchronous ? await command.ExecuteReaderAsync() : command.ExecuteReader(), dialect.Asynchronous);
        }
        catch
        {
            await command.DisposeAsync();
            throw;
        }
    }

    /// <summary>A command of this transaction: after the write held back, if any; carrying the commit when the operation said so.</summary>
    private async ValueTask<StoreCommand> Uncached(string sql, params (string Name, object Value)[] parameters)
    {
        if (Committing)
        {
            throw new InvalidOperationException("This transaction has already committed.");
        }
        await Flush();
        if (commitWithNext)
        {
            commitWithNext = false;
            if (begin is not IsolationLevel.ReadCommitted && sql.Contains(';', StringComparison.Ordinal))
            {
                // Statements run alone each see the database as it is when they start: a read of
                // several keeps the one snapshot its isolation promises.
                await Begin();
            }
            Committing = true;
            return Command(sql, parameters, commit: CommitGoesAlong);
        }
        await Begin();
        return Command(sql, parameters);
    }

    /// <summary>
    /// Holds a write whose answer nobody needs until the next command or the commit, which it then
    /// joins: an operation's last write goes with the commit in one round trip. Runs at once where
    /// the commit cannot join a command.
    /// </summary>
    private async ValueTask Later(string sql, params (string Name, object Value)[] parameters)
    {
        if (!dialect.CommitInCommand || statements is not null)
        {
            await Execute(sql, parameters);
            return;
        }
        await Flush();
        later = (sql, parameters);
    }

    private async ValueTask Flush()
    {
        if (later is { } held)
        {
            later = null;
            await Begin();
            await using var command = Command(held.Sql, held.Parameters);
            await NonQuery(command);
        }
    }

    private StoreCommand Command(string sql, (string Name, object Value)[] parameters, bool commit = false) =>
        StoreCommand.Create(connection, transaction, dialect.NumberedParameters, sql, parameters, commit);

    /// <summary>A statement's rows as they are read, from the store's own statement or a command's reader.</summary>
    private readonly struct Rows : IAsyncDisposable
    {
        private readonly SqliteStatements.Statement? statement;
        private readonly StoreCommand? command;
        private readonly DbDataReader? reader;
        private readonly bool asynchronous;

        public Rows(SqliteStatements.Statement statement) => this.statement = statement;

        public Rows(StoreCommand command, DbDataReader reader, bool asynchronous) =>
            (this.command, this.reader, this.asynchronous) = (command, reader, asynchronous);

        public ValueTask<bool> Read() => statement is not null ? new(statement.Read())
            : asynchronous ? new(reader!.ReadAsync()) : new(reader!.Read());

        public bool IsNull(int column) => statement?.IsNull(column) ?? reader!.IsDBNull(column);

        public string GetString(int column) => statement is not null ? statement.GetString(column) : reader!.GetString(column);

        public int GetInt32(int column) => statement?.GetInt32(column) ?? reader!.GetInt32(column);

        public long GetInt64(int column) => statement?.GetInt64(column) ?? reader!.GetInt64(column);

        public async ValueTask DisposeAsync()
        {
            if (statement is not null)
            {
                statement.Reset();
                return;
            }
            await reader!.DisposeAsync();
            await command!.DisposeAsync();
        }
    }

    private async ValueTask<int> Execute(string sql, params (string Name, object Value)[] parameters)
    {
        if (statements is not null)
        {
            return statements.Get(sql, parameters).Execute();
        }
        await using var command = await Uncached(sql, parameters);
        return await NonQuery(command);
    }

    private ValueTask<int> NonQuery(StoreCommand command) =>
        dialect.Asynchronous ? new(command.ExecuteNonQueryAsync()) : new(command.ExecuteNonQuery());

    private async ValueTask<object?> Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        if (statements is not null)
        {
            return statements.Get(sql, parameters).Scalar();
        }
        await using var command = await Uncached(sql, parameters);
        var value = dialect.Asynchronous ? await command.ExecuteScalarAsync() : command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private async ValueTask ReadPairs(StoreCommand command, Dictionary<string, string> into)
    {
        await using var reader = dialect.Asynchronous ? await command.ExecuteReaderAsync() : command.ExecuteReader();
        while (dialect.Asynchronous ? await reader.ReadAsync() : reader.Read())
        {
            into[reader.GetString(0)] = reader.GetString(1);
        }
    }

    private async ValueTask<List<LeaderboardEntry>> Entries(string sql, int firstPosition, int step, params (string Name, object Value)[] parameters)
    {
        await using var reader = await Query(sql, parameters);
        var entries = new List<LeaderboardEntry>();
        var position = firstPosition;
        while (await reader.Read())
        {
            entries.Add(new LeaderboardEntry(position, reader.GetString(0), reader.IsNull(1) ? null : reader.GetString(1), reader.GetInt32(2)));
            position += step;
        }
        return entries;
    }
}
