namespace Dunmere.Engine;

/// <summary>
/// Delayed and repeating calls of named methods on scaled time. Due calls run in time order
/// (then in the order they were made); a repeat whose period is shorter than the frame runs
/// several times in one frame. Several pending calls of one name are allowed.
/// </summary>
internal sealed class InvokeScheduler
{
    private readonly World world;
    private readonly List<Entry> entries = [];
    private long sequence;

    public InvokeScheduler(World world) => this.world = world;

    private sealed class Entry
    {
        public required EngineObject Target;
        public string? Method;
        public Action<EngineObject>? Action;
        public double Due;
        public double Period;
        public long Seq;
        public bool Cancelled;
    }

    public int PendingCount => entries.Count;

    public void Add(Behaviour target, string method, float delay, float period)
    {
        if (target.IsDestroyed)
        {
            return;
        }
        entries.Add(new Entry
        {
            Target = target,
            Method = method,
            Due = world.Time.TimeAsDouble + Math.Max(0, TimeMath.Seconds(delay)),
            Period = TimeMath.Seconds(period),
            Seq = sequence++,
        });
    }

    public void AddAction(EngineObject target, Action<EngineObject> action, float delay) =>
        entries.Add(new Entry { Target = target, Action = action, Due = world.Time.TimeAsDouble + Math.Max(0, TimeMath.Seconds(delay)), Period = -1, Seq = sequence++ });

    public void Cancel(Behaviour target, string? method)
    {
        foreach (var e in entries)
        {
            if (e.Target == target && e.Method is not null && (method is null || e.Method == method))
            {
                e.Cancelled = true;
            }
        }
    }

    public bool IsPending(Behaviour target, string? method)
    {
        foreach (var e in entries)
        {
            if (!e.Cancelled && e.Target == target && e.Method is not null && (method is null || e.Method == method))
            {
                return true;
            }
        }
        return false;
    }

    public void RunDue()
    {
        var now = world.Time.TimeAsDouble;
        while (true)
        {
            Entry? next = null;
            foreach (var e in entries)
            {
                if (!e.Cancelled && e.Due <= now + TimeMath.Epsilon && (next is null || e.Due < next.Due || (e.Due == next.Due && e.Seq < next.Seq)))
                {
                    next = e;
                }
            }
            if (next is null)
            {
                break;
            }
            if (next.Target.IsDestroyed)
            {
                next.Cancelled = true;
                continue;
            }
            if (next.Period > 0)
            {
                next.Due += next.Period;
            }
            else
            {
                next.Cancelled = true;
            }
            if (next.Action is not null)
            {
                next.Action(next.Target);
            }
            else if (next.Target is Behaviour b && !world.Messages.Call(b, next.Method!, null))
            {
                world.Log.Write(LogLevel.Warning, $"Invoke: {b.GetType().Name} has no method '{next.Method}'");
                next.Cancelled = true;
            }
        }
        entries.RemoveAll(static e => e.Cancelled || e.Target.IsDestroyed);
    }
}
