using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dunmere.Backend;

/// <summary>
/// The backend's data in SQLite, for the game's own process and a small self-hosted server. A file
/// database runs in WAL mode: one writer connection under a lock, and reads on connections of
/// their own beside it, each in a transaction that sees one committed state. The WAL is copied back
/// into the file by a checkpointer on a connection of its own (see <see cref="Checkpointer"/>), so
/// no write waits for its fsyncs. ":memory:" gives a private database on one connection, for tests.
/// Writes commit in groups: whoever finds the writer free takes every write queued by then and
/// commits them in one transaction, each inside a savepoint of its own (see <see cref="Pending"/>).
/// </summary>
public sealed class SqliteStore : BackendStore
{
    private static readonly StoreDialect Dialect = new()
    {
        RowLocks = false,
        JoinStatements = false,
        FriendOrder = "rowid",
        // Not RETURNING: SQLite gathers returned rows in a temporary table it builds and drops each
        // time, which cost a login a twentieth of its time. Under the writer's lock the read sees the change.
        CountUpSql = "INSERT INTO counters (name, value) VALUES (@c, 1) ON CONFLICT (name) DO UPDATE SET value = value + 1; ",
        NumberSql = "(SELECT value FROM counters WHERE name = @c)",
        InsertedIdSql = "; SELECT last_insert_rowid()",
    };

    private const long MappedBytes = 256L * 1024 * 1024;

    private readonly SqliteConnection writer;
    private readonly SqliteStatements writerStatements;
    private readonly string? readerConnectionString;
    private readonly ConcurrentBag<Reader> readers = [];
    private readonly Lock gate = new();
    private readonly ConcurrentQueue<Pending> waiting = new();
    private readonly List<Pending> batch = [];
    private long writes;
    private long commits;
    private int pagesSeen;
    private readonly Checkpointer? checkpointer;
    private volatile bool disposed;

    private SqliteStore(string connectionString, bool separateReaders, bool fullSync = false)
    {
        writer = new SqliteConnection(connectionString);
        writer.Open();
        writerStatements = new SqliteStatements(writer);
        // Lets Reprepares find the connection's statements; they are prepared once, so tracking costs nothing later.
        writer.Handle!.enable_sqlite3_next_stmt(true);
        Execute(writer, "PRAGMA journal_mode = WAL;");
        // NORMAL in WAL: a commit survives the process's end, not a power cut; FULL waits for the disk at every commit.
        Execute(writer, fullSync ? "PRAGMA synchronous = FULL;" : "PRAGMA synchronous = NORMAL;");
        Execute(writer, "PRAGMA busy_timeout = 5000;");
        // Posts and ranks land anywhere in a board's indexes: read from the file mapped, a page costs
        // no copy and no call. The page cache stays at SQLite's 2 MiB, as a commit after a page split
        // walks all of it (at 64 MiB that was a tenth of a busy server's logins).
        Execute(writer, $"PRAGMA mmap_size = {MappedBytes};");
        Migrate();
        readerConnectionString = separateReaders ? connectionString : null;
        if (separateReaders)
        {
            // The writer checkpoints only if the checkpointer falls far behind (SQLite's default is
            // 1,000 pages, run inside the commit that crosses it while it holds the write lock).
            Execute(writer, $"PRAGMA wal_autocheckpoint = {Checkpointer.FallbackPages};");
            checkpointer = new Checkpointer(connectionString);
        }
    }

    /// <summary>The writer's PRAGMA synchronous: 1 NORMAL, 2 FULL (tests).</summary>
    internal long Synchronous
    {
        get
        {
            lock (gate)
            {
                using var command = writer.CreateCommand();
                command.CommandText = "PRAGMA synchronous;";
                return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Background checkpoints run so far (tests wait for one).</summary>
    internal int CheckpointsRun => checkpointer?.Runs ?? 0;

    public static SqliteStore OpenInMemory() => new("Data Source=:memory:", separateReaders: false);

    public static SqliteStore OpenFile(string path, bool fullSync = false)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // No pooling: closing the store must release the file.
        return new SqliteStore(new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString(), separateReaders: true, fullSync);
    }

    /// <summary>The game's default database: "Dunmere/backend.db" in the user's local data folder.</summary>
    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Dunmere", "backend.db");

    /// <summary>Writes queued for the writer's connection and not yet taken into a group (tests wait on it).</summary>
    internal int Queued => waiting.Count;

    /// <summary>
    /// How often SQLite threw a prepared statement of the writer's connection away and parsed it
    /// again (a plan made for one bound value, or a changed schema); each costs as much as the query (tests).
    /// </summary>
    internal int Reprepares
    {
        get
        {
            gate.Enter();
            try
            {
                var count = 0;
                for (var statement = raw.sqlite3_next_stmt(writer.Handle, null); statement is not null; statement = raw.sqlite3_next_stmt(writer.Handle, statement))
                {
                    count += raw.sqlite3_stmt_status(statement, StatementReprepares, 0);
                }
                return count;
            }
            finally
            {
                ExitGate();
            }
        }
    }

    // SQLITE_STMTSTATUS_REPREPARE, which the raw bindings name no constant for.
    private const int StatementReprepares = 5;

    /// <summary>Writes run and transactions that committed them, and the pages SQLite wrote for them (the WAL's frames).</summary>
    internal (long Writes, long Commits, long Pages) WriteCounts
    {
        get
        {
            gate.Enter();
            try
            {
                if (disposed)
                {
                    return (writes, commits, 0);
                }
                raw.sqlite3_db_status(writer.Handle, raw.SQLITE_DBSTATUS_CACHE_WRITE, out var pages, out _, 0);
                return (writes, commits, pages);
            }
            finally
            {
                ExitGate();
            }
        }
    }

    // Every statement here runs in place: an operation has completed when it returns.
    private protected override ValueTask<T> Run<T>(bool write, Func<StoreTransaction, ValueTask<T>> operation) =>
        new(RunHere(write, tx => Done(operation(tx))));

    private T RunHere<T>(bool write, Func<StoreTransaction, T> operation)
    {
        if (write)
        {
            return WriteInGroup(operation);
        }
        if (readerConnectionString is null)
        {
            // In memory there is one connection: a read runs there as a write would, and may write.
            gate.Enter();
            try
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return InTransaction(writer, writerStatements, writable: true, operation);
            }
            finally
            {
                ExitGate();
            }
        }
        // A read takes the writer's connection when no one holds it: its page cache is current,
        // while a reader's starts over after every write. A busy writer never holds a read up.
        if (gate.TryEnter())
        {
            try
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return InTransaction(writer, writerStatements, writable: false, operation);
            }
            finally
            {
                ExitGate();
            }
        }
        ObjectDisposedException.ThrowIf(disposed, this);
        var reader = TakeReader();
        try
        {
            return InTransaction(reader.Connection, reader.Statements, writable: false, operation);
        }
        finally
        {
            GiveBack(reader);
        }
    }

    /// <summary>
    /// Queues the write; whoever then finds the writer's connection free commits every write queued
    /// by then, and each caller returns only after the commit that holds its write. A lone write
    /// waits for no company: a group is whatever queued while the writer was busy.
    /// </summary>
    private T WriteInGroup<T>(Func<StoreTransaction, T> operation)
    {
        var pending = new Pending<T>(operation);
        waiting.Enqueue(pending);
        while (true)
        {
            pending.Signal.Reset();
            if (pending.Done)
            {
                return pending.Outcome();
            }
            if (gate.TryEnter())
            {
                try
                {
                    CommitWaiting();
                }
                finally
                {
                    ExitGate();
                }
                continue;
            }
            // Woken when the write is done or the writer is free again.
            pending.Signal.Wait();
        }
    }

    /// <summary>
    /// Queues the write and returns at once; the commit runs on a pool thread after the work queued
    /// there before it (on a busy server, further requests whose writes then join the group), or
    /// here when the writer is free and the pool has nothing else to run.
    /// </summary>
    internal override Task<T> WriteAsync<T>(Func<StoreTransaction, ValueTask<T>> operation)
    {
        if (readerConnectionString is null)
        {
            // In memory (tests, the game's own stand-ins) every answer stays immediate.
            return base.WriteAsync(operation);
        }
        var pending = new Pending<T>(tx => Done(operation(tx)), this);
        waiting.Enqueue(pending);
        // With no other work ready on the pool, no further request's write would join a deferred
        // group: the caller commits it here. The hop to a pool thread and back let the checkpointer
        // take a one-core server's core while the request waited (p99 of such posts 1.2-1.6 ms).
        if (ThreadPool.PendingWorkItemCount == 0 && gate.TryEnter())
        {
            try
            {
                CommitWaiting();
            }
            finally
            {
                ExitGate();
            }
            return pending.Answer!.Task;
        }
        ScheduleCommit();
        return pending.Answer!.Task;
    }

    private int commitScheduled;

    private void ScheduleCommit()
    {
        if (Interlocked.Exchange(ref commitScheduled, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static store => store.CommitPass(), this, preferLocal: false);
        }
    }

    private void CommitPass()
    {
        Volatile.Write(ref commitScheduled, 0);
        // Taken: whoever holds the connection wakes the queue's head when it lets go.
        if (!waiting.IsEmpty && gate.TryEnter())
        {
            try
            {
                CommitWaiting();
            }
            finally
            {
                ExitGate();
            }
        }
    }

    /// <summary>
    /// Releases the writer's connection and wakes the first queued write, which commits the group
    /// (a write that found the connection taken waits for this).
    /// </summary>
    private void ExitGate()
    {
        gate.Exit();
        Interlocked.MemoryBarrier();
        if (!waiting.TryPeek(out var next))
        {
            return;
        }
        if (next.Waits)
        {
            next.Signal.Set();
            return;
        }
        ScheduleCommit();
        // A caller waiting on its thread behind it may hold the pool's last free thread, which the
        // scheduled commit needs: it commits the group itself.
        foreach (var queued in waiting)
        {
            if (queued.Waits)
            {
                queued.Signal.Set();
                break;
            }
        }
    }

    /// <summary>Under the gate: commits every queued write as one group and answers each.</summary>
    private void CommitWaiting()
    {
        while (waiting.TryDequeue(out var pending))
        {
            batch.Add(pending);
        }
        try
        {
            if (disposed)
            {
                foreach (var pending in batch)
                {
                    pending.Fail(new ObjectDisposedException(nameof(SqliteStore)));
                }
                return;
            }
            CommitGroup();
        }
        catch (Exception ex)
        {
            // Even ending the transaction failed: no write of the group is answered as done. (On a
            // pool thread an escaping exception would end the process; each caller gets it instead.)
            foreach (var pending in batch)
            {
                if (!pending.Failed)
                {
                    pending.Fail(ex);
                }
            }
        }
        finally
        {
            foreach (var pending in batch)
            {
                pending.Finish();
            }
            batch.Clear();
        }
    }

    private void CommitGroup()
    {
        // A lone write runs as before, without a savepoint. If SQLite ends the transaction itself
        // inside one write (a full disk), the writes before it were rolled back too, unanswered:
        // they run again in a new transaction without the failed one.
        var open = batch.Count;
        while (open > 0)
        {
            var grouped = open > 1;
            var ran = 0;
            Step(writerStatements, "BEGIN IMMEDIATE");
            try
            {
                foreach (var pending in batch)
                {
                    if (pending.Failed)
                    {
                        continue;
                    }
                    if (!grouped)
                    {
                        pending.Run(new StoreTransaction(writer, null, Dialect, true, writerStatements));
                        ran++;
                        continue;
                    }
                    Step(writerStatements, "SAVEPOINT write");
                    try
                    {
                        pending.Run(new StoreTransaction(writer, null, Dialect, true, writerStatements));
                        Step(writerStatements, "RELEASE write");
                        ran++;
                    }
                    catch (Exception ex) when (raw.sqlite3_get_autocommit(writer.Handle) == 0)
                    {
                        Step(writerStatements, "ROLLBACK TO write");
                        Step(writerStatements, "RELEASE write");
                        pending.Fail(ex);
                        open--;
                    }
                    catch (Exception ex)
                    {
                        pending.Fail(ex);
                        open--;
                        throw new GroupLostException();
                    }
                }
                Step(writerStatements, "COMMIT");
            }
            catch (GroupLostException)
            {
                continue;
            }
            catch (Exception ex)
            {
                if (raw.sqlite3_get_autocommit(writer.Handle) == 0)
                {
                    Step(writerStatements, "ROLLBACK");
                }
                // The commit failed (or a lone write did): nothing of the group landed.
                foreach (var pending in batch)
                {
                    if (!pending.Failed)
                    {
                        pending.Fail(ex);
                    }
                }
                return;
            }
            // Committed: from here no failure may touch the group's answers.
            writes += ran;
            commits++;
            if (checkpointer is not null)
            {
                raw.sqlite3_db_status(writer.Handle, raw.SQLITE_DBSTATUS_CACHE_WRITE, out var pages, out _, 0);
                checkpointer.Committed(pages - pagesSeen);
                pagesSeen = pages;
            }
            return;
        }
    }

    private sealed class GroupLostException : Exception;

    /// <summary>A queued write: its operation and, once its group committed or failed, its answer.</summary>
    private abstract class Pending(SqliteStore? store)
    {
        private volatile bool done;

        /// <summary>Set when the write is answered, and to wake its caller to commit the queue (a caller that waits).</summary>
        public ManualResetEventSlim Signal { get; } = new(false, spinCount: 1);

        /// <summary>Its caller waits on its thread; if not, the queue is committed on a pool thread instead.</summary>
        public bool Waits => store is null;

        public bool Done => done;

        public Exception? Error { get; private set; }

        public bool Failed => Error is not null;

        public abstract void Run(StoreTransaction transaction);

        public void Fail(Exception error) => Error = error;

        public void Finish()
        {
            done = true;
            Signal.Set();
            Answered();
        }

        protected abstract void Answered();
    }

    private sealed class Pending<T>(Func<StoreTransaction, T> operation, SqliteStore? store = null) : Pending(store)
    {
        private T result = default!;

        /// <summary>For a caller that does not wait: continued on the pool, never inside the group.</summary>
        public TaskCompletionSource<T>? Answer { get; } = store is null ? null : new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override void Answered()
        {
            if (Answer is null)
            {
                return;
            }
            if (Error is not null)
            {
                Answer.SetException(Error);
            }
            else
            {
                Answer.SetResult(result);
            }
        }

        public override void Run(StoreTransaction transaction) => result = operation(transaction);

        public T Outcome()
        {
            if (Error is not null)
            {
                ExceptionDispatchInfo.Throw(Error);
            }
            return result;
        }
    }

    /// <summary>
    /// One operation in one transaction on <paramref name="connection"/>. A write begins immediate
    /// (it takes the write lock at once); a read deferred: its snapshot starts at the first read and
    /// never takes the write lock. The begin and end are statements prepared once per connection,
    /// where the driver's own transactions parse three statements every time.
    /// </summary>
    private static T InTransaction<T>(SqliteConnection connection, SqliteStatements statements, bool writable, Func<StoreTransaction, T> operation)
    {
        Step(statements, writable ? "BEGIN IMMEDIATE" : "BEGIN");
        T result;
        try
        {
            result = operation(new StoreTransaction(connection, null, Dialect, writable, statements));
            Step(statements, "COMMIT");
        }
        catch
        {
            // SQLite may already have ended the transaction itself (a full disk, a failed commit).
            if (raw.sqlite3_get_autocommit(connection.Handle) == 0)
            {
                Step(statements, "ROLLBACK");
            }
            throw;
        }
        return result;
    }

    private static void Step(SqliteStatements statements, string sql) => statements.Get(sql, []).Execute();

    /// <summary>A read connection with its prepared statements.</summary>
    private sealed class Reader(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection => connection;

        public SqliteStatements Statements { get; } = new(connection);

        public void Dispose()
        {
            Statements.Dispose();
            connection.Dispose();
        }
    }

    private Reader TakeReader()
    {
        if (readers.TryTake(out var reader))
        {
            return reader;
        }
        var connection = new SqliteConnection(readerConnectionString);
        connection.Open();
        Execute(connection, "PRAGMA query_only = 1;");
        Execute(connection, "PRAGMA busy_timeout = 5000;");
        // A reader's page cache starts over after every write; mapped, its pages come back without a copy each.
        Execute(connection, $"PRAGMA mmap_size = {MappedBytes};");
        return new Reader(connection);
    }

    private void GiveBack(Reader reader)
    {
        readers.Add(reader);
        if (disposed)
        {
            DisposeReaders();
        }
    }

    private void DisposeReaders()
    {
        while (readers.TryTake(out var reader))
        {
            reader.Dispose();
        }
    }

    /// <summary>Waits for the group being committed; every write queued after it is answered with an error.</summary>
    public override void Dispose()
    {
        gate.Enter();
        try
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            checkpointer?.Dispose();
            DisposeReaders();
            writerStatements.Dispose();
            writer.Dispose();
            CommitWaiting();
        }
        finally
        {
            ExitGate();
        }
    }

    /// <summary>
    /// Copies the WAL back into the database file on its own connection and thread, every
    /// <see cref="Interval"/> pages written to it. A passive checkpoint takes no lock a writer or reader waits
    /// on, so the fsyncs it makes land beside the requests instead of inside one; a failed one only
    /// leaves the WAL longer until the next. Its thread runs at the lowest priority (see <see cref="GiveWay"/>).
    /// </summary>
    internal sealed class Checkpointer : IDisposable
    {
        /// <summary>
        /// Pages written again and again (the counts, the counters) are copied once per run, not once
        /// per commit: at 6,144 a run copies less than twice what one at 3,072 did, and on one core each
        /// run's copying takes the core from the requests. Not less often: every read looks each page up
        /// in the WAL written since the last run, and at 12,288 a player's own rank at the bottom took a
        /// third longer. Counted in pages, not writes: a score post writes about six, a login one or two,
        /// and logins between runs spread a run's fixed cost (two fsyncs) over as many pages as posts do.
        /// </summary>
        public const int Interval = 6144;

        public const int FallbackPages = 20_000;

        private readonly SqliteConnection connection;
        private readonly SemaphoreSlim due = new(0);
        private readonly Thread thread;
        private long written;
        private int runs;
        private volatile bool stopping;

        public Checkpointer(string connectionString)
        {
            connection = new SqliteConnection(connectionString);
            connection.Open();
            thread = new Thread(Loop) { IsBackground = true, Name = "SQLite checkpoint" };
            thread.Start();
        }

        public int Runs => Volatile.Read(ref runs);

        /// <summary>Called by the writer after each commit, under its lock, with the pages it wrote.</summary>
        public void Committed(int pages)
        {
            var before = written / Interval;
            written += pages;
            if (written / Interval != before && due.CurrentCount == 0)
            {
                due.Release();
            }
        }

        private void Loop()
        {
            GiveWay();
            while (true)
            {
                due.Wait();
                if (stopping)
                {
                    return;
                }
                try
                {
                    Execute(connection, "PRAGMA wal_checkpoint(PASSIVE);");
                    Interlocked.Increment(ref runs);
                }
                catch (SqliteException)
                {
                    // Busy or failed: the WAL stays longer until the next run (or the writer's fallback).
                }
            }
        }

        /// <summary>
        /// The checkpoint is housekeeping: a request's thread comes first. On one core at the normal
        /// priority its copying took the core from a post for up to a scheduler tick, once or twice a
        /// run, and its wake-up preempted the post at once. Linux gives the thread the lowest nice and
        /// the batch policy (woken, it waits for its turn; .NET's priorities change nothing there);
        /// elsewhere the runtime's lowest priority. A thread the system refuses keeps the normal priority.
        /// </summary>
        private static void GiveWay()
        {
            Thread.CurrentThread.Priority = ThreadPriority.Lowest;
            if (!OperatingSystem.IsLinux())
            {
                return;
            }
            try
            {
                // On Linux both act on the calling thread alone.
                var parameter = 0;
                _ = SetScheduler(0, SchedulerBatch, ref parameter);
                _ = SetPriority(PriorityOfProcess, 0, LowestNice);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // A C library without them: the normal priority.
            }
        }

        private const int SchedulerBatch = 3;
        private const int PriorityOfProcess = 0;

        /// <summary>The nice value the thread runs at on Linux (tests).</summary>
        internal const int LowestNice = 19;

        [DllImport("libc", EntryPoint = "sched_setscheduler")]
        private static extern int SetScheduler(int thread, int policy, ref int priority);

        [DllImport("libc", EntryPoint = "setpriority")]
        private static extern int SetPriority(int which, int who, int nice);

        public void Dispose()
        {
            stopping = true;
            due.Release();
            thread.Join();
            connection.Dispose();
            due.Dispose();
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Migrate()
    {
        using var read = writer.CreateCommand();
        read.CommandText = "PRAGMA user_version;";
        var version = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        RefuseNewer(version);
        if (version == SchemaVersion)
        {
            return;
        }
        using var transaction = writer.BeginTransaction();
        using var create = writer.CreateCommand();
        create.Transaction = transaction;
        // tie = -(post number): among equal values the earlier post ranks higher, and both rank
        // columns sort descending, so one index serves row-value range scans.
        var first = """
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
        // Version 2: logins are numbered and a session can claim its account, after which the writes of
        // earlier logins are refused. Sessions from before keep 0: earlier than any later login, unclaimed.
        var second = """
            ALTER TABLE sessions ADD COLUMN login_seq INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE sessions ADD COLUMN claimed INTEGER NOT NULL DEFAULT 0;
            CREATE INDEX sessions_by_login ON sessions (account_id, login_seq);
            """;
        // Version 3: the rank counts (see RankCounts), built from the rows already there; version 4
        // adds a level of them, built the same way.
        var third = """
            CREATE TABLE IF NOT EXISTS rank_counts (name TEXT NOT NULL, level INTEGER NOT NULL, k1 INTEGER NOT NULL, k2 INTEGER NOT NULL, n INTEGER NOT NULL,
                PRIMARY KEY (name, level, k1, k2)) WITHOUT ROWID;
            """;
        // Version 5: a session's row is found by the id its token carries (the login number), so new
        // sessions land at the table's end instead of each on its own leaf of a hash index. Sessions
        // from before keep their hash, found by it through an index of theirs alone, under ids below 0.
        var fifth = """
            CREATE TABLE sessions_by_id (id INTEGER PRIMARY KEY, token_hash TEXT NOT NULL, account_id TEXT NOT NULL REFERENCES accounts(id),
                created_ms INTEGER NOT NULL, login_seq INTEGER NOT NULL, claimed INTEGER NOT NULL DEFAULT 0);
            INSERT INTO sessions_by_id (id, token_hash, account_id, created_ms, login_seq, claimed)
                SELECT -rowid, token_hash, account_id, created_ms, login_seq, claimed FROM sessions;
            DROP TABLE sessions;
            ALTER TABLE sessions_by_id RENAME TO sessions;
            CREATE INDEX sessions_by_login ON sessions (account_id, login_seq);
            CREATE UNIQUE INDEX sessions_before_ids ON sessions (token_hash) WHERE id < 0;
            """;
        // Version 6: the ids of each account's newest spends, so that a spend sent again is charged once.
        var sixth = SpendsTable;
        create.CommandText = (version < 1 ? first : "") + (version < 2 ? second : "") + (version < 4 ? third : "") + (version < 5 ? fifth : "") + sixth +
            $"PRAGMA user_version = {SchemaVersion};";
        create.ExecuteNonQuery();
        if (version < 4)
        {
            Done(RebuildCounts(new StoreTransaction(writer, transaction, Dialect, writable: true)));
        }
        transaction.Commit();
    }

    /// <summary>
    /// The spends remembered by id, numbered per account (seq) so the oldest can be forgotten; the same
    /// in both stores. Made only where missing, as the rank counts are.
    /// </summary>
    internal const string SpendsTable = """
        CREATE TABLE IF NOT EXISTS spends (account_id TEXT NOT NULL, spend_id TEXT NOT NULL, seq BIGINT NOT NULL, code TEXT NOT NULL, amount BIGINT NOT NULL,
            balance BIGINT NOT NULL, anchor_ms BIGINT NOT NULL, PRIMARY KEY (account_id, spend_id));
        CREATE INDEX IF NOT EXISTS spends_by_seq ON spends (account_id, seq);
        """;

    private static async ValueTask<bool> RebuildCounts(StoreTransaction tx)
    {
        await tx.RebuildRankCounts();
        return true;
    }
}
