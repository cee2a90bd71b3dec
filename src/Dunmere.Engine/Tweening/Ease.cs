/*
 * Turns a tween's linear progress into the eased share by which Tween blends its start and end
 * values. Tween.Write passes its progress and chosen Ease to Evaluate, which holds no state, so
 * the same input gives the same share at any frame. RepeatMode acts before that: on a backward
 * loop Tween passes 1 minus the progress, so the curve is retraced rather than eased afresh.
 */
namespace Dunmere.Engine.Tweening;

/// <summary>How a tween's progress (0 to 1) maps to its value's share of the way.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
}

/// <summary>How a looping tween starts its next loop.</summary>
public enum RepeatMode
{
    /// <summary>Every loop goes from the start to the end.</summary>
    Restart,

    /// <summary>Odd loops go back from the end to the start.</summary>
    PingPong,
}

internal static class EaseCurves
{
    // The overshoot of the back eases (about 10 % past the end).
    private const double Back = 1.70158;

    public static double Evaluate(Ease ease, double t)
    {
        // The ends are returned exactly, without rounding from the formulas, because Tween's Lerp
        // tests for exactly 0 and 1 to write the start and end values unchanged.
        if (t <= 0)
        {
            return 0;
        }
        if (t >= 1)
        {
            return 1;
        }
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1 - ((1 - t) * (1 - t));
            case Ease.InOutQuad:
                // The second half mirrors the first and both meet at 0.5: t = 0.25 gives 0.125, t
                // = 0.75 gives 0.875.
                return t < 0.5 ? 2 * t * t : 1 - (Math.Pow((-2 * t) + 2, 2) / 2);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1 - Math.Pow(1 - t, 3);
            case Ease.InOutCubic:
                return t < 0.5 ? 4 * t * t * t : 1 - (Math.Pow((-2 * t) + 2, 3) / 2);
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                return 1 - Math.Pow(1 - t, 4);
            case Ease.InOutQuart:
                return t < 0.5 ? 8 * t * t * t * t : 1 - (Math.Pow((-2 * t) + 2, 4) / 2);
            case Ease.InSine:
                return 1 - Math.Cos(t * Math.PI / 2);
            case Ease.OutSine:
                return Math.Sin(t * Math.PI / 2);
            case Ease.InOutSine:
                return -(Math.Cos(Math.PI * t) - 1) / 2;
            case Ease.InBack:
                // Goes below 0 early on (about -0.088 at t = 0.5), so callers must accept shares
                // outside 0 to 1.
                return ((Back + 1) * t * t * t) - (Back * t * t);
            case Ease.OutBack:
                {
                    var u = t - 1;
                    return 1 + ((Back + 1) * u * u * u) + (Back * u * u);
                }
            case Ease.InOutBack:
                {
                    const double c = Back * 1.525;
                    return t < 0.5
                        ? Math.Pow(2 * t, 2) * (((c + 1) * 2 * t) - c) / 2
                        : ((Math.Pow((2 * t) - 2, 2) * (((c + 1) * ((t * 2) - 2)) + c)) + 2) / 2;
                }
            case Ease.OutBounce:
                return OutBounce(t);
            default:
                // Linear has no case of its own and lands here.
                return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal curvature that meet at 1, where t is 1, 2 and 2.5 over d. Each shift
    /// centres an arc and each added constant is its low point: the second dips to 0.75 at t = 1.5
    /// / d. Changing one number alone breaks the joins.
    /// </summary>
    private static double OutBounce(double t)
    {
        const double n = 7.5625;
        const double d = 2.75;
        if (t < 1 / d)
        {
            return n * t * t;
        }
        if (t < 2 / d)
        {
            t -= 1.5 / d;
            return (n * t * t) + 0.75;
        }
        if (t < 2.5 / d)
        {
            t -= 2.25 / d;
            return (n * t * t) + 0.9375;
        }
        t -= 2.625 / d;
        return (n * t * t) + 0.984375;
    }
}
