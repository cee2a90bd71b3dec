using System.Diagnostics;
using System.Globalization;
using Dunmere.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Dunmere.Bench;

/// <summary>
/// <c>httpload URL[,URL...] [seconds [warm-up seconds [bare URL]]]</c>: players on this process against a <c>dunmere server</c> started
/// elsewhere on the 100k-entry board (its file is named by <c>httpload board</c>; <c>httpload board postgres</c> loads it into
/// DUNMERE_BENCH_POSTGRES and names its connection string; several servers, their URLs joined by commas, each get their players), so the server can be
/// held to one core with <c>taskset -c 0</c> while the players run on the others. Each phase runs for
/// the given time with 32 players per server calling at once (so each server meets the same load however many share the
/// database): an empty authenticated call (the server time, the
/// baseline), logins of existing accounts, post + around pairs, then posts alone. Reports calls per second, the
/// ratios to the empty call and p50/p99. The warm-up
/// (30 s unless told) lets the server's code reach its optimised form: on one core that takes tens
/// of seconds, and the first seconds run at about half the steady rate. <c>httpload bare URL</c> serves
/// an endpoint that answers at once (the web stack alone); named as the last argument, it is measured
/// before and after each figure and every rate is also given as a part of its rate there, so start it
/// on the server's core. <c>postgres</c> after the bare URL adds the database's floor the same way (see <see cref="DatabaseFloor"/>).
/// <c>httpload cold URL [seconds]</c> runs pairs from the first call against a server just started
/// (60 s unless told) and gives the rate of each 5 s beside the last 5 s, when its code is warm.
/// </summary>
internal static class BackendHttpLoad
{
    private const int Players = 32;
    private const int Board = 100_000;

    public static int Run(TextWriter output, string[] args)
    {
        if (args is ["board", "postgres"])
        {
            // The board in its schema of DUNMERE_BENCH_POSTGRES's database; a server opens it by this connection string.
            BackendBoard.Open(BackendBoard.Postgres, Board).Dispose();
            output.WriteLine(BackendBoard.PostgresBoard(Board));
            return 0;
        }
        if (args is ["board"])
        {
            // Loads the board on first use; the server then opens the same file.
            BackendBoard.Open(BackendBoard.Sqlite, Board).Dispose();
            output.WriteLine(BackendBoard.SqliteFile(Board));
            return 0;
        }
        if (args is ["cold", var coldUrl, .. var coldRest] && Uri.TryCreate(coldUrl, UriKind.Absolute, out var coldAddress))
        {
            return ColdAsync(output, coldAddress, TimeSpan.FromSeconds(Seconds(coldRest, 0, 60))).GetAwaiter().GetResult();
        }
        if (args is ["bare", var bareUrls])
        {
            ServeBareAsync(bareUrls).GetAwaiter().GetResult();
            return 0;
        }
        var addresses = args is [var urls, ..] ? urls.Split(',').Select(u => Uri.TryCreate(u, UriKind.Absolute, out var a) ? a : null).ToArray() : [];
        if (args is not [_, .. var rest] || addresses.Length == 0 || addresses.Any(a => a is null))
        {
            output.WriteLine("usage: httpload board [postgres] | httpload bare URL | httpload cold URL [seconds] | httpload URL [seconds [warm-up seconds [bare URL [postgres]]]]");
            return 2;
        }
        var seconds = Seconds(rest, 0, 5);
        var warm = Seconds(rest, 1, 30);
        var bare = rest.Length > 2 && Uri.TryCreate(rest[2], UriKind.Absolute, out var b) ? b : null;
        var databaseFloor = rest.Length > 3 && rest[3] == "postgres";
        return RunAsync(output, addresses!, bare, databaseFloor, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(warm)).GetAwaiter().GetResult();
    }

    private static async Task ServeBareAsync(string urls)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        builder.WebHost.UseUrls(urls);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapPost("/bare", () => Results.Ok());
        await app.RunAsync();
    }

    private static double Seconds(string[] args, int index, double fallback) =>
        index < args.Length && double.TryParse(args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    private static async Task<int> RunAsync(TextWriter output, Uri[] addresses, Uri? bareAddress, bool databaseFloor, TimeSpan phase, TimeSpan warm)
    {
        using var bareHttp = bareAddress is null ? null : new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Players }) { BaseAddress = bareAddress };
        // Several servers (on one database): each gets as many players as one server alone, dealt in
        // turn. With the players split instead, each server saw half the calls at once and spent a
        // third more of its core on each (fewer answers per wake-up), so two servers measured that.
        var players = Players * addresses.Length;
        var clients = addresses.Select(a => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Players }) { BaseAddress = a }).ToArray();
        using var closing = new Closing(clients);
        var backends = clients.Select(c => new HttpGameBackend(c)).ToArray();
        HttpGameBackend Of(int player) => backends[player % backends.Length];
        var sessions = await LogInAsync(backends[0], players);
        await using var database = databaseFloor ? await DatabaseFloor.OpenAsync(sessions) : null;
        // Other work on the shared cores moves a floor by a fifth within a minute: each is measured
        // just before and just after each figure, and the figure is given as a part of their mean.
        Floor[] floors =
        [
            .. bareHttp is null ? Array.Empty<Floor>() : [new Floor("bare", async _ => (await bareHttp.PostAsync("bare", null)).EnsureSuccessStatusCode())],
            .. database is null ? Array.Empty<Floor>() : [new Floor("db floor", database.UpdateAsync), new Floor("db login", database.LoginAsync), new Floor("db post", database.PostAsync)],
        ];
        async Task Floors()
        {
            foreach (var floor in floors)
            {
                floor.Rates.Add(await Measure(floor.Call, phase));
            }
        }
        string OfFloors(Figures f) => string.Concat(floors.Where(floor => floor.Rates.Count >= 2).Select(floor =>
            string.Create(CultureInfo.InvariantCulture, $", {f.PerSecond / ((floor.Rates[^1].PerSecond + floor.Rates[^2].PerSecond) / 2):F3} of {floor.Name}")));
        foreach (var floor in floors)
        {
            await Measure(floor.Call, warm / 4);
        }
        var round = 0;
        Func<int, Task> empty = p => Of(p).GetServerTimeAsync(sessions[p]);
        Func<int, Task> login = p => Of(p).LoginWithCustomIdAsync(LoginAccount(Interlocked.Increment(ref round)), false);
        Func<int, Task> pair = p => PairAsync(Of(p), sessions[p], PostValue(Interlocked.Increment(ref round), p));
        Func<int, Task> post = p => PostAsync(Of(p), sessions[p], PostValue(Interlocked.Increment(ref round), p));
        // Both paths warm, then each is measured for the phase.
        await Measure(empty, warm / 4, players);
        await Measure(login, warm / 4, players);
        await Measure(pair, warm / 2, players);
        await Floors();
        var baseline = await Measure(empty, phase, players);
        await Floors();
        var emptyOfFloors = OfFloors(baseline);
        var logins = await Measure(login, phase, players);
        await Floors();
        var loginsOfFloors = OfFloors(logins);
        var pairs = await Measure(pair, phase, players);
        await Floors();
        var pairsOfFloors = OfFloors(pairs);
        // The post alone: one write's transaction, the figure beside the database's own one-row update.
        var posts = await Measure(post, phase, players);
        await Floors();
        var postsOfFloors = OfFloors(posts);
        foreach (var floor in floors)
        {
            var rates = floor.Rates;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{floor.Name + ":",-12}{rates.Average(b => b.PerSecond),8:F0}/s  ({rates.Min(b => b.PerSecond):F0} to {rates.Max(b => b.PerSecond):F0} over {rates.Count} phases)  p50 {rates.Average(b => b.P50),6:F2} ms  p99 {rates.Average(b => b.P99),6:F2} ms"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"empty call: {baseline.PerSecond,8:F0}/s  p50 {baseline.P50,6:F2} ms  p99 {baseline.P99,6:F2} ms{(emptyOfFloors.Length > 0 ? " (" + emptyOfFloors[2..] + ")" : "")}{baseline.Cpu}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"login:      {logins.PerSecond,8:F0}/s  p50 {logins.P50,6:F2} ms  p99 {logins.P99,6:F2} ms  ({logins.PerSecond / baseline.PerSecond:F3} of the empty call's rate{loginsOfFloors}){logins.Cpu}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"post+around: {pairs.PerSecond,7:F0}/s  p50 {pairs.P50,6:F2} ms  p99 {pairs.P99,6:F2} ms  ({baseline.PerSecond / pairs.PerSecond:F2} empty calls' time per pair{pairsOfFloors}){pairs.Cpu}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"post:       {posts.PerSecond,8:F0}/s  p50 {posts.P50,6:F2} ms  p99 {posts.P99,6:F2} ms  ({posts.PerSecond / baseline.PerSecond:F3} of the empty call's rate{postsOfFloors}){posts.Cpu}"));
        return 0;
    }

    private sealed record Floor(string Name, Func<int, Task> Call)
    {
        public List<Figures> Rates { get; } = [];
    }

    // The nth login's account, spread over the board. Unsigned: past 271k logins the product no
    // longer fits an int, and a negative index names no account.
    private static string LoginAccount(int n) => BackendBoard.CustomIdOf((int)((uint)n * 7919u % Board));

    // The nth post's value for a player.
    private static int PostValue(int n, int player) => ((n * 31) + player) % 5000;

    /// <summary>
    /// The database's own floor, of the kind pgbench's one-row update measures: each player on a
    /// connection of its own updates one random row of 100k in a transaction of its own, on the
    /// board's database (a table of its own in the board's schema). Beside it, the database alone
    /// running a login's statements (<c>db login</c>) and a post's (<c>db post</c>, under the
    /// players' own sessions), as a server sends them but with no server in between: what the
    /// database can take of each, so a figure shows how near the server brings it to that.
    /// </summary>
    private sealed class DatabaseFloor : IAsyncDisposable
    {
        private const int Rows = 100_000;
        private readonly NpgsqlConnection[] connections;
        private readonly NpgsqlCommand[] updates;
        private readonly NpgsqlBatch[] logins;
        private readonly List<NpgsqlParameter>[] customIds;
        private readonly NpgsqlCommand[] posts;
        private int round;

        private DatabaseFloor(NpgsqlConnection[] connections, NpgsqlCommand[] updates, NpgsqlBatch[] logins, List<NpgsqlParameter>[] customIds, NpgsqlCommand[] posts) =>
            (this.connections, this.updates, this.logins, this.customIds, this.posts) = (connections, updates, logins, customIds, posts);

        public static async Task<DatabaseFloor> OpenAsync(string[] sessions)
        {
            var board = BackendBoard.PostgresBoard(Board);
            var connections = new NpgsqlConnection[Players];
            var updates = new NpgsqlCommand[Players];
            var logins = new NpgsqlBatch[Players];
            var posts = new NpgsqlCommand[Players];
            var customIds = new List<NpgsqlParameter>[Players];
            for (var p = 0; p < Players; p++)
            {
                connections[p] = new NpgsqlConnection(board);
                await connections[p].OpenAsync();
                if (p == 0)
                {
                    await using var make = new NpgsqlCommand(
                        "CREATE TABLE IF NOT EXISTS floor_rows (id INTEGER PRIMARY KEY, n BIGINT NOT NULL); " +
                        $"INSERT INTO floor_rows (id, n) SELECT i, 0 FROM generate_series(1, {Rows}) AS i ON CONFLICT DO NOTHING", connections[p]);
                    await make.ExecuteNonQueryAsync();
                }
                updates[p] = new NpgsqlCommand("UPDATE floor_rows SET n = n + 1 WHERE id = $1", connections[p]) { Parameters = { new NpgsqlParameter<int> { TypedValue = 1 } } };
                await updates[p].PrepareAsync();
                customIds[p] = [];
                logins[p] = LoginBatch(connections[p], customIds[p]);
                await logins[p].PrepareAsync();
                var (sessionId, secret) = BackendService.SessionId(sessions[p])!.Value;
                posts[p] = new NpgsqlCommand("SELECT post_score($1, $2, $3, $4, NULL)", connections[p])
                {
                    Parameters =
                    {
                        new NpgsqlParameter<long> { TypedValue = sessionId },
                        new NpgsqlParameter<string> { TypedValue = BackendService.HashToken(secret) },
                        new NpgsqlParameter<string> { TypedValue = BackendBoard.Statistic },
                        new NpgsqlParameter<int> { TypedValue = 0 },
                    },
                };
                await posts[p].PrepareAsync();
            }
            return new DatabaseFloor(connections, updates, logins, customIds, posts);
        }

        // The statements of an existing account's login, numbered as the store sends them, in one batch with no transaction around it.
        private static NpgsqlBatch LoginBatch(NpgsqlConnection connection, List<NpgsqlParameter> customIds)
        {
            var batch = new NpgsqlBatch(connection);
            var values = new Dictionary<string, object>
            {
                ["@c"] = BackendBoard.CustomIdOf(0),
                ["@h"] = new string('A', 64),
                ["@t"] = 0L,
                ["@k"] = BackendService.SessionsKept,
            };
            foreach (var statement in StoreCommand.Numbered(StoreTransaction.InsertSessionOfSql))
            {
                // Numbered parameters go unnamed, in their order; the custom id's are kept to change on each login.
                var command = new NpgsqlBatchCommand(statement.Sql);
                foreach (var name in statement.Names)
                {
                    var parameter = new NpgsqlParameter { Value = values[name] };
                    command.Parameters.Add(parameter);
                    if (name == "@c")
                    {
                        customIds.Add(parameter);
                    }
                }
                batch.BatchCommands.Add(command);
            }
            return batch;
        }

        public async Task UpdateAsync(int player)
        {
            var update = updates[player];
            ((NpgsqlParameter<int>)update.Parameters[0]).TypedValue = 1 + Random.Shared.Next(Rows);
            await update.ExecuteNonQueryAsync();
        }

        // The login phase's accounts, in its order.
        public async Task LoginAsync(int player)
        {
            var custom = LoginAccount(Interlocked.Increment(ref round));
            foreach (var parameter in customIds[player])
            {
                parameter.Value = custom;
            }
            await logins[player].ExecuteNonQueryAsync();
        }

        // The posts phase's values.
        public async Task PostAsync(int player)
        {
            var post = posts[player];
            ((NpgsqlParameter<int>)post.Parameters[3]).TypedValue = PostValue(Interlocked.Increment(ref round), player);
            await post.ExecuteScalarAsync();
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var command in updates.Concat(posts))
            {
                await command.DisposeAsync();
            }
            foreach (var login in logins)
            {
                await login.DisposeAsync();
            }
            foreach (var connection in connections)
            {
                await connection.DisposeAsync();
            }
        }
    }

    private sealed class Closing(HttpClient[] clients) : IDisposable
    {
        public void Dispose()
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    private static async Task<string[]> LogInAsync(HttpGameBackend backend, int players = Players)
    {
        var sessions = new string[players];
        for (var p = 0; p < players; p++)
        {
            // Spread over the board and inside it past 100 players (four servers); 997 and the board's
            // size share no factor, so every player still gets an account of their own.
            sessions[p] = (await backend.LoginWithCustomIdAsync(BackendBoard.CustomIdOf(p * 997 % Board), false)).Session;
        }
        return sessions;
    }

    /// <summary>The pair a finished battle makes: its score posted, then the board around the player.</summary>
    private static async Task PairAsync(HttpGameBackend backend, string session, int value)
    {
        await PostAsync(backend, session, value);
        await backend.GetLeaderboardAroundPlayerAsync(session, BackendBoard.Statistic, 10);
    }

    private static Task PostAsync(HttpGameBackend backend, string session, int value) =>
        backend.UpdateStatisticsAsync(session, new Dictionary<string, int> { [BackendBoard.Statistic] = value });

    private static async Task<int> ColdAsync(TextWriter output, Uri address, TimeSpan length)
    {
        const int Window = 5;
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Players };
        using var http = new HttpClient(handler) { BaseAddress = address };
        var backend = new HttpGameBackend(http);
        var clock = Stopwatch.StartNew();
        var sessions = await LogInAsync(backend);
        var windows = new int[(int)Math.Ceiling(length.TotalSeconds / Window)];
        var round = 0;
        await Task.WhenAll(Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
        {
            while (clock.Elapsed < length)
            {
                await PairAsync(backend, sessions[p], PostValue(Interlocked.Increment(ref round), p));
                var at = (int)(clock.Elapsed.TotalSeconds / Window);
                if (at < windows.Length)
                {
                    Interlocked.Increment(ref windows[at]);
                }
            }
        })));
        var warm = (double)windows[^1] / Window;
        for (var w = 0; w < windows.Length; w++)
        {
            var rate = (double)windows[w] / Window;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pairs {w * Window,3}-{(w + 1) * Window,3} s: {rate,7:F0}/s  ({(rate > 0 ? warm / rate : double.PositiveInfinity):F2}× slower than the last {Window} s)"));
        }
        return 0;
    }

    /// <summary>
    /// What the servers' processes ran per call, with DUNMERE_BENCH_SERVER_PIDS naming them (joined by
    /// commas): user and kernel time from /proc, and how much of a core they kept busy, so a figure
    /// shows whether the server's core was the limit and where its time went.
    /// </summary>
    private readonly record struct Figures(double PerSecond, double P50, double P99, double UserUs = double.NaN, double KernelUs = double.NaN, double Cores = double.NaN)
    {
        public string Cpu => double.IsNaN(UserUs) ? "" : string.Create(CultureInfo.InvariantCulture,
            $"  server {UserUs + KernelUs:F0} us a call ({KernelUs / (UserUs + KernelUs):P0} kernel), {Cores:F2} cores");
    }

    private static readonly int[] ServerPids = (Environment.GetEnvironmentVariable("DUNMERE_BENCH_SERVER_PIDS") ?? "")
        .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();

    // utime and stime of each server, in clock ticks (fields 14 and 15 of /proc/PID/stat, after the name in parentheses).
    private static (long User, long Kernel) ServerTicks()
    {
        long user = 0, kernel = 0;
        foreach (var pid in ServerPids)
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            user += long.Parse(fields[11], CultureInfo.InvariantCulture);
            kernel += long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        return (user, kernel);
    }

    // The kernel's clock tick (USER_HZ) is 100 a second on Linux.
    private const double TickUs = 10_000;

    private static async Task<Figures> Measure(Func<int, Task> call, TimeSpan length, int players = Players)
    {
        var times = new List<double>[players];
        var ticks = ServerPids.Length > 0 ? ServerTicks() : default;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            var mine = times[p] = [];
            while (clock.Elapsed < length)
            {
                var start = clock.Elapsed;
                await call(p);
                mine.Add((clock.Elapsed - start).TotalMilliseconds);
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = times.SelectMany(t => t).Order().ToArray();
        var figures = new Figures(all.Length / elapsed, all[all.Length / 2], all[Math.Min(all.Length - 1, all.Length * 99 / 100)]);
        if (ServerPids.Length == 0)
        {
            return figures;
        }
        var (user, kernel) = ServerTicks();
        user -= ticks.User;
        kernel -= ticks.Kernel;
        return figures with { UserUs = user * TickUs / all.Length, KernelUs = kernel * TickUs / all.Length, Cores = (user + kernel) * TickUs / 1e6 / elapsed };
    }
}
