using System.Numerics;
using System.Runtime.InteropServices;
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
    private readonly List<Collider2D> queryScratch = [];
    private readonly List<Collider2D> idScratch = [];
    private int nextId;

    internal PhysicsSystem(World world) => this.world = world;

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
                if ((a.IsTrigger || b.IsTrigger) && Collider2D.Overlaps(a, b))
                {
                    current.Add(a.Id < b.Id ? new Contact(a, b) : new Contact(b, a));
                }
            }
        }
        CollectionsMarshal.AsSpan(current).Sort(default(ContactOrder));
    }

    /// <summary>Both lists are sorted by pair key: one merge finds the new and the ended pairs.</summary>
    private void Diff()
    {
        int i = 0, j = 0;
        while (i < current.Count || j < previous.Count)
        {
            var cmp = i == current.Count ? 1 : j == previous.Count ? -1 : current[i].Key.CompareTo(previous[j].Key);
            if (cmp < 0)
            {
                entered.Add(current[i++]);
            }
            else if (cmp > 0)
            {
                exited.Add(previous[j++]);
            }
            else
            {
                i++;
                j++;
            }
        }
    }

    /// <summary>Whether two colliders overlapped at the last contact pass.</summary>
    public bool AreTouching(Collider2D a, Collider2D b)
    {
        var key = Contact.KeyOf(a, b);
        foreach (var c in previous)
        {
            if (c.Key == key)
            {
                return true;
            }
        }
        return false;
    }

    // --- queries: shapes as they stand at the call

    /// <summary>
    /// The topmost enabled collider at a world point: highest panel depth, then widget depth, then
    /// the one later in the hierarchy (drawn last). Null when none.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        OverlapPointAll(point, queryScratch);
        Collider2D? best = null;
        foreach (var c in queryScratch)
        {
            if (best is null || WidgetOrder.CompareHit(c.GameObject, best.GameObject) > 0)
            {
                best = c;
            }
        }
        queryScratch.Clear();
        return best;
    }

    /// <summary>Every enabled collider containing a world point, in registration order.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results)
    {
        results.Clear();
        foreach (var c in ById())
        {
            c.Refresh();
            if (c.Contains(point))
            {
                results.Add(c);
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
        RaycastHit2D? best = null;
        foreach (var c in ById())
        {
            c.Refresh();
            if (c.Intersect(origin, delta, out var f) && (best is null || f * distance < best.Value.Distance))
            {
                best = new RaycastHit2D(c, origin + (delta * f), f * distance);
            }
        }
        return best;
    }

    /// <summary>The nearest collider on the segment from a to b.</summary>
    public RaycastHit2D? Linecast(Vector2 a, Vector2 b) => Raycast(a, b - a, Vector2.Distance(a, b));

    /// <summary>Registered colliders in id order, so query results do not depend on the sweep order.</summary>
    private List<Collider2D> ById()
    {
        idScratch.Clear();
        idScratch.AddRange(sweep);
        CollectionsMarshal.AsSpan(idScratch).Sort(default(IdOrder));
        return idScratch;
    }

    private readonly struct Contact(Collider2D a, Collider2D b)
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public readonly long Key = ((long)a.Id << 32) | (uint)b.Id;

        public static long KeyOf(Collider2D a, Collider2D b) =>
            a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
    }

    private readonly struct ContactOrder : IComparer<Contact>
    {
        public int Compare(Contact x, Contact y) => x.Key.CompareTo(y.Key);
    }

    private readonly struct IdOrder : IComparer<Collider2D>
    {
        public int Compare(Collider2D? x, Collider2D? y) => x!.Id.CompareTo(y!.Id);
    }
}
