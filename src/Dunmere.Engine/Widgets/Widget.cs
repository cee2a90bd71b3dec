using System.Numerics;

namespace Dunmere.Engine.Widgets;

/// <summary>Which point of a widget its object's position names.</summary>
public enum Pivot
{
    Center,
    TopLeft,
    Top,
    TopRight,
    Left,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// Base of the drawn widgets: colour and alpha, depth within its panel, size in the object's local
/// units (pixels under a <see cref="UiRoot"/>) and pivot. Widgets keep state only; the draw list
/// (<see cref="DrawList"/>) says what a screen would show.
/// </summary>
public abstract class Widget : Behaviour, Tweening.IAlphaTarget, Tweening.IColorTarget
{
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The colour's alpha; the alpha on screen is multiplied by the enclosing panels' (<see cref="EffectiveAlpha"/>).</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color with { A = value };
    }

    /// <summary>Order within its panel: higher draws on top.</summary>
    public int Depth { get; set; }

    public virtual float Width { get; set; } = 100;

    public virtual float Height { get; set; } = 100;

    public Vector2 Size => new(Width, Height);

    public Pivot Pivot { get; set; } = Pivot.Center;

    /// <summary>The nearest enabled panel on this object or above it; null when none.</summary>
    public Panel? Panel => WidgetOrder.PanelOf(GameObject);

    /// <summary>Own alpha times the alphas of every enclosing enabled panel.</summary>
    public float EffectiveAlpha => Alpha * WidgetOrder.PanelAlpha(GameObject);

    /// <summary>Drawn at all: enabled, on an active object, under no disabled panel, with some alpha.</summary>
    public bool IsVisible => IsActiveAndEnabled && !WidgetOrder.UnderDisabledPanel(GameObject) && EffectiveAlpha > 0;

    /// <summary>The pivot as a fraction of the size from the bottom-left corner.</summary>
    public Vector2 PivotFraction => Pivot switch
    {
        Pivot.TopLeft => new(0, 1),
        Pivot.Top => new(0.5f, 1),
        Pivot.TopRight => new(1, 1),
        Pivot.Left => new(0, 0.5f),
        Pivot.Right => new(1, 0.5f),
        Pivot.BottomLeft => new(0, 0),
        Pivot.Bottom => new(0.5f, 0),
        Pivot.BottomRight => new(1, 0),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>The centre of the widget's rectangle in world space (the pivot taken into account).</summary>
    public Vector3 WorldCenter
    {
        get
        {
            var f = PivotFraction;
            return Transform.TransformPoint(new Vector3((0.5f - f.X) * Width, (0.5f - f.Y) * Height, 0));
        }
    }

    /// <summary>The rectangle's bottom-left and top-right corners (in its own axes) in world space, the pivot taken into account.</summary>
    public (Vector3 Low, Vector3 High) WorldCorners
    {
        get
        {
            var f = PivotFraction;
            return (Transform.TransformPoint(new Vector3(-f.X * Width, -f.Y * Height, 0)),
                Transform.TransformPoint(new Vector3((1 - f.X) * Width, (1 - f.Y) * Height, 0)));
        }
    }

    /// <summary>The size in world units.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(Width * MathF.Abs(s.X), Height * MathF.Abs(s.Y));
        }
    }
}

/// <summary>How a filled sprite fills.</summary>
public enum FillDirection
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>A picture by sprite name, with a fill (bars, cooldowns) and a colour.</summary>
public sealed class SpriteWidget : Widget
{
    private float fillAmount = 1f;

    public string SpriteName { get; set; } = "";

    /// <summary>The sprite asset by <see cref="SpriteName"/>; null when none is set.</summary>
    public Sprite? Sprite
    {
        get => SpriteName.Length == 0 ? null : World.Resources.GetSprite(SpriteName);
        set => SpriteName = value?.Name ?? "";
    }

    /// <summary>Share shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;

    /// <summary>Fill from the other end (or counter-clockwise).</summary>
    public bool InvertFill { get; set; }

    /// <summary>Size from the resource store's size of the sprite; a sprite of unknown size keeps the widget's size.</summary>
    public void MakePixelPerfect()
    {
        if (SpriteName.Length == 0 || !World.Resources.HasSprite(SpriteName))
        {
            return;
        }
        var s = World.Resources.GetSprite(SpriteName);
        Width = s.Width;
        Height = s.Height;
    }
}
