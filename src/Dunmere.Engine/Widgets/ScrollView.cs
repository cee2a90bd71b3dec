using System.Numerics;

namespace Dunmere.Engine.Widgets;

public enum ScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,
}

/// <summary>
/// Scrolls the clipping panel on its object: a drag moves the panel and moves its clip offset
/// back by the same amount, so the content slides under a fixed window.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private Vector3 startPosition;
    private Vector2 startClipOffset;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;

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

    /// <summary>Moves the content by a delta in the panel's parent units, along the allowed axes.</summary>
    public void MoveBy(Vector2 delta)
    {
        delta = Movement switch
        {
            ScrollMovement.Horizontal => delta with { Y = 0 },
            ScrollMovement.Vertical => delta with { X = 0 },
            _ => delta,
        };
        var panel = Panel;
        Transform.LocalPosition += new Vector3(delta, 0);
        panel.ClipOffset -= delta;
    }

    /// <summary>A drag of the given screen pixels.</summary>
    public void Drag(Vector2 screenDelta)
    {
        var world = World.Input.ScreenDeltaToWorld(screenDelta);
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
