using System.Net.Http.Headers;
using System.Text;
using Dunmere.Backend.Testing;

namespace Dunmere.Backend.Tests;

/// <summary>Every route the server maps, called by the wrong caller and called too often.</summary>
public class RouteCallerTests
{
    // Each route's body, sound for the route ({me}: the caller's login number, {victim}: another
    // player's account id), and whether it writes. A route the server maps and this table lacks
    // fails the tests below until it is added here.
    private static readonly Dictionary<string, (string Body, bool Writes)> Routes = new()
    {
        ["accountInfo"] = ("{}", false),
        ["displayName"] = ("{\"displayName\":\"Mallory\"}", true),
        ["userData"] = ("{\"keys\":null}", false),
        ["otherUserData"] = ("{\"accountId\":\"{victim}\",\"keys\":null}", false),
        ["updateUserData"] = ("{\"data\":{\"secret\":\"overwritten\"},\"permission\":0}", true),
        ["claimUserData"] = ("{\"data\":{\"secret\":\"claimed\"},\"permission\":0}", true),
        ["replayUserData"] = ("{\"madeUnderLogin\":{me},\"data\":{\"secret\":\"replayed\"},\"permission\":0}", true),
        ["removeUserData"] = ("{\"keys\":[\"secret\"]}", true),
        ["currencies"] = ("{}", false),
        ["addCurrency"] = ("{\"code\":\"RB\",\"amount\":1}", true),
        ["subtractCurrency"] = ("{\"code\":\"RB\",\"amount\":1}", true),
        ["statistics"] = ("{\"values\":{\"day\":99}}", true),
        ["leaderboard"] = ("{\"statistic\":\"day\",\"startPosition\":0,\"maxCount\":10}", false),
        ["leaderboardAround"] = ("{\"statistic\":\"day\",\"startPosition\":0,\"maxCount\":10}", false),
        ["titleData"] = ("{\"keys\":null}", false),
        ["titleNews"] = ("{}", false),
        ["redeemCoupon"] = ("{\"code\":\"STARTERPACK\"}", true),
        ["serverTime"] = ("{}", false),
        ["friends"] = ("{}", false),
        ["addFriend"] = ("{\"accountId\":\"{victim}\"}", true),
        ["removeFriend"] = ("{\"accountId\":\"{victim}\"}", true),
    };

    private const string PrivateMarker = "victim-private-7c1e";

    /// <summary>The session routes the server maps, each with its row of the table.</summary>
    private static List<(string Name, string Body, bool Writes)> SessionRoutes(BackendHttpServer server)
    {
        var mapped = server.Routes.Where(r => r.StartsWith("/api/", StringComparison.Ordinal)).Select(r => r["/api/".Length..]).Where(r => r != "login").ToList();
        Assert.Empty(mapped.Except(Routes.Keys));
        Assert.Empty(Routes.Keys.Except(mapped));
        return [.. mapped.Select(r => (r, Routes[r].Body, Routes[r].Writes))];
    }

    private static async Task<(int Status, string Text)> CallAsync(HttpClient http, string route, string body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/" + route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var answer = await http.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private static string Body(string template, string session, string victim) =>
        template.Replace("{me}", session[..session.IndexOf('.', StringComparison.Ordinal)], StringComparison.Ordinal)
            .Replace("{victim}", victim, StringComparison.Ordinal);

    // No token, one altered by a character, and another player's: none reads the victim's private
    // data or changes anything of hers, and the first two are refused as no session at all.
    [Fact]
    public async Task Every_session_route_refuses_a_missing_or_altered_token_and_gives_another_account_nothing_of_hers()
    {
        await using var hosted = await LimitedServer.StartAsync(RequestLimits.None, TestClock.New());
        var (server, http, backend) = hosted;
        var victim = await backend.LoginWithCustomIdAsync("victim", true);
        await backend.UpdateUserDataAsync(victim.Session, new Dictionary<string, string> { ["secret"] = PrivateMarker }, DataPermission.Private);
        await backend.UpdateUserDataAsync(victim.Session, new Dictionary<string, string> { ["shown"] = "victim-public" }, DataPermission.Public);
        await backend.AddCurrencyAsync(victim.Session, "RB", 5);
        await backend.SetDisplayNameAsync(victim.Session, "Victim");
        async Task<string> Snapshot() =>
            string.Join("|", (await backend.GetUserDataAsync(victim.Session, null)).OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"))
            + "|" + string.Join(",", (await backend.GetCurrenciesAsync(victim.Session)).Select(c => $"{c.Code}={c.Balance}"))
            + "|" + (await backend.GetAccountInfoAsync(victim.Session)).DisplayName;
        var before = await Snapshot();
        var mallory = (await backend.LoginWithCustomIdAsync("mallory", true)).Session;
        var altered = mallory[..^1] + (mallory[^1] == 'A' ? 'B' : 'A');

        var wrong = new List<string>();
        foreach (var (route, template, _) in SessionRoutes(server))
        {
            foreach (var (caller, token) in new[] { ("no token", (string?)null), ("an altered token", altered), ("another account's token", mallory) })
            {
                var (status, text) = await CallAsync(http, route, Body(template, mallory, victim.AccountId), token);
                if (token != mallory && (status != 401 || !text.Contains($"\"code\":{BackendErrorCodes.InvalidSession}", StringComparison.Ordinal)))
                {
                    wrong.Add($"{route} with {caller}: {status} {text}");
                }
                if (text.Contains(PrivateMarker, StringComparison.Ordinal))
                {
                    wrong.Add($"{route} with {caller}: answered the victim's private data");
                }
                if (await Snapshot() != before)
                {
                    wrong.Add($"{route} with {caller}: changed the victim's account to {await Snapshot()}");
                    before = await Snapshot();
                }
            }
        }

        Assert.Empty(wrong);
    }

    // Every writing route, the replay of a save among them, stops at the session's limit; reads do not.
    [Fact]
    public async Task Every_writing_route_stops_at_the_sessions_limit_and_no_read_does()
    {
        await using var hosted = await LimitedServer.StartAsync(new RequestLimits(LoginsPerMinute: 0, AccountsPerHour: 0, WritesPerMinute: 2), TestClock.New());
        var (server, http, backend) = hosted;
        var client = new HttpGameBackend(http);
        var other = (await backend.LoginWithCustomIdAsync("other", true)).AccountId;

        var wrong = new List<string>();
        foreach (var (route, template, writes) in SessionRoutes(server))
        {
            // A session of its own for each route, issued here, so each starts with a full bucket.
            var session = (await client.LoginWithCustomIdAsync("caller-" + route, true)).Session;
            var statuses = new List<int>();
            for (var i = 0; i < 3; i++)
            {
                statuses.Add((await CallAsync(http, route, Body(template, session, other), session)).Status);
            }
            if (statuses.Take(2).Contains(429) || (statuses[2] == 429) != writes)
            {
                wrong.Add($"{route} ({(writes ? "writes" : "reads")}): {string.Join(", ", statuses)}");
            }
        }

        Assert.Empty(wrong);
    }
}
