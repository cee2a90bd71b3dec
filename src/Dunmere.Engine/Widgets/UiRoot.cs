using System.Numerics;

namespace Dunmere.Engine.Widgets;

/// <summary>
/// The root of a scene's UI: world scale 2/720, so one local unit below it is one pixel of a
/// 1280 × 720 screen whose camera shows two world units of height.
/// </summary>
public sealed class UiRoot : Behaviour
{
    public const float ManualHeight = 720;
    public const float ManualWidth = 1280;

    /// <summary>World units per UI pixel.</summary>
    public const float PixelSize = 2f / ManualHeight;

    protected internal override void Awake()
    {
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = new Vector3(PixelSize);
    }

    /// <summary>A root object with a UI root on it.</summary>
    public static GameObject Create(World world, string name = "UI Root")
    {
        var go = world.CreateObject(name);
        go.AddComponent<UiRoot>();
        return go;
    }
}
