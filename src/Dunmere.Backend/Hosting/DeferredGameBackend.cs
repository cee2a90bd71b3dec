namespace Dunmere.Backend;

/// <summary>
/// A backend still opening (a database file, its schema checked): calls made meanwhile wait, in
/// the order they were made, and run once it is open, so that the game's first frame need not
/// wait for the database and nothing asked before then, a save included, is dropped. A failed
/// open fails every call with <see cref="BackendErrorCodes.Internal"/>. Once open and with nothing
/// waiting, calls go straight through.
/// </summary>
public sealed class DeferredGameBackend : IGameBackend, IAsyncDisposable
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

    public Task<LoginResult> LoginWithCustomIdAsync(string customId, bool createAccount) =>
        Call(b => b.LoginWithCustomIdAsync(customId, createAccount));

    public Task<AccountInfo> GetAccountInfoAsync(string session) => Call(b => b.GetAccountInfoAsync(session));

    public Task<AccountInfo> SetDisplayNameAsync(string session, string displayName) =>
        Call(b => b.SetDisplayNameAsync(session, displayName));

    public Task<IReadOnlyDictionary<string, string>> GetUserDataAsync(string session, IReadOnlyList<string>? keys) =>
        Call(b => b.GetUserDataAsync(session, keys));

    public Task<IReadOnlyDictionary<string, string>> GetOtherUserDataAsync(string session, string accountId, IReadOnlyList<string>? keys) =>
        Call(b => b.GetOtherUserDataAsync(session, accountId, keys));

    public Task<int> UpdateUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(b => b.UpdateUserDataAsync(session, data, permission));

    public Task<int> ClaimUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(b => b.ClaimUserDataAsync(session, data, permission));

    public Task<int> ReplayUserDataAsync(string session, long madeUnderLogin, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(b => b.ReplayUserDataAsync(session, madeUnderLogin, data, permission));

    public Task<int> RemoveUserDataAsync(string session, IReadOnlyList<string> keys) => Call(b => b.RemoveUserDataAsync(session, keys));

    public Task<IReadOnlyList<CurrencyBalance>> GetCurrenciesAsync(string session) => Call(b => b.GetCurrenciesAsync(session));

    public Task<CurrencyBalance> AddCurrencyAsync(string session, string code, int amount) => Call(b => b.AddCurrencyAsync(session, code, amount));

    public Task<CurrencyBalance> SubtractCurrencyAsync(string session, string code, int amount) =>
        Call(b => b.SubtractCurrencyAsync(session, code, amount));

    public Task<IReadOnlyDictionary<string, int>> UpdateStatisticsAsync(string session, IReadOnlyDictionary<string, int> values) =>
        Call(b => b.UpdateStatisticsAsync(session, values));

    public Task<LeaderboardPage> GetLeaderboardAsync(string session, string statistic, int startPosition, int maxCount) =>
        Call(b => b.GetLeaderboardAsync(session, statistic, startPosition, maxCount));

    public Task<LeaderboardPage> GetLeaderboardAroundPlayerAsync(string session, string statistic, int maxCount) =>
        Call(b => b.GetLeaderboardAroundPlayerAsync(session, statistic, maxCount));

    public Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string session, IReadOnlyList<string>? keys) =>
        Call(b => b.GetTitleDataAsync(session, keys));

    public Task<IReadOnlyList<NewsItem>> GetTitleNewsAsync(string session) => Call(b => b.GetTitleNewsAsync(session));

    public Task<CouponResult> RedeemCouponAsync(string session, string code) => Call(b => b.RedeemCouponAsync(session, code));

    public Task<DateTimeOffset> GetServerTimeAsync(string session) => Call(b => b.GetServerTimeAsync(session));

    public Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string session) => Call(b => b.GetFriendsAsync(session));

    public Task<FriendInfo> AddFriendAsync(string session, string friendAccountId) => Call(b => b.AddFriendAsync(session, friendAccountId));

    public Task<FriendInfo> RemoveFriendAsync(string session, string friendAccountId) => Call(b => b.RemoveFriendAsync(session, friendAccountId));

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
