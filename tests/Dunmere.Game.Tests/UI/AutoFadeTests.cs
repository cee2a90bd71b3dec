/*
 * Checks the screen fade by queuing it with AutoFade.LoadLevel and stepping a world by hand, so
 * that cover, active scene and the fader's lifetime can be read after an exact number of frames.
 * The constructor registers scenes A and B and loads A, the state the tests start from. AutoFade
 * is reached through static members that follow the current world, so the world has to be made
 * current before anything else happens. StepUntilDone runs a fade to its end.
 */
using Dunmere.Engine;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.UI;

public class AutoFadeTests
{
    /// <summary>
    /// The initialiser runs before the constructor body, so the world is already current when
    /// LoadNow runs the builder of scene A, which makes its GameObject without naming a world.
    /// </summary>
    private readonly World world = new World().MakeCurrent();

    public AutoFadeTests()
    {
        world.Scenes.Register("A", static () => _ = new GameObject("SceneA"));
        world.Scenes.Register("B", static () => _ = new GameObject("SceneB"));
        world.Scenes.LoadNow("A");
    }

    private static float Alpha => AutoFade.Cover.A;

    /// <summary>
    /// The fader is found by its object's name; under another name StepUntilDone would return after
    /// one frame.
    /// </summary>
    private bool FaderExists => world.FindObject("AutoFade") is not null;

    // Steps until the fader is gone; returns the frames it took.
    private int StepUntilDone(int maxFrames)
    {
        // Steps before it looks, so the smallest result is 1.
        for (var i = 1; i <= maxFrames; i++)
        {
            world.Step();
            if (!FaderExists)
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException($"fader still running after {maxFrames} frames");
    }

    [Fact]
    public void Two_requests_in_one_frame_load_only_the_first_scene()
    {
        AutoFade.LoadLevel("B", 0.8f, 0.5f, Color.Black);
        AutoFade.LoadLevel("A", 0.1f, 0.5f, Color.Black);

        StepUntilDone(200);

        // The first "A" is the constructor's own load; had the second request been queued, another
        // "A" would follow "B".
        Assert.Equal(["A", "B"], world.Scenes.Requests);
        Assert.Equal("B", world.Scenes.ActiveScene);
    }

    [Fact]
    public void Fade_out_covers_over_its_time_then_loads_and_uncovers()
    {
        // 0.8 s out at 1/40 s a frame: 32 frames to black; the scene loads at the end of frame 32.
        AutoFade.LoadLevel("B", 0.8f, 0.5f, Color.Black);
        world.Step(16);
        Assert.Equal(0.5f, Alpha, 4);
        Assert.Equal("A", world.Scenes.ActiveScene);
        world.Step(15);
        Assert.Equal("A", world.Scenes.ActiveScene);
        world.Step();
        Assert.Equal(1f, Alpha);
        Assert.Equal("B", world.Scenes.ActiveScene);
        Assert.Equal(1, world.Resources.CollectCalls);

        // The fade-in of 0.5 s takes 20 frames, so 10 of them leave half the cover.
        world.Step(10);
        Assert.Equal(0.5f, Alpha, 4);
        Assert.True(AutoFade.m_Instance!.m_Fading);
    }

    [Fact]
    public void Zero_fade_out_is_black_at_the_first_frame_and_clears_over_the_fade_in()
    {
        AutoFade.LoadLevel("B", 0f, 0.5f, Color.Black);
        world.Step();
        Assert.Equal(1f, Alpha);
        Assert.Equal("B", world.Scenes.ActiveScene);

        var previous = 1f;
        // Covers 19 of the 20 fade-in frames; the last is left out because the fader may be gone
        // after it.
        for (var i = 0; i < 19; i++)
        {
            world.Step();
            Assert.True(Alpha < previous, $"frame {i + 2}: cover {Alpha} did not fall below {previous}");
            previous = Alpha;
        }
        // 0.5 s of fade-in is 20 frames; float rounding may leave a sliver for one more.
        var frames = StepUntilDone(2);
        Assert.InRange(frames, 1, 2);
    }

    [Fact]
    public void Zero_fades_give_one_black_frame_then_the_scene()
    {
        AutoFade.LoadLevel("B", 0f, 0f, Color.Black);
        world.Step();
        Assert.Equal(1f, Alpha);
        Assert.Equal("B", world.Scenes.ActiveScene);
        world.Step();
        Assert.False(FaderExists);
        Assert.Equal(Color.Clear, AutoFade.Cover);
    }

    [Fact]
    public void A_request_while_paused_holds_until_time_runs_again()
    {
        world.Time.TimeScale = 0;
        AutoFade.LoadLevel("B", 0.8f, 0.5f, Color.Black);
        // Unpaused, 100 frames are 2.5 s, longer than the whole 1.3 s fade, so an untouched cover
        // shows that the fade runs on scaled time.
        world.Step(100);
        Assert.Equal(0f, Alpha);
        Assert.Equal("A", world.Scenes.ActiveScene);

        world.Time.TimeScale = 1;
        // 32 frames out and 20 in make 52, within the limit of 60.
        StepUntilDone(60);
        Assert.Equal("B", world.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0f)]
    public void Zero_halves_while_paused_finish_at_once_without_NaN(float fadeOut, float fadeIn)
    {
        // A paused frame adds no time, so a share taken as elapsed over duration would be 0/0 for
        // a zero half.
        world.Time.TimeScale = 0;
        AutoFade.LoadLevel("B", fadeOut, fadeIn, Color.Black);
        for (var i = 0; i < 5; i++)
        {
            world.Step();
            Assert.False(float.IsNaN(Alpha), $"frame {i + 1}: cover is NaN");
        }
        // A zero fade-out reaches black and loads while paused; a zero fade-in clears once covered.
        Assert.Equal(fadeOut == 0 ? "B" : "A", world.Scenes.ActiveScene);
        // Of the three cases, only 0 and 0 removes the fader; 0 and 0.5 stays black over B, and
        // 0.5 and 0 waits uncovered on A.
        Assert.Equal(fadeOut == 0 && fadeIn == 0, !FaderExists);
        Assert.Equal(fadeOut == 0 && fadeIn > 0 ? 1f : 0f, Alpha);
    }

    [Fact]
    public void The_fader_survives_the_load_and_is_gone_after_the_change()
    {
        world.Scenes.Register("C", static () =>
        {
            _ = new GameObject("SceneC");
            AutoFade.LoadLevel("A", 0.8f, 0.5f, Color.Black);
        });
        AutoFade.LoadLevel("C", 0.1f, 0.5f, Color.Black);
        world.Step(4);
        Assert.Equal("C", world.Scenes.ActiveScene);
        Assert.True(FaderExists);

        StepUntilDone(40);
        // The new scene's own request came while the change still ran: dropped.
        Assert.Equal("C", world.Scenes.ActiveScene);
        Assert.Null(AutoFade.m_Instance);
        // The one root left is SceneC: SceneA went with the load and the fader with the end of its
        // fade.
        Assert.Single(world.RootObjects);
    }

    [Fact]
    public void Worlds_side_by_side_have_their_own_fader()
    {
        AutoFade.LoadLevel("B", 0.8f, 0.5f, Color.Black);
        var other = new World();
        // Run makes the other world current for the callback only, so the same static member gives
        // null inside it and this world's fader after it.
        other.Run(() => Assert.Null(AutoFade.m_Instance));
        Assert.NotNull(AutoFade.m_Instance);
    }
}
