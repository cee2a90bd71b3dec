using Microsoft.Playwright;

namespace Dunmere.Front.Tests;

/// <summary>
/// Debian's chromium driven headless, as every browser test opens it: found on PATH or named by
/// DUNMERE_CHROMIUM, skipped without one (a failure where DUNMERE_REQUIRE_BROWSER=1, as in CI).
/// </summary>
internal sealed class HeadlessChromium : IAsyncDisposable
{
    private readonly IPlaywright playwright;

    private HeadlessChromium(IPlaywright playwright, IBrowser browser)
    {
        this.playwright = playwright;
        Browser = browser;
    }

    public IBrowser Browser { get; }

    /// <summary>The browser to run, or the test is skipped (failed where a browser is required).</summary>
    public static string FindOrSkip()
    {
        var chromium = BrowserTests.FindChromium();
        if (chromium is null)
        {
            const string reason = "no chromium: none on PATH, and DUNMERE_CHROMIUM names no file (.ci/run installs Debian's chromium)";
            Assert.False(Environment.GetEnvironmentVariable("DUNMERE_REQUIRE_BROWSER") == "1", reason);
            Assert.Skip(reason);
        }
        return chromium;
    }

    public static async Task<HeadlessChromium> LaunchAsync(string chromium)
    {
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            // This machine's network is closed: Chromium's own background connections only fail.
            Args = ["--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run", "--disable-gpu"],
        });
        return new HeadlessChromium(playwright, browser);
    }

    /// <summary>A page the size of the stage, so stage pixels are page pixels.</summary>
    public async Task<IPage> NewStagePageAsync(float timeout)
    {
        var page = await Browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 720 } });
        page.SetDefaultTimeout(timeout);
        return page;
    }

    /// <summary>
    /// A stage page on the game at <paramref name="address"/> that has its picture and figure tables
    /// and takes no more frames from the game, so a test's made-up frames stay drawn; the page's
    /// errors go to <paramref name="errors"/>.
    /// </summary>
    public async Task<IPage> NewSheetPageAsync(Uri address, float timeout, List<string>? errors = null)
    {
        var page = await NewStagePageAsync(timeout);
        if (errors is not null)
        {
            page.PageError += (_, e) => errors.Add(e);
        }

        await page.GotoAsync(address.ToString());
        await page.WaitForFunctionAsync("() => window.dunmere.framesDrawn > 0 && window.dunmere.art.rules && window.dunmere.figures.table && window.dunmere.art.icons");
        await page.EvaluateAsync("() => window.dunmere.detach()");
        return page;
    }

    public async ValueTask DisposeAsync()
    {
        await Browser.DisposeAsync();
        playwright.Dispose();
    }
}
