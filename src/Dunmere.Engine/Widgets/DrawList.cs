using System.Numerics;
using System.Runtime.InteropServices;
using Dunmere.Engine.Rendering;

namespace Dunmere.Engine.Widgets;

/// <summary>One visible widget as a screen would draw it.</summary>
/// <param name="Position">World centre of the widget's rectangle.</param>
/// <param name="Size">World size.</param>
/// <param name="Color">Colour tinted by the panels, alpha as on screen.</param>
/// <param name="Clip">World rectangle (min x, min y, max x, max y) of the nearest clipping panel, if any.</param>
public readonly record struct DrawItem(
    Widget Widget,
    Vector3 Position,
    Vector2 Size,
    Color Color,
    float Alpha,
    int PanelDepth,
    int Depth,
    string? Text,
    int FontSize,
    string? SpriteName,
    float FillAmount,
    FillDirection FillDirection,
    Vector4? Clip)
{
    /// <summary>The draw call's render queue: <see cref="DrawList.StartingRenderQueue"/> plus the item's place in the list.</summary>
    public int RenderQueue { get; init; }

    /// <summary>
    /// The renderer (a mesh or skeletal figure) drawn at this place, for a widget that stands in for one
    /// (<see cref="IRendererWidget"/>); a front end draws it instead of the widget's rectangle. Null otherwise.
    /// </summary>
    public Renderer? Renderer { get; init; }
}

/// <summary>
/// What would be drawn: the visible widgets of the world's active objects in draw order (panel
/// depth, then widget depth, then hierarchy order). Each item is one draw call with render queue
/// <see cref="StartingRenderQueue"/> + its index. Read-only, except that a widget standing in for a
/// renderer (<see cref="IRendererWidget"/>) is told its draw call's queue; the front end serialises it.
/// </summary>
public static class DrawList
{
    /// <summary>The render queue of the first draw call; each later item takes the next.</summary>
    public const int StartingRenderQueue = 3000;

    public static List<DrawItem> Collect(World world)
    {
        var list = new List<DrawItem>();
        Collect(world, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first), so a front end can reuse one list.</summary>
    public static void Collect(World world, List<DrawItem> into)
    {
        into.Clear();
        var roots = world.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i], new Context(0, 1f, Color.White, null), into);
        }
        // The walk is in hierarchy order; the index in the key keeps it among equal depths.
        var span = CollectionsMarshal.AsSpan(into);
        var keys = new (int, int, int)[span.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = (span[i].PanelDepth, span[i].Depth, i);
        }
        keys.AsSpan().Sort(span);
        for (var i = 0; i < span.Length; i++)
        {
            var queue = StartingRenderQueue + i;
            if (span[i].Widget is IRendererWidget r)
            {
                span[i] = span[i] with { RenderQueue = queue, Renderer = r.Renderer };
                r.OnDrawCall(queue);
            }
            else
            {
                span[i] = span[i] with { RenderQueue = queue };
            }
        }
    }

    private readonly record struct Context(int PanelDepth, float Alpha, Color Tint, Vector4? Clip);

    private static void Walk(GameObject go, Context ctx, List<DrawItem> into)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }
        var comps = go.Components;
        if (go.GetComponent<Panel>() is { } panel)
        {
            if (!panel.Enabled)
            {
                return;
            }
            var t = panel.Color;
            ctx = new Context(panel.Depth, ctx.Alpha * panel.Alpha, new Color(ctx.Tint.R * t.R, ctx.Tint.G * t.G, ctx.Tint.B * t.B), panel.WorldClipRect ?? ctx.Clip);
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget { IsActiveAndEnabled: true } w)
            {
                var alpha = w.Alpha * ctx.Alpha;
                if (alpha <= 0)
                {
                    continue;
                }
                var c = w.Color;
                var color = new Color(c.R * ctx.Tint.R, c.G * ctx.Tint.G, c.B * ctx.Tint.B, alpha);
                var label = w as Label;
                var sprite = w as SpriteWidget;
                into.Add(new DrawItem(
                    w,
                    w.WorldCenter,
                    w.WorldSize,
                    color,
                    alpha,
                    ctx.PanelDepth,
                    w.Depth,
                    label?.DrawnText,
                    label?.DrawnFontSize ?? 0,
                    sprite?.SpriteName,
                    sprite?.FillAmount ?? 1f,
                    sprite?.FillDirection ?? FillDirection.Horizontal,
                    ctx.Clip));
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], ctx, into);
        }
    }
}

/// <summary>Order rules shared by drawing and by picking the object under a finger.</summary>
public static class WidgetOrder
{
    /// <summary>The nearest enabled panel on the object or above it.</summary>
    public static Panel? PanelOf(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Panel>() is { Enabled: true } p)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>The product of the alphas of the enabled panels from this object up.</summary>
    public static float PanelAlpha(GameObject? from)
    {
        var a = 1f;
        for (var o = from; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Panel>() is { IsActiveAndEnabled: true } p)
            {
                a *= p.Alpha;
            }
        }
        return a;
    }

    internal static bool UnderDisabledPanel(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Panel>() is { Enabled: false })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The depth a touch sees on an object: its own widget's, else the first widget's below it
    /// (a button whose picture is a child), else 0.
    /// </summary>
    public static int HitDepth(GameObject go) => (go.GetComponent<Widget>() ?? go.GetComponentInChildren<Widget>())?.Depth ?? 0;

    /// <summary>Positive when a lies above b for a touch: panel depth, then widget depth, then later in the hierarchy.</summary>
    public static int CompareHit(GameObject a, GameObject b)
    {
        var c = (PanelOf(a)?.Depth ?? 0).CompareTo(PanelOf(b)?.Depth ?? 0);
        if (c != 0)
        {
            return c;
        }
        c = HitDepth(a).CompareTo(HitDepth(b));
        return c != 0 ? c : CompareHierarchy(a, b);
    }

    /// <summary>Pre-order position in the scene: a parent comes before its children, children in order.</summary>
    public static int CompareHierarchy(GameObject a, GameObject b)
    {
        if (a == b)
        {
            return 0;
        }
        int da = Level(a), db = Level(b);
        var x = a;
        var y = b;
        while (da > db)
        {
            x = x.Parent!;
            da--;
        }
        while (db > da)
        {
            y = y.Parent!;
            db--;
        }
        if (x == y)
        {
            // One is the other's ancestor: the ancestor comes first.
            return Level(a) < Level(b) ? -1 : 1;
        }
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        var siblings = x.Parent?.Children ?? x.World.RootObjects;
        return IndexOf(siblings, x).CompareTo(IndexOf(siblings, y));
    }

    private static int Level(GameObject go)
    {
        var n = 0;
        for (var o = go.Parent; o is not null; o = o.Parent)
        {
            n++;
        }
        return n;
    }

    private static int IndexOf(IReadOnlyList<GameObject> list, GameObject go)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == go)
            {
                return i;
            }
        }
        return -1;
    }
}
