using System.Numerics;

namespace Dunmere.Engine;

/// <summary>
/// The screen a world is shown on: its size in pixels and how pixels map to world units (the camera
/// is two world units high, centred on the origin). Touches are read through it, and layouts anchor
/// to its corners.
/// </summary>
public sealed class ScreenSpace
{
    public float Width { get; private set; } = 1280;

    public float Height { get; private set; } = 720;

    public void SetSize(float width, float height)
    {
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be positive and finite, got {width} x {height}");
        }
        (Width, Height) = (width, height);
    }

    /// <summary>World units per screen pixel.</summary>
    public float WorldPerPixel => 2f / Height;

    public Vector3 ScreenToWorld(Vector2 screen, float z = 0) =>
        new((screen.X - (Width * 0.5f)) * WorldPerPixel, (screen.Y - (Height * 0.5f)) * WorldPerPixel, z);

    public Vector2 WorldToScreen(Vector3 world) =>
        new((world.X / WorldPerPixel) + (Width * 0.5f), (world.Y / WorldPerPixel) + (Height * 0.5f));

    public Vector2 ScreenDeltaToWorld(Vector2 delta) => delta * WorldPerPixel;
}
