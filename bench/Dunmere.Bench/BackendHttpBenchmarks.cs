/*
 * Measures logins and post-and-read pairs through real HTTP servers hosted in the benchmark
 * process. Setup opens one store, server and client per server on the same board, then logs in
 * each player; the benchmarks reuse those sessions, and Cleanup takes everything down. Everyone
 * drives both benchmarks, and Server ties a player to one server throughout.
 */
using BenchmarkDotNet.Attributes;
using Dunmere.Backend;
using Dunmere.Backend.Testing;

namespace Dunmere.Bench;

/// <summary>
/// Throughput over HTTP with one or two servers on one database (100k-entry board): each
/// operation is one call of 256, made by 32 players at once spread over the servers, so the
/// time per operation is the inverse of calls per second. Servers and players share this machine.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BackendBenchConfig))]
public class BackendHttpBenchmarks
{
    /// <summary>
    /// Must stay a multiple of Players: each player makes 256 / 32 = 8 calls, and BenchmarkDotNet
    /// divides the time by this number.
    /// </summary>
    private const int Batch = 256;
    private const int Players = 32;
    private const int Board = 100_000;

    /// <summary>
    /// Each list gets its item as soon as it is opened, and Cleanup disposes what the lists hold.
    /// </summary>
    private readonly List<BackendStore> stores = [];
    private readonly List<BackendHttpServer> servers = [];
    private readonly List<HttpClient> clients = [];
    private IGameBackend[] backends = [];
    private string[] sessions = [];
    private int round;

    [Params(BackendBoard.Sqlite, BackendBoard.Postgres)]
    public string Store { get; set; } = BackendBoard.Sqlite;

    [Params(1, 2)]
    public int Servers { get; set; }

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        // One clock for all servers, so they agree on the time.
        var clock = TestClock.New();
        var backends = new List<IGameBackend>();
        for (var i = 0; i < Servers; i++)
        {
            var store = BackendBoard.Open(Store, Board);
            stores.Add(store);
            var server = await BackendHttpServer.StartAsync(new InProcessGameBackend(new BackendService(store, TitleConfig.LoadDefault(), clock)));
            servers.Add(server);
            var http = new HttpClient { BaseAddress = server.BaseAddress };
            clients.Add(http);
            backends.Add(new HttpGameBackend(http));
        }
        this.backends = [.. backends];
        sessions = new string[Players];
        for (var p = 0; p < Players; p++)
        {
            // Steps of 997 give 32 different accounts, the last at 31 × 997 = 30,907, inside the
            // board.
            sessions[p] = (await Server(p).LoginWithCustomIdAsync(BackendBoard.CustomIdOf(p * 997), false)).Session;
        }
    }

    /// <summary>
    /// With two servers, even players use the first and odd players the second, 16 each.
    /// </summary>
    private IGameBackend Server(int player) => backends[player % backends.Length];

    [GlobalCleanup]
    public void Cleanup()
    {
        // Callers go first, then the servers, then the stores the servers still use until they
        // stop.
        clients.ForEach(c => c.Dispose());
        foreach (var server in servers)
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        stores.ForEach(s => s.Dispose());
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public Task Logins() => Everyone(async (player, call) =>
        await Server(player).LoginWithCustomIdAsync(BackendBoard.CustomIdOf((player * 7) + (call * 1009)), false));

    /// <summary>One post and one around-the-player, the pair a finished battle makes.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public Task PostAndAround()
    {
        // Copied before the players start, so all share one value. In round 1 a player posts 31,
        // 62 and on to 248; in round 2 it starts at 62, so scores keep moving.
        var round = ++this.round;
        return Everyone(async (player, call) =>
        {
            var backend = Server(player);
            await backend.UpdateStatisticsAsync(sessions[player], new Dictionary<string, int> { [BackendBoard.Statistic] = ((round + call) * 31) % 5000 });
            await backend.GetLeaderboardAroundPlayerAsync(sessions[player], BackendBoard.Statistic, 10);
        });
    }

    /// <summary>
    /// A player waits for each answer before the next call, so at most 32 calls are in flight. A
    /// failed call ends its player's loop and fails the whole invocation once the others finish.
    /// </summary>
    private static Task Everyone(Func<int, int, Task> call) =>
        Task.WhenAll(Enumerable.Range(0, Players).Select(player => Task.Run(async () =>
        {
            for (var i = 0; i < Batch / Players; i++)
            {
                await call(player, i);
            }
        })));
}
