/*
 * Follows a login from the stored records to a game that is ready to play, and checks what is then
 * written back. Tests put records into `g.Backend` before the game takes its first step, then move
 * time on with `StepUntil`, `Frames` or `Seconds`. `g.Wrapper` stands between the game and the
 * backend, where it fails or holds calls by name, so a test can set the order in which answers
 * arrive. An `accountId` shows that the login was answered, while `robyReady` shows that the
 * player data has loaded too.
 */
using Dunmere.Backend;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Core;

public class LoginTests
{
    [Fact]
    public void A_new_account_keeps_the_defaults_and_gets_hero_guardian_and_house_1()
    {
        using var g = new GameWorld();
        var game = g.LogInNewPlayer(maxFrames: 1000);

        g.Check("player id is the device id", "device-0001", () => game.playerId);
        g.Check("hero", "1", () => game.userData.hero);
        g.Check("day", 1L, () => game.userData.day);
        g.Check("magic stones", 100L, () => game.userData.magicstone);
        g.Check("speed tickets", "1,1,1", () => string.Join(",", game.userData.speedticket));
        // Both names must lead to one object, or a change made through `heroData` would be missing
        // from `charList`.
        g.Check("hero 1 is heroData", true, () => ReferenceEquals(game.charList["1"], game.heroData));
        g.Check("guardian 1 at level 0", 0, () => game.guardianList["1"].atk);
        g.Check("house 1 at level 0", 0, () => game.houseList["1"].hp);
        g.Check("no name yet", null, () => game.playerName);
        g.Check("phone key stored privately", DataJson.Serialize(game.phonekey), () => g.Backend.Text("device-0001", "phonekey"));
        g.Check("phone key not public", false, () => g.Backend.PublicData("device-0001", "someone").ContainsKey("phonekey"));
    }

    [Fact]
    public void Without_a_guardian_login_adds_an_entry_under_the_empty_key()
    {
        using var g = new GameWorld();
        // The record holds three keys and no `magicstone`, so the 100 checked below can come from
        // nothing but the default.
        g.Backend.Write("device-0001", "userData", """{"hero":"2","guardian":"","house":"3"}""");
        var game = g.LogInNewPlayer(maxFrames: 1000);

        g.Check("hero 2 added", true, () => game.charList.ContainsKey("2"));
        g.Check("guardian under \"\"", true, () => game.guardianList.ContainsKey(""));
        g.Check("house 3 added", true, () => game.houseList.ContainsKey("3"));
        g.Check("magic stones keep their default", 100L, () => game.userData.magicstone);
    }

    [Fact]
    public void A_stored_player_id_logs_in_at_once()
    {
        using var g = new GameWorld();
        g.StorePlayerId("stored-player");
        var game = g.Game;
        // Three frames, against up to 1000 for a new account: a stored id must not go through the
        // longer wait.
        g.StepUntil("logged in", () => game.accountId is not null, maxFrames: 3);
        g.Check("logged in as the stored id", "stored-player", () => game.playerId);
    }

    /// <summary>
    /// The first text is not JSON at all. The second is sound JSON, but its `speedticket` has two
    /// numbers where a new account has three, and that has to count as damage as well.
    /// </summary>
    [Theory]
    [InlineData("invenList", "{not json")]
    [InlineData("userData", """{"hero":"1","speedticket":[1,1]}""")]
    public void A_damaged_stored_record_is_named_to_the_player_and_nothing_is_saved_over_it(string key, string text)
    {
        using var g = new GameWorld();
        g.Backend.Write("device-0001", key, text);
        // A known play time is stored so that the periodic save would show if it ran over an
        // account that failed to load.
        g.Backend.Write("device-0001", "totaltime", "5000");
        var game = g.Game;
        g.StepUntil("logged in", () => game.accountId is not null, maxFrames: 1000);
        g.Frames(5);

        g.Check("data not marked ready", false, () => game.robyReady);
        g.Check("log names the record", true, () => g.LogContains($"\"{key}\""));
        g.Check("alert names the record", $"저장된 데이터({key})가 손상되어 불러올 수 없습니다.", () => g.TextAt(GameWorld.Camera + "/AlertDialog/Child/text"));
        // Goes past the 30 s mark, when the first play-time save falls due.
        g.Seconds(31);
        g.Check("stored text untouched", text, () => g.Backend.Text("device-0001", key));
        g.Check("play time untouched", "5000", () => g.Backend.Text("device-0001", "totaltime"));
        g.Click(GameWorld.Camera + "/AlertDialog/Child/BtnOk");
        g.Check("OK quits", true, () => g.World.HasQuit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_time_is_not_saved_before_the_stored_total_has_arrived(bool loadFails)
    {
        using var g = new GameWorld();
        g.Backend.Write("device-0001", "totaltime", "5000");
        // 0 s login, data load held or failed | 30 s first play-time save due | 40 s data arrives | 60 s save
        if (loadFails)
        {
            g.Wrapper.Fail(nameof(IGameBackend.GetUserDataAsync), BackendErrorCodes.Unavailable, "down");
        }
        else
        {
            g.Wrapper.Hold(nameof(IGameBackend.GetUserDataAsync));
        }

        var game = g.Game;
        g.StepUntil("logged in", () => game.accountId is not null, maxFrames: 1000);
        // At 31 s the first save has been due. Had it gone out with the total still unread, the
        // stored 5000 would have been overwritten.
        g.Seconds(31);
        g.Check("stored total kept", "5000", () => g.Backend.Text("device-0001", "totaltime"));
        g.Check("data not arrived", false, () => game.robyReady);
        if (loadFails)
        {
            return;
        }

        g.Wrapper.StopHolding(nameof(IGameBackend.GetUserDataAsync));
        // 31 + 9 brings the clock to 40 s, and the 21 s further down bring it to 61 s, just past
        // the second save.
        g.Seconds(9);
        g.Release();
        g.StepUntil("data arrived", () => game.robyReady, maxFrames: 5);
        g.Check("total read", 5000L, () => game.totaltime);
        g.Seconds(21);
        // The 60 includes the 40 s before the data arrived: time played while waiting is added to
        // the stored total and not lost.
        g.Check("next save adds the whole time since start", true, () =>
            long.Parse(g.Backend.Text("device-0001", "totaltime")!, System.Globalization.CultureInfo.InvariantCulture) >= 5000 + 60);
    }

    [Fact]
    public void A_login_answered_after_its_retry_keeps_one_key_and_one_play_time_cycle()
    {
        using var g = new GameWorld();
        g.StorePlayerId("slow-player");
        // 0 s login sent | 5 s retry sent | 7 s both answered
        g.Wrapper.Hold(nameof(IGameBackend.LoginWithCustomIdAsync));
        var game = g.Game;
        g.Seconds(7);
        g.Check("two logins sent", 2, () => g.Wrapper.CallsTo(nameof(IGameBackend.LoginWithCustomIdAsync)).Count);
        // Set before the logins are let go, so that the claims which follow their answers are
        // caught as well.
        g.Wrapper.Hold(nameof(IGameBackend.ClaimUserDataAsync));
        g.Wrapper.StopHolding(nameof(IGameBackend.LoginWithCustomIdAsync));
        g.Release(nameof(IGameBackend.LoginWithCustomIdAsync));
        g.StepUntil("key write sent", () => g.Wrapper.Held.Count > 0 && game.robyReady, maxFrames: 20);
        // Released in reverse, so an older claim would arrive last. The stored key must still
        // equal the one in memory, or the game would look like another phone to itself.
        g.Release(nameof(IGameBackend.ClaimUserDataAsync), reversed: true);
        g.Wrapper.StopHolding(nameof(IGameBackend.ClaimUserDataAsync));
        g.Frames(3);

        g.Check("stored key is the one in memory", DataJson.Serialize(game.phonekey), () => g.Backend.Text("slow-player", "phonekey"));
        g.Step("save", () => game.saveUserDataToServer(new Dictionary<string, string> { ["userData"] = DataJson.Serialize(game.userData) }));
        g.StepUntil("save landed", () => g.Backend.Text("slow-player", "userData") is not null, maxFrames: 5);
        g.Seconds(31);
        // Two answered logins could each start a play-time timer; that would show here as two
        // saves carrying `totaltime`.
        g.Check("one play-time save in the first 30 s", 1,
            () => g.Wrapper.CallsTo(nameof(IGameBackend.UpdateUserDataAsync)).Count(c => ((IReadOnlyDictionary<string, string>)c.Arguments[0]!).ContainsKey("totaltime")));
    }
}
