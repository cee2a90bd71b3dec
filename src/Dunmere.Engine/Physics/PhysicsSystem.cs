using System.Numerics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Physics;

/// <summary>A hit of a ray or segment query.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, float Distance);

/// <summary>
/// 2D colliders, trigger contacts and point and ray queries of a world. Contacts are found once a
/// frame, after all movement: a pair with at least one trigger that starts to overlap gets
/// <see cref="EngineMessages.TriggerEnter"/> on both objects (each with the other collider), once,
/// and <see cref="EngineMessages.TriggerExit"/> when the overlap ends or one side is disabled or
/// destroyed (in the next contact pass).
/// </summary>
public sealed class PhysicsSystem
{
    private readonly World world;

    // Enabled colliders, kept roughly sorted by their left edge between frames so that the
    // insertion sort of each pass has little to do.
    private readonly List<Collider2D> sweep = [];
    private List<Contact> current = [];
    private List<Contact> previous = [];
    private readonly List<Contact> entered = [];
    private readonly List<Contact> exited = [];
    private readonly HashSet<long> currentKeys = [];
    private readonly HashSet<long> previousKeys = [];
    private int nextId;

    // Row a, bit b: colliders on layers a and b may touch. Every pair may until the game says otherwise.
    private readonly uint[] layerMasks = CreateLayerMasks();

    internal PhysicsSystem(World world) => this.world = world;

    /// <summary>Object layers run from 0 to this value less one.</summary>
    public const int LayerCount = 32;

    private static uint[] CreateLayerMasks()
    {
        var masks = new uint[LayerCount];
        Array.Fill(masks, uint.MaxValue);
        return masks;
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> can touch (both ways).</summary>
    public bool LayersTouch(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMasks[a] & (1u << b)) != 0;
    }

    /// <summary>
    /// Lets colliders on layers <paramref name="a"/> and <paramref name="b"/> touch or not, both ways.
    /// A pair that stops being allowed exits at the next contact pass.
    /// </summary>
    public void SetLayersTouch(int a, int b, bool touch)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (touch)
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        else
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"a layer runs from 0 to {LayerCount - 1}");
        }
    }

    internal World World => world;

    /// <summary>Colliders taking part now (enabled, on active objects).</summary>
    public int ColliderCount => sweep.Count;

    /// <summary>Pairs overlapping as of the last contact pass.</summary>
    public int ContactCount => previous.Count;

    internal void Register(Collider2D c)
    {
        if (c.SweepIndex >= 0)
        {
            return;
        }
        if (c.Id == 0)
        {
            c.Id = ++nextId;
        }
        c.SweepIndex = sweep.Count;
        sweep.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        var i = c.SweepIndex;
        if (i < 0)
        {
            return;
        }
        sweep.RemoveAt(i);
        for (var k = i; k < sweep.Count; k++)
        {
            sweep[k].SweepIndex = k;
        }
        c.SweepIndex = -1;
    }

    /// <summary>After all movement of the frame: trigger enters and exits are dispatched.</summary>
    internal void Tick()
    {
        FindContacts();
        Diff();
        // Swap before dispatching: a handler that queries contacts sees this pass's.
        (previous, current) = (current, previous);
        for (var i = 0; i < exited.Count; i++)
        {
            var c = exited[i];
            SendIfActive(c.A, EngineMessages.TriggerExit, c.B);
            SendIfActive(c.B, EngineMessages.TriggerExit, c.A);
        }
        for (var i = 0; i < entered.Count; i++)
        {
            var c = entered[i];
            // Found this frame, so both sides hear of it even if a handler destroys one of them.
            c.A.GameObject.SendMessage(EngineMessages.TriggerEnter, c.B);
            c.B.GameObject.SendMessage(EngineMessages.TriggerEnter, c.A);
        }
        entered.Clear();
        exited.Clear();
    }

    private static void SendIfActive(Collider2D to, string message, Collider2D other)
    {
        if (!to.IsDestroyed && to.GameObject.ActiveInHierarchy)
        {
            to.GameObject.SendMessage(message, other);
        }
    }

    private void FindContacts()
    {
        current.Clear();
        currentKeys.Clear();
        var n = sweep.Count;
        for (var i = 0; i < n; i++)
        {
            sweep[i].Refresh();
        }
        // Insertion sort by left edge: nearly sorted from the last frame, so close to linear.
        for (var i = 1; i < n; i++)
        {
            var c = sweep[i];
            var j = i - 1;
            while (j >= 0 && sweep[j].Min.X > c.Min.X)
            {
                sweep[j + 1] = sweep[j];
                sweep[j + 1].SweepIndex = j + 1;
                j--;
            }
            sweep[j + 1] = c;
            c.SweepIndex = j + 1;
        }
        for (var i = 0; i < n; i++)
        {
            var a = sweep[i];
            for (var j = i + 1; j < n; j++)
            {
                var b = sweep[j];
                if (b.Min.X >= a.Max.X)
                {
                    break;
                }
                if ((a.IsTrigger || b.IsTrigger) && (layerMasks[a.LayerIndex] & (1u << b.LayerIndex)) != 0 && Collider2D.Overlaps(a, b))
                {
                    var contact = a.Id < b.Id ? new Contact(a, b) : new Contact(b, a);
                    current.Add(contact);
                    currentKeys.Add(contact.Key);
                }
            }
        }
    }

    /// <summary>New pairs enter in sweep order, ended pairs exit in last frame's order: both fixed by the scene.</summary>
    private void Diff()
    {
        foreach (var c in current)
        {
            if (!previousKeys.Contains(c.Key))
            {
                entered.Add(c);
            }
        }
        foreach (var c in previous)
        {
            if (!currentKeys.Contains(c.Key))
            {
                exited.Add(c);
            }
        }
        // By hand: UnionWith takes an IEnumerable and would box the enumerator every frame.
        previousKeys.Clear();
        foreach (var c in current)
        {
            previousKeys.Add(c.Key);
        }
    }

    /// <summary>Whether two colliders overlapped at the last contact pass.</summary>
    public bool AreTouching(Collider2D a, Collider2D b)
    {
        return previousKeys.Contains(Contact.KeyOf(a, b));
    }

    // --- queries: shapes as they stand at the call; no allocation, ties go to the older collider

    /// <summary>
    /// The topmost enabled collider at a world point, by what its object draws in the draw list's
    /// order (<see cref="WidgetOrder.CompareDrawn"/>); among <paramref name="layerMask"/> (bit n:
    /// layer n). Null when none. A touch also minds visibility and clipping: <see cref="Input.UiDriver.Pick"/>.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = -1)
    {
        Collider2D? best = null;
        foreach (var c in sweep)
        {
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0)
            {
                continue;
            }
            c.Refresh();
            if (!c.Contains(point))
            {
                continue;
            }
            var cmp = best is null ? 1 : WidgetOrder.CompareDrawn(c.GameObject, best.GameObject);
            if (cmp > 0 || (cmp == 0 && c.Id < best!.Id))
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>Every enabled collider containing a world point, oldest first.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results)
    {
        results.Clear();
        foreach (var c in sweep)
        {
            c.Refresh();
            if (c.Contains(point))
            {
                // Insert by id: results are few.
                var k = results.Count;
                while (k > 0 && results[k - 1].Id > c.Id)
                {
                    k--;
                }
                results.Insert(k, c);
            }
        }
        return results.Count;
    }

    /// <summary>The nearest collider that a segment from origin along direction (for distance world units) meets.</summary>
    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance)
    {
        if (direction == Vector2.Zero || !(distance >= 0))
        {
            return null;
        }
        var delta = Vector2.Normalize(direction) * distance;
        Collider2D? best = null;
        var bestFraction = 0f;
        foreach (var c in sweep)
        {
            c.Refresh();
            if (c.Intersect(origin, delta, out var f) && (best is null || f < bestFraction || (f == bestFraction && c.Id < best.Id)))
            {
                best = c;
                bestFraction = f;
            }
        }
        return best is null ? null : new RaycastHit2D(best, origin + (delta * bestFraction), bestFraction * distance);
    }

    /// <summary>The nearest collider on the segment from a to b.</summary>
    public RaycastHit2D? Linecast(Vector2 a, Vector2 b) => Raycast(a, b - a, Vector2.Distance(a, b));

    private readonly struct Contact(Collider2D a, Collider2D b)
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public readonly long Key = ((long)a.Id << 32) | (uint)b.Id;

        public static long KeyOf(Collider2D a, Collider2D b) =>
            a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
    }
}
