/*
 * Opens a TestGame's page in headless Chromium and resizes its window to upright and back to
 * sideways. Each resize should reach the game as an OnScreenTurned call, which the first scene's
 * listener queues in Heard.Turns. The test polls that queue from its own thread while the game's
 * loop fills it.
 */
using Microsoft.Playwright;

namespace Dunmere.Front.Tests;

/// <summary>The page tells the game when its window stands upright under the turn-your-phone notice, and when it is sideways again.</summary>
public class ScreenTurnBrowserTests
{
    private const float Timeout = 30_000;

    [Fact]
    public async Task A_page_turned_upright_and_back_tells_the_game_each_turn()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await chrome.Browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 720 } });
        page.SetDefaultTimeout(Timeout);
        await page.GotoAsync(game.Address.ToString());
        await page.WaitForFunctionAsync("() => window.dunmere && window.dunmere.framesDrawn > 0");

        await page.SetViewportSizeAsync(720, 1280);
        await page.WaitForFunctionAsync("() => getComputedStyle(document.getElementById('turn')).display !== 'none'");
        await Until(() => game.Heard.Turns.Contains(true), "the game to hear the page stands upright");
        await page.SetViewportSizeAsync(1280, 720);
        await Until(() => game.Heard.Turns.Count == 2, "the game to hear it is sideways again");
        Assert.Equal([true, false], game.Heard.Turns);
    }

    private static async Task Until(Func<bool> done, string what)
    {
        // Polls at most 1500 times with 20 ms between, so about 30 s, the same as Timeout; a
        // condition that already holds returns without any delay.
        for (var i = 0; !done(); i++)
        {
            Assert.True(i < 1500, "no word of " + what);
            await Task.Delay(20);
        }
    }
}
