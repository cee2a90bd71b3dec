using System.Data;
using System.Globalization;
using Npgsql;

namespace Dunmere.Backend;

/// <summary>
/// The backend's data in PostgreSQL, for a hosted backend where several servers share one
/// database. Nothing shared is kept in a server's memory: sessions, seasons, rank counts and
/// recharge anchors are rows, and every server answers any call from the rows and its clock.
/// <para>
/// Isolation, rule by rule. Writes run in READ COMMITTED and take the locks their rule needs;
/// reads run in REPEATABLE READ (one snapshot for a rank and its neighbours; a transaction that
/// only reads never meets a serialization failure). An operation that is one command (a login, a
/// session check) is sent without BEGIN and COMMIT: the database runs its statements as one
/// transaction of their own. A deadlock, serialization failure or unique-key race is retried
/// from the start of the operation.
/// </para>
/// <list type="bullet">
/// <item>Spend and add: the currency row is read <c>FOR UPDATE</c>, so the check and the change see no other spend between them.</item>
/// <item>Coupon once: the insert into <c>coupons_used</c> on its primary key; the second of two waits for the first and inserts nothing.</item>
/// <item>Friendship: both account rows locked <c>FOR UPDATE</c> in id order before the checks, so two adds between the same players (or onto one full list) run one after the other.</item>
/// <item>Weekly roll-over: posts hold the season row <c>FOR SHARE</c>; the roll-over takes it <c>FOR UPDATE</c> and checks the period again, so it clears once and never clears a post of the new week.</item>
/// <item>Claiming an account: the claim locks the account row <c>FOR UPDATE</c>, its data writes <c>FOR SHARE</c>, so no earlier login's write lands after a claim.</item>
/// <item>A post's own row: read, then changed only if it still holds what was read (an update that waits for another post's finds it changed); else locked <c>FOR UPDATE</c> and read again, as is a first post that finds the row inserted by another.</item>
/// <item>Rank counts: a post records its move (old and new value and tie) in <c>rank_moves</c> in its own transaction, so the move is as durable as the score. About one post in 64 then folds its statistic's pending moves into the counts, under a lock per statistic it only tries for (one fold at a time; a post never waits for it), which the weekly roll-over takes before it clears (and the roll-over waits for the posts holding the season row). A fold deletes the moves it sees and applies their summed changes in key order, and waits on no row lock: only folds write counts. A rank reads the counts and the pending moves in one snapshot, so it sees a fold wholly or not at all; the fold records the oldest transaction still running when it took the moves (every older move is folded), where a rank's read of the moves starts.</item>
/// </list>
/// </summary>
public sealed class PostgresStore : BackendStore
{
    private static readonly StoreDialect Dialect = new()
    {
        RowLocks = true,
        JoinStatements = true,
        FriendOrder = "added",
        // Sequences hand out numbers without a row every post or login would wait on.
        CountUpSql = "",
        NumberSql = "nextval(CAST(@c AS regclass))",
        InsertedIdSql = " RETURNING id",
        Asynchronous = true,
        CountStripes = Stripes,
        SmallBlockStripes = SmallBlockStripes,
        CommitInCommand = true,
        NumberedParameters = true,
        PendingMoves = true,
    };

    // More than the connections of a server or two: each connection posts into a stripe of its own
    // (its backend's process id picks it), so posts at once seldom wait on one count row.
    private const int Stripes = 64;

    // Values in blocks of 32 have many blocks, which posts seldom share, and a rank sums up to 32 of them.
    private const int SmallBlockStripes = 8;

    // Two servers starting on an empty database create the tables once.
    private const long MigrationLock = 0x44756E6D657265;

    internal const int Attempts = 10;

    /// <summary>Connections one server holds at most unless its connection string says otherwise.</summary>
    internal const int DefaultPoolSize = 32;

    // Whether the connection string sets one of these keys (spaces and case aside): a setting given there wins.
    private static bool Mentions(string connectionString, params string[] keys)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.Keys.Cast<string>().Any(k => keys.Any(key => k.Replace(" ", "", StringComparison.Ordinal).Equals(key, StringComparison.OrdinalIgnoreCase)));
    }

    private readonly NpgsqlDataSource source;

    private PostgresStore(NpgsqlDataSource source)
    {
        this.source = source;
        Migrate();
    }

    /// <summary>Opens the database named by an Npgsql connection string, creating the tables on first use.</summary>
    public static PostgresStore Open(string connectionString)
    {
        var source = NpgsqlDataSource.Create(Settings(connectionString));
        try
        {
            return new PostgresStore(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>The connection string the store connects with: the one given, with this store's defaults for what it leaves out.</summary>
    internal static string Settings(string connectionString)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (settings.MaxAutoPrepare == 0)
        {
            // Every operation repeats the same few statements: prepared once per connection, they skip planning.
            settings.MaxAutoPrepare = 64;
        }
        if (!Mentions(connectionString, "NoResetOnClose"))
        {
            // Nothing here changes a session's state (no SET, LISTEN, session-level advisory lock or
            // temporary table), so a connection back from the pool needs no reset: it was seven
            // statements for the database to run ahead of every operation.
            settings.NoResetOnClose = true;
        }
        if (settings.Options?.Contains("plan_cache_mode", StringComparison.Ordinal) != true)
        {
            // The same plan serves every call of a statement: left to choose, the database planned the
            // rows ahead and behind a player afresh on every call (the limit's cost hid the generic
            // plan, which is the same index scan), 0.2 ms of its time each.
            settings.Options = WithOption(settings.Options, "plan_cache_mode=force_generic_plan");
        }
        if (settings.Options?.Contains("enable_seqscan", StringComparison.Ordinal) != true)
        {
            // Every statement here finds its rows through an index. A statement is planned once per
            // connection, and one planned while its table still fit a page read the whole table ever
            // after, until the database next analysed it: on a new database under load, the session
            // check of every call scanned all sessions for a minute (a sixth of the empty calls).
            settings.Options = WithOption(settings.Options, "enable_seqscan=off");
        }
        if (!Mentions(connectionString, "MaximumPoolSize", "MaxPoolSize"))
        {
            // Requests wait for their database without a thread, so a burst of them would each open a
            // connection and run the database out of its own (100 by default: "too many clients"). A
            // request past the pool waits for a pooled connection instead; two servers fit in the default.
            settings.MaxPoolSize = DefaultPoolSize;
        }
        return settings.ConnectionString;
    }

    private static string WithOption(string? options, string setting) =>
        string.IsNullOrWhiteSpace(options) ? "-c " + setting : options + " -c " + setting;

    // Every statement is a round trip, waited for without a thread: a request blocking a pool thread
    // on its socket left a server on one core switching between dozens of them.
    internal override bool CompletesAtOnce => false;

    private long begun;

    /// <summary>How many operations committed a transaction they opened on the database (tests: one that is a single command opens none).</summary>
    internal long TransactionsBegun => Interlocked.Read(ref begun);

    private long writes;

    /// <summary>Writes committed; each commits on its own (the database groups commits, not the store).</summary>
    internal long Writes => Interlocked.Read(ref writes);

    private protected override async ValueTask<T> Run<T>(bool write, Func<StoreTransaction, ValueTask<T>> operation)
    {
        var reconnected = false;
        var early = true;
        for (var attempt = 1; ; attempt++)
        {
            var committing = false;
            StoreTransaction? tx = null;
            try
            {
                await using var connection = await source.OpenConnectionAsync();
                await using var scope = tx = new StoreTransaction(connection, null, Dialect, write, commitsEarly: early, stripe: connection.ProcessID,
                    begin: write ? IsolationLevel.ReadCommitted : IsolationLevel.RepeatableRead);
                var result = await operation(tx);
                committing = true;
                await tx.CommitAsync();
                if (tx.Began)
                {
                    Interlocked.Increment(ref begun);
                }
                if (write)
                {
                    Interlocked.Increment(ref writes);
                }
                return result;
            }
            catch (StoreTransaction.RunAgainException) when (early)
            {
                // Its short way found nothing to do and committed nothing: the long way, in a transaction of its own.
                early = false;
            }
            catch (PostgresException ex) when (attempt < Attempts && IsRace(ex.SqlState))
            {
                // Run again from the start: the other transaction has finished by now. An error answered
                // to a command carrying the commit means the commit never ran.
            }
            catch (NpgsqlException ex) when (!reconnected && IsBrokenConnection(ex) && !((committing || tx?.Committing == true) && write))
            {
                // After a restart of the database every pooled connection is dead and fails its first
                // use: drop them all and run once more on a new one. The transaction never committed,
                // so nothing runs twice; a write broken off in its commit may have landed and is not retried.
                reconnected = true;
                source.Clear();
            }
        }
    }

    // The server ended the session (57P01 and its kind, a connection exception) or the socket broke; a timeout is no broken connection.
    private static bool IsBrokenConnection(NpgsqlException ex) => ex is PostgresException pg
        ? pg.SqlState.StartsWith("57P", StringComparison.Ordinal) || pg.SqlState.StartsWith("08", StringComparison.Ordinal)
        : ex.IsTransient && ex.InnerException is not TimeoutException;

    // serialization_failure, deadlock_detected, unique_violation (two first logins of one device).
    private static bool IsRace(string state) => state is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
        or PostgresErrorCodes.UniqueViolation;

    public override void Dispose() => source.Dispose();

    // One step a version, as the SQLite store has: a database of any older version takes the steps it lacks, in order.
    private static readonly (int Version, string Sql)[] Steps =
    [
        // tie = -(post number), as in SQLite; rank_counts as described in RankCounts.
        (2, """
            CREATE TABLE accounts (id TEXT PRIMARY KEY, custom_id TEXT NOT NULL UNIQUE, display_name TEXT, created_ms BIGINT NOT NULL);
            CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id), created_ms BIGINT NOT NULL);
            CREATE TABLE user_data (account_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, is_public INTEGER NOT NULL,
                PRIMARY KEY (account_id, key));
            CREATE TABLE currencies (account_id TEXT NOT NULL, code TEXT NOT NULL, balance BIGINT NOT NULL, anchor_ms BIGINT NOT NULL,
                PRIMARY KEY (account_id, code));
            CREATE TABLE stat_seasons (name TEXT PRIMARY KEY, version INTEGER NOT NULL, period BIGINT NOT NULL);
            CREATE TABLE statistics (name TEXT NOT NULL, account_id TEXT NOT NULL, value INTEGER NOT NULL, tie BIGINT NOT NULL,
                PRIMARY KEY (name, account_id));
            CREATE INDEX statistics_rank ON statistics (name, value, tie);
            CREATE SEQUENCE stat_post;
            CREATE TABLE rank_counts (name TEXT NOT NULL, level INTEGER NOT NULL, k1 BIGINT NOT NULL, k2 BIGINT NOT NULL, n BIGINT NOT NULL,
                PRIMARY KEY (name, level, k1, k2));
            CREATE TABLE coupons_used (code TEXT PRIMARY KEY, account_id TEXT NOT NULL, used_ms BIGINT NOT NULL);
            CREATE TABLE friends (account_id TEXT NOT NULL, friend_id TEXT NOT NULL, added BIGINT GENERATED ALWAYS AS IDENTITY,
                PRIMARY KEY (account_id, friend_id));
            """),
        // Logins are numbered and a session can claim its account. Sessions from before keep 0:
        // earlier than any later login (the sequence starts at 1), unclaimed.
        (3, """
            ALTER TABLE sessions ADD COLUMN login_seq BIGINT NOT NULL DEFAULT 0;
            ALTER TABLE sessions ALTER COLUMN login_seq DROP DEFAULT;
            ALTER TABLE sessions ADD COLUMN claimed INTEGER NOT NULL DEFAULT 0;
            CREATE INDEX sessions_by_login ON sessions (account_id, login_seq);
            CREATE SEQUENCE login;
            """),
        // The rank counts' level of values in blocks of 32 (see RankCounts), from the rows.
        (4, """
            INSERT INTO rank_counts (name, level, k1, k2, n) SELECT name, 6, 0, value >> 5, COUNT(*) FROM statistics GROUP BY name, value >> 5;
            """),
        // A session's row is found by the id its token carries (the login number) instead of by a hash
        // index every login adds to. Sessions from before keep their hash, found by it through an index
        // of theirs alone, under ids below 0.
        (5, """
            ALTER TABLE sessions ADD COLUMN id BIGINT;
            UPDATE sessions SET id = -numbered.n
                FROM (SELECT token_hash, row_number() OVER (ORDER BY login_seq, token_hash) AS n FROM sessions) AS numbered
                WHERE sessions.token_hash = numbered.token_hash;
            ALTER TABLE sessions ALTER COLUMN id SET NOT NULL;
            ALTER TABLE sessions DROP CONSTRAINT sessions_pkey;
            ALTER TABLE sessions ADD PRIMARY KEY (id);
            CREATE UNIQUE INDEX sessions_before_ids ON sessions (token_hash) WHERE id < 0;
            """),
        // The coarse rank counts are split into stripes under k1 (see RankCounts.Striped). Nothing
        // moves: stripe 0 holds what was counted before. The number tells an older server, which
        // would read stripe 0 alone, to refuse the database.
        (6, "SELECT 1"),
        // Stripes by connection, 64 of them (8 for values in blocks of 32), and a block's stripes side
        // by side in k2 (block × stripes + stripe, k1 = 0), so a rank reads each coarse level as one
        // range. Through negative k1 first, so no row lands on a key another still holds.
        (7, $"""
            UPDATE rank_counts SET k1 = -1 - k1 WHERE level IN (4, 5, 6);
            UPDATE rank_counts SET k2 = k2 * (CASE level WHEN 6 THEN {SmallBlockStripes} ELSE {Stripes} END) + (-1 - k1), k1 = 0 WHERE level IN (4, 5, 6);
            """),
        // The ids of each account's newest spends, as in SQLite's version 6.
        (8, SqliteStore.SpendsTable),
        // A post of one score as one call (see PostScoreFunction).
        (9, PostScoreFunction),
        // Posts record their moves and fold them from time to time (see FoldFunction); levels 1 and
        // 2 only for crowded values (see RankCounts): the others' go, and the crowded get their mark.
        (10, $$"""
            CREATE TABLE rank_moves (name TEXT NOT NULL, xid xid8 NOT NULL, old_value INTEGER, old_tie BIGINT, new_value INTEGER NOT NULL, new_tie BIGINT NOT NULL)
                WITH (autovacuum_vacuum_threshold = 1000, autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_insert_threshold = 1000, autovacuum_vacuum_insert_scale_factor = 0);
            CREATE INDEX rank_moves_by_xid ON rank_moves (name, xid);
            CREATE TABLE rank_folds (name TEXT PRIMARY KEY, frontier xid8 NOT NULL);
            DELETE FROM rank_counts r WHERE level IN (1, 2) AND NOT EXISTS
                (SELECT 1 FROM rank_counts c WHERE c.name = r.name AND c.level = 3 AND c.k1 = 0 AND c.k2 = r.k1 AND c.n > {{RankCounts.Crowd}});
            INSERT INTO rank_counts (name, level, k1, k2, n) SELECT name, {{RankCounts.Crowded}}, 0, k2, 1 FROM rank_counts WHERE level = 3 AND n > {{RankCounts.Crowd}};
            {{FoldFunction}};
            {{RecordMoveFunction}};
            {{PostScoreFunction}};
            """),
    ];

    /// <summary>This store's schema: SQLite's (<see cref="BackendStore.SchemaVersion"/>), the striped rank counts, the spend ids, the post's function and the pending moves.</summary>
    internal const int PostgresSchemaVersion = 10;

    /// <summary>
    /// A post of one score in one round trip, its commit included (the call is a statement of its
    /// own): the steps <see cref="StoreTransaction.PostScore"/> sends as commands, in the same order.
    /// The session is checked first, by the hash of its secret, so a token that does not match reads
    /// one row and locks and writes nothing. A hash is compared here, not the secret: how long the
    /// comparison takes tells nothing about a secret that has the hash. The row is changed only if it
    /// still holds what was read (no lock of its own to write first); else it is locked and read
    /// again. Answers the statistic's season version (0 for one that does not reset), null for an
    /// unknown session, or -1, having written nothing, when the season has to be looked at the long
    /// way (a roll-over, or none stored yet).
    /// </summary>
    internal static string PostScoreFunction => """
        CREATE OR REPLACE FUNCTION post_score(p_session BIGINT, p_hash TEXT, p_name TEXT, p_value INTEGER, p_period BIGINT) RETURNS INTEGER
        LANGUAGE plpgsql AS $post$
        DECLARE
            me TEXT;
            s_version INTEGER := 0;
            s_period BIGINT;
            new_tie BIGINT;
            old_value INTEGER;
            old_tie BIGINT;
        BEGIN
            SELECT account_id INTO me FROM sessions WHERE id = p_session AND token_hash = p_hash;
            IF NOT FOUND THEN
                RETURN NULL;
            END IF;
            IF p_period IS NOT NULL THEN
                SELECT version, period INTO s_version, s_period FROM stat_seasons WHERE name = p_name FOR SHARE;
                IF NOT FOUND OR p_period > s_period THEN
                    RETURN -1;
                END IF;
            END IF;
            new_tie := -nextval('stat_post');
            SELECT value, tie INTO old_value, old_tie FROM statistics WHERE name = p_name AND account_id = me;
            IF FOUND THEN
                IF old_value = p_value THEN
                    RETURN s_version;
                END IF;
                UPDATE statistics SET value = p_value, tie = new_tie WHERE name = p_name AND account_id = me AND value = old_value AND tie = old_tie;
            ELSE
                INSERT INTO statistics (name, account_id, value, tie) VALUES (p_name, me, p_value, new_tie) ON CONFLICT (name, account_id) DO NOTHING;
            END IF;
            IF NOT FOUND THEN
                SELECT value, tie INTO old_value, old_tie FROM statistics WHERE name = p_name AND account_id = me FOR UPDATE;
                IF old_value = p_value THEN
                    RETURN s_version;
                END IF;
                UPDATE statistics SET value = p_value, tie = new_tie WHERE name = p_name AND account_id = me;
            END IF;
            PERFORM record_rank_move(p_name, old_value, old_tie, p_value, new_tie);
            RETURN s_version;
        END
        $post$
        """;

    // How often a post folds its statistic's pending moves: about one in this many, by a hash of its
    // number (a statistic whose posts always get even numbers still folds). Each fold sums the moves
    // it takes, so a block many posts share is written once; a rank reads the moves still pending.
    private const int FoldEvery = 64;

    /// <summary>
    /// Records a post's move for the next fold, in the post's transaction; about one post in
    /// <see cref="FoldEvery"/> then folds its statistic, unless a fold of it is running.
    /// </summary>
    internal static string RecordMoveFunction => $$"""
        CREATE OR REPLACE FUNCTION record_rank_move(p_name TEXT, p_old_value INTEGER, p_old_tie BIGINT, p_value INTEGER, p_tie BIGINT) RETURNS VOID
        LANGUAGE plpgsql AS $move$
        BEGIN
            INSERT INTO rank_moves (name, xid, old_value, old_tie, new_value, new_tie) VALUES (p_name, pg_current_xact_id(), p_old_value, p_old_tie, p_value, p_tie);
            IF (hashint8(p_tie) & {{FoldEvery - 1}}) = 0 AND pg_try_advisory_xact_lock({{StoreTransaction.FoldLockKey("p_name")}}) THEN
                PERFORM fold_rank_moves(p_name);
            END IF;
        END
        $move$
        """;

    /// <summary>
    /// Folds a statistic's pending moves into its counts, under the statistic's fold lock: takes
    /// (deletes) the moves its snapshot sees and records, as the statistic's frontier, the oldest
    /// transaction that snapshot saw running (every move of an older one is taken now or was
    /// before); applies their summed changes in key order (levels 1 and 2 only for crowded values,
    /// striped levels in stripe 0) and drops the counts the upsert left at 0, by the keys it answers
    /// (working the changes out again for the delete cost about 8 % of the posts a second). A value
    /// whose count now passes <see cref="RankCounts.Crowd"/> gets its levels 1 and 2 from its rows less the moves
    /// still pending (both read by one statement), and its mark. Answers how many moves it folded.
    /// Through the index, whatever the caller's settings: a scan of the table would read every dead
    /// row the folds before it left.
    /// </summary>
    internal static string FoldFunction => $$"""
        CREATE OR REPLACE FUNCTION fold_rank_moves(p_name TEXT) RETURNS INTEGER
        LANGUAGE plpgsql SET enable_seqscan = off AS $fold$
        DECLARE
            moved rank_moves[];
            done xid8;
            emptied BIGINT[];
        BEGIN
            PERFORM pg_advisory_xact_lock({{StoreTransaction.FoldLockKey("p_name")}});
            WITH taken AS (DELETE FROM rank_moves WHERE name = p_name
                    AND xid >= COALESCE((SELECT frontier FROM rank_folds WHERE name = p_name), CAST('0' AS xid8)) RETURNING *)
                SELECT array_agg(CAST(ROW(taken.*) AS rank_moves)), pg_snapshot_xmin(pg_current_snapshot()) INTO moved, done FROM taken;
            INSERT INTO rank_folds (name, frontier) VALUES (p_name, done) ON CONFLICT (name) DO UPDATE SET frontier = excluded.frontier;
            IF moved IS NULL THEN
                RETURN 0;
            END IF;
            WITH changed AS (INSERT INTO rank_counts AS r (name, level, k1, k2, n)
                    SELECT p_name, level, k1, k2, SUM(d) FROM {{MoveChanges}} GROUP BY level, k1, k2 HAVING SUM(d) <> 0 ORDER BY level, k1, k2
                    ON CONFLICT (name, level, k1, k2) DO UPDATE SET n = r.n + excluded.n RETURNING r.level, r.k1, r.k2, r.n)
                SELECT array_agg(ARRAY[level, k1, k2]) FILTER (WHERE n = 0) INTO emptied FROM changed;
            IF emptied IS NOT NULL THEN
                DELETE FROM rank_counts r USING (SELECT emptied[i][1] AS level, emptied[i][2] AS k1, emptied[i][3] AS k2 FROM generate_subscripts(emptied, 1) AS i) AS e
                    WHERE r.name = p_name AND r.level = e.level AND r.k1 = e.k1 AND r.k2 = e.k2 AND r.n = 0;
            END IF;
            WITH crowded AS (SELECT DISTINCT m.new_value AS value FROM unnest(moved) AS m
                    JOIN rank_counts c ON c.name = p_name AND c.level = 3 AND c.k1 = 0 AND c.k2 = m.new_value AND c.n > {{RankCounts.Crowd}}
                    WHERE NOT EXISTS (SELECT 1 FROM rank_counts x WHERE x.name = p_name AND x.level = {{RankCounts.Crowded}} AND x.k1 = 0 AND x.k2 = m.new_value)),
                counted AS (
                    SELECT s.value, s.tie, 1 AS d FROM statistics s JOIN crowded c ON s.name = p_name AND s.value = c.value
                    UNION ALL SELECT p.new_value, p.new_tie, -1 FROM rank_moves p JOIN crowded c ON p.name = p_name AND p.xid >= done AND p.new_value = c.value
                    UNION ALL SELECT p.old_value, p.old_tie, 1 FROM rank_moves p JOIN crowded c ON p.name = p_name AND p.xid >= done AND p.old_value = c.value)
            INSERT INTO rank_counts (name, level, k1, k2, n)
                SELECT p_name, k.level, k.k1, k.k2, SUM(d) FROM counted CROSS JOIN LATERAL (VALUES {{KeysOf(2)}}) AS k (level, k1, k2)
                    GROUP BY k.level, k.k1, k.k2 HAVING SUM(d) <> 0
                UNION ALL SELECT p_name, {{RankCounts.Crowded}}, 0, value, 1 FROM crowded;
            RETURN cardinality(moved);
        END
        $fold$
        """;

    // Each key of the moves' old scores (-1; none for a first post) and new ones (+1), level by level
    // as RankCounts.Keys gives them: levels 1 and 2 only for a crowded value, a striped level's block in stripe 0.
    private static string MoveChanges => "(SELECT k.level, k.k1, k.k2, s.d FROM unnest(moved) AS m " +
        "CROSS JOIN LATERAL (VALUES (m.old_value, m.old_tie, -1), (m.new_value, m.new_tie, 1)) AS s (value, tie, d) " +
        $"CROSS JOIN LATERAL (VALUES {KeysOf(RankCounts.Levels)}) AS k (level, k1, k2) WHERE s.value IS NOT NULL AND (k.level > 2 OR EXISTS " +
        $"(SELECT 1 FROM rank_counts c WHERE c.name = p_name AND c.level = {RankCounts.Crowded} AND c.k1 = 0 AND c.k2 = s.value))) AS changes";

    // The keys of the columns value and tie at the first levels, as rows (level, k1, k2).
    private static string KeysOf(int levels) => string.Join(", ", RankCounts.KeyExpressions.Take(levels).Select((k, i) =>
        $"({i + 1}, {k.Key1}, CAST({k.Key2} AS BIGINT){(Dialect.StripesAt(i + 1) is var stripes and > 1 ? $" * {stripes}" : "")})"));

    private void Migrate()
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        void Execute(string sql)
        {
            using var command = new NpgsqlCommand(sql, connection, transaction);
            command.ExecuteNonQuery();
        }
        using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", connection, transaction))
        {
            lockCommand.Parameters.AddWithValue("@k", MigrationLock);
            lockCommand.ExecuteNonQuery();
        }
        Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int version;
        using (var read = new NpgsqlCommand("SELECT max(version) FROM schema_version", connection, transaction))
        {
            var value = read.ExecuteScalar();
            version = value is DBNull or null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        RefuseNewer(version, PostgresSchemaVersion);
        if (version == 1)
        {
            // The first schema was SQLite's alone; this store began at version 2.
            throw new InvalidOperationException("The backend database says schema version 1, which no PostgreSQL backend wrote.");
        }
        if (version < PostgresSchemaVersion)
        {
            foreach (var (target, sql) in Steps)
            {
                if (version < target)
                {
                    Execute(sql);
                }
            }
            using var mark = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES (@v)", connection, transaction);
            mark.Parameters.AddWithValue("@v", PostgresSchemaVersion);
            mark.ExecuteNonQuery();
        }
        using (var options = new NpgsqlCommand("SELECT COALESCE(array_to_string(reloptions, ','), '') FROM pg_class WHERE oid = CAST('rank_counts' AS regclass)", connection, transaction))
        {
            if (!((string)options.ExecuteScalar()!).Contains(CountsFillFactor, StringComparison.Ordinal))
            {
                // Nearly every post rewrites a few count rows: with room left on their page the new
                // version stays there and the index is not touched (the counts' upsert took half the
                // time). Only a storage setting: a server of this schema that lacks it reads the same rows.
                Execute($"ALTER TABLE rank_counts SET ({CountsFillFactor})");
            }
        }
        var checks = new List<string>();
        using (var keys = new NpgsqlCommand("SELECT conname FROM pg_constraint WHERE conrelid = CAST('sessions' AS regclass) AND contype = 'f'", connection, transaction))
        using (var reader = keys.ExecuteReader())
        {
            while (reader.Read())
            {
                checks.Add(reader.GetString(0));
            }
        }
        foreach (var check in checks)
        {
            // A login's session row named its account through a foreign key, whose check locked the
            // account's row on every login: a fifth of a login's database time. Every session is
            // written for an account just found or made in the same transaction, and no account is
            // ever deleted. Like the fill factor, nothing a server reads changes.
            Execute($"ALTER TABLE sessions DROP CONSTRAINT \"{check.Replace("\"", "\"\"", StringComparison.Ordinal)}\"");
        }
        transaction.Commit();
    }

    internal const string CountsFillFactor = "fillfactor=30";
}
