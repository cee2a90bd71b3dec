/*
 * Holds the device services to one rule: an answer does not run inside the call that asked for it,
 * nor on a worker thread that raised it, but in the MainThreadQueue phase of a world step. Trigger
 * sets up one kind of answer, hooks the given action to it and starts it; the theory then checks
 * that nothing has run, steps once and compares the phases seen. The last test covers replacing
 * services on a world.
 */
using System.Numerics;
using Dunmere.Engine.Device;

namespace Dunmere.Engine.Tests.Device;

public class MainThreadAnswersTests
{
    /// <summary>
    /// Each name must have a case in Trigger, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Answers => new()
    {
        "sign-in success",
        "sign-in failure",
        "raised signed-in",
        "raised not-signed-in",
        "launching id",
        "video rewarded",
        "video closed",
        "raised rewarded",
        "raised closed",
        "web answer",
        "web unanswered",
    };

    /// <summary>Subscribes <paramref name="answered"/> to one kind of answer and triggers it.</summary>
    private static void Trigger(string kind, DeviceServices s, Action answered)
    {
        var game = (StandInGameService)s.GameService;
        var notifications = (StandInLocalNotifications)s.Notifications;
        var video = (StandInRewardedVideo)s.RewardedVideo;
        var web = (StandInWebRequests)s.Web;
        web.Answer("http://ok.test/", "fine");
        switch (kind)
        {
            case "sign-in success":
                game.SucceedAfter("p");
                game.SignedIn += _ => answered();
                game.SignIn();
                break;
            case "sign-in failure":
                // No outcome is set, so this relies on the service failing by default.
                game.NotSignedIn += answered;
                game.SignIn();
                break;
            case "raised signed-in":
                game.SignedIn += _ => answered();
                game.RaiseSignedIn("p");
                break;
            case "raised not-signed-in":
                game.NotSignedIn += answered;
                game.RaiseNotSignedIn();
                break;
            case "launching id":
                notifications.LaunchingIdLoaded += _ => answered();
                notifications.RequestLaunchingId();
                break;
            case "video rewarded" or "video closed":
                // Ready first, in a frame of its own, so Show has a video to play.
                video.Load();
                s.World.Step();
                // A video watched to its end raises both events, so only the one under test is
                // hooked; hooking both would record two phases.
                if (kind == "video rewarded")
                {
                    video.Rewarded += (_, _) => answered();
                }
                else
                {
                    video.Closed += answered;
                }
                video.Show();
                break;
            case "raised rewarded":
                video.Rewarded += (_, _) => answered();
                video.RaiseRewarded("x", 1);
                break;
            case "raised closed":
                video.Closed += answered;
                video.RaiseClosed();
                break;
            case "web answer":
                web.Get("http://ok.test/a", _ => answered());
                break;
            case "web unanswered":
                // Nothing is registered for this host, yet the callback still has to run.
                web.Get("http://nowhere.test/a", _ => answered());
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such answer kind");
        }
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_answer_runs_on_the_main_thread_queue_not_inline(string kind)
    {
        var world = new World();
        var phases = new List<FramePhase>();

        Trigger(kind, world.Services, () => phases.Add(world.Phase));
        // Empty here proves that the trigger did not answer inline, and the single entry after the
        // step proves that it answered once.
        Assert.Empty(phases);
        world.Step();

        Assert.Equal([FramePhase.MainThreadQueue], phases);
    }

    [Fact]
    public void Answers_raised_from_another_thread_still_run_on_the_world_thread()
    {
        var world = new World();
        world.Step();
        var game = (StandInGameService)world.Services.GameService;
        var threads = new List<int>();
        game.SignedIn += _ => threads.Add(Environment.CurrentManagedThreadId);

        var worker = new Thread(() => game.RaiseSignedIn("from-worker"));
        worker.Start();
        // Join makes sure the event has been raised before the step, so one step is enough to
        // deliver it.
        worker.Join();
        world.Step();

        // The handler must have run on the thread that steps the world, not on the worker that
        // raised the event.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void Services_start_as_stand_ins_and_can_be_replaced_but_not_cleared()
    {
        var world = new World();
        var forum = new StandInForum();

        world.Services.Forum = forum;
        world.Services.Forum.OpenHome(new Vector2(0, 60));
        world.Services.OpenUrl("market://details?id=com.example.x");

        Assert.IsType<StandInGameService>(world.Services.GameService);
        Assert.Equal([new Vector2(0, 60)], forum.Opened);
        Assert.Equal(["market://details?id=com.example.x"], world.Device.OpenedUrls);
        // Refusing null means that code using a service need not check for it.
        Assert.Throws<ArgumentNullException>(() => world.Services.Web = null!);
    }
}
