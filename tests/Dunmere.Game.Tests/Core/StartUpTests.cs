using Dunmere.Engine.Device;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Core;

public class StartUpTests
{
    private static StandInGameService SignIn(GameWorld g) => (StandInGameService)g.World.Services.GameService;

    [Fact]
    public void Without_a_sign_in_answer_the_device_id_becomes_the_player_id_after_20_seconds()
    {
        using var g = new GameWorld();
        SignIn(g).NeverAnswer();
        var game = g.Game;
        // Stops a tenth of a second short of the limit to show that the id is not chosen early.
        // The 8 frames allowed next are 0.2 s at 40 frames a second, which reaches 20.1 s.
        g.Seconds(19.9);
        g.Check("still waiting", "", () => game.playerId);
        g.StepUntil("device id chosen", () => game.playerId == "device-0001", maxFrames: 8);
        g.StepUntil("logged in", () => game.accountId is not null, maxFrames: 3);
        g.Check("stored", "device-0001", () => PrefStore.GetString("playerId"));
    }

    [Fact]
    public void A_sign_in_within_20_seconds_gives_the_game_service_id()
    {
        using var g = new GameWorld();
        SignIn(g).SucceedAfter("gs-player-7", seconds: 12);
        var game = g.Game;
        // 40 frames a second for 13 seconds, one second more than the answer takes.
        g.StepUntil("signed in", () => game.playerId.Length > 0, maxFrames: 40 * 13);
        g.Check("game service id", "gs-player-7", () => game.playerId);
        // Goes from about 12 to 22 seconds, past the moment at which the device id would have been
        // chosen.
        g.Seconds(10);
        g.Check("the timer did not replace it", "gs-player-7", () => game.playerId);
    }

    [Fact]
    public void A_sign_in_after_the_timer_keeps_the_device_id()
    {
        using var g = new GameWorld();
        SignIn(g).SucceedAfter("gs-player-7", seconds: 25);
        var game = g.Game;
        // By now the timer has chosen the device id at 20 s and the sign-in has answered at 25 s.
        // Changing the id then would move a running game to another account.
        g.Seconds(26);
        g.Check("device id kept", "device-0001", () => game.playerId);
    }

    [Fact]
    public void Start_up_sets_settings_and_schedules_the_21_oclock_notification()
    {
        using var g = new GameWorld(language: Dunmere.Engine.SystemLanguage.English);
        var game = g.LogInNewPlayer();
        g.Check("language", Languages.English, () => game.Launguage);
        g.Check("music on", 1, () => PrefStore.GetInt("music"));
        g.Check("frame rate", 40, () => g.World.Time.TargetFrameRate);
        var notifications = (StandInLocalNotifications)g.World.Services.Notifications;
        // The delay is truncated to whole seconds, so it fires up to a second before 21:00.
        g.Check("one notification at 21:00", () => notifications.Pending.Single().FireAtLocal is { Hour: 20, Minute: 59, Second: 59 } or { Hour: 21, Minute: 0, Second: 0 },
            () => notifications.Pending.Single().FireAtLocal);
        g.Check("five effect sources", 5, () => game.EffectAudios.Length);
    }

    /// <summary>
    /// At 20:59:59 one second is left. At 21:00:00 exactly the wait is a full day, 86400 s and not
    /// 0, so a start on the hour does not notify at once. A second later it is 86399.
    /// </summary>
    [Theory]
    [InlineData(20, 59, 59, 1)]
    [InlineData(21, 0, 0, 86400)]
    [InlineData(21, 0, 1, 86399)]
    public void The_notification_waits_until_the_next_21_oclock(int hour, int minute, int second, int expectedSeconds) =>
        Assert.Equal(TimeSpan.FromSeconds(expectedSeconds), GameManager.DelayToNextNotification(new DateTime(2026, 3, 2, hour, minute, second)));

    [Fact]
    public void A_launch_from_the_notification_marks_the_reward()
    {
        using var g = new GameWorld();
        ((StandInLocalNotifications)g.World.Services.Notifications).LaunchingId = 3;
        // The launching id is set before this login, since the start is when the game looks at it.
        var game = g.LogInNewPlayer();
        g.Check("reward pending", true, () => game.noti_reward_ruby);
    }

    [Theory]
    [InlineData("char")]
    [InlineData("quest")]
    [InlineData("house")]
    public void A_bad_table_row_shows_its_alert_and_stops_start_up(string table)
    {
        using var g = new GameWorld();
        // Replaces the shipped table with a row whose price is not a number, which fails the load
        // of that table.
        g.World.Resources.AddText("XmlData/" + table, "<root><t name=\"1\" price=\"x\"/></root>");
        var game = g.Game;
        // 25 seconds at 40 frames a second, beyond the 20-second wait for a sign-in, so a missing
        // login is due to the bad table and not to an id still awaited.
        g.Frames(40 * 25);
        g.Check("alert", $"Error : {table}.xml", () => g.TextAt(GameWorld.Camera + "/AlertDialog/Child/text"));
        g.Check("no login", 0, () => g.Wrapper.CallsTo(nameof(Dunmere.Backend.IGameBackend.LoginWithCustomIdAsync)).Count);
        g.Check("later tables empty", 0, () => game.HouseExcels.Count);
    }

    [Fact]
    public void Texts_translate_in_English_and_stay_Korean_for_a_language_without_a_column()
    {
        using var g = new GameWorld(language: Dunmere.Engine.SystemLanguage.English);
        var game = g.Game;
        g.Check("translated", true, () => game.getString(GameManager.TwoPhonesText) != GameManager.TwoPhonesText);
        // A text without an entry comes back as it was given, neither empty nor as an error.
        g.Check("unknown text unchanged", "없는 문장", () => game.getString("없는 문장"));
        // Language 0 has no column in the text table. The texts have to be loaded again after the
        // switch, or the English ones would remain.
        g.Run(() =>
        {
            game.Launguage = 0;
            game.lanuageInit();
        });
        g.Check("language 0 shows Korean", GameManager.TwoPhonesText, () => game.getString(GameManager.TwoPhonesText));
    }
}

/// <summary>
/// The tables and texts the program reads ahead at its start, on other cores: the game takes them
/// instead of reading the files a second time, and sees exactly what its own read gives, failures too.
/// </summary>
public sealed class PreparedReadsTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder, which Dispose
    /// deletes. Tests can break files here without touching the shipped ones.
    /// </summary>
    private readonly string copy = Directory.CreateTempSubdirectory("dunmere-prepared-").FullName;

    public void Dispose() => Directory.Delete(copy, recursive: true);

    /// <summary>A world playing from <paramref name="root"/>, its game manager started with what was read ahead there.</summary>
    private static (GameWorld World, GameManager Game) Started(string root, PreparedReads? prepared, Dunmere.Engine.SystemLanguage language)
    {
        // The last step reads g.Game and so starts the game; root and prepared reads must be set
        // before it. The caller owns the returned world and disposes it.
        var g = new GameWorld(language: language);
        g.World.Resources.Root = root;
        GameState.Of(g.World).Prepared = prepared;
        return (g, g.Game);
    }

    /// <summary>
    /// Condenses the loaded state to row counts and one translated text. It shows whether tables
    /// were filled alike, not whether every cell is equal.
    /// </summary>
    private static string Snapshot(GameManager game) => string.Join(",",
        game.CharExcels.Count, game.EquipmentExcels.Count, game.QuestExcels.Count, game.TreasureExcels.Count,
        game.DrawExcels.Count, game.GuardianExcels.Count, game.HouseExcels.Count, game.launguageList.Count,
        game.getString(GameManager.TwoPhonesText));

    [Fact]
    public void The_game_takes_the_tables_and_texts_read_ahead_and_sees_what_its_own_read_gives()
    {
        CopyDirectory(Shipped, copy);
        var prepared = PreparedReads.Start(copy, Languages.English);
        // The reads run in the background and must be over before the files are deleted below.
        prepared.Finish();
        // Gone once read: a game that read them again would fail to start.
        File.Delete(Path.Combine(copy, "XmlData", "localization.xml"));
        File.Delete(Path.Combine(copy, "XmlData", "char.xml"));
        var (taking, took) = Started(copy, prepared, Dunmere.Engine.SystemLanguage.English);
        // The comparison game gets no prepared reads and loads the shipped files itself.
        var (reading, read) = Started(Shipped, null, Dunmere.Engine.SystemLanguage.English);
        using (taking)
        using (reading)
        {
            // Without this, two games that both loaded nothing would have equal snapshots and
            // pass.
            Assert.NotEmpty(read.CharExcels);
            Assert.Equal(Snapshot(read), Snapshot(took));
            Assert.NotEqual(GameManager.TwoPhonesText, took.getString(GameManager.TwoPhonesText));
            // Taken once: nothing is left for a second taker.
            Assert.False(prepared.TakeTables(copy, new DataTables()));
            Assert.False(prepared.TakeTexts(copy, Languages.English, new Localization(), static _ => { }));
        }
    }

    [Fact]
    public void Texts_read_for_another_language_or_folder_are_left_and_the_game_reads_its_own()
    {
        // Prepared for English while the game runs in German, so the game has to leave these texts
        // alone and read its own.
        var prepared = PreparedReads.Start(Shipped, Languages.English);
        var (g, game) = Started(Shipped, prepared, Dunmere.Engine.SystemLanguage.German);
        using (g)
        {
            g.Check("German", Languages.German, () => game.Launguage);
            var german = new Localization();
            // Loads the German texts directly from the files to get the expected value,
            // independent of the running game.
            german.Init(Languages.German, p => Dunmere.Engine.ResourceStore.ReadFile(Shipped, p), static _ => { });
            g.Check("German texts", german.GetString(GameManager.TwoPhonesText), () => game.getString(GameManager.TwoPhonesText));
            // A refused take leaves the texts in place, which the successful take on the next line
            // proves. The order matters, as a successful take empties them.
            Assert.False(prepared.TakeTexts(Path.Combine(Shipped, "elsewhere"), Languages.English, new Localization(), static _ => { }));
            Assert.True(prepared.TakeTexts(Shipped, Languages.English, new Localization(), static _ => { }));
        }
    }

    [Theory]
    [InlineData("char")]
    [InlineData("house")]
    public void A_bad_table_read_ahead_shows_its_alert_and_stops_start_up_as_the_games_own_read_does(string table)
    {
        CopyDirectory(Shipped, copy);
        // Written before the read starts, so the failure happens during the read ahead and has to
        // be carried over to the game.
        File.WriteAllText(Path.Combine(copy, "XmlData", table + ".xml"), "<root><t name=\"1\" price=\"x\"/></root>");
        var prepared = PreparedReads.Start(copy, Languages.English);
        var (g, game) = Started(copy, prepared, Dunmere.Engine.SystemLanguage.English);
        using (g)
        {
            g.Frames(40 * 25);
            g.Check("alert", $"Error : {table}.xml", () => g.TextAt(GameWorld.Camera + "/AlertDialog/Child/text"));
            g.Check("no login", 0, () => g.Wrapper.CallsTo(nameof(Dunmere.Backend.IGameBackend.LoginWithCustomIdAsync)).Count);
            // Sign turns the row count into 0 or 1. The char table is loaded first, so nothing
            // precedes it and 0 is expected; a bad house table comes after the guardians, so 1 is
            // expected.
            g.Check("the tables before it", table == "char" ? 0 : 1, () => Math.Sign(game.GuardianExcels.Count));
            g.Check("it and the later tables empty", 0, () => game.HouseExcels.Count);
        }
    }

    /// <summary>
    /// Three kinds of damage: a row without its Korean source text, XML with an unclosed element,
    /// and null for a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("<root><t English=\"no source\"/></root>")]
    [InlineData("<root><t Korean=\"섬\" English=\"island\"></root>")]
    [InlineData(null)]
    public void Broken_texts_read_ahead_fail_start_up_with_the_same_log_as_the_games_own_read(string? table)
    {
        CopyDirectory(Shipped, copy);
        var file = Path.Combine(copy, "XmlData", "localization.xml");
        if (table is null)
        {
            File.Delete(file);
        }
        else
        {
            File.WriteAllText(file, table);
        }
        var logs = new List<string>();
        // The first pass uses the texts read ahead, the second null, so logs[0] is the prepared
        // run and logs[1] the game's own read. The read ahead starts here, after the file was
        // damaged.
        foreach (var prepared in new[] { PreparedReads.Start(copy, Languages.English), null })
        {
            // Starts without prepared reads, so this start cannot use them up before the observed
            // run below.
            var (g, game) = Started(copy, null, Dunmere.Engine.SystemLanguage.English);
            using (g)
            {
                GameState.Of(g.World).Prepared = prepared;
                var log = new List<string>();
                // Attached after the start, so the list holds the lines of the getInitValue run
                // alone.
                g.World.Log.Sink = e => log.Add($"{e.Level} {e.Message}");
                g.Run(() => game.getInitValue(realInit: true));
                g.Check("untranslated", GameManager.TwoPhonesText, () => game.getString(GameManager.TwoPhonesText));
                logs.Add(string.Join("|", log));
            }
        }
        // Makes sure the game's own read really logged a failure; two empty logs would be equal as
        // well.
        Assert.Contains("throw", logs[1], StringComparison.Ordinal);
        Assert.Equal(logs[1], logs[0]);
    }

    /// <summary>
    /// Copies the whole tree. Folders come first because File.Copy does not create them, and the
    /// target root itself must already exist.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), overwrite: true);
        }
    }
}
