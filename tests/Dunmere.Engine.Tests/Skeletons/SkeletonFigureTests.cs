/*
 * Checks how a skeleton figure plays animations: when events and completions fire, how tracks are
 * replaced, queued and cleared, and what a view of the figure reports. Most tests take a figure
 * and its log from SampleFigure.Make, set an animation, step a number of frames and compare the
 * whole log, so a missing, extra or misplaced entry fails. The frame on which an animation is set
 * matters: set before a step it moves in that step, but set in Update or in a completion handler
 * it waits for the next.
 */
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;

namespace Dunmere.Engine.Tests.Skeletons;

// Frames are 25 ms. An animation set before the first Step moves from frame 1 on, so the 0.6 s
// "attack1" hits (0.3 s) on frame 12 and ends on frame 24. Log lines read "frame event@animation".
public class SkeletonAnimationTests
{
    /// <summary>
    /// Sets the attack from inside a world's update instead of between two steps. The frame count
    /// must be equal, so it happens on one frame and the animation is not restarted afterwards.
    /// </summary>
    private sealed class SetsInUpdate : Behaviour
    {
        public SkeletonFigure? Skeleton;
        public long Frame;

        protected internal override void Update()
        {
            if (World.Time.FrameCount == Frame)
            {
                Skeleton!.SetAnimation(0, "attack1", false);
            }
        }
    }

    private static string Joined(List<string> log) => string.Join(" | ", log);

    /// <summary>
    /// "walk" lasts 20 frames. When it loops, frame 20 also reaches time 0 of the next round, so
    /// "plant" fires there, ahead of the completion. The first frame covers 0 to 0.025 s and so
    /// passes all of combo's events. "flash" has no length and completes once a frame when looped.
    /// </summary>
    [Theory]
    [InlineData("attack1", false, 30, "12 hit@attack1 | 24 done@attack1")]
    [InlineData("walk", false, 41, "1 plant@walk | 10 step@walk | 20 done@walk")]
    [InlineData("walk", true, 41, "1 plant@walk | 10 step@walk | 20 plant@walk | 20 done@walk | 30 step@walk | 40 plant@walk | 40 done@walk")]
    [InlineData("combo", false, 6, "1 a@combo | 1 b1@combo | 1 b2@combo | 1 c@combo | 4 done@combo")]
    [InlineData("flash", false, 3, "1 pop@flash | 1 done@flash")]
    [InlineData("flash", true, 3, "1 pop@flash | 1 done@flash | 2 pop@flash | 2 done@flash | 3 pop@flash | 3 done@flash")]
    [InlineData("idle", true, 81, "40 done@idle | 80 done@idle")]
    public void Events_fire_as_the_track_passes_them_and_completions_at_each_end(string anim, bool loop, int frames, string expected)
    {
        var (w, s, log) = SampleFigure.Make();
        s.SetAnimation(0, anim, loop);
        w.Step(frames);
        Assert.Equal(expected, Joined(log));
    }

    [Fact]
    public void Several_loops_in_one_frame_fire_every_event_in_order_then_the_completions()
    {
        // Eight times faster: 0.2 s a frame is two loops of the 0.1 s combo.
        var (w, s, log) = SampleFigure.Make();
        // The completions of both loops wait until the events of the whole frame have fired, so
        // the first "done" comes after the second loop's "c".
        s.TimeScale = 8;
        s.SetAnimation(0, "combo", true);
        w.Step();
        Assert.Equal("1 a@combo | 1 b1@combo | 1 b2@combo | 1 c@combo | 1 a@combo | 1 b1@combo | 1 b2@combo | 1 c@combo | 1 done@combo | 1 done@combo", Joined(log));
    }

    /// <summary>
    /// Track time is frames × 0.025 × world scale × own scale: 12 × 0.025 × 0.5 × 2 = 0.3. Landing
    /// exactly on the event's 0.3 s counts as passing it, so those rows expect one hit. A zero in
    /// either scale stops the figure.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 12, 0.3f, 1)]
    [InlineData(1f, 0f, 40, 0f, 0)]
    [InlineData(0f, 1f, 40, 0f, 0)]
    [InlineData(0.5f, 1f, 12, 0.15f, 0)]
    [InlineData(0.5f, 2f, 12, 0.3f, 1)]
    [InlineData(1f, 2f, 6, 0.3f, 1)]
    [InlineData(1f, 1.2f, 10, 0.3f, 1)]
    public void A_figure_runs_on_scaled_frame_time_times_its_own_time_scale(float worldScale, float skeletonScale, int frames, float expectedTime, int hits)
    {
        var (w, s, log) = SampleFigure.Make();
        w.Time.TimeScale = worldScale;
        s.TimeScale = skeletonScale;
        s.SetAnimation(0, "attack1", false);
        w.Step(frames);
        Assert.Equal(expectedTime, s.GetCurrent(0)!.TrackTime, 5);
        Assert.Equal(hits, log.Count(l => l.Contains("hit", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_interrupted_animation_fires_nothing_more()
    {
        var (w, s, log) = SampleFigure.Make();
        s.SetAnimation(0, "attack1", false);
        // Ten frames are 0.25 s, just short of the hit at 0.3 s. Idle then runs from frame 11 and
        // ends its first loop on frame 50.
        w.Step(10);
        var first = s.GetCurrent(0)!;
        s.SetAnimation(0, "idle", true);
        w.Step(40);
        Assert.Equal("50 done@idle", Joined(log));
        Assert.True(first.IsInterrupted);
        Assert.False(first.IsComplete);
    }

    /// <summary>
    /// All four combo events fall in frame 1. Clearing the track on the first must drop the other
    /// three and the completion, though they were due in the same frame.
    /// </summary>
    [Fact]
    public void A_handler_that_clears_the_track_stops_the_rest_of_the_frame()
    {
        var (w, s, log) = SampleFigure.Make();
        s.EventFired += (_, ev) =>
        {
            if (ev.Name == "a")
            {
                s.ClearTrack(0);
            }
        };
        s.SetAnimation(0, "combo", false);
        w.Step(10);
        Assert.Equal("1 a@combo", Joined(log));
        Assert.Null(s.CurrentAnimationName);
    }

    [Fact]
    public void A_completion_handler_sets_the_next_animation_which_moves_from_the_next_frame()
    {
        var (w, s, log) = SampleFigure.Make();
        s.Completed += e =>
        {
            if (e.AnimationName.Contains("attack", StringComparison.Ordinal))
            {
                s.SetAnimation(0, "walk", true);
            }
        };
        s.SetAnimation(0, "attack1", false);
        // The attack ends on frame 24 and the handler sets "walk" there, still at time 0. Its
        // "plant" at 0 s therefore fires on frame 25 and its "step" ten frames after the change,
        // on 34.
        w.Step(24);
        Assert.Equal("walk", s.CurrentAnimationName);
        Assert.Equal(0f, s.GetCurrent(0)!.TrackTime);
        w.Step(10);
        Assert.Equal("12 hit@attack1 | 24 done@attack1 | 25 plant@walk | 34 step@walk", Joined(log));
    }

    [Fact]
    public void A_finished_animation_stays_current_on_its_last_pose()
    {
        var (w, s, _) = SampleFigure.Make();
        s.SetAnimation(0, "attack1", false);
        // Thirty frames are 0.75 s, more than the attack's 0.6 s. The animation time stops at the
        // end and the entry stays on the track, as nothing was queued.
        w.Step(30);
        var e = s.GetCurrent(0)!;
        Assert.Equal("attack1", s.CurrentAnimationName);
        Assert.True(e.IsComplete);
        Assert.Equal(0.6f, e.AnimationTime, 5);
    }

    /// <summary>
    /// The attack ends on frame 24 and idle takes 40 more, which gives 64; a delay of 0.1 s adds 4
    /// frames. A looping "walk" gives way at the end of the loop it is in, frame 20, without firing
    /// the next loop's "plant".
    /// </summary>
    [Theory]
    [InlineData("attack1", false, "idle", 0f, 64, "12 hit@attack1 | 24 done@attack1 | 64 done@idle")]
    [InlineData("attack1", false, "idle", 0.1f, 68, "12 hit@attack1 | 24 done@attack1 | 68 done@idle")]
    [InlineData("walk", true, "attack1", 0f, 44, "1 plant@walk | 10 step@walk | 20 done@walk | 32 hit@attack1 | 44 done@attack1")]
    public void A_queued_animation_takes_over_at_the_end_of_the_one_before(string first, bool loop, string next, float delay, int frames, string expected)
    {
        var (w, s, log) = SampleFigure.Make();
        s.SetAnimation(0, first, loop);
        w.Step(5);
        s.QueueAnimation(0, next, next == "idle", delay);
        w.Step(frames - 5);
        Assert.Equal(expected, Joined(log));
        Assert.Equal(next, s.CurrentAnimationName);
    }

    [Fact]
    public void An_animation_set_in_update_starts_at_zero_in_that_frame()
    {
        var (w, s, log) = SampleFigure.Make();
        var setter = w.CreateObject("setter").AddComponent<SetsInUpdate>();
        setter.Skeleton = s;
        setter.Frame = 5;
        // The figure does not move in the frame of the change, so the count starts from frame 5:
        // the hit comes on 5 + 12 = 17 and the end on 5 + 24 = 29.
        w.Step(5);
        Assert.Equal(0f, s.GetCurrent(0)!.TrackTime);
        w.Step(24);
        Assert.Equal("17 hit@attack1 | 29 done@attack1", Joined(log));
    }

    [Fact]
    public void Tracks_run_side_by_side()
    {
        var (w, s, log) = SampleFigure.Make();
        s.SetAnimation(0, "walk", true);
        s.SetAnimation(1, "attack1", false);
        w.Step(12);
        Assert.Equal("1 plant@walk | 10 step@walk | 12 hit@attack1", Joined(log));
        Assert.Equal(2, s.TrackCount);
        Assert.Equal(1, s.GetCurrent(1)!.TrackIndex);
    }

    [Fact]
    public void Event_payloads_reach_the_handler()
    {
        var (w, s, _) = SampleFigure.Make();
        FigureEvent? got = null;
        s.EventFired += (_, ev) => got = ev;
        s.SetAnimation(0, "cast", false);
        // The "spell" event is at 0.5 s, which is frame 20, the last one stepped.
        w.Step(20);
        Assert.NotNull(got);
        Assert.Equal(("spell", 2, 1.5f, "fire"), (got.Name, got.Int, got.Float, got.String));
    }

    /// <summary>
    /// An unknown slot or attachment returns false and leaves the weapon as it was. Null is a valid
    /// value that empties the slot, so it returns true and must log nothing.
    /// </summary>
    [Theory]
    [InlineData("weapon", "weapon_3_2", true, "weapon_3_2", null)]
    [InlineData("weapon", "weapon_9_9", false, "weapon_0_0", "no attachment 'weapon_9_9'")]
    [InlineData("cape", "cape_0", false, "weapon_0_0", "no slot 'cape'")]
    [InlineData("weapon", null, true, null, null)]
    public void Slot_attachments_are_set_by_name_and_unknown_names_are_logged(string slot, string? attachment, bool ok, string? weapon, string? logged)
    {
        var (w, s, _) = SampleFigure.Make();
        Assert.Equal(ok, s.SetAttachment(slot, attachment));
        Assert.Equal(weapon, s.GetAttachment("weapon"));
        Assert.Equal(weapon, s.Attachments[0]);
        // The helmet slot has no starting attachment in the data, and changes to other slots must
        // not fill it.
        Assert.Null(s.Attachments[1]);
        if (logged is not null)
        {
            Assert.True(w.Log.Contains(logged, LogLevel.Warning), string.Join("\n", w.Log.Entries));
        }
        else
        {
            Assert.Empty(w.Log.Entries);
        }
    }

    [Fact]
    public void An_unknown_animation_is_logged_and_leaves_the_track_as_it_was()
    {
        var (w, s, _) = SampleFigure.Make();
        s.SetAnimation(0, "idle", true);
        // A refused name returns null instead of an entry, so callers have to check before they
        // use the result.
        Assert.Null(s.SetAnimation(0, "fly", true));
        Assert.Null(s.QueueAnimation(0, "fly", true));
        Assert.Equal("idle", s.CurrentAnimationName);
        Assert.True(w.Log.Contains("no animation 'fly'", LogLevel.Error));
    }

    [Fact]
    public void The_view_shows_what_a_screen_draws()
    {
        var (w, s, _) = SampleFigure.Make();
        ISkeletonView view = s;
        Assert.Equal(new SkeletonBounds(-40, 0, 120, 210), view.Bounds);
        s.FlipX = true;
        s.SortingOrder = 4;
        s.TweenAlpha(0, 0.5f);
        s.SetAnimation(0, "walk", true);
        // Ten frames are 0.25 s, half of the 0.5 s fade to 0, so alpha reads 0.5 while red keeps
        // its 1. The tween and the animation advance in the same steps.
        w.Step(10);
        Assert.Equal(new SkeletonBounds(-80, 0, 120, 210), view.Bounds);
        Assert.Equal(0.5f, view.Color.A, 5);
        Assert.Equal(1f, view.Color.R);
        Assert.Equal(4, view.SortingOrder);
        Assert.Equal(0.25f, view.GetCurrent(0)!.AnimationTime, 5);
        Assert.Equal(210f, s.Data!.Bounds.Height);
        Assert.Equal(0.6f, s.Data.FindAnimation("attack1")!.Duration);
    }

    [Fact]
    public void Destroyed_and_inactive_figures_fire_nothing()
    {
        var (w, s, log) = SampleFigure.Make();
        var other = w.CreateObject("other").AddComponent<SkeletonFigure>().Load(SampleFigure.Path);
        other.Completed += e => log.Add("other " + e.AnimationName);
        s.SetAnimation(0, "attack1", false);
        other.SetAnimation(0, "attack1", false);
        // Both attacks reach 0.125 s. One figure is then destroyed and the other switched off, and
        // 40 more frames must add no time to it. Switched on again, it needs the remaining 19 of
        // its 24 frames to complete.
        w.Step(5);
        w.Destroy(s.GameObject);
        other.GameObject.SetActive(false);
        w.Step(40);
        Assert.Empty(log);
        Assert.Equal(0.125f, other.GetCurrent(0)!.TrackTime, 5);
        other.GameObject.SetActive(true);
        w.Step(19);
        Assert.Equal("other attack1", Joined(log));
    }

    [Fact]
    public void A_time_scale_below_zero_is_refused()
    {
        var (_, s, _) = SampleFigure.Make();
        // Zero is accepted and stops the figure; only values below it throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.TimeScale = -1);
    }

    // The world keeps one spare track state here: the one "walk" leaves is the one "attack1" gets
    // after the skeleton phase, and it carries nothing over (time, completion, interruption).
    [Fact]
    public void A_replaced_track_state_is_reused_for_a_later_animation_without_its_past()
    {
        var (w, s, log) = SampleFigure.Make();
        var walk = s.SetAnimation(0, "walk", false);
        w.Step(25);
        Assert.True(walk!.IsComplete);
        // The state of "walk" was just replaced but is not free until a step has run, so idle gets
        // a different one. Being replaced marks it interrupted even though it had completed.
        var idle = s.SetAnimation(0, "idle", true);
        Assert.True(walk.IsInterrupted);
        Assert.NotSame(walk, idle);
        // This step frees the old state. It is frame 26, so the attack set next hits on 26 + 12 =
        // 38 and ends on 26 + 24 = 50.
        w.Step();
        log.Clear();
        var attack = s.SetAnimation(0, "attack1", false);
        Assert.Same(walk, attack);
        Assert.False(attack!.IsComplete);
        Assert.False(attack.IsInterrupted);
        Assert.Equal(0f, attack.TrackTime);
        Assert.Equal("attack1", s.GetCurrent(0)!.AnimationName);
        w.Step(30);
        Assert.Equal("38 hit@attack1 | 50 done@attack1", Joined(log));
    }

}
