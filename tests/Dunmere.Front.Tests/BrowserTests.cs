using System.Globalization;
using System.Net.WebSockets;
using Microsoft.Playwright;

namespace Dunmere.Front.Tests;

/// <summary>
/// The page in a real browser: Debian's chromium found on PATH, or the one DUNMERE_CHROMIUM
/// names. Without one the test skips, unless DUNMERE_REQUIRE_BROWSER=1 (CI) makes that a failure.
/// </summary>
public class BrowserTests(ITestOutputHelper output)
{
    private const float Timeout = 60_000;

    [Fact]
    public async Task A_player_plays_the_page_from_the_title_through_the_intro_and_the_lobby_into_a_defence_battle_and_back()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(Timeout * 6));
        await using var game = await PlayedGame.StartAsync(timeout.Token);
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await chrome.NewStagePageAsync(Timeout);
        var artifacts = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(artifacts);
        // The positions come from the frames, read on a socket of the test's own.
        using var frames = new ClientWebSocket();
        await frames.ConnectAsync(PageSocket.Address(game.Address), timeout.Token);
        Task<Frame> Until(Func<Frame, bool> wanted) => PageSocket.ReceiveUntilAsync(frames, wanted, timeout.Token);
        // Saved once the page has drawn the frame the test saw.
        async Task Shot(string name, Frame seen)
        {
            await page.WaitForFunctionAsync($"() => window.dunmere.frame >= {seen.Number}");
            var shot = Path.Combine(artifacts, name + ".png");
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot });
            output.WriteLine("screenshot: " + shot);
        }
        // A finger on the object's picture, where the frame draws it.
        async Task<Frame> Press(string scene, string obj)
        {
            var seen = await Until(f => f.Scene == scene && f.Drawn(obj) is not null);
            var (x, y) = Frame.Center(seen.Drawn(obj)!.Value);
            Assert.InRange(x, 0, Stage.Width);
            Assert.InRange(y, 0, Stage.Height);
            await page.Mouse.ClickAsync(x, y);
            return seen;
        }
        async Task<Frame> SceneShown(string scene)
        {
            await page.WaitForFunctionAsync($"() => window.dunmere.scene === '{scene}'");
            return await Until(f => f.Scene == scene);
        }
        await page.GotoAsync(game.Address.ToString());

        await page.WaitForFunctionAsync($"() => window.dunmere && window.dunmere.scene === '{Games.FirstScene}' && window.dunmere.framesDrawn > 0");
        var title = await Until(f => f.Sprite(PlayedGame.StartSprite) is not null);
        // The stage fills the 1280 × 720 viewport, so stage pixels are page pixels.
        var (sx, sy) = Frame.Center(title.Sprite(PlayedGame.StartSprite)!.Value);
        var button = await Pixel(page, sx, sy);
        var background = await Pixel(page, sx, sy + 60);
        Assert.NotEqual(background, button);
        Assert.NotEqual([0, 0, 0], button);
        Assert.NotEqual([0, 0, 0], background);
        await Shot("front-1-title", title);

        var dialog = await PlayedGame.OpenNameDialogAsync(frames, (x, y) => page.Mouse.ClickAsync(x, y), timeout.Token);
        var (ix, iy) = Frame.Center(dialog.Sprite(PlayedGame.InputSprite)!.Value);
        await page.Mouse.ClickAsync(ix, iy);
        await page.WaitForFunctionAsync("() => window.dunmere.typing && document.activeElement.id === 'typing'");
        await page.Keyboard.TypeAsync("용사님");
        await Shot("front-2-name", await Until(f => f.HasLabel("용사님")));

        var (yx, yy) = PlayedGame.YesButton(await Until(f => f.HasLabel("용사님")));
        await page.Mouse.ClickAsync(yx, yy);
        await SceneShown("Intro");
        // The narration types itself out after the fade.
        await Shot("front-3-intro", await Until(f => f.Scene == "Intro" && f.Items.Any(i => i.GetProperty("k").GetString() == "label"
            && i.GetProperty("t").GetString()!.Length > 8)));

        // Eight taps anywhere on the story (the whole screen is its button), after the button's 0.2 s
        // double-tap lock. A tap that lands in a lock or a fade on a busy machine is simply not counted,
        // so the page taps on until the lobby is asked for; taps past the eighth are ignored by the fader.
        for (var tap = 0; tap < 24; tap++)
        {
            var before = await Until(_ => true);
            if (before.Scene != "Intro")
            {
                break;
            }
            await page.Mouse.ClickAsync(Stage.Width / 2, Stage.Height / 3);
            await Until(f => f.Number > before.Number + 16);
        }
        await SceneShown("Roby");
        // A new player's lobby opens with the news, one dialog each: yes takes each one's gift.
        var news = await Until(f => f.Scene == "Roby" && f.Drawn("BtnYes") is not null && !Covered(f));
        await Shot("front-4-lobby-news", news);
        for (var open = news; open.Drawn("BtnYes") is not null;)
        {
            await Press("Roby", "BtnYes");
            var pressed = await Until(f => f.Number > open.Number + 12);
            open = await Until(f => f.Number > pressed.Number + 12);
        }
        await Shot("front-5-lobby", await Until(f => f.Scene == "Roby" && f.Drawn("defense") is not null && f.Drawn("BtnYes") is null));

        await Press("Roby", "defense");
        await Shot("front-6-defence-popup", await Until(f => f.Drawn("DefenceStartBtn") is not null));
        await Press("Roby", "DefenceStartBtn");
        await SceneShown("Game");
        // A new player fights in auto mode: a few seconds of the battle, drawn with its head-up display.
        var battle = await Until(f => f.Scene == "Game" && f.Drawn("pauseBtn") is not null && f.Drawn("i_day") is not null && !Covered(f));
        await page.EvaluateAsync("() => { window.dunmere.drawMsMax = 0; }");
        // Four seconds on, untouched, the hero has felled a monster of the wave ("killed/total").
        var later = await Until(f => f.Number > battle.Number + 160);
        Assert.Equal("Game", later.Scene);
        var fought = await Until(f => f.Scene == "Game" && Killed(f) > 0);
        await Shot("front-7-battle", fought);
        var drawMs = await page.EvaluateAsync<double[]>("() => [window.dunmere.drawMsAvg, window.dunmere.drawMsMax, window.dunmere.framesDrawn, window.dunmere.items]");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"page draw time with the battle: {drawMs[0]:0.00} ms average, {drawMs[1]:0.00} ms longest; {drawMs[2]} frames drawn, {drawMs[3]} items in the last"));

        await Press("Game", "pauseBtn");
        await Shot("front-8-pause", await Until(f => f.Scene == "Game" && f.Drawn("BtnYes") is not null));
        await Press("Game", "BtnYes");
        await SceneShown("Roby");
        await Shot("front-9-lobby-again", await Until(f => f.Scene == "Roby" && f.Drawn("defense") is not null && !Covered(f)));
    }

    // The wave count's "killed/total"; 0 before the wave has one.
    private static int Killed(Frame f)
    {
        var count = f.Items.FirstOrDefault(i => i.GetProperty("k").GetString() == "label" && i.TryGetProperty("o", out var o) && o.GetString() == "enemyNum");
        return count.ValueKind == System.Text.Json.JsonValueKind.Object
            && int.TryParse(count.GetProperty("t").GetString()!.Split('/')[0], CultureInfo.InvariantCulture, out var killed) ? killed : 0;
    }

    // The fader's cover is over the stage: a scene change is still under way.
    private static bool Covered(Frame f) => f.Items.Any(i => i.GetProperty("k").GetString() == "cover");

    private static Task<int[]> Pixel(IPage page, float x, float y) => page.EvaluateAsync<int[]>(string.Create(CultureInfo.InvariantCulture,
        $"() => {{ const c = document.getElementById('stage'); const k = c.width / 1280;"
        + $" return Array.from(c.getContext('2d').getImageData(Math.round({x} * k), Math.round({y} * k), 1, 1).data).slice(0, 3); }}"));

    internal static string? FindChromium()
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
