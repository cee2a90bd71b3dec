using System.Diagnostics;
using System.Globalization;
using Dunmere.Backend;
using Dunmere.Backend.Testing;

namespace Dunmere.Bench;

/// <summary>
/// <c>posttail [posts]</c>: the tails the mean hides, in this process on a copy of the 100k-entry SQLite
/// board: each post timed alone (a stall there is a player's battle result waiting), and the own rank
/// of the board's last player, beside a COUNT over 10 rows on the same store as the floor.
/// </summary>
internal static class PostTailReport
{
    private const int Board = 100_000;

    public static int Run(TextWriter output, int posts)
    {
        BackendBoard.Open(BackendBoard.Sqlite, Board).Dispose();
        var folder = Path.Combine(Path.GetTempPath(), "dunmere-posttail-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "board.db");
            File.Copy(BackendBoard.SqliteFile(Board), file);
            using var store = SqliteStore.OpenFile(file);
            var service = new BackendService(store, TitleConfig.LoadDefault(), new ManualTimeProvider());
            var middle = service.LoginWithCustomId("tail-middle", true).Session;
            var bottom = service.LoginWithCustomId("tail-bottom", true).Session;
            service.UpdateStatistics(bottom, new Dictionary<string, int> { [BackendBoard.Statistic] = -1 });
            var round = 0;
            void Post() => service.UpdateStatistics(middle, new Dictionary<string, int> { [BackendBoard.Statistic] = (++round * 31) % 5000 });
            void Rank() => service.GetLeaderboardAroundPlayer(bottom, BackendBoard.Statistic, 1);
            void Floor() => store.Read(tx => tx.CountFirstRows(BackendBoard.Statistic, 10));
            Time(Post, posts / 4);
            Time(Rank, posts / 4);
            Time(Floor, posts / 4);
            var floor = Time(Floor, posts);
            var post = Time(Post, posts);
            var rank = Time(Rank, posts);
            Write(output, "count of 10 rows", floor, floor);
            Write(output, "post", post, floor);
            Write(output, "own rank, bottom", rank, floor);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private readonly record struct Tail(double P50, double P99, double Max);

    private static Tail Time(Action call, int count)
    {
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            call();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return new Tail(times[count / 2], times[Math.Min(count - 1, count * 99 / 100)], times[^1]);
    }

    private static void Write(TextWriter output, string name, Tail tail, Tail floor) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-17} p50 {tail.P50,7:F3} ms  p99 {tail.P99,7:F3} ms  max {tail.Max,7:F2} ms  (p99 = {tail.P99 / floor.P99:F1}× the floor's)"));
}
