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
