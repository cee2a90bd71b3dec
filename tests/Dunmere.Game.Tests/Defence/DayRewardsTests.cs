/*
 * Checks what a cleared day pays, which survival achievement follows, how the day's summary is
 * made up and how pickups reach the player's record. Clear and Summarize return a result together
 * with the record to keep and leave the one passed in unchanged; when there is nothing to apply
 * they return that same instance. Credit instead changes the record it is given and returns
 * whether the pickup landed. The time is passed in, so no test depends on the clock.
 */
using Dunmere.Engine;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Defence;

public class DayRewardsTests
{
    private static readonly DateTime Now = new(2026, 5, 4, 18, 30, 0);

    /// <summary>
    /// Clears the day the user is on, which is the case that gets accepted. The flags are those
    /// already set; with none given, each achievement is still open.
    /// </summary>
    private static (DayClearResult result, UserData user) Clear(UserData user, bool pack = false, params string[] flags) =>
        DayRewards.Clear(user, user.day, pack, flags.ToHashSet().Contains, new GameRandom(), Now);

    [Fact]
    public void A_first_clear_of_day_3_pays_stones_and_gift_box_1_and_raises_the_records()
    {
        // The new day is 4, and the stones lie between 0.1 and 0.2 of it: 0.4 to 0.8, rounded up
        // to 1.
        var before = new UserData { day = 3, maxday = 3, days = 20 };
        var (result, after) = Clear(before);

        Assert.True(result.Cleared);
        Assert.Equal(4, result.newDay);
        Assert.True(result.record);
        Assert.Equal(1, result.magicStones);  // next integer up from a value in [0.4, 0.8]
        Assert.Equal([new BattlePickup("i_magic_stone", 1), new BattlePickup("i_gift", 1)], result.pickups);
        Assert.False(result.treasureTicket);
        Assert.Null(result.achievement);
        Assert.Equal(4, result.leaderboardScore);
        Assert.Equal((4, 4, 21), (after.day, after.maxday, after.days));
        // The record handed in is left alone: the scene keeps the copy.
        Assert.Equal((3, 3, 20), (before.day, before.maxday, before.days));
    }

    [Fact]
    public void A_repeat_clear_of_day_3_pays_only_the_stones()
    {
        // The new day 4 is below the best day 40, so the gift box and the leaderboard score are
        // left out and maxday stays.
        var (result, after) = Clear(new UserData { day = 3, maxday = 40 });
        Assert.False(result.record);
        Assert.Equal([new BattlePickup("i_magic_stone", 1)], result.pickups);
        Assert.Null(result.leaderboardScore);
        Assert.Equal((4, 40), (after.day, after.maxday));
    }

    [Fact]
    public void A_second_clear_of_the_same_day_is_refused()
    {
        var user = new UserData { day = 10, maxday = 10 };
        // The first clear moves the user to day 11. The second call still names day 10, which no
        // longer matches, so it pays nothing and hands back the same record.
        var (first, after) = DayRewards.Clear(user, 10, false, _ => true, new GameRandom(), Now);
        // A revive after the clear runs the clear check again for the day fought.
        var (second, again) = DayRewards.Clear(after, 10, false, _ => true, new GameRandom(), Now);

        Assert.True(first.Cleared);
        Assert.False(second.Cleared);
        Assert.Empty(second.pickups);
        Assert.Same(after, again);
        Assert.Equal((11, 11), (again.day, again.maxday));
    }

    /// <summary>
    /// The ranges are 0.1 to 0.2 of the new day, rounded up: clearing day 10 gives 1.1 to 2.2, so 2
    /// to 3, and clearing day 100 gives 10.1 to 20.2, so 11 to 21. The ticket comes with days 10
    /// and 100 but not with 19 or 99. With no flags set, even day 100 starts at the first
    /// achievement.
    /// </summary>
    [Theory]
    // cleared day, stones without the pack (range), gift, ticket, achievement with no flags
    [InlineData(5, 1, 2, null, false, DayRewards.Survive5)]
    [InlineData(10, 2, 3, null, true, DayRewards.Survive5)]
    [InlineData(19, 2, 4, null, false, DayRewards.Survive5)]
    [InlineData(29, 3, 6, 3, false, DayRewards.Survive5)]
    [InlineData(99, 10, 20, null, false, DayRewards.Survive5)]
    [InlineData(100, 11, 21, null, true, DayRewards.Survive5)]
    public void Record_days_pay_by_the_new_day(long day, int low, int high, int? gift, bool ticket, string achievement)
    {
        var (result, _) = DayRewards.Clear(new UserData { day = day, maxday = day }, day, false, _ => false,
            new GameRandom(), Now);
        Assert.InRange(result.magicStones, low, high);
        Assert.Equal(gift, result.giftBox);
        Assert.Equal(ticket, result.treasureTicket);
        Assert.Equal(achievement, result.achievement);
    }

    [Fact]
    public void The_magic_stone_pack_doubles_the_clear_stones()
    {
        // Both calls share the same time and start from a new GameRandom, so they must roll the
        // same amount for the exact doubling to hold. Thirty different minutes repeat the
        // comparison with other inputs.
        for (var minute = 0; minute < 30; minute++)
        {
            var now = Now.AddMinutes(minute);
            var (plain, _) = DayRewards.Clear(new UserData { day = 19 }, 19, false, _ => true, new GameRandom(), now);
            var (pack, _) = DayRewards.Clear(new UserData { day = 19 }, 19, true, _ => true, new GameRandom(), now);
            // Twice the 2 to 4 stones that day 19 pays without the pack.
            Assert.InRange(pack.magicStones, 4, 8);
            Assert.Equal(plain.magicStones * 2, pack.magicStones);
        }
    }

    /// <summary>
    /// The lowest achievement whose day has been passed and whose flag is missing wins, so a late
    /// start catches up one at a time. Day 5 itself gives none, as the new day has to be above 5.
    /// </summary>
    [Theory]
    // new day, flags set, achievement
    [InlineData(11, DayRewards.Survive5, DayRewards.Survive10)]
    [InlineData(51, "", DayRewards.Survive5)]
    [InlineData(52, DayRewards.Survive5, DayRewards.Survive10)]
    [InlineData(101, DayRewards.Survive5 + "," + DayRewards.Survive10, DayRewards.Survive100)]
    [InlineData(101, "", DayRewards.Survive5)]
    [InlineData(5, "", null)]
    public void Survival_achievements_come_one_per_record_day(long newDay, string flags, string? expected)
    {
        // Dropping empty entries turns "" into an empty set, not a set holding one empty string.
        var set = flags.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(expected, DayRewards.SurvivalAchievement(newDay, set.Contains));
    }

    /// <summary>
    /// Two treasures of value 10 make 20%: 37 × 0.2 = 7.4, cut to 7. The summary shows 37 + 7 = 44,
    /// but only the 7 is added to the purse (100 to 107) and to the lifetime total (500 to 507).
    /// The summary names day 5 because the record has already moved on to 6.
    /// </summary>
    [Fact]
    public void Treasure_20_adds_its_share_of_the_days_stones_to_the_summary_and_the_purse()
    {
        var table = BattleFixtures.TreasureTable(("20", 10));
        var user = new UserData { day = 6, magicstone = 100, magicstones = 500 };
        var counters = new DayCounters(killMonsters: 12, usedfishies: 200, aquiredbox: 1, aquiremagicstone: 37, aquiretreasure: 0);

        var (summary, after) = DayRewards.Summarize(user, counters, new Dictionary<string, int> { ["20"] = 2 }, table);

        Assert.Equal(new DaySummary(5, 12, 44, 7, 1, 0, 200), summary);
        Assert.Equal((107, 507), (after.magicstone, after.magicstones));
        Assert.Equal(100, user.magicstone);
    }

    [Fact]
    public void Without_treasure_20_the_summary_only_reports()
    {
        // Null for the owned treasures is accepted and means no bonus.
        var user = new UserData { day = 6 };
        var (summary, after) = DayRewards.Summarize(user, new DayCounters(3, 0, 0, 37, 0), null, BattleFixtures.TreasureTable());
        Assert.Equal(37, summary.aquiremagicstone);
        Assert.Same(user, after);
    }

    /// <summary>
    /// A box is taken while the list holds 80 and refused at 81, with false returned and the list
    /// unchanged. The number in a gift pickup is the kind of box, stored as text at the end of the
    /// list, not an amount.
    /// </summary>
    [Fact]
    public void Gift_boxes_land_until_the_list_holds_81()
    {
        var user = new UserData { boxlist = [.. Enumerable.Repeat("1", 80)] };
        Assert.True(DayRewards.Credit(user, new BattlePickup("i_gift", 3)));
        Assert.Equal(81, user.boxlist.Count);
        Assert.Equal("3", user.boxlist[^1]);
        Assert.False(DayRewards.Credit(user, new BattlePickup("i_gift", 2)));
        Assert.Equal(81, user.boxlist.Count);
    }

    /// <summary>
    /// Here the number is an amount: 4 stones raise both the purse and the lifetime total.
    /// </summary>
    [Fact]
    public void Stones_and_tickets_land_in_the_purse_and_the_lifetime_totals()
    {
        var user = new UserData { magicstone = 10, magicstones = 50, treasures = 2 };
        Assert.True(DayRewards.Credit(user, new BattlePickup("i_magic_stone", 4)));
        Assert.True(DayRewards.Credit(user, new BattlePickup("i_treasure", 1)));
        Assert.Equal((14, 54, 3), (user.magicstone, user.magicstones, user.treasures));
    }
}
