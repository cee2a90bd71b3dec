using Dunmere.Engine.Device;

namespace Dunmere.Engine.Tests.Device;

public class LocalNotificationsTests
{
    [Fact]
    public void Cancel_all_then_schedule_leaves_only_the_new_notification_with_its_fire_time()
    {
        var world = new World();
        world.Clock.LocalOffset = TimeSpan.FromHours(9);
        world.Clock.SetLocal(new DateTime(2026, 3, 10, 18, 30, 15));
        var notifications = (StandInLocalNotifications)world.Services.Notifications;
        notifications.Schedule(TimeSpan.FromHours(1), "Dunmere", "yesterday's");

        notifications.CancelAll();
        // 18:30:15 plus 2:29:45 is 21:00:00 local, and taking off the 9 hour offset gives 12:00:00
        // UTC.
        var id = notifications.Schedule(new TimeSpan(2, 29, 45), "Dunmere", "30 rubies");

        var n = Assert.Single(notifications.Pending);
        Assert.Equal(id, n.Id);
        Assert.Equal(new DateTime(2026, 3, 10, 21, 0, 0), n.FireAtLocal);
        Assert.Equal(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), n.FireAtUtc);
        Assert.Equal(("Dunmere", "30 rubies"), (n.Title, n.Text));
        Assert.Equal(1, notifications.CancelAllCount);
        // History keeps what was scheduled even after CancelAll, while Pending drops it.
        Assert.Equal(["yesterday's", "30 rubies"], notifications.History.Select(h => h.Text));
    }

    [Fact]
    public void The_fire_time_follows_the_world_clock_as_frames_pass()
    {
        var world = new World();
        world.Clock.SetLocal(new DateTime(2026, 3, 10, 20, 0, 0));
        var notifications = (StandInLocalNotifications)world.Services.Notifications;

        // The clock moves with the frames to 20:00:30, and 59.5 minutes more make exactly
        // 21:00:00. A clock that stood still would give 20:59:30.
        world.StepSeconds(30);
        notifications.Schedule(TimeSpan.FromMinutes(59.5), "t", "x");

        Assert.Equal(new DateTime(2026, 3, 10, 21, 0, 0), notifications.Pending[0].FireAtLocal);
    }

    [Fact]
    public void A_negative_delay_is_refused()
    {
        var notifications = new StandInLocalNotifications(new World());

        Assert.Throws<ArgumentOutOfRangeException>(() => notifications.Schedule(TimeSpan.FromSeconds(-1), "t", "x"));
    }

    [Theory]
    [InlineData(null, -1)]
    [InlineData(7, 7)]
    public void The_launching_id_is_minus_one_unless_set_and_answers_on_the_queue(int? setTo, int expected)
    {
        var world = new World();
        var notifications = (StandInLocalNotifications)world.Services.Notifications;
        // A null row leaves the property untouched, so the expected -1 is the default.
        if (setTo is { } v)
        {
            notifications.LaunchingId = v;
        }
        var answers = new List<(int Id, FramePhase Phase)>();
        notifications.LaunchingIdLoaded += id => answers.Add((id, world.Phase));

        notifications.RequestLaunchingId();
        // The request itself must not answer; the id arrives in the next step's queue phase.
        Assert.Empty(answers);
        world.Step();

        Assert.Equal([(expected, FramePhase.MainThreadQueue)], answers);
    }
}
