namespace Dunmere.Backend;

/// <summary>Which of the server's rate limits counts a call.</summary>
public enum CallLimit
{
    /// <summary>Not limited: a read.</summary>
    None,

    /// <summary>Logins per client address (and accounts made per address).</summary>
    Logins,

    /// <summary>Writes per session.</summary>
    Writes,
}

/// <summary>How large a body a call may carry; the server turns each into bytes from the title's limits.</summary>
public enum CallBody
{
    /// <summary>Names and numbers: a few hundred characters.</summary>
    Small,

    /// <summary>A list of data keys.</summary>
    Keys,

    /// <summary>Data keys with their values: a save.</summary>
    Save,

    /// <summary>Statistic names with their values.</summary>
    Statistics,
}

/// <summary>
/// One call of <see cref="IGameBackend"/>, declared once in <see cref="BackendCalls"/>: the contract's
/// method, its HTTP route, whether it changes what the store holds and which limit counts it. The
/// HTTP client sends by it, the server maps its route, body size and limit from it, and a
/// <see cref="GameBackendWrapper"/> names it.
/// </summary>
public abstract class BackendOperation
{
    private protected BackendOperation(string operation, string name, bool writes, CallLimit limit, CallBody body)
    {
        (Operation, Name, Writes, Limit, Body) = (operation, name, writes, limit, body);
    }

    /// <summary>The <see cref="IGameBackend"/> method's name (<c>nameof(IGameBackend.AddCurrencyAsync)</c>).</summary>
    public string Operation { get; }

    /// <summary>The route's last part: POST {base}/api/{name}.</summary>
    public string Name { get; }

    /// <summary>The route from the server's root.</summary>
    public string Route => "/" + HttpApi.Prefix + Name;

    /// <summary>Whether the call may change what the store holds (an account, data, a balance, a score, a friendship).</summary>
    public bool Writes { get; }

    public CallLimit Limit { get; }

    public CallBody Body { get; }

    /// <summary>Every call but login carries the session login issued.</summary>
    public bool TakesSession => this != BackendCalls.Login;

    internal abstract void MapOn(IBackendRoutes routes);

    public override string ToString() => Operation;
}

/// <summary>A call with the HTTP body it is sent as and its answer.</summary>
internal sealed class BackendOperation<TRequest, TResult>(
    string operation, string name, bool writes, CallLimit limit, CallBody body, Func<IGameBackend, string, TRequest, Task<TResult>> run)
    : BackendOperation(operation, name, writes, limit, body)
{
    /// <summary>The call on a backend, from the session and the body the route read.</summary>
    public Task<TResult> Run(IGameBackend backend, string session, TRequest request) => run(backend, session, request);

    internal override void MapOn(IBackendRoutes routes) => routes.Map(this);
}

/// <summary>What maps each call as a route (the server), with its body's and answer's types.</summary>
internal interface IBackendRoutes
{
    void Map<TRequest, TResult>(BackendOperation<TRequest, TResult> call);
}

/// <summary>
/// Every backend call, declared once. A new call is a method of <see cref="IGameBackend"/>, its line
/// here (and in <see cref="All"/>), its send in <see cref="HttpGameBackend"/>, its pass-through in
/// <see cref="GameBackendWrapper"/>, and the service's rule; the server's route and limit follow.
/// </summary>
public static class BackendCalls
{
    // A login makes the account on first use: it writes, and it is limited per address, not per session.
    internal static readonly BackendOperation<LoginRequest, LoginResult> Login = new(nameof(IGameBackend.LoginWithCustomIdAsync), "login",
        true, CallLimit.Logins, CallBody.Small, static (b, _, r) => b.LoginWithCustomIdAsync(r.CustomId, r.CreateAccount));

    internal static readonly BackendOperation<NoRequest, AccountInfo> GetAccountInfo = new(nameof(IGameBackend.GetAccountInfoAsync), "accountInfo",
        false, CallLimit.None, CallBody.Small, static (b, s, _) => b.GetAccountInfoAsync(s));

    internal static readonly BackendOperation<DisplayNameRequest, AccountInfo> SetDisplayName = new(nameof(IGameBackend.SetDisplayNameAsync), "displayName",
        true, CallLimit.Writes, CallBody.Small, static (b, s, r) => b.SetDisplayNameAsync(s, r.DisplayName));

    internal static readonly BackendOperation<KeysRequest, IReadOnlyDictionary<string, string>> GetUserData = new(nameof(IGameBackend.GetUserDataAsync), "userData",
        false, CallLimit.None, CallBody.Keys, static (b, s, r) => b.GetUserDataAsync(s, r.Keys));

    internal static readonly BackendOperation<OtherDataRequest, IReadOnlyDictionary<string, string>> GetOtherUserData = new(nameof(IGameBackend.GetOtherUserDataAsync),
        "otherUserData", false, CallLimit.None, CallBody.Keys, static (b, s, r) => b.GetOtherUserDataAsync(s, r.AccountId, r.Keys));

    internal static readonly BackendOperation<WriteDataRequest, int> UpdateUserData = new(nameof(IGameBackend.UpdateUserDataAsync), "updateUserData",
        true, CallLimit.Writes, CallBody.Save, static (b, s, r) => b.UpdateUserDataAsync(s, r.Data, r.Permission));

    internal static readonly BackendOperation<WriteDataRequest, int> ClaimUserData = new(nameof(IGameBackend.ClaimUserDataAsync), "claimUserData",
        true, CallLimit.Writes, CallBody.Save, static (b, s, r) => b.ClaimUserDataAsync(s, r.Data, r.Permission));

    internal static readonly BackendOperation<ReplayDataRequest, int> ReplayUserData = new(nameof(IGameBackend.ReplayUserDataAsync), "replayUserData",
        true, CallLimit.Writes, CallBody.Save, static (b, s, r) => b.ReplayUserDataAsync(s, r.MadeUnderLogin, r.Data, r.Permission));

    // Keys are always sent for a removal; the service refuses a missing list.
    internal static readonly BackendOperation<KeysRequest, int> RemoveUserData = new(nameof(IGameBackend.RemoveUserDataAsync), "removeUserData",
        true, CallLimit.Writes, CallBody.Keys, static (b, s, r) => b.RemoveUserDataAsync(s, r.Keys!));

    internal static readonly BackendOperation<NoRequest, IReadOnlyList<CurrencyBalance>> GetCurrencies = new(nameof(IGameBackend.GetCurrenciesAsync), "currencies",
        false, CallLimit.None, CallBody.Small, static (b, s, _) => b.GetCurrenciesAsync(s));

    internal static readonly BackendOperation<CurrencyRequest, CurrencyBalance> AddCurrency = new(nameof(IGameBackend.AddCurrencyAsync), "addCurrency",
        true, CallLimit.Writes, CallBody.Small, static (b, s, r) => b.AddCurrencyAsync(s, r.Code, r.Amount));

    internal static readonly BackendOperation<SpendRequest, CurrencyBalance> SubtractCurrency = new(nameof(IGameBackend.SubtractCurrencyAsync), "subtractCurrency",
        true, CallLimit.Writes, CallBody.Small, static (b, s, r) => b.SubtractCurrencyAsync(s, r.Code, r.Amount, r.SpendId));

    internal static readonly BackendOperation<StatisticsRequest, IReadOnlyDictionary<string, int>> UpdateStatistics = new(nameof(IGameBackend.UpdateStatisticsAsync),
        "statistics", true, CallLimit.Writes, CallBody.Statistics, static (b, s, r) => b.UpdateStatisticsAsync(s, r.Values));

    internal static readonly BackendOperation<LeaderboardRequest, LeaderboardPage> GetLeaderboard = new(nameof(IGameBackend.GetLeaderboardAsync), "leaderboard",
        false, CallLimit.None, CallBody.Small, static (b, s, r) => b.GetLeaderboardAsync(s, r.Statistic, r.StartPosition, r.MaxCount));

    internal static readonly BackendOperation<LeaderboardRequest, LeaderboardPage> GetLeaderboardAroundPlayer = new(nameof(IGameBackend.GetLeaderboardAroundPlayerAsync),
        "leaderboardAround", false, CallLimit.None, CallBody.Small, static (b, s, r) => b.GetLeaderboardAroundPlayerAsync(s, r.Statistic, r.MaxCount));

    internal static readonly BackendOperation<KeysRequest, IReadOnlyDictionary<string, string>> GetTitleData = new(nameof(IGameBackend.GetTitleDataAsync), "titleData",
        false, CallLimit.None, CallBody.Keys, static (b, s, r) => b.GetTitleDataAsync(s, r.Keys));

    internal static readonly BackendOperation<NoRequest, IReadOnlyList<NewsItem>> GetTitleNews = new(nameof(IGameBackend.GetTitleNewsAsync), "titleNews",
        false, CallLimit.None, CallBody.Small, static (b, s, _) => b.GetTitleNewsAsync(s));

    internal static readonly BackendOperation<CodeRequest, CouponResult> RedeemCoupon = new(nameof(IGameBackend.RedeemCouponAsync), "redeemCoupon",
        true, CallLimit.Writes, CallBody.Small, static (b, s, r) => b.RedeemCouponAsync(s, r.Code));

    internal static readonly BackendOperation<NoRequest, DateTimeOffset> GetServerTime = new(nameof(IGameBackend.GetServerTimeAsync), "serverTime",
        false, CallLimit.None, CallBody.Small, static (b, s, _) => b.GetServerTimeAsync(s));

    internal static readonly BackendOperation<NoRequest, IReadOnlyList<FriendInfo>> GetFriends = new(nameof(IGameBackend.GetFriendsAsync), "friends",
        false, CallLimit.None, CallBody.Small, static (b, s, _) => b.GetFriendsAsync(s));

    internal static readonly BackendOperation<FriendRequest, FriendInfo> AddFriend = new(nameof(IGameBackend.AddFriendAsync), "addFriend",
        true, CallLimit.Writes, CallBody.Small, static (b, s, r) => b.AddFriendAsync(s, r.AccountId));

    internal static readonly BackendOperation<FriendRequest, FriendInfo> RemoveFriend = new(nameof(IGameBackend.RemoveFriendAsync), "removeFriend",
        true, CallLimit.Writes, CallBody.Small, static (b, s, r) => b.RemoveFriendAsync(s, r.AccountId));

    /// <summary>Every call, in the contract's order.</summary>
    public static IReadOnlyList<BackendOperation> All { get; } =
    [
        Login, GetAccountInfo, SetDisplayName, GetUserData, GetOtherUserData, UpdateUserData, ClaimUserData, ReplayUserData, RemoveUserData,
        GetCurrencies, AddCurrency, SubtractCurrency, UpdateStatistics, GetLeaderboard, GetLeaderboardAroundPlayer, GetTitleData, GetTitleNews,
        RedeemCoupon, GetServerTime, GetFriends, AddFriend, RemoveFriend,
    ];
}
