using System.Globalization;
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
    public async Task The_page_draws_the_title_and_a_click_on_start_reaches_the_next_scene()
    {
        var chromium = FindChromium();
        if (chromium is null)
        {
            const string reason = "no chromium: none on PATH, and DUNMERE_CHROMIUM names no file (.ci/run installs Debian's chromium)";
            Assert.False(Environment.GetEnvironmentVariable("DUNMERE_REQUIRE_BROWSER") == "1", reason);
            Skip.If(true, reason);
        }
        await using var game = await TestGame.StartAsync();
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
        await page.GotoAsync(game.Address.ToString());

        await page.WaitForFunctionAsync($"() => window.dunmere && window.dunmere.scene === '{TestGame.FirstScene}' && window.dunmere.framesDrawn > 0");
        // The stage fills the 1280 × 720 viewport, so stage pixels are page pixels.
        var (x, y) = (TestGame.ButtonOnStage.X, TestGame.ButtonOnStage.Y);
        var rgb = await page.EvaluateAsync<int[]>(string.Create(CultureInfo.InvariantCulture,
            $"() => {{ const c = document.getElementById('stage'); const k = c.width / 1280;"
            + $" return Array.from(c.getContext('2d').getImageData(Math.round({x} * k), Math.round({y} * k), 1, 1).data).slice(0, 3); }}"));
        Assert.Equal([255, 128, 0], rgb);
        var artifacts = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(artifacts);
        var shot = Path.Combine(artifacts, "front-title.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot });
        output.WriteLine("screenshot: " + shot);

        await page.Mouse.ClickAsync(x, y);
        await page.WaitForFunctionAsync($"() => window.dunmere.scene === '{TestGame.NextScene}'");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(artifacts, "front-next.png") });

        var drawMs = await page.EvaluateAsync<double[]>("() => [window.dunmere.drawMsAvg, window.dunmere.drawMsMax, window.dunmere.framesDrawn]");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"page draw time: {drawMs[0]:0.00} ms average, {drawMs[1]:0.00} ms longest over {drawMs[2]} frames"));
    }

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
