using System.Numerics;

namespace Dunmere.Engine.Physics;

/// <summary>
/// A 2D collider. It takes part in contacts and queries while it is enabled and its object is
/// active. Shapes follow the object's world position and scale; rotation is not applied to the
/// shape (boxes stay axis-aligned), which is all the screens and the battlefield use.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static readonly Vector2 NoBounds = new(float.NaN, float.NaN);

    /// <summary>A trigger reports contacts; every pair with at least one trigger counts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Stable per world, assigned when first enabled; orders contact pairs.</summary>
    internal int Id;

    /// <summary>Position in the physics system's sweep list; -1 while not registered.</summary>
    internal int SweepIndex = -1;

    // World shape of the current contact pass.
    internal Vector2 Min = NoBounds;
    internal Vector2 Max = NoBounds;
    internal Vector2 Center;
    internal float WorldRadius;
    internal int LayerIndex;

    internal abstract bool IsCircle { get; }

    /// <summary>The shape's centre in world space (for a box fitted to its drawing, the drawing's centre).</summary>
    public Vector2 WorldCenter
    {
        get
        {
            Refresh();
            return Center;
        }
    }

    /// <summary>Where <see cref="Offset"/> puts the shape's centre.</summary>
    private protected Vector2 OffsetCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>World-space bounding box (min, max) as it stands now.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            Refresh();
            return (Min, Max);
        }
    }

    /// <summary>Whether a world point lies inside (edges included).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Refresh();
        return Contains(point);
    }

    internal void Refresh()
    {
        LayerIndex = GameObject.Layer & (PhysicsSystem.LayerCount - 1);
        var scale = Transform.LossyScale;
        Center = OffsetCenter;
        RefreshShape(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }

    private protected abstract void RefreshShape(float scaleX, float scaleY);

    internal bool Contains(Vector2 p)
    {
        if (IsCircle)
        {
            return Vector2.DistanceSquared(p, Center) <= WorldRadius * WorldRadius;
        }
        return p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    }

    /// <summary>Shapes overlap with some area (touching edges do not count).</summary>
    internal static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.WorldRadius + b.WorldRadius;
            return Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle || b.IsCircle)
        {
            var (circle, box) = a.IsCircle ? (a, b) : (b, a);
            var nearest = Vector2.Clamp(circle.Center, box.Min, box.Max);
            return Vector2.DistanceSquared(nearest, circle.Center) < circle.WorldRadius * circle.WorldRadius;
        }
        return a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
    }

    /// <summary>Where a segment from <paramref name="origin"/> along <paramref name="delta"/> first meets the shape, as a fraction of the segment.</summary>
    internal bool Intersect(Vector2 origin, Vector2 delta, out float fraction)
    {
        fraction = 0;
        if (Contains(origin))
        {
            return true;
        }
        if (IsCircle)
        {
            // |origin + t·delta − centre|² = r², smallest t in [0, 1].
            var m = origin - Center;
            var a = Vector2.Dot(delta, delta);
            var b = Vector2.Dot(m, delta);
            var c = Vector2.Dot(m, m) - (WorldRadius * WorldRadius);
            var disc = (b * b) - (a * c);
            if (a == 0 || disc < 0)
            {
                return false;
            }
            fraction = (-b - MathF.Sqrt(disc)) / a;
            return fraction >= 0 && fraction <= 1;
        }
        var tMin = 0f;
        var tMax = 1f;
        if (!Slab(origin.X, delta.X, Min.X, Max.X, ref tMin, ref tMax) || !Slab(origin.Y, delta.Y, Min.Y, Max.Y, ref tMin, ref tMax))
        {
            return false;
        }
        fraction = tMin;
        return true;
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

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);
}

/// <summary>
/// An axis-aligned box collider; <see cref="Size"/> in the object's local units. A box given no size
/// covers what its object draws (<see cref="IDrawnShapes.TryGetDrawn"/>: its widget, else the first
/// one below), following that widget's size and pivot; with nothing drawn it is 1 × 1.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2? size;

    /// <summary>The box's size; unset, the size of what the object draws, in the object's units.</summary>
    public Vector2 Size
    {
        get
        {
            if (size is { } s)
            {
                return s;
            }
            if (!World.Physics.TryGetDrawn(GameObject, out _, out var ws))
            {
                return Vector2.One;
            }
            var own = Transform.LossyScale;
            return new Vector2(own.X == 0 ? 0 : ws.X / MathF.Abs(own.X), own.Y == 0 ? 0 : ws.Y / MathF.Abs(own.Y));
        }
        set => size = value;
    }

    /// <summary>True while the box takes its size from what its object draws.</summary>
    public bool FitsDrawing => size is null;

    internal override bool IsCircle => false;

    private protected override void RefreshShape(float scaleX, float scaleY)
    {
        if (size is null && World.Physics.TryGetDrawn(GameObject, out var c, out var drawn))
        {
            var half = drawn * 0.5f;
            Center = c + (OffsetCenter - new Vector2(Transform.Position.X, Transform.Position.Y));
            Min = Center - half;
            Max = Center + half;
            return;
        }
        var h = new Vector2((size ?? Vector2.One).X * scaleX, (size ?? Vector2.One).Y * scaleY) * 0.5f;
        Min = Center - h;
        Max = Center + h;
    }
}

/// <summary>A circle collider; the radius scales with the larger of the object's world x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override bool IsCircle => true;

    private protected override void RefreshShape(float scaleX, float scaleY)
    {
        WorldRadius = Radius * MathF.Max(scaleX, scaleY);
        var r = new Vector2(WorldRadius);
        Min = Center - r;
        Max = Center + r;
    }
}
