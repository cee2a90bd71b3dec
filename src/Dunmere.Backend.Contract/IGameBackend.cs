namespace Dunmere.Backend;

/// <summary>
/// The game backend as the game sees it. Every call is asynchronous; a refused or failed call
/// faults its Task with a <see cref="BackendException"/> carrying a <see cref="BackendError"/>
/// (codes in <see cref="BackendErrorCodes"/>) and changes nothing. Every call but login takes the
/// session that login issued. Game code goes through <see cref="BackendClient"/>, which answers on
/// the main-thread queue.
/// </summary>
public interface IGameBackend
{
    Task<LoginResult> LoginWithCustomIdAsync(string customId, bool createAccount);

    Task<AccountInfo> GetAccountInfoAsync(string session);

    Task<AccountInfo> SetDisplayNameAsync(string session, string displayName);

    /// <summary>The player's own keys, public and private; null <paramref name="keys"/> reads all. Missing keys are absent from the answer.</summary>
    Task<IReadOnlyDictionary<string, string>> GetUserDataAsync(string session, IReadOnlyList<string>? keys);

    /// <summary>Another account's public keys only; null <paramref name="keys"/> reads all of them.</summary>
    Task<IReadOnlyDictionary<string, string>> GetOtherUserDataAsync(string session, string accountId, IReadOnlyList<string>? keys);

    /// <summary>
    /// Writes every entry with one permission, all or nothing; answers the count written. Refused with
    /// <see cref="BackendErrorCodes.LoginSuperseded"/> once a later login of the account has claimed it
    /// (<see cref="ClaimUserDataAsync"/>), as is every write and removal of this session.
    /// </summary>
    Task<int> UpdateUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission);

    /// <summary>
    /// <see cref="UpdateUserDataAsync"/> that also claims the account for this session's login: the
    /// device that logged in last owns the account. From then on sessions of earlier logins can no longer
    /// write or remove its data, and their own late claims are refused, all with
    /// <see cref="BackendErrorCodes.LoginSuperseded"/> (nothing written). A later login that has not
    /// claimed takes nothing away.
    /// </summary>
    Task<int> ClaimUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission);

    /// <summary>
    /// <see cref="UpdateUserDataAsync"/> of a save an earlier login of this device made (the login
    /// numbered <paramref name="madeUnderLogin"/>, the number before the dot of its session) and could
    /// not send: refused with <see cref="BackendErrorCodes.LoginSuperseded"/> when a login later than
    /// that one, other than this session's own, has claimed the account since, or when that login is no
    /// longer kept; nothing is written then.
    /// </summary>
    Task<int> ReplayUserDataAsync(string session, long madeUnderLogin, IReadOnlyDictionary<string, string> data, DataPermission permission);

    /// <summary>Removes the keys that exist; answers how many were removed. Refused like a write once a later login has claimed the account.</summary>
    Task<int> RemoveUserDataAsync(string session, IReadOnlyList<string> keys);

    /// <summary>Every configured currency with its balance as of the server time.</summary>
    Task<IReadOnlyList<CurrencyBalance>> GetCurrenciesAsync(string session);

    Task<CurrencyBalance> AddCurrencyAsync(string session, string code, int amount);

    /// <summary>
    /// Refused with <see cref="BackendErrorCodes.InsufficientFunds"/> when the balance would go below zero.
    /// A spend sent with a <paramref name="spendId"/> (made once by the caller, up to 64 characters)
    /// may be sent again safely: the backend remembers the ids of an account's last few hundred
    /// spends, and one whose id it has applied already charges nothing more and answers the balance
    /// that spend left (recharge counted to now). The same id with another currency or amount is
    /// refused as bad input. Without an id every call is charged.
    /// </summary>
    Task<CurrencyBalance> SubtractCurrencyAsync(string session, string code, int amount, string? spendId = null);

    /// <summary>Sets the player's value of each statistic; answers each statistic's season version.</summary>
    Task<IReadOnlyDictionary<string, int>> UpdateStatisticsAsync(string session, IReadOnlyDictionary<string, int> values);

    /// <summary>Rows from <paramref name="startPosition"/> (0-based), best first, ties in the order the values were reached.</summary>
    Task<LeaderboardPage> GetLeaderboardAsync(string session, string statistic, int startPosition, int maxCount);

    /// <summary>
    /// Up to <paramref name="maxCount"/> rows around the player, the player's own row included. A
    /// player without a value appears with 0, after everyone else at 0 or above.
    /// </summary>
    Task<LeaderboardPage> GetLeaderboardAroundPlayerAsync(string session, string statistic, int maxCount);

    /// <summary>The title's configured data; null <paramref name="keys"/> reads all.</summary>
    Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string session, IReadOnlyList<string>? keys);

    /// <summary>Title news, newest first.</summary>
    Task<IReadOnlyList<NewsItem>> GetTitleNewsAsync(string session);

    /// <summary>Each code grants its items once; an unknown or used code is refused.</summary>
    Task<CouponResult> RedeemCouponAsync(string session, string code);

    Task<DateTimeOffset> GetServerTimeAsync(string session);

    Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string session);

    /// <summary>
    /// Makes the player and the other account friends of each other. Refused with 1001 when the
    /// account does not exist, 1183 when it already is a friend, and a list-full code when either
    /// list has reached the limit.
    /// </summary>
    Task<FriendInfo> AddFriendAsync(string session, string friendAccountId);

    /// <summary>Ends the friendship on both sides; answers the removed friend.</summary>
    Task<FriendInfo> RemoveFriendAsync(string session, string friendAccountId);
}
