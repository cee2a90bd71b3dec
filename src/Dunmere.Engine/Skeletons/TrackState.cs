namespace Dunmere.Engine.Skeletons;

/// <summary>An animation playing (or queued) on one track of a skeleton.</summary>
public sealed class TrackState
{
    internal TrackState(SkeletonFigure skeleton, int trackIndex, AnimationData animation, bool loop, double delay)
    {
        Skeleton = skeleton;
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        DelaySeconds = delay;
        Time = -delay;
    }

    public SkeletonFigure Skeleton { get; }

    public int TrackIndex { get; }

    public AnimationData Animation { get; }

    public string AnimationName => Animation.Name;

    public bool Loop { get; }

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

    internal double DelaySeconds { get; }

    internal double Time;
    internal TrackState? Next;
    internal double SwitchAt;
    internal bool PassedStart;
    internal long HoldFrame = -1;
}
