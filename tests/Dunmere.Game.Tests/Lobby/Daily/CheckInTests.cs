/*
 * Tests the lobby's daily features: the countdowns to free duel and dungeon entries, the ranking
 * badge, and the 14-cell check-in calendar. Balances, titles' data and failures are set up before
 * the lobby opens or before the press they should affect, because the lobby reads them at those
 * moments. A check-in spends one CI on the backend first, and only then pays the reward, moves
 * checkInDay and stores both. NextVisit moves time on between visits, which is how the tests reach
 * the next day.
 */
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;

namespace Dunmere.Game.Tests.Lobby.Daily;

public class CheckInTests
{
    /// <summary>
    /// The label's fixed prefix, which has to match the lobby's text including the space at the
    /// end.
    /// </summary>
    private const string Left = "남은 시간 ";

    /// <summary>
    /// 3661 s is 1 h 1 min 1 s. Hours are not carried over into days, so 90000 s reads 25:00:00.
    /// With nothing left to wait, the label shows zero first and turns to one entry a second later.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "3", "3")]
    [InlineData(0, 3661, "01:01:01", "01:01:00")]
    [InlineData(0, 90000, "25:00:00", "24:59:59")]
    [InlineData(0, 0, "00:00:00", "1")]
    public void A_duel_label_shows_the_free_entries_or_counts_to_the_next(int balance, int secondsToNext, string atOnce, string oneSecondLater)
    {
        using var w = DailyLobby.With();
        w.TitleData.SetBalance("PV", balance, secondsToNext);
        w.OpenLobby();
        var label = w.G.Run(() => w.Roby.LeftPvpNum!);

        w.G.Check("at once", atOnce, () => label.Text);
        w.G.Seconds(1);
        w.G.Check("one second later", oneSecondLater, () => label.Text);
    }

    [Fact]
    public void The_duel_countdown_reaches_zero_then_takes_the_entry_as_recharged()
    {
        // 0 read: 01:01:01 | 3661 s: 00:00:00 | 3662 s: "1", and the duel spends a ticket
        using var w = DailyLobby.With();
        w.TitleData.SetBalance("PV", 0, 3661);
        // A much shorter wait than the duel's, to show that the two countdowns do not share a
        // counter.
        w.TitleData.SetBalance("DG", 0, 5);
        w.OpenLobby();
        var roby = w.Roby;

        // The countdown runs on its one-second tween, so the hour passes in long frames.
        w.G.LongFrames(3661);
        w.G.Check("zero after 3661 s", "00:00:00", () => roby.LeftPvpNum!.Text);
        // Zero on the label is not yet an entry: it is granted one tick later, so the two must be
        // checked on either side of that second.
        w.G.Check("still none to spend", 0, () => roby.pvpPlayNum);
        w.G.Seconds(1);
        w.G.Check("one entry a second later", "1", () => roby.LeftPvpNum!.Text);
        w.G.Check("counted as one", 1, () => roby.pvpPlayNum);
        w.G.Check("the dungeon's countdown ran on its own", "1", () => roby.LeftDungeonNum!.Text);
        w.G.Seconds(5);
        // After the entry is granted the countdown has to stop, or the label would go on changing.
        w.G.Check("no count below one", "1", () => roby.LeftPvpNum!.Text);

        w.Press("pvp");
        // A recharged entry is spent as PV; without one the lobby would ask about a paid entry
        // instead, which the next check rules out.
        w.G.StepUntil("PV spent", () => w.G.Wrapper.CallsTo("SubtractCurrencyAsync").Any(c => (string?)c.Arguments[0] == "PV"), 20);
        w.G.Check("no paid-entry question", null, () => w.Dialog());
    }

    /// <summary>
    /// Either currency alone is enough for the badge, and with neither it stays off. They are added
    /// before the lobby opens, since it reads the balances then.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void Pending_weekly_rewards_show_the_ranking_badge(int p3, int p4)
    {
        using var w = DailyLobby.With();
        if (p3 > 0)
        {
            w.G.Backend.AddCurrency(LobbyWorld.Player, "P3", p3);
        }

        if (p4 > 0)
        {
            w.G.Backend.AddCurrency(LobbyWorld.Player, "P4", p4);
        }

        w.OpenLobby();
        w.G.Check("ranking badge", p3 + p4 > 0, () => w.BadgeShown(r => r.newRank));
    }

    /// <summary>
    /// Three visits in a row: the claim, one hour later, and a full day after the claim. Each
    /// builds on what the one before stored.
    /// </summary>
    [Fact]
    public void A_check_in_on_a_fresh_day_grants_the_cell_and_a_second_one_waits_for_the_next_day()
    {
        using var w = DailyLobby.With(userData: """{"magicstone":100}""");
        w.OpenLobby();
        w.Press("checkIn");
        w.G.Check("first cell claimable", "1", () => w.Claimable());
        w.G.Check("nothing claimed yet", "", () => w.Claimed());
        w.G.Check("badge", true, () => w.BadgeShown(r => r.newInCheckIn));
        w.G.Check("no wait", Left + "00:00:00", () => w.LeftTime());

        w.Press(w.Cell(1), "cell 1");
        w.G.Frames(5);
        // The 100 stones at the start plus the first cell's 40.
        w.G.Check("40 magic stones", 140L, () => w.Game.userData.magicstone);
        // ToNum is the number the counter is heading for, so the check does not depend on how far
        // its animation has come.
        w.G.Check("counter counts there", 140L, () => w.Roby.magicStoneNum!.ToNum);
        w.G.Check("told", true, () => w.ToastShown(RobyScene.CheckInRewardText));
        w.G.Check("sound", 1, () => w.Played("itemget"));
        w.G.Check("cell 1 claimed", "1", () => w.Claimed());
        w.G.Check("badge gone", false, () => w.BadgeShown(r => r.newInCheckIn));
        w.G.Check("check-in spent", 0, () => w.Balance("CI"));
        w.G.Check("position stored", true, () => w.Stored("robyData")!.Contains("\"checkInDay\":1", StringComparison.Ordinal));
        w.G.Check("stones stored with it", true, () => w.Stored("userData")!.Contains("\"magicstone\":140", StringComparison.Ordinal));
        // Only the first digit is compared, so both 24:00:00 and 23:59:59 pass and a few elapsed
        // frames do not matter.
        w.G.Check("a day to wait", true, () => w.LeftTime().StartsWith(Left + "2", StringComparison.Ordinal));

        // One hour of the 24 has gone, which leaves the 23:00:00 checked below.
        w.NextVisit(TimeSpan.FromHours(1));
        w.Press("checkIn");
        w.G.Check("same day: nothing to claim", "", () => w.Claimable());
        w.G.Check("same day: no badge", false, () => w.BadgeShown(r => r.newInCheckIn));
        w.G.Check("same day: still claimed", "1", () => w.Claimed());
        w.G.Check("counting down", Left + "23:00:00", () => w.LeftTime());
        w.G.Seconds(1);
        w.G.Check("ticks", Left + "22:59:59", () => w.LeftTime());

        // Together with the hour before this makes 24 hours, so the next cell opens.
        w.NextVisit(TimeSpan.FromHours(23));
        w.Press("checkIn");
        w.G.Check("next day: the second cell", "2", () => w.Claimable());
    }

    /// <summary>
    /// Covers the two ways a spend can go wrong: the backend answers that no CI is left, or it
    /// cannot be reached at all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_check_in_whose_spend_is_refused_or_fails_pays_nothing(bool otherPhoneClaimedFirst)
    {
        using var w = DailyLobby.With(userData: """{"magicstone":100}""");
        w.OpenLobby();
        w.Press("checkIn");
        if (otherPhoneClaimedFirst)
        {
            var service = w.G.Shared.Host.Service;
            // A second session of the same player spends the CI on the backend, while this lobby
            // still believes the cell can be claimed.
            w.G.Run(() => service.SubtractCurrency(service.LoginWithCustomId(LobbyWorld.Player, false).Session, "CI", 1));
        }
        else
        {
            w.G.Wrapper.Fail("SubtractCurrencyAsync", Dunmere.Backend.BackendErrorCodes.Unavailable, "network down");
        }

        w.Press(w.Cell(1), "cell 1");
        w.G.Frames(5);
        w.G.Check("no magic stones", 100L, () => w.Game.userData.magicstone);
        // Reward and position change only after the spend has succeeded; moving either earlier
        // would give away a cell on a failed call.
        w.G.Check("calendar not moved", 0, () => w.Game.robyData.checkInDay);
        w.G.Check("nothing stored", false, () => w.Stored("robyData")?.Contains("\"checkInDay\":1", StringComparison.Ordinal) ?? false);
        w.G.Check("not marked claimed", "", () => w.Claimed());
        w.G.Check("not told of a reward", false, () => w.ToastShown(RobyScene.CheckInRewardText));
        if (otherPhoneClaimedFirst)
        {
            w.G.Check("connection alert", true, () => w.AlertShown(GameManager.CannotConnectText));
        }
        else
        {
            // Offline the lobby goes on: a toast, and the day stays to claim once the backend answers.
            w.G.Check("no alert to quit on", null, () => w.Dialog("AlertDialog"));
            w.G.Check("told it could not connect", true, () => w.ToastShown(GameManager.CannotConnectText));
            // The failed call took nothing, so the same cell can be claimed on the next visit.
            w.G.Check("the day not spent", 1, () => w.Balance("CI"));
            w.NextVisit(TimeSpan.FromMinutes(1));
            w.Press("checkIn");
            w.Press(w.Cell(1), "cell 1 online");
            w.G.Frames(5);
            w.G.Check("claimed online", 1, () => w.Game.robyData.checkInDay);
        }
    }

    [Fact]
    public void A_check_in_waits_for_the_player_data()
    {
        using var w = new LobbyWorld();
        // The lobby is on screen while the player data is still on its way, so a claim now would
        // work on data about to be replaced.
        w.LoadLobbyBeforeTheData();
        w.G.Frames(5);
        w.Press("checkIn");
        w.Press(w.Cell(1), "cell 1");
        w.G.Check("told to wait", GameTexts.Connecting, () => w.DialogText("toast"));
        w.G.Check("the day not spent", 1, () => w.Balance("CI"));

        w.LetTheDataArrive();
        w.Press(w.Cell(1), "cell 1 again");
        // The save takes a few frames after the press, so it is polled; a null store counts as not
        // there yet.
        w.G.StepUntil("position stored", () => w.Stored("robyData")?.Contains("\"checkInDay\":1", StringComparison.Ordinal) ?? false, maxFrames: 20);
        w.G.Check("the day spent once", 0, () => w.Balance("CI"));
    }

    /// <summary>
    /// The claim waits for two answers, the spend and the server time, and leaving is tried during
    /// each of them.
    /// </summary>
    [Theory]
    [InlineData("SubtractCurrencyAsync")]
    [InlineData("GetServerTimeAsync")]
    public void A_check_in_answered_after_leaving_the_lobby_still_pays_once_and_moves_the_calendar(string slowCall)
    {
        using var w = DailyLobby.With(userData: """{"magicstone":100}""");
        w.OpenLobby();
        w.Press("checkIn");
        w.G.Wrapper.Hold(slowCall);
        w.Press(w.Cell(1), "cell 1");
        w.G.Run(() =>
        {
            // Leaving for an empty scene removes the lobby while the answer is held back, so the
            // rest of the claim must not depend on the lobby's objects.
            w.World.Scenes.Register("Elsewhere", static () => { });
            w.World.Scenes.LoadNow("Elsewhere");
        });
        w.G.Frames(2);
        // Holding stops before the release, so that further calls made by the continued claim are
        // not caught as well.
        w.G.Wrapper.StopHolding(slowCall);
        w.G.Release();
        w.G.StepUntil("position stored", () => w.Stored("robyData")!.Contains("\"checkInDay\":1", StringComparison.Ordinal), maxFrames: 20);

        w.G.Check("40 magic stones", 140L, () => w.Game.userData.magicstone);
        w.G.Check("stones stored with it", true, () => w.Stored("userData")!.Contains("\"magicstone\":140", StringComparison.Ordinal));

        w.NextVisit(TimeSpan.FromDays(1));
        w.Press("checkIn");
        w.G.Check("next day: the second cell", "2", () => w.Claimable());
    }

    /// <summary>
    /// Claiming the 14th cell stores 0 and not 14, so the next day starts at cell 1 again. A stored
    /// 20 lies outside the calendar and is treated as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "", 1)]
    [InlineData(13, 14, "1,2,3,4,5,6,7,8,9,10,11,12,13", 0)]
    [InlineData(20, 1, "", 1)]
    public void The_calendar_follows_the_stored_position_and_starts_over_after_the_14th(int stored, int claimable, string claimed, int after)
    {
        using var w = DailyLobby.With(robyData: $$"""{"checkInDay":{{stored}}}""");
        w.OpenLobby();
        w.Press("checkIn");
        w.G.Check("claimable", claimable.ToString(System.Globalization.CultureInfo.InvariantCulture), () => w.Claimable());
        w.G.Check("claimed", claimed, () => w.Claimed());

        w.Press(w.Cell(claimable), "claim");
        w.G.Frames(5);
        w.G.Check("stored position", true, () => w.Stored("robyData")!.Contains($"\"checkInDay\":{after}", StringComparison.Ordinal));

        w.NextVisit(TimeSpan.FromDays(1));
        w.Press("checkIn");
        w.G.Check("next day's cell", (after + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), () => w.Claimable());
        // With after at 0 the range is empty and joins to an empty string: no cell is marked.
        w.G.Check("marks from the position", string.Join(",", Enumerable.Range(1, after)), () => w.Claimed());
    }

    /// <summary>
    /// The last cell pays a box and no stones: it goes into boxlist, and an unopened box is what
    /// lights the equipment badge.
    /// </summary>
    [Fact]
    public void The_14th_cell_grants_its_box_and_the_equipment_badge()
    {
        using var w = DailyLobby.With(robyData: """{"checkInDay":13}""");
        w.OpenLobby();
        w.Press("checkIn");
        w.Press(w.Cell(14), "cell 14");
        w.G.Frames(5);
        w.G.Check("box 3 added", "3", () => string.Join(",", w.Game.userData.boxlist));
        w.G.Check("equipment badge", true, () => w.BadgeShown(r => r.newEquipment));
        w.G.Check("box stored", true, () => w.Stored("userData")!.Contains("\"boxlist\":[\"3\"]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, false, "40", "200", "100")]
    [InlineData(true, false, "40", "200", "200")]
    [InlineData(false, true, "80", "400", "100")]
    public void Monthly_packs_raise_three_cells(bool rubyPack, bool magicStonePack, string item1, string item6, string item7)
    {
        // Far-future expiries: active against any server time the lobby reads.
        var ruby = rubyPack ? long.MaxValue / 2 : 0;
        var stone = magicStonePack ? long.MaxValue / 2 : 0;
        // An expiry of 0 is in the past and means no active pack. The ruby pack doubles cell 7,
        // and the magic stone pack doubles cells 1 and 6.
        using var w = DailyLobby.With(robyData: $$"""{"mothth_ruby2":{{ruby}},"mothth_magicstone2":{{stone}}}""");
        w.OpenLobby();
        w.Press("checkIn");
        string Amount(int n) => w.G.Run(() => w.Cell(n).Find("num")!.GetComponent<Dunmere.Engine.Widgets.Label>()!.Text);
        w.G.Check("item1", item1, () => Amount(1));
        w.G.Check("item6", item6, () => Amount(6));
        w.G.Check("item7", item7, () => Amount(7));
    }

    [Fact]
    public void A_failed_balance_read_goes_to_the_common_handler()
    {
        using var w = DailyLobby.With();
        // Five failures are queued instead of one, so that a repeated read does not succeed and
        // hide the error.
        w.G.Wrapper.Fail("GetCurrenciesAsync", 500, "down", count: 5);
        w.OpenLobby();
        w.G.Frames(5);
        w.G.Check("cannot-connect alert", true, () => w.AlertShown(GameManager.CannotConnectText));
        // Without a balance the lobby cannot know whether a CI is left, so it must not offer a
        // claim.
        w.G.Check("nothing claimable", false, () => w.BadgeShown(r => r.newInCheckIn));
    }
}
