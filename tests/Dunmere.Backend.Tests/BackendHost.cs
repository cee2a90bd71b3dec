using Microsoft.Extensions.Time.Testing;
using Dunmere.Backend.Testing;

namespace Dunmere.Backend.Tests;

/// <summary>One backend under test: the service on its own database and clock, reached in-process or over loopback HTTP.</summary>
internal sealed class BackendHost : IAsyncDisposable
{
    public const string InProcess = "in-process";
    public const string Http = "http";
    public const string InProcessPostgres = "in-process postgres";
    public const string HttpPostgres = "http postgres";

    private readonly BackendStore store;
    private readonly TestDatabase? ownedDatabase;
    private readonly BackendHttpServer? server;
    private readonly HttpClient? http;

    private BackendHost(IGameBackend backend, FakeTimeProvider clock, BackendStore store, TestDatabase? ownedDatabase, BackendHttpServer? server,
        HttpClient? http)
    {
        Backend = backend;
        Clock = clock;
        this.store = store;
        this.ownedDatabase = ownedDatabase;
        this.server = server;
        this.http = http;
    }

    /// <summary>The SQLite kinds; the PostgreSQL ones come from <see cref="PostgresKindsAttribute"/>.</summary>
    public static TheoryData<string> Kinds => [InProcess, Http];

    public static string[] PostgresKinds => [InProcessPostgres, HttpPostgres];

    public IGameBackend Backend { get; }

    public FakeTimeProvider Clock { get; }

    /// <param name="database">Where the data lives; by default a fresh one of the kind's store, dropped at the end.</param>
    public static async Task<BackendHost> StartAsync(string kind, TitleConfig? config = null, TestDatabase? database = null, FakeTimeProvider? clock = null)
    {
        clock ??= TestClock.New();
        var postgres = kind is InProcessPostgres or HttpPostgres;
        var owned = database is null ? (postgres ? TestDatabase.Postgres() : TestDatabase.SqliteMemory()) : null;
        var store = (database ?? owned)!.Open();
        var local = new InProcessGameBackend(new BackendService(store, config ?? TitleConfig.LoadDefault(), clock));
        if (kind is InProcess or InProcessPostgres)
        {
            return new BackendHost(local, clock, store, owned, null, null);
        }
        var server = await BackendHttpServer.StartAsync(local);
        var http = new HttpClient { BaseAddress = server.BaseAddress };
        return new BackendHost(new HttpGameBackend(http), clock, store, owned, server, http);
    }

    public Uri? BaseAddress => server?.BaseAddress;

    /// <summary>The store behind the backend, to look at rows the contract does not show.</summary>
    public BackendStore Store => store;

    public async Task<string> LoginAsync(string customId) => (await Backend.LoginWithCustomIdAsync(customId, createAccount: true)).Session;

    public async ValueTask DisposeAsync()
    {
        http?.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
        }
        store.Dispose();
        ownedDatabase?.Dispose();
    }
}

internal static class BackendAssert
{
    public static async Task<BackendError> RefusedAsync(int code, Func<Task> call)
    {
        var ex = await Assert.ThrowsAsync<BackendException>(call);
        Assert.Equal(code, ex.Error.Code);
        Assert.False(string.IsNullOrWhiteSpace(ex.Error.Message));
        return ex.Error;
    }
}
