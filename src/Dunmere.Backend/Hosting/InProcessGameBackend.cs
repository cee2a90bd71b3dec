using Microsoft.Data.Sqlite;
using System.Data.Common;

namespace Dunmere.Backend;

/// <summary>
/// The game's default backend: the service in the game's own process, nothing to start. Calls run
/// synchronously, so every returned Task is already complete and a test stepping frames sees each
/// answer at a fixed frame.
/// </summary>
public sealed class InProcessGameBackend(BackendService service) : IGameBackend, IDisposable
{
    private readonly IDisposable? owned;

    private InProcessGameBackend(BackendService service, IDisposable owned) : this(service) => this.owned = owned;

    public BackendService Service => service;

    /// <summary>The default host: the database file in the user's data folder and the shipped configuration.</summary>
    public static InProcessGameBackend OpenDefault(TimeProvider time, string? databasePath = null, TitleConfig? config = null)
    {
        var store = SqliteStore.OpenFile(databasePath ?? SqliteStore.DefaultPath);
        return new InProcessGameBackend(new BackendService(store, config ?? TitleConfig.LoadDefault(), time), store);
    }

    /// <summary>
    /// <see cref="OpenDefault"/>, but a file that is not a sound database (damaged, or something else
    /// under its name) is moved aside as ".bad" with its journal files, <paramref name="damaged"/> is
    /// told the file and what happened, and a fresh database opens in its place.
    /// </summary>
    public static InProcessGameBackend OpenSettingAsideDamage(TimeProvider time, string databasePath, Action<string> damaged)
    {
        try
        {
            return OpenDefault(time, databasePath);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteDamaged or SqliteNotADatabase)
        {
            var aside = databasePath + ".bad";
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            {
                if (File.Exists(databasePath + suffix))
                {
                    File.Move(databasePath + suffix, aside + suffix, overwrite: true);
                }
            }
            damaged($"the local database {databasePath} is damaged ({e.Message}); it was kept as {aside}, and a new one was made");
            return OpenDefault(time, databasePath);
        }
    }

    private const int SqliteDamaged = 11;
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
    /// server's choice: they then share commits); otherwise every answer is complete on return.
    /// </summary>
    public bool AwaitCommits { get; init; }

    public Task<LoginResult> LoginWithCustomIdAsync(string customId, bool createAccount) =>
        AwaitCommits ? CallAsync(() => service.LoginWithCustomIdAsync(customId, createAccount)) : Call(() => service.LoginWithCustomId(customId, createAccount));

    public Task<AccountInfo> GetAccountInfoAsync(string session) => Call(() => service.GetAccountInfo(session));

    public Task<AccountInfo> SetDisplayNameAsync(string session, string displayName) =>
        Call(() => service.SetDisplayName(session, displayName));

    public Task<IReadOnlyDictionary<string, string>> GetUserDataAsync(string session, IReadOnlyList<string>? keys) =>
        Call(() => service.GetUserData(session, keys));

    public Task<IReadOnlyDictionary<string, string>> GetOtherUserDataAsync(string session, string accountId, IReadOnlyList<string>? keys) =>
        Call(() => service.GetOtherUserData(session, accountId, keys));

    public Task<int> UpdateUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(() => service.UpdateUserData(session, data, permission));

    public Task<int> ClaimUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(() => service.ClaimUserData(session, data, permission));

    public Task<int> RemoveUserDataAsync(string session, IReadOnlyList<string> keys) =>
        Call(() => service.RemoveUserData(session, keys));

    public Task<IReadOnlyList<CurrencyBalance>> GetCurrenciesAsync(string session) => Call(() => service.GetCurrencies(session));

    public Task<CurrencyBalance> AddCurrencyAsync(string session, string code, int amount) =>
        Call(() => service.AddCurrency(session, code, amount));

    public Task<CurrencyBalance> SubtractCurrencyAsync(string session, string code, int amount) =>
        Call(() => service.SubtractCurrency(session, code, amount));

    public Task<IReadOnlyDictionary<string, int>> UpdateStatisticsAsync(string session, IReadOnlyDictionary<string, int> values) =>
        AwaitCommits ? CallAsync(() => service.UpdateStatisticsAsync(session, values)) : Call(() => service.UpdateStatistics(session, values));

    public Task<LeaderboardPage> GetLeaderboardAsync(string session, string statistic, int startPosition, int maxCount) =>
        Call(() => service.GetLeaderboard(session, statistic, startPosition, maxCount));

    public Task<LeaderboardPage> GetLeaderboardAroundPlayerAsync(string session, string statistic, int maxCount) =>
        Call(() => service.GetLeaderboardAroundPlayer(session, statistic, maxCount));

    public Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string session, IReadOnlyList<string>? keys) =>
        Call(() => service.GetTitleData(session, keys));

    public Task<IReadOnlyList<NewsItem>> GetTitleNewsAsync(string session) => Call(() => service.GetTitleNews(session));

    public Task<CouponResult> RedeemCouponAsync(string session, string code) => Call(() => service.RedeemCoupon(session, code));

    public Task<DateTimeOffset> GetServerTimeAsync(string session) => Call(() => service.GetServerTime(session));

    public Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string session) => Call(() => service.GetFriends(session));

    public Task<FriendInfo> AddFriendAsync(string session, string friendAccountId) => Call(() => service.AddFriend(session, friendAccountId));

    public Task<FriendInfo> RemoveFriendAsync(string session, string friendAccountId) =>
        Call(() => service.RemoveFriend(session, friendAccountId));

    private static async Task<T> CallAsync<T>(Func<Task<T>> operation)
    {
        try
        {
            return await operation().ConfigureAwait(false);
        }
        catch (Exception ex) when (Internal(ex))
        {
            throw new BackendException(BackendErrorCodes.Internal, ex.Message);
        }
    }

    private static bool Internal(Exception ex) => ex is DbException or InvalidOperationException or IOException;

    private static Task<T> Call<T>(Func<T> operation)
    {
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
            return Task.FromException<T>(new BackendException(BackendErrorCodes.Internal, ex.Message));
        }
    }
}
