using BenchmarkDotNet.Attributes;
using Dunmere.Backend;
using Dunmere.Backend.Testing;

namespace Dunmere.Bench;

/// <summary>The game's hottest backend calls on the in-process host, with 100,000 players on the leaderboard.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class BackendBenchmarks
{
    private const int Players = 100_000;

    private SqliteStore _store = null!;
    private InProcessGameBackend _backend = null!;
    private string _session = null!;
    private Dictionary<string, string> _save = null!;

    [GlobalSetup]
    public void Setup()
    {
        var clock = new ManualTimeProvider();
        _store = SqliteStore.OpenInMemory();
        _backend = new InProcessGameBackend(new BackendService(_store, TitleConfig.LoadDefault(), clock));
        _store.Write(tx =>
        {
            for (var i = 0; i < Players; i++)
            {
                var id = i.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
                tx.InsertAccount(id, "seed-" + id, 0);
                tx.PutScore("day", id, i % 5000, -i - 1);
            }
            return 0;
        });
        var login = _backend.LoginWithCustomIdAsync("bench", true).GetAwaiter().GetResult();
        _session = login.Session;
        _backend.UpdateStatisticsAsync(_session, new Dictionary<string, int> { ["day"] = 2500 }).GetAwaiter().GetResult();
        _backend.AddCurrencyAsync(_session, "RB", int.MaxValue / 2).GetAwaiter().GetResult();
        var json = "{\"hero\":\"1\",\"day\":120,\"mineral\":123456,\"wood\":654321,\"fish\":99,\"boxlist\":[\"1\",\"2\",\"3\"]," +
            "\"text\":\"" + new string('x', 400) + "\"}";
        _save = new[] { "totaltime", "robyData", "userData", "charList", "guardianList", "houseList", "invenList", "questList", "treasureList" }
            .ToDictionary(k => k, _ => json);
    }

    [GlobalCleanup]
    public void Cleanup() => _store.Dispose();

    [Benchmark]
    public int SaveNineKeys() => _backend.UpdateUserDataAsync(_session, _save, DataPermission.Public).GetAwaiter().GetResult();

    [Benchmark]
    public int SubtractCurrency() => _backend.SubtractCurrencyAsync(_session, "RB", 1).GetAwaiter().GetResult().Balance;

    [Benchmark]
    public int LeaderboardAroundPlayer() => _backend.GetLeaderboardAroundPlayerAsync(_session, "day", 10).GetAwaiter().GetResult().Entries.Count;
}
