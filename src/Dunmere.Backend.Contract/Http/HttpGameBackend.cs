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
    public Task<LoginResult> LoginWithCustomIdAsync(string customId, bool createAccount) =>
        Post<LoginResult>("login", null, new LoginRequest(customId, createAccount));

    public Task<AccountInfo> GetAccountInfoAsync(string session) => Post<AccountInfo>("accountInfo", session, new NoRequest());

    public Task<AccountInfo> SetDisplayNameAsync(string session, string displayName) =>
        Post<AccountInfo>("displayName", session, new DisplayNameRequest(displayName));

    public Task<IReadOnlyDictionary<string, string>> GetUserDataAsync(string session, IReadOnlyList<string>? keys) =>
        Post<IReadOnlyDictionary<string, string>>("userData", session, new KeysRequest(keys));

    public Task<IReadOnlyDictionary<string, string>> GetOtherUserDataAsync(string session, string accountId, IReadOnlyList<string>? keys) =>
        Post<IReadOnlyDictionary<string, string>>("otherUserData", session, new OtherDataRequest(accountId, keys));

    public Task<int> UpdateUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Post<int>("updateUserData", session, new WriteDataRequest(data, permission));

    public Task<int> ClaimUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Post<int>("claimUserData", session, new WriteDataRequest(data, permission));

    public Task<int> ReplayUserDataAsync(string session, long madeUnderLogin, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Post<int>("replayUserData", session, new ReplayDataRequest(madeUnderLogin, data, permission));

    public Task<int> RemoveUserDataAsync(string session, IReadOnlyList<string> keys) => Post<int>("removeUserData", session, new KeysRequest(keys));

    public Task<IReadOnlyList<CurrencyBalance>> GetCurrenciesAsync(string session) =>
        Post<IReadOnlyList<CurrencyBalance>>("currencies", session, new NoRequest());

    public Task<CurrencyBalance> AddCurrencyAsync(string session, string code, int amount) =>
        Post<CurrencyBalance>("addCurrency", session, new CurrencyRequest(code, amount));

    public Task<CurrencyBalance> SubtractCurrencyAsync(string session, string code, int amount) =>
        Post<CurrencyBalance>("subtractCurrency", session, new CurrencyRequest(code, amount));

    public Task<IReadOnlyDictionary<string, int>> UpdateStatisticsAsync(string session, IReadOnlyDictionary<string, int> values) =>
        Post<IReadOnlyDictionary<string, int>>("statistics", session, new StatisticsRequest(values));

    public Task<LeaderboardPage> GetLeaderboardAsync(string session, string statistic, int startPosition, int maxCount) =>
        Post<LeaderboardPage>("leaderboard", session, new LeaderboardRequest(statistic, startPosition, maxCount));

    public Task<LeaderboardPage> GetLeaderboardAroundPlayerAsync(string session, string statistic, int maxCount) =>
        Post<LeaderboardPage>("leaderboardAround", session, new LeaderboardRequest(statistic, 0, maxCount));

    public Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string session, IReadOnlyList<string>? keys) =>
        Post<IReadOnlyDictionary<string, string>>("titleData", session, new KeysRequest(keys));

    public Task<IReadOnlyList<NewsItem>> GetTitleNewsAsync(string session) => Post<IReadOnlyList<NewsItem>>("titleNews", session, new NoRequest());

    public Task<CouponResult> RedeemCouponAsync(string session, string code) => Post<CouponResult>("redeemCoupon", session, new CodeRequest(code));

    public Task<DateTimeOffset> GetServerTimeAsync(string session) => Post<DateTimeOffset>("serverTime", session, new NoRequest());

    public Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string session) => Post<IReadOnlyList<FriendInfo>>("friends", session, new NoRequest());

    public Task<FriendInfo> AddFriendAsync(string session, string friendAccountId) =>
        Post<FriendInfo>("addFriend", session, new FriendRequest(friendAccountId));

    public Task<FriendInfo> RemoveFriendAsync(string session, string friendAccountId) =>
        Post<FriendInfo>("removeFriend", session, new FriendRequest(friendAccountId));

    private async Task<T> Post<T>(string name, string? session, object body)
    {
        // Sent whole with its length, not streamed in chunks: the server reads a small body of known
        // length at once, while a streamed one it must first check the session for.
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, HttpApi.Json.GetTypeInfo(body.GetType())));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json", "utf-8");
        using var request = new HttpRequestMessage(HttpMethod.Post, HttpApi.Prefix + name) { Content = content };
        if (session is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", new AuthenticationHeaderValue("Bearer", session).ToString());
        }
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        try
        {
            if (response.IsSuccessStatusCode)
            {
                var value = await response.Content.ReadFromJsonAsync((JsonTypeInfo<T>)HttpApi.Json.GetTypeInfo(typeof(T))).ConfigureAwait(false);
                return value ?? throw Unavailable($"{name}: empty answer");
            }
            var error = await response.Content.ReadFromJsonAsync(HttpApiJson.Default.ErrorBody).ConfigureAwait(false);
            throw error is null ? Unavailable($"{name}: HTTP {(int)response.StatusCode}") : new BackendException(error.Code, error.Message);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            throw Unavailable($"{name}: HTTP {(int)response.StatusCode} with an answer that is not the backend's");
        }
    }

    private static BackendException Unavailable(string message) => new(BackendErrorCodes.Unavailable, message);
}
