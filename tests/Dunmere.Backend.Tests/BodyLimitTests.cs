using System.Net;
using System.Net.Sockets;
using System.Text;
using Dunmere.Backend.Testing;
using Dunmere.Game.Tests.Harness;
using static Dunmere.Backend.BackendErrorCodes;

namespace Dunmere.Backend.Tests;

/// <summary>The server reads no body it would refuse: the session and the size come first, each route taking what it can hold.</summary>
public class BodyLimitTests
{
    // The session: none, one the store does not know (under the save's cap, so it takes a look-up), or a player's.
    // A length of 0 sends the body chunked: only its first chunk goes out, and the rest never comes.
    [Theory]
    [InlineData("updateUserData", "none", 15 << 20, 401)]
    [InlineData("updateUserData", "unknown", 700_000, 401)]
    [InlineData("updateUserData", "player", 15 << 20, 413)]
    [InlineData("claimUserData", "player", 13_000_000, 413)]
    [InlineData("addCurrency", "player", 1 << 20, 413)]
    [InlineData("login", "none", 1 << 20, 413)]
    [InlineData("userData", "player", 1 << 20, 413)]
    [InlineData("updateUserData", "none", 0, 401)]
    [InlineData("updateUserData", "unknown", 0, 401)]
    [InlineData("claimUserData", "unknown", 0, 401)]
    [InlineData("addCurrency", "unknown", 0, 401)]
    [InlineData("userData", "unknown", 0, 401)]
    public async Task A_body_nobody_may_send_is_answered_before_it_arrives(string route, string session, int length, int status)
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var bearer = session switch
        {
            "player" => "Authorization: Bearer " + await host.LoginAsync("player") + "\r\n",
            "unknown" => "Authorization: Bearer not-a-session-of-this-server\r\n",
            _ => "",
        };

        // Only the head is sent: an answer proves the body was never waited for.
        var framing = length > 0 ? $"Content-Length: {length}\r\n\r\n" : "Transfer-Encoding: chunked\r\n\r\n10\r\n{\"data\":{\"k\":\"v\"\r\n";
        var answer = await RawAsync(host.BaseAddress!,
            $"POST /api/{route} HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\n{bearer}{framing}");

        Assert.StartsWith($"HTTP/1.1 {status} ", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_streamed_body_is_cut_off_at_its_routes_cap()
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var session = await host.LoginAsync("player");
        var chunk = new string(' ', 40_000);

        var answer = await RawAsync(host.BaseAddress!,
            $"POST /api/addCurrency HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nAuthorization: Bearer {session}\r\n" +
            $"Transfer-Encoding: chunked\r\n\r\n{chunk.Length:x}\r\n{chunk}\r\n");

        Assert.StartsWith("HTTP/1.1 413 ", answer, StringComparison.Ordinal);
        Assert.Contains($"\"code\":{InvalidInput}", answer, StringComparison.Ordinal);
        Assert.Equal(0, (await host.Backend.GetCurrenciesAsync(session)).Single(c => c.Code == "RB").Balance);
    }

    [Fact]
    public async Task The_largest_save_the_rules_allow_still_fits_its_route()
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var session = await host.LoginAsync("player");
        var limits = new BackendLimits();
        // Non-ASCII text travels escaped, six bytes a character: the most a save can weigh.
        var valueLength = (limits.MaxSaveLength / limits.MaxKeysPerRequest) - limits.MaxKeyLength;
        var save = Enumerable.Range(0, limits.MaxKeysPerRequest)
            .ToDictionary(i => $"k{i}".PadRight(limits.MaxKeyLength, '가'), i => new string('한', valueLength));

        Assert.Equal(save.Count, await host.Backend.UpdateUserDataAsync(session, save, DataPermission.Private));
        Assert.Equal(save, await host.Backend.GetUserDataAsync(session, null));
    }

    [Fact]
    public async Task A_save_over_what_one_save_may_hold_is_refused_whole()
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var session = await host.LoginAsync("player");
        var limits = new BackendLimits();
        var save = Enumerable.Range(0, 3).ToDictionary(i => $"k{i}", _ => new string('a', (limits.MaxSaveLength / 3) + 1));

        await BackendAssert.RefusedAsync(InvalidInput, () => host.Backend.UpdateUserDataAsync(session, save, DataPermission.Public));
        Assert.Empty(await host.Backend.GetUserDataAsync(session, null));
    }

    [Fact]
    public async Task The_client_sends_small_bodies_with_their_length_so_the_server_needs_no_session_look_up_first()
    {
        var backend = new TestGameBackend(InProcessGameBackend.OpenInMemory(TestClock.New()));
        await using var server = await BackendHttpServer.StartAsync(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var client = new HttpGameBackend(http);
        var session = (await client.LoginWithCustomIdAsync("player", true)).Session;

        await client.UpdateStatisticsAsync(session, new Dictionary<string, int> { ["day"] = 12 });
        var around = await client.GetLeaderboardAroundPlayerAsync(session, "day", 3);

        Assert.Equal(12, Assert.Single(around.Entries).Value);
        // A streamed body of unknown length would have cost a look-up of its session before it was read.
        Assert.Empty(backend.CallsTo(nameof(IGameBackend.GetServerTimeAsync)));
    }

    // What our client sends is read in one go; other JSON spellings go through the general reader,
    // and a body that is not JSON is refused either way.
    [Theory]
    [InlineData("application/json; charset=utf-8", "utf-8", 200)]
    [InlineData("application/json", "utf-8", 200)]
    [InlineData("Application/JSON; charset=UTF-8", "utf-8", 200)]
    [InlineData("application/json; charset=utf-16", "utf-16", 200)]
    [InlineData("application/problem+json", "utf-8", 200)]
    [InlineData("text/plain", "utf-8", 400)]
    [InlineData("application/json", "truncated", 400)]
    [InlineData("application/json", "trailing", 400)]
    [InlineData("application/json", "padded", 200)]
    [InlineData("application/json; charset=utf-16", "trailing", 400)]
    public async Task A_body_is_read_by_its_content_type_and_answered_with_its_length(string contentType, string encoding, int status)
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var session = await host.LoginAsync("player");
        var json = "{\"code\":\"RB\",\"amount\":7}";
        var body = encoding switch
        {
            "utf-16" => Encoding.Unicode.GetBytes(json),
            "truncated" => Encoding.UTF8.GetBytes(json[..^4]),
            "trailing" when contentType.Contains("utf-16", StringComparison.Ordinal) => Encoding.Unicode.GetBytes(json + "{}"),
            "trailing" => Encoding.UTF8.GetBytes(json + "{}"),
            // Under the small-body size, yet over several of the connection's buffers.
            "padded" => Encoding.UTF8.GetBytes(json.Insert(1, new string(' ', 12_000))),
            _ => Encoding.UTF8.GetBytes(json),
        };

        var answer = await RawAsync(host.BaseAddress!,
            $"POST /api/addCurrency HTTP/1.1\r\nHost: localhost\r\nContent-Type: {contentType}\r\nAuthorization: Bearer {session}\r\n" +
            $"Content-Length: {body.Length}\r\n\r\n", body, until: status == 200 ? "\"balance\"" : "\"message\"");

        Assert.StartsWith($"HTTP/1.1 {status} ", answer, StringComparison.Ordinal);
        Assert.Contains("Content-Type: application/json; charset=utf-8", answer, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Content-Length: ", answer, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Transfer-Encoding", answer, StringComparison.OrdinalIgnoreCase);
        var balance = (await host.Backend.GetCurrenciesAsync(session)).Single(c => c.Code == "RB").Balance;
        Assert.Equal(status == 200 ? 7 : 0, balance);
    }

    // The game's own timeout of a call: an honest save lands within it or the player's save waits.
    private static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(10);

    private static readonly IPAddress Elsewhere = IPAddress.Parse("127.0.0.3");

    private static string SaveHead(string session, string framing) =>
        $"POST /api/updateUserData HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nAuthorization: Bearer {session}\r\n{framing}\r\n";

    // Six saves of one free session declaring 802,000 bytes each and then trickling: they held the
    // whole body budget for about 45 minutes, and another player's 20 KB save got no answer.
    [Fact]
    public async Task Six_slow_saves_of_one_session_hold_back_no_other_players_save()
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var attacker = await host.LoginAsync("attacker");
        var honest = await host.LoginAsync("honest");
        var slow = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 6; i++)
            {
                var connection = await RawHttp.ConnectAsync(host.BaseAddress!);
                slow.Add(connection);
                await connection.GetStream().WriteAsync(Encoding.ASCII.GetBytes(SaveHead(attacker, "Content-Length: 802000\r\n") + "{\"data\":{\"userData\":\"aaaa"));
            }

            // Past the session's share the server answers at once; one body is read on.
            var answers = slow.Select(c => RawHttp.ReadAnswerAsync(c.GetStream())).ToList();
            for (var i = 0; i < 5; i++)
            {
                var done = await Task.WhenAny(answers);
                answers.Remove(done);
                Assert.Equal(429, (await done).Status);
            }
            using var player = RawHttp.ClientFrom(Elsewhere, host.BaseAddress!, ClientTimeout);
            var save = new Dictionary<string, string> { ["userData"] = new string('a', 20_000) };
            Assert.Equal(1, await new HttpGameBackend(player).UpdateUserDataAsync(honest, save, DataPermission.Private));

            // The one left trickling loses its place, and is told to send again.
            var (status, text) = await Assert.Single(answers);
            Assert.Equal(408, status);
            Assert.Contains($"\"code\":{Unavailable}", text, StringComparison.Ordinal);
            Assert.Equal(1, await host.Backend.UpdateUserDataAsync(attacker, save, DataPermission.Private));
        }
        finally
        {
            slow.ForEach(c => c.Dispose());
        }
    }

    // Twelve saves without a length, trickling a kilobyte a second (past the web stack's own floor of
    // 240 bytes): each held its route's whole cap while it trickled, and another player's save waited.
    [Fact]
    public async Task Saves_without_a_length_hold_only_what_has_arrived_of_them()
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var sessions = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => host.LoginAsync($"streamer{i}")));
        var honest = await host.LoginAsync("honest");
        var streams = new List<TcpClient>();
        using var done = new CancellationTokenSource();
        Task trickling = Task.CompletedTask;
        try
        {
            foreach (var session in sessions)
            {
                var connection = await RawHttp.ConnectAsync(host.BaseAddress!);
                streams.Add(connection);
                await connection.GetStream().WriteAsync(Encoding.ASCII.GetBytes(SaveHead(session, "Transfer-Encoding: chunked\r\n") + "c0000\r\n{\"data\":{\"k\":\""));
            }
            trickling = TrickleAsync(streams, done.Token);

            // As large a save as one may be (a character escaped is six bytes): it still has room.
            using var player = RawHttp.ClientFrom(Elsewhere, host.BaseAddress!, ClientTimeout);
            var save = new Dictionary<string, string> { ["userData"] = new string('한', new BackendLimits().MaxValueLength) };
            Assert.Equal(1, await new HttpGameBackend(player).UpdateUserDataAsync(honest, save, DataPermission.Private));
        }
        finally
        {
            await done.CancelAsync();
            await trickling;
            streams.ForEach(c => c.Dispose());
        }

        // A whole save sent in chunks is read as it arrives.
        var json = "{\"data\":{\"userData\":\"" + string.Concat(Enumerable.Repeat("\\ud55c", 100_000)) + "\"},\"permission\":0}";
        var chunks = string.Concat(json.Chunk(50_000).Select(c => $"{c.Length:x}\r\n{new string(c)}\r\n")) + "0\r\n\r\n";
        using (var whole = await RawHttp.ConnectAsync(host.BaseAddress!))
        {
            await whole.GetStream().WriteAsync(Encoding.ASCII.GetBytes(SaveHead(sessions[0], "Transfer-Encoding: chunked\r\n") + chunks));
            Assert.Equal(200, (await RawHttp.ReadAnswerAsync(whole.GetStream())).Status);
        }
        Assert.Equal(100_000, (await host.Backend.GetUserDataAsync(sessions[0], ["userData"]))["userData"].Length);
    }

    private static async Task TrickleAsync(List<TcpClient> streams, CancellationToken done)
    {
        var bytes = Encoding.ASCII.GetBytes(new string('a', 100));
        try
        {
            while (!done.IsCancellationRequested)
            {
                foreach (var stream in streams)
                {
                    await stream.GetStream().WriteAsync(bytes, done);
                }
                await Task.Delay(100, done);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // Done, or cut off by the server for trickling below its floor.
        }
    }

    // A body the web stack refuses as malformed is a bad request, not one cut short (which may be sent again: this would fail again).
    [Theory]
    [InlineData("zz\r\n{}\r\n0\r\n\r\n")]
    [InlineData("2\r\n{}XX0\r\n\r\n")]
    [InlineData("ffffffffffffffffffff\r\n{}\r\n0\r\n\r\n")]
    public async Task A_malformed_chunk_is_a_bad_request(string chunks)
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var session = await host.LoginAsync("player");
        using var client = await RawHttp.ConnectAsync(host.BaseAddress!);
        var stream = client.GetStream();

        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /api/addCurrency HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nAuthorization: Bearer {session}\r\n" +
            $"Transfer-Encoding: chunked\r\n\r\n{chunks}"));

        var (status, text) = await RawHttp.ReadAnswerAsync(stream);
        Assert.Equal(400, status);
        Assert.Contains($"\"code\":{InvalidInput}", text, StringComparison.Ordinal);
        Assert.Equal(0, (await host.Backend.GetCurrenciesAsync(session)).Single(c => c.Code == "RB").Balance);
    }

    // Each way a large body is refused gives its part of the budget back, the second time too: more
    // than the whole budget's worth of refused bodies, then an honest save.
    [Fact]
    public async Task Refused_large_bodies_give_their_part_of_the_budget_back()
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var session = await host.LoginAsync("player");
        var overLong = "{\"data\":{\"userData\":\"" + string.Concat(Enumerable.Repeat("\\ud55c", 130_000)) + "\"},\"permission\":0}";
        var refusals = new (string What, string Request, int Status)[]
        {
            ("not JSON", SaveHead(session, "Content-Length: 802000\r\n") + new string('x', 802_000), 400),
            ("a value over what one may hold", SaveHead(session, $"Content-Length: {overLong.Length}\r\n") + overLong, 400),
            ("a bad chunk after 400 KB", SaveHead(session, "Transfer-Encoding: chunked\r\n") + $"{400_000:x}\r\n{new string(' ', 400_000)}\r\nzz\r\n", 400),
            ("chunks past the route's cap", SaveHead(session, "Transfer-Encoding: chunked\r\n") + $"{900_000:x}\r\n{new string(' ', 900_000)}\r\n", 413),
            // Small enough that a save after it fits the session's share while the server has yet to see the cut, not after a leak.
            ("cut short by the client", SaveHead(session, "Content-Length: 150000\r\n") + new string(' ', 100_000), 0),
        };

        for (var round = 0; round < 2; round++)
        {
            foreach (var (what, request, status) in refusals)
            {
                using var client = await RawHttp.ConnectAsync(host.BaseAddress!);
                var stream = client.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
                if (status == 0)
                {
                    continue;
                }
                Assert.True((await RawHttp.ReadAnswerAsync(stream)).Status == status, $"{what}, round {round + 1}");
            }
        }

        using var player = RawHttp.ClientFrom(Elsewhere, host.BaseAddress!, ClientTimeout);
        var save = new Dictionary<string, string> { ["userData"] = new string('한', new BackendLimits().MaxValueLength) };
        Assert.Equal(1, await new HttpGameBackend(player).UpdateUserDataAsync(session, save, DataPermission.Private));
    }

    private static async Task<string> RawAsync(Uri address, string head, byte[]? body = null, string until = "\"message\"")
    {
        using var client = await RawHttp.ConnectAsync(address);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (body is not null)
        {
            await stream.WriteAsync(body);
        }
        // The status line and the (small) error body.
        return await RawHttp.ReadUntilAsync(stream, until);
    }
}
