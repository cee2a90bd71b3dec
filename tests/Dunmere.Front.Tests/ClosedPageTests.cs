/*
 * Runs a game and a headless browser page through one shutdown: the page loads and draws, the
 * world is asked to quit, the front is disposed, and the page must then show its closing notice.
 * Failed responses are gathered from before the first navigation to the end, so a missing file at
 * any stage fails the test.
 */
namespace Dunmere.Front.Tests;

/// <summary>The page in a real browser once the game has gone: it says so, and loads without a missing file.</summary>
public class ClosedPageTests
{
    [Fact]
    public async Task After_the_game_quits_the_page_says_it_has_closed_and_its_icon_loads()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await chrome.Browser.NewPageAsync();
        page.SetDefaultTimeout(30_000);
        var missing = new List<string>();
        page.Response += (_, r) =>
        {
            if (r.Status >= 400)
            {
                missing.Add($"{r.Status} {r.Url}");
            }
        };
        await page.GotoAsync(game.Address.ToString());
        await page.WaitForFunctionAsync("() => window.dunmere && window.dunmere.framesDrawn > 0");
        // Fetched from inside the page, so the relative name resolves against the game's address;
        // it has to happen while the server still answers.
        var icon = await page.EvaluateAsync<string>("() => fetch('favicon.svg').then(r => r.status + ' ' + r.headers.get('content-type'))");
        Assert.Equal("200 image/svg+xml", icon);

        game.World.Post(game.World.Quit);
        await game.Front.Loop.Stopped.WaitAsync(TimeSpan.FromSeconds(30));
        await game.Front.DisposeAsync();
        await page.WaitForFunctionAsync("() => window.dunmere.closed === true && !window.dunmere.connected");
        var notice = await page.Locator("#notice").InnerTextAsync();
        // In the game's language, Korean here, and only in it.
        Assert.Equal("게임이 종료되었습니다. 다시 시작하면 이어서 할 수 있습니다.", notice.Trim());
        Assert.True(await page.Locator("#notice").IsVisibleAsync());
        Assert.Empty(missing);
    }
}
