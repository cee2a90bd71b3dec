using BenchmarkDotNet.Attributes;
using Dunmere.Backend;
using Dunmere.Backend.Testing;

namespace Dunmere.Bench;

/// <summary>
/// The backend's hottest calls on each store, on boards of 10k, 100k and 1M entries, through the
/// service as a server runs it. The baseline is a COUNT over 10 rows on the same store and board;
/// <see cref="OwnRankByFullCount"/> is the rank counted row by row, as it was before the kept counts.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BackendBenchConfig))]
public class BackendBenchmarks
{
    private BackendStore store = null!;
    private BackendService service = null!;
    private string middle = null!;
    private string bottom = null!;
    private Dictionary<string, string> save = null!;
    private StoreTransaction.StoredScore middleScore;
    private int post;

    [Params(BackendBoard.Sqlite, BackendBoard.Postgres)]
    public string Store { get; set; } = BackendBoard.Sqlite;

    [Params(10_000, 100_000, 1_000_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        store = BackendBoard.Open(Store, Entries);
        service = new BackendService(store, TitleConfig.LoadDefault(), TestClock.New());
        middle = service.LoginWithCustomId("bench-middle", true).Session;
        bottom = service.LoginWithCustomId("bench-bottom", true).Session;
        service.UpdateStatistics(middle, new Dictionary<string, int> { [BackendBoard.Statistic] = 2500 });
        service.UpdateStatistics(bottom, new Dictionary<string, int> { [BackendBoard.Statistic] = -1 });
        // The board is kept between runs: top the balance up to the same amount each time.
        var rubies = service.GetCurrencies(middle).Single(c => c.Code == "RB").Balance;
        service.AddCurrency(middle, "RB", Math.Max(0, (int.MaxValue / 2) - rubies));
        var me = service.GetAccountInfo(middle).AccountId;
        middleScore = store.Read(tx => tx.GetScore(BackendBoard.Statistic, me))!.Value;
        var json = "{\"hero\":\"1\",\"day\":120,\"mineral\":123456,\"wood\":654321,\"fish\":99,\"boxlist\":[\"1\",\"2\",\"3\"]," +
            "\"text\":\"" + new string('x', 400) + "\"}";
        save = new[] { "totaltime", "robyData", "userData", "charList", "guardianList", "houseList", "invenList", "questList", "treasureList" }
            .ToDictionary(k => k, _ => json);
    }

    [GlobalCleanup]
    public void Cleanup() => store.Dispose();

    [Benchmark(Baseline = true)]
    public int CountTenRows() => store.Read(tx => tx.CountFirstRows(BackendBoard.Statistic, 10));

    [Benchmark]
    public int OwnRank() => service.GetLeaderboardAroundPlayer(middle, BackendBoard.Statistic, 1).Entries[0].Position;

    [Benchmark]
    public int OwnRankAtBottom() => service.GetLeaderboardAroundPlayer(bottom, BackendBoard.Statistic, 1).Entries[0].Position;

    [Benchmark]
    public int OwnRankByFullCount() => store.Read(tx => tx.CountAheadByScan(BackendBoard.Statistic, middleScore));

    [Benchmark]
    public int AroundPlayer() => service.GetLeaderboardAroundPlayer(middle, BackendBoard.Statistic, 10).Entries.Count;

    // Alternating values: every post moves the player between two values and their counts.
    [Benchmark]
    public int Post() => service.UpdateStatistics(middle, new Dictionary<string, int> { [BackendBoard.Statistic] = 2500 + (++post & 1) }).Count;

    [Benchmark]
    public int PostAndAround()
    {
        service.UpdateStatistics(middle, new Dictionary<string, int> { [BackendBoard.Statistic] = 2500 + (++post & 1) });
        return service.GetLeaderboardAroundPlayer(middle, BackendBoard.Statistic, 10).Entries.Count;
    }

    [Benchmark]
    public int SaveNineKeys() => service.UpdateUserData(middle, save, DataPermission.Public);

    [Benchmark]
    public int Spend() => service.SubtractCurrency(middle, "RB", 1).Balance;
}
