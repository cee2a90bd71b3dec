using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dunmere.Backend.Testing;
using Dunmere.Game.Tests.Harness;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Dunmere.Backend.Tests;

/// <summary>What an operator hosting <c>dunmere server</c> relies on: limits, health, its configuration and its log.</summary>
public class HostingTests
{
    private static Task<HttpResponseMessage> Login(HttpClient http, string id, bool create = true, string? forwardedFor = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "api/login")
        {
            Content = new StringContent($"{{\"customId\":\"{id}\",\"createAccount\":{(create ? "true" : "false")}}}", Encoding.UTF8, "application/json"),
        };
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }
        return http.SendAsync(request);
    }

    private static void AssertRefused(HttpResponseMessage answer, int retryAfterSeconds)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(retryAfterSeconds), answer.Headers.RetryAfter?.Delta);
    }

    [Fact]
    public async Task Logins_from_one_address_stop_at_the_limit_and_refill_one_every_window_over_the_limit()
    {
        var clock = TestClock.New();
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 6, AccountsPerHour: 0, WritesPerMinute: 0), clock);
        var (server, http, backend) = hosted;

        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Login(http, $"p{i}")).StatusCode);
        }
        // One permit every 60 s / 6 = 10 s.
        var refused = await Login(http, "p6");
        AssertRefused(refused, 10);
        var backendClient = new HttpGameBackend(http);
        var error = await Assert.ThrowsAsync<BackendException>(() => backendClient.LoginWithCustomIdAsync("p6", true));
        // The game takes it as a backend it cannot reach for now: nothing it keeps is dropped.
        Assert.Equal(BackendErrorCodes.Unavailable, error.Error.Code);

        clock.Advance(TimeSpan.FromSeconds(9));
        AssertRefused(await Login(http, "p6"), 1);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "p6")).StatusCode);
        AssertRefused(await Login(http, "p7"), 10);

        // A minute idle fills the bucket again, to the limit and not beyond.
        clock.Advance(TimeSpan.FromMinutes(5));
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Login(http, $"q{i}")).StatusCode);
        }
        AssertRefused(await Login(http, "q6"), 10);
    }

    [Fact]
    public async Task New_accounts_per_address_are_limited_and_a_player_who_has_one_still_logs_in()
    {
        var clock = TestClock.New();
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 0, AccountsPerHour: 2, WritesPerMinute: 0), clock);
        var (server, http, backend) = hosted;

        Assert.Equal(HttpStatusCode.OK, (await Login(http, "first")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "second")).StatusCode);
        // One new account every 60 min / 2.
        AssertRefused(await Login(http, "third"), 1800);
        Assert.Equal(0, await CountAccounts(backend, "third"));
        // The game always asks to create; an existing account gets in all the same.
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "first")).StatusCode);

        clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "third")).StatusCode);
        Assert.Equal(1, await CountAccounts(backend, "third"));
    }

    // A family, a school or a carrier's NAT: many players behind one address, each game logging in
    // with createAccount (as the game always does), and then one newcomer.
    [Fact]
    public async Task Logins_of_existing_accounts_spend_no_new_account_permit_and_real_creations_stay_limited()
    {
        var clock = TestClock.New();
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 0, AccountsPerHour: 3, WritesPerMinute: 0), clock);
        var (server, http, backend) = hosted;
        for (var i = 0; i < 5; i++)
        {
            await backend.LoginWithCustomIdAsync($"family{i}", true);
        }

        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal(HttpStatusCode.OK, (await Login(http, $"family{i}")).StatusCode);
            }
        }
        // Three new accounts an hour, arriving together: three are made, the rest wait.
        var newcomers = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Login(http, $"newcomer{i}")));
        Assert.Equal(3, newcomers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.All(newcomers.Where(a => a.StatusCode != HttpStatusCode.OK), a => AssertRefused(a, 1200));
        Assert.Equal(3, (await Task.WhenAll(Enumerable.Range(0, 6).Select(i => CountAccounts(backend, $"newcomer{i}")))).Sum());
        // The family still gets in with no permit left.
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "family0")).StatusCode);
    }

    // The wall clock set back an hour (an NTP step, a machine resumed) after an address used its bucket.
    [Fact]
    public async Task A_step_back_of_the_wall_clock_changes_nothing_of_the_limits()
    {
        var clock = new SteppedWallClock(TestClock.New());
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 6, AccountsPerHour: 0, WritesPerMinute: 0), clock);
        var (server, http, backend) = hosted;
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Login(http, $"p{i}")).StatusCode);
        }
        AssertRefused(await Login(http, "p0"), 10);

        clock.StepWallClock(-TimeSpan.FromHours(1));
        AssertRefused(await Login(http, "p0"), 10);
        clock.Under.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "p0")).StatusCode);
        AssertRefused(await Login(http, "p1"), 10);
        clock.Under.Advance(TimeSpan.FromMinutes(1));
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Login(http, $"p{i}")).StatusCode);
        }
    }

    // Each write with a token nobody issued: counted by the address it comes from, and kept nowhere.
    [Fact]
    public async Task Writes_under_made_up_tokens_count_on_their_address_and_leave_the_players_limit_alone()
    {
        var clock = TestClock.New();
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 0, AccountsPerHour: 0, WritesPerMinute: 5), clock);
        var (server, http, backend) = hosted;
        var client = new HttpGameBackend(http);
        var player = (await client.LoginWithCustomIdAsync("player", true)).Session;
        var forged = player[..player.IndexOf('.', StringComparison.Ordinal)] + ".AAAA";

        var statuses = new List<int>();
        foreach (var token in Enumerable.Range(0, 20).Select(i => i == 0 ? forged : i % 2 == 0 ? $"{i}.made-up" : new string('x', 30_000) + i))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/addCurrency")
            {
                Content = new StringContent("{\"code\":\"RB\",\"amount\":1}", Encoding.UTF8, "application/json"),
            };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            statuses.Add((int)(await http.SendAsync(request)).StatusCode);
        }

        Assert.Equal([.. Enumerable.Repeat(401, 5), .. Enumerable.Repeat(429, 15)], statuses);
        // The player's session was issued here: its writes have their own bucket, untouched.
        for (var i = 0; i < 5; i++)
        {
            await client.AddCurrencyAsync(player, "RB", 1);
        }
        await BackendAssert.RefusedAsync(BackendErrorCodes.Unavailable, () => client.AddCurrencyAsync(player, "RB", 1));
        Assert.Equal(5, (await client.GetCurrenciesAsync(player)).Single(c => c.Code == "RB").Balance);
    }

    // A session issued by another server on the same database: its first write counts on the address, the ones after on its own bucket.
    [Fact]
    public async Task A_session_from_another_server_gets_a_bucket_of_its_own_after_its_first_write()
    {
        var clock = TestClock.New();
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 0, AccountsPerHour: 0, WritesPerMinute: 3), clock);
        var (server, http, backend) = hosted;
        var client = new HttpGameBackend(http);
        var elsewhere = (await backend.LoginWithCustomIdAsync("roamer", true)).Session;
        var neighbours = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => backend.LoginWithCustomIdAsync($"neighbour{i}", true)));

        await client.AddCurrencyAsync(elsewhere, "RB", 1);
        // The address has two writes left for sessions it has not seen: the neighbours' first ones.
        await client.AddCurrencyAsync(neighbours[0].Session, "RB", 1);
        await client.AddCurrencyAsync(neighbours[1].Session, "RB", 1);
        await BackendAssert.RefusedAsync(BackendErrorCodes.Unavailable, () => client.AddCurrencyAsync(neighbours[2].Session, "RB", 1));
        // Known now: three writes of its own a minute, however the address stands.
        for (var i = 0; i < 3; i++)
        {
            await client.AddCurrencyAsync(elsewhere, "RB", 1);
        }
        await BackendAssert.RefusedAsync(BackendErrorCodes.Unavailable, () => client.AddCurrencyAsync(elsewhere, "RB", 1));
        Assert.Equal(4, (await backend.GetCurrenciesAsync(elsewhere)).Single(c => c.Code == "RB").Balance);
    }

    [Fact]
    public void A_bucket_table_holds_a_bounded_number_of_keys_and_keeps_the_debt_of_one_in_use()
    {
        var clock = TestClock.New();
        var table = BucketTable.Of(2, TimeSpan.FromMinutes(1), clock)!;
        var busy = UInt128.MaxValue;
        Assert.Null(table.Take(busy));
        Assert.Null(table.Take(busy));

        for (var i = 0; i < 5 * BucketTable.KeysKept; i++)
        {
            table.Take((UInt128)i);
            if (i % 1000 == 0)
            {
                Assert.NotNull(table.Take(busy));
            }
        }

        Assert.InRange(table.Count, 1, BucketTable.KeysKept);
        Assert.Equal(TimeSpan.FromSeconds(30), table.Take(busy));
    }

    private static async Task<int> CountAccounts(InProcessGameBackend backend, string customId)
    {
        try
        {
            await backend.LoginWithCustomIdAsync(customId, false);
            return 1;
        }
        catch (BackendException ex) when (ex.Error.Code == BackendErrorCodes.AccountNotFound)
        {
            return 0;
        }
    }

    [Fact]
    public async Task Writes_are_limited_per_session_and_reads_are_not()
    {
        var clock = TestClock.New();
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 0, AccountsPerHour: 0, WritesPerMinute: 3), clock);
        var (server, http, backend) = hosted;
        var client = new HttpGameBackend(http);
        var a = (await client.LoginWithCustomIdAsync("a", true)).Session;
        var b = (await client.LoginWithCustomIdAsync("b", true)).Session;

        for (var i = 0; i < 3; i++)
        {
            await client.AddCurrencyAsync(a, "RB", 1);
        }
        var refused = await Assert.ThrowsAsync<BackendException>(() => client.UpdateStatisticsAsync(a, new Dictionary<string, int> { ["pvp"] = 1 }));
        Assert.Equal(BackendErrorCodes.Unavailable, refused.Error.Code);
        Assert.Equal(3, (await client.GetCurrenciesAsync(a)).Single(c => c.Code == "RB").Balance);
        await client.GetUserDataAsync(a, null);
        // Another session has its own bucket.
        await client.AddCurrencyAsync(b, "RB", 1);

        clock.Advance(TimeSpan.FromSeconds(20));
        await client.AddCurrencyAsync(a, "RB", 1);
        Assert.Equal(4, (await client.GetCurrenciesAsync(a)).Single(c => c.Code == "RB").Balance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Forwarded_addresses_count_only_from_a_configured_proxy(bool proxyConfigured)
    {
        var clock = TestClock.New();
        var settings = proxyConfigured ? new Dictionary<string, string?> { ["ForwardedHeaders:KnownProxies:0"] = "127.0.0.1" } : null;
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 2, AccountsPerHour: 0, WritesPerMinute: 0), clock, settings);
        var (server, http, backend) = hosted;

        Assert.Equal(HttpStatusCode.OK, (await Login(http, "a", forwardedFor: "203.0.113.1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "b", forwardedFor: "203.0.113.1")).StatusCode);
        AssertRefused(await Login(http, "c", forwardedFor: "203.0.113.1"), 30);
        // Behind the proxy another player has a bucket of its own; without one, a header is no way around the limit.
        var other = await Login(http, "d", forwardedFor: "203.0.113.2");
        Assert.Equal(proxyConfigured ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, other.StatusCode);
    }

    // 40 writes a minute: one every 1.5 s. The client is told whole seconds, never fewer than it must wait.
    [Fact]
    public async Task Retry_after_of_a_bucket_that_refills_in_a_second_and_a_half_rounds_up()
    {
        var clock = TestClock.New();
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 0, AccountsPerHour: 0, WritesPerMinute: 40), clock);
        var (server, http, backend) = hosted;
        var session = (await new HttpGameBackend(http).LoginWithCustomIdAsync("player", true)).Session;
        Task<HttpResponseMessage> Write()
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "api/addCurrency")
            {
                Content = new StringContent("{\"code\":\"RB\",\"amount\":1}", Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
            return http.SendAsync(request);
        }
        for (var i = 0; i < 40; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Write()).StatusCode);
        }

        // 0.0 empty | 1.4 a tenth short | 1.5 one write
        AssertRefused(await Write(), 2);
        clock.Advance(TimeSpan.FromSeconds(1.4));
        AssertRefused(await Write(), 1);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(HttpStatusCode.OK, (await Write()).StatusCode);
        AssertRefused(await Write(), 2);
    }

    // The proxy is 127.0.0.2; a client on 127.0.0.1 names any address it likes in X-Forwarded-For.
    [Fact]
    public async Task Behind_a_listed_proxy_a_client_elsewhere_cannot_pick_the_address_it_is_counted_by()
    {
        var clock = TestClock.New();
        var settings = new Dictionary<string, string?> { ["ForwardedHeaders:KnownProxies:0"] = "127.0.0.2" };
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 2, AccountsPerHour: 0, WritesPerMinute: 0), clock, settings);
        var (server, http, backend) = hosted;
        using var proxy = RawHttp.ClientFrom(IPAddress.Parse("127.0.0.2"), server.BaseAddress, TimeSpan.FromSeconds(30));

        // The forger's header is ignored: each login counts on its own address, whatever it names.
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "f1", forwardedFor: "203.0.113.1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "f2", forwardedFor: "203.0.113.2")).StatusCode);
        AssertRefused(await Login(http, "f3", forwardedFor: "203.0.113.3"), 30);
        // Through the proxy the player it names has its bucket untouched by the forger's headers.
        Assert.Equal(HttpStatusCode.OK, (await Login(proxy, "p1", forwardedFor: "203.0.113.1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Login(proxy, "p2", forwardedFor: "203.0.113.1")).StatusCode);
        AssertRefused(await Login(proxy, "p3", forwardedFor: "203.0.113.1"), 30);
        Assert.Equal(HttpStatusCode.OK, (await Login(proxy, "p4", forwardedFor: "203.0.113.3")).StatusCode);
        // A call through the proxy that names no player counts on the proxy's own address, not the forger's.
        Assert.Equal(HttpStatusCode.OK, (await Login(proxy, "p5")).StatusCode);
    }

    [Fact]
    public void The_limits_and_proxies_come_from_the_configuration_and_a_bad_value_is_refused_by_name()
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["RateLimits:LoginsPerMinute"] = "10",
            ["RateLimits:WritesPerMinute"] = "0",
            ["ForwardedHeaders:KnownProxies"] = "10.0.0.2; 10.0.0.3",
            ["ForwardedHeaders:KnownNetworks:0"] = "192.168.0.0/16",
        }).Build();

        Assert.Equal(new RequestLimits(10, new RequestLimits().AccountsPerHour, 0), RequestLimits.From(configuration));
        var proxies = ProxySettings.From(configuration);
        Assert.Equal(["10.0.0.2", "10.0.0.3"], proxies.Proxies.Select(p => p.ToString()));
        Assert.Equal("192.168.0.0/16", Assert.Single(proxies.Networks).ToString());

        var bad = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["RateLimits:AccountsPerHour"] = "many" }).Build();
        Assert.Contains("RateLimits:AccountsPerHour", Assert.Throws<ArgumentException>(() => RequestLimits.From(bad)).Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string?, string?> Configured() => new()
    {
        // ConnectionStrings:Dunmere, the SQLite path it names (null: PostgreSQL), and the PostgreSQL host
        { "/var/lib/dunmere/backend.db", "/var/lib/dunmere/backend.db", null },
        { "Host=db.example;Username=game;Password=s3cr3t;Database=dunmere", null, "db.example" },
        { "postgres://game:s3cr3t@db.example:7000/dunmere", null, "db.example" },
    };

    [Theory]
    [MemberData(nameof(Configured))]
    public void A_configured_connection_string_may_hold_what_the_command_line_may_not_and_is_logged_without_its_password(string value, string? sqlite, string? host)
    {
        var choice = DatabaseOption.FromConfiguration(value, "ConnectionStrings:Dunmere", _ => null);

        Assert.Equal(sqlite, choice.SqlitePath);
        if (host is not null)
        {
            Assert.Equal(host, new Npgsql.NpgsqlConnectionStringBuilder(choice.PostgresConnectionString).Host);
            Assert.Equal("s3cr3t", new Npgsql.NpgsqlConnectionStringBuilder(choice.PostgresConnectionString).Password);
        }
        Assert.DoesNotContain("s3cr3t", choice.Description, StringComparison.Ordinal);
        var broken = Assert.Throws<ArgumentException>(() => DatabaseOption.FromConfiguration("Password=s3cr3t;Frobnicate=1", "ConnectionStrings:Dunmere", _ => null));
        Assert.Contains("ConnectionStrings:Dunmere", broken.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t", broken.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Sqlite_commits_wait_for_the_disk_only_when_configured_full(bool full, long pragma)
    {
        var folder = Directory.CreateTempSubdirectory("dunmere-sync-").FullName;
        try
        {
            using (var store = SqliteStore.OpenFile(Path.Combine(folder, "backend.db"), full))
            {
                Assert.Equal(pragma, store.Synchronous);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Readiness_fails_while_the_database_is_gone_and_liveness_does_not()
    {
        var clock = TestClock.New();
        var store = SqliteStore.OpenInMemory();
        var backend = new InProcessGameBackend(new BackendService(store, TitleConfig.LoadDefault(), clock));
        await using var server = await BackendHttpServer.StartAsync(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("readyz")).StatusCode);

        store.Dispose();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("readyz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);
    }

    [Fact]
    public async Task A_body_cut_short_by_the_server_stopping_is_no_bad_request()
    {
        var clock = TestClock.New();
        using var backend = InProcessGameBackend.OpenInMemory(clock);
        var server = await BackendHttpServer.StartAsync(backend, new Dictionary<string, string?>
        {
            [BackendHttpServer.UrlsKey] = "http://127.0.0.1:0",
            ["shutdownTimeoutSeconds"] = "1",
        }, static l => l.ClearProviders(), RequestLimits.None, clock);
        using var socket = new TcpClient();
        await socket.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        var stream = socket.GetStream();
        // Half of a login's body has arrived when the server is told to stop.
        const string body = "{\"customId\":\"player\",\"createAccount\":true}";
        var head = $"POST /api/login HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + body[..(body.Length / 2)]));
        await stream.FlushAsync();
        await Task.Delay(200);

        await server.DisposeAsync();

        var answer = await ReadAll(stream);
        Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 503", StringComparison.Ordinal), answer);
        Assert.Equal(0, await CountAccounts(backend, "player"));
    }

    private static async Task<string> ReadAll(NetworkStream stream)
    {
        var buffer = new byte[4096];
        var text = new StringBuilder();
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10))) > 0)
            {
                text.Append(Encoding.UTF8.GetString(buffer, 0, read));
            }
        }
        catch (IOException)
        {
            // An aborted connection: no answer at all, which is fine.
        }
        return text.ToString();
    }

    [Fact]
    public async Task Server_help_lists_every_option_with_its_default_and_exits_0()
    {
        var output = new StringWriter();
        var exit = await BackendHttpServer.RunAsync(["--help"], new StringWriter(), _ => null, output: output);

        Assert.Equal(0, exit);
        var help = output.ToString();
        foreach (var expected in new[] { "--urls", "--db", "--config", "http://127.0.0.1:5180", SqliteStore.DefaultPath, "the same file the game", "postgres://", "env:NAME", "PGPASSWORD",
            "ASPNETCORE_URLS", "ConnectionStrings__Dunmere", "TLS proxy", "Logging:Console:FormatterName", "RateLimits:LoginsPerMinute", "Sqlite:Synchronous", "/readyz" })
        {
            Assert.Contains(expected, help, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--urls", "https://0.0.0.0:5180", 2, "TLS proxy")]
    [InlineData("--urls", "http://127.0.0.1:0;https://127.0.0.1:0", 2, "TLS proxy")]
    [InlineData("--frobnicate", "1", 2, "--help")]
    public async Task A_refused_start_says_why_on_the_error_stream(string option, string value, int code, string said)
    {
        var errors = new StringWriter();
        var output = new StringWriter();

        var exit = await BackendHttpServer.RunAsync([option, value], errors, _ => null, static l => l.ClearProviders(), output);

        Assert.Equal(code, exit);
        Assert.Contains(said, errors.ToString(), StringComparison.Ordinal);
        Assert.Empty(output.ToString());
    }

    /// <summary>
    /// The program as an operator runs it, configured as any ASP.NET Core service is: the address, the
    /// database and the log's format from environment variables; its own lines in that log; a clean stop on SIGTERM.
    /// </summary>
    [Fact]
    public async Task The_server_takes_its_address_database_and_log_format_from_the_environment_and_logs_its_lines()
    {
        var folder = Directory.CreateTempSubdirectory("dunmere-hosting-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "dunmere.dll"), "server" })
            {
                start.ArgumentList.Add(arg);
            }
            var ended = await HostedServerRun.RunAsync(start, folder);
            var port = ended.Port;
            var lines = ended.Lines;

            Assert.Equal(0, ended.ExitCode);
            Assert.True(File.Exists(Path.Combine(folder, "hosted.db")));
            // Every line is one JSON entry, the program's own among them.
            Assert.All(lines.Where(l => l.Length > 0), l => Assert.StartsWith("{", l, StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("\"Category\":\"Dunmere.Server\"", StringComparison.Ordinal) && l.Contains($"listening on http://127.0.0.1:{port}/", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("stopped after 1 writes", StringComparison.Ordinal));
            Assert.Equal("", ended.Stderr);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// On PostgreSQL the server has the runtime run what follows a socket's answer on the thread that
    /// read it, which the runtime shows as one socket thread per core; on SQLite it keeps the one.
    /// Set after the store's first connection, the setting would be read too late to count. On either
    /// store the run's last line counts its writes, as docs/hosting.md says.
    /// </summary>
    [PostgresTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_on_postgres_reads_its_sockets_on_a_thread_per_core_and_either_store_counts_its_writes(bool postgres)
    {
        var folder = Directory.CreateTempSubdirectory("dunmere-hosting-").FullName;
        using var db = postgres ? TestDatabase.Postgres() : null;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "dunmere.dll"), "server" })
            {
                start.ArgumentList.Add(arg);
            }
            start.Environment.Remove(BackendHttpServer.InlineCompletionsVariable);
            var socketThreads = 0;
            var ended = await HostedServerRun.RunAsync(start, folder, process => socketThreads = Directory.GetDirectories($"/proc/{process.Id}/task")
                .Count(task => File.ReadAllText(Path.Combine(task, "comm")).Trim() == ".NET Sockets"), db?.PostgresConnectionString);

            Assert.Equal(0, ended.ExitCode);
            // One core has one socket thread either way; the runtime's own count is one up to 44 cores.
            Assert.Equal(postgres ? Environment.ProcessorCount : 1, socketThreads);
            // The run's one login made its account.
            Assert.Contains("stopped after 1 writes in 1 commits", ended.Lines.Last(l => l.Contains("\"Category\":\"Dunmere.Server\"", StringComparison.Ordinal)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// No call of either store holds a pool thread while its database answers, so the server leaves
    /// the pool's size to the runtime: PostgreSQL's 64 threads held up front spun and yielded on
    /// every commit's wake-up. On PostgreSQL idle pool threads sleep at once instead of spinning,
    /// told so before the server's first thread is made (the setting is the process's, so a SQLite
    /// server run after a PostgreSQL one here would find it too).
    /// </summary>
    [PostgresTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_holds_no_pool_threads_for_its_database_and_lets_idle_ones_sleep(bool postgres)
    {
        var folder = Directory.CreateTempSubdirectory("dunmere-hosting-").FullName;
        using var db = postgres ? TestDatabase.Postgres() : null;
        try
        {
            ThreadPool.GetMinThreads(out var before, out _);
            var during = -1;
            var environment = new Dictionary<string, string?> { ["DUNMERE_DB"] = db?.PostgresConnectionString };
            var exit = await BackendHttpServer.RunAsync(["--db", postgres ? "env:DUNMERE_DB" : Path.Combine(folder, "backend.db"), "--urls", "http://127.0.0.1:0"],
                new StringWriter(), n => environment.GetValueOrDefault(n), static l => l.ClearProviders(), started: server =>
                {
                    ThreadPool.GetMinThreads(out during, out _);
                    _ = server.StopAsync();
                });

            Assert.Equal(0, exit);
            Assert.Equal(before, during);
            if (postgres)
            {
                Assert.Equal("0", AppContext.GetData(BackendHttpServer.SpinLimitSetting));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
