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
    private BackendStore _store = null!;
    private BackendService _service = null!;
    private string _middle = null!;
    private string _bottom = null!;
    private Dictionary<string, string> _save = null!;
    private StoreTransaction.StoredScore _middleScore;
    private int _post;

    [Params(BackendBoard.Sqlite, BackendBoard.Postgres)]
    public string Store { get; set; } = BackendBoard.Sqlite;

    [Params(10_000, 100_000, 1_000_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _store = BackendBoard.Open(Store, Entries);
        _service = new BackendService(_store, TitleConfig.LoadDefault(), new ManualTimeProvider());
        _middle = _service.LoginWithCustomId("bench-middle", true).Session;
        _bottom = _service.LoginWithCustomId("bench-bottom", true).Session;
        _service.UpdateStatistics(_middle, new Dictionary<string, int> { [BackendBoard.Statistic] = 2500 });
        _service.UpdateStatistics(_bottom, new Dictionary<string, int> { [BackendBoard.Statistic] = -1 });
        // The board is kept between runs: top the balance up to the same amount each time.
        var rubies = _service.GetCurrencies(_middle).Single(c => c.Code == "RB").Balance;
        _service.AddCurrency(_middle, "RB", Math.Max(0, (int.MaxValue / 2) - rubies));
        var me = _service.GetAccountInfo(_middle).AccountId;
        _middleScore = _store.Read(tx => tx.GetScore(BackendBoard.Statistic, me))!.Value;
        var json = "{\"hero\":\"1\",\"day\":120,\"mineral\":123456,\"wood\":654321,\"fish\":99,\"boxlist\":[\"1\",\"2\",\"3\"]," +
            "\"text\":\"" + new string('x', 400) + "\"}";
        _save = new[] { "totaltime", "robyData", "userData", "charList", "guardianList", "houseList", "invenList", "questList", "treasureList" }
            .ToDictionary(k => k, _ => json);
    }

    [GlobalCleanup]
    public void Cleanup() => _store.Dispose();

    [Benchmark(Baseline = true)]
    public int CountTenRows() => _store.Read(tx => tx.CountFirstRows(BackendBoard.Statistic, 10));

    [Benchmark]
    public int OwnRank() => _service.GetLeaderboardAroundPlayer(_middle, BackendBoard.Statistic, 1).Entries[0].Position;

    [Benchmark]
    public int OwnRankAtBottom() => _service.GetLeaderboardAroundPlayer(_bottom, BackendBoard.Statistic, 1).Entries[0].Position;

    [Benchmark]
    public int OwnRankByFullCount() => _store.Read(tx => tx.CountAheadByScan(BackendBoard.Statistic, _middleScore));

    [Benchmark]
    public int AroundPlayer() => _service.GetLeaderboardAroundPlayer(_middle, BackendBoard.Statistic, 10).Entries.Count;

    // Alternating values: every post moves the player between two values and their counts.
    [Benchmark]
    public int Post() => _service.UpdateStatistics(_middle, new Dictionary<string, int> { [BackendBoard.Statistic] = 2500 + (++_post & 1) }).Count;

    [Benchmark]
    public int PostAndAround()
    {
        _service.UpdateStatistics(_middle, new Dictionary<string, int> { [BackendBoard.Statistic] = 2500 + (++_post & 1) });
        return _service.GetLeaderboardAroundPlayer(_middle, BackendBoard.Statistic, 10).Entries.Count;
    }

    [Benchmark]
    public int SaveNineKeys() => _service.UpdateUserData(_middle, _save, DataPermission.Public);

    [Benchmark]
    public int Spend() => _service.SubtractCurrency(_middle, "RB", 1).Balance;
}
