/*
 * Checks how an AudioSource plays, loops, pauses and stops as the world is stepped, and what the
 * world's audio record keeps of each start. Each test makes a fresh current World, and most get a
 * source from the Source helper with a clip of known length. World.Step advances 1/40 s a frame,
 * so lengths become exact frame counts and the tests can look one frame before an end and right at
 * it. The record tests play one sound per frame, so that a frame number identifies a sound.
 */
using Dunmere.Engine.Audio;

namespace Dunmere.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Registers the length before loading, because LoadClip makes a clip by itself for a name it
    /// does not know. The source is returned idle; the test starts it.
    /// </summary>
    private static AudioSource Source(World w, string clip, float length)
    {
        w.Resources.RegisterClip(clip, length);
        var s = w.CreateObject("GameManager").AddComponent<AudioSource>();
        s.Clip = w.Resources.LoadClip("Sounds/" + clip);
        return s;
    }

    [Theory]
    // clip 0.5 s = 20 frames of 1/40 s, in unscaled time whatever the time scale
    [InlineData(1f, 19, true)]
    [InlineData(1f, 20, false)]
    [InlineData(0f, 19, true)]
    [InlineData(0f, 20, false)]
    [InlineData(3f, 20, false)]
    public void A_clip_plays_for_its_length_in_real_time(float timeScale, int frames, bool playing)
    {
        var w = new World().MakeCurrent();
        w.Time.TimeScale = timeScale;
        var s = Source(w, "button", 0.5f);
        s.Play();
        Assert.True(s.IsPlaying);
        // 19 frames are 0.475 s, just short of the clip, and 20 reach its 0.5 s, where it counts
        // as ended. Measured in game time, 20 frames would be 1.5 s at scale 3 and nothing at
        // scale 0.
        w.Step(frames);
        Assert.Equal(playing, s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var w = new World().MakeCurrent();
        var s = Source(w, "bgm", 0.5f);
        s.Loop = true;
        s.Play();
        w.Step(100);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time, 4); // 2.5 s is five whole loops
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_pause_holds_the_clip_where_it_was()
    {
        var w = new World().MakeCurrent();
        var s = Source(w, "ready", 0.5f);
        s.Play();
        w.Step(10);
        s.Pause();
        // These 40 frames are twice the clip's length, so a pause that let time run would have
        // ended it. Time stays at 10 frames, 0.25 s.
        w.Step(40);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 4);
        s.UnPause();
        // 10 frames before the pause and 9 after make 19 of 20; the next one ends the clip.
        w.Step(9);
        Assert.True(s.IsPlaying);
        w.Step(1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Every_start_is_recorded_with_its_frame_source_clip_and_kind()
    {
        var w = new World().MakeCurrent();
        var s = Source(w, "bgm", 10f);
        var shot = w.Resources.LoadClip("Sounds/hit");
        w.Step(3);
        s.Play();
        s.Mute = true;
        s.PlayOneShot(shot);
        // The second start is a one-shot from a muted source, so both flags are true: muting does
        // not keep a start out of the record.
        Assert.Equal(
            [new PlayRecord(3, s, s.Clip!, false, false), new PlayRecord(3, s, shot, true, true)],
            w.Audio.Played);
        // A one-shot does not replace the source's own clip.
        Assert.Equal("bgm", s.Clip!.Name);
        Assert.Equal(1, w.Audio.CountPlayed("hit"));
    }

    [Fact]
    public void A_long_run_keeps_the_latest_sounds_and_counts_them_all()
    {
        var w = new World().MakeCurrent();
        w.Audio.Capacity = 10;
        var s = Source(w, "unused", 1f);
        w.Resources.RegisterClip("hit", 0.1f);
        var hit = w.Resources.LoadClip("Sounds/hit");
        for (var i = 0; i < 25; i++)
        {
            // Stepping before each sound puts the first on frame 1 and the last on frame 25.
            w.Step();
            s.PlayOneShot(hit);
        }
        Assert.Equal(25, w.Audio.PlayedTotal);
        Assert.InRange(w.Audio.Played.Count, 5, 10);
        Assert.Equal(25, w.Audio.Played[^1].Frame);
        // The kept sounds are an unbroken run up to the last: with 10 kept, the first is from
        // frame 25 - 10 + 1 = 16.
        Assert.Equal(25 - w.Audio.Played.Count + 1, w.Audio.Played[0].Frame);
        w.Audio.ClearRecord();
        Assert.Equal(0, w.Audio.PlayedTotal);
    }

    // The record keeps exactly its latest sounds in order once full, through many wraps, and a
    // smaller capacity keeps the latest that fit.
    [Theory]
    [InlineData(1, 7)]
    [InlineData(10, 9)]
    [InlineData(10, 10)]
    [InlineData(10, 57)]
    [InlineData(100, 1000)]
    public void The_record_keeps_the_latest_sounds_in_order(int capacity, int sounds)
    {
        var w = new World().MakeCurrent();
        w.Audio.Capacity = capacity;
        var s = Source(w, "unused", 1f);
        w.Resources.RegisterClip("hit", 0.1f);
        var hit = w.Resources.LoadClip("Sounds/hit");
        for (var i = 0; i < sounds; i++)
        {
            w.Step();
            s.PlayOneShot(hit);
        }
        // With capacity 10 and 57 sounds, 10 are kept, from frames 48 to 57; with 9 sounds, all 9.
        // CountPlayed looks only at the kept ones, while PlayedTotal also counts those dropped.
        var kept = Math.Min(capacity, sounds);
        Assert.Equal(Enumerable.Range(sounds - kept + 1, kept).Select(static f => (long)f), w.Audio.Played.Select(static r => r.Frame));
        Assert.Equal(kept, w.Audio.CountPlayed("hit"));
        Assert.Equal(sounds, w.Audio.PlayedTotal);

        // Halves the capacity but never below 1: 10 becomes 5, which leaves frames 53 to 57 of 57,
        // and 1 stays 1.
        w.Audio.Capacity = Math.Max(1, capacity / 2);
        var left = Math.Min(kept, w.Audio.Capacity);
        Assert.Equal(Enumerable.Range(sounds - left + 1, left).Select(static f => (long)f), w.Audio.Played.Select(static r => r.Frame));
        w.Step();
        s.PlayOneShot(hit);
        Assert.Equal(sounds + 1, w.Audio.Played[^1].Frame);
        // In each row the smaller record is already full, so the new sound pushes out the oldest
        // and the count stays at Capacity.
        Assert.Equal(Math.Min(left + 1, w.Audio.Capacity), w.Audio.Played.Count);
    }

    [Fact]
    public void A_one_shot_keeps_the_source_busy_for_its_length()
    {
        var w = new World().MakeCurrent();
        var s = Source(w, "unused", 1f);
        w.Resources.RegisterClip("item_equip", 0.25f);
        // The source's own 1 s clip is never started; only the one-shot's 0.25 s, 10 frames, keeps
        // it busy.
        s.PlayOneShot(w.Resources.LoadClip("Sounds/item_equip"));
        Assert.True(s.IsPlaying);
        w.Step(9);
        Assert.True(s.IsPlaying);
        w.Step(1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Nothing_plays_without_a_clip_and_disabling_stops_the_source()
    {
        var w = new World().MakeCurrent();
        var s = w.CreateObject("fx").AddComponent<AudioSource>();
        // Without a clip both calls do nothing and leave no entry in the record.
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        Assert.Empty(w.Audio.Played);

        s.Clip = w.Resources.LoadClip("Sounds/typing");
        s.Play();
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    // A clip is one object by either name, "Sounds/x" or "x", registered or made on first use.
    [Fact]
    public void A_clip_is_the_same_by_its_path_or_its_name()
    {
        var w = new World().MakeCurrent();
        w.Resources.RegisterClip("Sounds/long", 3f);
        var made = w.Resources.LoadClip("Sounds/short");
        Assert.Same(made, w.Resources.LoadClip("short"));
        Assert.Equal("short", made.Name);
        Assert.Same(w.Resources.LoadClip("long"), w.Resources.LoadClip("Sounds/long"));
        Assert.Equal(3f, w.Resources.LoadClip("Sounds/long").Length);
    }
}
