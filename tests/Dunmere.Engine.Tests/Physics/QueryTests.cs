/*
 * Checks the 2D point and ray queries against one fixed scene. WorldWithTwo places a box and a
 * circle side by side on the x axis, and each case compares the name of the collider found, or
 * null for none, with the expected one.
 */
using System.Numerics;
using Dunmere.Engine.Physics;

namespace Dunmere.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The box covers -1 to 1 on both axes; the circle, centred at x 5, covers x 4 to 6.
    /// </summary>
    private static World WorldWithTwo(out BoxCollider2D box, out CircleCollider2D circle)
    {
        var w = new World().MakeCurrent();
        box = w.CreateObject("box").AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 2);
        var c = w.CreateObject("circle");
        c.Transform.LocalPosition = new Vector3(5, 0, 0);
        circle = c.AddComponent<CircleCollider2D>();
        circle.Radius = 1;
        return w;
    }

    /// <summary>
    /// (5.7, 0.7) is 0.99 from the circle's centre and hits; (5.8, 0.8) is 1.13 away and misses,
    /// though it lies within the circle's bounding square.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f, "box")]
    [InlineData(1f, 1f, "box")] // edges count for points
    [InlineData(5.7f, 0.7f, "circle")]
    [InlineData(5.8f, 0.8f, null)]
    [InlineData(3f, 0f, null)]
    public void A_point_finds_the_collider_around_it(float x, float y, string? expected)
    {
        var w = WorldWithTwo(out _, out _);
        Assert.Equal(expected, w.Physics.OverlapPoint(new Vector2(x, y))?.GameObject.Name);
    }

    [Fact]
    public void Disabled_colliders_are_not_found()
    {
        var w = WorldWithTwo(out var box, out _);
        box.Enabled = false;
        Assert.Null(w.Physics.OverlapPoint(Vector2.Zero));
        box.Enabled = true;
        Assert.NotNull(w.Physics.OverlapPoint(Vector2.Zero));
    }

    /// <summary>
    /// Distances run to the near edge: from -5 to -1 is 4, from 2 to 4 is 2, from 10 back to 6 is
    /// 4.
    /// </summary>
    [Theory]
    // origin, direction, distance -> name of the first hit and the distance to it
    [InlineData(-5f, 0f, 1f, 0f, 20f, "box", 4f)]
    [InlineData(2f, 0f, 1f, 0f, 20f, "circle", 2f)]
    [InlineData(10f, 0f, -1f, 0f, 20f, "circle", 4f)]
    [InlineData(-5f, 0f, 1f, 0f, 3f, null, 0f)] // the segment ends short of the box
    [InlineData(-5f, 3f, 1f, 0f, 20f, null, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 20f, "box", 0f)] // starting inside
    public void A_ray_finds_the_nearest_collider_on_its_segment(float ox, float oy, float dx, float dy, float distance, string? name, float at)
    {
        var w = WorldWithTwo(out _, out _);
        var hit = w.Physics.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), distance);
        Assert.Equal(name, hit?.Collider.GameObject.Name);
        if (hit is { } h)
        {
            Assert.Equal(at, h.Distance, 4);
        }
    }
}
