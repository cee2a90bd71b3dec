using Dunmere.Engine;
using Dunmere.Engine.Audio;

namespace Dunmere.Front;

/// <summary>What the page should sound this frame: the effects started since the last frame and the music now heard.</summary>
public readonly record struct FrameSound(IReadOnlyList<string> Effects, string? Music);

/// <summary>
/// Reads the world's record of sounds started and tells the page, frame by frame, which effects
/// to play and which music loops. A muted source stays silent; paused or stopped music is none.
/// Runs on the loop thread.
/// </summary>
public sealed class SoundWatch
{
    // More than this in one frame is noise, not a cue.
    private const int MostEffectsPerFrame = 8;

    private readonly List<string> effects = [];
    // Sounds seen so far, counted as the world's record counts them.
    private long seen;
    private AudioSource? music;

    public FrameSound Collect(World world)
    {
        effects.Clear();
        var played = world.Audio.Played;
        var total = world.Audio.PlayedTotal;
        // The record was cleared (tests do): start over from its head.
        if (total < seen)
        {
            seen = 0;
        }
        // Its older part was dropped since: what is left starts at this count.
        var first = total - played.Count;
        if (seen < first)
        {
            seen = first;
        }
        for (; seen < total; seen++)
        {
            var r = played[(int)(seen - first)];
            if (r.Source.Loop && !r.OneShot)
            {
                music = r.Source;
            }
            else if (!r.Muted && effects.Count < MostEffectsPerFrame)
            {
                effects.Add(r.Clip.Name);
            }
        }
        string? heard = null;
        if (music is { IsDestroyed: false } m && m.IsActiveAndEnabled && m.IsPlaying && !m.Mute && m.Clip is { } clip)
        {
            heard = clip.Name;
        }
        return new FrameSound(effects.Count == 0 ? [] : [.. effects], heard);
    }
}
