using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dunmere.Backend;

// Request bodies of the HTTP API; the client and the server share them so the two cannot drift.
internal sealed record LoginRequest(string CustomId, bool CreateAccount);
internal sealed record NoRequest;
internal sealed record KeysRequest(IReadOnlyList<string>? Keys);
internal sealed record OtherDataRequest(string AccountId, IReadOnlyList<string>? Keys);
internal sealed record WriteDataRequest(IReadOnlyDictionary<string, string> Data, DataPermission Permission);

internal sealed record ReplayDataRequest(long MadeUnderLogin, IReadOnlyDictionary<string, string> Data, DataPermission Permission);
internal sealed record DisplayNameRequest(string DisplayName);
internal sealed record CurrencyRequest(string Code, int Amount);

// The id is left out by older clients: such a spend is charged every time it arrives. A spend sent
// without one goes as the same body as before.
internal sealed record SpendRequest(string Code, int Amount, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? SpendId = null);
internal sealed record StatisticsRequest(IReadOnlyDictionary<string, int> Values);
internal sealed record LeaderboardRequest(string Statistic, int StartPosition, int MaxCount);
internal sealed record CodeRequest(string Code);
internal sealed record FriendRequest(string AccountId);
internal sealed record ErrorBody(int Code, string Message);

internal static class HttpApi
{
    /// <summary>Every operation is POST {base}/api/{name}, the session in "Authorization: Bearer ...".</summary>
    public const string Prefix = "api/";

    // Read-only, so no caller can change how every request is read. The bodies' readers and writers
    // are generated at build time: the native program has no reflection-built serializers.
    public static readonly JsonSerializerOptions Json = ReadOnly(new JsonSerializerOptions(JsonSerializerDefaults.Web) { TypeInfoResolver = HttpApiJson.Default });

    private static JsonSerializerOptions ReadOnly(JsonSerializerOptions options)
    {
        options.MakeReadOnly();
        return options;
    }
}

/// <summary>Every request body and answer of the HTTP API.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(ReplayDataRequest))]
[JsonSerializable(typeof(NoRequest))]
[JsonSerializable(typeof(KeysRequest))]
[JsonSerializable(typeof(OtherDataRequest))]
[JsonSerializable(typeof(WriteDataRequest))]
[JsonSerializable(typeof(DisplayNameRequest))]
[JsonSerializable(typeof(CurrencyRequest))]
[JsonSerializable(typeof(SpendRequest))]
[JsonSerializable(typeof(StatisticsRequest))]
[JsonSerializable(typeof(LeaderboardRequest))]
[JsonSerializable(typeof(CodeRequest))]
[JsonSerializable(typeof(FriendRequest))]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(AccountInfo))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, int>))]
[JsonSerializable(typeof(IReadOnlyList<CurrencyBalance>))]
[JsonSerializable(typeof(CurrencyBalance))]
[JsonSerializable(typeof(LeaderboardPage))]
[JsonSerializable(typeof(IReadOnlyList<NewsItem>))]
[JsonSerializable(typeof(CouponResult))]
[JsonSerializable(typeof(DateTimeOffset))]
[JsonSerializable(typeof(IReadOnlyList<FriendInfo>))]
[JsonSerializable(typeof(FriendInfo))]
[JsonSerializable(typeof(int))]
internal sealed partial class HttpApiJson : JsonSerializerContext;
