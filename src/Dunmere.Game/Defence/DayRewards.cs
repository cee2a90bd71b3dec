using System.Globalization;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Defence;

/// <summary>What the clear of a day pays and records; the scene hands the pickups to <c>getItem</c> in order.</summary>
public sealed record DayClearResult
{
    /// <summary>False when the day was cleared already (or is not the current day): nothing is paid again.</summary>
    public bool Cleared { get; init; }
    /// <summary>The day fought.</summary>
    public long clearedDay { get; init; }
    /// <summary>The new <c>userData.day</c>, D.</summary>
    public long newDay { get; init; }
    /// <summary>The clear's magic stones (already doubled by the pack); the toast's number.</summary>
    public int magicStones { get; init; }
    /// <summary>D is a new best day.</summary>
    public bool record { get; init; }
    /// <summary>The record's gift box id, if any.</summary>
    public int? giftBox { get; init; }
    public bool treasureTicket { get; init; }
    /// <summary>The survival achievement to unlock (its flag then set to 1), if any.</summary>
    public string? achievement { get; init; }
    /// <summary>The score to submit to <see cref="DayRewards.Leaderboard"/> on a record day.</summary>
    public long? leaderboardScore { get; init; }
    public IReadOnlyList<BattlePickup> pickups { get; init; } = [];
}

/// <summary>The hero's per-day counters, as the summary shows them.</summary>
public readonly record struct DayCounters(long killMonsters, long usedfishies, long aquiredbox, long aquiremagicstone, long aquiretreasure);

/// <summary>The lines of the day-clear summary.</summary>
public sealed record DaySummary(long survivedDay, long killMonsters, long aquiremagicstone, long magicStoneBonus,
    long aquiredbox, long aquiretreasure, long usedfishies);

/// <summary>
/// The rewards of a cleared day, for <c>WaveManager.checkAliveEnemy</c> (<see cref="Clear"/>),
/// <c>GameScene.WaveClear</c> (<see cref="Summarize"/>) and the pickups' landing in
/// <c>GameScene.getItem</c> (<see cref="Credit"/>). The first two leave the given record alone and
/// return a changed copy for the scene to keep.
/// </summary>
public static class DayRewards
{
    public const string Leaderboard = "leaderboard_survive_day";
    public const string Survive5 = "achievement_survive_5_day";
    public const string Survive10 = "achievement_survive_10_day";
    public const string Survive100 = "achievement_survive_100_day";

    /// <summary>The clear's toast, formatted with the stones after translation.</summary>
    public const string StonesToast = "생존에 성공하여 마석 {0}개를 받았습니다.";

    /// <summary>More boxes than this and a gift that lands is thrown away.</summary>
    public const int MaxBoxes = 80;

    /// <summary>The gift box of a first arrival at day D.</summary>
    public static int? RecordGift(long newDay) => newDay switch
    {
        4 => 1,
        7 => 3,
        10 => 2,
        13 => 2,
        17 => 1,
        23 => 3,
        30 => 3,
        _ => null,
    };

    /// <summary>
    /// Clears <paramref name="day"/>, the day the wave was built for. Refused (nothing paid, the record
    /// unchanged) unless it is still <c>userData.day</c>: a revive after the clear runs the clear check
    /// again, and must not raise the day or pay a second time. The generator is reseeded from
    /// <paramref name="localNow"/> before the stones are drawn; <paramref name="unlocked"/> reads the
    /// achievement flags.
    /// </summary>
    public static (DayClearResult result, UserData user) Clear(UserData user, long day, bool magicStonePack,
        Func<string, bool> unlocked, GameRandom random, DateTime localNow)
    {
        if (user.day != day)
        {
            return (new DayClearResult { Cleared = false, clearedDay = day, newDay = user.day }, user);
        }

        var after = Copy(user);
        after.day += 1;
        after.days += 1;
        var d = after.day;

        BattleRandom.Reseed(random, localNow);
        var stones = (int)MathF.Ceiling(random.Range(0.1f * d, 0.2f * d));
        var pickups = new List<BattlePickup>();
        if (stones >= 1)
        {
            if (magicStonePack)
            {
                stones *= 2;
            }

            pickups.Add(new BattlePickup(BattlePickup.MagicStone, stones));
        }

        var result = new DayClearResult { Cleared = true, clearedDay = day, newDay = d, magicStones = stones, pickups = pickups };
        if (d <= user.maxday)
        {
            return (result, after);
        }

        var gift = RecordGift(d);
        if (gift is { } box)
        {
            pickups.Add(new BattlePickup(BattlePickup.Gift, box));
        }

        var ticket = (d - 1) % 10 == 0;
        if (ticket)
        {
            pickups.Add(new BattlePickup(BattlePickup.Treasure, 1));
        }

        after.maxday = d;
        return (result with
        {
            record = true,
            giftBox = gift,
            treasureTicket = ticket,
            achievement = SurvivalAchievement(d, unlocked),
            leaderboardScore = d,
        }, after);
    }

    /// <summary>At most one survival achievement per record day, the lowest one not yet flagged.</summary>
    public static string? SurvivalAchievement(long newDay, Func<string, bool> unlocked)
    {
        if (newDay >= 6 && !unlocked(Survive5))
        {
            return Survive5;
        }

        if (newDay >= 11 && !unlocked(Survive10))
        {
            return Survive10;
        }

        if (newDay >= 101 && !unlocked(Survive100))
        {
            return Survive100;
        }

        return null;
    }

    /// <summary>
    /// The summary of the day just survived (<c>userData.day</c> − 1). Treasure "20" adds
    /// (i64)((stones · n) · v · 0.01) of the day's magic stones to the record and to the line.
    /// </summary>
    public static (DaySummary summary, UserData user) Summarize(UserData user, DayCounters counters,
        IReadOnlyDictionary<string, int>? treasures, IReadOnlyDictionary<string, TreasureExcel> table)
    {
        var bonus = Treasures.Extra(counters.aquiremagicstone, Treasures.DayMagicStones, treasures, table);
        var after = user;
        if (bonus != 0)
        {
            after = Copy(user);
            after.magicstone += bonus;
            after.magicstones += bonus;
        }
        var summary = new DaySummary(user.day - 1, counters.killMonsters, counters.aquiremagicstone + bonus, bonus,
            counters.aquiredbox, counters.aquiretreasure, counters.usedfishies);
        return (summary, after);
    }

    /// <summary>
    /// A pickup lands: magic stones to the purse and the lifetime total, a gift box id to the box
    /// list (refused once it holds more than 80), a treasure ticket to the tickets. Returns whether
    /// it was credited; the hero's day counter grows only then.
    /// </summary>
    public static bool Credit(UserData user, BattlePickup pickup)
    {
        switch (pickup.item)
        {
            case BattlePickup.MagicStone:
                user.magicstone += pickup.num;
                user.magicstones += pickup.num;
                return true;
            case BattlePickup.Gift:
                if (user.boxlist.Count > MaxBoxes)
                {
                    return false;
                }

                user.boxlist.Add(pickup.num.ToString(CultureInfo.InvariantCulture));
                return true;
            case BattlePickup.Treasure:
                user.treasures += 1;
                return true;
            default:
                return false;
        }
    }

    // The stored form carries every field, so a round trip is a faithful copy.
    private static UserData Copy(UserData user) => DataJson.Deserialize<UserData>(PlayerDataKeys.userData, DataJson.Serialize(user));
}
