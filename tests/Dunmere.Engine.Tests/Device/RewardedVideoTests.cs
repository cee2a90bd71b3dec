using Dunmere.Engine.Device;

namespace Dunmere.Engine.Tests.Device;

public class RewardedVideoTests
{
    private static (World World, StandInRewardedVideo Video, List<string> Events) NewVideo()
    {
        var world = new World();
        var video = (StandInRewardedVideo)world.Services.RewardedVideo;
        var events = new List<string>();
        video.Rewarded += (item, amount) => events.Add($"rewarded {item} {amount} {world.Phase}");
        video.Closed += () => events.Add($"closed {world.Phase}");
        return (world, video, events);
    }

    // 0.0 Load | 1.0 ready | Show | same frame's queue: rewarded, then closed
    [Theory]
    [InlineData(false, new[] { "rewarded gem 3 MainThreadQueue", "closed MainThreadQueue" })]
    [InlineData(true, new[] { "closed MainThreadQueue" })]
    public void Load_ready_show_then_rewarded_and_closed_in_order_on_the_queue(bool skipped, string[] expected)
    {
        var (world, video, events) = NewVideo();
        video.LoadSeconds = 1;
        video.RewardItem = "gem";
        video.RewardAmount = 3;
        video.Skipped = skipped;

        video.Load();
        // At 40 frames a second, 39 frames are 0.975 seconds, just short of the 1 second load; the
        // next frame reaches it.
        world.Step(39);
        Assert.False(video.IsReady);
        world.Step();
        Assert.True(video.IsReady);

        video.Show();
        Assert.False(video.IsReady);
        Assert.Empty(events);
        world.Step();

        Assert.Equal(expected, events);
        Assert.Equal(1, video.VideosShown);
    }

    [Fact]
    public void Show_without_a_ready_video_does_nothing()
    {
        var (world, video, events) = NewVideo();
        // The failed load leaves nothing to show, so the request is counted but no video is.
        video.LoadFails = true;

        video.Load();
        world.StepSeconds(5);
        video.Show();
        world.Step();

        Assert.Empty(events);
        Assert.Equal((1, 0), (video.ShowRequests, video.VideosShown));
    }

    [Fact]
    public void Loading_again_from_the_closed_event_makes_the_next_video_ready()
    {
        var (world, video, _) = NewVideo();
        // Closed runs during the second step and calls Load there. That load does not finish in
        // the same frame, so the video is ready only after the third step.
        video.Closed += video.Load;
        video.Load();
        world.Step();

        video.Show();
        world.Step();
        Assert.False(video.IsReady);
        world.Step();

        Assert.True(video.IsReady);
        Assert.Equal(2, video.LoadRequests);
    }
}
