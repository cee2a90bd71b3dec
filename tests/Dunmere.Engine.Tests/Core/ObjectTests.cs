/*
 * Checks how objects, their components and the world that holds them work together: path lookup,
 * transforms, messages, scene loads, templates and per-world state. xUnit builds a new ObjectTests
 * for each test, so the field gives each one a fresh world, current before the body runs; objects
 * are then made without naming a world and are found again through it. Recorder components write
 * to a list, so the order of hooks and messages is compared as text. WorldStateTests makes its own
 * two worlds instead.
 */
using System.Numerics;

namespace Dunmere.Engine.Tests.Core;

public class ObjectTests
{
    private readonly World world = new World().MakeCurrent();

    [Fact]
    public void Paths_find_inactive_children_and_counts_include_hidden_ones()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A", root);
        var b = new GameObject("B", a);
        var c = new GameObject("C", b);
        new GameObject("item", root).SetActive(false);
        new GameObject("item", root);
        // Only b is switched off; c is inactive through its parent, which the hierarchy and
        // component checks below rely on.
        b.SetActive(false);

        Assert.Same(c, root.Find("A/B/C"));
        Assert.Same(c, world.FindObject("Root/A/B/C"));
        Assert.Null(root.Find("A/X"));
        // Empty parts are skipped, a part is a whole name, and a destroyed child is not found.
        Assert.Same(c, root.Find("/A//B/C/"));
        Assert.Same(root, root.Find(""));
        Assert.Same(root, root.Find("//"));
        Assert.Null(root.Find("A/B/C/D"));
        Assert.Null(root.Find("A/Bx"));
        Assert.Null(root.Find("A/b"));
        Assert.Equal(2, root.CountChildren("item"));
        // The conditional yields null only if a Transform was found, so this asserts that the
        // search succeeds from the active root.
        Assert.Null(root.GetComponentInChildren<Transform>() is null ? root : null);
        Assert.False(c.ActiveInHierarchy);
        Assert.Null(c.GetComponentInChildren<Transform>());
        Assert.NotNull(c.GetComponentInChildren<Transform>(includeInactive: true));
        world.DestroyImmediate(c);
        Assert.Null(root.Find("A/B/C"));
        Assert.Same(b, root.Find("A/B"));
    }

    [Fact]
    public void World_transforms_follow_scale_and_rotation_and_reparenting_keeps_either_values()
    {
        var ui = new GameObject("ui");
        // One local unit is 2/720 of a world unit, so the panel at local x 360 lands at world x
        // 360 * 2 / 720 = 1.
        ui.Transform.LocalScale = new Vector3(2f / 720f, 2f / 720f, 1f);
        var panel = new GameObject("panel", ui);
        panel.Transform.LocalPosition = new Vector3(360, 0, 0);
        Assert.Equal(1f, panel.Transform.Position.X, 5);

        var turned = new GameObject("turned");
        turned.Transform.LocalRotationZ = 90;
        var arm = new GameObject("arm", turned);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        // A quarter turn about Z carries local (1, 0, 0) to world (0, 1, 0); the inverse must
        // bring it back, within a tolerance because of rounding.
        Assert.Equal(0f, arm.Transform.Position.X, 5);
        Assert.Equal(1f, arm.Transform.Position.Y, 5);
        Assert.Equal(new Vector3(1, 0, 0), turned.Transform.InverseTransformPoint(arm.Transform.Position), new Vec3Comparer());

        var loose = new GameObject("loose");
        loose.Transform.LocalPosition = new Vector3(1, 0, 0);
        // panel is at world x 1 with scale 1/360. To keep world x 1 the local x must become 0, and
        // to keep a world scale of 1 the local scale has to grow to about 360.
        loose.SetParent(panel, keepWorld: true);
        Assert.Equal(1f, loose.Transform.Position.X + 0, 3);
        Assert.Equal(0f, loose.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, loose.Transform.LossyScale.X, 4);

        var kept = new GameObject("kept");
        kept.Transform.LocalPosition = new Vector3(5, 0, 0);
        kept.SetParent(panel, keepWorld: false);
        Assert.Equal(5f, kept.Transform.LocalPosition.X);
    }

    [Fact]
    public void Messages_reach_every_component_with_or_without_argument_and_need_no_receiver()
    {
        var log = new List<string>();
        var go = new GameObject("m");
        go.AddComponent<Recorder>().Log = log;
        var child = new GameObject("kid", go);
        child.AddComponent<Recorder>().Log = log;
        var hidden = new GameObject("hidden", go);
        hidden.AddComponent<Recorder>().Log = log;
        hidden.SetActive(false);
        log.Clear();

        go.SendMessage("Ping");
        go.SendMessage("Hit", 3);
        // No argument for a value-type parameter: it receives its zero value.
        go.SendMessage("Hit");
        go.SendMessage("NoSuchMethod", 1);
        go.BroadcastMessage("Ping");
        world.BroadcastToAll("Hit", 7);

        // SendMessage reaches only m, the broadcasts go from parent to child, hidden gets nothing,
        // and the unknown method leaves neither an entry nor an exception.
        Assert.Equal(["m.Ping", "m.Hit3", "m.Hit0", "m.Ping", "kid.Ping", "m.Hit7", "kid.Hit7"], log);
    }

    [Fact]
    public void Registered_scenes_and_templates_are_listed_once_each_whatever_was_loaded()
    {
        world.Scenes.Register("One", () => _ = new GameObject("one"));
        world.Scenes.Register("Two", () => _ = new GameObject("two"));
        world.Scenes.Register("One", () => _ = new GameObject("again"));
        world.Templates.Register("Prefabs/a", () => new GameObject("a"));
        world.Templates.Register("Prefabs/b", () => new GameObject("b"));

        Assert.Equal(["One", "Two"], world.Scenes.Names.Order());
        Assert.Equal(["Prefabs/a", "Prefabs/b"], world.Templates.Paths.Order());
        Assert.Empty(world.Scenes.Requests);
        Assert.Empty(world.Templates.Requests);
    }

    [Fact]
    public void Scene_load_replaces_everything_but_survivors()
    {
        var log = new List<string>();
        world.Scenes.Register("One", () => new GameObject("one").AddComponent<Recorder>().Log = log);
        // Log is assigned after AddComponent returns, yet two.Awake is expected in the shared
        // list: during a scene load the hooks run only once the builder has finished.
        world.Scenes.Register("Two", () => new GameObject("two").AddComponent<Recorder>().Log = log);
        var keeper = new GameObject("GameManager");
        world.KeepAcrossScenes(keeper);
        world.Scenes.LoadNow("One");
        world.Step();
        log.Clear();

        // Only asks for the change: one is still there until the Step, which first gives it its
        // Update and LateUpdate and then swaps the scenes. The new scene gets Awake and OnEnable
        // in that frame but no Start yet.
        world.Scenes.LoadScene("Two");
        Assert.NotNull(world.FindObject("one"));
        world.Step();

        Assert.Equal("Two", world.Scenes.ActiveScene);
        Assert.Null(world.FindObject("one"));
        Assert.NotNull(world.FindObject("two"));
        Assert.Same(keeper, world.FindObject("GameManager"));
        Assert.Equal(["one.Update", "one.LateUpdate", "one.OnDisable", "one.OnDestroy", "two.Awake", "two.OnEnable"], log);
        Assert.Equal(["One", "Two"], world.Scenes.Requests);
    }

    [Fact]
    public void Async_load_waits_at_ninety_percent_while_activation_is_held()
    {
        world.Scenes.Register("Next", () => _ = new GameObject("next"));
        var op = world.Scenes.LoadAsync("Next");
        // Set before the first Step, so the load cannot complete. While held, three frames leave
        // progress at 0.9; one frame after the release finishes it.
        op.AllowSceneActivation = false;
        world.Step(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        world.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(world.FindObject("next"));
    }

    [Fact]
    public void Unknown_template_fails_loudly_or_is_logged_by_the_try_form()
    {
        var e = Assert.Throws<InvalidOperationException>(() => world.Templates.Instantiate("Prefabs/none"));
        Assert.Contains("Templates.Register", e.Message);
        Assert.Null(world.Templates.TryInstantiate("Prefabs/none"));
        Assert.True(world.Log.Contains("Prefabs/none", LogLevel.Error));
        Assert.Equal(["Prefabs/none", "Prefabs/none"], world.Templates.Requests);
    }

    /// <summary>
    /// Equality with a tolerance of 1e-4. Vectors that count as equal may differ in their bits, so
    /// the hash is one constant; hashing the components would break the rule that equal values
    /// share a hash.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }
}

public class WorldStateTests
{
    private sealed class Tally
    {
        public int Count;
    }

    [Fact]
    public void State_is_made_once_per_world_and_never_shared()
    {
        var a = new World();
        var b = new World();
        var made = 0;
        // The lambdas differ from call to call, yet only the first runs for a: its tally is set to
        // 3, raised to 4 and read back by the third call. World b has to make its own, which
        // starts at 0.
        a.State(_ => { made++; return new Tally(); }).Count = 3;
        a.State(_ => { made++; return new Tally(); }).Count++;
        Assert.Equal(4, a.State(static _ => new Tally()).Count);
        Assert.Equal(0, b.State(static _ => new Tally()).Count);
        Assert.Equal(1, made);
    }
}
