using Dunmere.Game.Base;
using Dunmere.Game.Defence;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Balance;

/// <summary>What one seed's career measured.</summary>
internal sealed class CareerResult
{
    public int Seed;
    public double Minutes;
    /// <summary>The day each lost run fell on, in order.</summary>
    public List<long> Losses = [];
    public double? DungeonOpenedMinute;
    public long BestAt2h;
    public long BestAt4h;
    public long BestAtEnd;
    /// <summary>Best day at each full hour.</summary>
    public List<long> BestByHour = [];
    public long FirstLossDay;
    public double FirstLossMinute;
    /// <summary>Paid by each mode in total, by currency letter.</summary>
    public Dictionary<string, Dictionary<string, long>> Paid = [];
    public Dictionary<string, int> Bought = [];
    public int Attempts;
    public long StonesUnspent;
    /// <summary>Longest run of lost runs ending on one day.</summary>
    public int LongestWall;
    public long WallDay;
    public string Final = "";
    public string Wanted = "";
    /// <summary>Minutes of pay the cheapest upgrade not yet affordable at the end needs, and the soonest of all.</summary>
    public double WaitForCheapest;
    public double WaitForAny;
    public int DungeonWins;
    public int DungeonLosses;
    public int BossWins;
    public int BossLosses;
    /// <summary>The ladders climbed with the record held when the dungeon opened, and at the end.</summary>
    public SideResult? DungeonAtOpening { get; set; }
    public SideResult? BossAtOpening { get; set; }
    public SideResult? DungeonAtEnd { get; set; }
    public SideResult? BossAtEnd { get; set; }
    /// <summary>The minute of play of each lost run, beside <see cref="Losses"/>.</summary>
    public List<double> LossMinutes = [];
    /// <summary>What the modes had paid when the fourth hour was reached.</summary>
    public Dictionary<string, Dictionary<string, long>> PaidAt4h = [];
    /// <summary>Stocks at the end, and the most one of the next upgrades asks of each.</summary>
    public Dictionary<string, long> Stocks = [];
    public Dictionary<string, long> NextCosts = [];
    /// <summary>Minutes spent on days below the best day reached: the ten played again after a fall.</summary>
    public double ReplayMinutes;
    /// <summary>The worn hero's attack, health and defence at each full hour, as a battle would field them.</summary>
    public List<HeroStatValues> HeroByHour = [];
    /// <summary>The day and minute of each won run, beside <see cref="Losses"/>.</summary>
    public List<(long Day, double Minute)> Wins = [];
}

/// <summary>How a career plays besides buying the cheapest affordable upgrade.</summary>
internal enum Policy
{
    /// <summary>A minute of collecting before a day while the next upgrade lacks materials, and the quests claimed.</summary>
    Collect,
    /// <summary>Never collects: buys the materials with magic stones in the shop instead.</summary>
    NeverCollect,
    /// <summary>Of the hero stats upgrades only attack.</summary>
    OneLine,
    /// <summary>Never claims a quest.</summary>
    NoQuests,
    /// <summary>
    /// Buys hero stat upgrades only, always the one with the smallest total price (waiting for it rather than
    /// buying a dearer one), collects a minute before a day for what that one lacks, claims no quest and buys
    /// no equipment: a player who follows the prices, not a plan.
    /// </summary>
    Plain,
    /// <summary>The plain player who upgrades attack alone among the hero stats.</summary>
    PlainOneLine,
    /// <summary>The plain player who never collects: buys the materials with magic stones in the shop, as <see cref="NeverCollect"/> does.</summary>
    PlainNeverCollect,
}

/// <summary>
/// A player's career from a new account: in the lobby buy by the <see cref="Spender"/> policy,
/// collect for a minute when the cheapest upgrade that asks for materials lacks one, fight one defence day on auto, back to the lobby; a fall restarts the
/// run from day 1 as the game does. Play time is the world clock.
/// </summary>
internal sealed class Career(int seed, double hours, bool spend, double collectSeconds, bool sides, Policy policy = Policy.Collect)
{
    public static string Name(Policy p) => p switch
    {
        Policy.NeverCollect => "never-collect",
        Policy.OneLine => "one-line",
        Policy.NoQuests => "no-quests",
        Policy.Plain => "plain",
        Policy.PlainOneLine => "plain-one-line",
        Policy.PlainNeverCollect => "plain-never-collect",
        _ => "collect",
    };

    private const string Hud = "UI Root/Camera/HUD";
    private const string GameOver = "UI Root/Camera/Game_Over";

    public CareerResult Run()
    {
        var start = GameWorld0.Start.AddDays(seed);
        using var shared = new SharedBackend(start);
        if (sides)
        {
            // One raid friend for the boss raid: a new player's record.
            var service = shared.Host.Service;
            const string Friend = "raid-friend";
            service.SetDisplayName(service.LoginWithCustomId(Friend, createAccount: true).Session, "Friend");
            service.AddFriend(service.LoginWithCustomId(SideBattles.Player, createAccount: true).Session, shared.View.AccountId(Friend));
        }
        using var p = new Phone(seed, start, shared, SideBattles.Player);
        var r = new CareerResult { Seed = seed };
        Records? atOpening = null;
        double dungeonEntries = 3, bossEntries = 3, entriesAt = 0;
        // The one-line player grows attack alone among the hero stats.
        var spender = policy switch
        {
            Policy.OneLine => new Spender(p, static o => !o.What.StartsWith("heroStat ", StringComparison.Ordinal) || o.What.EndsWith("/0", StringComparison.Ordinal)),
            Policy.Plain or Policy.PlainNeverCollect => new Spender(p, static o => o.What.StartsWith("heroStat ", StringComparison.Ordinal), cheapestOnly: true),
            Policy.PlainOneLine => new Spender(p, static o => o.What.StartsWith("heroStat ", StringComparison.Ordinal) && o.What.EndsWith("/0", StringComparison.Ordinal), cheapestOnly: true),
            _ => new Spender(p),
        };
        var collect = policy is Policy.NeverCollect or Policy.PlainNeverCollect ? 0 : collectSeconds;
        p.OpenLobby();
        var nextHour = 1;
        while (p.Seconds < hours * 3600)
        {
            if (spend)
            {
                if (policy is not (Policy.NoQuests or Policy.Plain or Policy.PlainOneLine or Policy.PlainNeverCollect))
                {
                    var beforeQuests = Purse(p);
                    spender.ClaimQuests();
                    Book(r, "quests", beforeQuests, Purse(p));
                }
                CheckIn(p, r);
                Buy(p, r, spender);
            }
            if (collect > 0 && (policy is Policy.Plain or Policy.PlainOneLine ? Lacking(spender) : MaterialWanted(spender)) is { } node)
            {
                Collect(p, r, collect, node);
            }

            if (sides)
            {
                SideBattles.PlayEntries(p, r, ref dungeonEntries, ref bossEntries, ref entriesAt);
            }

            var bestBefore = p.Run(() => p.Game.userData.maxday);
            var startedAt = p.Seconds;
            var played = Defend(p, r);
            if (played < bestBefore)
            {
                r.ReplayMinutes += (p.Seconds - startedAt) / 60;
            }
            var best = p.Run(() => p.Game.userData.maxday);
            if (r.DungeonOpenedMinute is null && best >= 31)
            {
                r.DungeonOpenedMinute = p.Seconds / 60;
                atOpening = p.Run(() => Records.Of(p.Game));
            }
            while (p.Seconds >= nextHour * 3600 && nextHour <= hours)
            {
                if (nextHour == 4)
                {
                    r.PaidAt4h = r.Paid.ToDictionary(kv => kv.Key, kv => new Dictionary<string, long>(kv.Value));
                }

                r.BestByHour.Add(best);
                r.HeroByHour.Add(p.Run(() => HeroStats.Compute(p.Game.Tables, p.Game.userData.hero, p.Game.heroData, p.Game.invenList, p.Game.treasureList)));
                nextHour++;
            }
            if (!spend && r.Losses.Count > 0)
            {
                break;
            }
        }
        r.Minutes = p.Seconds / 60;
        // The last day's pay is spent as after every day: the stocks are what is left once the player has bought what it can afford.
        if (spend)
        {
            Buy(p, r, spender);
        }

        r.BestAtEnd = p.Run(() => p.Game.userData.maxday);
        r.BestAt2h = r.BestByHour.Count >= 2 ? r.BestByHour[1] : r.BestAtEnd;
        r.BestAt4h = r.BestByHour.Count >= 4 ? r.BestByHour[3] : r.BestAtEnd;
        r.Bought = spender.Bought;
        r.Attempts = spender.Attempts;
        r.StonesUnspent = p.Run(() => p.Game.userData.magicstone);
        (r.LongestWall, r.WallDay) = Wall(r.Losses);
        r.Final = p.Run(() => Describe(p.Game));
        if (sides)
        {
            var atEnd = p.Run(() => Records.Of(p.Game));
            if (atOpening is not null)
            {
                r.DungeonAtOpening = SideBattles.Ladder(atOpening, boss: false, seed);
                r.BossAtOpening = SideBattles.Ladder(atOpening, boss: true, seed);
            }
            r.DungeonAtEnd = SideBattles.Ladder(atEnd, boss: false, seed);
            r.BossAtEnd = SideBattles.Ladder(atEnd, boss: true, seed);
        }
        var purse = Purse(p);
        var perMinute = r.Paid.Values.SelectMany(m => m).GroupBy(kv => kv.Key).ToDictionary(x => x.Key, x => x.Sum(kv => kv.Value) / r.Minutes);
        // Minutes of play that the modes' pay (at this run's average) needs to cover what the purse lacks.
        double Wait(Offer o) => o.Cost.Max(c => Math.Max(0, c.Whole - purse.GetValueOrDefault(c.Letter)) is var lack and > 0
            ? lack / Math.Max(1e-9, perMinute.GetValueOrDefault(c.Letter)) : 0);
        var wanted = spender.Wanted();
        r.Stocks = purse;
        foreach (var o in wanted)
        {
            foreach (var c in o.Cost)
            {
                r.NextCosts[c.Letter] = Math.Max(r.NextCosts.GetValueOrDefault(c.Letter), c.Whole);
            }
        }
        r.WaitForCheapest = wanted.Count > 0 ? Wait(wanted[0]) : 0;
        r.WaitForAny = wanted.Count > 0 ? wanted.Min(Wait) : 0;
        r.Wanted = string.Join(", ", wanted.Take(3).Select(o => $"{o.What} [{string.Join("&", o.Cost.Select(c => $"{c.Letter}:{c.Whole}"))}] in {Wait(o):0.#} min"));
        return r;
    }

    /// <summary>The buying round after a day: the cheapest affordable upgrade again and again, the shop's materials for the never-collecting player.</summary>
    private void Buy(Phone p, CareerResult r, Spender spender)
    {
        spender.SpendAll();
        if (policy is (Policy.NeverCollect or Policy.PlainNeverCollect) && ShopMaterials.Convert(p, r, spender))
        {
            spender.SpendAll();
        }

        WearBestHero(p);
    }

    private static (int, long) Wall(List<long> losses)
    {
        int best = 0, run = 0;
        long day = 0, wallDay = 0;
        foreach (var d in losses)
        {
            run = d == day ? run + 1 : 1;
            day = d;
            if (run > best)
            {
                best = run;
                wallDay = d;
            }
        }
        return (best, wallDay);
    }

    private static string Describe(GameManager g)
    {
        var u = g.userData;
        var h = g.heroData;
        var house = g.houseList.GetValueOrDefault(u.house);
        var guardian = g.guardianList.GetValueOrDefault(u.guardian);
        return $"hero {u.hero} (atk {h.atk} hp {h.hp} def {h.def} mspd {h.mspd} crt {h.crt}), house {u.house} ({house?.hp}/{house?.def}), " +
            $"guardian {u.guardian} ({guardian?.atk}/{guardian?.aspd}/{guardian?.ctime}), heroes {g.charList.Count}, treasures {g.treasureList.Values.Sum()}, " +
            $"items {g.invenList.Count} worn [{string.Join(" ", new[] { h.wkey, h.skey, h.hkey, h.akey }.Select(k => g.invenList.TryGetValue(k, out var d) ? $"{d.f}+{d.l}" : "-"))}], boxes {u.boxlist.Count}, " +
            $"purse s:{u.magicstone} m:{u.mineral} w:{u.wood} f:{u.fish} r:{g.RB}";
    }

    private static void WearBestHero(Phone p)
    {
        var best = p.Run(() => p.Game.charList.Keys
            .OrderByDescending(id => HeroStats.TotalStat(p.Game.Tables, id, p.Game.charList[id], p.Game.invenList, p.Game.treasureList))
            .First());
        if (best != p.Run(() => p.Game.userData.hero))
        {
            HeroPresses.Select(p, best);
        }
    }

    public static Dictionary<string, long> Purse(Phone p) => p.Run(() => new Dictionary<string, long>
    {
        ["s"] = p.Game.userData.magicstone,
        ["m"] = p.Game.userData.mineral,
        ["w"] = p.Game.userData.wood,
        ["f"] = p.Game.userData.fish,
        ["r"] = p.Game.RB,
    });

    public static void Book(CareerResult r, string mode, Dictionary<string, long> before, Dictionary<string, long> after)
    {
        if (!r.Paid.TryGetValue(mode, out var paid))
        {
            r.Paid[mode] = paid = [];
        }

        foreach (var (k, v) in after)
        {
            var gain = v - before.GetValueOrDefault(k);
            if (gain > 0)
            {
                paid[k] = paid.GetValueOrDefault(k) + gain;
            }
        }
    }

    private static void StartAt(Phone p, long day)
    {
        var lobby = p.Lobby!;
        var cell = p.Run(() => lobby.DefensePopup?.Find($"Child/list/scroll/grid/{day}/bg"));
        if (!p.Press(cell))
        {
            throw new InvalidOperationException($"the defence list took no press on day {day}");
        }
    }

    /// <summary>Claims the day's check-in cell when the lobby marks one as due.</summary>
    private static void CheckIn(Phone p, CareerResult r)
    {
        var lobby = p.Lobby;
        if (lobby is null || !p.Run(() => lobby.newInCheckIn?.ActiveSelf ?? false))
        {
            return;
        }

        var before = Purse(p);
        p.PressNamed("checkIn");
        var popup = p.Run(() => lobby.checkInPopup);
        p.Press(p.Find(popup, $"Child/des/grid/item{p.Run(() => p.Game.robyData.checkInDay) + 1}"));
        p.Until(() => p.Game.PendingSaves == 0 && !(lobby.newInCheckIn?.ActiveSelf ?? false), 400);
        p.Frames(10);
        p.Press(p.Find(popup, "Child/CloseBtn"));
        Book(r, "check-in", before, Purse(p));
    }

    /// <summary>
    /// Whether a minute of collecting is worth it, and where: only while the cheapest upgrade that
    /// asks for materials lacks one (not while it waits on magic stones alone, which the battle pays),
    /// working the scarcest material.
    /// </summary>
    private static int? MaterialWanted(Spender spender)
    {
        var o = spender.Wanted().FirstOrDefault(o => o.Cost.Any(c => Node(c.Letter) is not null));
        if (o is null)
        {
            return null;
        }

        if (!o.Cost.Any(c => Node(c.Letter) is not null && spender.Stock(c.Letter) < c.Whole))
        {
            return null;
        }

        // Then the scarcest material: what the upgrades after that one ask for as well.
        long[] stock = [spender.Stock(CostText.Mineral), spender.Stock(CostText.Wood), spender.Stock(CostText.Fish)];
        return Array.IndexOf(stock, stock.Min());
    }

    /// <summary>The plain player's collecting: the material its cheapest upgrade lacks most, none while that one waits on magic stones alone.</summary>
    private static int? Lacking(Spender spender)
    {
        var o = spender.Cheapest();
        var lack = o?.Cost.Where(c => Node(c.Letter) is not null && spender.Stock(c.Letter) < c.Whole)
            .OrderByDescending(c => (c.Whole - spender.Stock(c.Letter)) / Math.Max(1.0, c.Whole)).Select(c => c.Letter).FirstOrDefault();
        return lack is null ? null : Node(lack);
    }

    private static int? Node(string letter) => letter switch
    {
        CostText.Mineral => CollectRules.Mineral,
        CostText.Wood => CollectRules.Wood,
        CostText.Fish => CollectRules.Fish,
        _ => null,
    };

    private static void Collect(Phone p, CareerResult r, double seconds, int node)
    {
        var before = Purse(p);
        p.PressNamed("collect");
        if (!p.UntilScene(CollectScene.SceneName))
        {
            throw new InvalidOperationException($"seed: the collection scene did not open ({p.Scene})");
        }
        // Tapping three times a second, as an attentive player does.
        var nodeName = node switch { CollectRules.Wood => "Wood", CollectRules.Fish => "Fish", _ => "Mineral" };
        var touch = p.G.Find($"UI Root/Camera/Nodes/{nodeName}/touch");
        var end = p.Seconds + seconds;
        while (p.Seconds < end)
        {
            p.Run(() => p.World.Input.Ui.Click(touch!));
            p.Frames(Phone.Fps / 3);
        }
        p.PressNamed("pauseBtn");
        p.Press(p.Dialog() is { } d ? p.Find(d, "Child/BtnYes") : null);
        if (!p.UntilScene("Roby"))
        {
            throw new InvalidOperationException("the collection scene did not return to the lobby");
        }

        p.Until(() => p.Game.PendingSaves == 0, 400);
        Book(r, "collect", before, Purse(p));
    }

    /// <summary>BALANCE_DAYS=1 prints every day played: seed, minute, day, won or lost, and the hero's attack, health and defence.</summary>
    private static readonly bool LogDays = Environment.GetEnvironmentVariable("BALANCE_DAYS") is not null;

    /// <summary>Plays one defence day and returns to the lobby; returns the day played.</summary>
    private static long Defend(Phone p, CareerResult r)
    {
        var before = Purse(p);
        p.PressNamed("defense");
        // After a fall the run starts again from the highest day the list offers, as a player who wants on does.
        var (current, rowDay) = p.Run(() => (p.Game.userData.day, 1 + (10 * ((p.Game.userData.maxday - 1) / 10))));
        if (current < rowDay)
        {
            StartAt(p, rowDay);
        }
        else
        {
            p.PressNamed("DefenceStartBtn");
        }

        if (!p.UntilScene(GameScene.SceneName))
        {
            throw new InvalidOperationException($"the defence did not open ({p.Scene})");
        }

        var day = p.Run(() => p.Game.userData.day);
        var scene = p.Run(() => p.World.FindComponent<GameScene>()!);
        // BALANCE_TRACE_DAY=N prints the hero, the house and the enemies left each second from day N on: where a run is lost.
        var trace = Environment.GetEnvironmentVariable("BALANCE_TRACE_DAY") is { } t && long.Parse(t, System.Globalization.CultureInfo.InvariantCulture) <= day;
        var ended = false;
        for (var s = 0; s < 900 && !ended; s++)
        {
            ended = p.Until(() => (p.Game.userData.day > day && scene.SummaryOpen) || (scene.Game_Over?.ActiveSelf ?? false), Phone.Fps);
            if (trace)
            {
                Console.WriteLine(p.Run(() => $"day {day} t {s}: hero {scene.player?.curHealth:0}/{scene.player?.MaxHealth:0} dead {scene.player?.dead} house {scene.tower?.curHealth:0}/{scene.tower?.MaxHealth:0} left {scene.waveManager?.LeftEmemy()} fish {p.Game.userData.fish}"));
            }
        }
        var fell = p.Run(() => scene.Game_Over?.ActiveSelf ?? false);
        var hero = LogDays ? p.Run(() => FormattableString.Invariant($"{scene.player?.attack_power:0} {scene.player?.MaxHealth:0} {scene.player?.defence_power:0}")) : null;
        if (fell)
        {
            r.Losses.Add(day);
            r.LossMinutes.Add(p.Seconds / 60);
            if (r.Losses.Count == 1)
            {
                r.FirstLossDay = day;
                r.FirstLossMinute = p.Seconds / 60;
            }
            p.Press(p.G.Find(GameOver + "/Child/robyBtn"));
        }
        else
        {
            if (!ended)
            {
                r.Losses.Add(-day);
            }
            else
            {
                r.Wins.Add((day, p.Seconds / 60));
            }

            p.Press(p.G.Find(Hud + "/pauseBtn"));
            p.Press(p.Dialog() is { } d ? p.Find(d, "Child/BtnYes") : null);
        }
        if (!p.UntilScene("Roby"))
        {
            throw new InvalidOperationException("the defence did not return to the lobby");
        }

        p.Until(() => p.Game.PendingSaves == 0, 400);
        Book(r, "defence", before, Purse(p));
        if (LogDays)
        {
            Console.WriteLine(FormattableString.Invariant($"day of seed {r.Seed}: minute {p.Seconds / 60:0.0} day {day} {(fell ? "lost" : "won")} hero {hero}"));
        }
        return day;
    }
}

internal static class GameWorld0
{
    public static readonly DateTime Start = Dunmere.Game.Tests.Harness.GameWorld.DefaultStartUtc;
}
