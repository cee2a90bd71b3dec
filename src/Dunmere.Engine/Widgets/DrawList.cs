using System.Numerics;
using System.Runtime.InteropServices;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Rendering;

namespace Dunmere.Engine.Widgets;

/// <summary>One visible widget as a screen would draw it.</summary>
/// <param name="Position">World centre of the widget's rectangle.</param>
/// <param name="Size">World size.</param>
/// <param name="Color">Colour tinted by the panels, alpha as on screen.</param>
/// <param name="PanelDepth">Depth of the panel the widget draws with (0 under none); the order is the list's.</param>
/// <param name="Clip">World rectangle (min x, min y, max x, max y) where the clipping panels above meet, if any.</param>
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
/// A panel's run of the draw list: its own widgets, drawn together, from <see cref="First"/> for
/// <see cref="Count"/> items (none for a panel that draws nothing itself). Panel is null for the
/// widgets under no panel.
/// </summary>
public readonly record struct DrawGroup(Panel? Panel, int First, int Count);

/// <summary>
/// What would be drawn: the visible widgets of the world's active objects, panel by panel. The
/// widgets under no panel form the bottom group; panels are ordered by (depth, hierarchy) among
/// their siblings, a nested panel among the panels of its parent panel, where the parent's own
/// widgets stand at depth 0, before a child panel of depth 0. So a panel and everything nested in
/// it draws as one block, and two panels of one depth never interleave. Within a group widgets
/// go by (depth, hierarchy). Each item is one draw call with render queue
/// <see cref="StartingRenderQueue"/> + its index. Read-only, except that a widget standing in for a
/// renderer (<see cref="IRendererWidget"/>) is told its draw call's queue; the front end serialises it.
/// Touches follow the same order (<see cref="WidgetOrder.CompareDrawn"/>).
/// </summary>
public static class DrawList
{
    /// <summary>The render queue of the first draw call; each later item takes the next.</summary>
    public const int StartingRenderQueue = Shader.TransparentQueue;

    public static List<DrawItem> Collect(World world)
    {
        var list = new List<DrawItem>();
        Collect(world, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first), so a front end can reuse one list.</summary>
    public static void Collect(World world, List<DrawItem> into) => Collect(world, into, null);

    /// <summary>
    /// Fills <paramref name="into"/> and, when given, <paramref name="groups"/> with every visited
    /// panel in draw order (also those that draw nothing themselves), both cleared first.
    /// </summary>
    public static void Collect(World world, List<DrawItem> into, List<DrawGroup>? groups)
    {
        into.Clear();
        groups?.Clear();
        var walk = new Walker(into);
        walk.Groups.Add(new Group(null, -1, 0, -1));
        var roots = world.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            walk.Visit(roots[i], new Context(0, 1f, Color.White, null));
        }
        var ranks = walk.Rank();
        var span = CollectionsMarshal.AsSpan(into);
        // The walk's index last: widgets of one object keep their component order.
        var keys = new (int, int, int, int)[span.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = (ranks[walk.ItemGroup[i]], span[i].Depth, walk.ItemOrder[i], i);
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
        if (groups is null)
        {
            return;
        }
        // Group ranks in draw order, with their runs of items.
        var byRank = new int[ranks.Length];
        for (var g = 0; g < ranks.Length; g++)
        {
            byRank[ranks[g]] = g;
        }
        var next = 0;
        for (var r = 0; r < byRank.Length; r++)
        {
            var first = next;
            while (next < keys.Length && keys[next].Item1 == r)
            {
                next++;
            }
            groups.Add(new DrawGroup(walk.Groups[byRank[r]].Panel, first, next - first));
        }
    }

    private readonly record struct Context(int Group, float Alpha, Color Tint, Vector4? Clip);

    // A panel met on the walk: its parent group, depth and place in the hierarchy.
    private readonly record struct Group(Panel? Panel, int Parent, int Depth, int Order);

    private sealed class Walker(List<DrawItem> into)
    {
        public readonly List<Group> Groups = [];
        public readonly List<int> ItemGroup = [];
        public readonly List<int> ItemOrder = [];
        private int order;

        public void Visit(GameObject go, Context ctx)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                return;
            }
            var here = order++;
            var comps = go.Components;
            if (go.GetComponent<Panel>() is { } panel)
            {
                if (!panel.Enabled)
                {
                    return;
                }
                var t = panel.Color;
                Groups.Add(new Group(panel, ctx.Group, panel.Depth, here));
                var clip = panel.WorldClipRect is { } own ? (ctx.Clip is { } outer ? Intersect(own, outer) : own) : ctx.Clip;
                ctx = new Context(Groups.Count - 1, ctx.Alpha * panel.Alpha, new Color(ctx.Tint.R * t.R, ctx.Tint.G * t.G, ctx.Tint.B * t.B), clip);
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
                        Groups[ctx.Group].Depth,
                        w.Depth,
                        label?.DrawnText,
                        label?.DrawnFontSize ?? 0,
                        sprite?.SpriteName,
                        sprite?.FillAmount ?? 1f,
                        sprite?.FillDirection ?? FillDirection.Horizontal,
                        ctx.Clip));
                    ItemGroup.Add(ctx.Group);
                    ItemOrder.Add(here);
                }
            }
            var children = go.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Visit(children[i], ctx);
            }
        }

        /// <summary>Each group's place in the draw order: a depth-first walk of the panel tree, children by (depth, hierarchy).</summary>
        public int[] Rank()
        {
            var children = new List<int>?[Groups.Count];
            for (var g = 1; g < Groups.Count; g++)
            {
                var p = Groups[g].Parent;
                (children[p] ??= []).Add(g);
            }
            var ranks = new int[Groups.Count];
            var next = 0;
            void Place(int g)
            {
                var kids = children[g];
                kids?.Sort((a, b) =>
                {
                    var c = Groups[a].Depth.CompareTo(Groups[b].Depth);
                    return c != 0 ? c : Groups[a].Order.CompareTo(Groups[b].Order);
                });
                var k = 0;
                // Child panels below depth 0 go under the group's own widgets.
                while (kids is not null && k < kids.Count && Groups[kids[k]].Depth < 0)
                {
                    Place(kids[k++]);
                }
                ranks[g] = next++;
                while (kids is not null && k < kids.Count)
                {
                    Place(kids[k++]);
                }
            }
            Place(0);
            return ranks;
        }
    }

    /// <summary>The overlap of two world rectangles (min x, min y, max x, max y); empty when they miss.</summary>
    internal static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        var minX = MathF.Max(a.X, b.X);
        var minY = MathF.Max(a.Y, b.Y);
        return new Vector4(minX, minY, MathF.Max(minX, MathF.Min(a.Z, b.Z)), MathF.Max(minY, MathF.Min(a.W, b.W)));
    }
}

/// <summary>Order rules shared by drawing and by picking the object under a finger.</summary>
public static class WidgetOrder
{
    /// <summary>What the colliders are told of the widgets: the box each object draws and which lies on top.</summary>
    public static IDrawnShapes Shapes { get; } = new DrawnWidgets();

    private sealed class DrawnWidgets : IDrawnShapes
    {
        public bool TryGetDrawn(GameObject go, out Vector2 center, out Vector2 size)
        {
            if (DrawnWidget(go) is not { } w)
            {
                (center, size) = (Vector2.Zero, Vector2.Zero);
                return false;
            }
            var c = w.WorldCenter;
            (center, size) = (new Vector2(c.X, c.Y), w.WorldSize);
            return true;
        }

        public int CompareDrawn(GameObject a, GameObject b) => WidgetOrder.CompareDrawn(a, b);
    }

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
    /// The widget that an object draws as a touch target: its own, else the first one below it
    /// (a button whose picture is a child); null when it draws nothing.
    /// </summary>
    public static Widget? DrawnWidget(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget { Enabled: true } w)
            {
                return w;
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf && !children[i].IsDestroyed && DrawnWidget(children[i]) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Positive when what <paramref name="a"/> draws lies above what <paramref name="b"/> draws, in
    /// the draw list's order (<see cref="DrawList"/>): panels as nested blocks by (depth, hierarchy),
    /// then widget depth, then hierarchy. An object that draws nothing stands as a depth-0 widget of
    /// its own; two objects that draw the same widget go by hierarchy (a child over its parent).
    /// </summary>
    public static int CompareDrawn(GameObject a, GameObject b)
    {
        if (a == b)
        {
            return 0;
        }
        var wa = DrawnWidget(a);
        var wb = DrawnWidget(b);
        var ra = wa?.GameObject ?? a;
        var rb = wb?.GameObject ?? b;
        int na = PanelCount(ra), nb = PanelCount(rb);
        var k = 0;
        while (k < na && k < nb && PanelAtLevel(ra, na, k) == PanelAtLevel(rb, nb, k))
        {
            k++;
        }
        var pa = k < na ? PanelAtLevel(ra, na, k) : null;
        var pb = k < nb ? PanelAtLevel(rb, nb, k) : null;
        if (pa is null && pb is null)
        {
            // Both among the same panel's own widgets.
            var c = (wa?.Depth ?? 0).CompareTo(wb?.Depth ?? 0);
            if (c != 0)
            {
                return c;
            }
            c = CompareHierarchy(ra, rb);
            return c != 0 ? c : CompareHierarchy(a, b);
        }
        if (pa is null)
        {
            // a is the panel's own widget, b in a nested panel: nested panels below depth 0 go under.
            return pb!.Depth < 0 ? 1 : -1;
        }
        if (pb is null)
        {
            return pa.Depth < 0 ? -1 : 1;
        }
        var d = pa.Depth.CompareTo(pb.Depth);
        return d != 0 ? d : CompareHierarchy(pa.GameObject, pb.GameObject);
    }

    /// <summary>
    /// Whether a touch at a world point can see the object: no disabled or fully transparent panel
    /// on it or above it, and the point inside the clip region of every clipping panel there.
    /// </summary>
    public static bool Touchable(GameObject go, Vector2 point)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Panel>() is not { } p)
            {
                continue;
            }
            if (!p.Enabled)
            {
                return false;
            }
            if (p.Alpha <= 0)
            {
                return false;
            }
            if (p.WorldClipRect is { } r && !(point.X >= r.X && point.X <= r.Z && point.Y >= r.Y && point.Y <= r.W))
            {
                return false;
            }
        }
        return true;
    }

    // Enabled panels on the object and above it.
    private static int PanelCount(GameObject go)
    {
        var n = 0;
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Panel>() is { Enabled: true })
            {
                n++;
            }
        }
        return n;
    }

    // The enabled panel at a level counted from the outermost (0) of the object's count of them.
    private static Panel? PanelAtLevel(GameObject go, int count, int level)
    {
        var fromInner = count - 1 - level;
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Panel>() is { Enabled: true } p && fromInner-- == 0)
            {
                return p;
            }
        }
        return null;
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
