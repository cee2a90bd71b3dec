namespace Dunmere.Game.Core;

/// <summary>One item of a cost or reward text: a resource letter and an amount.</summary>
public readonly record struct CostItem(string Letter, float Amount)
{
    /// <summary>The amount as the screens use it, truncated to a whole number.</summary>
    public int Whole => (int)Amount;

    /// <summary>The sprite of the currency icon that shows and charges this resource, or null for an unknown letter.</summary>
    public string? Icon => CostText.IconOf(Letter);
}

/// <summary>Cost texts of the tables: items joined by "&amp;", each "letter:amount" ("r:100&amp;s:20").</summary>
public static class CostText
{
    public const string Ruby = "r";
    public const string MagicStone = "s";
    public const string Mineral = "m";
    public const string Fish = "f";
    public const string Wood = "w";

    /// <summary>Throws <see cref="FormatException"/> for an item without ":" or with a bad amount.</summary>
    public static IReadOnlyList<CostItem> Parse(string text)
    {
        var items = new List<CostItem>();
        foreach (var part in text.Split('&'))
        {
            items.Add(ParseItem(part, text));
        }

        return items;
    }

    /// <summary>One "letter:amount" item, as the quest rewards are written.</summary>
    public static CostItem ParseItem(string item) => ParseItem(item, item);

    private static CostItem ParseItem(string item, string whole)
    {
        var colon = item.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            throw new FormatException($"cost item \"{item}\" of \"{whole}\" has no \":\"");
        }

        var amount = item[(colon + 1)..];
        if (!TableNumbers.TryParseFloat(amount, out var value))
        {
            throw new FormatException($"cost item \"{item}\" of \"{whole}\" has no number after \":\"");
        }

        return new CostItem(item[..colon], value);
    }

    public static string? IconOf(string letter) => letter switch
    {
        Ruby => "i_ruby",
        MagicStone => "i_magic_stone",
        Mineral => "i_stone",
        Fish => "i_fish",
        Wood => "i_wood",
        _ => null,
    };
}

/// <summary>A rolled value's range: two numbers joined by "~", or one number.</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public bool IsSingle => Min == Max;

    public static ValueRange Parse(string text)
    {
        var parts = text.Split('~');
        return parts.Length switch
        {
            1 => new ValueRange(Number(parts[0], text), Number(parts[0], text)),
            2 => new ValueRange(Number(parts[0], text), Number(parts[1], text)),
            _ => throw new FormatException($"range \"{text}\" has more than one \"~\""),
        };
    }

    private static float Number(string part, string whole) =>
        TableNumbers.TryParseFloat(part, out var value)
            ? value
            : throw new FormatException($"range \"{whole}\" holds \"{part}\", which is not a number");
}
