using Dunmere.Game.Core;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Balance;

/// <summary>How far a record gets up the levels of a side battle, one try a level from level 1.</summary>
internal sealed class SideResult
{
    public long Won { get; set; }
    public long LostAt { get; set; }
}

/// <summary>A player's stored records, as the save path writes them.</summary>
internal sealed record Records(Dictionary<string, string> Texts)
{
    public static Records Of(GameManager g) => new(new Dictionary<string, string>
    {
        [PlayerDataKeys.userData] = DataJson.Serialize(g.userData),
        [PlayerDataKeys.charList] = DataJson.Serialize(g.charList),
        [PlayerDataKeys.invenList] = DataJson.Serialize(g.invenList),
        [PlayerDataKeys.treasureList] = DataJson.Serialize(g.treasureList),
        [PlayerDataKeys.houseList] = DataJson.Serialize(g.houseList),
        [PlayerDataKeys.guardianList] = DataJson.Serialize(g.guardianList),
    });
}

/// <summary>
/// The dungeon and the boss raid fought with a record: the dungeon beside the player's other
/// heroes, the boss raid beside one raid friend who holds the same record.
/// </summary>
internal static class SideBattles
{
    public const string Player = "device-0001";

    /// <summary>Climbs the levels from 1 until the first loss (at most <paramref name="maxLevel"/>).</summary>
    public static SideResult Ladder(Records records, bool boss, int seed, int maxLevel = 60)
    {
        var start = GameWorld0.Start.AddDays(seed);
        using var shared = new SharedBackend(start);
        foreach (var (k, v) in records.Texts)
        {
            shared.View.Write(Player, k, v);
        }

        if (boss)
        {
            const string Friend = "raid-friend";
            foreach (var (k, v) in records.Texts)
            {
                shared.View.Write(Friend, k, v);
            }

            var service = shared.Host.Service;
            var session = service.LoginWithCustomId(Friend, createAccount: true).Session;
            service.SetDisplayName(session, "Friend");
            service.AddFriend(service.LoginWithCustomId(Player, createAccount: true).Session, shared.View.AccountId(Friend));
        }
        using var p = new Phone(seed, start, shared, Player);
        var r = new SideResult();
        for (var level = 1; level <= maxLevel; level++)
        {
            if (!Fight(p, boss, level))
            {
                r.LostAt = level;
                break;
            }
            r.Won = level;
        }
        return r;
    }

    /// <summary>One fight of a level, entered as the lobby enters it; true when it was won.</summary>
    public static bool Fight(Phone p, bool boss, long level)
    {
        p.Run(() =>
        {
            if (boss)
            {
                p.Game.boss = level;
            }
            else
            {
                p.Game.dungeon = level;
            }

            p.World.Scenes.LoadNow(boss ? BossScene.SceneName : DungeonScene.SceneName);
        });
        p.Frames(2);
        var scene = p.Run(() => (RaidBattleScene?)p.World.FindComponent<BossScene>() ?? p.World.FindComponent<DungeonScene>())
            ?? throw new InvalidOperationException("no side battle scene");
        if (!p.Until(() => scene.Game_Over is { ActiveSelf: true }, Phone.Fps * 300))
        {
            return false;
        }

        var won = p.Run(() => boss ? p.Game.boss == level + 1 : p.Game.dungeon == level + 1);
        p.Until(() => p.Game.PendingSaves == 0, 400);
        p.OpenLobby();
        return won;
    }

    /// <summary>In a career: the entries a player has (three of each mode, one back every 8 h) spent on the next level.</summary>
    public static void PlayEntries(Phone p, CareerResult r, ref double dungeonEntries, ref double bossEntries, ref double lastSeconds)
    {
        var now = p.Seconds;
        var back = (now - lastSeconds) / (8 * 3600);
        lastSeconds = now;
        dungeonEntries = Math.Min(3, dungeonEntries + back);
        bossEntries = Math.Min(3, bossEntries + back);
        if (p.Run(() => p.Game.userData.maxday) >= 31)
        {
            while (dungeonEntries >= 1)
            {
                dungeonEntries--;
                var before = Career.Purse(p);
                var level = p.Run(() => p.Game.userData.maxdungeon);
                if (Fight(p, false, level))
                {
                    r.DungeonWins++;
                }
                else
                {
                    r.DungeonLosses++;
                }

                Career.Book(r, "dungeon", before, Career.Purse(p));
            }
        }
        while (bossEntries >= 1 && p.Run(() => p.Game.Friends.Count) > 0)
        {
            bossEntries--;
            var before = Career.Purse(p);
            var level = p.Run(() => p.Game.userData.maxboss);
            if (Fight(p, true, level))
            {
                r.BossWins++;
            }
            else
            {
                r.BossLosses++;
            }

            Career.Book(r, "boss", before, Career.Purse(p));
        }
    }
}
