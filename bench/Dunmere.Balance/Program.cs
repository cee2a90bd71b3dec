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
            Fights(false, fights, "new heroes 1, 2", static g => Level(g, ["1", "2"], 0));
            Fights(false, fights, "heroes 1, 2 at level 20", static g => Level(g, ["1", "2"], 20));
        }
        if (mode is not ("all" or "career"))
        {
            Console.WriteLine($"wall time {sw.Elapsed.TotalSeconds:0} s");
            return 0;
        }
        var results = new CareerResult[seeds];
        Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
            results[i] = new Career(i + 1, hours, spend: true, collectSeconds: 60, sides: true).Run());
        foreach (var r in results)
        {
            Console.WriteLine($"seed {r.Seed}: {r.Minutes:0} min, best by hour {string.Join(",", r.BestByHour)}, end {r.BestAtEnd}, dungeon at {r.DungeonOpenedMinute?.ToString("0", CultureInfo.InvariantCulture) ?? "never"} min, losses {r.Losses.Count} [{string.Join(",", r.Losses.TakeLast(12))}], wall {r.LongestWall}x day {r.WallDay}");
            Console.WriteLine($"   bought {string.Join(" ", r.Bought.Select(kv => kv.Key + ":" + kv.Value))}; {r.Final}");
            Console.WriteLine($"   paid {string.Join("; ", r.Paid.Select(kv => kv.Key + " " + string.Join(" ", kv.Value.Select(x => x.Key + ":" + x.Value))))}");
            Console.WriteLine($"   saving for {r.Wanted}");
            Console.WriteLine($"   in play: dungeon won {r.DungeonWins} lost {r.DungeonLosses}, boss raid won {r.BossWins} lost {r.BossLosses}; " +
                $"levels won in a row from 1 with the record at the dungeon's opening: dungeon {Ladder(r.DungeonAtOpening)}, boss raid {Ladder(r.BossAtOpening)}; at the end: dungeon {Ladder(r.DungeonAtEnd)}, boss raid {Ladder(r.BossAtEnd)}");
        }
        Console.WriteLine($"wall time {sw.Elapsed.TotalSeconds:0} s");
        return 0;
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
