using System.Numerics;
using Dunmere.Engine.Tweening;

namespace Dunmere.Engine.Tests.Core;

public class TemplatePoolTests
{
    private sealed class Shot : Behaviour, IReusable
    {
        public int Flights;
        public int Reuses;
        public int Ticks;
        public bool Spent;

        public void Fly()
        {
            Flights++;
            InvokeEvery(nameof(Tick), 0, 0.025f);
        }

        public void Tick() => Ticks++;

        public void OnReuse()
        {
            Reuses++;
            Ticks = 0;
            Spent = false;
        }
    }

    private static World Make(out GameObject layerA, out GameObject layerB)
    {
        var w = new World().MakeCurrent();
        w.Templates.Register("Prefabs/shot", () =>
        {
            var go = new GameObject("shot");
            go.AddComponent<Shot>();
            new GameObject("image", go);
            return go;
        });
        layerA = w.CreateObject("a");
        layerB = w.CreateObject("b");
        return w;
    }

    // A pool of one: the copy released is the copy rented next, with its hooks run, its calls and
    // tweens ended, and under the new parent.
    [Fact]
    public void A_released_copy_is_the_next_rent_with_nothing_of_its_last_use_running()
    {
        var w = Make(out var a, out var b);
        var go = w.Templates.Rent("Prefabs/shot", a);
        var shot = go.GetComponent<Shot>()!;
        shot.Fly();
        go.GetChild(0).Transform.TweenLocalX(100, 1f);
        w.Step(4);
        // 0, 0.025, 0.05, 0.075 and 0.1 s
        Assert.Equal(5, shot.Ticks);
        shot.Spent = true;

        w.Templates.Release(go);
        w.Templates.Release(go);
        Assert.False(go.ActiveSelf);
        Assert.Equal(1, w.Templates.Waiting("Prefabs/shot"));
        w.Step(10);
        Assert.Equal(5, shot.Ticks);
        Assert.False(w.Tweens.IsTweening(go.GetChild(0).Transform));

        var again = w.Templates.Rent("Prefabs/shot", b);
        Assert.Same(go, again);
        Assert.True(again.ActiveSelf);
        Assert.Same(b, again.Parent);
        Assert.Equal(1, shot.Reuses);
        Assert.False(shot.Spent);
        Assert.Equal(0, shot.Ticks);
        Assert.Equal(0, w.Templates.Waiting("Prefabs/shot"));
        Assert.Equal(["Prefabs/shot"], w.Templates.Requests);
    }

    [Fact]
    public void A_delayed_release_waits_its_time_and_a_copy_destroyed_while_waiting_is_passed_over()
    {
        var w = Make(out var a, out _);
        var go = w.Templates.Rent("Prefabs/shot", a);
        w.Templates.Release(go, 0.1f);
        w.Step(3);
        Assert.True(go.ActiveSelf);
        w.Step();
        Assert.False(go.ActiveSelf);

        w.Destroy(a);
        w.Step();
        var fresh = w.Templates.Rent("Prefabs/shot");
        Assert.NotSame(go, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void Releasing_an_object_that_was_not_rented_destroys_it()
    {
        var w = Make(out _, out _);
        var made = w.Templates.Instantiate("Prefabs/shot");
        w.Templates.Release(made);
        w.Step();
        Assert.True(made.IsDestroyed);
        Assert.Equal(0, w.Templates.Waiting("Prefabs/shot"));
        Assert.Equal(Vector3.Zero, w.CreateObject("x").Transform.LocalPosition);
    }

    // A pool of one through a destroyed tree: the copy in use and the copy waiting inside it both
    // come out before the tree goes, and are the next two rents; a plain child goes with the tree.
    [Fact]
    public void Copies_salvaged_from_a_tree_outlive_its_destruction_and_are_rented_next()
    {
        var w = Make(out var a, out var b);
        var holder = w.CreateObject("enemy", a);
        var inUse = w.Templates.Rent("Prefabs/shot", holder);
        var waiting = w.Templates.Rent("Prefabs/shot", holder);
        var plain = w.CreateObject("plain", holder);
        inUse.GetComponent<Shot>()!.Fly();
        w.Templates.Release(waiting);
        w.Templates.Release(inUse, 5f);
        w.Step();

        var ticks = inUse.GetComponent<Shot>()!.Ticks;
        w.Templates.Salvage(a);
        w.DestroyImmediate(holder);
        Assert.True(plain.IsDestroyed);
        Assert.False(inUse.IsDestroyed);
        Assert.True(inUse.InPool);
        Assert.False(inUse.ActiveInHierarchy);
        Assert.Equal(2, w.Templates.Waiting("Prefabs/shot"));
        w.Step(10);
        Assert.Equal(ticks, inUse.GetComponent<Shot>()!.Ticks);

        var first = w.Templates.Rent("Prefabs/shot", b);
        var second = w.Templates.Rent("Prefabs/shot", b);
        Assert.Equal([inUse, waiting], new[] { first, second }.OrderBy(g => g == inUse ? 0 : 1));
        Assert.True(first.ActiveInHierarchy && second.ActiveInHierarchy);
        Assert.Same(b, first.Parent);
        Assert.Equal(["Prefabs/shot", "Prefabs/shot"], w.Templates.Requests);
        // The delayed release of the copy salvaged in use was dropped: it stays rented.
        w.Step(400);
        Assert.False(inUse.InPool);
    }

    private sealed class Late : Behaviour
    {
        public readonly List<bool> Seen = [];
        public GameObject? Watched;

        protected internal override void LateUpdate() => Seen.Add(Watched!.ActiveSelf);
    }

    // A release at the end of the frame keeps the copy as a destroy would until the destroy phase:
    // active for the frame's later phases, then back in the pool for the next rent. An object not
    // rented is destroyed then, and a copy released twice goes back once.
    [Fact]
    public void A_release_at_the_end_of_the_frame_waits_for_the_destroy_phase()
    {
        var w = Make(out var a, out _);
        var go = w.Templates.Rent("Prefabs/shot", a);
        var plain = w.CreateObject("plain");
        var late = w.CreateObject("late").AddComponent<Late>();
        late.Watched = go;
        w.Step();
        go.GetComponent<Shot>()!.InvokeEvery(nameof(Shot.Tick), 0, 0.02f);
        go.GetComponent<Shot>()!.Invoke(nameof(Shot.Tick), 0);
        w.Run(() =>
        {
            w.Templates.ReleaseAtEndOfFrame(go);
            w.Templates.ReleaseAtEndOfFrame(go);
            w.Templates.ReleaseAtEndOfFrame(plain);
        });
        Assert.True(go.ActiveSelf);
        w.Step();
        Assert.Equal([true, true], late.Seen);
        Assert.False(go.ActiveSelf);
        Assert.True(plain.IsDestroyed);
        Assert.Equal(1, w.Templates.Waiting("Prefabs/shot"));
        Assert.False(go.GetComponent<Shot>()!.IsInvoking());
        Assert.Same(go, w.Templates.Rent("Prefabs/shot", a));
        Assert.Equal(0, w.Templates.Waiting("Prefabs/shot"));
    }
}
