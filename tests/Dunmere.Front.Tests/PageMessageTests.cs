/*
 * Covers what the server does with messages from the page: PageMessages.TryParse either yields a
 * typed message or returns false with a reason, and LogLimiter keeps a run of bad messages from
 * filling the log. The limiter is driven by a test clock, so its window passes without waiting.
 */
using System.Text;
using Dunmere.Backend.Testing;

namespace Dunmere.Front.Tests;

public class PageMessageTests
{
    [Theory]
    [InlineData("""{"type":"text","text":"\ud800"}""")]
    [InlineData("""{"type":"text","text":"a\udc00b"}""")]
    [InlineData("""{"type":"key","key":"\ud83d","down":true}""")]
    [InlineData("""{"type":"\ud800"}""")]
    public void A_text_that_is_not_valid_unicode_is_refused_with_a_reason(string json)
    {
        // The escapes are plain ASCII, so these bytes are valid UTF-8 and the lone surrogate
        // appears only once the string is unescaped; that must end in a refusal, not an exception,
        // even in the type field.
        Assert.False(PageMessages.TryParse(Encoding.UTF8.GetBytes(json), out var message, out var error));
        Assert.Null(message);
        Assert.Contains("not valid Unicode", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_whole_surrogate_pair_is_a_character_like_any_other()
    {
        Assert.True(PageMessages.TryParse("""{"type":"text","text":"\ud83d\ude00"}"""u8, out var message, out _));
        Assert.Equal("😀", Assert.IsType<TextMessage>(message).Text);
    }

    // A page says whether its screen stands upright; anything but a boolean is refused.
    [Theory]
    [InlineData("""{"type":"orientation","upright":true}""", true)]
    [InlineData("""{"type":"orientation","upright":false}""", false)]
    [InlineData("""{"type":"orientation","upright":"yes"}""", null)]
    [InlineData("""{"type":"orientation"}""", null)]
    public void The_screen_turn_is_read_as_a_boolean(string json, bool? upright)
    {
        var read = PageMessages.TryParse(Encoding.UTF8.GetBytes(json), out var message, out var error);
        // A null expectation marks input to be refused, here a string value and a missing field.
        Assert.Equal(upright is not null, read);
        if (upright is { } u)
        {
            Assert.Equal(u, Assert.IsType<OrientationMessage>(message).Upright);
        }
        else
        {
            Assert.Contains("upright", error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Bad_message_lines_are_limited_per_window_and_the_rest_counted()
    {
        var clock = TestClock.New();
        var lines = new List<string>();
        var limiter = new LogLimiter(lines.Add, 3, TimeSpan.FromSeconds(10), clock, "bad page messages");

        for (var i = 0; i < 10; i++)
        {
            limiter.Write("bad " + i);
        }

        Assert.Equal(["bad 0", "bad 1", "bad 2"], lines);

        clock.Advance(TimeSpan.FromSeconds(9));
        // At 9 s of the 10 s window this line is held back too, raising the uncounted 7 (10
        // written, 3 logged) to 8.
        limiter.Write("still the same window");
        Assert.Equal(3, lines.Count);

        clock.Advance(TimeSpan.FromSeconds(1));
        // Exactly 10 s after the start a new window opens; the tally is only written by this next
        // call, ahead of its own line.
        limiter.Write("next window");
        Assert.Equal(["bad 0", "bad 1", "bad 2", "8 more bad page messages not logged", "next window"], lines);
    }
}
