namespace Dunmere.Engine.Widgets;

/// <summary>
/// Strings of short texts set as characters (damage numbers, counters), kept to be handed out
/// again: a battle shows the same few hundred numbers over and over, and a number drawn makes no
/// new string when it has been drawn before. Slots are overwritten, never grown.
/// </summary>
internal static class ShortTexts
{
    public const int LongestKept = 16;

    private const int Slots = 1024;

    // Shared by every world and thread: a slot holds a whole string or another, and each is
    // checked against the characters before it is handed out.
    private static readonly string?[] Kept = new string?[Slots];

    public static string Of(ReadOnlySpan<char> value)
    {
        if (value.Length == 0)
        {
            return "";
        }
        if (value.Length > LongestKept)
        {
            return new string(value);
        }
        var slot = (int)((uint)string.GetHashCode(value) % Slots);
        var kept = Volatile.Read(ref Kept[slot]);
        if (kept is not null && value.SequenceEqual(kept))
        {
            return kept;
        }
        var made = new string(value);
        Volatile.Write(ref Kept[slot], made);
        return made;
    }
}
