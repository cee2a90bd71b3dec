using System.Numerics;

namespace Dunmere.Engine;

/// <summary>
/// Position, scale and z rotation (degrees) relative to the parent, with conversions to world
/// space. 2D: rotation turns about z, scale multiplies per axis.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotationZ;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float LocalRotationZ
    {
        get => localRotationZ;
        set => localRotationZ = value;
    }

    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(localPosition) : localPosition;
        set => localPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>World scale: the product of the scales up the chain.</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * localScale : localScale;

    public float RotationZ
    {
        get => Parent is { } p ? p.RotationZ + localRotationZ : localRotationZ;
        set => localRotationZ = Parent is { } p ? value - p.RotationZ : value;
    }

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * localScale;
        var rotated = Rotate(scaled, localRotationZ);
        var inParent = rotated + localPosition;
        return Parent is { } p ? p.TransformPoint(inParent) : inParent;
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is { } p ? p.InverseTransformPoint(world) : world;
        var unrotated = Rotate(inParent - localPosition, -localRotationZ);
        return new Vector3(Div(unrotated.X, localScale.X), Div(unrotated.Y, localScale.Y), Div(unrotated.Z, localScale.Z));
    }

    /// <summary>A direction or offset (no translation) in world space.</summary>
    public Vector3 TransformVector(Vector3 local) => TransformPoint(local) - TransformPoint(Vector3.Zero);

    public Vector3 InverseTransformVector(Vector3 world) => InverseTransformPoint(world) - InverseTransformPoint(Vector3.Zero);

    /// <summary>
    /// Moves this object under a new parent. With <paramref name="keepWorld"/> the world position,
    /// scale and rotation stay; without it the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true) => GameObject.SetParent(parent?.GameObject, keepWorld);

    internal void ReparentKeepingWorld(Transform? newParent, Vector3 worldPos, Vector3 worldScale, float worldRot)
    {
        if (newParent is null)
        {
            localPosition = worldPos;
            localScale = worldScale;
            localRotationZ = worldRot;
            return;
        }
        var ps = newParent.LossyScale;
        localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        localRotationZ = worldRot - newParent.RotationZ;
        localPosition = newParent.InverseTransformPoint(worldPos);
    }

    public Transform? Find(string path) => GameObject.Find(path)?.Transform;

    public int ChildCount => GameObject.ChildCount;

    public Transform GetChild(int index) => GameObject.GetChild(index).Transform;

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }
        var r = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(r);
        return new Vector3((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos), v.Z);
    }
}
