/*
 * Checks when a component's hooks run as objects are created, activated, disabled and destroyed.
 * Recorder components write "name.Hook" into a list that the test compares with the expected
 * sequence after stepping the world. Awake and OnEnable run at creation or first activation, Start
 * waits for the next step, and an ordinary Destroy takes effect at the end of a frame.
 */
namespace Dunmere.Engine.Tests.Core;

public class LifecycleTests
{
    private readonly World world = new World().MakeCurrent();

    [Fact]
    public void Hooks_run_in_order_across_frames_and_destroy()
    {
        var log = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Log = log;
        log.Add("created");
        world.Step();
        world.Step();
        world.Destroy(go);
        log.Add("destroy-asked");
        world.Step();

        // Awake and OnEnable ran inside AddComponent (before the list was even swapped in),
        // so the log starts at "created".
        Assert.Equal(
            ["created", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "destroy-asked", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"],
            log);
        Assert.True(go.IsDestroyed);
        Assert.False(go.Exists());
        Assert.False(r.Exists());
    }

    [Fact]
    public void Field_set_right_after_instantiate_is_seen_in_start_and_all_awakes_precede_starts()
    {
        var log = new List<string>();
        // Hooks are held until the builder returns, so "built" comes before any Awake and the log
        // lists are in place in time to catch them.
        world.Templates.Register("Prefabs/pair", () =>
        {
            var root = new GameObject("pair");
            var a = root.AddComponent<Recorder>();
            a.Log = log;
            var child = new GameObject("child", root);
            child.AddComponent<Recorder>().Log = log;
            log.Add("built");
            return root;
        });

        var inst = world.Templates.Instantiate("Prefabs/pair");
        // Start waits for the next step, so a field set here, after Awake, is still seen there.
        // The second instance is built afresh and keeps null.
        inst.GetComponent<Recorder>()!.FieldSetAfterCreate = "back-reference";
        var second = world.Templates.Instantiate("Prefabs/pair");
        world.Step();

        Assert.Equal("back-reference", inst.GetComponent<Recorder>()!.SeenInStart);
        Assert.Null(second.GetComponent<Recorder>()!.SeenInStart);
        var firstStart = log.IndexOf("pair.Start");
        // The last child.Awake belongs to the second instance, so both instances are fully awake
        // before the first Start.
        Assert.True(log.LastIndexOf("child.Awake") < firstStart, string.Join(",", log));
        Assert.Equal(["built", "pair.Awake", "pair.OnEnable", "child.Awake", "child.OnEnable"], log.Take(5));
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_disables_with_its_parent()
    {
        var log = new List<string>();
        var parent = new GameObject("p");
        // Inside Build the child can be switched off before its hooks would run, so it has not
        // woken at all when the first step passes.
        var child = world.Templates.Build(() =>
        {
            var c = new GameObject("c", parent);
            c.AddComponent<Recorder>().Log = log;
            c.SetActive(false);
            return c;
        });
        world.Step();
        Assert.Empty(log);

        child.SetActive(true);
        world.Step();
        parent.SetActive(false);
        world.Step();

        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate", "c.OnDisable"], log);
        // Switching off the parent leaves the child's own flag alone; only the state worked out
        // through the hierarchy turns false.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Deferred_destroy_keeps_the_object_until_frame_end_and_gone_checks_never_throw()
    {
        var go = new GameObject("x");
        var child = new GameObject("y", go);
        var r = child.AddComponent<Recorder>();
        world.Destroy(go);
        // Asking twice is allowed, and until the step the object and its child stay in place.
        world.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.Same(child, go.FindChild("y"));

        world.Step();

        Assert.True(go.IsDestroyed && child.IsDestroyed && r.IsDestroyed);
        Assert.DoesNotContain(go, world.RootObjects);
        Assert.Null(go.GetComponent<Recorder>());
        // The calls from here on have no assertion: they pass by not throwing on an object that is
        // already gone.
        world.Destroy(go);
        world.DestroyImmediate(go);
        go.SetActive(false);
        go.SendMessage("Ping");
    }

    [Fact]
    public void Destroy_after_a_delay_uses_game_time()
    {
        var go = new GameObject("x");
        world.Destroy(go, 0.1f);
        // 0.1 s is 4 frames of 1/40 s, so after 3 frames, 0.075 s, the object must still exist.
        world.Step(3);
        Assert.True(go.Exists());
        world.Step();
        Assert.False(go.Exists());
    }

    [Fact]
    public void Immediate_destroy_detaches_at_once()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        world.DestroyImmediate(child);
        // No step is needed: the parent has lost the child as soon as the call returns.
        Assert.Equal(0, parent.ChildCount);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Disabled_behaviour_skips_update_and_starts_when_enabled()
    {
        var log = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Log = log;
        // Disabling runs OnDisable at once, and Start is put off, not lost: it comes in the first
        // step after the behaviour is enabled again.
        r.Enabled = false;
        world.Step();
        Assert.Equal(["a.OnDisable"], log);
        r.Enabled = true;
        world.Step();
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], log);
    }
}
