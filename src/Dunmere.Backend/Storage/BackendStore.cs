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
    public const int SchemaVersion = 5;

    /// <summary>Runs one read-only operation in one transaction, beside other reads and the writer.</summary>
    internal T Read<T>(Func<StoreTransaction, T> operation)
    {
        try
        {
            return Run(write: false, operation);
        }
        catch (StoreTransaction.NeedsWriteException)
        {
            return Run(write: true, operation);
        }
    }

    /// <summary>Runs one operation that may write, in one transaction; an exception rolls everything back.</summary>
    internal T Write<T>(Func<StoreTransaction, T> operation) => Run(write: true, operation);

    /// <summary>
    /// <see cref="Write"/> whose answer may come later, once the write is committed; a store that
    /// cannot wait without a thread answers at once.
    /// </summary>
    internal virtual Task<T> WriteAsync<T>(Func<StoreTransaction, T> operation)
    {
        try
        {
            return Task.FromResult(Write(operation));
        }
        catch (Exception ex)
        {
            return Task.FromException<T>(ex);
        }
    }

    private protected abstract T Run<T>(bool write, Func<StoreTransaction, T> operation);

    public abstract void Dispose();

    internal static void RefuseNewer(int version)
    {
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The backend database has schema version {version}; this program knows up to {SchemaVersion}. Use a newer program.");
        }
    }
}
