using System.Numerics;

namespace Dunmere.Engine.Tweening;

/// <summary>The tweens of the current world, for game code.</summary>
public static class Tweens
{
    private static TweenSystem S => World.Current.Tweens;

    public static int PauseAll() => S.PauseAll();

    public static int PlayAll() => S.PlayAll();

    public static int Kill(object? target, bool complete = false) => S.Kill(target, complete);

    public static int KillById(object? id, bool complete = false) => S.KillById(id, complete);

    public static int KillAll(bool complete = false) => S.KillAll(complete);

    public static bool IsTweening(object? target) => S.IsTweening(target);
}

/// <summary>Tweens of transforms and of anything with an alpha or a colour.</summary>
public static class TweenExtensions
{
    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Tween.Vector(TweenKind.LocalPosition, t, end, duration);

    public static Tween TweenLocalX(this Transform t, float end, float duration) => Tween.Scalar(TweenKind.LocalAxis, t, end, duration, 0);

    public static Tween TweenLocalY(this Transform t, float end, float duration) => Tween.Scalar(TweenKind.LocalAxis, t, end, duration, 1);

    public static Tween TweenLocalZ(this Transform t, float end, float duration) => Tween.Scalar(TweenKind.LocalAxis, t, end, duration, 2);

    /// <summary>Moves to a world position (through the parents as they are at each frame).</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Tween.Vector(TweenKind.Position, t, end, duration);

    public static Tween TweenLocalScale(this Transform t, Vector3 end, float duration) =>
        Tween.Vector(TweenKind.LocalScale, t, end, duration);

    /// <summary>Scales all three axes to <paramref name="end"/>.</summary>
    public static Tween TweenLocalScale(this Transform t, float end, float duration) =>
        Tween.Vector(TweenKind.LocalScale, t, new Vector3(end), duration);

    public static Tween TweenLocalScaleX(this Transform t, float end, float duration) => Tween.Scalar(TweenKind.ScaleAxis, t, end, duration, 0);

    public static Tween TweenLocalScaleY(this Transform t, float end, float duration) => Tween.Scalar(TweenKind.ScaleAxis, t, end, duration, 1);

    public static Tween TweenLocalScaleZ(this Transform t, float end, float duration) => Tween.Scalar(TweenKind.ScaleAxis, t, end, duration, 2);

    /// <summary>
    /// Shakes the local position in the xy plane: <paramref name="vibrato"/> swings of up to
    /// <paramref name="strength"/> per axis, ending exactly where it started.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 0, bool fadeOut = true) =>
        Tween.Shake(t, duration, strength, vibrato, randomness, fadeOut);

    public static Tween TweenAlpha(this IAlphaTarget target, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tween.Scalar(TweenKind.Alpha, target, end, duration);
    }

    public static Tween TweenColor(this IColorTarget target, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tween.Colour(target, end, duration);
    }

    /// <summary>A timer on this object: found by <see cref="Tweens.Kill"/> and ended when the object is destroyed.</summary>
    public static Tween TweenTimer(this EngineObject target, float duration) => Tween.Timer(duration, target);
}
