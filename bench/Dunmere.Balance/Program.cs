/*
 * Measures the game's balance by simulating fights and whole careers and prints the figures to the
 * console. Main reads the options, runs the duel and brawl samples, and in the modes all and
 * career then plays one career per seed for each requested policy, plus one per seed with spending
 * off. The careers run in parallel into arrays indexed by seed, which go to Summary, Policies and
 * Goals.Print once the last has finished. Fights adds its duel totals to the static list Duels,
 * which Goals.Print receives at the end, so the fights have to come first.
 */
using System.Diagnostics;
using System.Globalization;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Balance;

public static class Program
{
    /// <summary>
    /// The modes nest: lobby-duel runs just the lobby duels, in more variants; pvp runs one lobby
    /// line and the full set of fights; career skips the fights; all runs a short set of both and
    /// the careers. Another word matches no branch and prints only the wall time.
    /// </summary>
    public static int Main(string[] args)
    {
        // The type of the fallback picks the Arg overload, and with it how the text is parsed: 8
        // reads a whole number.
        var seeds = Arg(args, "--seeds", 8);
        // A later first seed lets a larger seed set be measured in parts.
        var firstSeed = Arg(args, "--first-seed", 1);
        // The fallback has to stay 4.0: with a plain 4 the int overload would be chosen, and
        // "--hours 2.5" would throw.
        var hours = Arg(args, "--hours", 4.0);
        // Only the first argument can name the mode. In "--seeds 4 pvp" it starts with "--", so
        // the mode is all and the later word is ignored.
        var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        var fights = Arg(args, "--fights", 300);
        var sw = Stopwatch.StartNew();
        if (mode is "all" or "pvp" or "lobby-duel")
        {
            // The empty action leaves the record as the login made it. By default 60 duels are
            // split over 3 phones, 20 on each.
            LobbyDuelLine(Arg(args, "--lobby-duels", 60), Arg(args, "--lobby-phones", 3), "new hero 1", static g => { });
            if (mode == "lobby-duel")
            {
                LobbyDuelLine(Arg(args, "--lobby-duels", 60), Arg(args, "--lobby-phones", 3), "hero 1 at level 20", static g => Level(g, ["1"], 20));
                LobbyDuelLine(Arg(args, "--lobby-duels", 60), Arg(args, "--lobby-phones", 3), "hero 1 geared, with treasures", static g => Geared(g));
                foreach (var hero in new[] { "2", "3", "4", "5", "6" })
                {
                    LobbyDuelLine(Arg(args, "--lobby-duels", 60), Arg(args, "--lobby-phones", 3), "new hero " + hero, g => Level(g, [hero], 0));
                }
            }
        }
        // In career mode this block is skipped, so Duels is still empty when it reaches
        // Goals.Print.
        if (mode is "all" or "pvp")
        {
            Fights(true, fights, "new hero 1", static g => { });
            Fights(true, fights, "hero 1 at level 20", static g => Level(g, ["1"], 20));
            if (mode == "pvp")
            {
                // Level 0 gives a fresh record that holds only this hero, so the mirror fights
                // with the same one.
                foreach (var hero in new[] { "2", "3", "4", "5", "6" })
                {
                    Fights(true, fights, "new hero " + hero, g => Level(g, [hero], 0));
                }
            }
            Fights(false, fights, "new heroes 1, 2", static g => Level(g, ["1", "2"], 0));
            Fights(false, fights, "heroes 1, 2 at level 20", static g => Level(g, ["1", "2"], 20));
            Fights(false, fights, "new heroes 1, 2, 3", static g => Level(g, ["1", "2", "3"], 0));
            Fights(false, fights, "heroes 1, 2, 3 at level 20", static g => Level(g, ["1", "2", "3"], 20));
        }
        // The fight modes end here, before the career options are read, so a bad --policies value
        // goes unnoticed in them.
        if (mode is not ("all" or "career"))
        {
            Console.WriteLine($"wall time {sw.Elapsed.TotalSeconds:0} s");
            return 0;
        }
        var parallel = Arg(args, "--parallel", 6);
        // Names must match Career.Name exactly, without spaces around the commas. An unknown name
        // makes First throw and a repeated one makes ToDictionary throw, both before a career
        // starts.
        var policies = (Arg(args, "--policies", "collect,plain,one-line,plain-one-line,never-collect,plain-never-collect,no-quests")).Split(',')
            .Select(n => Enum.GetValues<Policy>().First(x => Career.Name(x) == n)).ToList();
        var idle = new CareerResult[seeds];
        var byPolicy = policies.ToDictionary(x => x, _ => new CareerResult[seeds]);
        // Longest careers first, so that the last ones to finish are short.
        var jobs = policies.SelectMany(x => Enumerable.Range(0, seeds).Select(i => (policy: (Policy?)x, i))).Concat(Enumerable.Range(0, seeds).Select(i => (policy: (Policy?)null, i))).ToList();
        // Each job writes to its own array slot, and the dictionary itself is only read in the
        // loop, so no lock is needed. ForEach returns when the last career is done; the reports
        // below rely on full arrays.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
        {
            // A job without a policy is the idle player, which is why the tuple carries a nullable
            // Policy.
            if (job.policy is { } x)
            {
                // Slot i holds seed firstSeed + i under every policy, and in idle too, so the
                // groups are compared over the same seeds.
                byPolicy[x][job.i] = new Career(firstSeed + job.i, hours, spend: true, collectSeconds: 60, sides: true, x).Run();
            }
            else
            {
                idle[job.i] = new Career(firstSeed + job.i, hours, spend: false, collectSeconds: 0, sides: false).Run();
            }
        });
        // The per-seed lines and the summary follow the collect policy; when --policies leaves it
        // out, they follow the first result group instead.
        var results = byPolicy.GetValueOrDefault(Policy.Collect) ?? byPolicy.Values.First();
        var chosen = Goals.Seeds(Arg(args, "--chosen", Goals.ChosenSeeds));
        foreach (var r in results)
        {
            Console.WriteLine($"seed {r.Seed}{(chosen.Contains(r.Seed) ? "*" : "")}: {r.Minutes:0} min, best by hour {string.Join(",", r.BestByHour)}, end {r.BestAtEnd}, dungeon at {r.DungeonOpenedMinute?.ToString("0", CultureInfo.InvariantCulture) ?? "never"} min, losses {r.Losses.Count} [{string.Join(",", r.Losses.TakeLast(12))}], wall {r.LongestWall}x day {r.WallDay}");
            Console.WriteLine($"   lost in the first 4 h: [{string.Join(",", r.Losses.Where((_, k) => r.LossMinutes.ElementAtOrDefault(k) < 240))}]");
            // Where the runs fall: the days lost most often (a time-out counts as a loss of its day).
            Console.WriteLine($"   days lost most: {string.Join(" ", r.Losses.GroupBy(Math.Abs).OrderByDescending(x => x.Count()).ThenBy(x => x.Key).Take(10).Select(x => $"{x.Key}x{x.Count()}"))}");
            Console.WriteLine($"   bought {string.Join(" ", r.Bought.Select(kv => kv.Key + ":" + kv.Value))}; {r.Final}");
            // Paid maps a mode to its currency letters and their amounts, so one mode prints as
            // its name followed by letter:amount pairs.
            Console.WriteLine($"   paid {string.Join("; ", r.Paid.Select(kv => kv.Key + " " + string.Join(" ", kv.Value.Select(x => x.Key + ":" + x.Value))))}");
            Console.WriteLine($"   saving for {r.Wanted}");
            Console.WriteLine($"   in play: dungeon won {r.DungeonWins} lost {r.DungeonLosses}, boss raid won {r.BossWins} lost {r.BossLosses}; " +
                $"levels won in a row from 1 with the record at the dungeon's opening: dungeon {Ladder(r.DungeonAtOpening)}, boss raid {Ladder(r.BossAtOpening)}; at the end: dungeon {Ladder(r.DungeonAtEnd)}, boss raid {Ladder(r.BossAtEnd)}");
        }
        Summary(idle, results, hours);
        Policies(byPolicy, hours);
        // Duels was filled by the Fights calls above, which run one after another on this thread.
        Goals.Print(byPolicy, hours, Arg(args, "--chosen", Goals.ChosenSeeds), Duels);
        Console.WriteLine($"wall time {sw.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    /// <summary>
    /// Formats a sample as median (lowest-highest), or "-" when it is empty, so callers may pass a
    /// filtered list with nothing left in it.
    /// </summary>
    private static string Range(IEnumerable<double> values, string format = "0")
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0)
        {
            return "-";
        }

        // With an even count this takes the upper of the two middle values, not their mean: 1, 2,
        // 3, 4 gives v[2] and prints "3 (1-4)".
        var median = v[v.Count / 2];
        return string.Create(CultureInfo.InvariantCulture, $"{median.ToString(format, CultureInfo.InvariantCulture)} ({v[0].ToString(format, CultureInfo.InvariantCulture)}-{v[^1].ToString(format, CultureInfo.InvariantCulture)})");
    }

    private static void Summary(CareerResult[] idle, CareerResult[] runs, double hours)
    {
        var n = runs.Length;
        Console.WriteLine();
        Console.WriteLine($"summary over {n} seeds: median (lowest-highest)");
        // Runs without a loss have no first loss to report, so they are left out of the range and
        // show only in the count beside it.
        var fell = idle.Where(r => r.Losses.Count > 0).ToList();
        Console.WriteLine($"- a new player on auto who never upgrades: falls on day {Range(fell.Select(r => (double)r.FirstLossDay))} in {fell.Count} of {idle.Length} runs, after {Range(fell.Select(r => r.FirstLossMinute))} min");
        Console.WriteLine("- buying the cheapest affordable upgrade after every day, a minute of collecting before a day that an upgrade waits on materials for, side battles on their entries:");
        // Only full hours are listed: 2.5 hours gives lines for 1 and 2. BestByHour[h - 1] is the
        // value after hour h, and a career with fewer entries stands in with its best day at the
        // end.
        for (var h = 1; h <= hours; h++)
        {
            Console.WriteLine($"    best day after {h} h: {Range(runs.Select(r => (double)(r.BestByHour.Count >= h ? r.BestByHour[h - 1] : r.BestAtEnd)))}");
        }

        // The filter is what makes DungeonOpenedMinute!.Value valid in the next line; the runs it
        // drops are printed as "never".
        var opened = runs.Where(r => r.DungeonOpenedMinute is not null).ToList();
        Console.WriteLine($"    dungeon (best day 31) opens after {Range(opened.Select(r => r.DungeonOpenedMinute!.Value))} min; never in {n - opened.Count} of {n} runs");
        // Compares the last two hourly values. A run with fewer than two cannot count as rising
        // but stays in the total n.
        Console.WriteLine($"    still rising in the last hour: {runs.Count(r => r.BestByHour.Count >= 2 && r.BestByHour[^1] > r.BestByHour[^2])} of {n} runs");
        Console.WriteLine($"    runs lost: {Range(runs.Select(r => (double)r.Losses.Count))}; longest run of losses on one day: {Range(runs.Select(r => (double)r.LongestWall))}; runs with a day lost 3 times in a row: {runs.Count(r => r.LongestWall >= 3)} of {n}");
        Console.WriteLine($"    magic stones unspent at the end: {Range(runs.Select(r => (double)r.StonesUnspent))}");
        // Modes and letters are gathered over all runs, so a run that lacks one still takes part
        // with 0. The division binds before ??, so a missing amount stays null until it becomes 0;
        // 600 paid in 240 minutes gives 150 per hour.
        foreach (var mode in runs.SelectMany(r => r.Paid.Keys).Distinct().Order())
        {
            var letters = runs.SelectMany(r => r.Paid.GetValueOrDefault(mode)?.Keys ?? Enumerable.Empty<string>()).Distinct().Order();
            Console.WriteLine($"    {mode} pays per hour: {string.Join(", ", letters.Select(l => l + " " + Range(runs.Select(r => r.Paid.GetValueOrDefault(mode)?.GetValueOrDefault(l) / (r.Minutes / 60) ?? 0))))}");
        }
        Console.WriteLine($"    at the end, minutes of the modes' pay until the cheapest upgrade not yet affordable is paid: {Range(runs.Select(r => r.WaitForCheapest), "0.#")}; until the soonest one: {Range(runs.Select(r => r.WaitForAny), "0.#")}");
        Console.WriteLine($"    bought: {string.Join(", ", runs.SelectMany(r => r.Bought.Keys).Distinct().Order().Select(k => k + " " + Range(runs.Select(r => (double)r.Bought.GetValueOrDefault(k)))))}");
        Console.WriteLine($"    dungeon in play won {runs.Sum(r => r.DungeonWins)} lost {runs.Sum(r => r.DungeonLosses)}; boss raid won {runs.Sum(r => r.BossWins)} lost {runs.Sum(r => r.BossLosses)}");
        // Only runs that have a dungeon record from the opening are kept. The code below reads
        // BossAtOpening without a check as well, so the two must be set together.
        var ladders = runs.Where(r => r.DungeonAtOpening is not null).ToList();
        Console.WriteLine($"- with the record held when the dungeon opened: dungeon level 1 won in {ladders.Count(r => r.DungeonAtOpening!.Won >= 1)} of {ladders.Count}, levels won in a row {Range(ladders.Select(r => (double)r.DungeonAtOpening!.Won))}; " +
            $"boss raid (one friend, same record) level 1 won in {ladders.Count(r => r.BossAtOpening!.Won >= 1)} of {ladders.Count}, levels in a row {Range(ladders.Select(r => (double)r.BossAtOpening!.Won))}");
        // Here the runs without a result count as 0 levels, unlike the line above, which leaves
        // them out.
        Console.WriteLine($"- with the record at the end: dungeon levels won in a row {Range(runs.Select(r => (double)(r.DungeonAtEnd?.Won ?? 0)))}; boss raid {Range(runs.Select(r => (double)(r.BossAtEnd?.Won ?? 0)))}");
    }

    /// <summary>Where each currency came from, in per cent of its income by source, medians over the seeds.</summary>
    private static readonly (string Source, string[] Modes)[] Sources =
    [
        ("battle", ["defence"]), ("collection", ["collect"]), ("quests", ["quests"]), ("check-in", ["check-in"]),
        ("side battles", ["dungeon", "boss"]), ("shop conversion", ["shop"]),
    ];

    /// <summary>
    /// For each currency letter, computes per run what part of the income each source brought, then
    /// prints the spread over the runs. Each median is taken on its own, so the medians of one
    /// letter need not add up to 100.
    /// </summary>
    private static string Shares(IEnumerable<Dictionary<string, Dictionary<string, long>>> paid)
    {
        var list = paid.ToList();
        var lines = new List<string>();
        foreach (var letter in new[] { "s", "m", "w", "f", "r" })
        {
            var parts = new List<string>();
            foreach (var (source, modes) in Sources)
            {
                var shares = list.Select(p =>
                {
                    // The total covers every mode in the run's table, also one that Sources does
                    // not list. If defence paid 300 and collect 100, battle gets 75 and collection
                    // 25.
                    var total = p.Values.Sum(m => m.GetValueOrDefault(letter));
                    // A run without income in this currency counts as 0; dividing would give NaN
                    // and spoil the sorting in Range.
                    return total == 0 ? 0 : 100.0 * modes.Sum(m => p.GetValueOrDefault(m)?.GetValueOrDefault(letter) ?? 0) / total;
                }).ToList();
                // A source is left out only when no run earned anything from it; one run above
                // zero keeps it, with the zeros of the others in the range.
                if (shares.Any(x => x > 0))
                {
                    parts.Add($"{source} {Range(shares)} %");
                }
            }
            if (parts.Count > 0)
            {
                lines.Add($"{letter}: {string.Join(", ", parts)}");
            }
        }
        return string.Join("; ", lines);
    }

    private static void Policies(Dictionary<Policy, CareerResult[]> byPolicy, double hours)
    {
        // Null when the collect policy was not run; the line that compares with it is then
        // skipped.
        var baseline = byPolicy.GetValueOrDefault(Policy.Collect);
        foreach (var (policy, runs) in byPolicy)
        {
            Console.WriteLine();
            Console.WriteLine($"policy {Career.Name(policy)} over {runs.Length} seeds: median (lowest-highest)");
            // One list per full hour, with the runs' best days sorted. The sorting matters: the
            // lines below take the middle element as the median without sorting again.
            var hourly = Enumerable.Range(1, (int)hours).Select(h => runs.Select(r => (double)(r.BestByHour.Count >= h ? r.BestByHour[h - 1] : r.BestAtEnd)).OrderBy(x => x).ToList()).ToList();
            Console.WriteLine($"    best day each hour: {string.Join(" ", hourly.Select(v => v[v.Count / 2]))}");
            // Pairs each hour with the next one and counts the pairs that do not rise. Best days
            // 10, 14, 14, 20 give one such hour, the pair 14 and 14.
            Console.WriteLine($"    hours in which the best day did not rise: {Range(runs.Select(r => (double)r.BestByHour.Zip(r.BestByHour.Skip(1)).Count(x => x.Second <= x.First)))}");
            if (baseline is not null && policy != Policy.Collect)
            {
                // Here h starts at 0, hence Count > h and BestByHour[h] where the list above has
                // >= h and h - 1. It is a ratio of two medians, not a median of ratios: 45 against
                // 60 gives 75. Max keeps a baseline of 0 from dividing.
                var ratio = Enumerable.Range(0, hourly.Count).Select(h => 100.0 * hourly[h][hourly[h].Count / 2] / Math.Max(1, Median(baseline.Select(r => (double)(r.BestByHour.Count > h ? r.BestByHour[h] : r.BestAtEnd)))));
                Console.WriteLine($"    best day in per cent of the collecting player's, each hour: {string.Join(" ", ratio.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}");
            }
            Console.WriteLine($"    longest run of losses on one day: {Range(runs.Select(r => (double)r.LongestWall))}; runs lost {Range(runs.Select(r => (double)r.Losses.Count))}");
            Console.WriteLine($"    play time on days below the best day (the ten played again after a fall): {Range(runs.Select(r => 100 * r.ReplayMinutes / Math.Max(1, r.Minutes)))} %");
            // Growth takes log10 of the value at one hour over the value an hour before, so 0.301
            // means doubled and 0 means no change. Hours that a run did not reach are left out of
            // that hour's median.
            Console.WriteLine($"    hero's attack × health, growth from each full hour to the next (log10): {Growth(runs, static s => s.attack_power * (double)s.MaxHealth)}");
            Console.WriteLine($"    the same over the share of a hit that defence lets through: {Growth(runs, static s => s.attack_power * (double)s.MaxHealth / CombatRules.DefenceReduction(1, s.defence_power))}");
            // Both ends of a band are inclusive, so the bands must not overlap; long.MaxValue
            // marks the open one, which LostBelow prints as "on".
            Console.WriteLine($"    losses on a day below one won in its ten in the hour before: {string.Join(", ", new[] { (1L, 100L), (101L, 200L), (201L, long.MaxValue) }.Select(b => LostBelow(runs, b.Item1, b.Item2)))}");
            Console.WriteLine($"    days lost in the first 4 h: {Range(runs.Select(r => (double)r.LossMinutes.Count(m => m < 240)))} a run; first loss on day {Range(runs.Where(r => r.Losses.Count > 0).Select(r => (double)r.FirstLossDay))} after {Range(runs.Where(r => r.Losses.Count > 0).Select(r => r.FirstLossMinute))} min");
            // In runs of 4 hours or less the line at the end already tells the whole story.
            if (hours > 4)
            {
                Console.WriteLine($"    income shares at 4 h: {Shares(runs.Select(r => r.PaidAt4h))}");
            }

            Console.WriteLine($"    income shares at {hours:0.#} h: {Shares(runs.Select(r => r.Paid))}");
            Console.WriteLine($"    stocks at the end (most one upgrade not yet bought asks): {string.Join(", ", new[] { "s", "m", "w", "f", "r" }.Select(l => $"{l} {Range(runs.Select(r => (double)r.Stocks.GetValueOrDefault(l)))} ({Range(runs.Select(r => (double)r.NextCosts.GetValueOrDefault(l)))})"))}");
            // A letter missing from either table counts as 0, so a currency that no remaining
            // upgrade asks for is counted as soon as any of it is in stock.
            Console.WriteLine($"    stocks above what any upgrade not yet bought asks: {string.Join(", ", new[] { "s", "m", "w", "f", "r" }.Select(l => $"{l} in {runs.Count(r => r.Stocks.GetValueOrDefault(l) > r.NextCosts.GetValueOrDefault(l))}"))} of {runs.Length} runs");
            var ladders = runs.Where(r => r.DungeonAtOpening is not null).ToList();
            Console.WriteLine($"    record at the dungeon's opening wins levels in a row: dungeon {Range(ladders.Select(r => (double)r.DungeonAtOpening!.Won))}, boss raid {Range(ladders.Select(r => (double)r.BossAtOpening!.Won))}; at the end: dungeon {Range(runs.Select(r => (double)(r.DungeonAtEnd?.Won ?? 0)))}, boss raid {Range(runs.Select(r => (double)(r.BossAtEnd?.Won ?? 0)))}");
            Console.WriteLine($"    bought: {string.Join(", ", runs.SelectMany(r => r.Bought.Keys).Distinct().Order().Select(k => k + " " + Range(runs.Select(r => (double)r.Bought.GetValueOrDefault(k)))))}");
        }
    }

    /// <summary>The median growth of a stat of the hero from one full hour to the next, in log10.</summary>
    private static string Growth(CareerResult[] runs, Func<HeroStatValues, double> stat) =>
        string.Join(" ", Enumerable.Range(1, Math.Max(0, runs.Max(r => r.HeroByHour.Count) - 1))
            .Select(h => Median(runs.Where(r => r.HeroByHour.Count > h).Select(r => Math.Log10(stat(r.HeroByHour[h]) / stat(r.HeroByHour[h - 1])))).ToString("0.000", CultureInfo.InvariantCulture)));

    /// <summary>
    /// The share of the losses on days <paramref name="from"/>–<paramref name="to"/> that fell on a day below one
    /// the same career had won in the same ten in the hour before, and how far below: the spread of one record's
    /// results on one day, against which a ten must rise for a fall back to its first day to be made good.
    /// </summary>
    private static string LostBelow(CareerResult[] runs, long from, long to)
    {
        // lost counts the losses in the band, below those with a higher win shortly before, and
        // gaps holds one distance for each of the latter.
        int lost = 0, below = 0;
        var gaps = new List<double>();
        foreach (var r in runs)
        {
            // Runs that ran out of time stand in the losses as negative days, without a minute.
            var fell = r.Losses.Where(d => d > 0).Zip(r.LossMinutes);
            foreach (var (day, minute) in fell)
            {
                if (day < from || day > to)
                {
                    continue;
                }

                lost++;
                // Takes the highest day won in the 60 minutes up to the loss, above the lost day
                // and in the same ten; (day - 1) / 10 puts days 21 to 30 together. A loss on day
                // 23 at minute 100 with day 27 won at minute 70 gives 27. DefaultIfEmpty supplies
                // 0 when there is no such win, where Max would throw.
                var won = r.Wins.Where(w => w.Minute <= minute && minute - w.Minute <= 60 && (w.Day - 1) / 10 == (day - 1) / 10 && w.Day > day).Select(w => w.Day).DefaultIfEmpty().Max();
                // Lost days are positive here, so the 0 that stands for no win never passes.
                if (won > day)
                {
                    below++;
                    gaps.Add(won - day);
                }
            }
        }
        var days = to == long.MaxValue ? $"days {from} on" : $"days {from}–{to}";
        return lost == 0 ? $"{days}: no loss" : $"{days}: {100.0 * below / lost:0} % of {lost}, {(gaps.Count > 0 ? Median(gaps) : 0):0} days below (median)";
    }

    /// <summary>
    /// Picks the same upper middle value as Range, but returns 0 for an empty sample, so a printed
    /// 0 can also mean that there was nothing to measure.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }

    /// <summary>The duels fought between equal records this run: won and fought, for the goal table.</summary>
    private static readonly List<(int Won, int Fought)> Duels = [];

    /// <summary>
    /// Splits the fights over ten phones and rounds up, so 301 asked for become 31 on each, 310 in
    /// all. The record action runs on several threads at once, each time on another phone's game,
    /// and must not touch shared state.
    /// </summary>
    private static void Fights(bool duel, int fights, string what, Action<Dunmere.Game.Core.GameManager> record)
    {
        const int Workers = 10;
        var parts = new (int won, int fought, double seconds)[Workers];
        // The seed also shifts the phone's start date by as many days, so the workers differ in
        // both.
        Parallel.For(0, Workers, w => parts[w] = PvpFights.Run(duel, (fights + Workers - 1) / Workers, 100 + w, record));
        var won = parts.Sum(x => x.won);
        var fought = parts.Sum(x => x.fought);
        // Weights each worker's mean by its finished fights: 30 fights of 40 s and 10 of 60 s give
        // 45 s. Fights that hit the frame limit are not in fought, so it can be lower than the
        // number asked for.
        var seconds = parts.Sum(x => x.seconds * x.fought) / Math.Max(1, fought);
        if (duel)
        {
            // Added after the parallel loop has ended, on the calling thread, so the plain list
            // needs no lock. Brawls stay out of it.
            Duels.Add((won, fought));
        }

        Console.WriteLine($"{(duel ? "duel" : "brawl")}, equal records ({what}), both on auto: won {won}/{fought} = {100.0 * won / Math.Max(1, fought):0} %, fights last {seconds:0} s");
    }

    // The duel as the lobby starts it: one phone plays on from the lobby, as a player does.
    private static void LobbyDuelLine(int fights, int Workers, string what, Action<Dunmere.Game.Core.GameManager> record)
    {
        var parts = new (int won, int fought, List<string> ends)[Workers];
        // The division rounds down here, so with fewer duels than phones none is fought.
        Parallel.For(0, Workers, w => parts[w] = LobbyDuels.Run(fights / Workers, 200 + w, record));
        var won = parts.Sum(x => x.won);
        var fought = parts.Sum(x => x.fought);
        // Neighbours are compared within one phone only, as the last duel of one phone and the
        // first of the next do not follow each other. Ends A, A, B, A hold one repeat.
        var repeats = parts.Sum(x => x.ends.Zip(x.ends.Skip(1)).Count(e => e.First == e.Second));
        // What independent duels would repeat by chance, from how often each end occurs: the damage has no spread, so ends fall on a few values.
        var all = parts.SelectMany(x => x.ends).ToList();
        // The chance that two independent duels end alike is the sum of the squared shares,
        // multiplied by the number of neighbouring pairs. Ends A, A, A, B on one phone give 0.5625
        // + 0.0625 = 0.625, times 3 pairs, about 1.9. Timeouts are in these ends too, though not
        // in fought.
        var chance = all.GroupBy(e => e).Sum(g => Math.Pow(g.Count() / (double)Math.Max(1, all.Count), 2)) * parts.Sum(x => Math.Max(0, x.ends.Count - 1));
        Console.WriteLine($"duel as the lobby starts it ({what} against its mirror, auto): won {won}/{fought} = {100.0 * won / Math.Max(1, fought):0} %, two duels in a row on the same numbers {repeats} times ({chance:0.0} expected of independent duels with these ends), {all.Distinct().Count()} different ends");
        foreach (var x in parts)
        {
            Console.WriteLine("   ends: " + string.Join("; ", x.ends.Take(8)));
        }
    }

    // An hour's kit: a spear, heavy armour, shield and helmet, a few levels and treasures.
    private static void Geared(Dunmere.Game.Core.GameManager g)
    {
        // Has to come first: Level replaces heroData with a new entry, and equipment keys set
        // before it would be lost.
        Level(g, ["1"], 3);
        // The key "w" is what heroData.wkey refers to below; the other three pieces are tied to
        // akey, skey and hkey in the same way.
        g.invenList["w"] = new Dunmere.Game.Core.EquipmentData { f = "weapon_1_3", l = 1, s = 7f, c = 0.005f };
        g.invenList["a"] = new Dunmere.Game.Core.EquipmentData { f = "armor_1_3", l = 2, s = 30f };
        g.invenList["s"] = new Dunmere.Game.Core.EquipmentData { f = "shield_1_3", l = 1, s = 4f };
        g.invenList["h"] = new Dunmere.Game.Core.EquipmentData { f = "helmet_1_3", l = 1, s = 0.01f };
        g.heroData.wkey = "w";
        g.heroData.akey = "a";
        g.heroData.skey = "s";
        g.heroData.hkey = "h";
        // These names repeat the f values of the four pieces above, so change both together.
        g.weapontext = "weapon_1_3";
        g.armortext = "armor_1_3";
        g.shieldtext = "shield_1_3";
        g.helmettext = "helmet_1_3";
        g.treasureList["10"] = 3;
        g.treasureList["9"] = 2;
        g.treasureList["5"] = 1;
    }

    /// <summary>
    /// Replaces the player's heroes with the given ones, all five stats at the same level, and
    /// makes the first the active one. The array must not be empty, since heroes[0] is read without
    /// a check.
    /// </summary>
    private static void Level(Dunmere.Game.Core.GameManager g, string[] heroes, int level)
    {
        // Without this, the hero from the login would remain beside the listed ones, and a "new
        // hero 2" record would hold two.
        g.charList.Clear();
        foreach (var id in heroes)
        {
            g.charList[id] = new Dunmere.Game.Core.CharData { atk = level, hp = level, def = level, mspd = level, crt = level };
        }

        g.userData.hero = heroes[0];
        // Set together with userData.hero, so that the active hero's id and its data stay in step.
        g.heroData = g.charList[heroes[0]];
    }

    /// <summary>
    /// A null result prints as "-", which keeps "not measured" apart from 0 levels won.
    /// </summary>
    private static string Ladder(SideResult? s) => s is null ? "-" : s.Won.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the value after the first occurrence of the name, or the fallback when the name is
    /// missing or stands last. Text that is not a whole number throws and ends the program.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// The text after the name is returned unchecked, even if it is itself an option name.
    /// </summary>
    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// Parsed with the invariant culture, so the decimal mark is a point whatever the machine's
    /// settings.
    /// </summary>
    private static double Arg(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
