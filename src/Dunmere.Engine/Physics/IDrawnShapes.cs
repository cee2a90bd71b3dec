using System.Numerics;

namespace Dunmere.Engine.Physics;

/// <summary>
/// What the colliders ask of whatever draws the objects (the widgets): a box fits what its object
/// draws, and a point query takes the collider drawn on top. Physics draws nothing itself, so it
/// names no widget; the world hands it the widgets' answer.
/// </summary>
public interface IDrawnShapes
{
    /// <summary>The world centre and size of what <paramref name="go"/> draws as a touch target; false when it draws nothing.</summary>
    bool TryGetDrawn(GameObject go, out Vector2 center, out Vector2 size);

    /// <summary>Positive when what <paramref name="a"/> draws lies above what <paramref name="b"/> draws.</summary>
    int CompareDrawn(GameObject a, GameObject b);
}
