using System.Text;

namespace Dunmere.Engine.Widgets;

/// <summary>
/// How wide a text is, headless. The advances are a little wider than the page's fonts draw them,
/// so a text that fits here fits on screen; the page draws these lines as they are.
/// Breaks fall at spaces; Korean and the other spaced scripts break nowhere else. Chinese and
/// Japanese may also break between two characters, but a closing mark (。、」！) never starts a
/// line, an opening one (「（) never ends one, and a paragraph's last line holds two characters at least.
/// </summary>
public static class TextMetrics
{
    public const char Ellipsis = '…';

    /// <summary>The advance of one character, in font-size units.</summary>
    public static float Advance(char c)
    {
        if (ExtraWide(c) is { } extra)
        {
            return extra;
        }
        if (IsWide(c))
        {
            return 1f;
        }
        return c switch
        {
            ' ' => 0.32f,
            'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' or 'I' => 0.3f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' or '"' => 0.4f,
            'm' or 'w' or 'M' or 'W' or '%' or '@' => 0.88f,
            >= '0' and <= '9' => 0.58f,
            // Arabic: the vowel marks sit on their letters; the letters run a little wider than Latin.
            (>= '\u064B' and <= '\u065F') or '\u0670' => 0f,
            >= '\u0600' and <= '\u06FF' => 0.62f,
            >= 'A' and <= 'Z' => 0.7f,
            Ellipsis => 1f,
            _ when c < 0x2000 => 0.58f,
            _ => 1f,
        };
    }

    // Glyphs the page's fonts draw well over one em: a name of them must not pass its box.
    // Measured in the page at 26 px (the widest of each range), with a little room.
    private static float? ExtraWide(char c) => c switch
    {
        '\uFDFD' => 7.5f,
        >= '\uFB50' and <= '\uFDFF' => 2.5f,
        >= '\u1000' and <= '\u109F' => 2.5f,
        >= '\uA980' and <= '\uA9DF' => 2.1f,
        >= '\u0980' and <= '\u0DFF' => 2.6f,
        >= '\u1780' and <= '\u17FF' => 2.0f,
        '\u2E3A' or '\u2E3B' => 2.5f,
        _ => null,
    };

    /// <summary>The advance of a character outside the first plane (a surrogate pair), in font-size units.</summary>
    public static float Advance(int codePoint) => codePoint switch
    {
        >= 0x12000 and <= 0x1254F => 4.8f,
        >= 0x1F000 and <= 0x1FAFF => 1.7f,
        >= 0x20000 and <= 0x3FFFF => 1f,
        > 0xFFFF => 2.8f,
        _ => Advance((char)codePoint),
    };

    /// <summary>The advance of the character at text[i]: a surrogate pair counts at its first half, its second half is 0.</summary>
    public static float AdvanceAt(ReadOnlySpan<char> text, int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            return Advance(char.ConvertToUtf32(c, text[i + 1]));
        }
        if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]))
        {
            return 0f;
        }
        return Advance(c);
    }

    public static bool IsWide(char c) =>
        c is (>= '\u1100' and <= '\u11FF') or (>= '\u2E80' and <= '\uA4CF') or (>= '\uAC00' and <= '\uD7AF')
            or (>= '\uF900' and <= '\uFAFF') or (>= '\uFE30' and <= '\uFE4F') or (>= '\uFF00' and <= '\uFFEF')
            || char.IsSurrogate(c);

    /// <summary>Width of a one-line text at a font size.</summary>
    public static float Width(ReadOnlySpan<char> line, int fontSize)
    {
        var w = 0f;
        for (var i = 0; i < line.Length; i++)
        {
            // A surrogate pair draws as one character.
            w += AdvanceAt(line, i);
        }
        return w * fontSize;
    }

    /// <summary>The widest of the text's lines.</summary>
    public static float WidestLine(string text, int fontSize)
    {
        var widest = 0f;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                widest = MathF.Max(widest, Width(text.AsSpan(start, i - start), fontSize));
                start = i + 1;
            }
        }
        return widest;
    }

    /// <summary>The widest unit wrapping cannot break without cutting it: a word between spaces, or a Chinese or Japanese character with its marks.</summary>
    public static float WidestWord(string text, int fontSize)
    {
        var widest = 0f;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            var atSpace = i == text.Length || text[i] == '\n' || BreaksAtSpace(text, i);
            if (atSpace || (i > start && CanBreakBefore(text, i)))
            {
                widest = MathF.Max(widest, Width(text.AsSpan(start, i - start), fontSize));
                start = atSpace ? i + 1 : i;
            }
        }
        return widest;
    }

    /// <summary>Chinese and Japanese characters, between which a line may break (Hangul may not: Korean breaks at spaces).</summary>
    public static bool BreaksBetween(char c) =>
        c is (>= '\u2E80' and <= '\u2FFF') or (>= '\u3000' and <= '\u30FF') or (>= '\u31F0' and <= '\u31FF')
            or (>= '\u3400' and <= '\u4DBF') or (>= '\u4E00' and <= '\u9FFF') or (>= '\uF900' and <= '\uFAFF')
            or (>= '\uFF00' and <= '\uFFEF') || char.IsSurrogate(c);

    // Marks that stay on the line of the character before them: closing brackets, full stops,
    // commas, Japanese small kana and the long-vowel mark.
    private static bool Closes(char c) =>
        c is '.' or ',' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' or '~' or Ellipsis
            or '。' or '、' or '，' or '．' or '・' or '：' or '；' or '！' or '？' or '）' or '］' or '｝' or '」' or '』'
            or '〕' or '〉' or '》' or '】' or '〗' or '〙' or '〟' or '’' or '”' or 'ー' or '々' or '〜' or '～'
            or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ'
            or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ';

    // Marks that stay on the line of the character after them.
    private static bool Opens(char c) =>
        c is '(' or '[' or '{' or '（' or '［' or '｛' or '「' or '『' or '〔' or '〈' or '《' or '【' or '〖' or '〘' or '〝' or '‘' or '“';

    /// <summary>True when a line may break between text[i - 1] and text[i], neither a space.</summary>
    private static bool CanBreakBefore(ReadOnlySpan<char> text, int i) =>
        (BreaksBetween(text[i - 1]) || BreaksBetween(text[i]))
            && !(char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]))
            && !Closes(text[i]) && !Opens(text[i - 1]);

    private static bool CanBreakBefore(string text, int i) => CanBreakBefore(text.AsSpan(), i);

    // A space is a place to break, but for one before a closing mark ("+5 %", "Chance : 4 %"):
    // the mark stays with what it closes.
    private static bool BreaksAtSpace(string text, int i) =>
        text[i] == ' ' && !(i + 1 < text.Length && Closes(text[i + 1]));

    /// <summary>
    /// The text broken into lines no wider than <paramref name="width"/> (a word longer than the
    /// width is broken inside). With <paramref name="maxLines"/> above 0, the lines past it are
    /// dropped and the last kept line ends in an ellipsis.
    /// </summary>
    public static string Wrap(string text, float width, int fontSize, int maxLines)
    {
        if (width <= 0 || fontSize <= 0 || FitsOnOneLine(text, width, fontSize))
        {
            return text;
        }
        var lines = new List<string>();
        foreach (var written in text.Split('\n'))
        {
            WrapLine(written, width, fontSize, lines);
        }
        if (maxLines > 0 && lines.Count > maxLines)
        {
            var last = lines[maxLines - 1] + " " + lines[maxLines];
            lines.RemoveRange(maxLines - 1, lines.Count - maxLines + 1);
            lines.Add(Cut(last, width, fontSize, force: true));
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// True when wrapping would give the text back as it is: one written line, no space to drop at
    /// either end, narrower than the box with room to spare for the rounding of its parts' widths.
    /// Damage numbers by the hundred take this way without building a line.
    /// </summary>
    public static bool FitsOnOneLine(string text, float width, int fontSize) =>
        text.Length > 0 && !char.IsWhiteSpace(text[0]) && !char.IsWhiteSpace(text[^1]) && !text.Contains('\n')
            && Width(text, fontSize) + (0.001f * width) + 0.01f <= width;

    /// <summary>Each written line kept whole when it fits, else cut with an ellipsis.</summary>
    public static string CutLines(string text, float width, int fontSize)
    {
        if (width <= 0 || text.Length == 0)
        {
            return text;
        }
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = Cut(lines[i], width, fontSize, force: false);
        }
        return string.Join('\n', lines);
    }

    private static string Cut(string line, float width, int fontSize, bool force)
    {
        if (!force && Width(line, fontSize) <= width)
        {
            return line;
        }
        var room = width - (Advance(Ellipsis) * fontSize);
        var w = 0f;
        var n = 0;
        while (n < line.Length)
        {
            var a = AdvanceAt(line, n) * fontSize;
            if (w + a > room)
            {
                break;
            }
            w += a;
            n++;
        }
        if (n > 0 && char.IsHighSurrogate(line[n - 1]))
        {
            n--;
        }
        return line[..n].TrimEnd() + Ellipsis;
    }

    private static void WrapLine(string line, float width, int fontSize, List<string> into)
    {
        var first = into.Count;
        var brokeAtSpace = false;
        var current = new StringBuilder();
        var currentWidth = 0f;
        var i = 0;
        while (i < line.Length)
        {
            // The next unit: a space, or the characters up to the next space or place a line may break.
            var start = i;
            if (BreaksAtSpace(line, i))
            {
                i++;
            }
            else
            {
                i++;
                while (i < line.Length && !BreaksAtSpace(line, i) && !CanBreakBefore(line, i))
                {
                    i++;
                }
            }
            var unit = line.AsSpan(start, i - start);
            var unitWidth = Width(unit, fontSize);
            if (currentWidth + unitWidth <= width || current.Length == 0 && unitWidth <= width)
            {
                if (!(current.Length == 0 && unit is " "))
                {
                    current.Append(unit);
                    currentWidth += unitWidth;
                }
                continue;
            }
            if (unit is " ")
            {
                // A space at a break is dropped.
                brokeAtSpace = true;
                Flush(current, into);
                currentWidth = 0;
                continue;
            }
            if (current.Length > 0)
            {
                brokeAtSpace = current[^1] == ' ';
                Flush(current, into);
                currentWidth = 0;
            }
            // A unit wider than the box on its own is broken by character.
            for (var k = 0; k < unit.Length; k++)
            {
                var ch = unit[k];
                var a = AdvanceAt(unit, k) * fontSize;
                if (currentWidth + a > width && current.Length > 0 && !char.IsLowSurrogate(ch))
                {
                    brokeAtSpace = false;
                    Flush(current, into);
                    currentWidth = 0;
                }
                current.Append(ch);
                currentWidth += a;
            }
        }
        Flush(current, into);
        if (into.Count - first >= 2 && !brokeAtSpace)
        {
            KeepLastCharacterCompany(into, width, fontSize);
        }
    }

    // A Chinese or Japanese paragraph never ends on a line of one character: the character
    // before it moves down too, when the break above the last line fell between two characters.
    private static void KeepLastCharacterCompany(List<string> lines, float width, int fontSize)
    {
        var prev = lines[^2];
        var last = lines[^1];
        if (prev.Length == 0 || last.Length == 0 || !CanBreakBefore(prev + last, prev.Length))
        {
            return;
        }
        for (var k = 1; k < last.Length; k++)
        {
            if (CanBreakBefore(last, k) || BreaksAtSpace(last, k))
            {
                return;
            }
        }
        for (var j = prev.Length - 1; j > 0; j--)
        {
            if (BreaksAtSpace(prev, j))
            {
                return;
            }
            if (CanBreakBefore(prev, j))
            {
                var moved = prev[j..] + last;
                if (Width(moved, fontSize) <= width)
                {
                    lines[^2] = prev[..j].TrimEnd();
                    lines[^1] = moved;
                }
                return;
            }
        }
    }

    private static void Flush(StringBuilder current, List<string> into)
    {
        into.Add(current.ToString().TrimEnd());
        current.Clear();
    }
}
