using System.Diagnostics;
using System.Globalization;
using Dunmere.Backend;
using Dunmere.Backend.Testing;

namespace Dunmere.Bench;

/// <summary>
/// <c>posttail [posts] [postgres]</c>: the tails the mean hides, in this process on a copy of the
/// 100k-entry SQLite board (or the PostgreSQL one): each post timed alone (a stall there is a player's
/// battle result waiting), answered at once and as a server's request waits for it (the two in turn),
/// the own rank of the board's last player, a save of nine keys, a spend and
/// a login of an existing account (then logins alone and from many threads at once: how many share a commit, the pages each writes),
/// beside a COUNT over 10 rows on the same store as the floor: p50, p99, p999 and the longest, the
/// p99 and p999 as multiples of the floor's. Run it under <c>taskset -c N</c> for the one-core tail,
/// where the checkpointer shares the core with the posts.
/// </summary>
internal static class PostTailReport
{
    private const int Board = 100_000;

    public static int Run(TextWriter output, int posts, bool postgres)
    {
        if (postgres)
        {
            using var shared = BackendBoard.Open(BackendBoard.Postgres, Board);
            Report(output, shared, posts);
            return 0;
        }
        BackendBoard.Open(BackendBoard.Sqlite, Board).Dispose();
        var folder = Path.Combine(Path.GetTempPath(), "dunmere-posttail-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "board.db");
            File.Copy(BackendBoard.SqliteFile(Board), file);
            using var store = SqliteStore.OpenFile(file);
            Report(output, store, posts);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Report(TextWriter output, BackendStore store, int posts)
    {
        var service = new BackendService(store, TitleConfig.LoadDefault(), TestClock.New());
        var middle = service.LoginWithCustomId("tail-middle", true).Session;
        var bottom = service.LoginWithCustomId("tail-bottom", true).Session;
        service.UpdateStatistics(bottom, new Dictionary<string, int> { [BackendBoard.Statistic] = -1 });
        var round = 0;
        void Post() => service.UpdateStatistics(middle, new Dictionary<string, int> { [BackendBoard.Statistic] = (++round * 31) % 5000 });
        // As a server's request posts: answered once committed, the commit run on a pool thread.
        void PostAnswered() => service.UpdateStatisticsAsync(middle, new Dictionary<string, int> { [BackendBoard.Statistic] = (++round * 31) % 5000 }).GetAwaiter().GetResult();
        void Rank() => service.GetLeaderboardAroundPlayer(bottom, BackendBoard.Statistic, 1);
        void Floor() => store.Read(tx => tx.CountFirstRows(BackendBoard.Statistic, 10));
        var json = "{\"hero\":\"1\",\"day\":120,\"text\":\"" + new string('x', 400) + "\"}";
        var nine = Enumerable.Range(0, 9).ToDictionary(i => $"key{i}", _ => json);
        void Save() => service.UpdateUserData(middle, nine, DataPermission.Public);
        service.AddCurrency(middle, "RB", Math.Max(0, (int.MaxValue / 2) - service.GetCurrencies(middle).Single(c => c.Code == "RB").Balance));
        void Spend() => service.SubtractCurrency(middle, "RB", 1);
        var logins = 0;
        void Login() => service.LoginWithCustomId(BackendBoard.CustomIdOf((Interlocked.Increment(ref logins) * 7919) % Board), false);
        // The two posts take turns, so both meet the same checkpoints (one run after the other inherited what the first left to copy).
        Action[][] calls = [[Floor], [Post, PostAnswered], [Rank], [Save], [Spend], [Login]];
        foreach (var turn in calls)
        {
            Time(turn, posts / 4);
        }
        var tails = calls.SelectMany(turn => Time(turn, posts)).ToArray();
        string[] names = ["count of 10 rows", "post", "post, answered", "own rank, bottom", "save, nine keys", "spend", "login"];
        for (var i = 0; i < tails.Length; i++)
        {
            Write(output, names[i], tails[i], tails[0]);
        }
        if (store is SqliteStore sqlite)
        {
            var alone = Logins(sqlite, posts, 1, Login);
            var together = Logins(sqlite, posts, Callers, Login);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"logins alone      {alone.Rate,7:F0}/s  {alone.PerCommit,5:F1} per commit  {alone.Pages,5:F2} pages each"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"logins, {Callers} at once {together.Rate,7:F0}/s  {together.PerCommit,5:F1} per commit  {together.Pages,5:F2} pages each  ({together.Rate / alone.Rate:F2}× alone)"));
        }
    }

    private const int Callers = 32;

    /// <summary>Logins from <paramref name="callers"/> threads at once: how many shared a commit and the pages each cost.</summary>
    private static (double Rate, double PerCommit, double Pages) Logins(SqliteStore store, int count, int callers, Action login)
    {
        var before = store.WriteCounts;
        var start = Stopwatch.GetTimestamp();
        var left = count;
        var threads = Enumerable.Range(0, callers).Select(_ => new Thread(() =>
        {
            while (Interlocked.Decrement(ref left) >= 0)
            {
                login();
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
        foreach (var thread in threads)
        {
            thread.Join();
        }
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var after = store.WriteCounts;
        var writes = after.Writes - before.Writes;
        return (count / seconds, writes / (double)Math.Max(1, after.Commits - before.Commits), (after.Pages - before.Pages) / (double)Math.Max(1, writes));
    }

    private readonly record struct Tail(double P50, double P99, double P999, double Max);

    /// <summary>Each call <paramref name="count"/> times, the calls in turn.</summary>
    private static Tail[] Time(Action[] calls, int count)
    {
        var times = calls.Select(_ => new double[count]).ToArray();
        for (var i = 0; i < count; i++)
        {
            for (var c = 0; c < calls.Length; c++)
            {
                var start = Stopwatch.GetTimestamp();
                calls[c]();
                times[c][i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        return [.. times.Select(t =>
        {
            Array.Sort(t);
            return new Tail(t[count / 2], t[Math.Min(count - 1, count * 99 / 100)], t[Math.Min(count - 1, count * 999 / 1000)], t[^1]);
        })];
    }

    private static void Write(TextWriter output, string name, Tail tail, Tail floor) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-17} p50 {tail.P50,7:F3} ms  p99 {tail.P99,7:F3} ms  p999 {tail.P999,7:F3} ms  max {tail.Max,7:F2} ms  (p99 = {tail.P99 / floor.P99:F1}× the floor's, p999 = {tail.P999 / floor.P999:F1}×)"));
}
