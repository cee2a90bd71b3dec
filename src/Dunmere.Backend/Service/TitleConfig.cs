using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Dunmere.Backend;

/// <summary>A virtual currency: starting balance and, when it recharges, one unit every <see cref="RechargeSeconds"/> up to <see cref="Max"/>.</summary>
public sealed record CurrencyRule(string Code, int Initial, int? Max = null, int? RechargeSeconds = null)
{
    public bool Recharges => Max is not null && RechargeSeconds is > 0;
}

/// <summary>Statistics listed in <see cref="Resetting"/> start a new season (version + 1, values cleared) every period from the epoch.</summary>
public sealed record LeaderboardRules(IReadOnlyList<string> Resetting, int ResetPeriodSeconds, DateTimeOffset ResetEpochUtc);

/// <summary>Input limits; a request over any of them is refused whole.</summary>
public sealed record BackendLimits(
    int MaxCustomIdLength = 100,
    int MaxKeyLength = 64,
    int MaxValueLength = 100_000,
    int MaxKeysPerRequest = 20,
    // Characters of one save's keys and values together: what the longest careers write, with room to grow.
    int MaxSaveLength = 131_072,
    int MinDisplayNameLength = 3,
    int MaxDisplayNameLength = 25,
    int MaxLeaderboardRows = 100);

public sealed record CouponRule(string Code, IReadOnlyList<string> Items);

/// <summary>
/// The title's configuration: currencies, leaderboard seasons, limits, title data, news, catalog and
/// coupons. Defaults ship inside the backend; a server can load its own file instead.
/// </summary>
public sealed partial record TitleConfig
{
    public required IReadOnlyList<CurrencyRule> Currencies { get; init; }
    public required LeaderboardRules Leaderboards { get; init; }
    public int FriendLimit { get; init; } = 9;
    public BackendLimits Limits { get; init; } = new();
    /// <summary>Key to text; non-text JSON values of the file are kept as their JSON text.</summary>
    public required IReadOnlyDictionary<string, string> TitleData { get; init; }
    public required IReadOnlyList<NewsItem> News { get; init; }
    public required IReadOnlyList<string> Catalog { get; init; }
    public required IReadOnlyList<CouponRule> Coupons { get; init; }

    public CurrencyRule? FindCurrency(string code)
    {
        foreach (var rule in Currencies)
        {
            if (rule.Code == code)
            {
                return rule;
            }
        }
        return null;
    }

    public static TitleConfig LoadDefault()
    {
        using var stream = typeof(TitleConfig).Assembly.GetManifestResourceStream("Dunmere.Backend.title-config.json")
            ?? throw new InvalidOperationException("The default title configuration is missing from the backend assembly.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), "the default title configuration");
    }

    public static TitleConfig Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads and checks a configuration; a broken file fails here with its name, never later mid-game.</summary>
    public static TitleConfig Parse(string json, string source)
    {
        try
        {
            var file = JsonSerializer.Deserialize(json, ConfigJson.Default.ConfigFile)
                ?? throw new InvalidDataException("the file is empty");
            var config = new TitleConfig
            {
                Currencies = file.Currencies ?? throw new InvalidDataException("\"currencies\" is missing"),
                Leaderboards = file.Leaderboards ?? throw new InvalidDataException("\"leaderboards\" is missing"),
                FriendLimit = file.FriendLimit ?? 9,
                Limits = file.Limits ?? new BackendLimits(),
                TitleData = ToTexts(file.TitleData),
                News = (file.News ?? []).Select(n => new NewsItem(
                    n.Id ?? throw new InvalidDataException("a news item has no \"id\""),
                    n.Title ?? throw new InvalidDataException($"news \"{n.Id}\" has no \"title\""),
                    ToText(n.Body) ?? "",
                    n.Time)).ToList(),
                Catalog = file.Catalog ?? [],
                Coupons = file.Coupons ?? [],
            };
            config.Check();
            return config;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            throw new InvalidDataException($"Bad title configuration in {source}: {ex.Message}", ex);
        }
    }

    private void Check()
    {
        if (Currencies.Select(c => c.Code).Distinct().Count() != Currencies.Count)
        {
            throw new InvalidDataException("a currency code is listed twice");
        }
        foreach (var c in Currencies)
        {
            if (c.Initial < 0 || c.Max < 0 || c.RechargeSeconds < 0 || (c.RechargeSeconds > 0 && c.Max is null))
            {
                throw new InvalidDataException($"currency \"{c.Code}\" has a negative amount or a recharge without a maximum");
            }
        }
        if (Leaderboards.ResetPeriodSeconds <= 0)
        {
            throw new InvalidDataException("\"resetPeriodSeconds\" must be positive");
        }
        if (FriendLimit < 0)
        {
            throw new InvalidDataException("\"friendLimit\" must not be negative");
        }
        foreach (var coupon in Coupons)
        {
            var unknown = coupon.Items.FirstOrDefault(i => !Catalog.Contains(i));
            if (unknown is not null)
            {
                throw new InvalidDataException($"coupon \"{coupon.Code}\" grants \"{unknown}\", which is not in the catalog");
            }
        }
    }

    private static Dictionary<string, string> ToTexts(Dictionary<string, JsonNode?>? values)
    {
        var texts = new Dictionary<string, string>();
        foreach (var (key, value) in values ?? [])
        {
            texts[key] = ToText(value) ?? "";
        }
        return texts;
    }

    private static string? ToText(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToJsonString();

    private sealed record ConfigFile(
        List<CurrencyRule>? Currencies,
        LeaderboardRules? Leaderboards,
        int? FriendLimit,
        BackendLimits? Limits,
        Dictionary<string, JsonNode?>? TitleData,
        List<NewsFile>? News,
        List<string>? Catalog,
        List<CouponRule>? Coupons);

    private sealed record NewsFile(string? Id, string? Title, DateTimeOffset Time, JsonNode? Body);

    // Generated at build time: reading the file by reflection cost the backend's open about 100 ms
    // of start-up on its first run in a process.
    [JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
    [JsonSerializable(typeof(ConfigFile))]
    private sealed partial class ConfigJson : JsonSerializerContext;
}
