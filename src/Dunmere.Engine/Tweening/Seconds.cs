using System.Globalization;

namespace Dunmere.Engine.Tweening;

/// <summary>
/// Float seconds as the double the clocks compare with. Taken through the float's shortest decimal
/// form, so 0.1f means the same 0.1 that four 25 ms frames add up to, and a tween of 0.1 s ends on
/// the fourth frame, not the fifth.
/// </summary>
internal static class Seconds
{
    /// <summary>Slack for sums of frame times in double (far below one 100 ns tick).</summary>
    public const double Epsilon = 1e-9;

    public static double FromFloat(float value)
    {
        if (!float.IsFinite(value))
        {
            return value;
        }
        Span<char> text = stackalloc char[32];
        return value.TryFormat(text, out var n, "R", CultureInfo.InvariantCulture)
            ? double.Parse(text[..n], NumberStyles.Float, CultureInfo.InvariantCulture)
            : value;
    }

    public static double NonNegative(float value, string name)
    {
        if (!(value >= 0) || float.IsPositiveInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of seconds, 0 or more");
        }
        return FromFloat(value);
    }
}
