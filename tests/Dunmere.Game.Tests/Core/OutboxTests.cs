/*
 * Follows saves that could not reach the backend from the phone's outbox file to the account, and
 * damaged files and databases to what the player is told. Most tests play one `GameWorld`, break
 * something through its `Wrapper` or `Files`, then start a second world on the same `Shared`
 * backend and `Files`, as the next start of the game on that phone would. The outbox is text: a
 * first line that names the account, then one JSON line for each save with its login key.
 * `DamagedFileTests` looks at the alert alone, and `ReplacedStoreTests` uses a real database file
 * that is damaged in mid-call.
 */
using Dunmere.Backend;
using Dunmere.Backend.Testing;
using Dunmere.Engine;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Core;

/// <summary>Saves the backend did not confirm are kept on the phone and sent by the next start.</summary>
public class OutboxTests
{
    private const string Alert = GameWorld.Camera + "/AlertDialog";
    private const string Player = "device-0001";
    private const string Note = GameWorld.Camera + "/Roby/info/offlineNote";

    private static Dictionary<string, string> Map(params (string Key, string Text)[] entries) => entries.ToDictionary(e => e.Key, e => e.Text);

    private static long Mineral(GameWorld g) => DataJson.Deserialize<UserData>("userData", g.Backend.Text(Player, "userData")).mineral;

    /// <summary>
    /// Null means that there is no file, which is how the tests see that everything kept has been
    /// dealt with.
    /// </summary>
    private static string? Outbox(GameWorld g) => g.Files.Files.TryGetValue(SaveOutbox.FileName, out var t) ? t : null;

    // A run whose saves cannot reach the backend, left as a killed process leaves it: never stepped again.
    private static GameWorld RunWithTheBackendDown(long mineral)
    {
        var g = new GameWorld(seed: 1);
        var game = g.LogInNewPlayer();
        // The login's own saves have to land first, so that those made below are the ones left
        // waiting.
        g.StepUntil("login saves landed", () => game.PendingSaves == 0, maxFrames: 20);
        // Failing the read is enough to keep a save from landing. The count of 1000 is far more
        // than the retries of the short run can use up.
        g.Wrapper.Fail(nameof(IGameBackend.GetUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 1000);
        g.Step("gain mineral and save", () =>
        {
            game.userData.mineral = mineral;
            game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData))));
        });
        // The second save raises the mineral by one and adds a quest, so a start after
        // `RunWithTheBackendDown(40)` must find 41 and not 40.
        g.Step("a quest and more mineral", () =>
        {
            game.userData.mineral = mineral + 1;
            game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData)), ("questList", """{"7":1}""")));
        });
        // Gives the game time to write the outbox and to fail at sending it.
        g.Seconds(1);
        return g;
    }

    // A run whose login reached the backend: its key is the one stored, as an outbox of it carries.
    private static (GameWorld World, string Key, string? Account) RunThatLandedItsLogin()
    {
        var g = new GameWorld(seed: 1);
        var game = g.LogInNewPlayer();
        g.StepUntil("login saves landed", () => game.PendingSaves == 0, maxFrames: 20);
        return (g, g.Run(() => game.phonekey)!, g.Run(() => game.accountId));
    }

    /// <summary>
    /// Sharing both the backend and the files makes this the same phone meeting the same server.
    /// Passing `Shared` alone would give a phone with no outbox.
    /// </summary>
    private static GameWorld NextStart(GameWorld before, string deviceId = Player) =>
        new(seed: 3, shared: before.Shared, deviceId: deviceId, files: before.Files);

    /// <summary>
    /// A count of 0 ends the failure set earlier. It can be done on the old world, because the
    /// wrapper goes along with `Shared` to the next one.
    /// </summary>
    private static void BackendBack(GameWorld g) =>
        g.Wrapper.Fail(nameof(IGameBackend.GetUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 0);

    [Fact]
    public void Saves_made_while_the_backend_is_down_are_on_the_phone_before_they_are_sent_and_reach_it_on_the_next_start()
    {
        using var first = RunWithTheBackendDown(mineral: 40);
        first.Check("saves waiting", true, () => first.Game.PendingSaves > 0);
        first.Check("kept on the phone", true, () => Outbox(first)?.Contains("questList", StringComparison.Ordinal) == true);
        first.Check("nothing landed", null, () => first.Backend.Text(Player, "questList"));
        BackendBack(first);

        using var next = NextStart(first);
        var game = next.LogInNewPlayer(maxFrames: 1000);
        next.Check("the mineral of before", 41L, () => Mineral(next));
        next.Check("read back into the game", 41L, () => game.userData.mineral);
        next.Check("the quest of before", """{"7":1}""", () => next.Backend.Text(Player, "questList"));
        // Replaying the old saves must not leave the old run's key behind: the key stored at the
        // end is that of the new login.
        next.Check("this start owns the account", DataJson.Serialize(game.phonekey), () => next.Backend.Text(Player, "phonekey"));
        // The file may go once the backend has confirmed the saves, which can be some frames after
        // the login is done.
        next.StepUntil("outbox removed once confirmed", () => Outbox(next) is null, maxFrames: 20);
        next.Check("no alert", null, () => next.Find(Alert));
    }

    [Fact]
    public void An_earlier_runs_saves_land_in_their_order_before_the_new_login_claims_the_account()
    {
        var (first, key, account) = RunThatLandedItsLogin();
        using var _ = first;
        var older = new UserData { mineral = 1 };
        var newer = new UserData { mineral = 2 };
        // The outbox is written by hand as two separate saves. The second has no `questList`, so
        // the one from the first must survive while its `userData` is replaced.
        first.Files.Files[SaveOutbox.FileName] = Lines(
            $$"""{"account":"{{account}}"}""",
            Entry(key, ("userData", DataJson.Serialize(older)), ("questList", """{"1":5}""")),
            Entry(key, ("userData", DataJson.Serialize(newer))));

        // `next.Wrapper` still lists the calls of the first run, so their number is noted here and
        // skipped when the order is read.
        var callsBefore = first.Wrapper.Calls.Count;
        using var next = NextStart(first);
        next.LogInNewPlayer(maxFrames: 1000);
        next.Check("the later save wins", 2L, () => Mineral(next));
        next.Check("the earlier save's other key kept", """{"1":5}""", () => next.Backend.Text(Player, "questList"));
        var order = next.Run(() => string.Join(",", next.Wrapper.Calls.Skip(callsBefore)
            .Where(c => c.Operation is nameof(IGameBackend.ClaimUserDataAsync) or nameof(IGameBackend.UpdateUserDataAsync))
            .Select(c => c.Operation == nameof(IGameBackend.ClaimUserDataAsync) ? "claim" : "save")));
        // Both saves carry the old key, so they have to go before the claim that stores a new one.
        // What follows the claim is left open.
        Assert.StartsWith("save,save,claim", order, StringComparison.Ordinal);
        next.StepUntil("outbox removed", () => Outbox(next) is null, maxFrames: 20);
    }

    [Fact]
    public void Two_saves_of_a_run_killed_while_the_first_was_in_flight_land_in_their_order_on_the_next_start()
    {
        var first = new GameWorld(seed: 1);
        using var _ = first;
        var game = first.LogInNewPlayer();
        first.StepUntil("login saves landed", () => game.PendingSaves == 0, maxFrames: 20);
        // Holding the write keeps the first save on its way, neither confirmed nor failed, while a
        // second one is made.
        first.Wrapper.Hold(nameof(IGameBackend.UpdateUserDataAsync));
        first.Step("a quest and mineral saved", () =>
        {
            game.userData.mineral = 10;
            game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData)), ("questList", """{"3":1}""")));
        });
        first.StepUntil("its write in flight", () => first.Wrapper.Held.Count == 1, maxFrames: 20);
        first.Step("more mineral saved behind it", () =>
        {
            game.userData.mineral = 11;
            game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData))));
        });
        first.Seconds(1);
        // Still one held call after the second save: it waits behind the first and is not sent
        // beside it, which keeps their order.
        first.Check("the first still in flight", 1, () => first.Wrapper.Held.Count);
        first.Check("nothing landed", null, () => first.Backend.Text(Player, "questList"));
        // Killed here: the write in flight never arrives, and the process never steps again.
        first.Wrapper.StopHolding(nameof(IGameBackend.UpdateUserDataAsync));

        var callsBefore = first.Wrapper.Calls.Count;
        using var next = NextStart(first);
        next.LogInNewPlayer(maxFrames: 1000);
        // Counts both kinds of write, since either can carry a kept save, and leaves out those
        // without `userData`, such as a play-time save.
        var written = next.Run(() => next.Wrapper.Calls.Skip(callsBefore)
            .Where(c => c.Operation is nameof(IGameBackend.UpdateUserDataAsync) or nameof(IGameBackend.ReplayUserDataAsync))
            .Select(c => (IReadOnlyDictionary<string, string>)c.Arguments[0]!)
            .Where(d => d.ContainsKey("userData"))
            .Select(d => DataJson.Deserialize<UserData>("userData", d["userData"]).mineral)
            .ToList());
        // Looking at the end value alone would miss a swapped pair that was later put right, so
        // the first two writes themselves must be 10 and then 11.
        Assert.Equal([10L, 11L], written.Take(2));
        next.Check("the later mineral kept", 11L, () => Mineral(next));
        next.Check("the earlier save's quest kept", """{"3":1}""", () => next.Backend.Text(Player, "questList"));
        next.StepUntil("outbox removed once confirmed", () => Outbox(next) is null, maxFrames: 20);
    }

    // The network dropped right after the login, before its claim landed, and the player quit: the
    // next start's login lands that session's saves; none of it is taken for another phone.
    [Fact]
    public void Saves_of_a_login_whose_claim_never_landed_land_with_the_next_login()
    {
        var first = new GameWorld(seed: 1);
        using var _ = first;
        // Just the claim fails. The login is answered and the data loads, so the player can play
        // on while the account still lacks this login's key.
        first.Wrapper.Fail(nameof(IGameBackend.ClaimUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 1000);
        var game = first.Game;
        // Waits for the loaded data and not for `PendingSaves` to reach 0, because the login's
        // claim cannot land here.
        first.StepUntil("player data loaded", () => game.robyReady && game.nameReady, maxFrames: 1000);
        first.Step("mineral and a quest saved", () =>
        {
            game.userData.mineral = 30;
            game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData)), ("questList", """{"4":1}""")));
        });
        first.Seconds(1);
        first.Check("kept on the phone", true, () => Outbox(first)?.Contains("questList", StringComparison.Ordinal) == true);
        // Claims alone are failing, so this shows that a save waits for the claim instead of going
        // ahead of it.
        first.Check("nothing landed", null, () => first.Backend.Text(Player, "questList"));
        first.Wrapper.Fail(nameof(IGameBackend.ClaimUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 0);

        using var next = NextStart(first);
        var again = next.LogInNewPlayer(maxFrames: 1000);
        next.Check("the quest of before", """{"4":1}""", () => next.Backend.Text(Player, "questList"));
        next.Check("the mineral of before", 30L, () => Mineral(next));
        next.Check("read back into the game", 30L, () => again.userData.mineral);
        next.StepUntil("outbox removed once confirmed", () => Outbox(next) is null, maxFrames: 20);
        next.Check("no alert of another phone", null, () => next.Find(Alert));
    }

    [Fact]
    public void An_older_phones_outbox_never_lands_over_a_login_of_another_phone_since()
    {
        using var phoneA = RunWithTheBackendDown(mineral: 40);
        BackendBack(phoneA);
        // The same device id reaches the same account, but no files are passed, so phone B knows
        // nothing of the outbox left on phone A.
        using var phoneB = new GameWorld(seed: 2, shared: phoneA.Shared, deviceId: Player);
        var b = phoneB.LogInNewPlayer(maxFrames: 1000);
        phoneB.Step("B gains mineral and saves", () =>
        {
            b.userData.mineral = 500;
            b.saveUserDataToServer(Map(("userData", DataJson.Serialize(b.userData))));
        });
        phoneB.StepUntil("B's save landed", () => b.PendingSaves == 0, maxFrames: 10);

        using var againA = NextStart(phoneA);
        var a = againA.LogInNewPlayer(maxFrames: 1000);
        // A's outbox holds a mineral of 41 under a login older than B's. Landing it would throw
        // B's 500 away.
        againA.Check("B's progress kept", 500L, () => Mineral(againA));
        againA.Check("A's old quest not written", null, () => againA.Backend.Text(Player, "questList"));
        againA.Check("A starts from B's progress", 500L, () => a.userData.mineral);
        againA.StepUntil("A's old outbox gone", () => Outbox(againA) is null, maxFrames: 20);
        // Dropping the old outbox is not the same as being pushed out by another phone: the new
        // login on A is the latest one and plays on without an alert.
        againA.Check("A's new start is not told off", null, () => againA.Find(Alert));
    }

    // A phone whose player id changed (another sign-in) left saves of the account it played before.
    // Their login keys are two letters, so one may well equal this account's stored key, and a line
    // written before logins were numbered has no number for the backend to check: only the account
    // named on the first line keeps them off this one. Started twice, as a player would.
    [Fact]
    public void An_outbox_made_under_another_account_is_dropped_and_sends_nothing()
    {
        var (first, key, account) = RunThatLandedItsLogin();
        using var _ = first;
        // The second account is made straight on the host, so it has an id and a session without a
        // game world of its own.
        var other = first.Shared.Host.Service.LoginWithCustomId("device-0002", createAccount: true);
        // The part of the session before the first dot is the number of the login, which a
        // numbered outbox line carries as `made`.
        var otherLogin = long.Parse(other.Session.Split('.')[0], System.Globalization.CultureInfo.InvariantCulture);
        // If the two ids were equal, the outbox would belong to this account and the test would
        // prove nothing.
        Assert.NotEqual(account, other.AccountId);
        var made = new System.Text.Json.Nodes.JsonObject
        {
            ["login"] = key,
            ["made"] = otherLogin,
            ["data"] = new System.Text.Json.Nodes.JsonObject { ["treasureList"] = """{"3":3}""" },
        }.ToJsonString();
        // One line without a number and one with it, both under the key this account has stored,
        // so a matching key cannot be what keeps them out.
        var foreign = Lines($$"""{"account":"{{other.AccountId}}"}""", Entry(key, ("questList", """{"8":8}""")), made);
        first.Files.Files[SaveOutbox.FileName] = foreign;
        var callsBefore = first.Wrapper.Calls.Count;

        using var next = NextStart(first);
        next.LogInNewPlayer(maxFrames: 1000);
        // Passes both when there is no `questList` and when there is one without the foreign
        // entry, since a login may store quests of its own.
        next.Check("this account's quests untouched", false, () => next.Backend.Text(Player, "questList")?.Contains("\"8\"", StringComparison.Ordinal) == true);
        next.Check("nor its treasures", false, () => next.Backend.Text(Player, "treasureList")?.Contains("\"3\"", StringComparison.Ordinal) == true);
        next.Check("nor the other account's", null, () => next.Backend.Text("device-0002", "questList"));
        // Unchanged records could also mean that the backend refused the writes. Counting the
        // calls shows that the game did not send them at all.
        next.Check("none of it sent", 0, () => next.Wrapper.Calls.Skip(callsBefore).Count(c =>
            c.Operation is nameof(IGameBackend.UpdateUserDataAsync) or nameof(IGameBackend.ReplayUserDataAsync)
            && ((IReadOnlyDictionary<string, string>)c.Arguments[0]!).Keys.Any(k => k is "questList" or "treasureList")));
        // The 2 counts the save lines; the first line, which names the account, is not a save.
        next.Check("named in the log", true, () => next.LogContains($"2 unsent save(s) of account \"{other.AccountId}\" dropped"));
        next.StepUntil("outbox gone", () => Outbox(next) is null, maxFrames: 20);

        // Had the foreign lines been left in the file or written anew, this further start would
        // report them again.
        using var third = NextStart(next);
        third.LogInNewPlayer(maxFrames: 1000);
        third.Check("nothing left to send the second time", false, () => third.LogContains("unsent save(s)"));
        third.Check("still untouched", false, () => third.Backend.Text(Player, "questList")?.Contains("\"8\"", StringComparison.Ordinal) == true);
    }

    // The damage on a save's line, on the first line that names the account, or in a value of a line
    // that is sound JSON (the account would never load again): the sound saves go on either way.
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_damaged_outbox_is_set_aside_and_reported_and_its_sound_saves_still_land(int damagedLine)
    {
        var (first, key, account) = RunThatLandedItsLogin();
        using var _ = first;
        // Four lines, of which one may be cut short: the account line for case 1, the
        // `treasureList` save for case 3. Case 5 leaves these four sound and adds a fifth below.
        var damaged = Lines(
            damagedLine == 1 ? $$"""{"account":"{{account}}" to""" : $$"""{"account":"{{account}}"}""",
            Entry(key, ("questList", """{"1":5}""")),
            damagedLine == 3 ? """{"login":"ab","data":{"userData": tor""" : Entry(key, ("treasureList", """{"2":1}""")),
            Entry(key, ("invenList", "{}")));
        if (damagedLine == 5)
        {
            damaged += Lines(Entry(key, ("questList", "\"all of them\""), ("invenList", """{"1":{"level":"high"}}""")));
        }
        first.Files.Files[SaveOutbox.FileName] = damaged;

        using var next = NextStart(first);
        next.LogInNewPlayer(maxFrames: 1000);
        next.Check("the sound save before the damage", """{"1":5}""", () => next.Backend.Text(Player, "questList"));
        next.Check("the sound save after it", "{}", () => next.Backend.Text(Player, "invenList"));
        next.Check("the account loads", true, () => next.Game.robyReady);
        // The file is kept whole, sound lines included, so nothing is lost if the damage was
        // judged wrongly.
        next.Check("the damaged file kept aside", damaged, () => next.Files.Files[SaveOutbox.FileName + ".bad"]);
        var told = next.TextAt(Alert + "/Child/text") ?? "";
        Assert.Contains(SaveOutbox.FileName, told, StringComparison.Ordinal);
        // Lines are counted from 1 with the account line included, so the number matches what a
        // text editor shows.
        Assert.Contains($"line {damagedLine}", told, StringComparison.Ordinal);
        next.StepUntil("outbox removed", () => Outbox(next) is null, maxFrames: 20);
    }

    // A player's lobby in this language, a second after it opened.
    private static Dunmere.Game.Tests.Lobby.LobbyWorld LobbyIn(SystemLanguage language)
    {
        var w = new Dunmere.Game.Tests.Lobby.LobbyWorld();
        // The language is set before the lobby opens, so its texts are made in that language from
        // the start.
        w.G.World.Device.SystemLanguage = language;
        w.OpenLobby();
        w.G.Seconds(1);
        return w;
    }

    // The network goes down and the game saves a quest; a second later.
    private static void SaveWithTheBackendDown(GameWorld g)
    {
        var game = g.Game;
        // Unlike `BackendBack`, this starts the failure; the save that follows is then bound to
        // stay on the phone.
        g.Wrapper.Fail(nameof(IGameBackend.GetUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 1000);
        g.Step("save", () => game.saveUserDataToServer(Map(("questList", """{"2":1}"""))));
        g.Seconds(1);
    }

    [Theory]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.German)]
    [InlineData(SystemLanguage.Arabic)]
    public void The_lobby_says_progress_is_kept_on_the_phone_while_saves_cannot_reach_the_backend(SystemLanguage language)
    {
        using var w = LobbyIn(language);
        var (g, game) = (w.G, w.Game);
        // The note is part of the lobby and is switched on and off, so it is found even when
        // hidden. An alert is made when needed, hence the checks for null elsewhere.
        g.Check("no note while saves land", false, () => g.Find(Note)!.ActiveInHierarchy);

        SaveWithTheBackendDown(g);
        g.Check("note shown", true, () => g.Find(Note)!.ActiveInHierarchy);
        g.Check("no alert to quit on: play goes on", null, () => g.Find(Alert));
        // `KeptOnDeviceText` is itself the Korean wording and serves as the key for `getString`.
        // The shown text therefore equals it in Korean and must differ in any other language.
        g.Check("note in the player's language", language == SystemLanguage.Korean, () => g.TextAt(Note) == GameManager.KeptOnDeviceText);
        ScreenAudit.Assert(g, "lobby with the offline note");

        g.Wrapper.Fail(nameof(IGameBackend.GetUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 0);
        // No new save is made here: the waiting one has to be tried again by the game itself once
        // the failure ends.
        g.StepUntil("save landed", () => game.PendingSaves == 0, maxFrames: 400);
        g.Seconds(1);
        g.Check("note gone", false, () => g.Find(Note)!.ActiveInHierarchy);
    }

    // Offline on a full disk the saves live in memory only: the lobby must not say they are safe.
    [Theory]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Arabic)]
    public void The_lobby_says_progress_will_be_lost_if_the_game_closes_while_the_outbox_cannot_be_written(SystemLanguage language)
    {
        using var w = LobbyIn(language);
        var (g, game) = (w.G, w.Game);
        var kept = g.Run(() => game.getString(GameManager.KeptOnDeviceText));
        var lost = g.Run(() => game.getString(GameManager.LostIfClosedText));
        // If both notes read the same in some language, the checks below could not tell one from
        // the other.
        Assert.NotEqual(kept, lost);

        // Set before the save, so that neither the phone nor the backend can take it.
        g.Files.FailWrites = "No space left on device";
        SaveWithTheBackendDown(g);
        g.Check("the note says it will be lost", lost, () => g.TextAt(Note));
        g.Check("note shown", true, () => g.Find(Note)!.ActiveInHierarchy);
        g.Check("in the player's language", language == SystemLanguage.Korean, () => g.TextAt(Note) == GameManager.LostIfClosedText);
        ScreenAudit.Assert(g, "lobby with the progress-at-risk note");

        g.Files.FailWrites = null;
        // The backend is still down, so the note can change for one reason alone: the outbox write
        // was tried again within these seconds and worked.
        g.Seconds(6);
        g.Check("on the device again once the disk has room", kept, () => g.TextAt(Note));
        g.Check("the outbox holds it", true, () => Outbox(g)?.Contains("questList", StringComparison.Ordinal) == true);

        BackendBack(g);
        g.StepUntil("save landed", () => game.PendingSaves == 0, maxFrames: 600);
        g.Seconds(1);
        g.Check("note gone", false, () => g.Find(Note)!.ActiveInHierarchy);
    }

    // Refused for what it holds: retrying it for ever kept the player data from loading and folded
    // the good saves behind it into it.
    [Fact]
    public void A_save_the_backend_refuses_is_set_aside_with_its_reason_named_once_and_the_saves_after_it_land()
    {
        using var g = new GameWorld(seed: 1);
        var game = g.LogInNewPlayer();
        // `InvalidInput` is an answer about the save itself, unlike `Unavailable`, where trying
        // again helps. The count of 1 refuses one write and lets the later ones through.
        g.Wrapper.Fail(nameof(IGameBackend.UpdateUserDataAsync), BackendErrorCodes.InvalidInput, "The value of \"treasureList\" is too long.", count: 1);
        g.Step("a save the backend refuses", () => game.saveUserDataToServer(Map(("treasureList", """{"9":9}"""))));
        // Waiting for the refused file keeps the next save from being made, and possibly merged
        // with the bad one, before the answer is in.
        g.StepUntil("its write answered", () => g.Files.Files.ContainsKey(SaveOutbox.RefusedFileName), maxFrames: 20);
        g.Step("a save after it", () =>
        {
            game.userData.mineral = 12;
            game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData))));
        });
        g.StepUntil("the saves after it landed", () => game.PendingSaves == 0, maxFrames: 400);
        // Leaves half a minute in which a wrong retry would be sent, so the counts below mean
        // something.
        g.Seconds(30);

        g.Check("the save after it landed", 12L, () => Mineral(g));
        // Compared for being different and not for null, as the account may have a `treasureList`
        // from its login.
        Assert.NotEqual("""{"9":9}""", g.Backend.Text(Player, "treasureList"));
        var kept = g.Files.Files[SaveOutbox.RefusedFileName];
        Assert.Contains("treasureList", kept, StringComparison.Ordinal);
        Assert.Contains("is too long", kept, StringComparison.Ordinal);
        var told = g.TextAt(Alert + "/Child/text") ?? "";
        Assert.Contains("treasureList", told, StringComparison.Ordinal);
        Assert.Contains("is too long", told, StringComparison.Ordinal);
        g.Check("sent once, not retried", 1, () => g.Wrapper.Calls.Count(c => c.Operation == nameof(IGameBackend.UpdateUserDataAsync)
            && ((IReadOnlyDictionary<string, string>)c.Arguments[0]!).ContainsKey("treasureList")));
        g.Check("named once", 1, () => g.World.Log.Entries.Count(e => e.Message.Contains("was refused by the backend", StringComparison.Ordinal)));
        // The refused save has moved to its own file. Left in the outbox, it would be sent again
        // at the next start.
        g.Check("nothing waits", null, () => Outbox(g));
    }

    /// <summary>
    /// Builds one outbox line without a `made` number. Each value goes in as a JSON string that
    /// holds JSON text, not as a nested object, the way the backend stores records.
    /// </summary>
    private static string Entry(string key, params (string Key, string Text)[] data) =>
        new System.Text.Json.Nodes.JsonObject
        {
            ["login"] = key,
            ["data"] = new System.Text.Json.Nodes.JsonObject(data.Select(d => KeyValuePair.Create(d.Key, (System.Text.Json.Nodes.JsonNode?)d.Text))),
        }.ToJsonString();

    /// <summary>
    /// The line break at the end lets two blocks be joined without running their lines together.
    /// </summary>
    private static string Lines(params string[] lines) => string.Join("\n", lines) + "\n";
}

/// <summary>Files of the phone found damaged: the game says which and what happened, and plays on from what is sound.</summary>
public class DamagedFileTests
{
    private const string Alert = GameWorld.Camera + "/AlertDialog";

    [Fact]
    public void Files_set_aside_before_and_after_the_start_are_named_in_one_alert_and_the_game_still_logs_in()
    {
        using var g = new GameWorld();
        var logged = new List<string>();
        // Collects each message as it is logged, so the test can search for the damage reported
        // later.
        g.World.Log.Sink = e => logged.Add(e.Message);
        // Reported before the game is first used, so the message has to be kept until there is an
        // alert to show it in.
        g.Run(() => g.World.Device.ReportDamagedFile("preferences file '/data/preferences.json' is unreadable; it was kept as '/data/preferences.json.bad'"));
        var game = g.LogInNewPlayer();
        var first = g.TextAt(Alert + "/Child/text") ?? "";
        Assert.StartsWith("기기에 저장된 파일이 손상되어", first, StringComparison.Ordinal);
        Assert.Contains("/data/preferences.json.bad", first, StringComparison.Ordinal);

        g.Step("the database is found damaged later", () => g.World.Device.ReportDamagedFile("the local database /data/backend.db is damaged; it was kept as /data/backend.db.bad"));
        // The second report joins the text of the open alert. Replacing it would hide the first
        // file from a player who had not read it yet.
        var both = g.TextAt(Alert + "/Child/text") ?? "";
        Assert.Contains("preferences.json", both, StringComparison.Ordinal);
        Assert.Contains("/data/backend.db.bad", both, StringComparison.Ordinal);
        Assert.Contains(logged, m => m.Contains("backend.db is damaged", StringComparison.Ordinal));
        g.Check("logged in all the same", true, () => game.robyReady);
        g.Click(Alert + "/Child/BtnOk");
        // Unlike a damaged account record, where OK quits the game, a damaged file on the phone
        // lets the player go on.
        g.Check("OK only closes it", false, () => g.World.HasQuit);
    }
}

/// <summary>
/// The game's own database found damaged while the game plays: it is set aside and a fresh one
/// made, and the game logs in on that one and goes on, nothing waiting lost, without a restart.
/// </summary>
public sealed class ReplacedStoreTests : IDisposable
{
    private const string Player = "device-0001";
    private const string Alert = GameWorld.Camera + "/AlertDialog";
    /// <summary>
    /// xUnit makes a new instance for each test, so each one has its own directory and database.
    /// `Dispose` deletes it after the test's own `using` variables have closed the file.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("dunmere-replaced-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Database => Path.Combine(dir, "backend.db");

    private static UserData Stored(GameWorld g) => DataJson.Deserialize<UserData>("userData", g.Backend.Text(Player, "userData"));

    private static string? Outbox(GameWorld g) => g.Files.Files.TryGetValue(SaveOutbox.FileName, out var t) ? t : null;

    private static Dictionary<string, string> Map(params (string Key, string Text)[] entries) => entries.ToDictionary(e => e.Key, e => e.Text);

    // The game's call held while the file is damaged under it and another call finds the damage (an
    // account it has not read since it opened); then the held call goes on, to the fresh file.
    private void DamageUnder(GameWorld g, string operation, Action? start = null)
    {
        // The order matters: hold the call, get it in flight, damage the file, let another call
        // find the damage, then release. A call released earlier would be answered from the old
        // file.
        g.Wrapper.Hold(operation);
        if (start is not null)
        {
            g.Step($"{operation} asked for", start);
        }
        g.StepUntil($"{operation} in flight", () => g.Wrapper.Held.Count == 1, maxFrames: 400);
        DamagedDatabase.Damage(Database);
        // Looking up another account forces a read of the damaged file. The task is asked at once
        // whether it has faulted, so the database is already set aside when the next line checks.
        Assert.True(g.Shared.Host.LoginWithCustomIdAsync("someone-1500", createAccount: false).IsFaulted);
        g.Check("set aside", 1, () => g.Shared.SetAside.Count);
        // Holding stops before the release, so a repeat of the same call after the new login goes
        // straight through.
        g.Wrapper.StopHolding(operation);
        g.Release();
    }

    // The replay of a killed run's saves is cut off before the player data has loaded.
    [Fact]
    public async Task A_database_set_aside_before_the_player_data_loaded_is_logged_in_to_again_and_the_waiting_saves_load()
    {
        // The database is filled before `SharedBackend` opens it, so there is stored content to
        // damage later.
        await DamagedDatabase.FillAsync(Database);
        using var shared = new SharedBackend(GameWorld.DefaultStartUtc, Database);
        var files = new Dunmere.Engine.Device.MemoryLocalFiles();
        // Ends the first world while `shared` and `files` live on: the server and the phone stay,
        // the process is gone.
        using (var killed = new GameWorld(seed: 1, shared: shared, files: files))
        {
            var game = killed.LogInNewPlayer();
            killed.Wrapper.Fail(nameof(IGameBackend.GetUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 1000);
            killed.Step("mineral and a quest saved offline", () =>
            {
                game.userData.mineral = 40;
                game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData)), ("questList", """{"7":1}""")));
            });
            killed.Seconds(1);
            killed.Check("kept on the phone", true, () => Outbox(killed)?.Contains("questList", StringComparison.Ordinal) == true);
            // The wrapper belongs to `shared`, so without this the failure would carry over to the
            // next world.
            killed.Wrapper.Fail(nameof(IGameBackend.GetUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 0);
        }

        using var g = new GameWorld(seed: 3, shared: shared, files: files);
        var game2 = g.Game;
        // No action is passed, because the login sends the replay of the waiting outbox by itself.
        DamageUnder(g, nameof(IGameBackend.ReplayUserDataAsync));
        g.StepUntil("the player data loads", () => game2.robyReady && game2.PendingSaves == 0, maxFrames: 400);
        // The fresh file had no data for this player, so the 40 can have come from nowhere but the
        // outbox on the phone.
        g.Check("the mineral of the killed run", 40L, () => Stored(g).mineral);
        g.Check("read back into the game", 40L, () => game2.userData.mineral);
        g.Check("its quest", """{"7":1}""", () => g.Backend.Text(Player, "questList"));
        g.Check("this login owns the new file", DataJson.Serialize(game2.phonekey), () => g.Backend.Text(Player, "phonekey"));
        // The id must come from the new file; keeping the old login's id would mean that the game
        // had not logged in again.
        g.Check("the account of the new file", g.Backend.AccountId(Player), () => game2.accountId);
        g.StepUntil("outbox removed once confirmed", () => Outbox(g) is null, maxFrames: 20);
        g.Check("nothing refused as a stranger's", false, () => g.LogContains("Unknown session"));
        g.Check("no alert of another phone", null, () => g.Find(Alert));
    }

    // A save is cut off while the player plays on: what the game holds is all the new file can have.
    [Fact]
    public async Task A_database_set_aside_while_the_player_plays_on_gets_everything_the_game_holds()
    {
        await DamagedDatabase.FillAsync(Database);
        using var shared = new SharedBackend(GameWorld.DefaultStartUtc, Database);
        using var g = new GameWorld(seed: 1, shared: shared);
        var game = g.LogInNewPlayer();
        g.Step("rubies won, a name given", () =>
        {
            // Rubies and the name are not part of the `userData` save, so the new file gets them
            // only if the game hands them over itself.
            game.addRuby(120);
            game.Client.SetDisplayName("Haneul", info => game.playerName = info.DisplayName, null);
        });
        g.StepUntil("the name taken", () => game.playerName == "Haneul", maxFrames: 20);
        // Held ahead of time, so that the cut-off save is caught when it is sent again after the
        // new login.
        g.Wrapper.Hold(nameof(IGameBackend.ReplayUserDataAsync));
        DamageUnder(g, nameof(IGameBackend.GetUserDataAsync), () =>
        {
            game.userData.mineral = 77;
            // Changed in memory and left out of the save below, to show that the new file is given
            // what the game holds and not just what was waiting.
            game.questList["9"] = 2;
            game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData))));
        });
        // Logged in again, the cut-off save goes out again; the player plays on meanwhile.
        g.StepUntil("the cut-off save sent again", () => g.Wrapper.Held.Count == 1, maxFrames: 400);
        // Made while the older save is still held, so it has to line up behind it and behind the
        // new login's claim.
        g.Step("a save while it is out", () =>
        {
            game.userData.wood = 5;
            game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData))));
        });
        g.Wrapper.StopHolding(nameof(IGameBackend.ReplayUserDataAsync));
        g.Release();
        g.StepUntil("everything landed on the new file", () => game.PendingSaves == 0 && g.Backend.Text(Player, "userData") is not null, maxFrames: 400);
        g.Seconds(1);
        // The later save carries the mineral as well, so 77 and 5 together show that neither save
        // undid the other.
        g.Check("the save that was cut off", 77L, () => Stored(g).mineral);
        g.Check("the save made meanwhile", 5L, () => Stored(g).wood);
        // This message would mean that a save reached the new file before the claim had stored a
        // key there.
        g.Check("it waited for the new login's claim", false, () => g.LogContains("no \"phonekey\" stored"));
        g.Check("what the game held and had not saved", """{"9":2}""", () => g.Backend.Text(Player, "questList"));
        g.Check("the rubies", 120, () => g.Backend.Balance(Player, "RB"));
        // The game's own count must stay at 120 too; adding the rubies to the new file must not
        // add them again in the game.
        g.Check("the rubies shown", 120, () => game.RB);
        g.Check("the name", "Haneul", () => g.Backend.DisplayName(Player));
        g.Check("this login owns it", DataJson.Serialize(game.phonekey), () => g.Backend.Text(Player, "phonekey"));
        g.Check("nothing refused as a stranger's", false, () => g.LogContains("Unknown session"));
        g.Check("no alert of another phone", null, () => g.Find(Alert));

        // A last ordinary save shows that the new login still works for play after the recovery,
        // not just for the handover.
        g.Step("play goes on", () =>
        {
            game.userData.mineral = 78;
            game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData))));
        });
        g.StepUntil("the next save lands", () => Stored(g).mineral == 78, maxFrames: 20);
    }
}
