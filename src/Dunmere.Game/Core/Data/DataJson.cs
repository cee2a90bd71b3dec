using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Dunmere.Game.Core;

/// <summary>A stored JSON text that cannot be read as the record its key holds.</summary>
public sealed class DataJsonException(string key, string detail, Exception? inner = null)
    : Exception($"The stored \"{key}\" data cannot be read: {detail}", inner)
{
    /// <summary>The data key whose text was bad ("userData", "invenList", ...).</summary>
    public string Key { get; } = key;
}

/// <summary>
/// The one JSON form of the player data: every save and every load (own or another
/// player's) goes through here, so all installations read each other's texts.
/// </summary>
public static class DataJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        // Readers and writers generated at build time (the native program builds none by reflection);
        // a record missing from DataJsonTypes is refused at once, in the tests as in play.
        TypeInfoResolver = DataJsonTypes.Default,
        IncludeFields = true,
        // A member holding null where the record has no null ("boxlist": null) is a broken
        // text, not an empty list: refuse it instead of crashing later.
        RespectNullableAnnotations = true,
        NumberHandling = JsonNumberHandling.Strict,
        // Korean texts (news titles, names) stay readable in the stored data.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        WriteIndented = false,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    private static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    /// <summary>
    /// Reads a record or map. Members the text lacks keep a new record's defaults; a text that
    /// is not JSON, has a wrong-typed member, is null, or holds a null entry throws
    /// <see cref="DataJsonException"/> naming <paramref name="key"/>, and nothing is returned.
    /// </summary>
    public static T Deserialize<T>(string key, string? json)
    {
        if (json is null)
        {
            throw new DataJsonException(key, "no text");
        }

        T? value;
        try
        {
            value = JsonSerializer.Deserialize(json, Info<T>());
        }
        catch (JsonException e)
        {
            throw new DataJsonException(key, e.Message, e);
        }
        if (value is null)
        {
            throw new DataJsonException(key, "the text is null");
        }

        Check(key, value);
        return value;
    }

    private static void Check(string key, object value)
    {
        switch (value)
        {
            case UserData u when u.speedticket.Length != UserData.SpeedTicketSteps:
                throw new DataJsonException(key,
                    $"speedticket holds {u.speedticket.Length} entries, not {UserData.SpeedTicketSteps}");
            case UserData u when u.boxlist.Contains(null!):
                throw new DataJsonException(key, "boxlist holds a null entry");
            case RobyData r when r.usedcouponlist.Contains(null!) || r.hideNewslist.Contains(null!):
                throw new DataJsonException(key, "a list holds a null entry");
            case IDictionary map:
                foreach (DictionaryEntry entry in map)
                {
                    if (entry.Value is null)
                    {
                        throw new DataJsonException(key, $"entry \"{entry.Key}\" is null");
                    }
                }
                break;
        }
    }
}

/// <summary>Every record and map the player data is stored as.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, RespectNullableAnnotations = true, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(RobyData))]
[JsonSerializable(typeof(CharData))]
[JsonSerializable(typeof(EquipmentData))]
[JsonSerializable(typeof(GuardianData))]
[JsonSerializable(typeof(HouseData))]
[JsonSerializable(typeof(Dictionary<string, CharData>))]
[JsonSerializable(typeof(Dictionary<string, EquipmentData>))]
[JsonSerializable(typeof(Dictionary<string, GuardianData>))]
[JsonSerializable(typeof(Dictionary<string, HouseData>))]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(long))]
internal sealed partial class DataJsonTypes : JsonSerializerContext;
