using System.Diagnostics;
using System.Globalization;

namespace Dunmere.Balance;

public static class Program
{
    public static int Main(string[] args)
    {
        var seeds = Arg(args, "--seeds", 8);
        var hours = Arg(args, "--hours", 4.0);
        var sw = Stopwatch.StartNew();
        var results = new CareerResult[seeds];
        Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
            results[i] = new Career(i + 1, hours, spend: true, collectSeconds: 60, sides: false).Run());
        foreach (var r in results)
        {
            Console.WriteLine($"seed {r.Seed}: {r.Minutes:0} min, best by hour {string.Join(",", r.BestByHour)}, end {r.BestAtEnd}, dungeon at {r.DungeonOpenedMinute?.ToString("0", CultureInfo.InvariantCulture) ?? "never"} min, losses {r.Losses.Count} [{string.Join(",", r.Losses.TakeLast(12))}], wall {r.LongestWall}x day {r.WallDay}");
            Console.WriteLine($"   bought {string.Join(" ", r.Bought.Select(kv => kv.Key + ":" + kv.Value))}; {r.Final}");
            Console.WriteLine($"   paid {string.Join("; ", r.Paid.Select(kv => kv.Key + " " + string.Join(" ", kv.Value.Select(x => x.Key + ":" + x.Value))))}");
            Console.WriteLine($"   saving for {r.Wanted}");
        }
        Console.WriteLine($"wall time {sw.Elapsed.TotalSeconds:0} s");
        return 0;
    }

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
