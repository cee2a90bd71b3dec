using Microsoft.Data.Sqlite;
using System.Data.Common;

namespace Dunmere.Backend;

/// <summary>
/// The game's default backend: the service in the game's own process, nothing to start. On SQLite
/// calls run synchronously, so every returned Task is already complete and a test stepping frames
/// sees each answer at a fixed frame; on a store that waits for its database, each is answered
/// when done, with no thread waiting for it meanwhile.
/// </summary>
public sealed class InProcessGameBackend : IGameBackend, IDisposable
{
    private IDisposable? owned;
    private BackendService service;
    // Set for the game's own database file: damage found by any call sets it aside as at open.
    private readonly Func<SqliteException, BackendService, bool>? damageFound;

    public InProcessGameBackend(BackendService service) => this.service = service;

    private InProcessGameBackend(BackendService service, IDisposable owned, Func<SqliteException, BackendService, bool>? damageFound = null)
        : this(service)
    {
        this.owned = owned;
        this.damageFound = damageFound;
        sessions = damageFound is null ? null : new(StringComparer.Ordinal);
    }

    private readonly Lock gate = new();

    // For the game's own file: each session this run was issued, with the database that issued it
    // (null once that one was set aside), so that a call of a session the fresh database never knew
    // is told to log in again rather than refused as a stranger's.
    private readonly Dictionary<string, BackendService?>? sessions;

    public BackendService Service => service;

    /// <summary>The default host: the database file in the user's data folder and the shipped configuration.</summary>
    public static InProcessGameBackend OpenDefault(TimeProvider time, string? databasePath = null, TitleConfig? config = null)
    {
        var store = SqliteStore.OpenFile(databasePath ?? SqliteStore.DefaultPath);
        return new InProcessGameBackend(new BackendService(store, config ?? TitleConfig.LoadDefault(), time), store);
    }

    /// <summary>
    /// <see cref="OpenDefault"/>, but a file that is not a sound database (damaged, read-only, empty,
    /// or something else under its name) is moved aside as ".bad" with its journal files,
    /// <paramref name="damaged"/> is told the file and what happened, and a fresh database opens in
    /// its place. Damage the open cannot see (a page past the first, a file that will not be written)
    /// is handled the same way at the call that finds it; that call fails, the next ones run on the
    /// fresh database. Every copy set aside is kept: a later one is numbered after it.
    /// </summary>
    public static InProcessGameBackend OpenSettingAsideDamage(TimeProvider time, string databasePath, Action<string> damaged)
    {
        InProcessGameBackend? backend = null;
        bool Found(SqliteException e, BackendService failed)
        {
            lock (backend!.gate)
            {
                // Calls that ran beside the one that found it find the database already replaced.
                if (backend.service == failed)
                {
                    backend.owned?.Dispose();
                    var fresh = OpenFresh(time, databasePath, damaged, e.Message);
                    (backend.service, backend.owned) = (fresh.service, fresh.owned);
                    // The fresh database knows none of the sessions the old one issued.
                    foreach (var session in backend.sessions!.Keys.ToList())
                    {
                        backend.sessions[session] = null;
                    }
                }
                return true;
            }
        }
        try
        {
            if (new FileInfo(databasePath) is { Exists: true, Length: 0 })
            {
                // An empty file is a database whose contents were lost, not a first start.
                var fresh = OpenFresh(time, databasePath, damaged, "the file is empty");
                return backend = new InProcessGameBackend(fresh.service, fresh.owned!, Found);
            }
            var opened = OpenDefault(time, databasePath);
            return backend = new InProcessGameBackend(opened.service, opened.owned!, Found);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            var fresh = OpenFresh(time, databasePath, damaged, e.Message);
            return backend = new InProcessGameBackend(fresh.service, fresh.owned!, Found);
        }
    }

    private static InProcessGameBackend OpenFresh(TimeProvider time, string databasePath, Action<string> damaged, string why)
    {
        var aside = SetAside(databasePath);
        damaged($"the local database {databasePath} is damaged ({why}); it was kept as {aside}, and a new one was made");
        return OpenDefault(time, databasePath);
    }

    /// <summary>Moves the file and its journals to the first ".bad" name none of them holds yet (".bad", ".bad.2", ...).</summary>
    private static string SetAside(string databasePath)
    {
        string[] suffixes = ["", "-wal", "-shm", "-journal"];
        var aside = databasePath + ".bad";
        for (var n = 2; suffixes.Any(s => File.Exists(aside + s)); n++)
        {
            aside = databasePath + ".bad." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        foreach (var suffix in suffixes)
        {
            if (File.Exists(databasePath + suffix))
            {
                File.Move(databasePath + suffix, aside + suffix);
            }
        }
        return aside;
    }

    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is SqliteDamaged or SqliteNotADatabase or SqliteReadOnly or SqliteCannotOpen;

    private const int SqliteReadOnly = 8;
    private const int SqliteDamaged = 11;
    private const int SqliteCannotOpen = 14;
    private const int SqliteNotADatabase = 26;

    /// <summary>A fresh in-memory backend, for tests and benchmarks.</summary>
    public static InProcessGameBackend OpenInMemory(TimeProvider time, TitleConfig? config = null)
    {
        var store = SqliteStore.OpenInMemory();
        return new InProcessGameBackend(new BackendService(store, config ?? TitleConfig.LoadDefault(), time), store);
    }

    public void Dispose() => owned?.Dispose();

    /// <summary>
    /// Logins and score posts answered once committed, without holding a thread meanwhile (the
    /// server's choice: they then share commits); otherwise, on SQLite, every answer is complete on return.
    /// </summary>
    public bool AwaitCommits { get; init; }

    // Answered when done: asked for (a server), or where the store waits for its database, which a
    // caller's thread would otherwise wait through on a pool thread of its own.
    private bool Later => AwaitCommits || !service.CompletesAtOnce;

    public Task<LoginResult> LoginWithCustomIdAsync(string customId, bool createAccount)
    {
        var used = service;
        var login = Later ? CallAsync(null, () => used.LoginWithCustomIdAsync(customId, createAccount)) : Call(null, () => used.LoginWithCustomId(customId, createAccount));
        return sessions is null ? login : Issued(login, used);
    }

    private async Task<LoginResult> Issued(Task<LoginResult> login, BackendService by)
    {
        var result = await login.ConfigureAwait(false);
        lock (gate)
        {
            sessions![result.Session] = by == service ? by : null;
        }
        return result;
    }

    /// <summary>The answer to a session the database that issued it took with it when it was set aside; null for any other.</summary>
    private BackendException? Lost(string? session, string? why = null)
    {
        if (sessions is null || session is null)
        {
            return null;
        }
        lock (gate)
        {
            return sessions.TryGetValue(session, out var by) && by != service
                ? new BackendException(BackendErrorCodes.StoreReplaced,
                    (why ?? "the local database was set aside and a new one made") + "; the new one does not know this login: log in again")
                : null;
        }
    }

    public Task<AccountInfo> GetAccountInfoAsync(string session) => Call(session, () => service.GetAccountInfo(session), () => service.GetAccountInfoAsync(session));

    public Task<AccountInfo> SetDisplayNameAsync(string session, string displayName) =>
        Call(session, () => service.SetDisplayName(session, displayName), () => service.SetDisplayNameAsync(session, displayName));

    public Task<IReadOnlyDictionary<string, string>> GetUserDataAsync(string session, IReadOnlyList<string>? keys) =>
        Call(session, () => service.GetUserData(session, keys), () => service.GetUserDataAsync(session, keys));

    public Task<IReadOnlyDictionary<string, string>> GetOtherUserDataAsync(string session, string accountId, IReadOnlyList<string>? keys) =>
        Call(session, () => service.GetOtherUserData(session, accountId, keys), () => service.GetOtherUserDataAsync(session, accountId, keys));

    public Task<int> UpdateUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(session, () => service.UpdateUserData(session, data, permission), () => service.UpdateUserDataAsync(session, data, permission));

    public Task<int> ClaimUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(session, () => service.ClaimUserData(session, data, permission), () => service.ClaimUserDataAsync(session, data, permission));

    public Task<int> ReplayUserDataAsync(string session, long madeUnderLogin, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(session, () => service.ReplayUserData(session, madeUnderLogin, data, permission), () => service.ReplayUserDataAsync(session, madeUnderLogin, data, permission));

    public Task<int> RemoveUserDataAsync(string session, IReadOnlyList<string> keys) =>
        Call(session, () => service.RemoveUserData(session, keys), () => service.RemoveUserDataAsync(session, keys));

    public Task<IReadOnlyList<CurrencyBalance>> GetCurrenciesAsync(string session) => Call(session, () => service.GetCurrencies(session), () => service.GetCurrenciesAsync(session));

    public Task<CurrencyBalance> AddCurrencyAsync(string session, string code, int amount) =>
        Call(session, () => service.AddCurrency(session, code, amount), () => service.AddCurrencyAsync(session, code, amount));

    public Task<CurrencyBalance> SubtractCurrencyAsync(string session, string code, int amount, string? spendId = null) =>
        Call(session, () => service.SubtractCurrency(session, code, amount, spendId), () => service.SubtractCurrencyAsync(session, code, amount, spendId));

    public Task<IReadOnlyDictionary<string, int>> UpdateStatisticsAsync(string session, IReadOnlyDictionary<string, int> values) =>
        Later ? CallAsync(session, () => service.UpdateStatisticsAsync(session, values)) : Call(session, () => service.UpdateStatistics(session, values));

    public Task<LeaderboardPage> GetLeaderboardAsync(string session, string statistic, int startPosition, int maxCount) =>
        Call(session, () => service.GetLeaderboard(session, statistic, startPosition, maxCount), () => service.GetLeaderboardAsync(session, statistic, startPosition, maxCount));

    public Task<LeaderboardPage> GetLeaderboardAroundPlayerAsync(string session, string statistic, int maxCount) =>
        Call(session, () => service.GetLeaderboardAroundPlayer(session, statistic, maxCount), () => service.GetLeaderboardAroundPlayerAsync(session, statistic, maxCount));

    public Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string session, IReadOnlyList<string>? keys) =>
        Call(session, () => service.GetTitleData(session, keys), () => service.GetTitleDataAsync(session, keys));

    public Task<IReadOnlyList<NewsItem>> GetTitleNewsAsync(string session) => Call(session, () => service.GetTitleNews(session), () => service.GetTitleNewsAsync(session));

    public Task<CouponResult> RedeemCouponAsync(string session, string code) => Call(session, () => service.RedeemCoupon(session, code), () => service.RedeemCouponAsync(session, code));

    public Task<DateTimeOffset> GetServerTimeAsync(string session) => Call(session, () => service.GetServerTime(session), () => service.GetServerTimeAsync(session));

    public Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string session) => Call(session, () => service.GetFriends(session), () => service.GetFriendsAsync(session));

    public Task<FriendInfo> AddFriendAsync(string session, string friendAccountId) => Call(session, () => service.AddFriend(session, friendAccountId), () => service.AddFriendAsync(session, friendAccountId));

    public Task<FriendInfo> RemoveFriendAsync(string session, string friendAccountId) =>
        Call(session, () => service.RemoveFriend(session, friendAccountId), () => service.RemoveFriendAsync(session, friendAccountId));

    private async Task<T> CallAsync<T>(string? session, Func<Task<T>> operation)
    {
        var used = service;
        if (Lost(session) is { } lost)
        {
            throw lost;
        }
        try
        {
            return await operation().ConfigureAwait(false);
        }
        catch (Exception ex) when (Internal(ex))
        {
            throw Failure(ex, used, session);
        }
    }

    private static bool Internal(Exception ex) => ex is DbException or InvalidOperationException or IOException;

    // On a server, or on a store that waits for its database, each call is answered when done and
    // no thread waits with it. The game's own backend (SQLite) answers every call on return.
    private Task<T> Call<T>(string session, Func<T> now, Func<Task<T>> later) => Later ? CallAsync(session, later) : Call(session, now);

    private Task<T> Call<T>(string? session, Func<T> operation)
    {
        var used = service;
        if (Lost(session) is { } lost)
        {
            return Task.FromException<T>(lost);
        }
        try
        {
            return Task.FromResult(operation());
        }
        catch (BackendException ex)
        {
            return Task.FromException<T>(ex);
        }
        catch (Exception ex) when (Internal(ex))
        {
            // A storage failure is the backend's fault, not the caller's; it reaches the game as an error answer.
            return Task.FromException<T>(Failure(ex, used, session));
        }
    }

    // The call that found the database damaged took its session with it: it is told so, as the calls after it are.
    private BackendException Failure(Exception ex, BackendService used, string? session) =>
        Damaged(ex, used) is not { } damage ? new BackendException(BackendErrorCodes.Internal, ex.Message)
            : Lost(session, damage) ?? new BackendException(BackendErrorCodes.Internal, damage);

    /// <summary>Damage of the game's own file, set aside and replaced: what to answer the call that found it.</summary>
    private string? Damaged(Exception ex, BackendService used)
    {
        if (damageFound is null || (ex as SqliteException ?? ex.InnerException as SqliteException) is not { } damage || !IsDamage(damage))
        {
            return null;
        }
        try
        {
            return damageFound(damage, used) ? $"the local database was damaged ({damage.Message}); a new one was made" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            return $"the local database is damaged ({damage.Message}) and could not be set aside ({e.Message})";
        }
    }
}
