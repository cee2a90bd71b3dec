using System.Text.Json;

namespace Dunmere.Backend;

// Request bodies of the HTTP API; the client and the server share them so the two cannot drift.
internal sealed record LoginRequest(string CustomId, bool CreateAccount);
internal sealed record NoRequest;
internal sealed record KeysRequest(IReadOnlyList<string>? Keys);
internal sealed record OtherDataRequest(string AccountId, IReadOnlyList<string>? Keys);
internal sealed record WriteDataRequest(IReadOnlyDictionary<string, string> Data, DataPermission Permission);
internal sealed record DisplayNameRequest(string DisplayName);
internal sealed record CurrencyRequest(string Code, int Amount);
internal sealed record StatisticsRequest(IReadOnlyDictionary<string, int> Values);
internal sealed record LeaderboardRequest(string Statistic, int StartPosition, int MaxCount);
internal sealed record CodeRequest(string Code);
internal sealed record FriendRequest(string AccountId);
internal sealed record ErrorBody(int Code, string Message);

internal static class HttpApi
{
    /// <summary>Every operation is POST {base}/api/{name}, the session in "Authorization: Bearer ...".</summary>
    public const string Prefix = "api/";

    // Read-only, so no caller can change how every request is read.
    public static readonly JsonSerializerOptions Json = ReadOnly(new JsonSerializerOptions(JsonSerializerDefaults.Web));

    private static JsonSerializerOptions ReadOnly(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
