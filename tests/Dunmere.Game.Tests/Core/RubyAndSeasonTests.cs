/*
 * Runs the ruby balance, the season rewards and the account reset against a simulated backend. A
 * test seeds currency or stored data first, because login is what reads them, then acts through
 * the game object and compares its local state with the backend's. Extra frames let the backend's
 * answers arrive before a check. The wrapper around the backend counts calls and can be told to
 * make one fail.
 */
using Dunmere.Backend;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Core;

public class RubyAndSeasonTests
{
    [Fact]
    public void Reaching_20000_rubies_posts_Rank_1_and_every_later_change_posts_again()
    {
        using var g = new GameWorld();
        // One below the threshold, so login alone posts nothing and a single ruby takes the
        // balance to 20000.
        g.Backend.AddCurrency("device-0001", "RB", 19999);
        var game = g.LogInNewPlayer();
        g.Check("balance read at login", 19999, () => game.RB);
        g.Check("no rank yet", null, () => g.Backend.Statistic("device-0001", "Rank_1"));

        g.Step("one ruby", () => game.addRuby(1));
        g.Check("Rank_1 posted", 20000, () => g.Backend.Statistic("device-0001", "Rank_1"));
        g.Check("balance from the backend", 20000, () => game.RB);
        g.Step("spend 5", () => game.addRuby(-5));
        g.Check("local balance", 19995, () => game.RB);
        g.Check("backend balance", 19995, () => g.Backend.Balance("device-0001", "RB"));
        // The statistic keeps the earlier 20000 although the balance is now 19995, which shows
        // that the spend posted nothing.
        g.Check("no post below 20000", 20000, () => g.Backend.Statistic("device-0001", "Rank_1"));
    }

    [Fact]
    public void The_balance_shown_keeps_every_change_of_the_frame_and_a_refused_spend_reads_the_backend_again()
    {
        using var g = new GameWorld();
        g.Backend.AddCurrency("device-0001", "RB", 100);
        var game = g.LogInNewPlayer();

        // A gift and a purchase in one frame: the gift's answer alone would show the 5 spent.
        g.Step("gift 10, spend 5", () =>
        {
            game.addRuby(10);
            game.addRuby(-5);
        });
        g.Frames(3);
        // 100 + 10 - 5 = 105; showing only one of the two changes would give 110 or 95.
        g.Check("shown", 105, () => game.RB);
        g.Check("backend", 105, () => g.Backend.Balance("device-0001", "RB"));

        // The backend refuses a spend below zero; the local balance must not keep the refused spend.
        g.Step("spend more than held", () => game.addRuby(-500));
        g.Frames(3);
        g.Check("shown after the refusal", 105, () => game.RB);
        g.Check("backend unchanged", 105, () => g.Backend.Balance("device-0001", "RB"));
    }

    [Fact]
    public void Adding_zero_rubies_sends_nothing()
    {
        using var g = new GameWorld();
        var game = g.LogInNewPlayer();
        // Counted after login, so the calls that login makes are not part of the comparison.
        var calls = g.Wrapper.Calls.Count;
        g.Step("add 0", () => game.addRuby(0));
        g.Check("no call", calls, () => g.Wrapper.Calls.Count);
    }

    /// <summary>
    /// Positions 11 to 20 earn 30 units, 21 to 50 earn 10 and 51 to 100 earn 5; the rows sit on
    /// both sides of these borders. Positions 10, 101, 1000 and 0 earn nothing. In the last row 4
    /// units are already held, so position 15 adds nothing and the balance stays 4 instead of
    /// becoming 34.
    /// </summary>
    [Theory]
    [InlineData(15, 0, 30)]
    [InlineData(11, 0, 30)]
    [InlineData(20, 0, 30)]
    [InlineData(21, 0, 10)]
    [InlineData(50, 0, 10)]
    [InlineData(51, 0, 5)]
    [InlineData(100, 0, 5)]
    [InlineData(10, 0, 0)]
    [InlineData(101, 0, 0)]
    [InlineData(1000, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(15, 4, 4)]
    public void A_new_season_rewards_the_stored_position_once_and_clears_it(int pvprank, int pending, int expectedUnits)
    {
        using var g = new GameWorld();
        var version = g.Backend.SeasonVersion("pvp");
        var version2 = g.Backend.SeasonVersion("pvp2");
        // Only the duel position belongs to the previous season. The brawl one carries the current
        // version, so its rank of 15 must neither be paid nor cleared.
        var stored = new RobyData { pvprank = pvprank, pvpversion = version - 1, pvp2rank = 15, pvp2version = version2 };
        g.Backend.Write("device-0001", "robyData", DataJson.Serialize(stored));
        if (pending > 0)
        {
            g.Backend.AddCurrency("device-0001", "P3", pending);
        }

        var game = g.LogInNewPlayer();
        g.Frames(5);

        g.Check("duel units", expectedUnits, () => g.Backend.Balance("device-0001", "P3"));
        g.Check("brawl of the current season untouched", 0, () => g.Backend.Balance("device-0001", "P4"));
        var saved = DataJson.Deserialize<RobyData>("robyData", g.Backend.Text("device-0001", "robyData"));
        // 1000 is the cleared position, which earns nothing. Saving it together with the new
        // version keeps a later login from paying the same season twice.
        g.Check("position cleared and saved", (1000, version), () => (saved.pvprank, saved.pvpversion));
        g.Check("brawl rank kept", 15, () => saved.pvp2rank);
        g.Check("versions read", (version, version2), () => (game.newpvpversion, game.newpvp2version));
    }

    [Fact]
    public void The_account_reset_removes_the_data_first_then_spends_rubies_clears_preferences_and_quits()
    {
        using var g = new GameWorld();
        g.Backend.AddCurrency("device-0001", "RB", 50);
        var game = g.LogInNewPlayer();
        // Puts userData on the backend, so there is something whose removal, or survival, can be
        // checked.
        g.Step("save", () => game.saveUserDataToServer(new Dictionary<string, string> { ["userData"] = DataJson.Serialize(game.userData) }));
        g.Frames(2);

        // Makes the first stage of the reset fail. Everything after it must then be left alone:
        // the 50 rubies, the preferences and the running game. Spending or clearing before the
        // removal has succeeded would break these checks.
        g.Wrapper.Fail(nameof(IGameBackend.RemoveUserDataAsync), BackendErrorCodes.Unavailable, "down");
        g.Step("reset fails", game.resetServerData);
        g.Check("told it could not connect", "서버에 접속할 수 없습니다. 다시 시도해 주세요", () => g.TextAt(GameWorld.Camera + "/toast/Child/text"));
        g.Check("no alert to quit on", null, () => g.Find(GameWorld.Camera + "/AlertDialog"));
        g.Check("rubies kept", 50, () => g.Backend.Balance("device-0001", "RB"));
        g.Check("preferences kept", true, () => g.World.Prefs.HasKey("privateKey"));
        g.Check("data kept", true, () => g.Backend.Text("device-0001", "userData") is not null);
        g.Check("still running", false, () => g.World.HasQuit);

        // The failure applied to the earlier attempt only, so the same call now goes through all
        // its stages, and the frames after it give the backend time to answer.
        g.Step("reset", game.resetServerData);
        g.Frames(2);
        g.Check("data gone", false, () => g.Backend.Data("device-0001").ContainsKey("userData"));
        g.Check("rubies spent", 0, () => g.Backend.Balance("device-0001", "RB"));
        g.Check("preferences gone", false, () => g.World.Prefs.HasKey("privateKey"));
        g.Check("quit", true, () => g.World.HasQuit);
    }
}
