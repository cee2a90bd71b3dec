/*
 * Sends each contract call as one JSON POST and turns the reply into a value or a
 * BackendException. The public methods only pack their arguments into the request record that the
 * matching BackendCalls entry expects, and Post does the rest: it serializes, adds the session,
 * sends and reads the answer. No session is stored here, so callers pass the one login returned
 * with every later call. The HttpClient comes from the caller, is shared by all calls and is not
 * disposed here.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Dunmere.Backend;

/// <summary>
/// The backend contract over HTTP, for players sharing one <c>dunmere server</c>. Refusals arrive as
/// the server's <see cref="BackendError"/>; a network failure or a reply that is not ours becomes
/// <see cref="BackendErrorCodes.Unavailable"/>.
/// </summary>
public sealed class HttpGameBackend(HttpClient http) : IGameBackend
{
    /// <summary>
    /// Passes a null session, so Post leaves out the Authorization header: login is the call that
    /// issues the session.
    /// </summary>
    public Task<LoginResult> LoginWithCustomIdAsync(string customId, bool createAccount) =>
        Post(BackendCalls.Login, null, new LoginRequest(customId, createAccount));

    public Task<AccountInfo> GetAccountInfoAsync(string session) => Post(BackendCalls.GetAccountInfo, session, new NoRequest());

    public Task<AccountInfo> SetDisplayNameAsync(string session, string displayName) =>
        Post(BackendCalls.SetDisplayName, session, new DisplayNameRequest(displayName));

    /// <summary>
    /// Null keys are passed on inside the request and not replaced by an empty list, so the backend
    /// behind the route can tell the two apart.
    /// </summary>
    public Task<IReadOnlyDictionary<string, string>> GetUserDataAsync(string session, IReadOnlyList<string>? keys) =>
        Post(BackendCalls.GetUserData, session, new KeysRequest(keys));

    public Task<IReadOnlyDictionary<string, string>> GetOtherUserDataAsync(string session, string accountId, IReadOnlyList<string>? keys) =>
        Post(BackendCalls.GetOtherUserData, session, new OtherDataRequest(accountId, keys));

    public Task<int> UpdateUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Post(BackendCalls.UpdateUserData, session, new WriteDataRequest(data, permission));

    public Task<int> ClaimUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Post(BackendCalls.ClaimUserData, session, new WriteDataRequest(data, permission));

    public Task<int> ReplayUserDataAsync(string session, long madeUnderLogin, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Post(BackendCalls.ReplayUserData, session, new ReplayDataRequest(madeUnderLogin, data, permission));

    public Task<int> RemoveUserDataAsync(string session, IReadOnlyList<string> keys) => Post(BackendCalls.RemoveUserData, session, new KeysRequest(keys));

    public Task<IReadOnlyList<CurrencyBalance>> GetCurrenciesAsync(string session) => Post(BackendCalls.GetCurrencies, session, new NoRequest());

    public Task<CurrencyBalance> AddCurrencyAsync(string session, string code, int amount) =>
        Post(BackendCalls.AddCurrency, session, new CurrencyRequest(code, amount));

    /// <summary>
    /// The spendId travels in the body even when null, so a caller that repeats a spend must pass
    /// the same id again to be charged once.
    /// </summary>
    public Task<CurrencyBalance> SubtractCurrencyAsync(string session, string code, int amount, string? spendId = null) =>
        Post(BackendCalls.SubtractCurrency, session, new SpendRequest(code, amount, spendId));

    public Task<IReadOnlyDictionary<string, int>> UpdateStatisticsAsync(string session, IReadOnlyDictionary<string, int> values) =>
        Post(BackendCalls.UpdateStatistics, session, new StatisticsRequest(values));

    public Task<LeaderboardPage> GetLeaderboardAsync(string session, string statistic, int startPosition, int maxCount) =>
        Post(BackendCalls.GetLeaderboard, session, new LeaderboardRequest(statistic, startPosition, maxCount));

    /// <summary>
    /// Shares LeaderboardRequest with GetLeaderboardAsync. The 0 only fills StartPosition, which
    /// this route's delegate in BackendCalls does not read.
    /// </summary>
    public Task<LeaderboardPage> GetLeaderboardAroundPlayerAsync(string session, string statistic, int maxCount) =>
        Post(BackendCalls.GetLeaderboardAroundPlayer, session, new LeaderboardRequest(statistic, 0, maxCount));

    public Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string session, IReadOnlyList<string>? keys) =>
        Post(BackendCalls.GetTitleData, session, new KeysRequest(keys));

    public Task<IReadOnlyList<NewsItem>> GetTitleNewsAsync(string session) => Post(BackendCalls.GetTitleNews, session, new NoRequest());

    public Task<CouponResult> RedeemCouponAsync(string session, string code) => Post(BackendCalls.RedeemCoupon, session, new CodeRequest(code));

    public Task<DateTimeOffset> GetServerTimeAsync(string session) => Post(BackendCalls.GetServerTime, session, new NoRequest());

    public Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string session) => Post(BackendCalls.GetFriends, session, new NoRequest());

    public Task<FriendInfo> AddFriendAsync(string session, string friendAccountId) =>
        Post(BackendCalls.AddFriend, session, new FriendRequest(friendAccountId));

    public Task<FriendInfo> RemoveFriendAsync(string session, string friendAccountId) =>
        Post(BackendCalls.RemoveFriend, session, new FriendRequest(friendAccountId));

    /// <summary>
    /// The call entry fixes both TRequest and T, so a body or result type that does not match the
    /// declared route fails to compile.
    /// </summary>
    private async Task<T> Post<TRequest, T>(BackendOperation<TRequest, T> call, string? session, TRequest body)
    {
        var name = call.Name;
        // Sent whole with its length, not streamed in chunks: the server reads a small body of known
        // length at once, while a streamed one it must first check the session for.
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, (JsonTypeInfo<TRequest>)HttpApi.Json.GetTypeInfo(typeof(TRequest))));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json", "utf-8");
        // The path has no leading slash, unlike BackendOperation.Route, so it resolves against the
        // client's BaseAddress. A base path of /game/ is kept, while /game without the final slash
        // would lose its last segment.
        using var request = new HttpRequestMessage(HttpMethod.Post, HttpApi.Prefix + name) { Content = content };
        if (session is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", new AuthenticationHeaderValue("Bearer", session).ToString());
        }
        // With the default completion option the whole reply is buffered before this returns, so
        // the reads below parse memory.
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        try
        {
            if (response.IsSuccessStatusCode)
            {
                // The null check matters for reference results, where the JSON literal null parses
                // without error. For int or DateTimeOffset a null literal throws JsonException
                // instead, and an int answer of 0 is returned as a normal value.
                var value = await response.Content.ReadFromJsonAsync((JsonTypeInfo<T>)HttpApi.Json.GetTypeInfo(typeof(T))).ConfigureAwait(false);
                return value ?? throw Unavailable($"{name}: empty answer");
            }
            // A refusal keeps the server's own code: 1040 in the body reaches the caller as
            // InsufficientFunds, whatever the HTTP status. The status is reported only when the
            // body is a JSON null.
            var error = await response.Content.ReadFromJsonAsync(HttpApiJson.Default.ErrorBody).ConfigureAwait(false);
            throw error is null ? Unavailable($"{name}: HTTP {(int)response.StatusCode}") : new BackendException(error.Code, error.Message);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            // Reached when the body does not parse, for example an HTML page from a proxy with
            // status 502. The BackendExceptions thrown above pass the filter untouched.
            throw Unavailable($"{name}: HTTP {(int)response.StatusCode} with an answer that is not the backend's");
        }
    }

    private static BackendException Unavailable(string message) => new(BackendErrorCodes.Unavailable, message);
}
