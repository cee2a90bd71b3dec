using System.Numerics;
using System.Runtime.InteropServices;

namespace Dunmere.Engine.Tweening;

/// <summary>
/// The tweens of a world. Ticked once a frame after the routines, so tweens show the values of
/// this frame's game logic. Tweens created during the tick (in a callback) start with the next frame.
/// </summary>
/// <remarks>
/// Each target's tweens are chained in creation order, so a kill or an is-tweening of one target
/// looks only at its own. Ended tweens leave the list and the chains once a frame; the ones marked
/// with <see cref="Tween.Recycle"/> go back to a pool for the next tween to reuse.
/// </remarks>
public sealed class TweenSystem
{
    private readonly World world;
    private readonly List<Tween> tweens = [];
    private readonly Dictionary<object, Chain> chains = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Tween> free = new();
    private bool compact;

    private struct Chain
    {
        public Tween Head;
        public Tween Tail;
    }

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

    /// <summary>Ended tweens waiting in the pool to be reused.</summary>
    public int PooledCount => free.Count;

    internal static TweenSystem Of(object? target) =>
        target is EngineObject { IsDestroyed: false } o ? o.World.Tweens : World.Current.Tweens;

    internal Tween? Rent() => free.Count > 0 ? free.Pop() : null;

    // Swings of ended shakes, for the next shake of as many swings (its values are all written again).
    private readonly List<Vector3[]> spareOffsets = [];

    internal Vector3[] TakeOffsets(int count)
    {
        for (var i = spareOffsets.Count - 1; i >= 0; i--)
        {
            var a = spareOffsets[i];
            if (a.Length == count)
            {
                spareOffsets.RemoveAt(i);
                return a;
            }
        }
        return new Vector3[count];
    }

    internal void KeepOffsets(Vector3[] offsets)
    {
        // A few sizes of shake in a game: a handful kept is plenty, and the rest go.
        if (spareOffsets.Count < 16)
        {
            spareOffsets.Add(offsets);
        }
    }

    internal void Add(Tween t)
    {
        world.CheckThread();
        tweens.Add(t);
        if (t.Target is { } target)
        {
            ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(chains, target, out var exists);
            if (exists)
            {
                t.ChainPrev = chain.Tail;
                chain.Tail.ChainNext = t;
                chain.Tail = t;
            }
            else
            {
                chain.Head = chain.Tail = t;
            }
        }
    }

    private void Unchain(Tween t)
    {
        if (t.Target is not { } target || !chains.TryGetValue(target, out var chain))
        {
            return;
        }
        if (t.ChainPrev is null && t.ChainNext is null)
        {
            chains.Remove(target);
            return;
        }
        if (t.ChainPrev is not null)
        {
            t.ChainPrev.ChainNext = t.ChainNext;
        }
        else
        {
            chain.Head = t.ChainNext!;
        }
        if (t.ChainNext is not null)
        {
            t.ChainNext.ChainPrev = t.ChainPrev;
        }
        else
        {
            chain.Tail = t.ChainPrev!;
        }
        chains[target] = chain;
        t.ChainPrev = t.ChainNext = null;
    }

    /// <summary>Pauses every running tween but those that play through pauses; tweens created afterwards run.</summary>
    public int PauseAll() => EachIn(TweenState.Playing, static t => t.Pause(), skipThroughPauses: true);

    /// <summary>Resumes every paused tween where it stood.</summary>
    public int PlayAll() => EachIn(TweenState.Paused, static t => t.Play());

    private int EachIn(TweenState state, Action<Tween> action, bool skipThroughPauses = false)
    {
        var n = 0;
        foreach (var t in tweens)
        {
            if (t.State == state && !(skipThroughPauses && t.PlaysThroughPauses))
            {
                action(t);
                n++;
            }
        }
        return n;
    }

    /// <summary>Ends the tweens whose target is <paramref name="target"/> (the very object: a transform and a component of the same object are different targets).</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target is null || !chains.TryGetValue(target, out var chain))
        {
            return 0;
        }
        var n = 0;
        // Up to the last one of now: a completion may start new tweens, which are not this kill's.
        // Links change only when the list is compacted, never during a kill.
        var last = chain.Tail;
        for (var t = chain.Head; t is not null; t = t.ChainNext)
        {
            if (t.IsActive)
            {
                t.Kill(complete);
                n++;
            }
            if (t == last)
            {
                break;
            }
        }
        compact |= n > 0;
        return n;
    }

    /// <summary>Ends the tweens whose id equals <paramref name="id"/> (texts by value).</summary>
    public int KillById(object? id, bool complete = false) =>
        id is null ? 0 : KillWhere(static (t, x) => Equals(t.Id, x), id, complete);

    public int KillAll(bool complete = false) => KillWhere(static (_, _) => true, null, complete);

    /// <summary>Whether a running or paused tween targets this object.</summary>
    public bool IsTweening(object? target)
    {
        if (target is null || target is EngineObject { IsDestroyed: true } || !chains.TryGetValue(target, out var chain))
        {
            return false;
        }
        for (var t = chain.Head; t is not null; t = t.ChainNext)
        {
            if (t.IsActive)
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
            Compact();
        }
    }

    private void Compact()
    {
        var k = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive)
            {
                tweens[k++] = t;
                continue;
            }
            Unchain(t);
            if (t.Recyclable)
            {
                t.Reset();
                free.Push(t);
            }
        }
        tweens.RemoveRange(k, tweens.Count - k);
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

    /// <summary>A callback with its state, through its type's relay.</summary>
    internal void Call(Action<Delegate, object> relay, Delegate action, object state)
    {
        try
        {
            relay(action, state);
        }
        catch (Exception e) when (world.Options.CatchExceptions)
        {
            world.Log.Write(LogLevel.Error, "tween callback failed: " + e);
        }
    }
}
