/*
 * Checks the tween system by making tweens in a fresh world, stepping whole frames and comparing
 * the property they write and the callbacks they make. The static Tweens calls work on the current
 * world, so Make sets its new world as current before anything else. Further tests cover pausing,
 * killing by target or id, loops, shakes, rounding, easing and destroyed targets. The last group
 * covers recycling, where a finished tween object may come back as a new tween and must carry
 * nothing over.
 */
using System.Numerics;
using Dunmere.Engine.Tweening;

namespace Dunmere.Engine.Tests.Tweening;

// Frames are 25 ms; a tween made before the first Step starts at time 0, so a 1 s tween ends on frame 40.
public class TweenTests
{
    /// <summary>
    /// A component to fade. Alpha is stored inside Color, so alpha and colour tweens change the
    /// same value and cannot drift apart.
    /// </summary>
    private sealed class Fader : Component, IAlphaTarget, IColorTarget
    {
        public float Alpha
        {
            get => Color.A;
            set => Color = Color.WithAlpha(value);
        }

        public Color Color { get; set; } = Color.White;
    }

    private static (World W, Transform T) Make()
    {
        var w = new World().MakeCurrent();
        return (w, w.CreateObject("a").Transform);
    }

    /// <summary>
    /// 40 units in 40 frames is one unit a frame, compared without tolerance, so an error that
    /// builds up from adding frame times would show. With 0 frames nothing is written yet, and past
    /// the end the value stays at 40.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(10, 10f)]
    [InlineData(39, 39f)]
    [InlineData(40, 40f)]
    [InlineData(80, 40f)]
    public void A_linear_tween_is_exact_at_every_frame(int frames, float expected)
    {
        var (w, t) = Make();
        t.TweenLocalX(40, 1f);
        w.Step(frames);
        Assert.Equal(expected, t.LocalPosition.X);
    }

    /// <summary>
    /// A delay of 0.1 s is four frames: after three nothing has been written, and on the fourth the
    /// end value and the completion come together. The five extra steps show that the completion
    /// does not fire twice.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, true)]
    [InlineData(0.1f, 3, false)]
    [InlineData(0.1f, 4, true)]
    public void Zero_duration_completes_on_the_first_frame_after_its_delay(float delay, int frames, bool done)
    {
        var (w, t) = Make();
        var completed = 0;
        t.TweenLocalPosition(new Vector3(5, 6, 0), 0).SetDelay(delay).OnComplete(() => completed++);
        w.Step(frames);
        Assert.Equal(done ? new Vector3(5, 6, 0) : Vector3.Zero, t.LocalPosition);
        Assert.Equal(done ? 1 : 0, completed);
        w.Step(5);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(0f, 5f, 10f)]
    [InlineData(0.05f, 0f, 5f)]
    public void A_zero_length_move_is_written_at_once_so_two_in_a_frame_add_up(float delay, float afterFirst, float afterStep)
    {
        // A repeating 0.02 s tick runs twice in some 25 ms frames; each step reads where the last one put it.
        var (w, t) = Make();
        var done = 0;
        t.TweenLocalX(t.LocalPosition.X + 5, 0).SetDelay(delay).OnComplete(() => done++);
        Assert.Equal(afterFirst, t.LocalPosition.X);
        // Without a delay the first move has already put x at 5, so this one aims at 10. With a
        // delay x still reads 0, so both aim at 5 and do not add up.
        t.TweenLocalX(t.LocalPosition.X + 5, 0).SetDelay(delay).OnComplete(() => done++);
        w.Step(delay > 0 ? 2 : 1);
        Assert.Equal(afterStep, t.LocalPosition.X);
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_ends()
    {
        // 0.0 create | 0.5 start from x = 10 (moved during the delay) | 1.5 at 20
        var (w, t) = Make();
        t.TweenLocalX(20, 1f).SetDelay(0.5f);
        w.Step(10);
        t.LocalPosition = new Vector3(10, 0, 0);
        // At 1.0 s the tween is halfway from 10 to 20, which is 15. A start read when the tween
        // was made would give 10 here.
        w.Step(10 + 20);
        Assert.Equal(15f, t.LocalPosition.X, 4);
        w.Step(20);
        Assert.Equal(20f, t.LocalPosition.X);
    }

    /// <summary>
    /// Twenty frames are 0.5 s, half the tween, so on real time it reaches 20 whatever the scale.
    /// On scaled time a scale of 0 leaves it at 0, 0.5 gives 10 and 2 finishes it at 40.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 20, 20f)]
    [InlineData(false, 0f, 20, 0f)]
    [InlineData(false, 0.5f, 20, 10f)]
    [InlineData(true, 0.5f, 20, 20f)]
    [InlineData(false, 2f, 20, 40f)]
    public void Tweens_ignore_the_time_scale_unless_set_to_scaled(bool independent, float timeScale, int frames, float expected)
    {
        var (w, t) = Make();
        w.Time.TimeScale = timeScale;
        t.TweenLocalX(40, 1f).UseUnscaledTime(independent);
        w.Step(frames);
        Assert.Equal(expected, t.LocalPosition.X, 4);
    }

    [Fact]
    public void The_world_default_decides_new_tweens_clock_and_ease()
    {
        var (w, t) = Make();
        // Defaults are read by tweens made after this, so they are set before the tween.
        w.Tweens.DefaultIndependentOfTimeScale = false;
        w.Tweens.DefaultEase = Ease.OutQuart;
        w.Time.TimeScale = 0;
        t.TweenLocalX(1, 1f);
        w.Step(20);
        Assert.Equal(0f, t.LocalPosition.X);
        w.Time.TimeScale = 1;
        w.Step(20);
        // Only the 20 frames after the scale went back to 1 count, which is half the tween.
        // OutQuart gives 1 - (1 - 0.5)^4 = 0.9375.
        Assert.Equal(1f - MathF.Pow(0.5f, 4), t.LocalPosition.X, 5);
    }

    [Fact]
    public void Pause_all_stops_running_tweens_and_tweens_made_afterwards_run()
    {
        // 0.0 a starts | 0.5 pause all, b starts | 1.0 b done | 1.5 play all | 2.0 a done
        var (w, a) = Make();
        var b = w.CreateObject("b").Transform;
        a.TweenLocalX(40, 1f);
        w.Step(20);
        // The result is the number of tweens paused. The pause touches those running now and is no
        // lasting mode, so the tween made on the next line runs.
        Assert.Equal(1, Tweens.PauseAll());
        b.TweenLocalX(40, 0.5f);
        w.Step(20);
        Assert.Equal(20f, a.LocalPosition.X);
        Assert.Equal(40f, b.LocalPosition.X);
        // A paused tween still counts as tweening; only its end changes that.
        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(1, Tweens.PlayAll());
        w.Step(19);
        Assert.Equal(39f, a.LocalPosition.X, 4);
        w.Step(1);
        Assert.Equal(40f, a.LocalPosition.X);
        Assert.False(Tweens.IsTweening(a));
    }

    [Fact]
    public void A_tween_that_plays_through_pauses_runs_on_while_everything_else_is_paused()
    {
        // 0.0 both start | 0.5 time stops and pause all | 1.0 b done on real time, a still halfway
        var (w, a) = Make();
        var b = w.CreateObject("b").Transform;
        a.TweenLocalX(40, 1f);
        b.TweenLocalX(40, 1f).PlayThroughPauses();
        w.Step(20);
        // The time scale alone would stop neither tween, because they run on real time by default.
        // It is PauseAll that holds the first one, and its count of 1 shows that the second was
        // passed over.
        w.Time.TimeScale = 0;
        Assert.Equal(1, Tweens.PauseAll());
        w.Step(20);
        Assert.Equal(20f, a.LocalPosition.X);
        Assert.Equal(40f, b.LocalPosition.X);
        Assert.False(Tweens.IsTweening(b));
    }

    [Theory]
    [InlineData("target", false, 10f, 0)]
    [InlineData("target", true, 40f, 1)]
    [InlineData("id", false, 10f, 0)]
    [InlineData("id", true, 40f, 1)]
    public void Kill_by_target_or_by_id_stops_where_it_is_or_writes_the_end(string by, bool complete, float expectedX, int completions)
    {
        var (w, t) = Make();
        var done = 0;
        t.TweenLocalX(40, 1f).SetId("slide").OnComplete(() => done++);
        w.Step(10);
        // The id is a new string with the same characters, so the match has to go by value and not
        // by reference.
        var killed = by == "target" ? Tweens.Kill(t, complete) : Tweens.KillById(new string("slide".AsSpan()), complete);
        w.Step(40);
        Assert.Equal(1, killed);
        // Ten frames in, a plain kill leaves x at 10 and makes no completion call; a completing
        // kill writes 40 and calls back once. The 40 frames stepped in between show that nothing
        // moves afterwards.
        Assert.Equal(expectedX, t.LocalPosition.X);
        Assert.Equal(completions, done);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void Kill_by_target_leaves_a_tween_whose_only_link_is_its_id()
    {
        // A tween on a label that carries the toast's transform as its id is the id's, not the target's.
        var (w, t) = Make();
        var fader = t.GameObject.AddComponent<Fader>();
        fader.TweenAlpha(0, 1f).SetId(t);
        Assert.Equal(0, Tweens.Kill(t));
        Assert.Equal(1, Tweens.KillById(t));
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    /// <summary>
    /// Targets are matched by the object itself. The transform, the fader and their game object
    /// belong together, yet killing the transform's tween leaves the fader's running, and asking
    /// for the game object finds neither.
    /// </summary>
    [Fact]
    public void A_transform_and_a_component_of_the_same_object_are_different_targets()
    {
        var (w, t) = Make();
        var fader = t.GameObject.AddComponent<Fader>();
        t.TweenLocalX(40, 1f);
        fader.TweenAlpha(0, 1f);
        Tweens.Kill(t);
        Assert.False(Tweens.IsTweening(t));
        Assert.True(Tweens.IsTweening(fader));
        Assert.False(Tweens.IsTweening(t.GameObject));
        w.Step(20);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.Equal(0.5f, fader.Alpha, 5);
    }

    [Fact]
    public void Kill_with_completion_before_the_delay_ends_writes_the_end()
    {
        var (w, t) = Make();
        t.LocalScale = new Vector3(0.7f, 0.7f, 1);
        t.TweenLocalScale(Vector3.One, 0.18f).SetDelay(1f).SetEase(Ease.OutBack);
        // Two frames are 0.05 s, well inside the delay of 1 s, so the tween has not read its start
        // yet. Completing it must still write the end value.
        w.Step(2);
        Tweens.Kill(t, complete: true);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    // Loops of 0.25 s (10 frames) from 0 to 10.
    [Theory]
    [InlineData(RepeatMode.Restart, 3, 15, 5f, 1, false)]
    [InlineData(RepeatMode.Restart, 3, 29, 9f, 2, false)]
    [InlineData(RepeatMode.Restart, 3, 30, 10f, 3, true)]
    [InlineData(RepeatMode.PingPong, 3, 15, 5f, 1, false)]
    [InlineData(RepeatMode.PingPong, 3, 12, 8f, 1, false)]
    [InlineData(RepeatMode.PingPong, 3, 30, 10f, 3, true)]
    [InlineData(RepeatMode.PingPong, 2, 20, 0f, 2, true)]
    [InlineData(RepeatMode.PingPong, -1, 1000, 0f, 100, false)]
    [InlineData(RepeatMode.Restart, -1, 1003, 3f, 100, false)]
    public void Loops_restart_or_go_back_and_call_back_at_every_loop_end(RepeatMode type, int loops, int frames, float expected, int steps, bool completed)
    {
        // In frame 12 a ping-pong tween is two frames into its way back, so x is 10 - 2 = 8. An
        // even number of ping-pong loops ends at the start: 2 loops finish at 0, and so does the
        // endless one after 1000 frames, which are 100 loops. The endless rows never complete.
        var (w, t) = Make();
        var stepCount = 0;
        var done = false;
        t.TweenLocalX(10, 0.25f).SetRepeat(loops, type).OnEachLoop(() => stepCount++).OnComplete(() => done = true);
        w.Step(frames);
        Assert.Equal(expected, t.LocalPosition.X, 4);
        Assert.Equal(steps, stepCount);
        Assert.Equal(completed, done);
    }

    /// <summary>
    /// One frame of 25 ms holds 8 loops of 3 ms and leaves 1 ms over. Three frames hold 25 loops,
    /// not 3 × 8 = 24, so the remainder must be carried from frame to frame.
    /// </summary>
    [Theory]
    [InlineData(0.003f, 1, 8)]
    [InlineData(0.003f, 3, 25)]
    [InlineData(0.025f, 3, 3)]
    [InlineData(0.1f, 3, 0)]
    public void Loops_shorter_than_a_frame_catch_up(float period, int frames, int expectedSteps)
    {
        // A spinner turns one degree per 3 ms loop: 0.075 s is 25 whole loops.
        var (w, t) = Make();
        var steps = 0;
        Tween.Timer(period, t).SetRepeat(-1).OnEachLoop(() => steps++);
        w.Step(frames);
        Assert.Equal(expectedSteps, steps);
    }

    /// <summary>
    /// Catching up on loops of no length would never leave the frame, so such a loop is limited to
    /// one step in each.
    /// </summary>
    [Fact]
    public void A_zero_length_loop_without_end_steps_once_a_frame()
    {
        var (w, t) = Make();
        var steps = 0;
        Tween.Timer(0, t).SetRepeat(-1).OnEachLoop(() => steps++);
        w.Step(3);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_step_callback_sees_the_value_and_the_last_loop_ends_before_completion()
    {
        // Twelve 0.12 s loops toggle a blink; the completion sets it back to visible.
        var (w, t) = Make();
        var fader = t.GameObject.AddComponent<Fader>();
        var order = new List<string>();
        Tween.Timer(0.12f, t).SetRepeat(12)
            .OnEachLoop(() => { fader.Alpha = fader.Alpha > 0 ? 0 : 1; order.Add("step"); })
            .OnComplete(() => { fader.Alpha = 1; order.Add("done"); });
        w.StepSeconds(1.44);
        // Twelve loop callbacks and one completion. The last loop's callback comes before the
        // completion, so the completion has the final say over alpha.
        Assert.Equal(13, order.Count);
        Assert.Equal("done", order[^1]);
        Assert.Equal(1f, fader.Alpha);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_at_the_start()
    {
        var (w, t) = Make();
        t.LocalPosition = new Vector3(3, 4, 5);
        var moved = false;
        t.TweenShakePosition(0.5f, new Vector3(8, 8, 0), vibrato: 3, randomness: 0, fadeOut: true);
        // The shake lasts 20 frames. The first 19 are checked against the strength on either side
        // of the start; z has strength 0 and must not move at all.
        for (var i = 0; i < 19; i++)
        {
            w.Step();
            var d = t.LocalPosition - new Vector3(3, 4, 5);
            Assert.InRange(MathF.Abs(d.X), 0f, 8f);
            Assert.InRange(MathF.Abs(d.Y), 0f, 8f);
            Assert.Equal(0f, d.Z);
            // At least one frame must be off the start, or a shake that did nothing would pass.
            moved |= d != Vector3.Zero;
        }
        w.Step();
        Assert.True(moved);
        Assert.Equal(new Vector3(3, 4, 5), t.LocalPosition);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void A_random_shake_comes_back_to_its_start_and_repeats_with_the_seed()
    {
        // Builds a new world with the same seed on each call, so two runs draw the same random
        // numbers. Two frames are the middle of the 0.1 s shake and four are its end.
        Vector3 Run(int frames)
        {
            var w = new World(new WorldOptions { Seed = 7 }).MakeCurrent();
            var t = w.CreateObject("field").Transform;
            t.TweenShakePosition(0.1f, new Vector3(8, 8, 0), vibrato: 3, randomness: 90);
            w.Step(frames);
            return t.LocalPosition;
        }

        Assert.Equal(Run(2), Run(2));
        Assert.Equal(Vector3.Zero, Run(4));
    }

    [Theory]
    [InlineData("transform", "deferred")]
    [InlineData("transform", "immediate")]
    [InlineData("component", "deferred")]
    [InlineData("component", "immediate")]
    public void Tweens_of_destroyed_objects_end_silently(string targetKind, string destroy)
    {
        var (w, t) = Make();
        var fader = t.GameObject.AddComponent<Fader>();
        var calls = 0;
        var tween = targetKind == "transform" ? t.TweenLocalX(40, 1f) : fader.TweenAlpha(0, 1f);
        tween.SetRepeat(3).OnUpdate(() => calls++).OnEachLoop(() => calls++).OnComplete(() => calls++);
        // A second tween on the same target that has not completed when the object goes, so its
        // completion must never come.
        var late = Tween.Timer(0.5f, t).OnComplete(() => calls++);
        w.Step(5);
        var before = calls;
        if (destroy == "deferred")
        {
            w.Destroy(t.GameObject);
        }
        else
        {
            w.DestroyImmediate(t.GameObject);
        }
        w.Step(200);
        // A deferred destroy lets the object live through one more update, which makes one more
        // OnUpdate call. An immediate one allows none. No loop or completion callback follows in
        // either case, although 200 frames would cover all three loops.
        Assert.Equal(destroy == "deferred" ? before + 1 : before, calls);
        Assert.False(tween.IsActive);
        Assert.False(late.IsActive);
        Assert.False(Tweens.IsTweening(t));
        // Asking for completion finds nothing to complete, because the tweens left with their
        // object.
        Assert.Equal(0, Tweens.Kill(t, complete: true));
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    /// <summary>
    /// The value falls by 90 / 40 = 2.25 a frame. Frame 1 gives 97.75, which is written as 98, and
    /// frame 33 gives 25.75, written as 26. Rounding starts from the exact value, so the errors do
    /// not add up.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 98)]
    [InlineData(2, 96)]
    [InlineData(8, 82)]
    [InlineData(33, 26)]
    [InlineData(40, 10)]
    public void Whole_number_tweens_round_their_steps(int frames, int expected)
    {
        var (w, t) = Make();
        var depth = 100;
        Tween.To(() => depth, v => depth = v, 10, 1f, t);
        w.Step(frames);
        Assert.Equal(expected, depth);
    }

    // Halves go away from zero, the same way up and down: 0.5 is 1, -0.5 is -1, 86.5 is 87
    // (rounding to even would give 0, 0 and 86, cutting off the fraction 0, 0 and 86).
    [Theory]
    [InlineData(0, 1, 20, 1)]
    [InlineData(0, -1, 20, -1)]
    [InlineData(1, 0, 20, 1)]
    [InlineData(2, 1, 20, 2)]
    [InlineData(-2, -1, 20, -2)]
    [InlineData(100, 10, 6, 87)]
    [InlineData(10, 100, 34, 87)]
    public void Whole_number_tweens_round_a_half_away_from_zero(int from, int to, int frames, int expected)
    {
        // Six frames down from 100 and 34 frames up from 10 both reach 86.5, so the two directions
        // must agree on 87. For negative numbers, -2 to -1 is at -1.5 halfway and is written as
        // -2.
        var (w, t) = Make();
        var depth = from;
        Tween.To(() => depth, v => depth = v, to, 1f, t);
        w.Step(frames);
        Assert.Equal(expected, depth);
    }

    [Fact]
    public void A_float_tween_through_a_getter_starts_from_the_current_value()
    {
        var (w, _) = Make();
        var fill = 1f;
        Tween.To(() => fill, v => fill = v, 0.4f, 0.3f).SetEase(Ease.OutQuart);
        w.Step(6);
        // Halfway through its 12 frames OutQuart has 0.6 × 0.5^4 = 0.0375 left to go, so fill is
        // near 0.4375. The limit is 0.55, and a linear tween would still be at 0.7.
        Assert.True(fill < 0.4f + (0.6f * 0.5f * 0.5f), $"fast at first: {fill}");
        w.Step(6);
        Assert.Equal(0.4f, fill);
    }

    [Fact]
    public void Colour_tweens_write_every_channel_and_end_exactly()
    {
        var (w, t) = Make();
        var fader = t.GameObject.AddComponent<Fader>();
        fader.TweenColor(new Color(0.3f, 0.1f, 0.7f, 0.2f), 1f);
        w.Step(20);
        // Halfway from white, a channel is the mean of 1 and its end value: red is (1 + 0.3) / 2 =
        // 0.65 and alpha (1 + 0.2) / 2 = 0.6.
        Assert.Equal(new Color(0.65f, 0.55f, 0.85f, 0.6f).R, fader.Color.R, 5);
        Assert.Equal(0.6f, fader.Color.A, 5);
        w.Step(20);
        Assert.Equal(new Color(0.3f, 0.1f, 0.7f, 0.2f), fader.Color);
    }

    [Fact]
    public void A_world_position_tween_goes_through_a_scaled_parent()
    {
        var (w, parent) = Make();
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalPosition = new Vector3(100, 0, 0);
        var icon = w.CreateObject("icon", parent.GameObject).Transform;
        icon.TweenPosition(new Vector3(140, 20, 0), 0.5f);
        w.Step(10);
        Assert.Equal(new Vector3(120, 10, 0), icon.Position);
        w.Step(10);
        // The end is given in world units and stored in local ones: (140 - 100) / 2 = 20 and 20 /
        // 2 = 10.
        Assert.Equal(new Vector3(20, 10, 0), icon.LocalPosition);
    }

    [Fact]
    public void One_axis_tweens_leave_the_other_axes_free()
    {
        var (w, t) = Make();
        t.TweenLocalY(100, 1f);
        t.TweenLocalScaleY(3, 1f);
        w.Step(20);
        // X is changed by hand while the Y tween runs. It survives because the tween writes only
        // its own axis and does not put back a whole stored vector.
        t.LocalPosition = t.LocalPosition with { X = 7 };
        w.Step(20);
        Assert.Equal(new Vector3(7, 100, 0), t.LocalPosition);
        Assert.Equal(new Vector3(1, 3, 1), t.LocalScale);
    }

    [Fact]
    public void A_tween_made_in_a_completion_starts_from_that_moment()
    {
        // 0.0 timer | 0.25 timer done, slide starts | 0.75 slide done
        var (w, t) = Make();
        Tween.Timer(0.25f, t).OnComplete(() => t.TweenLocalX(20, 0.5f));
        w.Step(10 + 10);
        // The slide starts on frame 10, when the timer completes, and ten frames are half of its
        // 0.5 s. It does not begin at 0 as a tween made before the first step would.
        Assert.Equal(10f, t.LocalPosition.X, 4);
        w.Step(10);
        Assert.Equal(20f, t.LocalPosition.X);
    }

    /// <summary>
    /// Takes the values from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_the_start_and_ends_exactly_at_the_end(Ease ease)
    {
        var (w, t) = Make();
        t.TweenLocalX(0.3f, 0.5f).SetEase(ease);
        w.Step();
        Assert.NotEqual(0.3f, t.LocalPosition.X);
        w.Step(19);
        // Compared without tolerance: the end value itself must be written, not a curve result
        // close to it.
        Assert.Equal(0.3f, t.LocalPosition.X);
    }

    /// <summary>
    /// OutBack reads more than 1 halfway because it overshoots before it settles, so code that uses
    /// a curve value must not expect it to stay between 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, 0.5f, 1.0877f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_have_their_shape(Ease ease, float progress, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, progress), 3);

    [Fact]
    public void Misuse_fails_with_the_fix_in_the_message()
    {
        var (_, t) = Make();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => t.TweenLocalX(1, -1));
        Assert.Contains("0 or more", e.Message, StringComparison.Ordinal);
        // A repeat count of 0 is refused; -1 is the value for loops without end.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TweenLocalX(1, 1).SetRepeat(0));
    }

    /// <summary>
    /// A plain object that is no part of the world. It shows that a tween can take any object as
    /// its target, with static getters and setters that capture nothing.
    /// </summary>
    private sealed class Gauge
    {
        public float Fill;
        public int Depth;
        public int Done;
    }

    // A pool of one: the recycled tween is the next one made, and nothing of its last use (delay,
    // ease, loops, id, target, callbacks) shows in the new one.
    [Fact]
    public void A_recycled_tween_is_reused_without_its_last_settings()
    {
        var (w, t) = Make();
        var gauge = new Gauge();
        var first = Tween.To(gauge, static g => g.Fill, static (g, v) => g.Fill = v, 1f, 0.1f)
            .SetDelay(0.05f).SetEase(Ease.InCubic).SetRepeat(2, RepeatMode.PingPong).SetId("old")
            .OnComplete(gauge, static g => g.Done++).Recycle();
        // The delay takes 2 frames and the two loops 8, so the tween is over by frame 10. Two
        // ping-pong loops end where they began, at 0.
        w.Step(20);
        Assert.Equal(1, gauge.Done);
        Assert.Equal(0f, gauge.Fill);
        Assert.Equal(1, w.Tweens.PooledCount);

        var second = t.TweenLocalX(40, 1f).Recycle();
        Assert.Same(first, second);
        Assert.Equal(0, w.Tweens.PooledCount);
        Assert.Equal(0, w.Tweens.KillById("old"));
        Assert.False(w.Tweens.IsTweening(gauge));
        Assert.True(w.Tweens.IsTweening(t));
        w.Step(10);
        // Ten of 40 frames give exactly 10. A leftover delay, or the old InCubic ease, would give
        // a smaller value.
        Assert.Equal(10f, t.LocalPosition.X);
        w.Step(40);
        Assert.Equal(40f, t.LocalPosition.X);
        Assert.Equal(1, gauge.Done);
    }

    // Recycled shakes hand their swings to the next shake of as many, whatever tween that is: the
    // reused swings are all written again, so the shake moves as one in a fresh world does.
    [Fact]
    public void A_shake_on_reused_swings_moves_as_a_fresh_one()
    {
        List<Vector3> Path(bool shookBefore)
        {
            var (w, t) = Make();
            if (shookBefore)
            {
                // The earlier shake has the same vibrato but other strengths and no fade, so
                // swings left unwritten would show in the second path.
                t.TweenShakePosition(0.1f, new Vector3(30, 2, 0), vibrato: 3, randomness: 0, fadeOut: false).Recycle();
                t.TweenLocalScaleX(2f, 0.05f).Recycle();
                w.Step(10);
                // The second shake must start from the same place as in the fresh world.
                t.LocalPosition = Vector3.Zero;
            }
            var path = new List<Vector3>();
            // Asks for a tween before the shake does, so the shake need not get the tween that
            // shook before. It moves x from 0 to 0 and leaves the path alone.
            t.TweenLocalX(0f, 0.01f).Recycle();
            t.TweenShakePosition(0.2f, new Vector3(8, 4, 0), vibrato: 3, randomness: 0, fadeOut: true).Recycle();
            for (var i = 0; i < 14; i++)
            {
                w.Step();
                path.Add(t.LocalPosition);
            }
            return path;
        }

        var fresh = Path(shookBefore: false);
        // Two paths of zeros would also be equal, so the fresh one is first checked for movement.
        Assert.Contains(fresh, p => p != Vector3.Zero);
        Assert.Equal(fresh, Path(shookBefore: true));
    }

    /// <summary>
    /// Without Recycle the caller may keep the tween and read its state later, so ending it must
    /// not put it in the pool, where the next tween would take it over.
    /// </summary>
    [Fact]
    public void A_tween_not_marked_for_reuse_stays_its_own_after_it_ends()
    {
        var (w, t) = Make();
        var first = t.TweenLocalX(10, 0.1f);
        w.Step(5);
        var second = t.TweenLocalX(20, 0.1f);
        Assert.NotSame(first, second);
        Assert.Equal(TweenState.Completed, first.State);
        Assert.Equal(0, w.Tweens.PooledCount);
    }

    [Fact]
    public void Tweens_through_a_target_s_getter_and_setter_write_floats_and_whole_numbers()
    {
        var (w, _) = Make();
        var gauge = new Gauge { Fill = 0.5f, Depth = 100 };
        Tween.To(gauge, static g => g.Fill, static (g, v) => g.Fill = v, 1f, 1f);
        Tween.To(gauge, static g => g.Depth, static (g, v) => g.Depth = v, 10, 1f);
        w.Step(20);
        Assert.Equal(0.75f, gauge.Fill);
        Assert.Equal(55, gauge.Depth);
        // The count covers both tweens of the gauge, the float one and the whole-number one, and
        // each writes its end value.
        Assert.Equal(2, w.Tweens.Kill(gauge, complete: true));
        Assert.Equal(1f, gauge.Fill);
        Assert.Equal(10, gauge.Depth);
    }

    // Kills of one target among many: only its tweens end, in the order they were made, and a tween
    // its completion starts is not this kill's.
    [Fact]
    public void Killing_one_target_ends_its_tweens_in_making_order_and_not_the_ones_they_start()
    {
        var (w, t) = Make();
        var others = Enumerable.Range(0, 50).Select(i => w.CreateObject("o" + i).Transform).ToList();
        foreach (var o in others)
        {
            o.TweenLocalX(5, 1f);
        }
        var log = new List<string>();
        t.TweenLocalX(10, 1f).OnComplete(() =>
        {
            log.Add("x");
            // Made while the kill is still going through the target's tweens. Had the kill picked
            // it up, the count would be 3 and y would be 7 at once, with nothing left tweening.
            t.TweenLocalY(7, 1f);
        });
        others[3].TweenLocalY(1, 1f);
        t.TweenLocalZ(3, 1f).OnComplete(() => log.Add("z"));
        Assert.Equal(2, w.Tweens.Kill(t, complete: true));
        Assert.Equal(["x", "z"], log);
        Assert.True(w.Tweens.IsTweening(t));
        w.Step(40);
        // x and z come from the completing kill, while y needed its own 40 frames.
        Assert.Equal(new Vector3(10, 7, 3), t.LocalPosition);
        Assert.All(others, o => Assert.Equal(5f, o.LocalPosition.X));
        Assert.Equal(1f, others[3].LocalPosition.Y);
    }
}
