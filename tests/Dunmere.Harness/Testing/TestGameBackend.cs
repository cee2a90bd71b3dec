namespace Dunmere.Backend.Testing;

/// <summary>One call seen by <see cref="TestGameBackend"/>: the <see cref="IGameBackend"/> method name and its arguments after the session.</summary>
public sealed record BackendCall(string Operation, IReadOnlyList<object?> Arguments);

/// <summary>
/// Wraps any backend for game tests. Per operation (the <see cref="IGameBackend"/> method name, e.g.
/// <c>nameof(IGameBackend.SubtractCurrencyAsync)</c>) it can hold calls until released, delay them
/// on a <see cref="TimeProvider"/>, release held calls in another order, or fail the next calls
/// with a chosen error; it records every call. A held or delayed call reaches the wrapped backend
/// only when released, so reordering reorders the effects as well as the answers. A failed call
/// never reaches it, unless it was to fail after passing (<see cref="FailAfter"/>): an answer lost
/// on its way back.
/// </summary>
public sealed class TestGameBackend(IGameBackend inner, TimeProvider? time = null) : GameBackendWrapper
{
    private sealed record HeldCall(BackendCall Call, Action Forward);

    private sealed class Failure(BackendError error, int count, bool afterPassing = false)
    {
        public BackendError Error => error;
        public int Remaining { get; set; } = count;

        /// <summary>The call reaches the wrapped backend, and its answer is replaced by the error.</summary>
        public bool AfterPassing => afterPassing;
    }

    private readonly Lock gate = new();
    private readonly List<BackendCall> calls = [];
    private readonly List<HeldCall> held = [];
    private readonly HashSet<string> holding = [];
    private readonly Dictionary<string, TimeSpan> delays = [];
    private readonly Dictionary<string, Failure> failures = [];

    public IGameBackend Inner => inner;

    /// <summary>Every call so far, in call order, failed and held ones included.</summary>
    public IReadOnlyList<BackendCall> Calls
    {
        get
        {
            lock (gate)
            {
                return [.. calls];
            }
        }
    }

    /// <summary>Calls waiting for a release or their delay, in call order.</summary>
    public IReadOnlyList<BackendCall> Held
    {
        get
        {
            lock (gate)
            {
                return [.. held.Select(h => h.Call)];
            }
        }
    }

    public IReadOnlyList<BackendCall> CallsTo(string operation) => [.. Calls.Where(c => c.Operation == operation)];

    /// <summary>From now on, calls of <paramref name="operation"/> wait for <see cref="Release"/>.</summary>
    public void Hold(string operation)
    {
        lock (gate)
        {
            holding.Add(operation);
        }
    }

    /// <summary>Later calls of <paramref name="operation"/> pass at once; calls already held stay held.</summary>
    public void StopHolding(string operation)
    {
        lock (gate)
        {
            holding.Remove(operation);
        }
    }

    /// <summary>Calls of <paramref name="operation"/> run once the time provider has moved on by <paramref name="delay"/>.</summary>
    public void Delay(string operation, TimeSpan delay)
    {
        if (time is null)
        {
            throw new InvalidOperationException("Give the TestGameBackend a TimeProvider to delay calls.");
        }
        lock (gate)
        {
            delays[operation] = delay;
        }
    }

    /// <summary>The next <paramref name="count"/> calls of <paramref name="operation"/> fail with this error and change nothing.</summary>
    public void Fail(string operation, int code, string message, int count = 1)
    {
        lock (gate)
        {
            failures[operation] = new Failure(new BackendError(code, message), count);
        }
    }

    /// <summary>
    /// The next <paramref name="count"/> calls of <paramref name="operation"/> reach the wrapped backend
    /// and, once it has answered, fail with this error: what it did stands, and the caller never hears.
    /// </summary>
    public void FailAfter(string operation, int code, string message, int count = 1)
    {
        lock (gate)
        {
            failures[operation] = new Failure(new BackendError(code, message), count, afterPassing: true);
        }
    }

    /// <summary>Releases the held calls (of one operation, or all), in call order; answers how many.</summary>
    public int Release(string? operation = null) => ReleaseWhere(operation, reversed: false);

    /// <summary>Releases the held calls (of one operation, or all), last call first.</summary>
    public int ReleaseReversed(string? operation = null) => ReleaseWhere(operation, reversed: true);

    /// <summary>Releases the held call at <paramref name="index"/> of <see cref="Held"/>.</summary>
    public void ReleaseAt(int index)
    {
        HeldCall held;
        lock (gate)
        {
            held = this.held[index];
            this.held.RemoveAt(index);
        }
        held.Forward();
    }

    private int ReleaseWhere(string? operation, bool reversed)
    {
        List<HeldCall> released;
        lock (gate)
        {
            released = held.Where(h => operation is null || h.Call.Operation == operation).ToList();
            held.RemoveAll(released.Contains);
        }
        if (reversed)
        {
            released.Reverse();
        }
        foreach (var held in released)
        {
            held.Forward();
        }
        return released.Count;
    }

    private void ReleaseOne(HeldCall held)
    {
        lock (gate)
        {
            if (!this.held.Remove(held))
            {
                return;
            }
        }
        held.Forward();
    }

    protected override Task<T> Call<T>(BackendOperation call, Func<IGameBackend, Task<T>> run, params ReadOnlySpan<object?> arguments) =>
        Intercept(() => run(inner), call.Operation, [.. arguments]);

    private Task<T> Intercept<T>(Func<Task<T>> call, string operation, object?[] arguments)
    {
        var record = new BackendCall(operation, arguments);
        TaskCompletionSource<T> answer;
        HeldCall held;
        TimeSpan? delay = null;
        lock (gate)
        {
            calls.Add(record);
            if (failures.TryGetValue(operation, out var failure) && failure.Remaining > 0)
            {
                failure.Remaining--;
                if (failure.AfterPassing)
                {
                    var passed = call;
                    call = () => Lost(passed(), failure.Error);
                }
                else
                {
                    return Task.FromException<T>(new BackendException(failure.Error));
                }
            }
            var holding = this.holding.Contains(operation);
            var delayed = delays.TryGetValue(operation, out var d);
            if (!holding && !delayed)
            {
                answer = null!;
                held = null!;
            }
            else
            {
                // Continuations run on the releasing thread, so a release posts its answers before it returns.
                answer = new TaskCompletionSource<T>();
                var completion = answer;
                held = new HeldCall(record, () => Forward(call, completion));
                this.held.Add(held);
                delay = holding ? null : d;
            }
        }
        if (held is null)
        {
            return call();
        }
        if (delay is { } wait)
        {
            var timer = time!.CreateTimer(_ => ReleaseOne(held), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            timer.Change(wait, Timeout.InfiniteTimeSpan);
        }
        return answer.Task;
    }

    private static async Task<T> Lost<T>(Task<T> call, BackendError error)
    {
        await call.ConfigureAwait(false);
        throw new BackendException(error);
    }

    private static void Forward<T>(Func<Task<T>> call, TaskCompletionSource<T> answer) =>
        TaskAnswers.WhenDone(call, task =>
        {
            try
            {
                answer.SetResult(TaskAnswers.Outcome(task));
            }
            catch (Exception ex)
            {
                answer.SetException(ex);
            }
        });
}
