namespace Dunmere.Backend;

/// <summary>
/// A backend in front of another: every call goes through <see cref="Call"/>, which a wrapper
/// overrides to change how all of them run (wait for an opening, hold, delay, fail, record), and a
/// wrapper that changes one call overrides that method alone. A new call of the contract is passed
/// on here once, for every wrapper.
/// </summary>
public abstract class GameBackendWrapper : IGameBackend
{
    /// <summary>
    /// Runs one call: <paramref name="run"/> makes it on the backend behind; <paramref name="arguments"/>
    /// are its arguments after the session, for a wrapper that records them.
    /// </summary>
    protected abstract Task<T> Call<T>(BackendOperation call, Func<IGameBackend, Task<T>> run, params ReadOnlySpan<object?> arguments);

    public virtual Task<LoginResult> LoginWithCustomIdAsync(string customId, bool createAccount) =>
        Call(BackendCalls.Login, b => b.LoginWithCustomIdAsync(customId, createAccount), customId, createAccount);

    public virtual Task<AccountInfo> GetAccountInfoAsync(string session) =>
        Call(BackendCalls.GetAccountInfo, b => b.GetAccountInfoAsync(session));

    public virtual Task<AccountInfo> SetDisplayNameAsync(string session, string displayName) =>
        Call(BackendCalls.SetDisplayName, b => b.SetDisplayNameAsync(session, displayName), displayName);

    public virtual Task<IReadOnlyDictionary<string, string>> GetUserDataAsync(string session, IReadOnlyList<string>? keys) =>
        Call(BackendCalls.GetUserData, b => b.GetUserDataAsync(session, keys), keys);

    public virtual Task<IReadOnlyDictionary<string, string>> GetOtherUserDataAsync(string session, string accountId, IReadOnlyList<string>? keys) =>
        Call(BackendCalls.GetOtherUserData, b => b.GetOtherUserDataAsync(session, accountId, keys), accountId, keys);

    public virtual Task<int> UpdateUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(BackendCalls.UpdateUserData, b => b.UpdateUserDataAsync(session, data, permission), data, permission);

    public virtual Task<int> ClaimUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(BackendCalls.ClaimUserData, b => b.ClaimUserDataAsync(session, data, permission), data, permission);

    // The save first, as for the other writes of data, so a recorder reads every save at one place.
    public virtual Task<int> ReplayUserDataAsync(string session, long madeUnderLogin, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Call(BackendCalls.ReplayUserData, b => b.ReplayUserDataAsync(session, madeUnderLogin, data, permission), data, permission, madeUnderLogin);

    public virtual Task<int> RemoveUserDataAsync(string session, IReadOnlyList<string> keys) =>
        Call(BackendCalls.RemoveUserData, b => b.RemoveUserDataAsync(session, keys), keys);

    public virtual Task<IReadOnlyList<CurrencyBalance>> GetCurrenciesAsync(string session) =>
        Call(BackendCalls.GetCurrencies, b => b.GetCurrenciesAsync(session));

    public virtual Task<CurrencyBalance> AddCurrencyAsync(string session, string code, int amount) =>
        Call(BackendCalls.AddCurrency, b => b.AddCurrencyAsync(session, code, amount), code, amount);

    public virtual Task<CurrencyBalance> SubtractCurrencyAsync(string session, string code, int amount, string? spendId = null) =>
        Call(BackendCalls.SubtractCurrency, b => b.SubtractCurrencyAsync(session, code, amount, spendId), code, amount, spendId);

    public virtual Task<IReadOnlyDictionary<string, int>> UpdateStatisticsAsync(string session, IReadOnlyDictionary<string, int> values) =>
        Call(BackendCalls.UpdateStatistics, b => b.UpdateStatisticsAsync(session, values), values);

    public virtual Task<LeaderboardPage> GetLeaderboardAsync(string session, string statistic, int startPosition, int maxCount) =>
        Call(BackendCalls.GetLeaderboard, b => b.GetLeaderboardAsync(session, statistic, startPosition, maxCount), statistic, startPosition, maxCount);

    public virtual Task<LeaderboardPage> GetLeaderboardAroundPlayerAsync(string session, string statistic, int maxCount) =>
        Call(BackendCalls.GetLeaderboardAroundPlayer, b => b.GetLeaderboardAroundPlayerAsync(session, statistic, maxCount), statistic, maxCount);

    public virtual Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string session, IReadOnlyList<string>? keys) =>
        Call(BackendCalls.GetTitleData, b => b.GetTitleDataAsync(session, keys), keys);

    public virtual Task<IReadOnlyList<NewsItem>> GetTitleNewsAsync(string session) =>
        Call(BackendCalls.GetTitleNews, b => b.GetTitleNewsAsync(session));

    public virtual Task<CouponResult> RedeemCouponAsync(string session, string code) =>
        Call(BackendCalls.RedeemCoupon, b => b.RedeemCouponAsync(session, code), code);

    public virtual Task<DateTimeOffset> GetServerTimeAsync(string session) =>
        Call(BackendCalls.GetServerTime, b => b.GetServerTimeAsync(session));

    public virtual Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string session) =>
        Call(BackendCalls.GetFriends, b => b.GetFriendsAsync(session));

    public virtual Task<FriendInfo> AddFriendAsync(string session, string friendAccountId) =>
        Call(BackendCalls.AddFriend, b => b.AddFriendAsync(session, friendAccountId), friendAccountId);

    public virtual Task<FriendInfo> RemoveFriendAsync(string session, string friendAccountId) =>
        Call(BackendCalls.RemoveFriend, b => b.RemoveFriendAsync(session, friendAccountId), friendAccountId);
}
