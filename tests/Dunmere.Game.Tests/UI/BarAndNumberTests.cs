/*
 * Checks two animated readouts, a health bar and a counting number, by giving them a target and
 * reading what they show as the fixture's world steps. The bar is timed against its two speeds, a
 * quick front and a slow middle. The number is followed frame by frame through DisplayNum, and its
 * label text is compared once the count has landed. Both end exactly on their target, and the
 * tests rely on that when they wait for equality.
 */
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.UI;

public class HealthBarTests : UiFixture
{
    [Fact]
    public void Front_reaches_the_value_fast_and_the_middle_trails_evenly()
    {
        var go = new GameObject("hp");
        var bar = go.AddComponent<HealthBar>();
        bar.Fore = new GameObject("fore", go).AddComponent<SpriteWidget>();
        bar.Middle = new GameObject("middle", go).AddComponent<SpriteWidget>();
        bar.Init();

        // The setter only starts the move, and the getter gives the front's present fill. At half
        // of 0.3 s a quartic ease-out has gone 1 - 0.5^4 = 0.9375 of the way, so the front stands
        // at 1 - 0.6 * 0.9375 = 0.4375.
        bar.fillAmount = 0.4f;
        world.StepSeconds(0.15);
        // Quartic ease-out: more than nine tenths of the way at half time.
        Assert.True(bar.fillAmount < 0.45f, $"front at {bar.fillAmount}");
        world.StepSeconds(0.15);
        Assert.Equal(0.4f, bar.fillAmount, 4);
        // The middle falls evenly by 0.5 a second: 0.85 after 0.3 s, 0.7 after 0.6 s and 0.4 after
        // 1.2 s.
        Assert.Equal(0.85f, bar.Middle.FillAmount, 3);

        world.StepSeconds(0.3);
        Assert.Equal(0.7f, bar.Middle.FillAmount, 3);
        world.StepSeconds(0.6);
        Assert.Equal(0.4f, bar.Middle.FillAmount, 4);
    }

    [Fact]
    public void A_bar_without_a_middle_and_its_text()
    {
        var go = new GameObject("hp");
        var bar = go.AddComponent<HealthBar>();
        bar.Fore = go.AddComponent<SpriteWidget>();
        bar.hpText = AddLabel(go);
        // Neither Middle nor Init is set up here, so the setter has to work with the front alone.
        bar.fillAmount = 0f;
        bar.setText("0/100");
        world.StepSeconds(0.3);
        Assert.Equal(0f, bar.fillAmount);
        Assert.Equal("0/100", bar.hpText.Text);
    }
}

public class IncreasingNumTests : UiFixture
{
    private IncreasingNum Number(string shown = "0", bool comma = true)
    {
        var go = new GameObject("RubyNum");
        // The text goes in before IncreasingNum is added, because it is the only start value the
        // number is given.
        go.AddComponent<Label>().Text = shown;
        var n = go.AddComponent<IncreasingNum>();
        n.comma = comma;
        return n;
    }

    // Frames until the label shows the target, checking each shown value moves towards it.
    private int CountFrames(IncreasingNum n, long from, long to, int maxFrames = 500)
    {
        var previous = from;
        for (var frame = 1; frame <= maxFrames; frame++)
        {
            world.Step();
            var shown = n.DisplayNum;
            // Repeated values pass, since a slow count may show the same number for several
            // frames; a step backwards fails in either direction.
            Assert.True(to > from ? shown >= previous : shown <= previous, $"frame {frame}: {shown} after {previous}");
            previous = shown;
            if (shown == to)
            {
                return frame;
            }
        }
        throw new Xunit.Sdk.XunitException($"count did not reach {to} in {maxFrames} frames");
    }

    [Theory]
    [InlineData(0, 100, 62)]
    [InlineData(0, 1000, 76)]
    public void Counts_take_the_frames_of_a_growing_share(long from, long to, int frames)
    {
        var n = Number(from.ToString(System.Globalization.CultureInfo.InvariantCulture));
        n.SetNum(to);
        Assert.Equal(frames, CountFrames(n, from, to));
        Assert.Equal(to.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture), n.label!.Text);
        world.Step(5);
        Assert.Equal(to, n.DisplayNum);
    }

    [Fact]
    public void A_new_target_mid_count_finishes_the_old_one_first()
    {
        var n = Number();
        n.SetNum(1000);
        StepUntil(() => n.DisplayNum >= 730, 100, "count reaches 730");
        n.SetNum(500);
        // The second SetNum puts the label on the old target at once, with no frame between, so
        // the new count starts from 1000 and not from about 730.
        Assert.Equal("1,000", n.label!.Text);
        CountFrames(n, 1000, 500);
        Assert.Equal("500", n.label.Text);
    }

    [Fact]
    public void SetInitNum_shows_at_once_in_the_chosen_format()
    {
        var n = Number(comma: false);
        n.SetInitNum(1234567);
        Assert.Equal("1234567", n.label!.Text);
        // Further frames must not start a count or reformat the text.
        world.Step(3);
        Assert.Equal("1234567", n.label.Text);
        Assert.Equal(n.ToNum, n.DisplayNum);
    }

    [Theory]
    [InlineData("2,147,483,647", 3_000_000_007L)]
    [InlineData("3,000,000,007", 5_000_000_001L)]
    [InlineData("9,000,000,000,000,000,001", 0L)]
    public void Stocks_beyond_32_bits_count_and_land_exactly(string shown, long to)
    {
        var n = Number(shown);
        n.SetNum(to);
        StepUntil(() => n.DisplayNum == to, 200, "count ends");
        Assert.Equal(to.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture), n.label!.Text);
    }
}
