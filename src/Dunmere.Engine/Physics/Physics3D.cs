using System.Numerics;

namespace Dunmere.Engine.Physics;

/// <summary>A hit of a 3D ray query: the collider, the world point where the ray enters it and the distance along the ray.</summary>
public readonly record struct RaycastHit3D(BoxCollider3D Collider, Vector3 Point, float Distance);

/// <summary>
/// A 3D box collider: <see cref="Center"/> and <see cref="Size"/> in the object's local units. It is
/// found by the 3D ray query (<see cref="Physics3DExtensions.Raycast3D"/>) while it is enabled and
/// its object is active. The box follows the object's world position and scale; rotation is not
/// applied (boxes stay axis-aligned), as with the 2D colliders. 3D colliders take no part in
/// contacts or 2D queries.
/// </summary>
public sealed class BoxCollider3D : Behaviour
{
    /// <summary>Stable per world, assigned when first enabled; breaks ties between equal hits (older first).</summary>
    internal int Id;

    /// <summary>Position in the world's 3D collider list; -1 while not registered.</summary>
    internal int Index = -1;

    /// <summary>Centre of the box in the object's local units.</summary>
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>World-space box (min, max) as it stands now.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var c = Transform.TransformPoint(Center);
            var s = Transform.LossyScale;
            var half = new Vector3(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y), Size.Z * MathF.Abs(s.Z)) * 0.5f;
            return (c - half, c + half);
        }
    }

    protected internal override void OnEnable() => Physics3D.Of(World.Physics).Register(this);

    protected internal override void OnDisable() => Physics3D.Of(World.Physics).Unregister(this);
}

/// <summary>
/// The 3D colliders of a world and the ray query over them. One per physics system; reach it with
/// <c>world.Physics.Physics3D()</c> or query at once with <c>world.Physics.Raycast3D(...)</c>.
/// </summary>
public sealed class Physics3D
{
    private readonly List<BoxCollider3D> colliders = [];
    private int nextId;

    private Physics3D()
    {
    }

    /// <summary>3D colliders taking part now (enabled, on active objects).</summary>
    public int ColliderCount => colliders.Count;

    internal static Physics3D Of(PhysicsSystem physics) => physics.World.State(static _ => new Physics3D());

    internal void Register(BoxCollider3D c)
    {
        if (c.Index >= 0)
        {
            return;
        }
        if (c.Id == 0)
        {
            c.Id = ++nextId;
        }
        c.Index = colliders.Count;
        colliders.Add(c);
    }

    internal void Unregister(BoxCollider3D c)
    {
        var i = c.Index;
        if (i < 0)
        {
            return;
        }
        colliders.RemoveAt(i);
        for (var k = i; k < colliders.Count; k++)
        {
            colliders[k].Index = k;
        }
        c.Index = -1;
    }

    /// <summary>
    /// The nearest enabled 3D collider that a ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="maxDistance"/> world units; null
    /// when none, when the direction is zero or the distance negative or NaN. A ray that starts
    /// inside or on a box hits it at distance 0 (as the 2D ray does). Boxes as they stand at the
    /// call; equal distances go to the older collider; allocates nothing.
    /// </summary>
    public RaycastHit3D? Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
    {
        if (direction == Vector3.Zero || !(maxDistance >= 0))
        {
            return null;
        }
        var dir = Vector3.Normalize(direction);
        BoxCollider3D? best = null;
        var bestT = 0f;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            var (min, max) = c.WorldBounds;
            var tMin = 0f;
            var tMax = maxDistance;
            if (!Slab(origin.X, dir.X, min.X, max.X, ref tMin, ref tMax)
                || !Slab(origin.Y, dir.Y, min.Y, max.Y, ref tMin, ref tMax)
                || !Slab(origin.Z, dir.Z, min.Z, max.Z, ref tMin, ref tMax))
            {
                continue;
            }
            if (best is null || tMin < bestT || (tMin == bestT && c.Id < best.Id))
            {
                best = c;
                bestT = tMin;
            }
        }
        return best is null ? null : new RaycastHit3D(best, origin + (dir * bestT), bestT);
    }

    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (d == 0)
        {
            return o >= min && o <= max;
        }
        var t1 = (min - o) / d;
        var t2 = (max - o) / d;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }
}

public static class Physics3DExtensions
{
    /// <summary>The world's 3D colliders and their queries.</summary>
    public static Physics3D Physics3D(this PhysicsSystem physics) => Dunmere.Engine.Physics.Physics3D.Of(physics);

    /// <summary>The nearest enabled 3D collider on a ray; see <see cref="Physics.Physics3D.Raycast"/>.</summary>
    public static RaycastHit3D? Raycast3D(this PhysicsSystem physics, Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Dunmere.Engine.Physics.Physics3D.Of(physics).Raycast(origin, direction, maxDistance);
}
