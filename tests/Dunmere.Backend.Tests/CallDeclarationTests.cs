using Dunmere.Backend.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Dunmere.Backend.Tests;

/// <summary>
/// Each backend call is declared once (<see cref="BackendCalls"/>); the server's routes and limits
/// come from the declarations, and the declarations are checked against what the service does.
/// </summary>
public class CallDeclarationTests
{
    [Fact]
    public void Every_contract_method_is_declared_once_with_a_route_of_its_own()
    {
        var methods = typeof(IGameBackend).GetMethods().Select(m => m.Name).Order(StringComparer.Ordinal);
        Assert.Equal(methods, BackendCalls.All.Select(c => c.Operation).Order(StringComparer.Ordinal));
        Assert.Equal(BackendCalls.All.Count, BackendCalls.All.Select(c => c.Route).Distinct().Count());
        // Whatever may change the store is limited, by session or, before there is one, by address.
        Assert.All(BackendCalls.All.Where(c => c.Writes), c => Assert.NotEqual(CallLimit.None, c.Limit));
        Assert.All(BackendCalls.All.Where(c => !c.TakesSession), c => Assert.Equal(CallLimit.Logins, c.Limit));
    }

    [Fact]
    public void The_server_maps_every_call_and_limits_each_writing_route()
    {
        using var backend = InProcessGameBackend.OpenInMemory(TestClock.New());
        var app = WebApplication.CreateSlimBuilder().Build();
        app.MapGameBackend(backend, new RequestLimits().Gate(TestClock.New()));

        var routes = ((IEndpointRouteBuilder)app).DataSources.SelectMany(d => d.Endpoints).OfType<RouteEndpoint>()
            .ToDictionary(e => "/" + e.RoutePattern.RawText!.TrimStart('/'), e => e);
        Assert.Equal(BackendCalls.All.Select(c => c.Route).Order(StringComparer.Ordinal), routes.Keys.Order(StringComparer.Ordinal));
        foreach (var call in BackendCalls.All)
        {
            var endpoint = routes[call.Route];
            Assert.Same(call, endpoint.Metadata.GetMetadata<BackendOperation>());
            Assert.Equal(["POST"], endpoint.Metadata.GetMetadata<IHttpMethodMetadata>()!.HttpMethods);
            var limit = endpoint.Metadata.GetMetadata<LimitedBy>()?.Limit;
            Assert.True(call.Writes ? limit is not null : limit is null, $"{call.Route}: writes {call.Writes}, limited by {limit?.ToString() ?? "nothing"}");
            Assert.Equal(call.Limit == CallLimit.None ? null : call.Limit, limit);
        }
    }

    /// <summary>The second of two like calls of each operation, so that what a first call sets up once (a currency's row) is not taken for its write.</summary>
    private static readonly Dictionary<string, Func<IGameBackend, Player, int, Task>> Calls = new()
    {
        [nameof(IGameBackend.LoginWithCustomIdAsync)] = (b, p, _) => b.LoginWithCustomIdAsync("player", true),
        [nameof(IGameBackend.GetAccountInfoAsync)] = (b, p, _) => b.GetAccountInfoAsync(p.Session),
        [nameof(IGameBackend.SetDisplayNameAsync)] = (b, p, n) => b.SetDisplayNameAsync(p.Session, "Name" + n),
        [nameof(IGameBackend.GetUserDataAsync)] = (b, p, _) => b.GetUserDataAsync(p.Session, null),
        [nameof(IGameBackend.GetOtherUserDataAsync)] = (b, p, _) => b.GetOtherUserDataAsync(p.Session, p.Friends[0], null),
        [nameof(IGameBackend.UpdateUserDataAsync)] = (b, p, n) => b.UpdateUserDataAsync(p.Session, Data("a", n), DataPermission.Public),
        [nameof(IGameBackend.ClaimUserDataAsync)] = (b, p, n) => b.ClaimUserDataAsync(p.Session, Data("a", n), DataPermission.Private),
        [nameof(IGameBackend.ReplayUserDataAsync)] = (b, p, n) => b.ReplayUserDataAsync(p.Session, p.Login, Data("a", n), DataPermission.Public),
        [nameof(IGameBackend.RemoveUserDataAsync)] = (b, p, n) => b.RemoveUserDataAsync(p.Session, ["kept" + n]),
        [nameof(IGameBackend.GetCurrenciesAsync)] = (b, p, _) => b.GetCurrenciesAsync(p.Session),
        [nameof(IGameBackend.AddCurrencyAsync)] = (b, p, _) => b.AddCurrencyAsync(p.Session, "RB", 5),
        [nameof(IGameBackend.SubtractCurrencyAsync)] = (b, p, _) => b.SubtractCurrencyAsync(p.Session, "RB", 1),
        [nameof(IGameBackend.UpdateStatisticsAsync)] = (b, p, n) => b.UpdateStatisticsAsync(p.Session, new Dictionary<string, int> { ["day"] = 10 + n }),
        [nameof(IGameBackend.GetLeaderboardAsync)] = (b, p, _) => b.GetLeaderboardAsync(p.Session, "day", 0, 10),
        [nameof(IGameBackend.GetLeaderboardAroundPlayerAsync)] = (b, p, _) => b.GetLeaderboardAroundPlayerAsync(p.Session, "day", 10),
        [nameof(IGameBackend.GetTitleDataAsync)] = (b, p, _) => b.GetTitleDataAsync(p.Session, null),
        [nameof(IGameBackend.GetTitleNewsAsync)] = (b, p, _) => b.GetTitleNewsAsync(p.Session),
        [nameof(IGameBackend.RedeemCouponAsync)] = (b, p, n) => b.RedeemCouponAsync(p.Session, n == 0 ? "STARTERPACK" : "RUBYBONUS"),
        [nameof(IGameBackend.GetServerTimeAsync)] = (b, p, _) => b.GetServerTimeAsync(p.Session),
        [nameof(IGameBackend.GetFriendsAsync)] = (b, p, _) => b.GetFriendsAsync(p.Session),
        [nameof(IGameBackend.AddFriendAsync)] = (b, p, n) => b.AddFriendAsync(p.Session, p.Strangers[n]),
        [nameof(IGameBackend.RemoveFriendAsync)] = (b, p, n) => b.RemoveFriendAsync(p.Session, p.Friends[n]),
    };

    private static Dictionary<string, string> Data(string key, int n) => new() { [key] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    /// <summary>A player with two friends and two strangers, two keys to remove and rubies to spend.</summary>
    private sealed record Player(string Session, long Login, string[] Friends, string[] Strangers);

    public static TheoryData<string> Operations => [.. BackendCalls.All.Select(c => c.Operation)];

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task A_call_writes_the_store_exactly_when_it_is_declared_writing(string operation)
    {
        var call = BackendCalls.All.Single(c => c.Operation == operation);
        Assert.True(Calls.ContainsKey(operation), $"{operation} has no call in this table: add one, so its declaration is checked");
        using var store = SqliteStore.OpenInMemory();
        var backend = new InProcessGameBackend(new BackendService(store, TitleConfig.LoadDefault(), TestClock.New()));
        async Task<string> Account(string id)
        {
            var login = await backend.LoginWithCustomIdAsync(id, true);
            return login.AccountId;
        }
        var strangers = new[] { await Account("s0"), await Account("s1") };
        var friends = new[] { await Account("f0"), await Account("f1") };
        var me = await backend.LoginWithCustomIdAsync("player", true);
        foreach (var friend in friends)
        {
            await backend.AddFriendAsync(me.Session, friend);
        }
        await backend.UpdateUserDataAsync(me.Session, new Dictionary<string, string> { ["kept0"] = "1", ["kept1"] = "1" }, DataPermission.Public);
        await backend.AddCurrencyAsync(me.Session, "RB", 10);
        var player = new Player(me.Session, long.Parse(me.Session[..me.Session.IndexOf('.', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture),
            friends, strangers);

        await Calls[operation](backend, player, 0);
        var before = store.WriteCounts.Writes;
        await Calls[operation](backend, player, 1);
        var wrote = store.WriteCounts.Writes > before;

        Assert.True(wrote == call.Writes, $"{operation} {(wrote ? "wrote" : "did not write")} the store, but is declared {(call.Writes ? "writing" : "reading")}");
    }

    [Fact]
    public async Task A_wrapper_passes_on_what_it_does_not_change_and_records_every_call_by_its_declared_name()
    {
        using var inner = InProcessGameBackend.OpenInMemory(TestClock.New());
        var news = new NewsItem("only", "news", "the test's", DateTimeOffset.UnixEpoch);
        var titled = new Dunmere.Game.Tests.Lobby.TitleDataBackend(inner) { News = [news] };
        var wrapper = new TestGameBackend(titled);

        var session = (await wrapper.LoginWithCustomIdAsync("player", true)).Session;
        await wrapper.AddCurrencyAsync(session, "RB", 7);

        Assert.Equal(7, (await inner.GetCurrenciesAsync(session)).Single(c => c.Code == "RB").Balance);
        Assert.Equal([news], await wrapper.GetTitleNewsAsync(session));
        Assert.Equal([BackendCalls.All[0].Operation, nameof(IGameBackend.AddCurrencyAsync), nameof(IGameBackend.GetTitleNewsAsync)],
            wrapper.Calls.Select(c => c.Operation));
        Assert.Equal(["RB", 7], wrapper.CallsTo(nameof(IGameBackend.AddCurrencyAsync))[0].Arguments);
    }
}
