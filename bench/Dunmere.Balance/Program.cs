using System.Diagnostics;
using System.Globalization;

namespace Dunmere.Balance;

public static class Program
{
    public static int Main(string[] args)
    {
        var seeds = Arg(args, "--seeds", 8);
        var hours = Arg(args, "--hours", 4.0);
        var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        var fights = Arg(args, "--fights", 300);
        var sw = Stopwatch.StartNew();
        if (mode is "all" or "pvp")
        {
            Fights(true, fights, "new hero 1", static g => { });
            Fights(true, fights, "hero 1 at level 20", static g => Level(g, ["1"], 20));
            if (mode == "pvp")
            {
                foreach (var hero in new[] { "2", "3", "4", "5", "6" })
                    Fights(true, fights, "new hero " + hero, g => Level(g, [hero], 0));
            }
            Fights(false, fights, "new heroes 1, 2", static g => Level(g, ["1", "2"], 0));
            Fights(false, fights, "heroes 1, 2 at level 20", static g => Level(g, ["1", "2"], 20));
            Fights(false, fights, "new heroes 1, 2, 3", static g => Level(g, ["1", "2", "3"], 0));
            Fights(false, fights, "heroes 1, 2, 3 at level 20", static g => Level(g, ["1", "2", "3"], 20));
        }
        if (mode is not ("all" or "career"))
        {
            Console.WriteLine($"wall time {sw.Elapsed.TotalSeconds:0} s");
            return 0;
        }
        var idle = new CareerResult[seeds];
        var results = new CareerResult[seeds];
        Parallel.For(0, seeds * 2, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            if (i < seeds)
                results[i] = new Career(i + 1, hours, spend: true, collectSeconds: 60, sides: true).Run();
            else
                idle[i - seeds] = new Career(i - seeds + 1, hours, spend: false, collectSeconds: 0, sides: false).Run();
        });
        foreach (var r in results)
        {
            Console.WriteLine($"seed {r.Seed}: {r.Minutes:0} min, best by hour {string.Join(",", r.BestByHour)}, end {r.BestAtEnd}, dungeon at {r.DungeonOpenedMinute?.ToString("0", CultureInfo.InvariantCulture) ?? "never"} min, losses {r.Losses.Count} [{string.Join(",", r.Losses.TakeLast(12))}], wall {r.LongestWall}x day {r.WallDay}");
            Console.WriteLine($"   bought {string.Join(" ", r.Bought.Select(kv => kv.Key + ":" + kv.Value))}; {r.Final}");
            Console.WriteLine($"   paid {string.Join("; ", r.Paid.Select(kv => kv.Key + " " + string.Join(" ", kv.Value.Select(x => x.Key + ":" + x.Value))))}");
            Console.WriteLine($"   saving for {r.Wanted}");
            Console.WriteLine($"   in play: dungeon won {r.DungeonWins} lost {r.DungeonLosses}, boss raid won {r.BossWins} lost {r.BossLosses}; " +
                $"levels won in a row from 1 with the record at the dungeon's opening: dungeon {Ladder(r.DungeonAtOpening)}, boss raid {Ladder(r.BossAtOpening)}; at the end: dungeon {Ladder(r.DungeonAtEnd)}, boss raid {Ladder(r.BossAtEnd)}");
        }
        Summary(idle, results, hours);
        Console.WriteLine($"wall time {sw.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    static string Range(IEnumerable<double> values, string format = "0")
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0)
            return "-";
        var median = v[v.Count / 2];
        return string.Create(CultureInfo.InvariantCulture, $"{median.ToString(format, CultureInfo.InvariantCulture)} ({v[0].ToString(format, CultureInfo.InvariantCulture)}-{v[^1].ToString(format, CultureInfo.InvariantCulture)})");
    }

    static void Summary(CareerResult[] idle, CareerResult[] runs, double hours)
    {
        var n = runs.Length;
        Console.WriteLine();
        Console.WriteLine($"summary over {n} seeds: median (lowest-highest)");
        var fell = idle.Where(r => r.Losses.Count > 0).ToList();
        Console.WriteLine($"- a new player on auto who never upgrades: falls on day {Range(fell.Select(r => (double)r.FirstLossDay))} in {fell.Count} of {idle.Length} runs, after {Range(fell.Select(r => r.FirstLossMinute))} min");
        Console.WriteLine("- buying the cheapest affordable upgrade after every day, 1 min of collecting a day, side battles on their entries:");
        for (var h = 1; h <= hours; h++)
            Console.WriteLine($"    best day after {h} h: {Range(runs.Select(r => (double)(r.BestByHour.Count >= h ? r.BestByHour[h - 1] : r.BestAtEnd)))}");
        var opened = runs.Where(r => r.DungeonOpenedMinute is not null).ToList();
        Console.WriteLine($"    dungeon (best day 31) opens after {Range(opened.Select(r => r.DungeonOpenedMinute!.Value))} min; never in {n - opened.Count} of {n} runs");
        Console.WriteLine($"    still rising in the last hour: {runs.Count(r => r.BestByHour.Count >= 2 && r.BestByHour[^1] > r.BestByHour[^2])} of {n} runs");
        Console.WriteLine($"    runs lost: {Range(runs.Select(r => (double)r.Losses.Count))}; longest run of losses on one day: {Range(runs.Select(r => (double)r.LongestWall))}; runs with a day lost 3 times in a row: {runs.Count(r => r.LongestWall >= 3)} of {n}");
        Console.WriteLine($"    magic stones unspent at the end: {Range(runs.Select(r => (double)r.StonesUnspent))}");
        foreach (var mode in runs.SelectMany(r => r.Paid.Keys).Distinct().Order())
        {
            var letters = runs.SelectMany(r => r.Paid.GetValueOrDefault(mode)?.Keys ?? Enumerable.Empty<string>()).Distinct().Order();
            Console.WriteLine($"    {mode} pays per hour: {string.Join(", ", letters.Select(l => l + " " + Range(runs.Select(r => r.Paid.GetValueOrDefault(mode)?.GetValueOrDefault(l) / (r.Minutes / 60) ?? 0))))}");
        }
        Console.WriteLine($"    at the end, minutes of the modes' pay until the cheapest upgrade not yet affordable is paid: {Range(runs.Select(r => r.WaitForCheapest), "0.#")}; until the soonest one: {Range(runs.Select(r => r.WaitForAny), "0.#")}");
        Console.WriteLine($"    bought: {string.Join(", ", runs.SelectMany(r => r.Bought.Keys).Distinct().Order().Select(k => k + " " + Range(runs.Select(r => (double)r.Bought.GetValueOrDefault(k)))))}");
        Console.WriteLine($"    dungeon in play won {runs.Sum(r => r.DungeonWins)} lost {runs.Sum(r => r.DungeonLosses)}; boss raid won {runs.Sum(r => r.BossWins)} lost {runs.Sum(r => r.BossLosses)}");
        var ladders = runs.Where(r => r.DungeonAtOpening is not null).ToList();
        Console.WriteLine($"- with the record held when the dungeon opened: dungeon level 1 won in {ladders.Count(r => r.DungeonAtOpening!.Won >= 1)} of {ladders.Count}, levels won in a row {Range(ladders.Select(r => (double)r.DungeonAtOpening!.Won))}; " +
            $"boss raid (one friend, same record) level 1 won in {ladders.Count(r => r.BossAtOpening!.Won >= 1)} of {ladders.Count}, levels in a row {Range(ladders.Select(r => (double)r.BossAtOpening!.Won))}");
        Console.WriteLine($"- with the record at the end: dungeon levels won in a row {Range(runs.Select(r => (double)(r.DungeonAtEnd?.Won ?? 0)))}; boss raid {Range(runs.Select(r => (double)(r.BossAtEnd?.Won ?? 0)))}");
    }

    static void Fights(bool duel, int fights, string what, Action<Dunmere.Game.Core.GameManager> record)
    {
        const int Workers = 10;
        var parts = new (int won, int fought, double seconds)[Workers];
        Parallel.For(0, Workers, w => parts[w] = PvpFights.Run(duel, (fights + Workers - 1) / Workers, 100 + w, record));
        var won = parts.Sum(x => x.won);
        var fought = parts.Sum(x => x.fought);
        var seconds = parts.Sum(x => x.seconds * x.fought) / Math.Max(1, fought);
        Console.WriteLine($"{(duel ? "duel" : "brawl")}, equal records ({what}), both on auto: won {won}/{fought} = {100.0 * won / Math.Max(1, fought):0} %, fights last {seconds:0} s");
    }

    static void Level(Dunmere.Game.Core.GameManager g, string[] heroes, int level)
    {
        g.charList.Clear();
        foreach (var id in heroes)
            g.charList[id] = new Dunmere.Game.Core.CharData { atk = level, hp = level, def = level, mspd = level, crt = level };
        g.userData.hero = heroes[0];
        g.heroData = g.charList[heroes[0]];
    }

    static string Ladder(SideResult? s) => s is null ? "-" : s.Won.ToString(CultureInfo.InvariantCulture);

    static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    static double Arg(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
