using System.Numerics;

namespace Dunmere.Engine.Widgets;

public enum Clipping
{
    None,
    SoftClip,
}

/// <summary>
/// Groups the widgets below it: they draw together, by widget depth, where the panel's depth puts
/// the group among its sibling panels (a nested panel among its parent panel's, see
/// <see cref="DrawList"/>); their alpha is multiplied by the panel's, and a clipping panel shows
/// them, and lets touches reach them, only inside its region.
/// </summary>
public sealed class Panel : Behaviour, Tweening.IAlphaTarget, Tweening.IColorTarget
{
    private Color color = Color.White;

    public int Depth { get; set; }

    public float Alpha
    {
        get => color.A;
        set => color = color with { A = value };
    }

    /// <summary>A tint for everything below; its alpha is <see cref="Alpha"/>.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    public Clipping Clipping { get; set; }

    /// <summary>Clip region in local units: centre (X, Y) and size (Z, W).</summary>
    public Vector4 ClipRegion { get; set; }

    /// <summary>Moves the region against the panel's own movement, so scrolled content stays in view.</summary>
    public Vector2 ClipOffset { get; set; }

    /// <summary>Own alpha times the alphas of the enabled panels above.</summary>
    public float EffectiveAlpha => Alpha * WidgetOrder.PanelAlpha(GameObject.Parent);

    /// <summary>The clip region in world space (min x, min y, max x, max y); null when the panel does not clip.</summary>
    public Vector4? WorldClipRect
    {
        get
        {
            if (Clipping == Clipping.None)
            {
                return null;
            }
            var r = ClipRegion;
            var c = new Vector3(r.X + ClipOffset.X, r.Y + ClipOffset.Y, 0);
            var half = new Vector3(r.Z * 0.5f, r.W * 0.5f, 0);
            var a = Transform.TransformPoint(c - half);
            var b = Transform.TransformPoint(c + half);
            return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }
}
