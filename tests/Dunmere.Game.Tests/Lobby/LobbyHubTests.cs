/*
 * Checks the lobby scene itself: its counters, the walking hero, notification rewards, pack
 * expiry, the version check, languages, the play clock, worn gear and badges. Tests that need only
 * stored data write it to the backend and call OpenLobby. Those that must change the game's state
 * first log in, set it and then call LoadLobby, because the scene reads that state as it starts.
 * Where the order of answers matters, a backend call is held and released by name, so the test
 * decides when each answer lands.
 */
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Lobby;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Lobby;

public class LobbyHubTests
{
    /// <summary>
    /// The selector runs against the lobby inside w.G.Run. A label that is missing fails the test
    /// there.
    /// </summary>
    private static string LabelOf(LobbyWorld w, Func<RobyScene, Label?> label) => w.G.Run(() => label(w.Roby)!.Text);

    [Fact]
    public void A_fresh_player_reaches_the_lobby_and_sees_the_counters_name_day_and_tickets()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.G.Frames(5);

        w.G.Check("rubies", "0", () => LabelOf(w, r => r.RubyNum!.label));
        w.G.Check("magic stones", "100", () => LabelOf(w, r => r.magicStoneNum!.label));
        w.G.Check("mineral", "0", () => LabelOf(w, r => r.mineralNum!.label));
        w.G.Check("day", "1일차", () => LabelOf(w, r => r.day));
        w.G.Check("free duels", 20, () => w.Roby.pvpPlayNum);
        w.G.Check("duel label", "20", () => LabelOf(w, r => r.LeftPvpNum));
        w.G.Check("free dungeon runs", 3, () => w.Roby.DungeonPlayNum);
        w.G.Check("hero figure under the scenery", "skeletonHero", () => w.Roby.heroSkeletonObj!.Name);
        w.G.Check("hero idles", "idle", () => w.Roby.skeletonHero!.CurrentAnimationName);
        w.G.Check("no box, no badge", false, () => w.Roby.newEquipment!.ActiveSelf);
    }

    [Fact]
    public void The_hero_walks_after_2_s_attacks_on_arrival_and_turns_3_s_later()
    {
        // 0.0 start | 2.0 walk to -100 | 6.0 attack | 9.0 flip | 12.0 walk back to 260
        using var w = new LobbyWorld();
        // The reads fall at 2.1, 6.1, 7.1, 9.6 and 16.1 s, each a little after the event it looks
        // for. A walk takes 4 s, so the one that starts at 12.0 has ended by the last read.
        // Changing one wait shifts all the reads after it.
        w.OpenLobby();
        w.G.Seconds(2.1);
        w.G.Check("walking", "main_walk", () => w.Roby.skeletonHero!.CurrentAnimationName);
        w.G.Seconds(4.0);
        w.G.Check("arrived", -100f, () => w.Roby.heroSkeletonObj!.Transform.LocalPosition.X);
        w.G.Check("attacking", true, () => w.Roby.skeletonHero!.CurrentAnimationName!.StartsWith("attack", StringComparison.Ordinal));
        w.G.Seconds(1.0);
        w.G.Check("idle after the attack", "idle", () => w.Roby.skeletonHero!.CurrentAnimationName);
        w.G.Seconds(2.5);
        w.G.Check("turned", true, () => w.Roby.skeletonHero!.FlipX);
        w.G.Seconds(6.5);
        w.G.Check("walks back", 260f, () => w.Roby.heroSkeletonObj!.Transform.LocalPosition.X);
    }

    [Fact]
    public void Opened_from_the_notification_twice_on_one_server_day_pays_30_rubies_once()
    {
        using var w = new LobbyWorld();
        // The login comes first and the flag is set on the logged-in game, so the lobby finds it
        // already set when it loads.
        var game = w.G.LogInNewPlayer(maxFrames: 1000);
        w.G.Run(() => game.noti_reward_ruby = true);
        w.LoadLobby();
        w.G.StepUntil("reward paid", () => game.RB == 30, 100, () => game.RB);
        w.G.Frames(5);
        w.G.Check("toast", true, () => w.ToastShown("생존에 성공하여 루비 30개를 받았습니다."));
        w.G.Check("flag cleared", false, () => game.noti_reward_ruby);
        w.G.Check("rubies on the backend", 30, () => w.Balance("RB"));
        // The second visit may start only once the day is stored, since that record is what the
        // repeat is judged by.
        w.G.StepUntil("notiday saved", () => w.G.Backend.Text(LobbyWorld.Player, "userData")!.Contains("\"notiday\":2", StringComparison.Ordinal), 100);

        w.G.Run(() => game.noti_reward_ruby = true);
        w.LoadLobby();
        w.G.Frames(20);
        w.G.Check("no second payment", 30, () => w.Balance("RB"));
        // A visit that pays clears the flag, while one that is refused leaves it as it was. Code
        // that reads the flag later can't take it to mean that a reward is still due.
        w.G.Check("flag stays set", true, () => game.noti_reward_ruby);
    }

    /// <summary>
    /// The middle row is the edge: a pack that ends in the very second of the server's time is kept
    /// in the record but no longer counts as active. One second earlier it is cleared to 0, one
    /// second later it is both kept and active.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void A_pack_expiring_before_the_server_second_is_cleared(int secondsAfterNow, bool kept)
    {
        using var w = new LobbyWorld();
        var game = w.G.LogInNewPlayer(maxFrames: 1000);
        // With the server's answer held, the expiry can be set relative to the exact second the
        // lobby is about to receive.
        w.G.Wrapper.Hold("GetServerTimeAsync");
        w.LoadLobby();
        var now = RobyScene.ToStoredSeconds(w.G.Shared.Time.GetUtcNow().UtcDateTime);
        var expiry = now + secondsAfterNow;
        w.G.Run(() =>
        {
            game.robyData.mothth_ruby2 = expiry;
            game.robyData.mothth_garther2 = expiry;
        });
        w.G.Wrapper.Release("GetServerTimeAsync");
        w.G.Frames(2);

        w.G.Check("check-in time is the server second", now, () => game.robyData.lastCheckInTime);
        w.G.Check("ruby pack", kept ? expiry : 0, () => game.robyData.mothth_ruby2);
        w.G.Check("gathering pack", kept ? expiry : 0, () => game.robyData.mothth_garther2);
        w.G.Check("active only after the second", secondsAfterNow > 0, () => game.robyData.IsPackActive(game.robyData.mothth_ruby2));
    }

    /// <summary>
    /// 1.0 asks for no update and 1.01 does, so the game's own version lies at or above the first
    /// and below the second. Each answer is tried in both orders.
    /// </summary>
    [Theory]
    [InlineData(true, """{"android": 1.0}""", false)]
    [InlineData(false, """{"android": 1.0}""", false)]
    [InlineData(true, """{"android": 1.01}""", true)]
    [InlineData(false, """{"android": 1.01}""", true)]
    public void The_version_check_works_with_the_answers_in_either_order(bool titleDataFirst, string version, bool update)
    {
        using var w = new LobbyWorld();
        w.TitleData.Set("version", version);
        w.TitleData.Set("toc", "2");
        var game = w.G.LogInNewPlayer(maxFrames: 1000);
        // The name serves as the sign that the lobby got past the version check, so it must not be
        // empty.
        w.G.Run(() => game.playerName = "Mira");
        w.G.Wrapper.Hold("GetServerTimeAsync");
        w.G.Wrapper.Hold("GetTitleDataAsync");
        w.LoadLobby();
        w.G.Frames(5);
        // With both answers held the name has to stay blank, otherwise the later check on it would
        // prove nothing.
        w.G.Check("nothing shown yet", "", () => LabelOf(w, r => r.playerName));

        string[] order = titleDataFirst ? ["GetTitleDataAsync", "GetServerTimeAsync"] : ["GetServerTimeAsync", "GetTitleDataAsync"];
        foreach (var op in order)
        {
            w.G.Wrapper.Release(op);
            // The frames between the two releases let the first answer be handled while the second
            // is still out.
            w.G.Frames(3);
        }

        w.G.Check("toc read", 2, () => w.Roby.toc);
        // The clock has run on since the start of the world, so the time read can only be bounded
        // from below.
        w.G.Check("server time read", true, () => game.robyData.lastCheckInTime >= RobyScene.ToStoredSeconds(GameWorld.DefaultStartUtc));
        w.G.Check("update alert", update, () => w.AlertShown(RobyScene.UpdateText));
        w.G.Check("name shown unless blocked", update ? "" : "Mira", () => LabelOf(w, r => r.playerName));
    }

    /// <summary>
    /// The cases are text that isn't JSON, an object without the platform's key, a version given as
    /// text and a toc that is no number. "2.0" would call for an update if it were accepted, as it
    /// is above 1.01, so that row shows that a quoted number isn't read as a version.
    /// </summary>
    [Theory]
    [InlineData("version", "not json")]
    [InlineData("version", "{}")]
    [InlineData("version", """{"android": "2.0"}""")]
    [InlineData("toc", "many")]
    public void Malformed_title_data_is_logged_and_never_forces_an_update(string key, string text)
    {
        using var w = new LobbyWorld();
        w.TitleData.Set(key, text);
        w.OpenLobby();
        w.G.Frames(10);

        w.G.Check("logged", true, () => w.World.Log.Contains($"title data \"{key}\"", LogLevel.Error));
        w.G.Check("no update alert", false, () => w.AlertShown(RobyScene.UpdateText));
        w.G.Check("day shown", "1일차", () => LabelOf(w, r => r.day));
    }

    /// <summary>
    /// Hours don't roll over into days: 90000 s is 25 hours, and 360061 s is 100 hours, 1 minute
    /// and 1 second. Each part is padded to two digits, and the hours may grow to three.
    /// </summary>
    [Theory]
    [InlineData(0L, "시간 00 00 00")]
    [InlineData(59L, "시간 00 00 59")]
    [InlineData(3_661L, "시간 01 01 01")]
    [InlineData(360_061L, "시간 100 01 01")]
    [InlineData(90_000L, "시간 25 00 00")]
    public void The_play_clock_counts_hours_of_all_days(long seconds, string text) =>
        Assert.Equal(text, RobyScene.PlayClockText(seconds));

    /// <summary>
    /// The expected clock texts leave off the last digit of the seconds, so up to 9 seconds may
    /// pass before the label is read.
    /// </summary>
    [Theory]
    [InlineData("Korean", "1일차", "시간 00 00 0", "1일째")]
    [InlineData("English", "Day 1", "Time 00 00 0", "DAY 1")]
    [InlineData("German", "Tag 1", "Zeit 00 00 0", "TAG 1")]
    [InlineData("Spanish", "Día 1", "Tiempo 00 00 0", "DÍA 1")]
    [InlineData("Italian", "Giorno 1", "Tempo 00 00 0", "GIORNO 1")]
    [InlineData("Portuguese", "Dia 1", "Tempo 00 00 0", "DIA 1")]
    [InlineData("Japanese", "1日目", "プレイ時間 00 00 0", "1日目")]
    [InlineData("ChineseSimplified", "第1天", "时间 00 00 0", "第1天")]
    [InlineData("ChineseTraditional", "第1天", "時間 00 00 0", "第1天")]
    [InlineData("Arabic", "اليوم 1", "الوقت 00 00 0", "اليوم 1")]
    public void The_day_and_the_play_clock_speak_the_players_language(string language, string day, string clock, string startDay)
    {
        using var w = new LobbyWorld();
        var game = w.G.LogInNewPlayer(maxFrames: 1000);
        // The language is set before the lobby loads, so that its labels are filled in that
        // language from the start.
        Dunmere.Game.Tests.Screens.LobbyPopupsWalk.Speak(w.G, game, language);
        w.LoadLobby();
        w.G.Frames(3);
        w.G.Check("day", day, () => LabelOf(w, r => r.day));
        Assert.StartsWith(clock, LabelOf(w, r => r.totalplaytime), StringComparison.Ordinal);
        // The defence popup's stored day beside its start button.
        w.Press("defense");
        w.G.Check("start day", startDay, () => w.Named("startDayText").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_play_clock_adds_the_time_since_the_last_play_time_save_and_ticks_each_second()
    {
        using var w = new LobbyWorld();
        var game = w.G.LogInNewPlayer(maxFrames: 1000);
        w.G.Run(() =>
        {
            // 360000 s is exactly 100 hours. Setting timeOnSave to the present makes the time to
            // be added start near zero.
            game.totaltime = 360_000;
            game.timeOnSave = (long)w.World.Time.Time;
        });
        w.LoadLobby();
        w.G.Frames(3);
        var shown = LabelOf(w, r => r.totalplaytime);
        Assert.StartsWith("시간 100 00 0", shown, StringComparison.Ordinal);
        // 61 seconds carry the clock over a full minute. The check again leaves the last digit
        // open for the frames in between.
        w.G.Seconds(61);
        Assert.StartsWith("시간 100 01 0", LabelOf(w, r => r.totalplaytime), StringComparison.Ordinal);
    }

    [Fact]
    public void A_worn_weapon_missing_from_the_inventory_is_taken_off_and_the_hero_list_saved()
    {
        using var w = new LobbyWorld();
        // The weapon key "ZZ" has no entry in the inventory below while the armour key "AB" has
        // one, so only the weapon may be taken off.
        w.G.Backend.Write(LobbyWorld.Player, "charList", """{"1":{"wkey":"ZZ","akey":"AB"}}""");
        w.G.Backend.Write(LobbyWorld.Player, "invenList", """{"AB":{"f":"armor_2_1","l":3}}""");
        var game = w.OpenLobby();
        w.G.StepUntil("hero list saved", () => w.G.Backend.Text(LobbyWorld.Player, "charList")!.Contains("\"wkey\":\"\"", StringComparison.Ordinal), 100);

        w.G.Check("key cleared in the list entry", "", () => w.Game.charList["1"].wkey);
        // The entry and heroData must be one object. If they were separate copies, a key cleared
        // in one would stay in the other, and the list could be saved with the old key.
        w.G.Check("heroData is the entry", true, () => ReferenceEquals(w.Game.charList["1"], w.Game.heroData));
        w.G.Check("bare weapon", "weapon_0_0", () => w.Game.weapontext);
        w.G.Check("worn armour", "armor_2_1", () => w.Game.armortext);
        w.G.Check("figure's weapon", "weapon_0_0", () => game.skeletonHero!.GetAttachment("weapon"));
        // The limb's attachment name is the limb followed by the armour's text, so the arms change
        // with the armour and not by a setting of their own.
        w.G.Check("limbs follow the armour", "left_arm_armor_2_1", () => game.skeletonHero!.GetAttachment("left_arm"));
    }

    [Fact]
    public void A_current_hero_missing_from_the_list_gets_an_empty_record_and_the_default_look()
    {
        using var w = new LobbyWorld();
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"hero":"3"}""");
        w.G.Backend.Write(LobbyWorld.Player, "charList", """{"1":{}}""");
        var game = w.G.LogInNewPlayer(maxFrames: 1000);
        // Removed again after the login, so the record is missing when the lobby loads even if the
        // login added one.
        w.G.Run(() => game.charList.Remove("3"));
        w.LoadLobby();

        w.G.Check("record added", true, () => game.charList.ContainsKey("3"));
        // The last request for a hero is the one that counts, as others may have been made before
        // it.
        w.G.Check("hero 3's figure", "Prefabs/hero/hero3", () => w.World.Templates.Requests.Last(r => r.StartsWith("Prefabs/hero/", StringComparison.Ordinal)));
        w.G.Check("default helmet", "helmet_0_0", () => w.Roby.skeletonHero!.GetAttachment("helmet"));
    }

    [Fact]
    public void Badges_show_boxes_and_treasure_tickets_and_pending_rank_rewards()
    {
        using var w = new LobbyWorld();
        // The box feeds the equipment badge and the treasures count the treasure badge. The rank
        // badge depends on the currency added below, which is kept apart from this record.
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"boxlist":["box_1"],"treasures":2}""");
        w.G.Backend.AddCurrency(LobbyWorld.Player, "P3", 5);
        w.OpenLobby();
        w.G.Frames(5);
        w.G.Check("equipment badge", true, () => w.Roby.newEquipment!.ActiveSelf);
        w.G.Check("treasure badge", true, () => w.Roby.newTreasure!.ActiveSelf);
        w.G.Check("rank badge", true, () => w.Roby.newRank!.ActiveSelf);
    }

    [Fact]
    public void A_lobby_opened_before_the_player_data_arrived_writes_nothing_over_the_account()
    {
        using var w = new LobbyWorld();
        const string stored = """{"pvpday":7,"pvpdaynum":3}""";
        w.G.Backend.Write(LobbyWorld.Player, "robyData", stored);
        // Holding this call gives a player who is logged in but whose records haven't arrived. A
        // save at this point would put the game's defaults over the real account.
        w.G.Wrapper.Hold("GetUserDataAsync");
        var game = w.Game;
        w.G.StepUntil("logged in", () => game.Client.IsLoggedIn, 1000);
        // The flag makes a reward due, so the zero balance below shows that the payment waits for
        // the data.
        w.G.Run(() => game.noti_reward_ruby = true);
        w.LoadLobby();
        w.G.Frames(10);
        // With no free duels left, pressing the button would normally lead to the paid-entry
        // question. The missing dialog therefore shows that the check for the data comes first.
        w.G.Run(() => w.Roby.pvpPlayNum = 0);
        w.Press("pvp");
        w.G.Frames(10);

        w.G.Check("no paid-entry question", null, () => w.Dialog());
        w.G.Check("told it is still connecting", true, () => w.ToastShown(RobyScene.ConnectingText));
        w.G.Check("no reward before the data", 0, () => w.Balance("RB"));
        // Compares the whole text, so even a save that kept both values but added other fields
        // would fail.
        w.G.Check("stored lobby record untouched", stored, () => w.G.Backend.Text(LobbyWorld.Player, "robyData"));
        w.G.Check("no userData written", null, () => w.G.Backend.Text(LobbyWorld.Player, "userData"));
    }
}
