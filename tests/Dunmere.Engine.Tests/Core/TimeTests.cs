/*
 * Pins the engine's handling of time: delayed calls, scaled and real clocks, routines, the seeded
 * random source and the rules about threads. Each Step advances the world by frames of 0.025 s, so
 * expected counts and frame numbers can be worked out by hand. The field makes a fresh world
 * current on the test's thread; the tests that start threads either reach for that world from
 * outside or make another one there. Small behaviours and routines write what ran into lists.
 */
using System.Collections;

namespace Dunmere.Engine.Tests.Core;

public class TimeTests
{
    private readonly World world = new World().MakeCurrent();

    // 40 frames a second: frame n ends at n * 0.025 s.
    [Theory]
    [InlineData(0.1f, 0f, 3, 0)]         // 0.1 s: not on frame 3,
    [InlineData(0.1f, 0f, 4, 1)]         // on frame 4 exactly,
    [InlineData(0.1f, 0f, 10, 1)]        // and once
    [InlineData(0.0001f, 0f, 1, 1)]      // a tiny delay fires on the next frame
    [InlineData(0f, 0.01f, 1, 3)]        // period shorter than the frame: 0, 0.01, 0.02 in frame 1
    [InlineData(0f, 0.025f, 4, 5)]       // 0, .025, .05, .075, .1
    [InlineData(0.05f, 0.1f, 20, 5)]     // .05 .15 .25 .35 .45
    public void Invokes_fire_on_scaled_time_and_repeats_catch_up(float delay, float period, int frames, int expected)
    {
        var c = new GameObject("c").AddComponent<Counter>();
        // A period of 0 in the table means a single call. With period 0.01, frame 1 runs the calls
        // due at 0, 0.01 and 0.02; the next, at 0.03, is past the frame's end at 0.025.
        if (period > 0)
        {
            c.InvokeEvery(nameof(Counter.Tick), delay, period);
        }
        else
        {
            c.Invoke(nameof(Counter.Tick), delay);
        }
        world.Step(frames);
        Assert.Equal(expected, c.Count);
    }

    [Fact]
    public void Cancel_pending_and_inactive_objects()
    {
        var go = new GameObject("c");
        var c = go.AddComponent<Counter>();
        c.Invoke(nameof(Counter.Tick), 0.05f);
        c.Invoke(nameof(Counter.Tick), 0.1f);
        Assert.True(c.IsInvoking(nameof(Counter.Tick)));
        // Inactive objects still get their invokes: the call due at 0.05 fires within these two
        // frames, and it takes the cancel to stop the one due at 0.1.
        go.SetActive(false);
        world.Step(2);
        Assert.Equal(1, c.Count);
        c.CancelInvoke(nameof(Counter.Tick));
        Assert.False(c.IsInvoking(nameof(Counter.Tick)));
        world.Step(10);
        Assert.Equal(1, c.Count);

        c.InvokeEvery(nameof(Counter.Tick), 0, 0.025f);
        world.Destroy(c);
        world.Step(5);
        // Due at 0.300 and 0.325: both run in the frame of the destroy, then the repeat ends with it.
        Assert.Equal(3, c.Count);
    }

    private sealed class Caller : Behaviour
    {
        public List<string>? Log;

        public void A() => Log!.Add(Name + ".A");

        public void B() => Log!.Add(Name + ".B");

        public void Again()
        {
            Log!.Add(Name + ".Again");
            // Due at once: it runs in this same pass, after what is already due at this time.
            Invoke(nameof(B), 0);
        }
    }

    // 0.025 s frames. Due times decide, then the order the calls were made; one owner's cancel
    // leaves the others' calls of the same name alone; entries freed by a cancel are reused by the
    // next calls without carrying anything over.
    [Fact]
    public void Calls_run_by_due_time_then_by_making_order_across_owners()
    {
        var log = new List<string>();
        Caller Make(string name)
        {
            var c = new GameObject(name).AddComponent<Caller>();
            c.Log = log;
            return c;
        }
        var x = Make("x");
        var y = Make("y");
        var z = Make("z");
        x.Invoke(nameof(Caller.A), 0.05f);
        y.Invoke(nameof(Caller.A), 0.02f);
        z.Invoke(nameof(Caller.A), 0.02f);
        x.Invoke(nameof(Caller.B), 0.02f);
        // Falls due at 0.01, 0.03 and 0.05. At 0.05 it still ranks by this InvokeEvery call, so it
        // runs before z.Again, which is made later.
        y.InvokeEvery(nameof(Caller.B), 0.01f, 0.02f);
        z.CancelInvoke(nameof(Caller.A));
        z.Invoke(nameof(Caller.Again), 0.05f);
        Assert.False(z.IsInvoking(nameof(Caller.A)));
        Assert.True(z.IsInvoking());
        Assert.True(y.IsInvoking(nameof(Caller.A)));

        world.Step(2);
        // 0.01 y.B | 0.02 y.A x.B | 0.03 y.B | 0.05 x.A y.B z.Again (made in that order) z.B (made last)
        Assert.Equal(["y.B", "y.A", "x.B", "y.B", "x.A", "y.B", "z.Again", "z.B"], log);
        Assert.False(x.IsInvoking());
        Assert.False(z.IsInvoking());
        y.CancelInvoke();
        Assert.False(y.IsInvoking());
        log.Clear();
        world.Step(4);
        Assert.Empty(log);

        // Made after the cancels, this call must run as x.B alone and leave y with nothing
        // pending.
        x.Invoke(nameof(Caller.B), 0);
        world.Step();
        Assert.Equal(["x.B"], log);
        Assert.False(y.IsInvoking());
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_but_not_real_time()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        c.Invoke(nameof(Counter.Tick), 0.05f);
        // Ten frozen frames add 0.25 s of real time and no scaled time. At scale 2 one frame then
        // adds 0.05, just enough for the call.
        world.Time.TimeScale = 0;
        world.Step(10);
        Assert.Equal(0, c.Count);
        Assert.Equal(0f, world.Time.Time);
        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.Equal(0.25f, world.Time.RealtimeSinceStartup, 5);
        Assert.Equal(0.025f, world.Time.UnscaledDeltaTime, 5);
        world.Time.TimeScale = 2;
        world.Step();
        Assert.Equal(1, c.Count);
        Assert.Equal(0.05f, world.Time.Time, 5);
    }

    [Fact]
    public void Long_runs_do_not_drift()
    {
        // 40 * 60 * 10 = 24,000 frames of 0.025 s make 600 s. The unscaled time is compared
        // exactly: 0.025 has no exact binary form, so a running sum of it could drift.
        world.Step(40 * 60 * 10);
        Assert.Equal(600.0, world.Time.UnscaledTimeAsDouble);
        Assert.Equal(600.0, world.Time.TimeAsDouble, 6);
    }

    [Fact]
    public void Clock_advances_with_frames_and_can_be_set()
    {
        // Local time is nine hours ahead of UTC. Forty frames add one second, so 20:59:59 becomes
        // 21:00:00 local, which is 12:00:00 in UTC.
        world.Clock.LocalOffset = TimeSpan.FromHours(9);
        world.Clock.SetLocal(new DateTime(2026, 12, 18, 20, 59, 59));
        world.Step(40);
        Assert.Equal(new DateTime(2026, 12, 18, 21, 0, 0), world.Clock.Now);
        Assert.Equal(new DateTime(2026, 12, 18, 12, 0, 0), world.Clock.UtcNow);
    }

    [Fact]
    public void Routines_wait_scaled_real_frames_and_end_of_frame_and_stop_on_deactivation()
    {
        var log = new List<string>();
        var go = new GameObject("r");
        var host = go.AddComponent<Recorder>();
        host.Log = [];
        // Resumes on frame 1 at 0.025 s, so the scaled wait ends at 0.075. Frame 2 reaches 0.05,
        // frames 3 and 4 are frozen, and frame 5 gets there; the end-of-frame wait finishes in
        // that same frame. The real wait then takes 0.05 s, two frames, to frame 7.
        IEnumerator Body()
        {
            log.Add("begin@" + world.Time.FrameCount);
            yield return null;
            log.Add("frame@" + world.Time.FrameCount);
            yield return new WaitSeconds(0.05f);
            log.Add("scaled@" + world.Time.FrameCount);
            yield return new WaitFrameEnd();
            log.Add("eof@" + world.Phase);
            yield return new WaitRealSeconds(0.05f);
            log.Add("real@" + world.Time.FrameCount);
        }
        host.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield at once, before any Step.
        Assert.Equal(["begin@0"], log);
        world.Step();
        world.Step();
        world.Time.TimeScale = 0;
        world.Step(2);
        world.Time.TimeScale = 1;
        world.Step(3);
        Assert.Equal(["begin@0", "frame@1", "scaled@5", "eof@EndOfFrame", "real@7"], log);

        var stopped = false;
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                // Would become true only if the routine were resumed while its object is inactive.
                // The loop has no end, so IsDone has to come from the deactivation.
                stopped = !go.ActiveInHierarchy;
            }
        }
        var r = host.StartRoutine(Forever());
        go.SetActive(false);
        world.Step(3);
        Assert.True(r.IsDone);
        Assert.False(stopped);
    }

    [Fact]
    public void Random_repeats_with_its_seed_and_keeps_its_ranges()
    {
        var a = new GameRandom();
        var b = new GameRandom();
        a.InitState(1234);
        b.InitState(1234);
        for (var i = 0; i < 1000; i++)
        {
            // b repeats each draw of a, because a skipped draw would shift the sequences and break
            // this comparison in the next round.
            Assert.Equal(a.Value, b.Value);
            var r = a.Range(3, 7);
            // The integer range leaves out its upper bound: 3 to 6 for Range(3, 7). The empty
            // range 5 to 5 below returns 5.
            Assert.InRange(r, 3, 6);
            b.Range(3, 7);
            var f = a.Range(-2f, 2f);
            b.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
            Assert.True(a.InsideUnitSphere.LengthSquared() <= 1f);
            b.InsideUnitSphere.ToString();
        }
        Assert.Equal(5, a.Range(5, 5));
        b.InitState(99);
        Assert.NotEqual(a.Value, b.Value);
    }

    [Fact]
    public void Two_worlds_on_two_threads_do_not_see_each_other()
    {
        // Static, so it cannot capture the world field. MakeCurrent runs on the new thread and
        // must hold for that thread alone, as the last assertion checks.
        static (long frames, int objects, float value) Run(int seed, int frames)
        {
            var w = new World(new WorldOptions { Seed = seed }).MakeCurrent();
            for (var i = 0; i < 50; i++)
            {
                new GameObject("o" + i).AddComponent<Counter>().InvokeEvery(nameof(Counter.Tick), 0, 0.01f);
            }
            w.Step(frames);
            Assert.Same(w, World.Current);
            return (w.Time.FrameCount, w.RootObjects.Count, w.Random.Value);
        }
        // Each thread writes its own slot and the slots are read after both Joins, so no lock is
        // needed.
        var results = new (long frames, int objects, float value)[2];
        var t1 = new Thread(() => results[0] = Run(1, 300));
        var t2 = new Thread(() => results[1] = Run(2, 200));
        t1.Start();
        t2.Start();
        t1.Join();
        t2.Join();
        Assert.Equal((300L, 50), (results[0].frames, results[0].objects));
        Assert.Equal((200L, 50), (results[1].frames, results[1].objects));
        Assert.Same(world, World.Current);
    }

    [Fact]
    public void A_world_touched_from_another_thread_fails_loudly()
    {
        world.Step();
        Exception? e = null;
        // Caught inside the thread, since an exception that leaves a thread's entry method ends
        // the process instead of failing the test.
        var t = new Thread(() => e = Record.Exception(() => world.Step()));
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(e);
        Assert.Contains("Post", e.Message);
    }

    [Fact]
    public void Main_thread_queue_runs_posted_work_at_frame_end()
    {
        var ran = new List<long>();
        // Called from another thread, Post only queues: the list is still empty after Join. The
        // work runs within the Step below, when FrameCount is already 1.
        var t = new Thread(() => world.Post(() => ran.Add(world.Time.FrameCount)));
        t.Start();
        t.Join();
        Assert.Empty(ran);
        world.Step();
        Assert.Equal([1L], ran);
    }
}
