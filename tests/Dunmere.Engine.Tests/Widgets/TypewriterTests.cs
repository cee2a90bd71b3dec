/*
 * Checks how a typewriter reveals a label's text letter by letter. Narration puts both components
 * on one object; stepping the world then moves the writer, which lengthens the label's VisibleText
 * and leaves Text whole. Expected strings follow from 40 frames and 20 letters a second, with part
 * letters rounded down.
 */
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Widgets;

public class TypewriterTests
{
    private static (Label Label, Typewriter Writer) Narration(World w, string text, int cps)
    {
        var go = w.CreateObject("naration");
        var label = go.AddComponent<Label>();
        label.Text = text;
        var writer = go.AddComponent<Typewriter>();
        writer.CharsPerSecond = cps;
        return (label, writer);
    }

    [Theory]
    // 40 frames a second; 20 letters a second: one letter every 2 frames
    [InlineData(1, "")]
    [InlineData(2, "H")]
    [InlineData(9, "Hell")]
    [InlineData(10, "Hello")]
    [InlineData(21, "Hello worl")]
    public void Letters_show_at_the_rate_from_the_restart(int frames, string shown)
    {
        var w = new World().MakeCurrent();
        var (label, writer) = Narration(w, "Hello world", 20);
        // 9 frames are 0.225 s, or 4.5 letters, so four show. 21 frames give 10.5, still short of
        // all 11, so the writer stays active.
        w.Step(frames);
        Assert.Equal(shown, label.VisibleText);
        Assert.Equal("Hello world", label.Text);
        Assert.True(writer.IsActive);
    }

    [Fact]
    public void It_ends_on_the_last_letter_and_says_so_once()
    {
        var w = new World().MakeCurrent();
        var (label, writer) = Narration(w, "Hello world", 20);
        var finished = 0;
        writer.OnFinished = () => finished++;
        w.Step(22); // 11 letters at 0.55 s
        Assert.Equal("Hello world", label.VisibleText);
        Assert.False(writer.IsActive);
        // Frames past the end must not call OnFinished again.
        w.Step(10);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void It_keeps_real_time_while_the_game_is_paused()
    {
        var w = new World().MakeCurrent();
        // With scaled time at a standstill, 10 frames still count as 0.25 s, enough for five
        // letters.
        w.Time.TimeScale = 0;
        var (label, _) = Narration(w, "Hello world", 20);
        w.Step(10);
        Assert.Equal("Hello", label.VisibleText);
    }

    [Fact]
    public void Finish_shows_all_at_once_and_restart_begins_the_new_text()
    {
        var w = new World().MakeCurrent();
        var (label, writer) = Narration(w, "first text", 20);
        w.Step(4);
        writer.Finish();
        Assert.Equal("first text", label.VisibleText);
        Assert.False(writer.IsActive);

        label.Text = "!!!";
        // Restart counts from zero even after Finish: the 4 frames below are 0.1 s, so two of the
        // three marks show.
        writer.Restart();
        Assert.Equal("", label.VisibleText);
        Assert.True(writer.IsActive);
        w.Step(4);
        Assert.Equal("!!", label.VisibleText);
    }
}
