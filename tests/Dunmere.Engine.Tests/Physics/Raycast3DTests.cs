/*
 * Checks the 3D ray query against axis-aligned boxes. The Box helper places a named BoxCollider3D,
 * and most tests then cast along minus z and look at which box is hit, at what distance, or that
 * nothing is. No test steps the world, so changes to a collider or its object must show in the
 * very next query.
 */
using System.Numerics;
using Dunmere.Engine.Physics;

namespace Dunmere.Engine.Tests.Physics;

public class Raycast3DTests
{
    private static readonly Vector3 Back = -Vector3.UnitZ;

    /// <summary>
    /// Position is the middle of the box and size its full extent, so a size of 2 reaches 1 to each
    /// side.
    /// </summary>
    private static BoxCollider3D Box(World w, string name, Vector3 position, Vector3 size)
    {
        var go = w.CreateObject(name);
        go.Transform.LocalPosition = position;
        var box = go.AddComponent<BoxCollider3D>();
        box.Size = size;
        return box;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, "front")] // z = -5 box, its near face at -5.5: distance 4.5
    [InlineData(0.9f, 0.9f, 0f, "front")]
    [InlineData(1.1f, 0f, 0f, null)] // beside the box
    [InlineData(0f, 0f, -10f, null)] // the box lies behind the origin
    public void A_ray_along_minus_z_finds_the_box_in_front(float x, float y, float z, string? expected)
    {
        var w = new World().MakeCurrent();
        Box(w, "front", new Vector3(0, 0, -5), new Vector3(2, 2, 1));
        Assert.Equal(expected, w.Physics.Raycast3D(new Vector3(x, y, z), Back, float.PositiveInfinity)?.Collider.Name);
    }

    [Fact]
    public void The_hit_is_the_nearest_box_with_its_point_and_distance()
    {
        var w = new World().MakeCurrent();
        // The farther box is created first, so returning the first box tested would give the wrong
        // name.
        Box(w, "far", new Vector3(0, 0, -8), new Vector3(2, 2, 2));
        Box(w, "near", new Vector3(0, 0, -3), new Vector3(2, 2, 2));
        // The direction is 7 long, yet the distance must come out as 2, the gap to the near face
        // at z -2. So distance is measured in world units, not in multiples of the direction.
        var hit = w.Physics.Raycast3D(Vector3.Zero, Back * 7, 100);
        Assert.NotNull(hit);
        Assert.Equal("near", hit.Value.Collider.Name);
        Assert.Equal(2f, hit.Value.Distance, 5);
        Assert.Equal(new Vector3(0, 0, -2), hit.Value.Point);
    }

    [Fact]
    public void The_max_distance_limits_the_ray()
    {
        var w = new World().MakeCurrent();
        Box(w, "box", new Vector3(0, 0, -5), new Vector3(2, 2, 2));
        // The near face is at -5 + 1 = -4. A limit of 3.9 falls short of it, and a limit of
        // exactly 4 still counts.
        Assert.Null(w.Physics.Raycast3D(Vector3.Zero, Back, 3.9f));
        Assert.NotNull(w.Physics.Raycast3D(Vector3.Zero, Back, 4f));
    }

    [Fact]
    public void A_ray_starting_inside_a_box_hits_it_at_once()
    {
        var w = new World().MakeCurrent();
        Box(w, "around", Vector3.Zero, new Vector3(2, 2, 2));
        var hit = w.Physics.Raycast3D(Vector3.Zero, Back, 10);
        // The origin is within the box, so the distance is 0 and not the way to the far face.
        Assert.Equal(0f, hit?.Distance);
    }

    [Fact]
    public void Disabled_colliders_inactive_and_destroyed_objects_are_not_found()
    {
        var w = new World().MakeCurrent();
        var box = Box(w, "box", new Vector3(0, 0, -5), new Vector3(2, 2, 2));
        Assert.Equal(1, w.Physics.Physics3D().ColliderCount);

        // Each state is switched off and on again, with a cast after each change, to show that the
        // collider comes back as well as goes.
        box.Enabled = false;
        Assert.Null(w.Physics.Raycast3D(Vector3.Zero, Back, 10));
        box.Enabled = true;
        Assert.NotNull(w.Physics.Raycast3D(Vector3.Zero, Back, 10));

        box.GameObject.SetActive(false);
        Assert.Null(w.Physics.Raycast3D(Vector3.Zero, Back, 10));
        box.GameObject.SetActive(true);
        Assert.NotNull(w.Physics.Raycast3D(Vector3.Zero, Back, 10));

        w.DestroyImmediate(box.GameObject);
        Assert.Null(w.Physics.Raycast3D(Vector3.Zero, Back, 10));
        // The count shows that the destroyed collider has left the physics world and is not merely
        // skipped by the ray.
        Assert.Equal(0, w.Physics.Physics3D().ColliderCount);
    }

    [Fact]
    public void The_box_follows_the_centre_and_the_world_scale()
    {
        var w = new World().MakeCurrent();
        var box = Box(w, "box", new Vector3(0, 0, -5), Vector3.One);
        box.Center = new Vector3(3, 0, 0);
        // The offset box covers x 2.5 to 3.5, so a ray at x 0, through the object's own position,
        // passes it by.
        Assert.Null(w.Physics.Raycast3D(Vector3.Zero, Back, 10));
        Assert.NotNull(w.Physics.Raycast3D(new Vector3(3, 0, 0), Back, 10));

        // The scale multiplies the offset as well as the size: the box now covers x 5 to 7, which
        // takes in 6.9 and leaves out 3.
        box.Transform.LocalScale = new Vector3(2, 2, 2); // centre now at x 6, half size 1
        Assert.NotNull(w.Physics.Raycast3D(new Vector3(6.9f, 0, 0), Back, 10));
        Assert.Null(w.Physics.Raycast3D(new Vector3(3, 0, 0), Back, 10));
    }

    [Fact]
    public void A_zero_direction_or_a_negative_distance_finds_nothing()
    {
        var w = new World().MakeCurrent();
        // The rays start inside this box, where a valid ray would hit at distance 0. A null result
        // therefore comes from the bad argument, not from a miss.
        Box(w, "around", Vector3.Zero, Vector3.One);
        Assert.Null(w.Physics.Raycast3D(Vector3.Zero, Vector3.Zero, 10));
        Assert.Null(w.Physics.Raycast3D(Vector3.Zero, Back, -1));
        Assert.Null(w.Physics.Raycast3D(Vector3.Zero, Back, float.NaN));
    }

    [Fact]
    public void Two_dimensional_colliders_are_not_hit_by_the_3d_ray()
    {
        var w = new World().MakeCurrent();
        // The ray starts at z 1 and runs straight through the middle of this collider, so only its
        // being 2D keeps it from being hit.
        w.CreateObject("flat").AddComponent<BoxCollider2D>().Size = new Vector2(10, 10);
        Assert.Null(w.Physics.Raycast3D(new Vector3(0, 0, 1), Back, 10));
    }
}
