using System.Globalization;
using Dunmere.Engine;
using Microsoft.Playwright;

namespace Dunmere.Front.Tests;

/// <summary>
/// The page behaves as a browser game: a hidden tab pauses the game and goes quiet, a page turned
/// upright says so, a window that loses focus lets go of its keys, the page finds the game again
/// after it is started again, and it speaks and reads in the game's language and direction.
/// </summary>
public class BrowserGameTests
{
    private const float Timeout = 30_000;

    // Playwright's own page is never hidden: the page is told so as a browser tells it.
    private const string Hide = "() => { Object.defineProperty(document, 'visibilityState', { value: 'hidden', configurable: true }); document.dispatchEvent(new Event('visibilitychange')); }";
    private const string Show = "() => { Object.defineProperty(document, 'visibilityState', { value: 'visible', configurable: true }); document.dispatchEvent(new Event('visibilitychange')); }";

    private static async Task<IPage> OpenAsync(HeadlessChromium chrome, Uri address, int width = 1280, int height = 720)
    {
        var page = await chrome.Browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = width, Height = height } });
        page.SetDefaultTimeout(Timeout);
        await page.GotoAsync(address.ToString());
        // Connected and showing the game's frame, not the first "connecting" one the page draws
        // at once: a key pressed before the socket opened was never sent, and a loaded machine
        // waited 30 s for the game to hear it.
        await page.WaitForFunctionAsync("() => window.dunmere && window.dunmere.connected && window.dunmere.frame >= 0");
        return page;
    }

    // A tap on the test game's text field: the page's typing field takes the keys from then on.
    private static async Task SelectFieldAsync(IPage page)
    {
        await page.Mouse.ClickAsync(TestGame.FieldOnStage.X, TestGame.FieldOnStage.Y);
        await page.WaitForFunctionAsync("() => window.dunmere.typing && document.activeElement.id === 'typing'");
    }

    private static async Task Until(Func<bool> done, string what)
    {
        var end = DateTime.UtcNow.AddMilliseconds(Timeout);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, "timed out waiting for " + what);
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_hidden_page_sends_the_game_to_the_background_and_silences_it_until_it_is_seen_again()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await OpenAsync(chrome, game.Address);
        // A first press starts the page's sound, as a player's does.
        await page.Mouse.ClickAsync(100, 600);
        await page.WaitForFunctionAsync("() => window.dunmere.sound.ctx && window.dunmere.sound.ctx.state === 'running'");
        // The page says it is seen when it connects: that is no change for the game.
        await Task.Delay(300);
        Assert.Empty(game.Heard.Pauses);

        await page.EvaluateAsync(Hide);
        await Until(() => game.Heard.Pauses.Count == 1, "the game to hear it went to the background");
        await page.WaitForFunctionAsync("() => window.dunmere.sound.ctx.state === 'suspended'");
        // Hidden twice is one going to the background.
        await page.EvaluateAsync(Hide);
        await page.EvaluateAsync(Show);
        await Until(() => game.Heard.Pauses.Count == 2, "the game to hear it is in front again");
        await page.WaitForFunctionAsync("() => window.dunmere.sound.ctx.state === 'running'");
        await Task.Delay(300);
        Assert.Equal([true, false], game.Heard.Pauses);
    }

    [Fact]
    public async Task A_page_turned_upright_and_back_tells_the_game_each_turn()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await OpenAsync(chrome, game.Address);

        // Sideways when it connects: no change for the game. Upright, the turn-your-phone notice shows.
        await page.SetViewportSizeAsync(720, 1280);
        await page.WaitForFunctionAsync("() => getComputedStyle(document.getElementById('turn')).display !== 'none'");
        await Until(() => game.Heard.Turns.Contains(true), "the game to hear the page stands upright");
        await page.SetViewportSizeAsync(1280, 720);
        await Until(() => game.Heard.Turns.Count == 2, "the game to hear it is sideways again");
        Assert.Equal([true, false], game.Heard.Turns);
    }

    [Theory]
    [InlineData("() => window.dispatchEvent(new Event('blur'))")]
    [InlineData(Hide)]
    public async Task A_key_held_when_the_window_loses_focus_or_the_tab_is_hidden_is_let_go(string away)
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await OpenAsync(chrome, game.Address);

        await page.Keyboard.DownAsync("ArrowLeft");
        await Until(() => game.Heard.LeftHeld, "the left arrow held in the game");
        await page.EvaluateAsync(away);
        await Until(() => !game.Heard.LeftHeld, "the left arrow let go");
        // The key coming up later is one more release, not a fault.
        await page.Keyboard.UpAsync("ArrowLeft");
        Assert.DoesNotContain(game.Log, l => l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Text_typed_or_pasted_past_one_message_arrives_whole()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await OpenAsync(chrome, game.Address);
        await SelectFieldAsync(page);

        // Seventy keys one by one, then a paste of 137 characters at once: a pair of surrogates
        // (an emoji) where a message of 64 would cut it, and a tab, which the field leaves out.
        var typed = string.Concat(Enumerable.Range(0, 70).Select(i => (char)('a' + (i % 26))));
        await page.Keyboard.TypeAsync(typed);
        await Until(() => game.Heard.Typed == typed, "seventy typed characters");
        var pasted = new string('가', 63) + "😀" + new string('나', 40) + "\t" + new string('다', 30);
        await page.Keyboard.InsertTextAsync(pasted);
        var whole = typed + pasted.Replace("\t", "", StringComparison.Ordinal);
        await Until(() => game.Heard.Typed == whole, "the pasted text after the typed");
        Assert.DoesNotContain(game.Log, l => l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task After_the_game_quits_and_starts_again_the_open_page_plays_on_without_a_reload()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var first = await TestGame.StartAsync();
        var address = first.Address;
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await OpenAsync(chrome, address);
        var loads = 0;
        page.Load += (_, _) => loads++;
        // Every wait before a try, as the page chooses it.
        await page.EvaluateAsync("() => { const d = window.dunmere; let w = d.reconnectWait; d.waits = []; Object.defineProperty(d, 'reconnectWait', { get: () => w, set: (v) => { w = v; d.waits.push(v); } }); }");

        first.World.Post(first.World.Quit);
        await first.Front.Loop.Stopped.WaitAsync(TimeSpan.FromSeconds(30));
        await first.DisposeAsync();
        await page.WaitForFunctionAsync("() => window.dunmere.closed === true && !window.dunmere.connected");
        // Away for a while: the page tries again and again, not once, each time waiting longer.
        await page.WaitForFunctionAsync("() => window.dunmere.reconnects >= 3");
        var waits = await page.EvaluateAsync<int[]>("() => window.dunmere.waits.slice(0, 3)");
        Assert.Equal([500, 1000, 2000], waits);

        await using var again = await TestGame.StartAsync(address.Port, PageSocket.Key(address));
        Assert.Equal(address, again.Address);
        await page.WaitForFunctionAsync("() => window.dunmere.connected && !window.dunmere.closed && window.dunmere.frame >= 0");
        var received = await page.EvaluateAsync<int>("() => window.dunmere.framesReceived");
        await page.WaitForFunctionAsync($"() => window.dunmere.framesReceived > {received} + 5");
        Assert.False(await page.Locator("#notice").IsVisibleAsync());
        Assert.Equal(0, loads);

        // Lost again after that: the first try waits as little as the first time did.
        var reconnects = await page.EvaluateAsync<int>("() => window.dunmere.reconnects");
        again.World.Post(again.World.Quit);
        await again.Front.Loop.Stopped.WaitAsync(TimeSpan.FromSeconds(30));
        await again.DisposeAsync();
        await page.WaitForFunctionAsync($"() => window.dunmere.reconnects > {reconnects}");
        Assert.Equal(500, await page.EvaluateAsync<int>($"() => window.dunmere.waits[{reconnects}]"));
    }

    [Fact]
    public async Task The_page_takes_the_games_language_and_direction_and_says_its_own_notices_in_it()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await OpenAsync(chrome, game.Address);
        Assert.Equal(["ko", "ltr"], await page.EvaluateAsync<string[]>("() => [document.documentElement.lang, document.documentElement.dir]"));

        game.World.Post(() => game.World.Device.SystemLanguage = SystemLanguage.English);
        await page.WaitForFunctionAsync("() => document.documentElement.lang === 'en' && document.documentElement.dir === 'ltr'");
        game.World.Post(() => game.World.Device.SystemLanguage = SystemLanguage.Arabic);
        await page.WaitForFunctionAsync("() => document.documentElement.lang === 'ar' && document.documentElement.dir === 'rtl'");

        // Numbers keep their order among right-to-left letters; other texts are drawn as they come.
        var kept = await page.EvaluateAsync<string[]>("() => import('./art.js').then(a => [a.keepNumbersInOrder('الوقت 00 55 42'), a.keepNumbersInOrder('Time 00 55 42'), a.keepNumbersInOrder('اليوم 2')])");
        Assert.Equal(["الوقت \u206600 55 42\u2069", "Time 00 55 42", "اليوم \u20662\u2069"], kept);

        game.World.Post(game.World.Quit);
        await game.Front.Loop.Stopped.WaitAsync(TimeSpan.FromSeconds(30));
        await game.DisposeAsync();
        await page.WaitForFunctionAsync("() => window.dunmere.closed === true");
        var notice = await page.Locator("#notice").InnerTextAsync();
        Assert.Contains("أُغلقت اللعبة", notice, StringComparison.Ordinal);
        Assert.DoesNotContain("closed", notice, StringComparison.Ordinal);
        Assert.DoesNotContain("종료", notice, StringComparison.Ordinal);
    }

    // Where the stage is drawn in the window and how far the page is scrolled, every way a page scrolls.
    private const string StagePlace = """
        () => { const r = document.getElementById('stage').getBoundingClientRect(); const s = document.scrollingElement;
          return [r.left, r.top, window.scrollX, window.scrollY, s.scrollLeft, s.scrollTop, document.body.scrollLeft, document.body.scrollTop]; }
        """;

    [Theory]
    [InlineData(SystemLanguage.Arabic, "ar", "rtl", "سلام عليكم")]
    [InlineData(SystemLanguage.English, "en", "ltr", "Hello there")]
    [InlineData(SystemLanguage.Korean, "ko", "ltr", "용사님")]
    public async Task Typing_into_a_text_field_leaves_the_stage_where_it_is_in_every_direction(SystemLanguage language, string tag, string dir, string typed)
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        game.World.Post(() => game.World.Device.SystemLanguage = language);
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await OpenAsync(chrome, game.Address);
        await page.WaitForFunctionAsync($"() => document.documentElement.lang === '{tag}' && document.documentElement.dir === '{dir}'");
        double[] home = [0, 0, 0, 0, 0, 0, 0, 0];
        Assert.Equal(home, await page.EvaluateAsync<double[]>(StagePlace));

        await SelectFieldAsync(page);
        await page.Keyboard.TypeAsync(typed);
        await Until(() => game.Heard.Typed == typed, "the typed text in the game's field");
        var artifacts = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(artifacts);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(artifacts, $"typing-{tag}.png") });
        Assert.Equal(home, await page.EvaluateAsync<double[]>(StagePlace));

        // The back key, then the page loaded again (it keeps the language): the stage has not moved.
        await page.Keyboard.PressAsync("Escape");
        Assert.Equal(home, await page.EvaluateAsync<double[]>(StagePlace));
        await page.ReloadAsync();
        await page.WaitForFunctionAsync($"() => window.dunmere && window.dunmere.framesDrawn > 0 && document.documentElement.dir === '{dir}'");
        Assert.Equal(home, await page.EvaluateAsync<double[]>(StagePlace));
        await SelectFieldAsync(page);
        await page.Keyboard.TypeAsync("1");
        await Until(() => game.Heard.Typed == typed + "1", "the text typed after the reload");
        Assert.Equal(home, await page.EvaluateAsync<double[]>(StagePlace));
    }

    // What the defence battle and the lobby draw, in stage pixels (left, top, right, bottom), leaving
    // out what covers much of the stage (backgrounds, backdrops): made once, read by every size.
    private static readonly Lazy<List<(string Name, float[] Box)>> Widgets = new(() =>
    {
        var found = new List<(string, float[])>();
        var view = new SceneView();
        void Take(Engine.World world, string screen)
        {
            foreach (var d in view.Collect(world))
            {
                if (d.Kind is DrawKind.Sprite or DrawKind.Label && d.Size.X <= Stage.Width / 2 && d.Size.Y <= Stage.Height / 2)
                {
                    var (l, t) = (d.Center.X - (d.Size.X / 2), d.Center.Y - (d.Size.Y / 2));
                    found.Add(($"{screen} {d.Object ?? d.Name}", [l, t, l + d.Size.X, t + d.Size.Y]));
                }
            }
        }
        using (var b = new Dunmere.Game.Tests.Defence.Scene.BattleWorld())
        {
            b.Enter(m => m.userData.speedticket = [1, 1, 1]);
            b.Game.Seconds(2);
            Take(b.Game.World, "battle");
        }
        using (var lobby = Dunmere.Game.Tests.Lobby.LobbyWorld.Settled())
        {
            Take(lobby.World, "lobby");
        }
        return found;
    });

    [Theory]
    // A window of the stage's shape, a taller and a smaller one, a phone sideways and upright.
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(640, 360)]
    [InlineData(844, 390)]
    [InlineData(390, 844)]
    public async Task The_full_screen_button_lies_clear_of_every_button_and_counter_of_the_battle_and_the_lobby(int width, int height)
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await OpenAsync(chrome, game.Address, width, height);
        var stage = (await page.Locator("#stage").BoundingBoxAsync())!;
        var button = (await page.Locator("#fullscreen").BoundingBoxAsync())!;
        var artifacts = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(artifacts);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(artifacts, $"fullscreen-button-{width}x{height}.png") });
        Assert.True(button.X >= 0 && button.Y >= 0 && button.X + button.Width <= width && button.Y + button.Height <= height, "the button lies off the window");
        // In stage pixels: where it covers the stage, it covers nothing a screen draws there.
        var s = stage.Width / Stage.Width;
        float[] box = [(float)((button.X - stage.X) / s), (float)((button.Y - stage.Y) / s), (float)((button.X + button.Width - stage.X) / s), (float)((button.Y + button.Height - stage.Y) / s)];
        var under = Widgets.Value.Where(w => Math.Min(w.Box[2], box[2]) - Math.Max(w.Box[0], box[0]) > 0.5f && Math.Min(w.Box[3], box[3]) - Math.Max(w.Box[1], box[1]) > 0.5f).ToList();
        Assert.True(under.Count == 0, $"the full-screen button ({string.Join(", ", box.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}) lies over "
            + string.Join("; ", under.Select(w => $"{w.Name} ({string.Join(", ", w.Box.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})")));
        // With a band beside or under the stage, the button is in it, at its full size.
        var band = Math.Max(stage.X, stage.Y);
        if (band >= 40)
        {
            Assert.True(box[0] >= Stage.Width || box[1] >= Stage.Height || box[3] <= 0, "the button lies over the stage though the window has room beside it");
            Assert.Equal(32, button.Width, 0.5);
        }
    }

    [Theory]
    [InlineData(390, 844, true)]
    [InlineData(1280, 720, false)]
    [InlineData(844, 390, false)]
    public async Task A_portrait_screen_is_asked_to_turn_and_a_button_offers_full_screen(int width, int height, bool portrait)
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await OpenAsync(chrome, game.Address, width, height);

        var hint = page.Locator("#turn");
        Assert.Equal(portrait, await hint.IsVisibleAsync());
        if (portrait)
        {
            Assert.Equal("휴대폰을 가로로 돌려 주세요", (await hint.InnerTextAsync()).Trim());
            // Above the stage's strip, not over it.
            var box = (await hint.BoundingBoxAsync())!;
            var stage = (await page.Locator("#stage").BoundingBoxAsync())!;
            Assert.True(box.Y + box.Height <= stage.Y, $"the hint ({box.Y} + {box.Height}) reaches into the stage at {stage.Y}");
        }

        var button = page.Locator("#fullscreen");
        Assert.True(await button.IsVisibleAsync());
        await button.ClickAsync();
        await page.WaitForFunctionAsync("() => document.fullscreenElement !== null && window.dunmere.fullscreen === true");
        await button.ClickAsync();
        await page.WaitForFunctionAsync("() => document.fullscreenElement === null && window.dunmere.fullscreen === false");
        // The game's keys still reach the game after the button was pressed.
        Assert.NotEqual("fullscreen", await page.EvaluateAsync<string>("() => document.activeElement && document.activeElement.id"));
    }
}
