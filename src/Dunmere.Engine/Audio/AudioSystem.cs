namespace Dunmere.Engine.Audio;

/// <summary>One sound started: on which frame, by which source, which clip, and whether as a one-shot.</summary>
public readonly record struct PlayRecord(long Frame, AudioSource Source, AudioClip Clip, bool OneShot, bool Muted);

/// <summary>
/// Audio sources of a world. There is no sound device: what plays is recorded in
/// <see cref="Played"/> so tests can assert on it, and a source's playing state follows its clip
/// length in unscaled time.
/// </summary>
public sealed class AudioSystem
{
    private readonly World world;
    private readonly List<PlayRecord> played = [];

    internal AudioSystem(World world) => this.world = world;

    internal World World => world;

    /// <summary>The sounds started, in order: the latest ones, at most <see cref="Capacity"/>.</summary>
    public IReadOnlyList<PlayRecord> Played => played;

    /// <summary>
    /// Past this many records the older half is dropped, so a long real run neither grows without
    /// end nor copies a huge list now and then.
    /// </summary>
    public int Capacity { get; set; } = 10_000;

    /// <summary>Sounds started since the start or the last <see cref="ClearRecord"/>; the first of <see cref="Played"/> is number PlayedTotal − Played.Count.</summary>
    public long PlayedTotal { get; private set; }

    /// <summary>How many times a clip of this name was started.</summary>
    public int CountPlayed(string clipName)
    {
        var n = 0;
        foreach (var r in played)
        {
            if (r.Clip.Name == clipName)
            {
                n++;
            }
        }
        return n;
    }

    public void ClearRecord()
    {
        played.Clear();
        PlayedTotal = 0;
    }

    internal void Record(AudioSource source, AudioClip clip, bool oneShot)
    {
        if (played.Count >= Math.Max(Capacity, 2))
        {
            played.RemoveRange(0, played.Count / 2);
        }
        played.Add(new PlayRecord(world.Time.FrameCount, source, clip, oneShot, source.Mute));
        PlayedTotal++;
    }

    /// <summary>Playing state is computed from the clock when read, so nothing is due here.</summary>
    internal void Tick()
    {
    }
}
