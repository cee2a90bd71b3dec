/*
 * Drives the game's save path against a backend whose calls the wrapper records, fails or holds
 * back. A second phone is a second GameWorld built on the first one's Shared state with the same
 * device id, so both play one account; the phone key stored there decides which of them may write.
 * The order of steps carries the meaning: failures and holds are set up before the action they
 * should hit, frames are then stepped until calls are out or landed, and only then is the stored
 * text checked. Both worlds also see one common list of calls and held calls, so counts and
 * indexes cover the two phones together.
 */
using Dunmere.Backend;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Core;

public class SaveTests
{
    private const string Alert = GameWorld.Camera + "/AlertDialog";

    /// <summary>
    /// Builds the key-to-text map that one save call takes. Naming a key twice throws, because
    /// ToDictionary refuses duplicates.
    /// </summary>
    private static Dictionary<string, string> Map(params (string Key, string Text)[] entries) => entries.ToDictionary(e => e.Key, e => e.Text);

    // Phone B's progress (500 mineral) that phone A's late write must not land over.
    private static void BGainsMineralAndSaves(GameWorld phoneB, GameManager b)
    {
        // The text is serialized after the field is set, so the save carries 500. A later change
        // to userData would not be part of this text.
        phoneB.Step("B gains mineral and saves", () =>
        {
            b.userData.mineral = 500;
            b.saveUserDataToServer(Map(("userData", DataJson.Serialize(b.userData))));
        });
        // The callers let phone A's late write go right after this, so B's 500 has to be stored by
        // now; otherwise their last check would prove nothing about overwriting.
        phoneB.StepUntil("B's save landed", () => b.PendingSaves == 0, maxFrames: 10);
    }

    /// <summary>
    /// Covers the plain case: B's login takes the account over, so A's next save fails its key
    /// check, writes nothing and ends in an alert whose button quits.
    /// </summary>
    [Fact]
    public void Saved_data_reads_back_on_a_second_phone_and_the_first_phone_is_then_refused()
    {
        using var phoneA = new GameWorld(seed: 1);
        var a = phoneA.LogInNewPlayer();
        phoneA.Step("gain mineral and save", () =>
        {
            a.userData.mineral = 1234;
            a.saveUserDataToServer(Map(("userData", DataJson.Serialize(a.userData))));
        });
        phoneA.StepUntil("save landed", () => a.PendingSaves == 0, maxFrames: 5);

        // Shared state plus the same device id is what leads B into A's account; with either one
        // missing B would not find the 1234 that A saved.
        using var phoneB = new GameWorld(seed: 2, shared: phoneA.Shared, deviceId: "device-0001");
        var b = phoneB.LogInNewPlayer();
        phoneB.Check("same account", a.accountId, () => b.accountId);
        phoneB.Check("mineral read back", 1234L, () => b.userData.mineral);

        // A still holds the key of its own login, while the backend now stores B's, so this save
        // must be refused.
        phoneA.Step("phone A saves again", () =>
        {
            a.userData.mineral = 1;
            a.saveUserDataToServer(Map(("userData", DataJson.Serialize(a.userData))));
        });
        phoneA.Frames(3);
        phoneA.Check("two-phones alert", "동시에 두개의 폰에서 게임 사용 금지입니다.", () => phoneA.TextAt(Alert + "/Child/text"));
        // Reads the backend rather than A's memory, where mineral is already 1. A write that
        // slipped through would show here as 1.
        phoneA.Check("nothing written", 1234L, () => DataJson.Deserialize<UserData>("userData", phoneA.Backend.Text("device-0001", "userData")).mineral);
        phoneA.Click(Alert + "/Child/BtnOk");
        phoneA.Check("OK quits", true, () => phoneA.World.HasQuit);
    }

    /// <summary>
    /// The key write itself can arrive late: A's claim is sent again after B has claimed, and
    /// landing last must not make A the owner.
    /// </summary>
    [Fact]
    public void A_retried_key_write_of_an_older_login_does_not_take_the_account_back_from_a_later_phone()
    {
        using var phoneA = new GameWorld(seed: 1);
        // A logs in, its key write fails and its retry is slow | B logs in, claims, saves | A's retry lands
        phoneA.Wrapper.Fail(nameof(IGameBackend.ClaimUserDataAsync), BackendErrorCodes.Unavailable, "network down");
        var a = phoneA.Game;
        phoneA.StepUntil("A's data loaded", () => a.robyReady && a.nameReady, maxFrames: 1000);
        // Set only after the first key write has failed, so it is the retry that gets caught and
        // kept in flight.
        phoneA.Wrapper.Hold(nameof(IGameBackend.ClaimUserDataAsync));
        phoneA.Step("A saves while its key write waits", () =>
        {
            a.userData.mineral = 1;
            a.saveUserDataToServer(Map(("userData", DataJson.Serialize(a.userData))));
        });
        // Six seconds outlast the five-second retry delay, so the repeated key write has been sent
        // and is now held.
        phoneA.Seconds(6);
        phoneA.Check("A's retry on its way", 1, () => phoneA.Wrapper.Held.Count);

        using var phoneB = new GameWorld(seed: 2, shared: phoneA.Shared, deviceId: "device-0001");
        var b = phoneB.Game;
        // The held list is common to both phones: A's retry sits at index 0 and B's first key
        // write at index 1, hence the count of 2.
        phoneB.StepUntil("B's key write sent", () => phoneB.Wrapper.Held.Count == 2 && b.robyReady && b.nameReady, maxFrames: 1000);
        // Releasing index 1 lets B's claim land while A's older one stays held. Releasing in list
        // order would let A claim first, and the late arrival would not be tested.
        phoneB.Run(() => phoneB.Wrapper.ReleaseAt(1));
        // Later key writes pass again, but A's retry remains held until phoneA.Release().
        phoneB.Wrapper.StopHolding(nameof(IGameBackend.ClaimUserDataAsync));
        phoneB.StepUntil("B's login saves landed", () => b.PendingSaves == 0, maxFrames: 10);
        BGainsMineralAndSaves(phoneB, b);

        // A's old claim reaches the backend now, after B has both claimed and saved.
        phoneA.Release();
        phoneA.Frames(3);
        phoneA.Check("B's key kept", DataJson.Serialize(b.phonekey), () => phoneA.Backend.Text("device-0001", "phonekey"));
        phoneA.Check("A told", "동시에 두개의 폰에서 게임 사용 금지입니다.", () => phoneA.TextAt(Alert + "/Child/text"));
        // A's save was queued behind the key write. Once the claim is refused it has to leave the
        // queue, or it would be tried again over B's data.
        phoneA.Check("A's waiting save dropped", 0, () => a.PendingSaves);
        phoneA.Step("A saves again", () => a.saveUserDataToServer(Map(("userData", DataJson.Serialize(a.userData)))));
        // Waits past a whole retry delay, so a delayed second attempt by A would also have shown
        // up before the check.
        phoneA.Seconds(6);
        phoneA.Check("B's progress kept", 500L, () => DataJson.Deserialize<UserData>("userData", phoneA.Backend.Text("device-0001", "userData")).mineral);

        // Uses a key that no earlier step wrote, so its arrival proves that B's phone key still
        // matches the stored one.
        phoneB.Step("B saves on", () => b.saveUserDataToServer(Map(("questList", """{"1":1}"""))));
        phoneB.StepUntil("B still owns the account", () => phoneB.Backend.Text("device-0001", "questList") == """{"1":1}""", maxFrames: 10);
        phoneB.Check("B not told", null, () => phoneB.Find(Alert));
    }

    /// <summary>
    /// A silent login gives A a session newer than B's claim. The retried key write belongs to A's
    /// earlier login and must still count as older than B's.
    /// </summary>
    [Fact]
    public void A_silent_login_after_another_phone_claimed_does_not_lend_its_session_to_the_older_key_write()
    {
        using var phoneA = new GameWorld(seed: 1);
        // A's key write fails | B logs in and claims | A logs in silently (a failed request) | 5 s A's retry
        phoneA.Wrapper.Fail(nameof(IGameBackend.ClaimUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 100);
        var a = phoneA.Game;
        phoneA.StepUntil("A's data loaded", () => a.robyReady && a.nameReady, maxFrames: 1000);
        phoneA.Frames(3);
        // A count of 0 lifts the failure, so B's key write and A's later retry both reach the
        // backend.
        phoneA.Wrapper.Fail(nameof(IGameBackend.ClaimUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 0);

        using var phoneB = new GameWorld(seed: 2, shared: phoneA.Shared, deviceId: "device-0001");
        var b = phoneB.LogInNewPlayer(maxFrames: 1000);
        // Reports a failed request by hand, which makes A log in again without the player doing
        // anything.
        phoneA.Step("a request of A fails", () => a.OnApiCallError(new BackendError(BackendErrorCodes.Unavailable, "down")));
        phoneA.Frames(2);
        // Three logins over both phones: A's first, B's, and A's silent one. The call list is
        // shared, so A's wrapper counts B's login as well.
        phoneA.Check("A logged in again after B", 3, () => phoneA.Wrapper.CallsTo(nameof(IGameBackend.LoginWithCustomIdAsync)).Count);

        phoneA.Seconds(6);
        // Makes sure that a retry was really sent. If A had stayed quiet, the key check below
        // would pass without testing anything.
        phoneA.Check("A's retry went out", true, () => phoneA.Wrapper.CallsTo(nameof(IGameBackend.ClaimUserDataAsync)).Count > 3);
        phoneA.Check("B's key kept", DataJson.Serialize(b.phonekey), () => phoneA.Backend.Text("device-0001", "phonekey"));
        phoneB.Step("B saves on", () => b.saveUserDataToServer(Map(("questList", """{"1":1}"""))));
        phoneB.StepUntil("B still owns the account", () => phoneB.Backend.Text("device-0001", "questList") == """{"1":1}""", maxFrames: 10);
    }

    /// <summary>
    /// Checking the key and writing are two calls, and B's claim falls between them here. A's own
    /// check has already passed, so the write has to be refused when it arrives.
    /// </summary>
    [Fact]
    public void A_save_checked_just_before_another_phone_claimed_the_account_does_not_land_over_it()
    {
        using var phoneA = new GameWorld(seed: 1);
        var a = phoneA.LogInNewPlayer();
        // Set after A's login, so the login's own saves are not caught and the next write is the
        // one held.
        phoneA.Wrapper.Hold(nameof(IGameBackend.UpdateUserDataAsync));
        phoneA.Step("A's save passes its key check", () =>
        {
            a.userData.mineral = 1;
            a.saveUserDataToServer(Map(("userData", DataJson.Serialize(a.userData))));
        });
        // One held write means the key check before it has succeeded.
        phoneA.StepUntil("A's write on its way", () => phoneA.Wrapper.Held.Count == 1, maxFrames: 5);
        // Has to come before B logs in, or B's saves would be held as well. A's write stays caught
        // until the release.
        phoneA.Wrapper.StopHolding(nameof(IGameBackend.UpdateUserDataAsync));

        using var phoneB = new GameWorld(seed: 2, shared: phoneA.Shared, deviceId: "device-0001");
        var b = phoneB.LogInNewPlayer(maxFrames: 1000);
        BGainsMineralAndSaves(phoneB, b);

        phoneA.Release();
        phoneA.Frames(3);
        phoneA.Check("B's progress kept", 500L, () => DataJson.Deserialize<UserData>("userData", phoneA.Backend.Text("device-0001", "userData")).mineral);
        phoneA.Check("A told", "동시에 두개의 폰에서 게임 사용 금지입니다.", () => phoneA.TextAt(Alert + "/Child/text"));
    }

    /// <summary>
    /// While the phone key is not stored, saves queue up behind it. When the network returns the
    /// key goes first, and the queued texts follow with the newest text for each key.
    /// </summary>
    [Fact]
    public void Saves_waiting_behind_a_failed_key_write_land_after_it_in_the_order_asked()
    {
        using var g = new GameWorld();
        // The login's key write and every retry fail until the network returns.
        g.Wrapper.Fail(nameof(IGameBackend.ClaimUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 100);
        var game = g.Game;
        g.StepUntil("data loaded", () => game.robyReady && game.nameReady, maxFrames: 1000);
        g.Frames(3);
        // Saves questList 1 together with invenList. The next save replaces only questList, so the
        // expected end is questList 2 with invenList still "{}".
        g.Step("first save behind the failed key write", () => game.saveUserDataToServer(Map(("questList", """{"1":1}"""), ("invenList", "{}"))));
        g.Step("second save", () => game.saveUserDataToServer(Map(("questList", """{"1":2}"""))));
        g.Check("nothing written yet", null, () => g.Backend.Text("device-0001", "questList"));
        g.Wrapper.Fail(nameof(IGameBackend.ClaimUserDataAsync), BackendErrorCodes.Unavailable, "network down", count: 0);

        // 400 frames are ten seconds at 40 frames a second, enough for the five-second retry and
        // the saves after it.
        g.StepUntil("everything landed", () => game.PendingSaves == 0, maxFrames: 400);
        g.Check("key stored", DataJson.Serialize(game.phonekey), () => g.Backend.Text("device-0001", "phonekey"));
        g.Check("newest quest text", """{"1":2}""", () => g.Backend.Text("device-0001", "questList"));
        g.Check("the first save's other key kept", "{}", () => g.Backend.Text("device-0001", "invenList"));
        g.Check("no alert", null, () => g.Find(Alert));
        // Distinct keeps the first appearance of each name, so key, key, save becomes "key,save",
        // while a save sent before the first key write would give "save,key".
        var order = g.Run(() => g.Wrapper.Calls.Where(c => c.Operation is nameof(IGameBackend.ClaimUserDataAsync) or nameof(IGameBackend.UpdateUserDataAsync))
            .Select(c => c.Operation == nameof(IGameBackend.ClaimUserDataAsync) ? "key" : "save").Distinct().ToList());
        g.Check("key before saves", "key,save", () => string.Join(",", order));
    }

    /// <summary>
    /// Puts one write in flight and one in the queue when the reset is asked for. Neither may bring
    /// a record back after the removal.
    /// </summary>
    [Fact]
    public void The_account_reset_writes_nothing_after_its_removal()
    {
        using var g = new GameWorld();
        var game = g.LogInNewPlayer();
        g.Wrapper.Hold(nameof(IGameBackend.UpdateUserDataAsync));
        g.Step("a save goes out", () => game.saveUserDataToServer(Map(("userData", DataJson.Serialize(game.userData)))));
        g.StepUntil("its write is out", () => g.Wrapper.Held.Count == 1, maxFrames: 5);
        g.Step("another save waits", () => game.saveUserDataToServer(Map(("questList", """{"1":3}"""))));
        g.Step("reset", game.resetServerData);
        // Ends the hold before the release, so that further writes would not be caught and an
        // unwanted one could really land and be seen.
        g.Wrapper.StopHolding(nameof(IGameBackend.UpdateUserDataAsync));
        g.Release();
        g.StepUntil("quit", () => g.World.HasQuit, maxFrames: 20);
        g.Frames(3);

        // The phone key is the single entry expected to survive; userData or questList here would
        // mean that a save landed after the removal.
        g.Check("no record left", "phonekey", () => string.Join(",", g.Backend.Data("device-0001").Keys));
        // Asks for a save after the game has quit, which must leave the record as it is.
        g.Step("a late play-time save", () => game.saveTotalTime());
        g.Check("still nothing", "phonekey", () => string.Join(",", g.Backend.Data("device-0001").Keys));
    }

    [Fact]
    public void Two_keys_go_in_one_write_after_one_key_check_and_are_public()
    {
        using var g = new GameWorld();
        var game = g.LogInNewPlayer();
        // The login already made calls of both kinds, so the checks below compare with these
        // counts instead of fixed numbers.
        var checksBefore = g.Wrapper.CallsTo(nameof(IGameBackend.GetUserDataAsync)).Count;
        var writesBefore = g.Wrapper.CallsTo(nameof(IGameBackend.UpdateUserDataAsync)).Count;
        g.Step("save two keys", () => game.saveUserDataToServer(Map(("invenList", "{}"), ("userData", DataJson.Serialize(game.userData)))));
        g.Frames(3);

        g.Check("one key check", checksBefore + 1, () => g.Wrapper.CallsTo(nameof(IGameBackend.GetUserDataAsync)).Count);
        g.Check("one write", writesBefore + 1, () => g.Wrapper.CallsTo(nameof(IGameBackend.UpdateUserDataAsync)).Count);
        // Reads as another player, "reader", who sees public entries. A key written as private
        // would be missing here.
        g.Check("both readable by others", true, () =>
            g.Backend.PublicData("device-0001", "reader").ContainsKey("invenList") && g.Backend.PublicData("device-0001", "reader").ContainsKey("userData"));
    }

    /// <summary>
    /// A missing key is a third case besides a matching and a foreign one: the save is not written,
    /// but the player gets no two-phones alert, just a log line.
    /// </summary>
    [Fact]
    public void Without_a_stored_key_nothing_is_written_and_nothing_is_shown()
    {
        using var g = new GameWorld();
        var game = g.LogInNewPlayer();
        // Removes the key straight through the shared service, so the game manager does not learn
        // of it and still believes it owns the account.
        g.Run(() => g.Shared.Host.Service.RemoveUserData(
            g.Shared.Host.Service.LoginWithCustomId("device-0001", false).Session, ["phonekey"]));
        g.Step("save", () => game.saveUserDataToServer(Map(("questList", """{"1":3}"""))));
        g.Frames(3);

        g.Check("not written", null, () => g.Backend.Text("device-0001", "questList"));
        g.Check("no alert", null, () => g.Find(Alert));
        g.Check("logged", true, () => g.LogContains("no \"phonekey\""));
    }

    /// <summary>
    /// The login can be ready before its key is stored. A save asked for in that gap has to wait in
    /// the queue, since a key check would find no key of this login yet.
    /// </summary>
    [Fact]
    public void A_save_asked_for_before_the_login_key_landed_waits_for_it_instead_of_being_dropped()
    {
        using var g = new GameWorld();
        // Comes before g.Game is read, because that starts the game and its login.
        g.Wrapper.Hold(nameof(IGameBackend.ClaimUserDataAsync));
        var game = g.Game;
        g.StepUntil("logged in", () => game.robyReady, maxFrames: 10);
        g.Step("save while the key write is held", () => game.saveUserDataToServer(Map(("questList", """{"1":3}"""))));
        // Stops catching new calls but keeps the one already held, so Held stays above 0 until
        // Release.
        g.Wrapper.StopHolding(nameof(IGameBackend.ClaimUserDataAsync));
        g.StepUntil("key write held", () => g.Wrapper.Held.Count > 0, maxFrames: 10);
        g.Check("nothing written yet", null, () => g.Backend.Text("device-0001", "questList"));
        g.Release();
        // The last argument lists the pending count, the calls made and the log, which tells a
        // save stuck in the queue from one sent and refused.
        g.StepUntil("saved", () => g.Backend.Text("device-0001", "questList") == """{"1":3}""", maxFrames: 10,
            () => game.PendingSaves + "|" + string.Join(";", g.Wrapper.Calls.Select(c => c.Operation)) + "|" + string.Join("\n", g.World.Log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void Saves_land_in_order_and_a_failed_write_is_retried_with_the_newest_texts()
    {
        using var g = new GameWorld();
        var game = g.LogInNewPlayer();
        // Given without a count, so the first write fails and the retry gets through.
        g.Wrapper.Fail(nameof(IGameBackend.UpdateUserDataAsync), BackendErrorCodes.Unavailable, "network down");
        g.Step("first save fails", () => game.saveUserDataToServer(Map(("questList", """{"1":1}"""), ("invenList", "{}"))));
        // Joins the failed save: questList 1 with invenList "{}", followed by questList 2, must
        // end as questList 2 with invenList "{}".
        g.Step("second save", () => game.saveUserDataToServer(Map(("questList", """{"1":2}"""))));
        g.Check("failure logged", true, () => g.LogContains("failed (1090"));
        g.Check("kept", true, () => game.PendingSaves > 0);

        g.StepUntil("retried and landed", () => game.PendingSaves == 0, maxFrames: 400);
        g.Check("newest quest text", """{"1":2}""", () => g.Backend.Text("device-0001", "questList"));
        g.Check("other key of the failed save kept", "{}", () => g.Backend.Text("device-0001", "invenList"));
    }

    /// <summary>
    /// An Internal error means the backend answered but failed: the player sees the connection
    /// alert, the game logs in again, and the save is still kept for a retry.
    /// </summary>
    [Fact]
    public void A_key_check_the_backend_fails_shows_the_connection_alert_and_logs_in_silently()
    {
        using var g = new GameWorld();
        var game = g.LogInNewPlayer();
        var logins = g.Wrapper.CallsTo(nameof(IGameBackend.LoginWithCustomIdAsync)).Count;
        g.Wrapper.Fail(nameof(IGameBackend.GetUserDataAsync), BackendErrorCodes.Internal, "broken");
        g.Step("save", () => game.saveUserDataToServer(Map(("questList", "{}"))));
        g.Frames(2);

        g.Check("alert", "서버에 접속할 수 없습니다. 다시 시도해 주세요", () => g.TextAt(Alert + "/Child/text"));
        g.Check("silent login", logins + 1, () => g.Wrapper.CallsTo(nameof(IGameBackend.LoginWithCustomIdAsync)).Count);
        g.StepUntil("kept and saved on retry", () => g.Backend.Text("device-0001", "questList") == "{}", maxFrames: 400);
    }

    // The save is kept on the phone and the lobby says so: an alert whose only answer quits would end the play.
    [Fact]
    public void A_key_check_that_cannot_reach_the_backend_keeps_the_save_without_an_alert()
    {
        using var g = new GameWorld();
        var game = g.LogInNewPlayer();
        // Unavailable instead of Internal is the whole difference from the test before: the same
        // failed key check now stays without an alert.
        g.Wrapper.Fail(nameof(IGameBackend.GetUserDataAsync), BackendErrorCodes.Unavailable, "down");
        g.Step("save", () => game.saveUserDataToServer(Map(("questList", "{}"))));
        g.Frames(2);

        g.Check("no alert", null, () => g.Find(Alert));
        g.Check("kept on the phone", true, () => game.SavesKeptOnDevice);
        g.StepUntil("saved on retry", () => g.Backend.Text("device-0001", "questList") == "{}", maxFrames: 400);
        // The text is stored before the phone has handled the answer, so the flag may clear a few
        // frames after the step above.
        g.StepUntil("no longer kept once confirmed", () => !game.SavesKeptOnDevice, maxFrames: 5);
    }

    [Fact]
    public void Play_time_is_saved_every_30_seconds()
    {
        using var g = new GameWorld();
        var game = g.LogInNewPlayer();
        // One second more than the interval, so the first save has been made and has landed while
        // the second is still far off.
        g.Seconds(31);
        // A lower bound, because the saved total may be slightly above 30, whereas timeOnSave
        // below is exactly 30.
        g.Check("first save holds the time since start", true, () =>
            long.Parse(g.Backend.Text("device-0001", "totaltime")!, System.Globalization.CultureInfo.InvariantCulture) >= 30);
        g.Check("time of save", 30L, () => game.timeOnSave);
    }
}
