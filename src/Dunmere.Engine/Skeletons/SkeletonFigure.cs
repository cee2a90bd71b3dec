using Dunmere.Engine.Tweening;

namespace Dunmere.Engine.Skeletons;

/// <summary>What a screen would draw of a skeleton, for a front end's placeholder figure.</summary>
public interface ISkeletonView
{
    SkeletonData? Data { get; }

    int TrackCount { get; }

    TrackState? GetCurrent(int trackIndex);

    bool FlipX { get; }

    Color Color { get; }

    int SortingOrder { get; }

    /// <summary>The attachment each slot shows (null: none), in the order of <see cref="SkeletonData.Slots"/>.</summary>
    IReadOnlyList<string?> Attachments { get; }

    /// <summary>The drawn bounds in local units, mirrored when flipped.</summary>
    SkeletonBounds Bounds { get; }
}

/// <summary>
/// A skeletal figure: animations on tracks, their events and completions, slot attachments, flip,
/// colour and its own time scale. Its time advances in the skeleton phase of the frame by the
/// scaled frame time times <see cref="TimeScale"/>; inactive or disabled figures stand still.
/// </summary>
public sealed class SkeletonFigure : Behaviour, IAlphaTarget, IColorTarget, ISkeletonView
{
    private readonly List<TrackState?> tracks = [];
    private string?[] attachments = [];
    private float timeScale = 1f;
    private bool registered;

    /// <summary>An animation event: the entry that passed it and the event.</summary>
    public event Action<TrackState, FigureEvent>? EventFired;

    /// <summary>The end of a non-looping animation, or the end of each loop of a looping one.</summary>
    public event Action<TrackState>? Completed;

    public SkeletonData? Data { get; private set; }

    public bool FlipX { get; set; }

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public int SortingOrder { get; set; }

    /// <summary>Multiplies the scaled frame time for this figure; 0 holds it still.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0) || float.IsPositiveInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a skeleton's time scale must be 0 or more");
            }
            timeScale = value;
            TimeScaleSeconds = Seconds.FromFloat(value);
        }
    }

    internal double TimeScaleSeconds { get; private set; } = 1;

    public int TrackCount => tracks.Count;

    public IReadOnlyList<string?> Attachments => attachments;

    public SkeletonBounds Bounds => Data is null ? default : FlipX ? Data.Bounds.Mirrored : Data.Bounds;

    /// <summary>The bounds as drawn: in world units, after the figure's world position and scale.</summary>
    public SkeletonBounds DrawnBounds
    {
        get
        {
            var b = Bounds;
            var s = Transform.LossyScale;
            var p = Transform.Position;
            return new SkeletonBounds(p.X + (b.X * s.X), p.Y + (b.Y * s.Y), b.Width * MathF.Abs(s.X), b.Height * MathF.Abs(s.Y));
        }
    }

    /// <summary>
    /// The box its picture covers in world units as it stands: the picture of the animation on
    /// track 0 (of "idle" while none plays) where the data gives one, else its bounds; mirrored
    /// when flipped.
    /// </summary>
    public SkeletonBounds DrawnPicture
    {
        get
        {
            var track = GetCurrent(0);
            return PictureOf(track is not null ? track.Animation : Data?.FindAnimation("idle"));
        }
    }

    /// <summary>
    /// The box the picture of <paramref name="animation"/> would cover in world units, played where
    /// the figure stands now: its bounds where the animation (or the data) gives no picture.
    /// </summary>
    public SkeletonBounds PictureOf(AnimationData? animation)
    {
        if (animation?.Picture is not { } b)
        {
            return DrawnBounds;
        }
        var s = Transform.LossyScale;
        var p = Transform.Position;
        if (FlipX != (s.X < 0))
        {
            b = b.Mirrored;
        }
        return new SkeletonBounds(p.X + (b.X * MathF.Abs(s.X)), p.Y + (b.Y * s.Y), b.Width * MathF.Abs(s.X), b.Height * MathF.Abs(s.Y));
    }

    /// <summary>The name of the animation on track 0, or null.</summary>
    public string? CurrentAnimationName => GetCurrent(0)?.AnimationName;

    /// <summary>Loads the figure's data from a JSON text asset (read once per world and path).</summary>
    public SkeletonFigure Load(string path)
    {
        SetData(World.Skeletons.LoadData(path));
        return this;
    }

    /// <summary>Takes a figure's data: tracks are cleared, slots show their first attachments.</summary>
    public void SetData(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ClearTracks();
        Data = data;
        attachments = new string?[data.Slots.Count];
        for (var i = 0; i < attachments.Length; i++)
        {
            attachments[i] = data.Slots[i].DefaultAttachment;
        }
        if (!registered)
        {
            registered = true;
            World.Skeletons.Register(this);
        }
    }

    public TrackState? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < tracks.Count ? tracks[trackIndex] : null;

    /// <summary>
    /// Plays an animation on a track at once, replacing what played there (which fires no
    /// completion). An unknown name is logged and leaves the track as it was.
    /// </summary>
    public TrackState? SetAnimation(int trackIndex, string name, bool loop)
    {
        var anim = Find(name);
        if (anim is null)
        {
            return null;
        }
        ClearTrack(trackIndex);
        var entry = NewEntry(trackIndex, anim, loop, 0);
        tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last one on the track: it starts <paramref name="delay"/>
    /// seconds after that one ends (a looping one at the end of its current loop). On an empty
    /// track it starts after the delay.
    /// </summary>
    public TrackState? QueueAnimation(int trackIndex, string name, bool loop, float delay = 0)
    {
        var anim = Find(name);
        if (anim is null)
        {
            return null;
        }
        var current = GetCurrent(trackIndex);
        var entry = NewEntry(trackIndex, anim, loop, Seconds.NonNegative(delay, nameof(delay)));
        if (current is null)
        {
            tracks[trackIndex] = entry;
            return entry;
        }
        var last = current;
        while (last.Next is not null)
        {
            last = last.Next;
        }
        last.Next = entry;
        if (last == current)
        {
            current.SwitchAt = EndPoint(current);
        }
        return entry;
    }

    /// <summary>Stops a track; its animation fires nothing more.</summary>
    public void ClearTrack(int trackIndex)
    {
        EnsureTrack(trackIndex);
        var system = World.Skeletons;
        for (var e = tracks[trackIndex]; e is not null; e = e.Next)
        {
            e.IsInterrupted = true;
            system.Retire(e);
        }
        tracks[trackIndex] = null;
    }

    public void ClearTracks()
    {
        for (var i = 0; i < tracks.Count; i++)
        {
            ClearTrack(i);
        }
    }

    /// <summary>
    /// Shows an attachment in a slot (null shows nothing). An unknown slot or an attachment the
    /// slot does not have is logged and ignored.
    /// </summary>
    public bool SetAttachment(string slot, string? attachment)
    {
        var data = Data;
        if (data is null)
        {
            World.Log.Write(LogLevel.Warning, $"skeleton on '{GameObject.Path}' has no data yet; attachment '{attachment}' for slot '{slot}' ignored");
            return false;
        }
        var i = data.FindSlot(slot);
        if (i < 0)
        {
            World.Log.Write(LogLevel.Warning, $"skeleton '{data.Path}' on '{GameObject.Path}' has no slot '{slot}'; attachment '{attachment}' ignored");
            return false;
        }
        if (attachment is not null && !data.Slots[i].Attachments.Contains(attachment))
        {
            World.Log.Write(LogLevel.Warning, $"skeleton '{data.Path}' on '{GameObject.Path}': slot '{slot}' has no attachment '{attachment}'; it keeps '{attachments[i]}'");
            return false;
        }
        attachments[i] = attachment;
        return true;
    }

    /// <summary>The attachment a slot shows; null for none or an unknown slot.</summary>
    public string? GetAttachment(string slot)
    {
        var i = Data?.FindSlot(slot) ?? -1;
        return i < 0 ? null : attachments[i];
    }

    private AnimationData? Find(string name)
    {
        var anim = Data?.FindAnimation(name);
        if (anim is null)
        {
            var what = Data is null ? "has no data yet" : $"'{Data.Path}' has no animation '{name}'";
            World.Log.Write(LogLevel.Error, $"skeleton on '{GameObject.Path}' {what}; the track is left as it was");
        }
        return anim;
    }

    private TrackState NewEntry(int trackIndex, AnimationData anim, bool loop, double delay)
    {
        EnsureTrack(trackIndex);
        var entry = World.Skeletons.Rent();
        entry.Init(this, trackIndex, anim, loop, delay);
        // Set before this frame's skeleton phase: it starts at time 0 now and first moves next
        // frame, as a tween made in Update does.
        var w = World;
        if (w.Phase is > FramePhase.Idle and < FramePhase.Skeletons)
        {
            entry.HoldFrame = w.Time.FrameCount;
        }
        return entry;
    }

    private void EnsureTrack(int trackIndex)
    {
        if (trackIndex < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "track indexes start at 0");
        }
        while (tracks.Count <= trackIndex)
        {
            tracks.Add(null);
        }
    }

    /// <summary>Where a queued entry takes over: the end of the animation, or of the current loop.</summary>
    internal static double EndPoint(TrackState e)
    {
        var d = e.Animation.DurationSeconds;
        var t = Math.Max(e.Time, 0);
        if (!e.Loop)
        {
            return Math.Max(d, t);
        }
        return d <= 0 ? t : (Math.Floor((t + Seconds.Epsilon) / d) + 1) * d;
    }

    // --- the frame (called by SkeletonSystem)

    internal void Advance(double delta, long frame, SkeletonSystem system)
    {
        for (var i = 0; i < tracks.Count; i++)
        {
            var e = tracks[i];
            if (e is null || e.HoldFrame == frame)
            {
                continue;
            }
            var remaining = delta;
            while (e is not null && remaining > 0)
            {
                var prev = e.Time;
                var now = prev + remaining;
                if (e.Next is { } next && now >= e.SwitchAt - Seconds.Epsilon)
                {
                    Pass(e, prev, e.SwitchAt, system, switching: true);
                    remaining = Math.Max(now - e.SwitchAt, 0);
                    e.Time = e.SwitchAt;
                    e.Next = null;
                    tracks[i] = next;
                    system.Retire(e);
                    if (next.Next is not null)
                    {
                        next.SwitchAt = EndPoint(next);
                    }
                    e = next;
                }
                else
                {
                    Pass(e, prev, now, system);
                    e.Time = now;
                    remaining = 0;
                }
            }
        }
    }

    /// <summary>
    /// Queues the events and completions an entry passes from <paramref name="prev"/> to
    /// <paramref name="now"/> (events at the end of the span included).
    /// </summary>
    private void Pass(TrackState e, double prev, double now, SkeletonSystem system, bool switching = false)
    {
        const double eps = Seconds.Epsilon;
        if (now < -eps)
        {
            return;
        }
        // The first pass takes the events at time 0 too.
        var lo = e.PassedStart ? prev : -1;
        e.PassedStart = true;
        var anim = e.Animation;
        var events = anim.EventArray;
        var d = anim.DurationSeconds;
        if (d <= eps)
        {
            // A zero-length animation: one play per pass (once when not looping).
            if (e.Loop || !e.IsComplete)
            {
                for (var j = 0; j < events.Length; j++)
                {
                    system.QueueEvent(e, events[j]);
                }
                e.IsComplete = !e.Loop;
                system.QueueComplete(e);
            }
            return;
        }
        if (!e.Loop)
        {
            for (var j = 0; j < events.Length; j++)
            {
                var t = (events[j]).TimeSeconds;
                if (t > lo + eps && t <= now + eps)
                {
                    system.QueueEvent(e, events[j]);
                }
            }
            if (!e.IsComplete && now >= d - eps)
            {
                e.IsComplete = true;
                system.QueueComplete(e);
            }
            return;
        }
        var first = Math.Floor(Math.Max(lo, 0) / d);
        var last = Math.Floor((now + eps) / d);
        for (var k = first; k <= last; k++)
        {
            var start = k * d;
            if (switching && start >= now - eps)
            {
                // The loop that would start where the next entry takes over never plays.
                break;
            }
            for (var j = 0; j < events.Length; j++)
            {
                var ev = events[j];
                var t = start + ev.TimeSeconds;
                if (t > lo + eps && t <= now + eps)
                {
                    system.QueueEvent(e, ev);
                }
            }
            var end = start + d;
            if (end > lo + eps && end <= now + eps)
            {
                system.QueueComplete(e);
            }
        }
    }

    internal void RaiseEvent(TrackState e, FigureEvent ev) => EventFired?.Invoke(e, ev);

    internal void RaiseComplete(TrackState e) => Completed?.Invoke(e);
}
