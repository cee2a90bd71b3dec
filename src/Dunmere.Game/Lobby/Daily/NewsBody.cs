using System.Globalization;
using System.Text.Json;

namespace Dunmere.Game.Lobby;

/// <summary>
/// The JSON body of a title news item: whether to show it once, its title and text per country
/// code, and the gift its yes button grants when the action is "get".
/// </summary>
public sealed record NewsBody(int Hide, IReadOnlyDictionary<string, string> Title, IReadOnlyDictionary<string, string> Text,
    string Action, IReadOnlyDictionary<string, int> Value)
{
    /// <summary>Gift keys in the order they are tried; only the first one present is granted.</summary>
    public static readonly IReadOnlyList<string> GiftKeys = ["ruby", "gift", "magic_stone", "wood", "mineral", "fish"];

    public bool ShowOnce => Hide == 1;

    public bool GrantsGift => Action == "get";

    /// <summary>The first gift key present in the value and its amount, or null.</summary>
    public (string Key, int Amount)? Gift()
    {
        foreach (var key in GiftKeys)
        {
            if (Value.TryGetValue(key, out var amount))
            {
                return (key, amount);
            }
        }
        return null;
    }

    /// <summary>
    /// Reads a body; throws <see cref="FormatException"/> naming what is wrong when a member is
    /// missing or of the wrong kind.
    /// </summary>
    public static NewsBody Parse(string body)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            throw new FormatException("the body is not JSON: " + e.Message, e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the body is not a JSON object");
            }

            return new NewsBody(
                HideOf(Member(root, "hide")),
                Texts(Member(root, "title"), "title"),
                Texts(Member(root, "text"), "text"),
                Member(root, "action").ValueKind == JsonValueKind.String
                    ? Member(root, "action").GetString()!
                    : throw new FormatException("\"action\" is not a text"),
                Amounts(Member(root, "value")));
        }
    }

    private static JsonElement Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) ? v : throw new FormatException($"\"{name}\" is missing");

    // A number or a numeric text, read as text and parsed as a whole number.
    private static int HideOf(JsonElement e)
    {
        var text = e.ValueKind switch
        {
            JsonValueKind.Number => e.GetRawText(),
            JsonValueKind.String => e.GetString(),
            _ => null,
        };
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var hide)
            ? hide
            : throw new FormatException($"\"hide\" is not a whole number: {e.GetRawText()}");
    }

    private static Dictionary<string, string> Texts(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"\"{name}\" is not an object of texts");
        }

        var map = new Dictionary<string, string>();
        foreach (var p in e.EnumerateObject())
        {
            map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new FormatException($"\"{name}.{p.Name}\" is not a text");
        }

        return map;
    }

    private static Dictionary<string, int> Amounts(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("\"value\" is not an object");
        }

        var map = new Dictionary<string, int>();
        foreach (var p in e.EnumerateObject())
        {
            map[p.Name] = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n) ? n : throw new FormatException($"\"value.{p.Name}\" is not a whole number");
        }

        return map;
    }
}
