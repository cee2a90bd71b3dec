/*
 * Judges finished careers against the balance goals and prints a table with one verdict per goal
 * and player family. Print picks the seeds to judge, then runs each goal's cell function for the
 * families that were played, handing it the main policy with its attack-only and never-collecting
 * counterparts. The cells draw on the helpers above it, which reduce a CareerResult to stalls,
 * held days, quest shares or hourly bests. Most cells show the worst career, so one bad seed is
 * enough to fail a goal.
 */
using System.Globalization;

namespace Dunmere.Balance;

/// <summary>
/// The balance goals as one table, the cheapest-first buyer (`collect`) beside the price follower
/// (`plain`), each row judged over every career of the seeds the tables were not chosen on.
/// </summary>
internal static class Goals
{
    /// <summary>The seeds the current tables were chosen on: a figure there flatters the tables.</summary>
    public const string ChosenSeeds = "1-24";

    /// <summary>
    /// Reads single seeds and inclusive ranges parted by commas: "1-3, 7" gives 1, 2, 3 and 7.
    /// Repeats collapse in the set, a range that runs downwards adds nothing, and text that is not
    /// a number throws.
    /// </summary>
    public static HashSet<int> Seeds(string text)
    {
        var set = new HashSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            var from = int.Parse(ends[0], CultureInfo.InvariantCulture);
            var to = ends.Length > 1 ? int.Parse(ends[1], CultureInfo.InvariantCulture) : from;
            for (var i = from; i <= to; i++)
            {
                set.Add(i);
            }
        }
        return set;
    }

    /// <summary>
    /// Rounds for display only. Verdicts use the unrounded value, so 40.3 prints as 40 and still
    /// fails a limit of 40.
    /// </summary>
    private static string Inv(double v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static string Mark(bool ok) => ok ? "yes" : "NO";

    /// <summary>Hours whose best day is no higher than the hour before's, those in hours 1-12, and the longest run of them.</summary>
    public static (int All, int Early, int Run) Stalls(CareerResult r)
    {
        int all = 0, early = 0, run = 0, longest = 0;
        // Index h is hour h + 1, and the first hour has none before it to compare with. Bests of
        // 10, 20, 20, 20, 25 give two stalls, both early, in a run of two.
        for (var h = 1; h < r.BestByHour.Count; h++)
        {
            if (r.BestByHour[h] <= r.BestByHour[h - 1])
            {
                all++;
                // Index 11 is hour 12, the last that counts as early.
                early += h < 12 ? 1 : 0;
                longest = Math.Max(longest, ++run);
            }
            else
            {
                run = 0;
            }
        }
        return (all, early, longest);
    }

    /// <summary>
    /// The longest a single day held the career: from its first loss there to its first win there after
    /// that (or the career's end), in minutes, and the day.
    /// </summary>
    public static (double Minutes, long Day) Held(CareerResult r)
    {
        // A run that ran out of time stands in the losses as its day negated, without a minute.
        var fell = r.Losses.Where(d => d > 0).Zip(r.LossMinutes).ToList();
        (double, long) worst = (0, 0);
        // A day lost several times is measured once, from its first loss.
        foreach (var day in fell.Select(x => x.First).Distinct())
        {
            var first = fell.First(x => x.First == day).Second;
            // The earliest win after that loss ends the hold; without one the career's end does. A
            // day lost at minutes 100 and 130 and won at 145 held for 45 minutes.
            var won = r.Wins.Where(w => w.Day == day && w.Minute > first).Select(w => w.Minute).DefaultIfEmpty(r.Minutes).Min();
            // Strictly greater, so on a tie the day lost first is kept.
            if (won - first > worst.Item1)
            {
                worst = (won - first, day);
            }
        }
        return worst;
    }

    /// <summary>
    /// Per cent of one currency's whole income that quests paid: 30 of 120 gives 25. A currency
    /// nobody paid, or a career without quest pay, gives 0.
    /// </summary>
    private static double QuestShare(Dictionary<string, Dictionary<string, long>> paid, string letter)
    {
        var total = paid.Values.Sum(m => m.GetValueOrDefault(letter));
        return total == 0 ? 0 : 100.0 * (paid.GetValueOrDefault("quests")?.GetValueOrDefault(letter) ?? 0) / total;
    }

    /// <summary>
    /// Hours count from 1. A career with fewer recorded hours answers with its final best day, so
    /// callers check the length where that matters.
    /// </summary>
    private static long BestAt(CareerResult r, int hour) => r.BestByHour.Count >= hour ? r.BestByHour[hour - 1] : r.BestAtEnd;

    /// <summary>
    /// An even count takes the upper of the two middle values, so 1, 2, 3, 4 gives 3; an empty list
    /// gives 0.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }

    /// <summary>The highest, over the hours, of a policy's median best day in per cent of its baseline's.</summary>
    private static string Ratio(CareerResult[]? runs, CareerResult[] baseline, int hours, double limit)
    {
        if (runs is null || runs.Length == 0)
        {
            return "not run";
        }

        // Compares medians hour by hour rather than seed by seed: 30 against a baseline of 40 is
        // 75 %. The floor of 1 keeps the divisor from being zero. At least one hour is needed, as
        // Max throws on an empty list.
        var ratios = Enumerable.Range(1, hours).Select(h => 100 * Median(runs.Select(r => (double)BestAt(r, h))) / Math.Max(1, Median(baseline.Select(r => (double)BestAt(r, h))))).ToList();
        var worst = ratios.Max();
        // The limit is inclusive, which is why the goal stated as below 100 % passes 99.999. On a
        // tie the earliest hour is named.
        return $"{Inv(worst)} % (hour {ratios.IndexOf(worst) + 1}) {Mark(worst <= limit)}";
    }

    public static void Print(Dictionary<Policy, CareerResult[]> byPolicy, double hours, string chosenText, List<(int Won, int Fought)> duels)
    {
        var chosen = Seeds(chosenText);
        // Each tuple is a main policy, its attack-only variant and its never-collecting one. A
        // family is shown when its main policy was played; a missing variant only makes its ratio
        // cell read "not run".
        var columns = new[] { (Policy.Collect, Policy.OneLine, Policy.NeverCollect), (Policy.Plain, Policy.PlainOneLine, Policy.PlainNeverCollect) }
            .Where(c => byPolicy.ContainsKey(c.Item1)).ToList();
        if (columns.Count == 0)
        {
            return;
        }

        // The seeds come from the first policy's careers, standing for all the policies.
        var allSeeds = byPolicy.Values.First().Select(r => r.Seed).ToList();
        var fresh = allSeeds.Where(s => !chosen.Contains(s)).ToList();
        // With no fresh seed among those played, the table is over the chosen ones, and says so.
        var judged = fresh.Count > 0 ? fresh : allSeeds;
        // Null for a policy that was not played. Cells may use the result for their main policy
        // without a check because the columns were filtered to played ones.
        CareerResult[]? Of(Policy p) => byPolicy.TryGetValue(p, out var runs) ? runs.Where(r => judged.Contains(r.Seed)).ToArray() : null;
        // Bests are recorded at full hours only, so 4.5 hours leaves four to compare.
        var h = (int)hours;
        Console.WriteLine();
        Console.WriteLine($"goals over {judged.Count} seeds ({string.Join(",", judged)}){(fresh.Count > 0 ? "" : ", ALL USED TO CHOOSE THE TABLES")}; " +
            $"the seeds used to choose the tables ({chosenText}) are marked * above; each cell is the worst career, then whether the goal holds:");
        var rows = new List<(string Goal, Func<Policy, Policy, Policy, string> Cell)>
        {
            ("hours without a new best day: <= 3 a career, <= 1 in hours 1-12, never 3 in a row", (p, _, _) =>
            {
                var s = Of(p)!.Select(Stalls).ToList();
                // Each maximum is taken on its own, so the three figures can come from different
                // careers.
                var (all, early, run) = (s.Max(x => x.All), s.Max(x => x.Early), s.Max(x => x.Run));
                return $"{all} / {early} / {run} in a row (total {s.Sum(x => x.All)}) {Mark(all <= 3 && early <= 1 && run < 3)}";
            }),
            ("losses in a row on one day <= 5; no day holds a career > 60 min", (p, _, _) =>
            {
                var runs = Of(p)!;
                var wall = runs.MaxBy(r => r.LongestWall)!;
                // The wall counts losses in a row while this measures time, so the two may name
                // different days and seeds.
                var held = runs.Select(r => (r.Seed, Held(r))).MaxBy(x => x.Item2.Minutes);
                return $"{wall.LongestWall} (day {wall.WallDay}) / {Inv(held.Item2.Minutes)} min (day {held.Item2.Day}, seed {held.Seed}) {Mark(wall.LongestWall <= 5 && held.Item2.Minutes <= 60)}";
            }),
            ("first loss within 120 min, every career", (p, _, _) =>
            {
                var runs = Of(p)!;
                // Careers that never lost have no first-loss minute. They are kept out of the
                // latest and the median, but one of them fails the goal.
                var never = runs.Count(r => r.Losses.Count == 0);
                var latest = runs.Where(r => r.Losses.Count > 0).Select(r => r.FirstLossMinute).DefaultIfEmpty(0).Max();
                return $"latest {Inv(latest)} min, median {Inv(Median(runs.Where(r => r.Losses.Count > 0).Select(r => r.FirstLossMinute)))}{(never > 0 ? $", none in {never}" : "")} {Mark(never == 0 && latest <= 120)}";
            }),
            ("best day at 4 h >= 60", (p, _, _) =>
            {
                var at4 = Of(p)!.Select(r => BestAt(r, 4)).ToList();
                // Below four hours BestAt would return the final best day, so no verdict is given.
                return hours < 4 ? "not reached" : $"lowest {at4.Min()}, median {Inv(Median(at4.Select(x => (double)x)))} {Mark(at4.Min() >= 60)}";
            }),
            ("dungeon opens within 120 min", (p, _, _) =>
            {
                var runs = Of(p)!;
                // A career whose dungeon never opened is counted apart and fails the goal, however
                // early the others were.
                var never = runs.Count(r => r.DungeonOpenedMinute is null);
                var latest = runs.Where(r => r.DungeonOpenedMinute is not null).Select(r => r.DungeonOpenedMinute!.Value).DefaultIfEmpty(0).Max();
                return $"latest {Inv(latest)} min{(never > 0 ? $", never in {never}" : "")} {Mark(never == 0 && latest <= 120)}";
            }),
            ("attack-only player's best day <= 75 % of the policy's in every hour (medians)", (p, one, _) => Ratio(Of(one), Of(p)!, h, 75)),
            ("never-collect < 100 % of the policy's (highest hour)", (p, _, never) => Ratio(Of(never), Of(p)!, h, 99.999)),
            ("quests' share <= 40 % of each currency at 4 h and at the end", (p, _, _) =>
            {
                var runs = Of(p)!;
                // For each currency, the highest quest share among the judged careers.
                string At(Func<CareerResult, Dictionary<string, Dictionary<string, long>>> paid) =>
                    string.Join(" ", new[] { "s", "m", "w", "f", "r" }.Select(l => $"{l}:{Inv(runs.Max(r => QuestShare(paid(r), l)))}"));
                // The four-hour snapshot is judged only in runs longer than that; in shorter ones
                // the totals at the end stand alone.
                var worst = runs.Max(r => new[] { "s", "m", "w", "f", "r" }.Max(l => Math.Max(QuestShare(r.Paid, l), hours > 4 ? QuestShare(r.PaidAt4h, l) : 0)));
                return $"{(hours > 4 ? $"4 h {At(r => r.PaidAt4h)}, " : "")}end {At(r => r.Paid)} % {Mark(worst <= 40)}";
            }),
            ("headroom: best day at 24 h <= 290", (p, _, _) =>
            {
                var best = Of(p)!.Max(r => r.BestAtEnd);
                // A shorter run prints its highest day without a verdict, since the limit is set
                // for 24 hours.
                return hours < 24 ? $"highest {best} at {hours:0.#} h (not a 24 h run)" : $"highest {best} {Mark(best <= 290)}";
            }),
        };
        foreach (var (goal, cell) in rows)
        {
            Console.WriteLine($"  {goal}");
            foreach (var (p, one, never) in columns)
            {
                Console.WriteLine($"      {Career.Name(p),-8} {cell(p, one, never)}");
            }
        }
        // The 600 fights are asked of all duels together, but the 40-60 % band of each one. The
        // band is tested in whole numbers, free of rounding: 270 wins in 600 gives 27000, between
        // 24000 and 36000.
        var fought = duels.Sum(d => d.Fought);
        Console.WriteLine("  duel between equals 40-60 % over >= 600 fights");
        Console.WriteLine(fought == 0
            ? "      not fought in this mode (run `all` or `pvp`)"
            : $"      {string.Join(", ", duels.Select(d => Inv(100.0 * d.Won / Math.Max(1, d.Fought)) + " %"))} over {fought} fights {Mark(fought >= 600 && duels.All(d => d.Won * 100 >= 40 * d.Fought && d.Won * 100 <= 60 * d.Fought))}");
    }
}
