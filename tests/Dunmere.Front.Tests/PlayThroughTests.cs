using System.Globalization;
using System.Net.WebSockets;
using Dunmere.Backend;
using Microsoft.Playwright;

namespace Dunmere.Front.Tests;

/// <summary>
/// A player's whole run in a real browser, every press a mouse click at the centre of what the
/// page draws: the title, the name, the intro, the lobby and each of its popups and tabs, a defence
/// day won and one lost, the duel, the brawl, the dungeon, the boss raid, the collection and back,
/// a rival's, a house's and a guardian's details, a change of language and the forum.
/// Each screen is saved as a picture in the test's artifacts folder.
/// The run is cut into legs that play side by side, each its own program, data folder and
/// browser (test classes run in parallel): one leg after the other took 95 % of the suite's time.
/// Trait Replay=Published: CI plays the legs again on the published native program
/// (DUNMERE_PLAY_PUBLISHED=1), where a type or method the build did not keep breaks a screen.
/// The first leg is a new player's opening; the others start from the seeded account, named, so
/// the title leads through the intro to the lobby.
/// </summary>
[Trait("Replay", "Published")]
public class PlayThroughOpeningTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_new_player_names_the_hero_reads_the_intro_and_opens_the_first_lobby_popups_by_touch()
    {
        await using var run = await PlayRun.StartAsync(output, SeededAccount.Prepare);
        var (p, page) = (run.Player, run.Page);

        // Title, name, intro.
        await p.Shot("play-01-title", await p.Wait(f => f.Sprite(PlayedGame.StartSprite) is not null, "the title's start button"));
        var dialog = await PlayedGame.OpenNameDialogAsync(run.Frames, (x, y) => page.Mouse.ClickAsync(x, y), run.Cancel);
        var (ix, iy) = Frame.Center(dialog.Sprite(PlayedGame.InputSprite)!.Value);
        await page.Mouse.ClickAsync(ix, iy);
        await page.WaitForFunctionAsync("() => window.dunmere.typing && document.activeElement.id === 'typing'");
        await page.Keyboard.TypeAsync("섬지기");
        var named = await p.Wait(f => f.HasLabel("섬지기"), "the typed name");
        await p.Shot("play-02-name", named);
        var (yx, yy) = PlayedGame.YesButton(named);
        await page.Mouse.ClickAsync(yx, yy);
        await p.Scene("Intro");
        await p.Shot("play-03-intro", await p.Wait(f => f.Scene == "Intro" && f.Items.Any(i => i.GetProperty("k").GetString() == "label"
            && i.GetProperty("t").GetString()!.Length > 8), "the intro's narration"));
        await p.ThroughIntro();

        // The lobby: a new player's news first, one question each.
        await p.Scene("Roby");
        await p.Shot("play-04-lobby-news", await p.Wait(f => f.Scene == "Roby" && f.Drawn("BtnYes") is not null && !Player.Covered(f), "the news"));
        await p.Lobby("the lobby after the news");
        await p.Shot("play-05-lobby", await p.Fresh());

        // Lobby popups, each tab of those that have them, each closed by its own close button.
        await p.Popup("defense", "play-10-defence-days");
        await p.Popup("checkIn", "play-11-check-in");
        await p.Popup("quest", "play-12-quests");
        // The sixth shop tab, other games, shows only when the title data turns it on; the packs'
        // tab is not offered and the boxes' tab leads to the equipment popup.
        await p.Popup("shop", "play-13-shop", ["TabBtn1", "TabBtn4", "TabBtn5"]);
        await p.Popup("ranking", "play-14-ranking", PlayRun.Tabs(5));
        await run.ReportDrawTime();
    }
}

[Trait("Replay", "Published")]
public class PlayThroughPopupTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_other_lobby_popups_open_show_each_tab_and_close_back_to_the_lobby_by_touch()
    {
        await using var run = await PlayRun.InLobbyAsync(output);
        var p = run.Player;

        await p.Popup("character", "play-15-heroes", opened: async () =>
        {
            // A hero's row opens its details over the list.
            await p.Press("hero3", "the heroes", f => Player.Closes(f) >= 2);
            await p.Shot("play-15-hero-details", await p.Frames(20));
            await p.PressTop("CloseBtn", "the hero's details", f => Player.Closes(f) == 1);
        });
        await p.Popup("equipment", "play-16-equipment", ["tap0", "tap1", "tap2", "tap3", "tap4"], async () =>
        {
            // The collection book opens over the equipment and closes back to it.
            await p.Press("dogamBtn", "the equipment", f => Player.Closes(f) >= 2);
            await p.Shot("play-16-equipment-book", await p.Frames(20));
            await p.PressTop("CloseBtn", "the equipment book", f => Player.Closes(f) == 1);
        });
        await p.Popup("house", "play-17-houses");
        await p.Popup("treasure", "play-18-treasures");
        await p.Popup("settings", "play-19-settings");
        await p.Popup("dungeon", "play-20-dungeon-levels");
        await p.Popup("boss", "play-21-boss-levels", opened: async () =>
        {
            // The raid's friends open over the boss list and close back to it.
            await p.Press("FriendBtn", "the boss levels", f => Player.Closes(f) >= 2);
            await p.Shot("play-22-raid-friends", await p.Frames(20));
            await p.PressTop("CloseBtn", "the raid friends", f => Player.Closes(f) == 1);
        });
        await run.ReportDrawTime();
    }
}

[Trait("Replay", "Published")]
public class PlayThroughDayLostTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_defence_day_far_past_the_heroes_is_lost_and_the_game_over_panel_leads_back_to_the_lobby()
    {
        await using var run = await PlayRun.InLobbyAsync(output);
        var p = run.Player;

        // The stored day, far past the player's heroes, started from the popup's start button.
        await p.Press("defense", "the lobby", f => f.Drawn("DefenceStartBtn") is not null);
        await p.Press("DefenceStartBtn", "the defence days", f => f.Scene == "Game");
        await p.Shot("play-30-hard-day", await p.Wait(f => f.Scene == "Game" && f.Drawn("pauseBtn") is not null && !Player.Covered(f), "the battle's HUD", 400));
        await p.Shot("play-31-game-over", await p.Wait(f => f.Scene == "Game" && f.Drawn("robyBtn") is not null, "the game-over panel", 4000));
        await p.PressTop("robyBtn", "the game-over panel", f => f.Scene == "Roby");
        await p.Lobby("the lobby after the day lost");
        await run.ReportDrawTime();
    }
}

[Trait("Replay", "Published")]
public class PlayThroughDayWonTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Day_one_is_fought_in_auto_mode_to_its_summary_and_the_summary_leads_back_to_the_lobby()
    {
        await using var run = await PlayRun.InLobbyAsync(output);
        var p = run.Player;

        await p.Press("defense", "the lobby", f => f.Drawn("DefenceStartBtn") is not null);
        await p.PressRow("1", "the defence days", f => f.Scene == "Game");
        await p.Shot("play-32-defence-day", await p.Wait(f => f.Scene == "Game" && f.Drawn("pauseBtn") is not null && !Player.Covered(f), "the battle's HUD", 400));
        // The four-times speed ticket (drawn by its picture): the day plays out in a quarter of the time.
        await p.PressPicture("ticket_3", "the battle's HUD", _ => true);
        await p.Shot("play-33-day-cleared", await p.Wait(f => f.Scene == "Game" && f.Drawn("nextBtn") is not null, "the day's summary", 4000));
        await p.PressTop("robyBtn", "the day's summary", f => f.Scene == "Roby");
        await p.Lobby("the lobby after the day won");
        await run.ReportDrawTime();
    }
}

[Trait("Replay", "Published")]
public class PlayThroughPvpTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_duel_the_brawl_and_the_dungeon_are_entered_from_the_lobby_fought_and_left()
    {
        await using var run = await PlayRun.InLobbyAsync(output);
        var p = run.Player;

        // Each entered from the lobby, fought a few seconds and left by its pause question.
        await p.Press("pvp", "the lobby", f => f.Scene == "Pvp");
        await p.Fight("Pvp", "play-40-duel");
        await p.Press("pvp2", "the lobby", f => f.Scene == "Pvp2");
        await p.Fight("Pvp2", "play-41-brawl");
        await p.Press("dungeon", "the lobby", f => Player.Closes(f) == 1);
        await p.PressRow("1", "the dungeon levels", f => f.Scene == "Dungeon");
        await p.Fight("Dungeon", "play-42-dungeon");
        // Each entry spent one ticket of its mode on the backend, and the lobby counts what is left.
        var back = await p.Fresh();
        Assert.Equal(["19", "9", "2"], new[] { "LeftPvpNum", "LeftPvp2Num", "LeftDungeonNum" }.Select(n => Player.Text(back, n)));
        await run.ReportDrawTime();
    }
}

[Trait("Replay", "Published")]
public class PlayThroughRaidTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_boss_raid_and_the_collection_are_entered_from_the_lobby_and_left_back_to_it()
    {
        await using var run = await PlayRun.InLobbyAsync(output);
        var p = run.Player;

        await p.Press("boss", "the lobby", f => Player.Closes(f) == 1);
        await p.PressRow("1", "the boss levels", f => f.Scene == "Boss");
        await p.Fight("Boss", "play-43-boss-raid");
        await p.Press("collect", "the lobby", f => f.Scene == "Collect");
        await p.Fight("Collect", "play-44-collection");
        var back = await p.Fresh();
        await p.Shot("play-50-lobby-again", back);
        Assert.Equal(["20", "10", "3", "2"], new[] { "LeftPvpNum", "LeftPvp2Num", "LeftDungeonNum", "LeftBossNum" }.Select(n => Player.Text(back, n)));
        await run.ReportDrawTime();
    }
}

[Trait("Replay", "Published")]
public class PlayThroughDetailsTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_rivals_stored_heroes_a_house_and_a_guardian_open_their_details_and_the_settings_switch_the_language_and_back_by_touch()
    {
        await using var run = await PlayRun.InLobbyAsync(output);
        var p = run.Player;

        // The duel board's rival row opens that player's heroes and equipment, read from the backend.
        await p.Popup("ranking", "play-60-ranking-duel", ["TabBtn3"], async () =>
        {
            await p.PressTop("detail", "the duel board", f => Player.Closes(f) >= 2 && f.HasLabel("이웃섬"));
            await p.Shot("play-61-rival-details", await p.Frames(20));
            await p.PressTop("CloseBtn", "the rival's details", f => Player.Closes(f) == 1);
        });
        // A house and a guardian not yet owned: each opens its details with its price over the list.
        await p.Popup("house", "play-62-houses", opened: async () =>
        {
            foreach (var (row, shot) in new[] { ("house2", "play-63-house-details"), ("guardian2", "play-64-guardian-details") })
            {
                await p.Press(row, "the houses", f => Player.Closes(f) >= 2);
                await p.Shot(shot, await p.Frames(20));
                await p.PressTop("CloseBtn", row + "'s details", f => Player.Closes(f) == 1);
            }
        });
        // A language chosen in the settings reloads the lobby with every text in it, Arabic's right
        // to left among them; then back to Korean.
        foreach (var (language, caption) in new[] { ("Arabic", "الإعدادات"), ("Korean", "설정") })
        {
            await p.Press("settings", "the lobby", f => Player.Closes(f) == 1);
            await p.PressTop(language, "the settings", f => Player.Covered(f) || Player.Closes(f) == 0);
            await p.Wait(f => f.Scene == "Roby" && f.HasLabel(caption), "the lobby in " + language);
            await p.Lobby("the lobby in " + language);
            await p.Shot("play-66-lobby-" + language, await p.Frames(20));
        }
        // Off a phone the forum only says where it opens, over the lobby, gone by itself.
        await p.Press("forum", "the lobby", f => f.HasLabel(Dunmere.Engine.Device.StandInForum.NoticeText(Dunmere.Engine.SystemLanguage.Korean)));
        await p.Shot("play-67-forum", await p.Frames(10));
        await p.Wait(f => !f.HasLabel(Dunmere.Engine.Device.StandInForum.NoticeText(Dunmere.Engine.SystemLanguage.Korean)), "the lobby after the forum's notice", 400);
        await run.ReportDrawTime();
    }
}

/// <summary>One leg of the run: the program, its browser page and the frames it sends.</summary>
internal sealed class PlayRun : IAsyncDisposable
{
    private readonly CancellationTokenSource timeout;
    private readonly PlayedGame game;
    private readonly HeadlessChromium chrome;
    private readonly ITestOutputHelper output;

    private PlayRun(CancellationTokenSource timeout, PlayedGame game, HeadlessChromium chrome, IPage page, ClientWebSocket frames, ITestOutputHelper output)
    {
        this.timeout = timeout;
        this.game = game;
        this.chrome = chrome;
        this.output = output;
        Page = page;
        Frames = frames;
        Player = new Player(page, frames, output, timeout.Token);
    }

    public IPage Page { get; }

    public ClientWebSocket Frames { get; }

    /// <summary>The program's data folder (the outbox, the preferences, the database).</summary>
    public string DataFolder => game.DataFolder;

    public Player Player { get; }

    public CancellationToken Cancel => timeout.Token;

    public static string[] Tabs(int count) => [.. Enumerable.Range(1, count).Select(t => "TabBtn" + t.ToString(CultureInfo.InvariantCulture))];

    public static async Task<PlayRun> StartAsync(ITestOutputHelper output, Action<string> prepare, Uri? backend = null)
    {
        var chromium = HeadlessChromium.FindOrSkip();
        var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        var game = await PlayedGame.StartAsync(timeout.Token, prepare, backend);
        var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await chrome.NewStagePageAsync(60_000);
        var frames = new ClientWebSocket();
        await frames.ConnectAsync(PageSocket.Address(game.Address), timeout.Token);
        await page.GotoAsync(game.Address.ToString());
        await page.WaitForFunctionAsync($"() => window.dunmere && window.dunmere.scene === '{Games.FirstScene}' && window.dunmere.framesDrawn > 0");
        // The page's own average covers its last frames; sampled through the run it covers them all.
        await page.EvaluateAsync("() => { window.drawSamples = []; setInterval(() => window.drawSamples.push(window.dunmere.drawMsAvg), 250); }");
        return new PlayRun(timeout, game, chrome, page, frames, output);
    }

    /// <summary>The seeded account with its name given, started and walked to the lobby.</summary>
    public static async Task<PlayRun> InLobbyAsync(ITestOutputHelper output, Action<string>? prepare = null, Uri? backend = null)
    {
        var run = await StartAsync(output, prepare ?? SeededAccount.PrepareNamed, backend);
        try
        {
            await run.Player.ToLobby();
            return run;
        }
        catch
        {
            await run.DisposeAsync();
            throw;
        }
    }

    // A figure for the log only: how long the page takes a frame is the page benchmark's to judge.
    public async Task ReportDrawTime()
    {
        var samples = await Page.EvaluateAsync<double[]>("() => window.drawSamples.filter(v => v > 0)");
        var drawn = await Page.EvaluateAsync<double[]>("() => [window.dunmere.drawMsMax, window.dunmere.framesDrawn]");
        var average = samples.Average();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"page draw time over the run: {average:0.00} ms average ({samples.Length} samples, highest {samples.Max():0.00}), {drawn[0]:0.00} ms longest frame, {drawn[1]} frames drawn"));
    }

    public async ValueTask DisposeAsync()
    {
        Frames.Dispose();
        await chrome.DisposeAsync();
        foreach (var line in game.ProgramLog)
        {
            output.WriteLine("program: " + line);
        }
        await game.DisposeAsync();
        timeout.Dispose();
    }
}

/// <summary>
/// The account the run plays, stored before the program starts: a player on device id
/// <see cref="Device"/> who has reached day 300 (and stands on it) with two heroes (so the brawl and the dungeon are
/// open) and one friend (so the boss raid is), who is also the board's duel and brawl rival.
/// </summary>
internal static class SeededAccount
{
    public const string Device = "play-through-phone";
    public const string Friend = "play-through-friend";

    public const string Name = "섬지기";

    public static void Prepare(string dataFolder) => Prepare(dataFolder, named: false);

    /// <summary>The same account with its name already given: the title leads to the intro.</summary>
    public static void PrepareNamed(string dataFolder) => Prepare(dataFolder, named: true);

    private static void Prepare(string dataFolder, bool named)
    {
        File.WriteAllText(Path.Combine(dataFolder, SystemDevice.IdFile), Device + "\n");
        using var backend = InProcessGameBackend.OpenDefault(TimeProvider.System, Path.Combine(dataFolder, "backend.db"));
        var service = backend.Service;
        var friend = service.LoginWithCustomId(Friend, createAccount: true);
        service.SetDisplayName(friend.Session, "이웃섬");
        service.UpdateUserData(friend.Session, new Dictionary<string, string>
        {
            ["userData"] = """{"hero":"2","maxday":20}""",
            ["charList"] = """{"2":{}}""",
        }, DataPermission.Public);
        service.UpdateStatistics(friend.Session, new Dictionary<string, int> { ["pvp"] = 5, ["pvp2"] = 5 });
        var me = service.LoginWithCustomId(Device, createAccount: true);
        if (named)
        {
            service.SetDisplayName(me.Session, Name);
        }
        service.UpdateUserData(me.Session, new Dictionary<string, string>
        {
            ["userData"] = """{"hero":"1","day":300,"maxday":300}""",
            ["charList"] = """{"1":{},"3":{}}""",
        }, DataPermission.Public);
        service.AddFriend(me.Session, friend.AccountId);
    }
}

/// <summary>The page and the frames it receives, and a finger on what the frames draw.</summary>
internal sealed class Player(IPage page, ClientWebSocket frames, ITestOutputHelper output, CancellationToken cancel)
{
    // Emptied once for all the legs of a run, which share the folder.
    // Played on the published program, the pictures go to a folder of their own, to set beside the build's.
    private static readonly Lazy<string> Artifacts = new(() => Emptied(Path.Combine(AppContext.BaseDirectory, "artifacts", PlayedGame.PlaysPublished ? "published" : "")));

    private readonly string artifacts = Artifacts.Value;

    // This run's pictures only: an earlier run's that this one no longer takes are removed.
    private static string Emptied(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.EnumerateFiles(folder, "play-*.png"))
        {
            File.Delete(old);
        }
        return folder;
    }

    // The fader's cover is over the stage: a scene change is still under way.
    public static bool Covered(Frame f) => f.Items.Any(i => i.GetProperty("k").GetString() == "cover");

    // Every popup has a close button, the lobby none: how many popups are open.
    public static int Closes(Frame f) => f.Count("CloseBtn") + f.Count("closeBtn");

    /// <summary>The text the named label shows, or null when none is drawn.</summary>
    public static string? Text(Frame f, string obj) => f.Items.Where(i => i.GetProperty("k").GetString() == "label"
        && i.TryGetProperty("o", out var o) && o.GetString() == obj).Select(i => i.GetProperty("t").GetString()).LastOrDefault();

    private Task<Frame> Next(Func<Frame, bool> wanted) => PageSocket.ReceiveUntilAsync(frames, wanted, cancel);

    /// <summary>A frame the page has drawn by now, not one queued on the socket earlier.</summary>
    public async Task<Frame> Fresh()
    {
        var drawn = await page.EvaluateAsync<long>("() => window.dunmere.frame");
        return await Next(f => f.Number >= drawn);
    }

    public async Task<Frame> Frames(int count)
    {
        var from = await Fresh();
        return await Next(f => f.Number >= from.Number + count);
    }

    /// <summary>The first frame that shows <paramref name="what"/>, within <paramref name="frames"/> frames (the game runs 40 a second).</summary>
    public async Task<Frame> Wait(Func<Frame, bool> wanted, string what, int frames = 600)
    {
        var from = await Fresh();
        var seen = wanted(from) ? from : await Next(f => wanted(f) || f.Number > from.Number + frames);
        Assert.True(wanted(seen), $"{what} did not show within {frames} frames; scene {seen.Scene}, drawn: {Names(seen)}");
        return seen;
    }

    public async Task Scene(string scene)
    {
        await page.WaitForFunctionAsync($"() => window.dunmere.scene === '{scene}'");
        await Wait(f => f.Scene == scene, "scene " + scene);
    }

    /// <summary>Saved once the page has drawn the frame the test saw.</summary>
    public async Task Shot(string name, Frame seen)
    {
        await page.WaitForFunctionAsync($"() => window.dunmere.frame >= {seen.Number}");
        var shot = Path.Combine(artifacts, name + ".png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot });
        output.WriteLine("screenshot: " + shot);
    }

    private Task Click(System.Text.Json.JsonElement item)
    {
        var (x, y) = Frame.Center(item);
        Assert.InRange(x, 0, Stage.Width);
        Assert.InRange(y, 0, Stage.Height);
        return page.Mouse.ClickAsync(x, y);
    }

    /// <summary>
    /// A click at the centre of the named object's picture until <paramref name="then"/> shows: a
    /// press that lands in a button's double-tap lock or a fade is not counted, so up to three.
    /// </summary>
    public Task Press(string obj, string screen, Func<Frame, bool> then) => PressWhere(f => f.Drawn(obj), obj, screen, then);

    /// <summary>As <see cref="Press"/>, on the object of that name drawn on top (popups share their buttons' names).</summary>
    public Task PressTop(string obj, string screen, Func<Frame, bool> then) => PressWhere(f => f.Topmost(obj), obj, screen, then);

    /// <summary>As <see cref="Press"/>, on a button drawn by a child: found by its picture's name.</summary>
    public Task PressPicture(string sprite, string screen, Func<Frame, bool> then) => PressWhere(f => f.Sprite(sprite), sprite, screen, then);

    /// <summary>A list row, pressed on its number's label (the row's button lies under its whole picture).</summary>
    public Task PressRow(string number, string screen, Func<Frame, bool> then) => PressWhere(f => f.Items.Cast<System.Text.Json.JsonElement?>().LastOrDefault(i =>
        i!.Value.GetProperty("k").GetString() == "label" && i.Value.TryGetProperty("o", out var o) && o.GetString() == "text"
        && i.Value.GetProperty("t").GetString() == number), "row " + number, screen, then);

    private async Task PressWhere(Func<Frame, System.Text.Json.JsonElement?> find, string obj, string screen, Func<Frame, bool> then)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var seen = await Wait(f => find(f) is not null && !Covered(f), $"'{obj}' on {screen}");
            await Click(find(seen)!.Value);
            var after = await Next(f => then(f) || f.Number > seen.Number + 80);
            if (then(after))
            {
                return;
            }
        }
        Assert.Fail($"a touch on '{obj}' on {screen} did nothing; drawn: {Names(await Fresh())}");
    }

    /// <summary>
    /// The whole story is its button; taps in its double-tap lock or a fade are not counted, so it
    /// is tapped until the lobby is asked for.
    /// </summary>
    public async Task ThroughIntro()
    {
        for (var tap = 0; tap < 40 && (await Fresh()).Scene == "Intro"; tap++)
        {
            await page.Mouse.ClickAsync(Stage.Width / 2, Stage.Height / 3);
            await Frames(16);
        }
    }

    /// <summary>A named player's way in: start on the title, the intro, the news, the lobby with nothing over it.</summary>
    public async Task ToLobby()
    {
        for (var press = 0; press < 40 && (await Fresh()).Scene == Games.FirstScene; press++)
        {
            var title = await Wait(f => f.Scene != Games.FirstScene || f.Sprite(PlayedGame.StartSprite) is not null, "the title's start button");
            if (title.Scene != Games.FirstScene)
            {
                break;
            }
            var (x, y) = Frame.Center(title.Sprite(PlayedGame.StartSprite)!.Value);
            await page.Mouse.ClickAsync(x, y);
            await Frames(20);
        }
        await Scene("Intro");
        await ThroughIntro();
        await Lobby("the lobby after the news");
    }

    /// <summary>The lobby with nothing over it: questions answered yes, popups that opened on their own closed.</summary>
    public async Task Lobby(string screen)
    {
        await Scene("Roby");
        for (var round = 0; round < 12; round++)
        {
            var f = await Wait(f => f.Scene == "Roby" && f.Drawn("defense") is not null && !Covered(f), screen);
            f = await Frames(30);
            if (f.Topmost("BtnYes") is not null)
            {
                await PressTop("BtnYes", screen, g => g.Count("BtnYes") < f.Count("BtnYes"));
            }
            else if (f.Topmost("BtnOk") is not null)
            {
                await PressTop("BtnOk", screen, g => g.Count("BtnOk") < f.Count("BtnOk"));
            }
            else if (Closes(f) > 0)
            {
                await PressTop(f.Topmost("CloseBtn") is not null ? "CloseBtn" : "closeBtn", screen, g => Closes(g) < Closes(f));
            }
            else
            {
                return;
            }
        }
        Assert.Fail(screen + ": the lobby stays covered");
    }

    /// <summary>A lobby popup opened from its button, each tab pressed and shown, then closed by its close button.</summary>
    public async Task Popup(string button, string shot, string[]? tabs = null, Func<Task>? opened = null)
    {
        await Press(button, "the lobby", f => Closes(f) == 1);
        await Shot(shot, await Frames(20));
        foreach (var tab in tabs ?? [])
        {
            await PressWhere(f => f.Topmost(tab), tab, shot, _ => true);
            await Shot(shot + "-" + tab, await Frames(20));
        }
        if (opened is not null)
        {
            await opened();
        }
        await PressTop("CloseBtn", shot, f => Closes(f) == 0);
        await Lobby("the lobby after " + shot);
    }

    /// <summary>A mode's scene: its HUD shown, a few seconds of it, then pause and yes back to the lobby.</summary>
    public async Task Fight(string scene, string shot)
    {
        await Scene(scene);
        await Wait(f => f.Scene == scene && f.Drawn("pauseBtn") is not null && !Covered(f), scene + "'s HUD", 400);
        await Shot(shot, await Frames(100));
        await Press("pauseBtn", scene, f => f.Topmost("BtnYes") is not null);
        await Shot(shot + "-pause", await Frames(10));
        await PressTop("BtnYes", scene + "'s pause question", f => f.Scene == "Roby");
        await Lobby("the lobby after " + scene);
    }

    private static string Names(Frame f) => string.Join(", ", f.Items
        .Select(i => i.TryGetProperty("o", out var o) ? o.GetString() : null).Where(n => !string.IsNullOrEmpty(n)).Distinct().Take(80));
}
