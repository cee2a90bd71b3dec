using Dunmere.Engine.Device;

namespace Dunmere.Engine.Tests.Device;

public class GameServiceTests
{
    private static (World World, StandInGameService Service, List<string> Events) NewService()
    {
        var world = new World();
        var service = (StandInGameService)world.Services.GameService;
        var events = new List<string>();
        service.SignedIn += id => events.Add("signed in " + id);
        service.NotSignedIn += () => events.Add("not signed in");
        return (world, service, events);
    }

    // 0.0 SignIn | frame N-1 nothing | frame N (delay reached on the frame clock) the answer
    [Theory]
    [InlineData("succeed", 3.0, 120, 1f, "signed in p-7")]
    [InlineData("succeed", 3.0, 120, 0f, "signed in p-7")] // a paused game still hears back
    [InlineData("succeed", 0.0, 1, 1f, "signed in p-7")]
    [InlineData("fail", 2.0, 80, 1f, "not signed in")]
    [InlineData("fail", 0.01, 1, 1f, "not signed in")]
    public void Sign_in_answers_on_the_frame_its_delay_ends(string outcome, double seconds, int frame, float timeScale, string expected)
    {
        var (world, service, events) = NewService();
        world.Time.TimeScale = timeScale;
        if (outcome == "succeed")
        {
            service.SucceedAfter("p-7", seconds);
        }
        else
        {
            service.FailAfter(seconds);
        }

        service.SignIn();
        Assert.Empty(events);
        // One frame short of the answer. For the rows with frame 1 this is Step(0), which leaves
        // only the check that SignIn did not answer inline.
        world.Step(frame - 1);
        Assert.Empty(events);
        world.Step();

        Assert.Equal([expected], events);
        Assert.Equal(outcome == "succeed", service.IsSignedIn);
        Assert.Equal(outcome == "succeed" ? "p-7" : null, service.PlayerId);
    }

    [Fact]
    public void A_silent_sign_in_never_answers()
    {
        var (world, service, events) = NewService();
        service.NeverAnswer();

        service.SignIn();
        world.StepSeconds(60);

        Assert.Empty(events);
        Assert.Equal(1, service.SignInRequests);
        Assert.Null(service.PlayerId);
    }

    [Fact]
    public void By_default_sign_in_fails_on_the_first_frame()
    {
        // No outcome is chosen here, so the service's own default is what answers.
        var (world, service, events) = NewService();

        service.SignIn();
        world.Step();

        Assert.Equal(["not signed in"], events);
    }

    [Fact]
    public void A_second_sign_in_while_one_is_under_way_gets_the_same_single_answer()
    {
        var (world, service, events) = NewService();
        service.SucceedAfter("p-7", 1);

        service.SignIn();
        // Half way to the answer, due on frame 40. The 200 frames after the second call would also
        // bring a separate answer on frame 60 if the second request started its own.
        world.Step(20);
        service.SignIn();
        world.StepSeconds(5);

        Assert.Equal(["signed in p-7"], events);
        Assert.Equal(2, service.SignInRequests);
    }

    [Fact]
    public void A_late_sign_in_raised_by_a_test_arrives_after_the_failure()
    {
        // 0.0 SignIn | 0.025 not signed in | 25.0 the phone reports a player after all
        var (world, service, events) = NewService();
        service.SignIn();
        world.Step();
        world.StepSeconds(25);

        // Raising only queues the event: the list still holds just the failure until the next
        // step.
        service.RaiseSignedIn("late-1");
        Assert.Single(events);
        world.Step();

        Assert.Equal(["not signed in", "signed in late-1"], events);
        Assert.Equal("late-1", service.PlayerId);
    }
}
