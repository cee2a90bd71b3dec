using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Input;

/// <summary>
/// Widget events (<see cref="EngineMessages"/>). A touch presses the topmost collider under the
/// finger; tests press an object directly (<see cref="Click(GameObject)"/>, ...). Both go through
/// one delivery, which skips an object that is inactive or has no enabled collider of its own.
/// </summary>
public sealed class UiDriver
{
    private readonly World world;

    internal UiDriver(World world) => this.world = world;

    /// <summary>Layers whose colliders touches can reach (bit n: layer n); all by default.</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>The object under the finger of the latest widget event; null after a lift.</summary>
    public GameObject? HoveredObject { get; private set; }

    /// <summary>The object the latest pressing finger went down on; null once it lifts.</summary>
    public GameObject? PressedObject { get; private set; }

    /// <summary>The text field that typed text goes to.</summary>
    public TextInput? SelectedInput => world.TextFocus.Selected;

    // --- the test driver: events straight to an object, at once

    /// <summary>Press, release and click, as a tap on the object gives. False when the object takes no events.</summary>
    public bool Click(GameObject go)
    {
        if (!Press(go))
        {
            return false;
        }
        Release(go);
        return Deliver(go, EngineMessages.Click, null);
    }

    /// <summary>Clicks the object at a path ("Root/Child/..."); a path that finds nothing fails the call.</summary>
    public bool Click(string path) => Click(Require(path));

    public bool Press(GameObject go)
    {
        if (!CanReceive(go))
        {
            return false;
        }
        PressedObject = go;
        HoveredObject = go;
        Deliver(go, EngineMessages.Hover, true);
        return Deliver(go, EngineMessages.Press, true);
    }

    public bool Release(GameObject go)
    {
        if (PressedObject == go)
        {
            PressedObject = null;
        }
        var ok = Deliver(go, EngineMessages.Press, false);
        if (HoveredObject == go)
        {
            HoveredObject = null;
            Deliver(go, EngineMessages.Hover, false);
        }
        return ok;
    }

    /// <summary>
    /// A drag step of the finger that pressed the object, in screen pixels. A row or button inside
    /// a scroll view that is not a drag handle of its own also scrolls the nearest view above it.
    /// </summary>
    public bool Drag(GameObject go, Vector2 delta) => DeliverDrag(go, delta) is not null;

    /// <summary>A finger that moved this far over a list scrolled it, and its lift no longer clicks.</summary>
    public const float ScrollSlop = 10;

    // Null when the object takes no events; else whether a scroll view took the drag.
    private static bool? DeliverDrag(GameObject go, Vector2 delta)
    {
        if (!Deliver(go, EngineMessages.Drag, delta))
        {
            return null;
        }
        if (go.GetComponent<ScrollView>() is not null || go.GetComponent<DragScrollView>() is not null)
        {
            return true;
        }
        for (var o = go.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } view)
            {
                view.Drag(delta);
                return true;
            }
        }
        return false;
    }

    // A scroll view's own drag surface lies under everything shown inside it.
    private static bool IsSurfaceOver(GameObject surface, GameObject other)
    {
        if (surface.GetComponent<ScrollView>() is null)
        {
            return false;
        }
        for (var o = other.Parent; o is not null; o = o.Parent)
        {
            if (o == surface)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The finger that pressed the object slides off it, onto <paramref name="over"/> (or nothing).</summary>
    public bool DragOut(GameObject go, GameObject? over = null)
    {
        Hover(go, over);
        return Deliver(go, EngineMessages.DragOut, over);
    }

    // --- touches from the screen

    /// <summary>
    /// What a touch at a screen point reaches: among the colliders there on the layers of
    /// <see cref="EventMask"/>, those under no disabled or fully transparent panel and inside every
    /// clip region above them, the one whose drawing lies on top in the draw list's order
    /// (<see cref="WidgetOrder.CompareDrawn"/>). Null when none.
    /// </summary>
    public GameObject? Pick(Vector2 screen)
    {
        var p = world.Input.ScreenToWorld(screen);
        var point = new Vector2(p.X, p.Y);
        var hits = pickScratch;
        world.Physics.OverlapPointAll(point, hits);
        GameObject? best = null;
        foreach (var c in hits)
        {
            var go = c.GameObject;
            if ((EventMask & (1 << (go.Layer & 31))) == 0 || !WidgetOrder.Touchable(go, point))
            {
                continue;
            }
            if (best is null || IsSurfaceOver(best, go) || (!IsSurfaceOver(go, best) && WidgetOrder.CompareDrawn(go, best) > 0))
            {
                best = go;
            }
        }
        hits.Clear();
        return best;
    }

    /// <summary>
    /// Where a touch lands on an object, in screen pixels: the centre of its collider, else of what it
    /// draws, else its position. The point a player would press; <see cref="Pick"/> says whether it
    /// reaches the object.
    /// </summary>
    public Vector2 ScreenCenter(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider2D { Enabled: true } c)
            {
                var (min, max) = c.WorldBounds;
                return world.Input.WorldToScreen(new Vector3((min + max) * 0.5f, 0));
            }
        }
        var at = WidgetOrder.DrawnWidget(go)?.WorldCenter ?? go.Transform.Position;
        return world.Input.WorldToScreen(at);
    }

    /// <summary>Whether a touch at the object's <see cref="ScreenCenter"/> reaches the object itself.</summary>
    public bool IsReachable(GameObject go) => Pick(ScreenCenter(go)) == go;

    private readonly List<Collider2D> pickScratch = [];

    internal void FingerDown(Finger f)
    {
        var target = Pick(f.Position);
        f.Pressed = target;
        f.Hovered = target;
        HoveredObject = target;
        PressedObject = target;
        if (target is not null)
        {
            Deliver(target, EngineMessages.Hover, true);
            Deliver(target, EngineMessages.Press, true);
        }
    }

    internal void FingerMoved(Finger f, Vector2 delta)
    {
        if (f.Pressed is { } pressed && DeliverDrag(pressed, delta) == true)
        {
            f.Scrolled += delta.Length();
        }
        var over = Pick(f.Position);
        HoveredObject = over;
        if (over == f.Hovered)
        {
            return;
        }
        var old = f.Hovered;
        f.Hovered = over;
        if (old is not null)
        {
            Deliver(old, EngineMessages.Hover, false);
            if (old == f.Pressed)
            {
                Deliver(old, EngineMessages.DragOut, over);
            }
        }
        if (over is not null)
        {
            Deliver(over, EngineMessages.Hover, true);
        }
    }

    internal void FingerUp(Finger f) => Lift(f, click: true);

    internal void FingerCanceled(Finger f) => Lift(f, click: false);

    private void Lift(Finger f, bool click)
    {
        var pressed = f.Pressed;
        var hovered = f.Hovered;
        f.Pressed = null;
        f.Hovered = null;
        if (PressedObject == pressed)
        {
            PressedObject = null;
        }
        HoveredObject = null;
        if (pressed is not null)
        {
            Deliver(pressed, EngineMessages.Press, false);
            if (click && hovered == pressed && f.Scrolled < ScrollSlop)
            {
                Deliver(pressed, EngineMessages.Click, null);
            }
        }
        if (hovered is not null)
        {
            Deliver(hovered, EngineMessages.Hover, false);
        }
    }

    internal void ApplyText(string text)
    {
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            var end = i == text.Length;
            var ch = end ? '\0' : text[i];
            if (!end && !char.IsControl(ch))
            {
                continue;
            }
            // A run of printable characters goes in at once; controls act between runs.
            if (i > start && SelectedInput.Exists())
            {
                SelectedInput.Type(text[start..i]);
            }
            start = i + 1;
            if (!SelectedInput.Exists())
            {
                continue;
            }
            if (ch == '\b')
            {
                SelectedInput.Backspace();
            }
            else if (ch is '\n' or '\r')
            {
                SelectedInput.Submit();
            }
        }
    }

    // --- delivery

    /// <summary>An object takes widget events while it is active and has an enabled collider of its own.</summary>
    public static bool CanReceive(GameObject? go)
    {
        if (!go.Exists() || !go.ActiveInHierarchy)
        {
            return false;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider2D { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }

    private static bool Deliver(GameObject go, string message, object? arg)
    {
        if (!CanReceive(go))
        {
            return false;
        }
        go.SendMessage(message, arg);
        return true;
    }

    private void Hover(GameObject from, GameObject? to)
    {
        HoveredObject = to;
        Deliver(from, EngineMessages.Hover, false);
        if (to is not null)
        {
            Deliver(to, EngineMessages.Hover, true);
        }
    }

    private GameObject Require(string path) => world.FindObject(path) ?? throw new InvalidOperationException(
        $"no object at '{path}': check the names along the path (World.FindObject)");
}
