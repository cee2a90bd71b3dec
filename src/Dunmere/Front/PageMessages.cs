using System.Text.Json;

namespace Dunmere.Front;

public enum PointerPhase
{
    Down,
    Move,
    Up,
    Cancel,
}

/// <summary>The keys a page may send, by their browser names.</summary>
public enum PageKey
{
    Escape,
    ArrowLeft,
    ArrowRight,
    ArrowUp,
    ArrowDown,
    Space,
    Enter,
    Backspace,
}

/// <summary>What a page sends; positions are stage pixels (1280 × 720, origin top-left).</summary>
public abstract record PageMessage;

public sealed record PointerMessage(PointerPhase Phase, int Id, float X, float Y) : PageMessage;

public sealed record KeyMessage(PageKey Key, bool Down) : PageMessage;

/// <summary>Characters typed into the selected text field.</summary>
public sealed record TextMessage(string Text) : PageMessage;

/// <summary>The page was hidden (another tab, a minimised window) or is seen again.</summary>
public sealed record VisibilityMessage(bool Hidden) : PageMessage;

/// <summary>The page's screen stands upright (the turn-your-phone notice shows) or sideways again.</summary>
public sealed record OrientationMessage(bool Upright) : PageMessage;

/// <summary>
/// Reads a page's messages. A page is outside input: every field is checked for type and range,
/// and anything else is refused with a reason for the log, never an exception.
/// </summary>
public static class PageMessages
{
    public const int MaxBytes = 4096;
    public const int MaxPointers = 10;
    public const int MaxTextLength = 64;

    // Presses may start a little outside the stage (letterbox edges); further out is a bad message.
    private const float Margin = 256;

    public static bool TryParse(ReadOnlySpan<byte> utf8, out PageMessage? message, out string error)
    {
        message = null;
        if (utf8.Length > MaxBytes)
        {
            error = $"message of {utf8.Length} bytes is over the {MaxBytes}-byte limit";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            message = Read(doc.RootElement, out error);
            return message is not null;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Valid JSON can still escape a text .NET cannot hold ("\ud800", a lone surrogate).
            message = null;
            error = "a text that is not valid Unicode: " + e.Message;
            return false;
        }
    }

    private static PageMessage? Read(JsonElement root, out string error)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            error = "a message is an object with a string \"type\"";
            return null;
        }
        switch (type.GetString())
        {
            case "pointer":
                if (!TryEnum<PointerPhase>(root, "phase", out var phase)
                    || !TryNumber(root, "x", -Margin, Stage.Width + Margin, out var x)
                    || !TryNumber(root, "y", -Margin, Stage.Height + Margin, out var y)
                    || !TryNumber(root, "id", 0, MaxPointers - 1, out var id) || id != Math.Floor(id))
                {
                    error = $"pointer wants phase (down, move, up, cancel), id 0..{MaxPointers - 1} and x, y on the stage";
                    return null;
                }
                error = "";
                return new PointerMessage(phase, (int)id, (float)x, (float)y);
            case "key":
                if (!TryEnum<PageKey>(root, "key", out var key)
                    || !root.TryGetProperty("down", out var down) || down.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    error = "key wants a known key name and a boolean \"down\"";
                    return null;
                }
                error = "";
                return new KeyMessage(key, down.GetBoolean());
            case "text":
                if (!root.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String
                    || t.GetString() is not { Length: > 0 and <= MaxTextLength } text || text.Any(char.IsControl))
                {
                    error = $"text wants 1 to {MaxTextLength} printable characters";
                    return null;
                }
                error = "";
                return new TextMessage(text);
            case "visibility":
                if (!root.TryGetProperty("hidden", out var hidden) || hidden.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    error = "visibility wants a boolean \"hidden\"";
                    return null;
                }
                error = "";
                return new VisibilityMessage(hidden.GetBoolean());
            case "orientation":
                if (!root.TryGetProperty("upright", out var upright) || upright.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    error = "orientation wants a boolean \"upright\"";
                    return null;
                }
                error = "";
                return new OrientationMessage(upright.GetBoolean());
            default:
                error = "unknown message type";
                return null;
        }
    }

    private static bool TryNumber(JsonElement root, string name, double min, double max, out double value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number
            && e.TryGetDouble(out value) && double.IsFinite(value) && value >= min && value <= max;
    }

    private static bool TryEnum<T>(JsonElement root, string name, out T value)
        where T : struct, Enum
    {
        value = default;
        // Names only: a number would pass Enum.TryParse and reach values the page must not pick.
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String
            && e.GetString() is { Length: > 0 and <= 16 } s && char.IsLetter(s[0])
            && Enum.TryParse(s, ignoreCase: true, out value) && Enum.IsDefined(value);
    }
}
