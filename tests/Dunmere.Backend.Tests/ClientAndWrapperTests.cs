/*
 * Exercises the layers around the backend: the callback-style client, the test wrapper, the HTTP
 * endpoint, the database upgrade and the title configuration parser. The client tests hand the
 * client a delegate that receives its answers, so a test decides when they run: a queue holds them
 * back, and a => a() runs them on the spot. The wrapper tests put a wrapper between the client and
 * an in-memory backend, then read that backend directly to see what got through. The endpoint
 * tests post raw bodies to a started host, because a typed client would not produce them. Tests
 * build their own backend, clock and store, so no state passes between them.
 */
using System.Net;
using System.Text;
using Dunmere.Backend.Testing;
using static Dunmere.Backend.BackendErrorCodes;

namespace Dunmere.Backend.Tests;

/// <summary>The callback client's main-thread rule and the test wrapper that game tests drive.</summary>
public class ClientAndWrapperTests
{
    /// <summary>
    /// One small save shared by the three claims of the schema test; its content does not matter
    /// there, since the claims are judged by the number of keys written (1) or the error thrown.
    /// </summary>
    private static readonly Dictionary<string, string> Save = new() { ["userData"] = "{}" };

    [Fact]
    public void Every_answer_waits_on_the_queue_even_when_the_backend_answered_at_once()
    {
        // An in-memory backend answers without network or disk, which makes it the hardest case
        // for the rule: its results are ready at once, yet must not reach the callbacks yet.
        using var local = InProcessGameBackend.OpenInMemory(TestClock.New());
        var queue = new List<Action>();
        // The client posts its answers through this delegate. Adding to a list runs nothing, so
        // whatever the log shows before the list is played back was delivered too early.
        var client = new BackendClient(local, queue.Add);
        var log = new List<string>();

        client.GetServerTime(_ => log.Add("time"), e => log.Add($"time error {e.Code}"));
        client.LoginWithCustomId("player", true, r => log.Add("login"), e => log.Add("login error"));
        client.SubtractCurrency("RB", 1, _ => log.Add("spent"), e => log.Add($"spend error {e.Code}"));

        Assert.Empty(log);
        // The session is stored by the login's queued answer, not by the call, so it is still null
        // here although the backend has already created the login.
        Assert.Null(client.Session);
        Assert.Equal(3, queue.Count);
        // Plays the three answers in posting order, as a game loop would on its main thread. The
        // login answer fills in the session, too late for the spend that was already sent.
        queue.ForEach(a => a());

        // The subtraction was sent before the login answer ran, so it carried no session.
        Assert.Equal([$"time error {InvalidSession}", "login", $"spend error {InvalidSession}"], log);
        Assert.NotNull(client.Session);
    }

    [Fact]
    public async Task Network_failures_arrive_as_unavailable_errors_on_the_queue()
    {
        // The handler throws before any connection is made, so the address is needed just to make
        // relative request paths valid.
        var http = new HttpGameBackend(new HttpClient(new FailingHandler()) { BaseAddress = new Uri("http://127.0.0.1:1/") });
        var queue = new Queue<Action>();
        var seen = new TaskCompletionSource<BackendError>();
        var client = new BackendClient(http, a =>
        {
            // The answer may be posted from another thread than the test's, and Queue is not
            // thread-safe, so both sides take the lock.
            lock (queue)
            {
                queue.Enqueue(a);
            }
            // A bare signal whose null result is not read. It is set after the enqueue, so once
            // the task completes the queue is known to hold an item.
            seen.TrySetResult(null!);
        });
        BackendError? error = null;

        client.LoginWithCustomId("player", true, null, e => error = e);
        // Without this wait the Dequeue below could meet an empty queue and throw.
        await seen.Task;
        lock (queue)
        {
            queue.Dequeue()();
        }

        Assert.Equal(Unavailable, error?.Code);
    }

    [Fact]
    public async Task Held_calls_land_when_released_and_in_the_order_released()
    {
        using var local = InProcessGameBackend.OpenInMemory(TestClock.New());
        var wrapper = new TestGameBackend(local);
        // Answers run inside the posting call here, so the login below has set the client's
        // session before the next call needs it.
        var client = new BackendClient(wrapper, a => a());
        client.LoginWithCustomId("player", true, null, null);
        var answers = new List<string>();

        wrapper.Hold(nameof(IGameBackend.UpdateUserDataAsync));
        client.UpdateUserData(new Dictionary<string, string> { ["userData"] = "first" }, DataPermission.Public, _ => answers.Add("first"), null);
        client.UpdateUserData(new Dictionary<string, string> { ["userData"] = "second" }, DataPermission.Public, _ => answers.Add("second"), null);

        Assert.Empty(answers);
        // Reads through the inner backend rather than the wrapper, which proves the held writes
        // have not landed and keeps this read out of the recorded calls.
        Assert.Empty(await local.GetUserDataAsync(client.Session!, null));
        Assert.Equal(2, wrapper.Held.Count);

        // Releases the newest first: "second" is written, then "first" overwrites it. The stored
        // value is therefore that of the call made first, the reordering a slow network can cause.
        Assert.Equal(2, wrapper.ReleaseReversed());
        Assert.Equal(["second", "first"], answers);
        Assert.Equal("first", (await local.GetUserDataAsync(client.Session!, null))["userData"]);
        Assert.Equal(
            [nameof(IGameBackend.LoginWithCustomIdAsync), nameof(IGameBackend.UpdateUserDataAsync), nameof(IGameBackend.UpdateUserDataAsync)],
            wrapper.Calls.Select(c => c.Operation));
        // The permission is the third parameter of the method but stands at index 1, so recorded
        // arguments start after the session: values at 0, permission at 1.
        Assert.Equal(DataPermission.Public, wrapper.CallsTo(nameof(IGameBackend.UpdateUserDataAsync))[0].Arguments[1]);
    }

    [Fact]
    public async Task Chosen_failures_answer_the_chosen_error_and_never_reach_the_backend()
    {
        using var local = InProcessGameBackend.OpenInMemory(TestClock.New());
        var wrapper = new TestGameBackend(local);
        var session = (await wrapper.LoginWithCustomIdAsync("player", true)).Session;

        // The failure is used up after two calls; the third goes through without the test clearing
        // anything.
        wrapper.Fail(nameof(IGameBackend.AddCurrencyAsync), 1234, "down for maintenance", count: 2);
        foreach (var _ in Enumerable.Range(0, 2))
        {
            var ex = await Assert.ThrowsAsync<BackendException>(() => wrapper.AddCurrencyAsync(session, "RB", 10));
            Assert.Equal(new BackendError(1234, "down for maintenance"), ex.Error);
        }
        // A balance of exactly 10 shows that the two failed calls credited nothing; had they
        // reached the backend it would be 30.
        Assert.Equal(10, (await wrapper.AddCurrencyAsync(session, "RB", 10)).Balance);
        // Refused calls are recorded as well: 2 failed + 1 passed = 3.
        Assert.Equal(3, wrapper.CallsTo(nameof(IGameBackend.AddCurrencyAsync)).Count);
    }

    [Fact]
    public void Delayed_calls_run_when_the_clock_reaches_their_time()
    {
        var clock = TestClock.New();
        using var local = InProcessGameBackend.OpenInMemory(clock);
        // The wrapper gets the same clock as the backend, so advancing it both releases the
        // delayed call and moves the time that call reports.
        var wrapper = new TestGameBackend(local, clock);
        var client = new BackendClient(wrapper, a => a());
        client.LoginWithCustomId("player", true, null, null);
        wrapper.Delay(nameof(IGameBackend.GetServerTimeAsync), TimeSpan.FromSeconds(7));
        DateTimeOffset? answered = null;

        // 0 ask | 6.9 nothing | 7 answered with the time it ran at
        client.GetServerTime(t => answered = t, null);
        clock.Advance(TimeSpan.FromSeconds(6.9));
        Assert.Null(answered);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        // The answer is the time at 7 s, not the time of asking, so the wrapper delays the call
        // itself and not just its answer.
        Assert.Equal(clock.GetUtcNow(), answered);
        Assert.Empty(wrapper.Held);
    }

    /// <summary>
    /// Four ways to be malformed: broken JSON, a string where a number belongs, a body that is not
    /// JSON by its content type, and valid JSON that holds no object.
    /// </summary>
    [Theory]
    [InlineData("{not json", "application/json")]
    [InlineData("""{"code":"RB","amount":"lots"}""", "application/json")]
    [InlineData("code=RB&amount=5", "application/x-www-form-urlencoded")]
    [InlineData("null", "application/json")]
    public async Task The_server_refuses_a_malformed_request_as_invalid_input(string body, string contentType)
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var session = await host.LoginAsync("player");
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/addCurrency") { Content = new StringContent(body, Encoding.UTF8, contentType) };
        request.Headers.Authorization = new("Bearer", session);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains($"\"code\":{InvalidInput}", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Asks the backend behind the endpoint, so a request that was refused but still credited
        // would be caught.
        Assert.Equal(0, (await host.Backend.GetCurrenciesAsync(session)).Single(c => c.Code == "RB").Balance);
    }

    // An older client's body has no spend id: charged each time, as before; a body with one, once.
    [Fact]
    public async Task The_server_takes_a_spend_body_with_or_without_its_id()
    {
        await using var host = await BackendHost.StartAsync(BackendHost.Http);
        var session = await host.LoginAsync("player");
        await host.Backend.AddCurrencyAsync(session, "RB", 30);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        // Posts a raw body as the logged-in player, insists on status 200 and returns the JSON
        // text. A repeated spend must succeed like the first one, so the check sits in here.
        async Task<string> Spend(string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/subtractCurrency") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new("Bearer", session);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return await response.Content.ReadAsStringAsync();
        }

        // From 30: two spends without an id give 25 and 20, the first with an id gives 15, and its
        // repeat answers 15 again.
        Assert.Contains("\"balance\":25", await Spend("""{"code":"RB","amount":5}"""), StringComparison.Ordinal);
        Assert.Contains("\"balance\":20", await Spend("""{"code":"RB","amount":5}"""), StringComparison.Ordinal);
        Assert.Contains("\"balance\":15", await Spend("""{"code":"RB","amount":5,"spendId":"3f2a"}"""), StringComparison.Ordinal);
        Assert.Contains("\"balance\":15", await Spend("""{"code":"RB","amount":5,"spendId":"3f2a"}"""), StringComparison.Ordinal);
        Assert.Equal(15, (await host.Backend.GetCurrenciesAsync(session)).Single(c => c.Code == "RB").Balance);
    }

    [Fact]
    public void A_database_of_the_first_schema_opens_and_its_old_sessions_give_way_to_a_later_claim()
    {
        var folder = Directory.CreateTempSubdirectory("dunmere-backend-");
        try
        {
            var file = Path.Combine(folder.FullName, "backend.db");
            string oldSession;
            using (var store = SqliteStore.OpenFile(file))
            {
                var service = new BackendService(store, TitleConfig.LoadDefault(), TestClock.New());
                oldSession = service.LoginWithCustomId("player", true).Session;
            }
            // Back to the first schema: no login numbers, tokens without ids.
            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
            {
                connection.Open();
                // Returns the token in its older form, which replaces the one held so far. The
                // index is dropped before the columns because SQLite refuses to drop a column an
                // index uses, and user_version marks the file as schema 1.
                oldSession = SchemaUpgradeTests.SessionsBeforeIds(connection, oldSession,
                    "DROP INDEX sessions_by_login; ALTER TABLE sessions DROP COLUMN login_seq; ALTER TABLE sessions DROP COLUMN claimed; PRAGMA user_version = 1;");
            }
            using (var store = SqliteStore.OpenFile(file))
            {
                var service = new BackendService(store, TitleConfig.LoadDefault(), TestClock.New());
                var newSession = service.LoginWithCustomId("player", false).Session;
                // The old session may still claim after a newer login exists; it loses that right
                // at the next line, when the newer login claims.
                Assert.Equal(1, service.ClaimUserData(oldSession, Save, DataPermission.Private));
                Assert.Equal(1, service.ClaimUserData(newSession, Save, DataPermission.Private));
                var ex = Assert.Throws<BackendException>(() => service.ClaimUserData(oldSession, Save, DataPermission.Private));
                Assert.Equal(LoginSuperseded, ex.Error.Code);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_broken_title_configuration_is_refused_with_its_reason()
    {
        // The coupon grants "b" while the catalog lists just "a". The message has to name both the
        // source and the offending item, so that whoever edits the configuration can find it.
        var ex = Assert.Throws<InvalidDataException>(() => TitleConfig.Parse("""
            { "currencies": [], "leaderboards": { "resetting": [], "resetPeriodSeconds": 60, "resetEpochUtc": "2024-01-01T00:00:00Z" },
              "catalog": ["a"], "coupons": [ { "code": "X", "items": ["b"] } ] }
            """, "test.json"));
        Assert.Contains("test.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains("\"b\"", ex.Message, StringComparison.Ordinal);
    }

    private sealed class FailingHandler : HttpMessageHandler
    {
        // Fails off the calling thread, as a real connection does.
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Ends the synchronous part of the call, so the exception arrives later through the
            // returned task instead of while the request is being sent.
            await Task.Yield();
            throw new HttpRequestException("connection refused");
        }
    }
}
