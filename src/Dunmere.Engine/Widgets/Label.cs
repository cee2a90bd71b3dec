namespace Dunmere.Engine.Widgets;

/// <summary>What a label does with a text wider than its <see cref="Widget.Width"/>.</summary>
public enum LabelOverflow
{
    /// <summary>Lines as written; the text may run past the box.</summary>
    Free,

    /// <summary>Breaks lines to fit the width; past <see cref="Label.MaxLines"/> the last line ends in an ellipsis.</summary>
    Wrap,

    /// <summary>Wraps like <see cref="Wrap"/>, then shrinks the font until every line fits the width and the line limit.</summary>
    Shrink,

    /// <summary>Keeps each written line whole or cuts it with an ellipsis.</summary>
    Ellipsis,
}

/// <summary>
/// A text. Its height follows the laid-out lines and the font size. The laid-out text
/// (<see cref="DrawnText"/>) is what a screen shows: line breaks and ellipses come from
/// <see cref="TextMetrics"/>, so headless checks and the page agree on how wide a text is.
/// </summary>
public sealed class Label : Widget
{
    private const int MinShrunkFont = 10;

    private string text = "";
    // Characters given by SetText and not yet asked for as a string (length -1: none waiting).
    private char[]? chars;
    private int charCount = -1;
    private int fontSize = 20;
    private LabelOverflow overflow;
    private int maxLines;
    private float width = 100;

    // The last layout and what it was made from; the draw list asks every frame.
    private string? laidSource;
    private int laidFont;
    private float laidWidth;
    private LabelOverflow laidOverflow;
    private int laidMaxLines;
    private string laidText = "";
    private int laidLines = 1;
    private int laidDrawnFont = 20;

    public string Text
    {
        get
        {
            if (charCount >= 0)
            {
                text = ShortTexts.Of(chars.AsSpan(0, charCount));
                charCount = -1;
            }
            return text;
        }
        set
        {
            text = value ?? "";
            charCount = -1;
        }
    }

    /// <summary>A whole number, written without a new string per value (counters).</summary>
    public void SetNumber(long value)
    {
        Span<char> buffer = stackalloc char[20];
        value.TryFormat(buffer, out var n, provider: System.Globalization.CultureInfo.InvariantCulture);
        SetText(buffer[..n]);
    }

    /// <summary>"<paramref name="value"/>/<paramref name="max"/>" in whole numbers, written without a new string per value (counters, health).</summary>
    public void SetRatio(long value, long max)
    {
        Span<char> buffer = stackalloc char[41];
        value.TryFormat(buffer, out var n, provider: System.Globalization.CultureInfo.InvariantCulture);
        buffer[n++] = '/';
        max.TryFormat(buffer[n..], out var m, provider: System.Globalization.CultureInfo.InvariantCulture);
        SetText(buffer[..(n + m)]);
    }

    /// <summary>
    /// Sets the text from characters, which the label copies: a text that changes by the frame
    /// (a health count) makes no string until <see cref="Text"/> or a drawing asks for one, and
    /// the same characters again change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(charCount >= 0 ? chars.AsSpan(0, charCount) : text.AsSpan()))
        {
            return;
        }
        if (chars is null || chars.Length < value.Length)
        {
            chars = new char[Math.Max(16, value.Length)];
        }
        value.CopyTo(chars);
        charCount = value.Length;
    }

    public int FontSize
    {
        get => fontSize;
        set => fontSize = value;
    }

    /// <summary>Extra pixels between lines.</summary>
    public int SpacingY { get; set; }

    public LabelOverflow Overflow
    {
        get => overflow;
        set => overflow = value;
    }

    /// <summary>Most lines shown when wrapping (0: no limit).</summary>
    public int MaxLines
    {
        get => maxLines;
        set => maxLines = Math.Max(0, value);
    }

    /// <summary>The box's width: wrapping and ellipses fit the text into it.</summary>
    public override float Width
    {
        get => width;
        set => width = value;
    }

    /// <summary>How many characters show (a typewriter reveals them); -1 shows all.</summary>
    public int VisibleCharacters { get; set; } = -1;

    /// <summary>The part of the source text revealed so far.</summary>
    public string VisibleText
    {
        get
        {
            var t = Text;
            return VisibleCharacters < 0 || VisibleCharacters >= t.Length ? t : t[..VisibleCharacters];
        }
    }

    /// <summary>The revealed text as laid out in the box: the lines a screen draws, joined by line breaks.</summary>
    public string DrawnText
    {
        get
        {
            Layout();
            return laidText;
        }
    }

    /// <summary>The font size the text is drawn at (smaller than <see cref="FontSize"/> when shrunk to fit).</summary>
    public int DrawnFontSize
    {
        get
        {
            Layout();
            return laidDrawnFont;
        }
    }

    /// <summary>Lines on screen.</summary>
    public int LineCount
    {
        get
        {
            Layout();
            return laidLines;
        }
    }

    /// <summary>The widest drawn line, in the label's units.</summary>
    public float TextWidth
    {
        get
        {
            Layout();
            return TextMetrics.WidestLine(laidText, laidDrawnFont);
        }
    }

    /// <summary>True when some drawn line is wider than the box.</summary>
    public bool Overflows => TextWidth > Width + 0.5f;

    /// <summary>Lines × drawn font size plus the spacing between them; set the text or font size to change it.</summary>
    public override float Height
    {
        get => (LineCount * DrawnFontSize) + ((LineCount - 1) * SpacingY);
        set => throw new InvalidOperationException("a label's height follows its text and font size; set Text, FontSize or SpacingY instead");
    }

    private void Layout()
    {
        var source = VisibleText;
        if (ReferenceEquals(source, laidSource) && laidFont == fontSize && laidWidth == width && laidOverflow == overflow && laidMaxLines == maxLines)
        {
            return;
        }
        laidSource = source;
        source = StripCodes(source);
        laidFont = fontSize;
        laidWidth = width;
        laidOverflow = overflow;
        laidMaxLines = maxLines;
        laidDrawnFont = fontSize;
        switch (overflow)
        {
            case LabelOverflow.Wrap:
                laidText = TextMetrics.Wrap(source, width, fontSize, maxLines);
                break;
            case LabelOverflow.Shrink:
                var size = fontSize;
                laidText = TextMetrics.Wrap(source, width, size, 0);
                // A smaller font comes before a word broken in two.
                while (size > MinShrunkFont && (TextMetrics.WidestLine(laidText, size) > width || TextMetrics.WidestWord(source, size) > width
                    || (maxLines > 0 && CountLines(laidText) > maxLines)))
                {
                    size--;
                    laidText = TextMetrics.Wrap(source, width, size, 0);
                }
                if (maxLines > 0 && CountLines(laidText) > maxLines)
                {
                    laidText = TextMetrics.Wrap(source, width, size, maxLines);
                }
                laidDrawnFont = size;
                break;
            case LabelOverflow.Ellipsis:
                laidText = TextMetrics.CutLines(source, width, fontSize);
                break;
            default:
                laidText = source;
                break;
        }
        laidLines = CountLines(laidText);
    }

    /// <summary>
    /// The text without its inline style codes ("[FFE200]" colours, "[-]", "[sub]" ...), which the
    /// game's texts carry but no screen draws: shown as written they read as noise and widen the line.
    /// </summary>
    public static string StripCodes(string s)
    {
        if (s.IndexOf('[', StringComparison.Ordinal) < 0)
        {
            return s;
        }
        var b = new System.Text.StringBuilder(s.Length);
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] == '[' && CodeLength(s, i) is > 0 and var n)
            {
                i += n;
                continue;
            }
            b.Append(s[i]);
            i++;
        }
        return b.ToString();
    }

    private static readonly string[] StyleCodes = ["-", "b", "/b", "i", "/i", "u", "/u", "sub", "/sub", "sup", "/sup"];

    // The length of the style code starting at s[at] ('['), or 0 when none starts there.
    private static int CodeLength(string s, int at)
    {
        var close = s.IndexOf(']', at + 1);
        if (close < 0)
        {
            return 0;
        }
        var inner = s.AsSpan(at + 1, close - at - 1);
        var isColour = inner.Length is 6 or 8 && !inner.ContainsAnyExcept("0123456789abcdefABCDEF");
        foreach (var code in StyleCodes)
        {
            if (inner.SequenceEqual(code))
            {
                return close - at + 1;
            }
        }
        return isColour ? close - at + 1 : 0;
    }

    private static int CountLines(string s)
    {
        var n = 1;
        foreach (var ch in s)
        {
            if (ch == '\n')
            {
                n++;
            }
        }
        return n;
    }
}
