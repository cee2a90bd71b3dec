/*
 * Runs the backend's rules against two HTTP servers that share one PostgreSQL database, so that a
 * rule kept only inside one service object would show as a wrong count or a stale read. Each test
 * starts a Pair, logs in through its servers or through a ServerProcess, and sends calls to more
 * than one server, often at the same moment. CodeOf turns a call's outcome into null or an error
 * code, so that successes and refusals can be counted once Task.WhenAll has gathered them. The
 * kill test adds a ServerProcess on the Pair's database, ends it under load and reads the data
 * back through a surviving server.
 */
using Microsoft.Extensions.Time.Testing;
using System.Diagnostics;
using Dunmere.Backend.Testing;
using static Dunmere.Backend.BackendErrorCodes;

namespace Dunmere.Backend.Tests;

/// <summary>Two servers behind one PostgreSQL database: every rule holds whichever server a call reaches.</summary>
public class TwoServerTests
{
    /// <summary>Two HTTP servers, each with its own store (its own connection pool) on one database and clocks in step.</summary>
    private sealed class Pair : IAsyncDisposable
    {
        /// <summary>
        /// Both stores open this one database, so it has to outlive them and is disposed last.
        /// </summary>
        private readonly TestDatabase database = TestDatabase.Postgres();
        private readonly List<BackendStore> stores = [];
        private readonly List<BackendHttpServer> servers = [];
        private readonly List<HttpClient> clients = [];

        /// <summary>
        /// One clock object goes to both services, so a single Advance moves both servers together.
        /// </summary>
        public FakeTimeProvider Clock { get; } = TestClock.New();

        /// <summary>
        /// Empty until StartAsync has both servers listening; after that, tests pick a server with
        /// i % 2.
        /// </summary>
        public IGameBackend[] Servers { get; private set; } = [];

        public TestDatabase Database => database;

        public static async Task<Pair> StartAsync()
        {
            var pair = new Pair();
            var servers = new List<IGameBackend>();
            for (var i = 0; i < 2; i++)
            {
                // Each service gets a store of its own, so an in-memory lock in one cannot hold
                // back the other; the two can only agree through the database.
                var store = pair.database.Open();
                pair.stores.Add(store);
                // As the server program hosts it: calls wait for the database without a thread.
                var server = await BackendHttpServer.StartAsync(new InProcessGameBackend(new BackendService(store, TitleConfig.LoadDefault(), pair.Clock)) { AwaitCommits = true });
                pair.servers.Add(server);
                var http = new HttpClient { BaseAddress = server.BaseAddress };
                pair.clients.Add(http);
                servers.Add(new HttpGameBackend(http));
            }
            pair.Servers = [.. servers];
            return pair;
        }

        /// <summary>
        /// Takes things down from the outside in: the clients first, then the servers that answer
        /// with the stores, then the stores that hold connections, and the database at the end.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            clients.ForEach(c => c.Dispose());
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
            stores.ForEach(s => s.Dispose());
            database.Dispose();
        }
    }

    /// <summary>
    /// Returns null when the call succeeds and the code when the backend refuses it. Any other
    /// exception passes through, so it fails the test at Task.WhenAll instead of being counted as a
    /// refusal.
    /// </summary>
    private static async Task<int?> CodeOf(Func<Task> call)
    {
        try
        {
            await call();
            return null;
        }
        catch (BackendException ex)
        {
            return ex.Error.Code;
        }
    }

    /// <summary>
    /// Two servers that both read 50 and both wrote 49 would report two successes for one unit
    /// spent. Such a lost update shows as more than fifty successes or as a balance left above
    /// zero.
    /// </summary>
    [PostgresFact]
    public async Task A_hundred_spends_of_one_on_fifty_spread_over_both_servers_give_fifty_successes()
    {
        await using var pair = await Pair.StartAsync();
        var (a, b) = (pair.Servers[0], pair.Servers[1]);
        var session = (await a.LoginWithCustomIdAsync("player", true)).Session;
        await b.AddCurrencyAsync(session, "RB", 50);

        // Parity sends fifty spends to each server, and Task.Run lets them overlap. The session
        // came from the first server, so the second must accept it too.
        var codes = await Task.WhenAll(Enumerable.Range(0, 100).Select(i =>
            Task.Run(() => CodeOf(() => pair.Servers[i % 2].SubtractCurrencyAsync(session, "RB", 1)))));

        Assert.Equal(50, codes.Count(c => c is null));
        Assert.Equal(50, codes.Count(c => c == InsufficientFunds));
        Assert.Equal(0, (await a.GetCurrenciesAsync(session)).Single(c => c.Code == "RB").Balance);
    }

    // The database takes 100 connections by default: a burst past that waits for the pool, and fails none.
    [PostgresFact]
    public async Task A_burst_of_calls_on_both_servers_waits_for_their_pools_instead_of_running_the_database_out_of_connections()
    {
        await using var pair = await Pair.StartAsync();
        var session = (await pair.Servers[0].LoginWithCustomIdAsync("player", true)).Session;

        // Even numbers go to one server and odd to the other, 100 calls each, so together they ask
        // for twice what the database takes by default.
        var codes = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            Task.Run(() => CodeOf(() => pair.Servers[i % 2].GetCurrenciesAsync(session)))));

        Assert.All(codes, c => Assert.Null(c));
    }

    /// <summary>
    /// The coupon is spent for everybody at once, not per account: with two players trying, there
    /// is still a single winner, and the winner's own repeats are refused like the other player's.
    /// </summary>
    [PostgresFact]
    public async Task One_coupon_redeemed_from_both_servers_at_once_pays_once()
    {
        await using var pair = await Pair.StartAsync();
        var sessions = new[] { (await pair.Servers[0].LoginWithCustomIdAsync("first", true)).Session, (await pair.Servers[1].LoginWithCustomIdAsync("second", true)).Session };

        // i % 2 picks the server and (i / 2) % 2 the player, so i = 0, 1, 2, 3 gives server/player
        // 0/0, 1/0, 0/1, 1/1. Each combination is tried five times.
        var codes = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Task.Run(() => CodeOf(() => pair.Servers[i % 2].RedeemCouponAsync(sessions[(i / 2) % 2], "STARTERPACK")))));

        Assert.Equal(1, codes.Count(c => c is null));
        Assert.Equal(19, codes.Count(c => c == CouponUsed));
    }

    [PostgresFact]
    public async Task A_friendship_added_from_both_sides_at_once_ends_as_one_two_way_pair()
    {
        await using var pair = await Pair.StartAsync();
        var (a, b) = (pair.Servers[0], pair.Servers[1]);
        var players = new List<LoginResult>();
        // Logins alternate between the servers, so the two players of a pair, 2p and 2p + 1, are
        // created on different ones.
        for (var i = 0; i < 20; i++)
        {
            players.Add(await pair.Servers[i % 2].LoginWithCustomIdAsync($"p{i}", true));
        }

        // Ten pairs, each asking for the other on its own server at the same moment.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(async p =>
        {
            // Pair p owns two neighbouring entries, for example players 6 and 7 for p = 3, so no
            // player is in two pairs and each friend list should hold one name.
            var (left, right) = (players[2 * p], players[(2 * p) + 1]);
            var codes = await Task.WhenAll(
                Task.Run(() => CodeOf(() => a.AddFriendAsync(left.Session, right.AccountId))),
                Task.Run(() => CodeOf(() => b.AddFriendAsync(right.Session, left.AccountId))));
            return (left, right, codes);
        }));

        foreach (var (left, right, codes) in answers)
        {
            // Either side may win. Order puts null before a number, so the expected list is the
            // same whichever request came first; the loser finds the friendship already made in
            // both directions.
            Assert.Equal([null, AlreadyFriends], codes.Order());
            // Each list is read through the server that did not take that player's own request,
            // and must hold the friend once, without a duplicate.
            Assert.Equal([right.AccountId], (await b.GetFriendsAsync(left.Session)).Select(f => f.AccountId));
            Assert.Equal([left.AccountId], (await a.GetFriendsAsync(right.Session)).Select(f => f.AccountId));
        }
    }

    [PostgresFact]
    public async Task First_logins_of_one_device_on_both_servers_at_once_make_one_account()
    {
        await using var pair = await Pair.StartAsync();

        var logins = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Task.Run(() => pair.Servers[i % 2].LoginWithCustomIdAsync("new-phone", createAccount: true))));

        // All twenty answers name one account and only one claims to have created it, yet each
        // login still gets a session of its own.
        Assert.Single(logins.Select(l => l.AccountId).Distinct());
        Assert.Single(logins, l => l.NewlyCreated);
        Assert.Equal(20, logins.Select(l => l.Session).Distinct().Count());
    }

    [PostgresFact]
    public async Task No_write_of_an_earlier_login_lands_after_a_claim_made_on_the_other_server()
    {
        await using var pair = await Pair.StartAsync();
        var (a, b) = (pair.Servers[0], pair.Servers[1]);
        var earlier = (await a.LoginWithCustomIdAsync("player", true)).Session;
        // createAccount is false, so this login has to find the account made through the other
        // server. It does not shut out the earlier session by itself; the claim below does.
        var later = (await b.LoginWithCustomIdAsync("player", false)).Session;

        // Phone A keeps saving on one server while phone B claims on the other.
        var saves = Enumerable.Range(0, 40).Select(i => Task.Run(() =>
            CodeOf(() => a.UpdateUserDataAsync(earlier, new Dictionary<string, string> { ["phonekey"] = $"\"A{i}\"" }, DataPermission.Private)))).ToList();
        // ToList has already started the forty saves. Left as a lazy query, they would start only
        // inside Task.WhenAll, after the claim had returned, and nothing would race.
        await b.ClaimUserDataAsync(later, new Dictionary<string, string> { ["phonekey"] = "\"BB\"" }, DataPermission.Private);
        var codes = await Task.WhenAll(saves);

        // Every save of A either came before the claim (and the claim wrote over it) or was refused.
        Assert.All(codes, c => Assert.True(c is null or LoginSuperseded, $"code {c}"));
        Assert.Equal("\"BB\"", (await a.GetUserDataAsync(later, ["phonekey"]))["phonekey"]);
        // The refusal must also hold on the server that did not handle the claim, and for a save
        // that starts well after it.
        await BackendAssert.RefusedAsync(LoginSuperseded, () => a.UpdateUserDataAsync(earlier, new Dictionary<string, string> { ["phonekey"] = "\"A\"" }, DataPermission.Private));
    }

    [PostgresFact]
    public async Task A_save_written_through_one_server_reads_back_whole_through_the_other()
    {
        await using var pair = await Pair.StartAsync();
        var (a, b) = (pair.Servers[0], pair.Servers[1]);
        var session = (await a.LoginWithCustomIdAsync("player", true)).Session;
        // Each value carries 3000 Hangul characters of three bytes each in UTF-8, about 9,000
        // bytes, so the nine keys come to some 81,000 bytes. Cut or wrongly encoded text would
        // break the equality below.
        var save = new[] { "totaltime", "robyData", "userData", "charList", "guardianList", "houseList", "invenList", "questList", "treasureList" }
            .ToDictionary(k => k, k => $$"""{"key":"{{k}}","text":"{{new string('가', 3000)}}","list":[1,2,3]}""");

        await a.UpdateUserDataAsync(session, save, DataPermission.Public);
        await a.UpdateStatisticsAsync(session, new Dictionary<string, int> { ["day"] = 42 });

        // A null key list asks for all keys, so a missing or an extra key fails the comparison as
        // well.
        Assert.Equal(save, await b.GetUserDataAsync(session, null));
        Assert.Equal(42, (await b.GetLeaderboardAroundPlayerAsync(session, "day", 1)).Entries[0].Value);
        // The weekly season rolled on one server is the season on the other.
        pair.Clock.Advance(TimeSpan.FromDays(7));
        var rolled = await a.GetLeaderboardAsync(session, "pvp", 0, 1);
        Assert.Equal(rolled.Version, (await b.GetLeaderboardAsync(session, "pvp", 0, 1)).Version);
    }

    [PostgresFact]
    public async Task A_server_killed_mid_load_loses_no_acknowledged_write()
    {
        await using var pair = await Pair.StartAsync();
        var survivor = pair.Servers[1];
        // The victim runs on the Pair's database but in another process, so killing it leaves the
        // survivor, which lives in the test process, untouched.
        using var victim = await ServerProcess.StartAsync(pair.Database.PostgresConnectionString!);
        using var http = new HttpClient { BaseAddress = victim.Address };
        var doomed = new HttpGameBackend(http);

        const int players = 8;
        var sessions = new string[players];
        for (var p = 0; p < players; p++)
        {
            sessions[p] = (await doomed.LoginWithCustomIdAsync($"load{p}", true)).Session;
        }
        // attempted is set before a step's first write and acknowledged after its third, so they
        // differ by at most one. Each player's task writes only its own slot, and the test reads
        // the slots after all the tasks have ended.
        var acknowledged = new int[players];
        var attempted = new int[players];
        var enough = new TaskCompletionSource();
        var total = 0;

        // Each player writes its step number three ways, one call after another, until the server dies.
        var load = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            try
            {
                for (var step = 1; ; step++)
                {
                    // Noted before any write is sent, so a step cut off halfway still counts. If
                    // the server dies in step 8 after the currency call, progress and balance may
                    // be 8 and day 7, with 7 acknowledged and 8 attempted.
                    attempted[p] = step;
                    await doomed.UpdateUserDataAsync(sessions[p], new Dictionary<string, string> { ["progress"] = step.ToString(System.Globalization.CultureInfo.InvariantCulture) }, DataPermission.Private);
                    await doomed.AddCurrencyAsync(sessions[p], "RB", 1);
                    await doomed.UpdateStatisticsAsync(sessions[p], new Dictionary<string, int> { ["day"] = step });
                    acknowledged[p] = step;
                    // Interlocked.Increment hands out each number once, so exactly one task sees
                    // 300 and gives the signal. The others write on, which keeps the server under
                    // load when it is killed.
                    if (Interlocked.Increment(ref total) == 300)
                    {
                        enough.TrySetResult();
                    }
                }
            }
            catch (BackendException ex) when (ex.Error.Code == Unavailable)
            {
                // The server is gone; what it acknowledged must still be there.
            }
            catch (HttpRequestException)
            {
            }
        })).ToList();

        await enough.Task.WaitAsync(TimeSpan.FromMinutes(2));
        victim.Kill();
        // The loops have no exit but an exception, so this returns only once each has met the dead
        // server. An error code other than Unavailable is not caught above and fails the test
        // here.
        await Task.WhenAll(load).WaitAsync(TimeSpan.FromMinutes(1));

        for (var p = 0; p < players; p++)
        {
            // The killed server issued these sessions, so the survivor can honour them only if
            // they too were kept in the database.
            var data = await survivor.GetUserDataAsync(sessions[p], null);
            var progress = int.Parse(data["progress"], System.Globalization.CultureInfo.InvariantCulture);
            var balance = (await survivor.GetCurrenciesAsync(sessions[p])).Single(c => c.Code == "RB").Balance;
            var day = (await survivor.GetLeaderboardAroundPlayerAsync(sessions[p], "day", 1)).Entries[0].Value;
            // At least every acknowledged step; at most the one in flight when the server died.
            Assert.InRange(progress, acknowledged[p], attempted[p]);
            // The balance counts the adds that landed. Unlike the other two writes, which set a
            // value, an add applied twice would push it past the attempted steps.
            Assert.InRange(balance, acknowledged[p], attempted[p]);
            Assert.InRange(day, acknowledged[p], attempted[p]);
        }
        // Guards against an empty pass: with no steps acknowledged, the ranges above would prove
        // little.
        Assert.True(acknowledged.Sum() >= 300);
    }

    /// <summary><c>dunmere server</c> in a process of its own, so it can be killed outright.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, Uri address)
        {
            this.process = process;
            Address = address;
        }

        public Uri Address { get; }

        /// <summary>
        /// Starts the program, waits up to a minute for the line that says it is listening, and
        /// reads the address from that line. The returned object owns the process.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string connectionString)
        {
            var program = Path.Combine(AppContext.BaseDirectory, "dunmere.dll");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system choose a free port, which is why the address has to be read
            // from the output. The last argument names the environment variable set below, which
            // carries the connection string.
            foreach (var arg in new[] { "exec", program, "server", "--urls", "http://127.0.0.1:0", "--db", "env:DUNMERE_TEST_SERVER_DB" })
            {
                start.ArgumentList.Add(arg);
            }
            start.Environment["DUNMERE_TEST_SERVER_DB"] = connectionString;
            var process = Process.Start(start)!;
            // Standard error is redirected, so somebody must read it: a full pipe would block the
            // server. The empty handler throws the lines away.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var banner = await ReadBannerAsync(process).WaitAsync(TimeSpan.FromMinutes(1));
            // Takes what stands between "listening on " and the next comma: "listening on X, Y"
            // gives "X".
            var address = banner[(banner.IndexOf("listening on ", StringComparison.Ordinal) + "listening on ".Length)..].Split(',')[0].Trim();
            // The rest of its output is not needed; keep the pipe drained.
            _ = process.StandardOutput.ReadToEndAsync();
            return new ServerProcess(process, new Uri(address));
        }

        /// <summary>
        /// Skips lines until the one wanted. A null line means the output has closed, so a server
        /// that fails at start-up is reported with its exit code instead of running into the time
        /// limit.
        /// </summary>
        private static async Task<string> ReadBannerAsync(Process process)
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.Contains("listening on ", StringComparison.Ordinal))
                {
                    return line;
                }
            }
            throw new InvalidOperationException($"dunmere server ended before listening (exit {process.ExitCode}).");
        }

        /// <summary>
        /// Ends the process without a chance to shut down in order, and waits until it is gone, so
        /// nothing more can be written by it afterwards.
        /// </summary>
        public void Kill()
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        public void Dispose()
        {
            // The test normally has killed it by now; this catches a test that failed earlier, so
            // no server is left running.
            if (!process.HasExited)
            {
                Kill();
            }
            process.Dispose();
        }
    }
}
