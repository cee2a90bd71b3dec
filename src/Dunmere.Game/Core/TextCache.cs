using System.Collections.Concurrent;

namespace Dunmere.Game.Core;

/// <summary>
/// Texts that battles write again and again (damage numbers, "health/max", animation names),
/// looked up by their characters so a text already made is not made again. Strings never change,
/// so one cache serves every world; it stops growing at <see cref="Capacity"/> texts.
/// </summary>
public static class TextCache
{
    public const int Capacity = 8192;

    private static readonly ConcurrentDictionary<string, string> Texts = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> Lookup = Texts.GetAlternateLookup<ReadOnlySpan<char>>();
    private static int count;

    /// <summary>The string of these characters: the cached one, or a new one (kept while there is room).</summary>
    public static string Of(ReadOnlySpan<char> chars)
    {
        if (Lookup.TryGetValue(chars, out var text))
        {
            return text;
        }

        text = chars.ToString();
        if (Volatile.Read(ref count) < Capacity && Texts.TryAdd(text, text))
        {
            Interlocked.Increment(ref count);
        }

        return text;
    }

    /// <summary>A number as <see cref="double.ToString(string, IFormatProvider)"/> writes it, through the cache.</summary>
    public static string Of(double value, string format)
    {
        Span<char> chars = stackalloc char[64];
        return value.TryFormat(chars, out var n, format, System.Globalization.CultureInfo.InvariantCulture)
            ? Of(chars[..n])
            : value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>"<paramref name="prefix"/><paramref name="number"/>", through the cache.</summary>
    public static string Of(string prefix, long number)
    {
        Span<char> chars = stackalloc char[prefix.Length + 20];
        prefix.CopyTo(chars);
        number.TryFormat(chars[prefix.Length..], out var n, provider: System.Globalization.CultureInfo.InvariantCulture);
        return Of(chars[..(prefix.Length + n)]);
    }

    /// <summary>"<paramref name="a"/>/<paramref name="b"/>" in whole numbers, through the cache.</summary>
    public static string Ratio(long a, long b)
    {
        Span<char> chars = stackalloc char[41];
        a.TryFormat(chars, out var n, provider: System.Globalization.CultureInfo.InvariantCulture);
        chars[n++] = '/';
        b.TryFormat(chars[n..], out var m, provider: System.Globalization.CultureInfo.InvariantCulture);
        return Of(chars[..(n + m)]);
    }
}
