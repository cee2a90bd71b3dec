namespace Dunmere.Engine.Skeletons;

/// <summary>
/// The skeleton animations of a world. Once a frame, after the tweens: every figure advances by the
/// scaled frame time times its own time scale, then the events it passed fire in order, then the
/// completions. Handlers may set animations; what they set moves from the next frame on.
/// </summary>
public sealed class SkeletonSystem
{
    private readonly World world;
    private readonly Dictionary<string, SkeletonData> data = new(StringComparer.Ordinal);
    private readonly List<SkeletonFigure> skeletons = [];
    private readonly List<Pending> events = [];
    private readonly List<Pending> completions = [];
    private readonly List<TrackState> retired = [];
    private readonly Stack<TrackState> free = new();
    private double lastScaledTime;

    internal SkeletonSystem(World world) => this.world = world;

    internal World World => world;

    /// <summary>A figure's data from the JSON text asset at <paramref name="path"/>, read once.</summary>
    public SkeletonData LoadData(string path)
    {
        if (data.TryGetValue(path, out var d))
        {
            return d;
        }
        var text = world.Resources.LoadText(path)
            ?? throw new InvalidOperationException($"no skeleton data at '{path}': add the JSON text asset to Resources or register it with Resources.AddText");
        d = SkeletonData.Parse(path, text);
        data[path] = d;
        return d;
    }

    internal void Register(SkeletonFigure s) => skeletons.Add(s);

    internal void QueueEvent(TrackState e, FigureEvent ev) => events.Add(new Pending(e, ev));

    internal void QueueComplete(TrackState e) => completions.Add(new Pending(e, null));

    internal TrackState Rent() => free.Count > 0 ? free.Pop() : new TrackState();

    /// <summary>An entry left its track: it is reused once no queued event of this phase can name it.</summary>
    internal void Retire(TrackState e)
    {
        if (!e.Retired)
        {
            e.Retired = true;
            retired.Add(e);
        }
    }

    internal void Tick()
    {
        var now = world.Time.TimeAsDouble;
        var delta = now - lastScaledTime;
        lastScaledTime = now;
        var frame = world.Time.FrameCount;
        var compact = false;
        for (var i = 0; i < skeletons.Count; i++)
        {
            var s = skeletons[i];
            if (s.IsDestroyed)
            {
                compact = true;
                continue;
            }
            if (delta > 0 && s.IsActiveAndEnabled)
            {
                s.Advance(delta * s.TimeScaleSeconds, frame, this);
            }
        }
        if (compact)
        {
            skeletons.RemoveAll(static s => s.IsDestroyed);
        }
        try
        {
            Fire(events);
            Fire(completions);
        }
        finally
        {
            // A handler that throws (tests) must not leave stale callbacks for the next frame.
            events.Clear();
            completions.Clear();
            for (var i = 0; i < retired.Count; i++)
            {
                retired[i].Reset();
                free.Push(retired[i]);
            }
            retired.Clear();
        }
    }

    private void Fire(List<Pending> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var s = p.Entry.Skeleton;
            // A figure destroyed or an entry replaced by an earlier handler fires nothing more.
            if (s.IsDestroyed || p.Entry.IsInterrupted)
            {
                continue;
            }
            try
            {
                if (p.Event is null)
                {
                    s.RaiseComplete(p.Entry);
                }
                else
                {
                    s.RaiseEvent(p.Entry, p.Event);
                }
            }
            catch (Exception e) when (world.Options.CatchExceptions)
            {
                world.Log.Write(LogLevel.Error, $"skeleton handler on '{s.GameObject.Path}' failed: {e}");
            }
        }
    }

    private readonly record struct Pending(TrackState Entry, FigureEvent? Event);
}
