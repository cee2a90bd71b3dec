using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Dunmere.Engine.Widgets.Layout;

/// <summary>Gives a widgetless object a box, centred on it, that its children's anchors count from.</summary>
public sealed class LayoutBox : Component
{
    public Vector2 Size { get; set; }
}

/// <summary>
/// Groups of entries that several sheets share (a popup's frame, an item cell), read from
/// "Layouts/Fragments": an object of fragment names, each an object of paths relative to the entry
/// that uses it ("" is that object itself). Inside a fragment a number may be written as a sum over
/// the box the using entry gives: "w - 24", "h / 2 - 36".
/// </summary>
public sealed class LayoutFragments
{
    public const string Key = "Layouts/Fragments";

    private readonly Dictionary<string, List<(string Path, JsonElement Entry)>> fragments = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => fragments.Keys;

    public IReadOnlyList<(string Path, JsonElement Entry)>? Find(string name) => fragments.GetValueOrDefault(name);

    public static LayoutFragments Parse(string json)
    {
        var result = new LayoutFragments();
        using (var doc = LayoutSheet.ReadJson("layout fragments", json, "fragment names"))
        {
            foreach (var fragment in doc.RootElement.EnumerateObject())
            {
                if (fragment.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new LayoutSheetException($"layout fragment '{fragment.Name}': must be an object of paths");
                }
                // Cloned: the entries outlive the document.
                result.fragments[fragment.Name] = [.. fragment.Value.EnumerateObject().Select(e => (e.Name, e.Value.Clone()))];
            }
        }
        return result;
    }

    /// <summary>A sum of terms, each a product of numbers, "w" and "h"; null when the text is not one.</summary>
    public static float? Evaluate(string text, Vector2 box)
    {
        var i = 0;
        float? Factor()
        {
            while (i < text.Length && text[i] == ' ')
            {
                i++;
            }
            if (i < text.Length && (text[i] == 'w' || text[i] == 'h'))
            {
                return text[i++] == 'w' ? box.X : box.Y;
            }
            var start = i;
            while (i < text.Length && (char.IsAsciiDigit(text[i]) || text[i] == '.'))
            {
                i++;
            }
            return i > start && float.TryParse(text.AsSpan(start, i - start), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        char? Op(string ops)
        {
            while (i < text.Length && text[i] == ' ')
            {
                i++;
            }
            return i < text.Length && ops.Contains(text[i], StringComparison.Ordinal) ? text[i++] : null;
        }
        float? Term()
        {
            var value = Factor();
            while (value is not null && Op("*/") is { } op)
            {
                var next = Factor();
                value = next is null ? null : op == '*' ? value * next : value / next;
            }
            return value;
        }
        var negative = Op("-") is not null;
        var sum = Term() * (negative ? -1 : 1);
        while (sum is not null && Op("+-") is { } op)
        {
            var next = Term();
            sum = next is null ? null : op == '+' ? sum + next : sum - next;
        }
        while (i < text.Length && text[i] == ' ')
        {
            i++;
        }
        return i == text.Length ? sum : null;
    }
}
