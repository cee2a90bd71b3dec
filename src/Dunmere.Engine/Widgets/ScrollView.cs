using System.Numerics;
using Dunmere.Engine.Physics;

namespace Dunmere.Engine.Widgets;

public enum ScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,
}

/// <summary>
/// Scrolls the clipping panel on its object: a drag moves the panel and moves its clip offset
/// back by the same amount, so the content slides under a fixed window. The content stops at its
/// edges: it never leaves a gap at the window's top or bottom (left or right) while it is larger
/// than the window, and does not move along an axis where it fits. A panel whose clip region has
/// no size gets a window of <see cref="ViewSize"/> at start, hanging from the first cell.
/// The window is a drag surface of its own (a box under the rows, so a drag between rows scrolls),
/// and while the content is longer than the window a bar along its edge shows how far it goes.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private Vector3 startPosition;
    private Vector2 startClipOffset;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;

    /// <summary>The picture of the bar that shows the list scrolls; empty for no bar.</summary>
    public string BarSprite { get; set; } = "scroll_bar";

    /// <summary>The bar's thickness, in the panel's local units.</summary>
    public float BarWidth { get; set; } = 8;

    private SpriteWidget? bar;
    private BoxCollider2D? surface;

    /// <summary>The window given to a clipping panel whose region has no size, in its local units.</summary>
    public Vector2 ViewSize { get; set; } = new(960, 420);

    public Panel Panel => GetComponent<Panel>() ?? throw new InvalidOperationException(
        $"scroll view '{Name}' needs a Panel on its own object; add one with AddComponent<Panel>()");

    /// <summary>How far the content moved from where it started, in the panel's local units.</summary>
    public Vector2 Offset
    {
        get
        {
            var d = Transform.LocalPosition - startPosition;
            return new Vector2(d.X, d.Y);
        }
    }

    protected internal override void Awake()
    {
        startPosition = Transform.LocalPosition;
        startClipOffset = GetComponent<Panel>()?.ClipOffset ?? Vector2.Zero;
    }

    protected internal override void Start()
    {
        SizeWindow();
        if (GetComponent<Panel>() is { Clipping: not Clipping.None })
        {
            if (GetComponent<Collider2D>() is null)
            {
                surface = GameObject.AddComponent<BoxCollider2D>();
            }
            if (BarSprite.Length > 0)
            {
                var go = new GameObject("scrollBar", GameObject);
                bar = go.AddComponent<SpriteWidget>();
                bar.SpriteName = BarSprite;
                bar.Depth = 1000;
            }
        }
        Refresh();
    }

    protected internal override void LateUpdate() => Refresh();

    /// <summary>The window in the panel's local units as it stands: centre and size.</summary>
    public (Vector2 Center, Vector2 Size)? Window =>
        GetComponent<Panel>() is { Clipping: not Clipping.None } panel && panel.ClipRegion is { Z: > 0, W: > 0 } r
            ? (new Vector2(r.X + panel.ClipOffset.X, r.Y + panel.ClipOffset.Y), new Vector2(r.Z, r.W))
            : null;

    /// <summary>Whether the content is longer than the window along the way it scrolls.</summary>
    public bool CanScroll => Window is var (_, size) && ContentBounds() is var (min, max)
        && ((Movement != ScrollMovement.Horizontal && max.Y - min.Y > size.Y + 0.5f)
            || (Movement != ScrollMovement.Vertical && max.X - min.X > size.X + 0.5f));

    /// <summary>The bar's widget once the view started; hidden while everything fits.</summary>
    public SpriteWidget? Bar => bar;

    // The surface follows the window, the bar the share and place of the content shown.
    private void Refresh()
    {
        if (Window is not var (center, size))
        {
            return;
        }
        surface?.Size = size;
        surface?.Offset = center;
        if (bar is null)
        {
            return;
        }
        var bounds = ContentBounds();
        var (min, max) = bounds ?? default;
        var horizontal = Movement == ScrollMovement.Horizontal;
        var length = horizontal ? size.X : size.Y;
        var content = bounds is null ? 0 : horizontal ? max.X - min.X : max.Y - min.Y;
        var show = content > length + 0.5f;
        if (bar.GameObject.ActiveSelf != show)
        {
            bar.GameObject.SetActive(show);
        }
        if (!show)
        {
            return;
        }
        // The bar runs along the window's edge, a bar's width in from its ends and its side.
        var inset = BarWidth;
        var track = length - (2 * inset);
        var thumb = MathF.Min(track, MathF.Max(BarWidth * 4, track * length / content));
        // How far along the content the window has gone: 0 at the start (top or left), 1 at the end.
        var t = horizontal ? ((center.X - (size.X / 2)) - min.X) / (content - length) : (max.Y - (center.Y + (size.Y / 2))) / (content - length);
        t = Math.Clamp(t, 0, 1);
        if (horizontal)
        {
            bar.Width = thumb;
            bar.Height = BarWidth;
            var x = center.X - (size.X / 2) + inset + (thumb / 2) + (t * (track - thumb));
            bar.Transform.LocalPosition = new Vector3(x, center.Y - (size.Y / 2) + inset, 0);
        }
        else
        {
            bar.Width = BarWidth;
            bar.Height = thumb;
            var y = center.Y + (size.Y / 2) - inset - (thumb / 2) - (t * (track - thumb));
            bar.Transform.LocalPosition = new Vector3(center.X + (size.X / 2) - inset, y, 0);
        }
    }

    private void SizeWindow()
    {
        if (GetComponent<Panel>() is not { Clipping: not Clipping.None } panel || (panel.ClipRegion.Z > 0 && panel.ClipRegion.W > 0))
        {
            return;
        }
        // A grid puts its first cell's centre on its origin and goes right and down from there.
        var grid = GameObject.GetComponentsInChildren<Grid>() is [var g, ..] ? g : null;
        var cellHeight = grid?.CellHeight ?? 120;
        var columns = grid is not null && (grid.Arrangement == GridArrangement.Horizontal ? grid.MaxPerLine != 1 : grid.MaxPerLine > 0);
        var at = grid is not null ? new Vector2(grid.Transform.LocalPosition.X, grid.Transform.LocalPosition.Y) : Vector2.Zero;
        var x = columns ? at.X - (grid!.CellWidth / 2) + (ViewSize.X / 2) : at.X;
        var y = at.Y + (cellHeight / 2) - (ViewSize.Y / 2);
        panel.ClipRegion = new Vector4(x, y, ViewSize.X, ViewSize.Y);
    }

    /// <summary>
    /// Moves the content by a delta in the panel's parent units, along the allowed axes, as far as
    /// its edges allow.
    /// </summary>
    public void MoveBy(Vector2 delta)
    {
        delta = Movement switch
        {
            ScrollMovement.Horizontal => delta with { Y = 0 },
            ScrollMovement.Vertical => delta with { X = 0 },
            _ => delta,
        };
        var panel = Panel;
        if (panel.Clipping != Clipping.None && ContentBounds() is var (min, max))
        {
            var r = panel.ClipRegion;
            var view = new Vector2(r.X + panel.ClipOffset.X, r.Y + panel.ClipOffset.Y);
            var half = new Vector2(r.Z, r.W) * 0.5f;
            delta = new Vector2(
                Limit(delta.X, view.X - half.X, view.X + half.X, min.X, max.X),
                Limit(delta.Y, view.Y - half.Y, view.Y + half.Y, min.Y, max.Y));
        }
        Transform.LocalPosition += new Vector3(delta, 0);
        panel.ClipOffset -= delta;
    }

    // The move d shifts the content against the window by d: the window's low edge may not pass
    // below the content's low edge, nor its high edge above the content's high one. A request
    // that already starts out of bounds may still move back toward them.
    private static float Limit(float d, float viewMin, float viewMax, float contentMin, float contentMax)
    {
        if (d == 0)
        {
            return 0;
        }
        if (contentMax - contentMin <= viewMax - viewMin)
        {
            return 0;
        }
        var lo = viewMax - contentMax;
        var hi = viewMin - contentMin;
        return Math.Clamp(d, MathF.Min(lo, 0), MathF.Max(hi, 0));
    }

    /// <summary>The box around the shown widgets below the panel, in its local units; null when there are none.</summary>
    public (Vector2 Min, Vector2 Max)? ContentBounds()
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var w in GameObject.GetComponentsInChildren<Widget>())
        {
            if (!w.IsActiveAndEnabled || w == bar)
            {
                continue;
            }
            var c = w.WorldCenter;
            var s = w.WorldSize * 0.5f;
            foreach (var corner in (ReadOnlySpan<Vector2>)[new(-1, -1), new(1, 1)])
            {
                var p = Transform.InverseTransformPoint(new Vector3(c.X + (corner.X * s.X), c.Y + (corner.Y * s.Y), c.Z));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return float.IsFinite(min.X) ? (min, max) : null;
    }

    /// <summary>A drag of the given screen pixels.</summary>
    public void Drag(Vector2 screenDelta)
    {
        var world = World.Screen.ScreenDeltaToWorld(screenDelta);
        var local = Transform.Parent is { } p ? p.InverseTransformVector(new Vector3(world, 0)) : new Vector3(world, 0);
        MoveBy(new Vector2(local.X, local.Y));
    }

    /// <summary>Back to the start: position and clip offset as they were when the view was created.</summary>
    public void ResetPosition()
    {
        Transform.LocalPosition = startPosition;
        Panel.ClipOffset = startClipOffset;
    }

    private void OnDrag(Vector2 delta) => Drag(delta);
}

/// <summary>Forwards drags on its object (a row, a background) to a scroll view.</summary>
public sealed class DragScrollView : Behaviour
{
    public ScrollView? ScrollView { get; set; }

    private void OnDrag(Vector2 delta)
    {
        if (ScrollView.Exists())
        {
            ScrollView.Drag(delta);
        }
    }
}
