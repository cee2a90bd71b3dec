namespace Dunmere.Engine.Audio;

/// <summary>
/// Plays clips. A clip plays for its length in unscaled time (a paused game still hears its
/// sounds end); a looping clip plays until stopped. A muted source still plays, silently, and is
/// busy. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private bool playing;
    private bool paused;
    private long startTicks;
    private long pausedAtTicks;
    private long oneShotEndTicks;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public bool PlayOnAwake { get; set; }

    /// <summary>The clip is sounding (not paused, not past its end) or a one-shot still is.</summary>
    public bool IsPlaying => ClipPlaying || Now < oneShotEndTicks;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get
        {
            if (!playing || Clip is null)
            {
                return 0;
            }
            var elapsed = Seconds((paused ? pausedAtTicks : Now) - startTicks);
            return Loop && Clip.Length > 0 ? elapsed % Clip.Length : MathF.Min(elapsed, Clip.Length);
        }
    }

    private bool ClipPlaying => playing && !paused && Clip is not null && (Loop || Now - startTicks < Ticks(Clip.Length));

    private long Now => World.Time.UnscaledTicks;

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <summary>Plays the clip from its start (a playing one restarts). Nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        playing = true;
        paused = false;
        startTicks = Now;
        World.Audio.Record(this, Clip, oneShot: false);
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        oneShotEndTicks = 0;
    }

    public void Pause()
    {
        if (ClipPlaying)
        {
            paused = true;
            pausedAtTicks = Now;
        }
    }

    public void UnPause()
    {
        if (paused)
        {
            paused = false;
            startTicks += Now - pausedAtTicks;
        }
    }

    /// <summary>Plays a clip over whatever plays, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null)
        {
            return;
        }
        oneShotEndTicks = Math.Max(oneShotEndTicks, Now + Ticks(clip.Length));
        World.Audio.Record(this, clip, oneShot: true);
    }

    protected internal override void OnDisable() => Stop();

    private static long Ticks(float seconds) => (long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond);

    private static float Seconds(long ticks) => (float)(ticks / (double)TimeSpan.TicksPerSecond);
}
