namespace Dunmere.Engine.Tweening;

/// <summary>
/// The tweens of a world. Ticked once a frame after the routines, so tweens show the values of
/// this frame's game logic. Tweens created during the tick (in a callback) start with the next frame.
/// </summary>
public sealed class TweenSystem
{
    private readonly World world;
    private readonly List<Tween> tweens = [];
    private bool compact;

    internal TweenSystem(World world) => this.world = world;

    internal World World => world;

    /// <summary>The ease of new tweens (the game sets linear at start).</summary>
    public Ease DefaultEase { get; set; } = Ease.Linear;

    /// <summary>Whether new tweens run on real time, through pauses of the time scale.</summary>
    public bool DefaultIndependentOfTimeScale { get; set; } = true;

    /// <summary>Tweens running or paused.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
            {
                n += t.IsActive ? 1 : 0;
            }
            return n;
        }
    }

    internal static TweenSystem Of(object? target) =>
        target is EngineObject { IsDestroyed: false } o ? o.World.Tweens : World.Current.Tweens;

    internal void Add(Tween t)
    {
        world.CheckThread();
        tweens.Add(t);
    }

    /// <summary>Pauses every running tween; tweens created afterwards run.</summary>
    public int PauseAll() => EachIn(TweenState.Playing, static t => t.Pause());

    /// <summary>Resumes every paused tween where it stood.</summary>
    public int PlayAll() => EachIn(TweenState.Paused, static t => t.Play());

    private int EachIn(TweenState state, Action<Tween> action)
    {
        var n = 0;
        foreach (var t in tweens)
        {
            if (t.State == state)
            {
                action(t);
                n++;
            }
        }
        return n;
    }

    /// <summary>Ends the tweens whose target is <paramref name="target"/> (the very object: a transform and a component of the same object are different targets).</summary>
    public int Kill(object? target, bool complete = false) =>
        target is null ? 0 : KillWhere(static (t, x) => ReferenceEquals(t.Target, x), target, complete);

    /// <summary>Ends the tweens whose id equals <paramref name="id"/> (texts by value).</summary>
    public int KillById(object? id, bool complete = false) =>
        id is null ? 0 : KillWhere(static (t, x) => Equals(t.Id, x), id, complete);

    public int KillAll(bool complete = false) => KillWhere(static (_, _) => true, null, complete);

    /// <summary>Whether a running or paused tween targets this object.</summary>
    public bool IsTweening(object? target)
    {
        if (target is null || target is EngineObject { IsDestroyed: true })
        {
            return false;
        }
        foreach (var t in tweens)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }
        return false;
    }

    private int KillWhere(Func<Tween, object?, bool> match, object? arg, bool complete)
    {
        var n = 0;
        // By index over a fixed count: a completion may start new tweens, which are not this kill's.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && match(t, arg))
            {
                t.Kill(complete);
                n++;
            }
        }
        compact |= n > 0;
        return n;
    }

    internal void Tick()
    {
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            t.Tick();
            compact |= !t.IsActive;
        }
        if (compact)
        {
            compact = false;
            tweens.RemoveAll(static t => !t.IsActive);
        }
    }

    /// <summary>A tween callback; in a real run a failing one is logged and the frame goes on.</summary>
    internal void Call(Action? action)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e) when (world.Options.CatchExceptions)
        {
            world.Log.Write(LogLevel.Error, "tween callback failed: " + e);
        }
    }
}
