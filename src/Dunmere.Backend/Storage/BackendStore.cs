namespace Dunmere.Backend;

/// <summary>
/// Where the backend keeps its data: <see cref="SqliteStore"/> embedded in one process, or
/// <see cref="PostgresStore"/> shared by several servers. Every backend operation is one
/// transaction; a read that finds it must write (a season to roll over, a currency to create) is
/// run again as a write.
/// </summary>
public abstract class BackendStore : IDisposable
{
    /// <summary>Raised when the tables change; an older program refuses a newer database instead of misreading it.</summary>
    public const int SchemaVersion = 6;

    /// <summary>
    /// Whether every operation completes before it returns (SQLite), so a caller wanting its answer
    /// at once takes it without waiting; on a store that waits for the database, it waits on a pool thread.
    /// </summary>
    internal virtual bool CompletesAtOnce => true;

    /// <summary>Runs one read-only operation in one transaction, beside other reads and the writer.</summary>
    internal T Read<T>(Func<StoreTransaction, ValueTask<T>> operation) => Now(() => ReadAsync(operation));

    /// <summary><see cref="Read"/>, answered when done.</summary>
    internal async ValueTask<T> ReadAsync<T>(Func<StoreTransaction, ValueTask<T>> operation)
    {
        try
        {
            return await Run(write: false, operation);
        }
        catch (StoreTransaction.NeedsWriteException)
        {
            return await Run(write: true, operation);
        }
    }

    /// <summary>Runs one operation that may write, in one transaction; an exception rolls everything back.</summary>
    internal T Write<T>(Func<StoreTransaction, ValueTask<T>> operation) => Now(() => Run(write: true, operation));

    /// <summary>
    /// <see cref="Write"/> whose answer may come later, once the write is committed (a store may
    /// group commits, or wait for the database without a thread).
    /// </summary>
    internal virtual Task<T> WriteAsync<T>(Func<StoreTransaction, ValueTask<T>> operation)
    {
        try
        {
            return Run(write: true, operation).AsTask();
        }
        catch (Exception ex)
        {
            return Task.FromException<T>(ex);
        }
    }

    /// <summary><see cref="Write"/>, answered when done; the commit is this operation's own.</summary>
    internal ValueTask<T> WriteHereAsync<T>(Func<StoreTransaction, ValueTask<T>> operation) => Run(write: true, operation);

    private protected abstract ValueTask<T> Run<T>(bool write, Func<StoreTransaction, ValueTask<T>> operation);

    /// <summary>The answer of an operation for a caller that cannot wait for it.</summary>
    internal T Now<T>(Func<ValueTask<T>> operation)
    {
        if (CompletesAtOnce)
        {
            return Done(operation());
        }
        // On a pool thread, with no context of the caller's to come back to.
        return Task.Run(async () => await operation()).GetAwaiter().GetResult();
    }

    /// <summary>The result of an operation of a store that completes at once.</summary>
    internal static T Done<T>(ValueTask<T> task) => task.IsCompleted
        ? task.GetAwaiter().GetResult()
        : throw new InvalidOperationException("An operation of a store that completes at once waited.");

    public abstract void Dispose();

    internal static void RefuseNewer(int version, int known = SchemaVersion)
    {
        if (version > known)
        {
            throw new InvalidOperationException(
                $"The backend database has schema version {version}; this program knows up to {known}. Use a newer program.");
        }
    }
}
