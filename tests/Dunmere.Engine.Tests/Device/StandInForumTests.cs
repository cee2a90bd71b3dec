using System.Numerics;
using Dunmere.Engine.Device;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Device;

/// <summary>The forum stand-in says on screen that the forum opens on a phone, then gets out of the way.</summary>
public class StandInForumTests
{
    private static GameObject? Notice(World w) => w.RootObjects.FirstOrDefault(r => r.Name == StandInForum.NoticeName && !r.IsDestroyed);

    /// <summary>
    /// French has no text of its own here and falls back to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "포럼은 휴대폰에서 열립니다.")]
    [InlineData(SystemLanguage.English, "The forum opens on a phone.")]
    [InlineData(SystemLanguage.French, "The forum opens on a phone.")]
    public void Opening_shows_a_notice_in_the_devices_language_that_goes_after_a_few_seconds(SystemLanguage language, string text)
    {
        var w = new World().MakeCurrent();
        w.Device.SystemLanguage = language;
        w.Services.Forum.OpenHome(new Vector2(0, 60));
        w.Step();
        Assert.Equal(text, Notice(w)?.Find("text")?.GetComponent<Label>()?.Text);
        Assert.Equal([new Vector2(0, 60)], ((StandInForum)w.Services.Forum).Opened);

        // The extra 0.1 second is four frames, enough to be clearly past the notice's end.
        w.StepSeconds(StandInForum.NoticeSeconds + 0.1);
        Assert.Null(Notice(w));
    }

    [Fact]
    public void A_tap_anywhere_takes_the_notice_away_and_a_second_opening_shows_one_notice()
    {
        var w = new World().MakeCurrent();
        w.Services.Forum.OpenHome(new Vector2(0, 60));
        w.Services.Forum.OpenHome(new Vector2(0, 60));
        w.Step();
        Assert.Single(w.RootObjects, r => r.Name == StandInForum.NoticeName && !r.IsDestroyed);
        w.Input.Tap(new Vector2(100, 100));
        w.Step();
        w.Step();
        Assert.Null(Notice(w));
    }
}
