using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Dunmere.Game.Lobby;

/// <summary>The promoted-games list answer.</summary>
public sealed class CPIList
{
    public List<CPIData> list = [];
}

/// <summary>One promoted game; "Result" 0 means the player may launch it, anything else that the reward is still open.</summary>
public sealed class CPIData
{
    public string AppName = "";
    public string Package = "";
    public string Icon = "";
    public string Featured = "0";
    public int Result;
}

/// <summary>The install reward answer; "Result" 1 or 2 earns the rubies.</summary>
public sealed class RewardData
{
    public bool Success = true;
    public string Package = "";
    public int Result;
}

/// <summary>Reads the promotion server's JSON; a broken answer throws <see cref="JsonException"/>.</summary>
internal static partial class CrossPromotionJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = CrossPromotionTypes.Default,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        RespectNullableAnnotations = true,
    };

    public static T Read<T>(string text) =>
        JsonSerializer.Deserialize(text, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T))) ?? throw new JsonException("the answer is null");

    // Package names become preference keys and parts of addresses: only dotted identifiers are
    // taken, so an answer cannot reach the game's own preferences ("playerId", "rating", ...).
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackagePattern();

    public static bool IsPackageName(string? name) => name is not null && name.Length <= 255 && PackagePattern().IsMatch(name);
}

/// <summary>The promotion server's answers, read by code generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(CPIList))]
[JsonSerializable(typeof(RewardData))]
internal sealed partial class CrossPromotionTypes : JsonSerializerContext;
