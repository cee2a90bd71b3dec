using Dunmere.Engine.Device;

namespace Dunmere.Engine.Tests.Device;

public class StandInWebRequestsTests
{
    private const string Host = "http://promo.test/GetList.php";

    [Theory]
    [InlineData(Host + "?Type=GetList_V2&ID=x", false, 200, "list")]
    [InlineData(Host + "?Type=SetPoint&ID=x", false, 200, "point")]
    [InlineData(Host + "?Type=Other", true, 404, "gone")]
    [InlineData("http://elsewhere.test/a.png", true, 0, "")]
    public void The_longest_matching_prefix_answers_and_other_urls_fail(string url, bool isError, int status, string text)
    {
        var world = new World();
        var web = (StandInWebRequests)world.Services.Web;
        // The bare host comes first and is also a prefix of both typed URLs, so "list" and "point"
        // show that length decides, not registration order.
        web.Answer(Host, "gone", 404);
        web.Answer(Host + "?Type=GetList_V2", "list");
        web.Answer(Host + "?Type=SetPoint", "point");
        WebResponse? got = null;

        web.Get(url, r => got = r);
        Assert.Null(got);
        world.Step();

        Assert.NotNull(got);
        Assert.Equal((isError, status, text, url), (got.IsError, got.StatusCode, got.Text, got.Url));
        Assert.Equal([url], web.Requests);
    }

    [Fact]
    public void Held_answers_wait_for_release_and_keep_their_order()
    {
        var world = new World();
        var web = new StandInWebRequests(world) { HoldAnswers = true };
        // The answer text is the last character of the URL, so the log "1", "2" shows which
        // request was answered first.
        web.Answer("http://a.test/", url => WebResponse.FromText(url, url[^1..]));
        var got = new List<string>();

        web.Get("http://a.test/1", r => got.Add(r.Text));
        web.Get("http://a.test/2", r => got.Add(r.Text));
        world.StepSeconds(10);
        Assert.Empty(got);
        Assert.Equal(2, web.HeldCount);

        web.ReleaseHeld();
        world.Step();

        Assert.Equal(["1", "2"], got);
        Assert.Equal(0, web.HeldCount);
    }
}
