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
        g.StepUntil("signed in", () => game.playerId.Length > 0, maxFrames: 40 * 13);
        g.Check("game service id", "gs-player-7", () => game.playerId);
        g.Seconds(10);
        g.Check("the timer did not replace it", "gs-player-7", () => game.playerId);
    }

    [Fact]
    public void A_sign_in_after_the_timer_keeps_the_device_id()
    {
        using var g = new GameWorld();
        SignIn(g).SucceedAfter("gs-player-7", seconds: 25);
        var game = g.Game;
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
        g.World.Resources.AddText("XmlData/" + table, "<root><t name=\"1\" price=\"x\"/></root>");
        var game = g.Game;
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
        g.Check("unknown text unchanged", "없는 문장", () => game.getString("없는 문장"));
        g.Run(() =>
        {
            game.Launguage = 0;
            game.lanuageInit();
        });
        g.Check("language 0 shows Korean", GameManager.TwoPhonesText, () => game.getString(GameManager.TwoPhonesText));
    }
}

/// <summary>The warm-up the program runs on other cores at its start reads the shipped files as the title's first build does.</summary>
public class WarmUpTests
{
    [Fact]
    public async Task The_warm_up_reads_the_titles_sheet_the_texts_and_the_tables_without_an_error()
    {
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        // A path it no longer finds fails the warm-up (the texts are missing), rather than leaving it warming nothing.
        await GameContent.WarmUp(resources).WaitAsync(TimeSpan.FromSeconds(30));
        // Its parts run side by side, so every one that found nothing is among the failures, in any order.
        var lost = GameContent.WarmUp(Path.Combine(resources, "nowhere"));
        await Assert.ThrowsAnyAsync<Exception>(() => lost);
        Assert.Contains(lost.Exception!.InnerExceptions, e => e is LocalizationException);
        Assert.Contains(lost.Exception!.InnerExceptions, e => e is DataTableException);
    }
}
