using System.Numerics;

namespace Dunmere.Front;

/// <summary>
/// The page's stage: 1280 × 720 pixels, origin top-left, y down. The UI camera is two world units
/// high over 720 pixels, centred on the origin.
/// </summary>
public static class Stage
{
    public const float Width = 1280;
    public const float Height = 720;
    public const float PixelsPerUnit = Height / 2;

    public static Vector2 FromWorld(Vector3 world) => new((Width / 2) + (world.X * PixelsPerUnit), (Height / 2) - (world.Y * PixelsPerUnit));

    public static float SizeFromWorld(float units) => units * PixelsPerUnit;

    /// <summary>Screen pixels as the engine's touches use them: origin bottom-left, y up.</summary>
    public static Vector2 ToScreen(float x, float y) => new(x, Height - y);
}
