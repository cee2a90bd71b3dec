namespace Dunmere.Backend;

/// <summary>
/// What game code calls: each method takes a success and an error callback (either may be null when
/// the caller does not wait for it), and every answer, success or error, is handed to the
/// <c>post</c> delegate given here (the world's main-thread queue in the game; <c>a => a()</c> or a
/// list in tests). A callback never runs inline on another thread. The client keeps the session of
/// the last successful login and sends it with every call; calls before a login get an
/// <see cref="BackendErrorCodes.InvalidSession"/> error.
/// </summary>
public sealed class BackendClient(IGameBackend backend, Action<Action> post)
{
    public IGameBackend Backend => backend;

    /// <summary>Set on the main thread when a login answer is delivered.</summary>
    public string? Session { get; private set; }

    public string? AccountId { get; private set; }

    public bool IsLoggedIn => Session is not null;

    private string S => Session ?? "";

    /// <summary>
    /// A client on the same backend and queue that sends <paramref name="session"/> with every call,
    /// whatever later logins answer: what one login writes stays that login's own.
    /// </summary>
    public BackendClient WithSession(string session, string? accountId) =>
        new(backend, post) { Session = session, AccountId = accountId, StoreReplaced = StoreReplaced };

    /// <summary>
    /// Told (on the post queue, before the call's own error callback) whenever a call of this client
    /// or of one made from it is answered <see cref="BackendErrorCodes.StoreReplaced"/>: whoever owns
    /// the login logs in again, whichever call found it out.
    /// </summary>
    public Action? StoreReplaced { get; set; }

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.LoginWithCustomIdAsync(customId, createAccount), result =>
        {
            Session = result.Session;
            AccountId = result.AccountId;
            onSuccess?.Invoke(result);
        }, onError);

    public void GetAccountInfo(Action<AccountInfo>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.GetAccountInfoAsync(S), onSuccess, onError);

    public void SetDisplayName(string displayName, Action<AccountInfo>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.SetDisplayNameAsync(S, displayName), onSuccess, onError);

    public void GetUserData(IReadOnlyList<string>? keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.GetUserDataAsync(S, keys), onSuccess, onError);

    public void GetOtherUserData(string accountId, IReadOnlyList<string>? keys, Action<IReadOnlyDictionary<string, string>>? onSuccess,
        Action<BackendError>? onError) =>
        Run(() => backend.GetOtherUserDataAsync(S, accountId, keys), onSuccess, onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, DataPermission permission, Action<int>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.UpdateUserDataAsync(S, data, permission), onSuccess, onError);

    public void ReplayUserData(long madeUnderLogin, IReadOnlyDictionary<string, string> data, DataPermission permission, Action<int>? onSuccess,
        Action<BackendError>? onError) =>
        Run(() => backend.ReplayUserDataAsync(S, madeUnderLogin, data, permission), onSuccess, onError);

    public void ClaimUserData(IReadOnlyDictionary<string, string> data, DataPermission permission, Action<int>? onSuccess,
        Action<BackendError>? onError) =>
        Run(() => backend.ClaimUserDataAsync(S, data, permission), onSuccess, onError);

    public void RemoveUserData(IReadOnlyList<string> keys, Action<int>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.RemoveUserDataAsync(S, keys), onSuccess, onError);

    public void GetCurrencies(Action<IReadOnlyList<CurrencyBalance>>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.GetCurrenciesAsync(S), onSuccess, onError);

    public void AddCurrency(string code, int amount, Action<CurrencyBalance>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.AddCurrencyAsync(S, code, amount), onSuccess, onError);

    public void SubtractCurrency(string code, int amount, Action<CurrencyBalance>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.SubtractCurrencyAsync(S, code, amount), onSuccess, onError);

    /// <summary>A spend that may be sent again: the backend charges a <paramref name="spendId"/> once (see <see cref="IGameBackend.SubtractCurrencyAsync"/>).</summary>
    public void SubtractCurrency(string code, int amount, string? spendId, Action<CurrencyBalance>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.SubtractCurrencyAsync(S, code, amount, spendId), onSuccess, onError);

    public void UpdateStatistics(IReadOnlyDictionary<string, int> values, Action<IReadOnlyDictionary<string, int>>? onSuccess,
        Action<BackendError>? onError) =>
        Run(() => backend.UpdateStatisticsAsync(S, values), onSuccess, onError);

    public void GetLeaderboard(string statistic, int startPosition, int maxCount, Action<LeaderboardPage>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.GetLeaderboardAsync(S, statistic, startPosition, maxCount), onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statistic, int maxCount, Action<LeaderboardPage>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.GetLeaderboardAroundPlayerAsync(S, statistic, maxCount), onSuccess, onError);

    public void GetTitleData(IReadOnlyList<string>? keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.GetTitleDataAsync(S, keys), onSuccess, onError);

    public void GetTitleNews(Action<IReadOnlyList<NewsItem>>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.GetTitleNewsAsync(S), onSuccess, onError);

    public void RedeemCoupon(string code, Action<CouponResult>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.RedeemCouponAsync(S, code), onSuccess, onError);

    public void GetServerTime(Action<DateTimeOffset>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.GetServerTimeAsync(S), onSuccess, onError);

    public void GetFriends(Action<IReadOnlyList<FriendInfo>>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.GetFriendsAsync(S), onSuccess, onError);

    public void AddFriend(string friendAccountId, Action<FriendInfo>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.AddFriendAsync(S, friendAccountId), onSuccess, onError);

    public void RemoveFriend(string friendAccountId, Action<FriendInfo>? onSuccess, Action<BackendError>? onError) =>
        Run(() => backend.RemoveFriendAsync(S, friendAccountId), onSuccess, onError);

    private void Run<T>(Func<Task<T>> call, Action<T>? onSuccess, Action<BackendError>? onError) =>
        TaskAnswers.WhenDone(call, task =>
        {
            T value;
            try
            {
                value = TaskAnswers.Outcome(task);
            }
            catch (BackendException ex)
            {
                PostError(onError, ex.Error);
                return;
            }
            catch (Exception ex)
            {
                PostError(onError, new BackendError(BackendErrorCodes.Unavailable, ex.Message));
                return;
            }
            if (onSuccess is not null)
            {
                post(() => onSuccess(value));
            }
        });

    private void PostError(Action<BackendError>? onError, BackendError error)
    {
        if (error.Code == BackendErrorCodes.StoreReplaced && StoreReplaced is { } replaced)
        {
            post(replaced);
        }
        if (onError is not null)
        {
            post(() => onError(error));
        }
    }
}
