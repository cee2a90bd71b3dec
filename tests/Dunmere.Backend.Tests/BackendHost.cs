using Dunmere.Backend.Testing;

namespace Dunmere.Backend.Tests;

/// <summary>One backend under test: the service on its own database and clock, reached in-process or over loopback HTTP.</summary>
internal sealed class BackendHost : IAsyncDisposable
{
    public const string InProcess = "in-process";
    public const string Http = "http";

    private readonly SqliteStore _store;
    private readonly BackendHttpServer? _server;
    private readonly HttpClient? _http;

    private BackendHost(IGameBackend backend, ManualTimeProvider clock, SqliteStore store, BackendHttpServer? server, HttpClient? http)
    {
        Backend = backend;
        Clock = clock;
        _store = store;
        _server = server;
        _http = http;
    }

    public static TheoryData<string> Kinds => [InProcess, Http];

    public IGameBackend Backend { get; }

    public ManualTimeProvider Clock { get; }

    public static async Task<BackendHost> StartAsync(string kind, TitleConfig? config = null, string? databaseFile = null, ManualTimeProvider? clock = null)
    {
        clock ??= new ManualTimeProvider();
        var store = databaseFile is null ? SqliteStore.OpenInMemory() : SqliteStore.OpenFile(databaseFile);
        var local = new InProcessGameBackend(new BackendService(store, config ?? TitleConfig.LoadDefault(), clock));
        if (kind == InProcess)
        {
            return new BackendHost(local, clock, store, null, null);
        }
        var server = await BackendHttpServer.StartAsync(local);
        var http = new HttpClient { BaseAddress = server.BaseAddress };
        return new BackendHost(new HttpGameBackend(http), clock, store, server, http);
    }

    public Uri? BaseAddress => _server?.BaseAddress;

    public async Task<string> LoginAsync(string customId) => (await Backend.LoginWithCustomIdAsync(customId, createAccount: true)).Session;

    public async ValueTask DisposeAsync()
    {
        _http?.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        _store.Dispose();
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
