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

    /// <summary>Every sound started, in order.</summary>
    public IReadOnlyList<PlayRecord> Played => played;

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

    public void ClearRecord() => played.Clear();

    internal void Record(AudioSource source, AudioClip clip, bool oneShot) =>
        played.Add(new PlayRecord(world.Time.FrameCount, source, clip, oneShot, source.Mute));

    /// <summary>Playing state is computed from the clock when read, so nothing is due here.</summary>
    internal void Tick()
    {
    }
}
