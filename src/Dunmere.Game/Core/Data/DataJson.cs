using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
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
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // A member holding null where the record has no null ("boxlist": null) is a broken
        // text, not an empty list: refuse it instead of crashing later.
        RespectNullableAnnotations = true,
        NumberHandling = JsonNumberHandling.Strict,
        // Korean texts (news titles, names) stay readable in the stored data.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        WriteIndented = false,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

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
            value = JsonSerializer.Deserialize<T>(json, Options);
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

    static void Check(string key, object value)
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
