namespace Dunmere.Backend;

/// <summary>
/// A backend still opening (a database file, its schema checked): calls made meanwhile wait, in
/// the order they were made, and run once it is open, so that the game's first frame need not
/// wait for the database and nothing asked before then, a save included, is dropped. A failed
/// open fails every call with <see cref="BackendErrorCodes.Internal"/>. Once open and with nothing
/// waiting, calls go straight through.
/// </summary>
public sealed class DeferredGameBackend : GameBackendWrapper, IAsyncDisposable
{
    private readonly Task<IGameBackend> opening;
    private readonly Lock sync = new();
    private IGameBackend? ready;
    // The last call queued behind the opening; once it has run, calls go straight through.
    private Task tail;

    public DeferredGameBackend(Task<IGameBackend> opening)
    {
        ArgumentNullException.ThrowIfNull(opening);
        this.opening = opening;
        tail = opening;
    }

    /// <summary>Opens <paramref name="open"/> on the thread pool and answers at once.</summary>
    public static DeferredGameBackend Open(Func<IGameBackend> open) => new(Task.Run(open));

    /// <summary>Completes when the backend is open (or failed to open: then with its error).</summary>
    public Task Opened => opening;

    /// <summary>Waits for the opening and every call queued behind it, then disposes the backend it opened.</summary>
    public async ValueTask DisposeAsync()
    {
        Task last;
        lock (sync)
        {
            last = tail;
        }
        await last.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (opening.IsCompletedSuccessfully)
        {
            switch (await opening.ConfigureAwait(false))
            {
                case IAsyncDisposable a:
                    await a.DisposeAsync().ConfigureAwait(false);
                    break;
                case IDisposable d:
                    d.Dispose();
                    break;
                default:
                    break;
            }
        }
    }

    protected override Task<T> Call<T>(BackendOperation call, Func<IGameBackend, Task<T>> run, params ReadOnlySpan<object?> arguments) => Call(run);

    private Task<T> Call<T>(Func<IGameBackend, Task<T>> call)
    {
        lock (sync)
        {
            if (ready is { } backend && tail.IsCompleted)
            {
                return call(backend);
            }
            var queued = After(tail, call);
            tail = queued;
            return queued;
        }
    }

    private async Task<T> After<T>(Task previous, Func<IGameBackend, Task<T>> call)
    {
        // An earlier call's failure is its own caller's; this one runs regardless.
        await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        IGameBackend backend;
        try
        {
            backend = await opening.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not BackendException)
        {
            throw new BackendException(BackendErrorCodes.Internal, "the backend did not open: " + ex.Message);
        }
        lock (sync)
        {
            ready ??= backend;
        }
        return await call(backend).ConfigureAwait(false);
    }
}
