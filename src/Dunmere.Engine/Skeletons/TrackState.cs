namespace Dunmere.Engine.Skeletons;

/// <summary>
/// An animation playing (or queued) on one track of a skeleton. It is valid while it is on its
/// track; once replaced, cleared or switched past, the world reuses it for a later animation after
/// that frame's skeleton phase, so keep no reference to it beyond its handlers.
/// </summary>
public sealed class TrackState
{
    internal TrackState()
    {
    }

    internal void Init(SkeletonFigure skeleton, int trackIndex, AnimationData animation, bool loop, double delay)
    {
        Skeleton = skeleton;
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        DelaySeconds = delay;
        Time = -delay;
        IsComplete = false;
        IsInterrupted = false;
        Next = null;
        SwitchAt = 0;
        PassedStart = false;
        HoldFrame = -1;
        Retired = false;
    }

    /// <summary>Lets go of the figure and the animation before it waits in the pool.</summary>
    internal void Reset()
    {
        Skeleton = null!;
        Animation = null!;
        Next = null;
    }

    public SkeletonFigure Skeleton { get; private set; } = null!;

    public int TrackIndex { get; private set; }

    public AnimationData Animation { get; private set; } = null!;

    public string AnimationName => Animation.Name;

    public bool Loop { get; private set; }

    /// <summary>Seconds a queued entry waits after the one before it ends.</summary>
    public float Delay => (float)DelaySeconds;

    /// <summary>Seconds played since it started (negative while its delay runs).</summary>
    public float TrackTime => (float)Time;

    /// <summary>Where in the animation it stands: within the current loop, or held at the end when not looping.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.DurationSeconds;
            if (Time <= 0 || d <= 0)
            {
                return 0;
            }
            if (!Loop)
            {
                return (float)Math.Min(Time, d);
            }
            return (float)(Time - (Math.Floor(Time / d) * d));
        }
    }

    /// <summary>A non-looping animation that reached its end (it stays on its last pose).</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Set, cleared or replaced before it ended: it fires nothing more.</summary>
    public bool IsInterrupted { get; internal set; }

    internal double DelaySeconds { get; private set; }

    internal double Time;
    internal TrackState? Next;
    internal double SwitchAt;
    internal bool PassedStart;
    internal long HoldFrame = -1;

    /// <summary>Off its track, waiting for the end of the skeleton phase to go back to the pool.</summary>
    internal bool Retired;
}
