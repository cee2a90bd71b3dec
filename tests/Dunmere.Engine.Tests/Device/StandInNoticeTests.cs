using Dunmere.Engine.Device;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Device;

/// <summary>A phone screen a stand-in cannot open answers on screen, in the language the game names.</summary>
public class StandInNoticeTests
{
    private static string? Notice(World w) =>
        w.RootObjects.FirstOrDefault(r => r.Name == StandInNotice.Name && !r.IsDestroyed)?.Find("text")?.GetComponent<Label>()?.Text;

    [Fact]
    public void The_game_service_screens_and_links_each_show_one_notice()
    {
        var w = new World().MakeCurrent();
        w.Device.SystemLanguage = SystemLanguage.English;
        w.Services.GameService.ShowLeaderboards();
        w.Step();
        Assert.Equal("The leaderboards open on a phone.", Notice(w));

        w.Services.GameService.ShowAchievements();
        w.Step();
        Assert.Equal("Achievements open on a phone.", Notice(w));
        // Opening a second screen replaced the notice rather than adding one.
        Assert.Single(w.RootObjects, r => r.Name == StandInNotice.Name && !r.IsDestroyed);

        // The scheme picks the text: mailto names mail, while the market link below gets the
        // general wording.
        w.Device.OpenUrl("mailto:help@example.org?subject=x");
        w.Step();
        Assert.Equal("Mail opens on a phone.", Notice(w));

        w.Device.OpenUrl("market://details?id=x");
        w.Step();
        Assert.Equal("This link opens on a phone.", Notice(w));
        Assert.Equal(["mailto:help@example.org?subject=x", "market://details?id=x"], w.Device.OpenedUrls);

        w.StepSeconds(StandInNotice.Seconds + 0.1);
        Assert.Null(Notice(w));
    }

    [Fact]
    public void A_front_end_that_opens_urls_shows_no_notice()
    {
        var w = new World().MakeCurrent();
        var opened = new List<string>();
        // With an opener set, the URL goes to it and the notice is skipped.
        w.Device.UrlOpener = opened.Add;
        w.Device.OpenUrl("mailto:help@example.org");
        w.Step();
        Assert.Null(Notice(w));
        Assert.Equal(["mailto:help@example.org"], opened);
    }

    [Theory]
    [InlineData(null, "포럼은 휴대폰에서 열립니다.")]
    [InlineData(SystemLanguage.Japanese, "フォーラムはスマートフォンで開きます。")]
    [InlineData(SystemLanguage.ChineseTraditional, "論壇在手機上開啟。")]
    [InlineData(SystemLanguage.French, "The forum opens on a phone.")]
    public void The_notice_speaks_the_language_the_game_names_or_else_the_devices(SystemLanguage? named, string text)
    {
        var w = new World().MakeCurrent();
        // Korean on the device tells the rows apart: null falls back to it, while French, named
        // but without a text of its own, falls back to English.
        w.Device.SystemLanguage = SystemLanguage.Korean;
        w.Services.NoticeLanguage = named;
        w.Services.Forum.OpenHome(default);
        w.Step();
        Assert.Equal(text, Notice(w));
    }
}
