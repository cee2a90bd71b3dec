/*
 * Checks the order in which World.Step runs a frame's phases, and that a FrameProfile charges
 * allocated bytes to the phase that made them. Probe and a few callbacks each add a word to one
 * shared list, and all are made due in the same frame, so the order of the words is the order of
 * the phases. A first step gets start-up work out of the way before anything is measured.
 */
using System.Collections;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Tweening;

namespace Dunmere.Engine.Tests.Core;

/// <summary>Pins the order of a frame's phases, as World.Step lists them.</summary>
public class FrameOrderTests
{
    private readonly World world = new World().MakeCurrent();

    private sealed class Probe : Behaviour, ITriggerEnter2D
    {
        public List<string> Log = [];
        /// <summary>
        /// False during the warm-up step, so that its Update and LateUpdate leave nothing in the
        /// log.
        /// </summary>
        public bool Armed;

        protected internal override void Update()
        {
            if (Armed)
            {
                Log.Add("update");
            }
        }

        protected internal override void LateUpdate()
        {
            if (Armed)
            {
                Log.Add("late");
            }
        }

        public void Due() => Log.Add("invoke");

        public void OnTriggerEnter2D(Collider2D other) => Log.Add("trigger");

        public IEnumerator Body()
        {
            // Holds "routine" back until the frame's routine phase; WaitFrameEnd then resumes the
            // same routine later in that frame, after LateUpdate.
            yield return null;
            Log.Add("routine");
            yield return new WaitFrameEnd();
            Log.Add("end-of-frame");
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var a = new GameObject("a");
        var probe = a.AddComponent<Probe>();
        a.AddComponent<CircleCollider2D>().IsTrigger = true;
        var b = new GameObject("b");
        // The trigger hook logs without looking at Armed, so the circles must stay apart in the
        // warm-up step and meet only in the measured one.
        b.Transform.LocalPosition = new System.Numerics.Vector3(5, 0, 0);
        b.AddComponent<CircleCollider2D>().IsTrigger = true;
        world.Step();

        var log = probe.Log;
        probe.Armed = true;
        // 0.01 s is shorter than a frame, so this call and the tween below both fall due in the
        // next step.
        probe.Invoke(nameof(Probe.Due), 0.01f);
        probe.StartRoutine(probe.Body());
        Tween.Timer(0.01f).OnComplete(() => log.Add("tween"));
        b.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        world.Post(() => log.Add("queue"));
        // Asked for before the step, yet "trigger" is still logged: b takes part in the whole
        // frame and is gone only after it.
        world.Destroy(b);
        world.Step();

        Assert.Equal(["update", "invoke", "routine", "tween", "trigger", "late", "end-of-frame", "queue"], log);
        Assert.False(b.Exists());
    }

    private sealed class Allocates : Behaviour
    {
        public object? Last;

        protected internal override void Update() => Last = new byte[4000];
    }

    [Fact]
    public void A_profile_puts_each_phase_s_bytes_where_they_were_made()
    {
        new GameObject("a").AddComponent<Allocates>();
        world.Step();
        var profile = new FrameProfile();
        world.Profile = profile;
        world.Step(4);
        // The step after this must not be counted, so Frames stays at 4.
        world.Profile = null;
        world.Step();

        Assert.Equal(4, profile.Frames);
        // The array's 4000 bytes plus its header, with a little room above.
        Assert.InRange(profile.MeanBytes(FramePhase.Update), 4000, 4200);
        Assert.Equal(0, profile.MeanBytes(FramePhase.Triggers));
        Assert.True(profile.MeanTime(FramePhase.Update) > TimeSpan.Zero);
    }
}
