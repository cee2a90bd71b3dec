using System.Numerics;
using Dunmere.Engine.Skeletons;

namespace Dunmere.Game.UI;

/// <summary>
/// A figure shown in a popup (a hero's preview, another player's hero) kept inside the room its
/// popup leaves it: shrunk about its feet until its picture (a wizard's hat, a raised weapon)
/// lies inside, never grown.
/// </summary>
internal static class PreviewFit
{
    /// <summary>
    /// Shrinks <paramref name="preview"/>, standing on its feet, until <paramref name="picture"/> (world
    /// units, drawn at its present scale) lies inside <paramref name="low"/>–<paramref name="high"/>.
    /// </summary>
    public static void Fit(GameObject preview, SkeletonBounds picture, Vector2 low, Vector2 high)
    {
        var feet = preview.Transform.Position;
        var fit = 1f;
        if (picture.Y + picture.Height > feet.Y)
        {
            fit = MathF.Min(fit, (high.Y - feet.Y) / (picture.Y + picture.Height - feet.Y));
        }

        if (picture.Y < feet.Y)
        {
            fit = MathF.Min(fit, (feet.Y - low.Y) / (feet.Y - picture.Y));
        }

        if (picture.X < feet.X)
        {
            fit = MathF.Min(fit, (feet.X - low.X) / (feet.X - picture.X));
        }

        if (picture.X + picture.Width > feet.X)
        {
            fit = MathF.Min(fit, (high.X - feet.X) / (picture.X + picture.Width - feet.X));
        }

        if (fit is > 0f and < 1f)
        {
            preview.Transform.LocalScale *= fit;
        }
    }

    /// <summary>The smallest box holding both.</summary>
    public static SkeletonBounds Union(SkeletonBounds a, SkeletonBounds b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new SkeletonBounds(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }
}
