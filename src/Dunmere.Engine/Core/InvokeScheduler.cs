namespace Dunmere.Engine;

/// <summary>
/// Delayed and repeating calls of named methods on scaled time. Due calls run in time order
/// (then in the order they were made); a repeat whose period is shorter than the frame runs
/// several times in one frame. Several pending calls of one name are allowed.
/// </summary>
/// <remarks>
/// Pending calls sit in a heap by due time, so a frame looks only at what is due, and in a chain
/// per owner, so a cancel or an is-pending looks only at that owner's. Entries are reused: a
/// steady frame allocates nothing.
/// </remarks>
internal sealed class InvokeScheduler
{
    private readonly World world;
    private Entry[] heap = new Entry[64];
    private int heapCount;
    private readonly Stack<Entry> free = new();
    private long sequence;
    private int live;

    public InvokeScheduler(World world) => this.world = world;

    internal sealed class Entry
    {
        public EngineObject? Target;
        public string? Method;
        public Action<EngineObject>? Action;
        public double Due;
        public double Period;
        public long Seq;

        /// <summary>No longer to run; it leaves the heap when it comes up.</summary>
        public bool Cancelled;

        // The owner's chain of pending calls.
        public Entry? Prev;
        public Entry? Next;

        /// <summary>Every field back to new, for the next use.</summary>
        public void Reset()
        {
            Target = null;
            Method = null;
            Action = null;
            Due = Period = 0;
            Seq = 0;
            Cancelled = false;
            Prev = Next = null;
        }
    }

    /// <summary>Calls still to run (cancelled and finished ones not counted).</summary>
    public int PendingCount => live;

    public void Add(Behaviour target, string method, float delay, float period)
    {
        if (target.IsDestroyed)
        {
            return;
        }
        Schedule(target, method, null, delay, TimeMath.Seconds(period));
    }

    public void AddAction(EngineObject target, Action<EngineObject> action, float delay) => Schedule(target, null, action, delay, -1);

    private void Schedule(EngineObject target, string? method, Action<EngineObject>? action, float delay, double period)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.Target = target;
        e.Method = method;
        e.Action = action;
        e.Due = world.Time.TimeAsDouble + Math.Max(0, TimeMath.Seconds(delay));
        e.Period = period;
        e.Seq = sequence++;
        e.Next = target.FirstInvoke;
        if (e.Next is not null)
        {
            e.Next.Prev = e;
        }
        target.FirstInvoke = e;
        live++;
        Push(e);
    }

    public void Cancel(Behaviour target, string? method)
    {
        var e = target.FirstInvoke;
        while (e is not null)
        {
            var next = e.Next;
            if (e.Method is not null && (method is null || e.Method == method))
            {
                Finish(e);
            }
            e = next;
        }
    }

    /// <summary>Every pending call of the object, delayed actions included.</summary>
    public void CancelAll(EngineObject target)
    {
        var e = target.FirstInvoke;
        while (e is not null)
        {
            var next = e.Next;
            Finish(e);
            e = next;
        }
    }

    public bool IsPending(Behaviour target, string? method)
    {
        for (var e = target.FirstInvoke; e is not null; e = e.Next)
        {
            if (e.Method is not null && (method is null || e.Method == method))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Out of the owner's chain and marked; the heap lets go of it when it comes up.</summary>
    private void Finish(Entry e)
    {
        if (e.Cancelled)
        {
            return;
        }
        e.Cancelled = true;
        live--;
        if (e.Prev is not null)
        {
            e.Prev.Next = e.Next;
        }
        else
        {
            e.Target!.FirstInvoke = e.Next;
        }
        if (e.Next is not null)
        {
            e.Next.Prev = e.Prev;
        }
        e.Prev = e.Next = null;
    }

    private void Release(Entry e)
    {
        e.Reset();
        free.Push(e);
    }

    public void RunDue()
    {
        var now = world.Time.TimeAsDouble + TimeMath.Epsilon;
        while (heapCount > 0 && heap[0].Due <= now)
        {
            var next = Pop();
            if (next.Cancelled)
            {
                Release(next);
                continue;
            }
            var target = next.Target!;
            if (target.IsDestroyed)
            {
                Finish(next);
                Release(next);
                continue;
            }
            var repeats = next.Period > 0;
            if (repeats)
            {
                next.Due += next.Period;
                Push(next);
            }
            else
            {
                Finish(next);
            }
            if (next.Action is not null)
            {
                next.Action(target);
            }
            else if (target is Behaviour b && !world.Messages.Call(b, next.Method!, null))
            {
                world.Log.Write(LogLevel.Warning, $"Invoke: {b.GetType().Name} has no method '{next.Method}'");
                Finish(next);
            }
            if (!repeats)
            {
                Release(next);
            }
        }
    }

    // --- the heap, ordered by due time, then by the order the calls were made

    private static bool Before(Entry a, Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private void Push(Entry e)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
        }
        var i = heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (!Before(e, heap[parent]))
            {
                break;
            }
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = e;
    }

    private Entry Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        heap[heapCount] = null!;
        if (heapCount > 0)
        {
            var i = 0;
            while (true)
            {
                var child = (2 * i) + 1;
                if (child >= heapCount)
                {
                    break;
                }
                if (child + 1 < heapCount && Before(heap[child + 1], heap[child]))
                {
                    child++;
                }
                if (!Before(heap[child], last))
                {
                    break;
                }
                heap[i] = heap[child];
                i = child;
            }
            heap[i] = last;
        }
        return top;
    }
}
