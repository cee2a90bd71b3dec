using System.Numerics;

namespace Dunmere.Engine.Physics;

/// <summary>A hit of a ray or segment query.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, float Distance);

/// <summary>
/// 2D colliders, trigger contacts and point and ray queries of a world. Contacts are found once a
/// frame, after all movement: a pair with at least one trigger, on layers allowed to touch, that
/// starts to overlap is told to the behaviours of both objects that implement
/// <see cref="ITriggerEnter2D"/> (each with the other collider), once; those implementing
/// <see cref="ITriggerExit2D"/> hear when the overlap ends or one side is disabled or destroyed (in
/// the next contact pass).
/// </summary>
/// <remarks>
/// The broad phase sorts colliders by their left edge (nearly sorted from the last frame, so the
/// insertion sort is close to linear), splits them by layer and by trigger or solid, and sweeps
/// only the groups that may touch: a crowd of one layer that does not touch itself costs nothing
/// but its sort.
/// </remarks>
public sealed class PhysicsSystem
{
    private const int Groups = LayerCount * 2;

    private readonly World world;

    /// <summary>What the objects draw, for boxes that fit it and for the topmost hit; none: every box 1 × 1, ties by age.</summary>
    public IDrawnShapes? Drawn { get; set; }

    internal bool TryGetDrawn(GameObject go, out Vector2 center, out Vector2 size)
    {
        if (Drawn is { } drawn)
        {
            return drawn.TryGetDrawn(go, out center, out size);
        }
        (center, size) = (Vector2.Zero, Vector2.Zero);
        return false;
    }

    // Enabled colliders in left-edge order as of the last pass; null where one left since.
    private readonly List<Collider2D?> sweep = [];
    private int holes;
    private readonly List<Collider2D>[] groups = new List<Collider2D>[Groups];
    private List<Contact> current = [];
    private List<Contact> previous = [];
    private readonly List<Contact> entered = [];
    private readonly List<Contact> exited = [];
    private PairSet currentKeys = new();
    private PairSet previousKeys = new();
    private int nextId;
    private int colliderCount;

    // Row a, bit b: colliders on layers a and b may touch. Every pair may until the game says otherwise.
    private readonly uint[] layerMasks = CreateLayerMasks();

    internal PhysicsSystem(World world)
    {
        this.world = world;
        for (var i = 0; i < Groups; i++)
        {
            groups[i] = [];
        }
    }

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
    public int ColliderCount => colliderCount;

    /// <summary>Pairs overlapping as of the last contact pass.</summary>
    public int ContactCount => previous.Count;

    /// <summary>The longest probe of the contact set in the last pass; stays small however the ids fall.</summary>
    internal int LongestContactProbe => previousKeys.LongestProbe;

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
        colliderCount++;
    }

    internal void Unregister(Collider2D c)
    {
        var i = c.SweepIndex;
        if (i < 0)
        {
            return;
        }
        // The hole closes at the next pass, so a wave of projectiles leaving costs one compaction.
        sweep[i] = null;
        holes++;
        c.SweepIndex = -1;
        colliderCount--;
    }

    /// <summary>After all movement of the frame: trigger enters and exits are dispatched.</summary>
    internal void Tick()
    {
        FindContacts();
        Diff();
        // Swap before dispatching: a handler that queries contacts sees this pass's.
        (previous, current) = (current, previous);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        for (var i = 0; i < exited.Count; i++)
        {
            var c = exited[i];
            if (IsLive(c.A))
            {
                Deliver(c.A, c.B, enter: false);
            }
            if (IsLive(c.B))
            {
                Deliver(c.B, c.A, enter: false);
            }
        }
        for (var i = 0; i < entered.Count; i++)
        {
            var c = entered[i];
            // Found this frame, so both sides hear of it even if a handler destroys one of them.
            Deliver(c.A, c.B, enter: true);
            Deliver(c.B, c.A, enter: true);
        }
        entered.Clear();
        exited.Clear();
    }

    private static bool IsLive(Collider2D c) => !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    /// <summary>To every live behaviour of the object that implements the hook, in component order.</summary>
    private void Deliver(Collider2D to, Collider2D other, bool enter)
    {
        var go = to.GameObject;
        if (go.IsDestroyed)
        {
            return;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsDestroyed: false } b)
            {
                continue;
            }
            try
            {
                if (enter)
                {
                    (b as ITriggerEnter2D)?.OnTriggerEnter2D(other);
                }
                else
                {
                    (b as ITriggerExit2D)?.OnTriggerExit2D(other);
                }
            }
            catch (Exception e) when (world.Options.CatchExceptions)
            {
                world.Log.Write(LogLevel.Error, $"{b.GetType().Name} on '{go.Path}' failed in a trigger hook: {e}");
            }
        }
    }

    private void FindContacts()
    {
        current.Clear();
        currentKeys.Clear();
        if (holes > 0)
        {
            Compact();
        }
        var n = sweep.Count;
        for (var i = 0; i < n; i++)
        {
            sweep[i]!.Refresh();
        }
        // Insertion sort by left edge: nearly sorted from the last frame, so close to linear.
        for (var i = 1; i < n; i++)
        {
            var c = sweep[i]!;
            var j = i - 1;
            while (j >= 0 && sweep[j]!.Min.X > c.Min.X)
            {
                var moved = sweep[j]!;
                sweep[j + 1] = moved;
                moved.SweepIndex = j + 1;
                j--;
            }
            sweep[j + 1] = c;
            c.SweepIndex = j + 1;
        }
        // Groups by layer and kind, each in left-edge order; a bit per group that has members.
        ulong filled = 0;
        for (var i = 0; i < n; i++)
        {
            var c = sweep[i]!;
            var g = Group(c.LayerIndex, c.IsTrigger);
            groups[g].Add(c);
            filled |= 1UL << g;
        }
        for (var la = 0; la < LayerCount; la++)
        {
            if ((filled & (3UL << (la * 2))) == 0)
            {
                continue;
            }
            var mask = layerMasks[la];
            for (var lb = la; lb < LayerCount; lb++)
            {
                if ((mask & (1u << lb)) == 0 || (filled & (3UL << (lb * 2))) == 0)
                {
                    continue;
                }
                var ta = groups[Group(la, true)];
                var tb = groups[Group(lb, true)];
                var sb = groups[Group(lb, false)];
                if (la == lb)
                {
                    SweepSelf(ta);
                    SweepPair(ta, sb);
                }
                else
                {
                    SweepPair(ta, tb);
                    SweepPair(ta, sb);
                    SweepPair(groups[Group(la, false)], tb);
                }
            }
        }
        for (var g = 0; g < Groups; g++)
        {
            if ((filled & (1UL << g)) != 0)
            {
                groups[g].Clear();
            }
        }
    }

    private static int Group(int layer, bool trigger) => (layer * 2) + (trigger ? 1 : 0);

    private void Compact()
    {
        var k = 0;
        for (var i = 0; i < sweep.Count; i++)
        {
            if (sweep[i] is { } c)
            {
                c.SweepIndex = k;
                sweep[k++] = c;
            }
        }
        sweep.RemoveRange(k, sweep.Count - k);
        holes = 0;
    }

    private void SweepSelf(List<Collider2D> list)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var a = list[i];
            for (var j = i + 1; j < n; j++)
            {
                var b = list[j];
                if (b.Min.X >= a.Max.X)
                {
                    break;
                }
                Test(a, b);
            }
        }
    }

    /// <summary>Every pair of one from each list whose spans on x overlap, each once: a merge of the two sorted lists.</summary>
    private void SweepPair(List<Collider2D> first, List<Collider2D> second)
    {
        var na = first.Count;
        var nb = second.Count;
        var i = 0;
        var j = 0;
        while (i < na && j < nb)
        {
            var a = first[i];
            var b = second[j];
            if (a.Min.X <= b.Min.X)
            {
                for (var k = j; k < nb && second[k].Min.X < a.Max.X; k++)
                {
                    Test(a, second[k]);
                }
                i++;
            }
            else
            {
                for (var k = i; k < na && first[k].Min.X < b.Max.X; k++)
                {
                    Test(first[k], b);
                }
                j++;
            }
        }
    }

    private void Test(Collider2D a, Collider2D b)
    {
        if (a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && Collider2D.Overlaps(a, b))
        {
            var contact = a.Id < b.Id ? new Contact(a, b) : new Contact(b, a);
            current.Add(contact);
            currentKeys.Add(contact.Key);
        }
    }

    /// <summary>New pairs enter in the order found, ended pairs exit in last frame's order: both fixed by the scene.</summary>
    private void Diff()
    {
        for (var i = 0; i < current.Count; i++)
        {
            if (!previousKeys.Contains(current[i].Key))
            {
                entered.Add(current[i]);
            }
        }
        for (var i = 0; i < previous.Count; i++)
        {
            if (!currentKeys.Contains(previous[i].Key))
            {
                exited.Add(previous[i]);
            }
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
    /// order (<see cref="IDrawnShapes.CompareDrawn"/>); among <paramref name="layerMask"/> (bit n:
    /// layer n). Null when none. A touch also minds visibility and clipping: <see cref="Input.UiDriver.Pick"/>.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = -1)
    {
        Collider2D? best = null;
        foreach (var c in sweep)
        {
            if (c is null || (layerMask & (1 << (c.GameObject.Layer & 31))) == 0)
            {
                continue;
            }
            c.Refresh();
            if (!c.Contains(point))
            {
                continue;
            }
            var cmp = best is null ? 1 : Drawn?.CompareDrawn(c.GameObject, best.GameObject) ?? 0;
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
            if (c is null)
            {
                continue;
            }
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
            if (c is null)
            {
                continue;
            }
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
        public readonly long Key = PairSet.KeyOf(a.Id, b.Id);

        public static long KeyOf(Collider2D a, Collider2D b) =>
            a.Id < b.Id ? PairSet.KeyOf(a.Id, b.Id) : PairSet.KeyOf(b.Id, a.Id);
    }
}
