using System.Text.Json.Serialization;

namespace Dunmere.Backend;

public sealed record LoginResult(string AccountId, string Session, bool NewlyCreated);

/// <summary>Account id and display name; <see cref="DisplayName"/> is null until the player sets one.</summary>
public sealed record AccountInfo(string AccountId, string? DisplayName);

[JsonConverter(typeof(JsonStringEnumConverter<DataPermission>))]
public enum DataPermission
{
    /// <summary>Only the owner reads the key.</summary>
    Private,
    /// <summary>Any logged-in player may read the key by account id.</summary>
    Public,
}

/// <summary>Recharge state of a recharging currency: seconds until the next unit (0 at or above the maximum) and the maximum recharge reaches.</summary>
public sealed record RechargeState(int SecondsToNext, int Max);

/// <summary>One currency balance; <see cref="Recharge"/> is null for a currency that does not recharge.</summary>
public sealed record CurrencyBalance(string Code, int Balance, RechargeState? Recharge);

/// <summary>One leaderboard row; <see cref="Position"/> is 0 for the top.</summary>
public sealed record LeaderboardEntry(int Position, string AccountId, string? DisplayName, int Value);

/// <summary>Rows of one statistic with the statistic's season version (raised by each reset).</summary>
public sealed record LeaderboardPage(string Statistic, int Version, IReadOnlyList<LeaderboardEntry> Entries);

/// <summary>A title news item; <see cref="Body"/> is the text the operators wrote (JSON for this game).</summary>
public sealed record NewsItem(string Id, string Title, string Body, DateTimeOffset Time);

/// <summary>A redeemed coupon and the catalog item ids it granted.</summary>
public sealed record CouponResult(string Code, IReadOnlyList<string> ItemIds);

public sealed record FriendInfo(string AccountId, string? DisplayName);
