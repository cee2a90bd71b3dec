using System.Runtime.CompilerServices;

namespace Dunmere.Backend.Testing;

/// <summary>One call seen by <see cref="TestGameBackend"/>: the <see cref="IGameBackend"/> method name and its arguments after the session.</summary>
public sealed record BackendCall(string Operation, IReadOnlyList<object?> Arguments);

/// <summary>
/// Wraps any backend for game tests. Per operation (the <see cref="IGameBackend"/> method name, e.g.
/// <c>nameof(IGameBackend.SubtractCurrencyAsync)</c>) it can hold calls until released, delay them
/// on a <see cref="TimeProvider"/>, release held calls in another order, or fail the next calls
/// with a chosen error; it records every call. A held or delayed call reaches the wrapped backend
/// only when released, so reordering reorders the effects as well as the answers. A failed call
/// never reaches it.
/// </summary>
public sealed class TestGameBackend(IGameBackend inner, TimeProvider? time = null) : IGameBackend
{
    private sealed record HeldCall(BackendCall Call, Action Forward);

    private sealed class Failure(BackendError error, int count)
    {
        public BackendError Error => error;
        public int Remaining { get; set; } = count;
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

    private Task<T> Intercept<T>(Func<Task<T>> call, object?[] arguments, [CallerMemberName] string operation = "")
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
                return Task.FromException<T>(new BackendException(failure.Error));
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

    public Task<LoginResult> LoginWithCustomIdAsync(string customId, bool createAccount) =>
        Intercept(() => inner.LoginWithCustomIdAsync(customId, createAccount), [customId, createAccount]);

    public Task<AccountInfo> GetAccountInfoAsync(string session) => Intercept(() => inner.GetAccountInfoAsync(session), []);

    public Task<AccountInfo> SetDisplayNameAsync(string session, string displayName) =>
        Intercept(() => inner.SetDisplayNameAsync(session, displayName), [displayName]);

    public Task<IReadOnlyDictionary<string, string>> GetUserDataAsync(string session, IReadOnlyList<string>? keys) =>
        Intercept(() => inner.GetUserDataAsync(session, keys), [keys]);

    public Task<IReadOnlyDictionary<string, string>> GetOtherUserDataAsync(string session, string accountId, IReadOnlyList<string>? keys) =>
        Intercept(() => inner.GetOtherUserDataAsync(session, accountId, keys), [accountId, keys]);

    public Task<int> UpdateUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Intercept(() => inner.UpdateUserDataAsync(session, data, permission), [data, permission]);

    public Task<int> ClaimUserDataAsync(string session, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Intercept(() => inner.ClaimUserDataAsync(session, data, permission), [data, permission]);

    public Task<int> ReplayUserDataAsync(string session, long madeUnderLogin, IReadOnlyDictionary<string, string> data, DataPermission permission) =>
        Intercept(() => inner.ReplayUserDataAsync(session, madeUnderLogin, data, permission), [data, permission, madeUnderLogin]);

    public Task<int> RemoveUserDataAsync(string session, IReadOnlyList<string> keys) =>
        Intercept(() => inner.RemoveUserDataAsync(session, keys), [keys]);

    public Task<IReadOnlyList<CurrencyBalance>> GetCurrenciesAsync(string session) => Intercept(() => inner.GetCurrenciesAsync(session), []);

    public Task<CurrencyBalance> AddCurrencyAsync(string session, string code, int amount) =>
        Intercept(() => inner.AddCurrencyAsync(session, code, amount), [code, amount]);

    public Task<CurrencyBalance> SubtractCurrencyAsync(string session, string code, int amount) =>
        Intercept(() => inner.SubtractCurrencyAsync(session, code, amount), [code, amount]);

    public Task<IReadOnlyDictionary<string, int>> UpdateStatisticsAsync(string session, IReadOnlyDictionary<string, int> values) =>
        Intercept(() => inner.UpdateStatisticsAsync(session, values), [values]);

    public Task<LeaderboardPage> GetLeaderboardAsync(string session, string statistic, int startPosition, int maxCount) =>
        Intercept(() => inner.GetLeaderboardAsync(session, statistic, startPosition, maxCount), [statistic, startPosition, maxCount]);

    public Task<LeaderboardPage> GetLeaderboardAroundPlayerAsync(string session, string statistic, int maxCount) =>
        Intercept(() => inner.GetLeaderboardAroundPlayerAsync(session, statistic, maxCount), [statistic, maxCount]);

    public Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string session, IReadOnlyList<string>? keys) =>
        Intercept(() => inner.GetTitleDataAsync(session, keys), [keys]);

    public Task<IReadOnlyList<NewsItem>> GetTitleNewsAsync(string session) => Intercept(() => inner.GetTitleNewsAsync(session), []);

    public Task<CouponResult> RedeemCouponAsync(string session, string code) => Intercept(() => inner.RedeemCouponAsync(session, code), [code]);

    public Task<DateTimeOffset> GetServerTimeAsync(string session) => Intercept(() => inner.GetServerTimeAsync(session), []);

    public Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string session) => Intercept(() => inner.GetFriendsAsync(session), []);

    public Task<FriendInfo> AddFriendAsync(string session, string friendAccountId) =>
        Intercept(() => inner.AddFriendAsync(session, friendAccountId), [friendAccountId]);

    public Task<FriendInfo> RemoveFriendAsync(string session, string friendAccountId) =>
        Intercept(() => inner.RemoveFriendAsync(session, friendAccountId), [friendAccountId]);
}
