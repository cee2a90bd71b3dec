namespace Dunmere.Engine.Device;

/// <summary>Local notifications of the phone, and the id of the one that launched the game.</summary>
public interface ILocalNotifications
{
    /// <summary>The answer to <see cref="RequestLaunchingId"/>: a notification id, or -1 when none launched the game.</summary>
    event Action<int>? LaunchingIdLoaded;

    void CancelAll();

    /// <summary>Shows a notification after the delay; answers its id.</summary>
    int Schedule(TimeSpan delay, string title, string text);

    void RequestLaunchingId();
}

/// <summary>A notification as scheduled, with the world-clock instants it is due at.</summary>
public readonly record struct ScheduledNotification(int Id, string Title, string Text, TimeSpan Delay, DateTime FireAtLocal, DateTime FireAtUtc);

/// <summary>Notifications without a phone: scheduled ones are kept with their fire time; nothing is shown.</summary>
public sealed class StandInLocalNotifications : ILocalNotifications
{
    public const int NoLaunchingNotification = -1;

    private readonly World world;
    private readonly List<ScheduledNotification> pending = [];
    private readonly List<ScheduledNotification> history = [];
    private int nextId = 1;

    public StandInLocalNotifications(World world) => this.world = world;

    public event Action<int>? LaunchingIdLoaded;

    /// <summary>What <see cref="RequestLaunchingId"/> answers; -1 is a launch by the player.</summary>
    public int LaunchingId { get; set; } = NoLaunchingNotification;

    /// <summary>Scheduled and not cancelled since.</summary>
    public IReadOnlyList<ScheduledNotification> Pending => pending;

    /// <summary>Everything ever scheduled, cancelled ones included.</summary>
    public IReadOnlyList<ScheduledNotification> History => history;

    public int CancelAllCount { get; private set; }

    public void CancelAll()
    {
        CancelAllCount++;
        pending.Clear();
    }

    public int Schedule(TimeSpan delay, string title, string text)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(text);
        var n = new ScheduledNotification(nextId++, title, text, delay, world.Clock.Now + delay, world.Clock.UtcNow + delay);
        pending.Add(n);
        history.Add(n);
        return n.Id;
    }

    public void RequestLaunchingId()
    {
        // Read when the answer runs, so a test may set the id after the game asked.
        world.Post(() => LaunchingIdLoaded?.Invoke(LaunchingId));
    }
}
