using System.Globalization;
using System.Net.WebSockets;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Dunmere.Front.Tests;

/// <summary>
/// The page in a real browser: Debian's chromium found on PATH, or the one DUNMERE_CHROMIUM
/// names. Without one the test skips, unless DUNMERE_REQUIRE_BROWSER=1 (CI) makes that a failure.
/// </summary>
public class BrowserTests(ITestOutputHelper output)
{
    private const float Timeout = 20_000;

    [SkippableFact]
    public async Task The_page_draws_the_title_and_a_player_clicks_start_types_a_name_and_reaches_the_intro()
    {
        var chromium = FindChromium();
        if (chromium is null)
        {
            const string reason = "no chromium: none on PATH, and DUNMERE_CHROMIUM names no file (.ci/run installs Debian's chromium)";
            Assert.False(Environment.GetEnvironmentVariable("DUNMERE_REQUIRE_BROWSER") == "1", reason);
            Skip.If(true, reason);
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(Timeout * 2));
        await using var game = await PlayedGame.StartAsync(timeout.Token);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            // This machine's network is closed: Chromium's own background connections only fail.
            Args = ["--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run", "--disable-gpu"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 720 } });
        page.SetDefaultTimeout(Timeout);
        var artifacts = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(artifacts);
        async Task Shot(string name)
        {
            var shot = Path.Combine(artifacts, name + ".png");
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot });
            output.WriteLine("screenshot: " + shot);
        }
        // The positions come from the frames, read on a socket of the test's own.
        using var frames = new ClientWebSocket();
        await frames.ConnectAsync(PageSocket.Address(game.Address), timeout.Token);
        await page.GotoAsync(game.Address.ToString());

        await page.WaitForFunctionAsync($"() => window.dunmere && window.dunmere.scene === '{Games.FirstScene}' && window.dunmere.framesDrawn > 0");
        var title = await PageSocket.ReceiveUntilAsync(frames, f => f.Sprite(PlayedGame.StartSprite) is not null, timeout.Token);
        // The stage fills the 1280 × 720 viewport, so stage pixels are page pixels.
        var (sx, sy) = Frame.Center(title.Sprite(PlayedGame.StartSprite)!.Value);
        var button = await Pixel(page, sx, sy);
        var background = await Pixel(page, sx, sy + 60);
        Assert.NotEqual(background, button);
        Assert.NotEqual([0, 0, 0], button);
        Assert.NotEqual([0, 0, 0], background);
        await Shot("front-title");

        var dialog = await PlayedGame.OpenNameDialogAsync(frames, (x, y) => page.Mouse.ClickAsync(x, y), timeout.Token);
        var (ix, iy) = Frame.Center(dialog.Sprite(PlayedGame.InputSprite)!.Value);
        await page.Mouse.ClickAsync(ix, iy);
        await page.WaitForFunctionAsync("() => window.dunmere.typing && document.activeElement.id === 'typing'");
        await page.Keyboard.TypeAsync("용사님");
        var typed = await PageSocket.ReceiveUntilAsync(frames, f => f.HasLabel("용사님"), timeout.Token);
        await page.WaitForFunctionAsync($"() => window.dunmere.frame >= {typed.Number}");
        await Shot("front-name");

        var (yx, yy) = PlayedGame.YesButton(typed);
        await page.Mouse.ClickAsync(yx, yy);
        await page.WaitForFunctionAsync("() => window.dunmere.scene === 'Intro'");
        // The narration types itself out after the fade.
        var told = await PageSocket.ReceiveUntilAsync(frames, f => f.Scene == "Intro" && f.Items.Any(i => i.GetProperty("k").GetString() == "label"
            && i.GetProperty("t").GetString()!.Length > 8), timeout.Token);
        await page.WaitForFunctionAsync($"() => window.dunmere.frame >= {told.Number}");
        await Shot("front-intro");

        var drawMs = await page.EvaluateAsync<double[]>("() => [window.dunmere.drawMsAvg, window.dunmere.drawMsMax, window.dunmere.framesDrawn]");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"page draw time: {drawMs[0]:0.00} ms average, {drawMs[1]:0.00} ms longest over {drawMs[2]} frames"));
    }

    private static Task<int[]> Pixel(IPage page, float x, float y) => page.EvaluateAsync<int[]>(string.Create(CultureInfo.InvariantCulture,
        $"() => {{ const c = document.getElementById('stage'); const k = c.width / 1280;"
        + $" return Array.from(c.getContext('2d').getImageData(Math.round({x} * k), Math.round({y} * k), 1, 1).data).slice(0, 3); }}"));

    private static string? FindChromium()
    {
        var set = Environment.GetEnvironmentVariable("DUNMERE_CHROMIUM");
        if (!string.IsNullOrEmpty(set))
        {
            return File.Exists(set) ? set : null;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }
        return null;
    }
}
