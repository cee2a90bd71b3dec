/*
 * StartAsync gives one clock to both the in-memory backend and the HTTP server over it, so a test
 * moves limits and stored times together, and DisposeAsync takes all three parts down.
 */
using Microsoft.Extensions.Logging;

namespace Dunmere.Backend.Tests;

/// <summary>A server on an in-memory backend with its limits counted on a test's clock, and a client of it.</summary>
internal sealed class LimitedServer : IAsyncDisposable
{
    private LimitedServer(BackendHttpServer server, HttpClient http, InProcessGameBackend backend)
    {
        Server = server;
        Http = http;
        Backend = backend;
    }

    public BackendHttpServer Server { get; }

    public HttpClient Http { get; }

    public InProcessGameBackend Backend { get; }

    public static async Task<LimitedServer> StartAsync(RequestLimits limits, TimeProvider clock, Dictionary<string, string?>? settings = null)
    {
        var backend = InProcessGameBackend.OpenInMemory(clock);
        settings ??= [];
        // Port 0 lets the system pick a free port, so servers can run side by side; this
        // overwrites any address in the caller's own dictionary.
        settings[BackendHttpServer.UrlsKey] = "http://127.0.0.1:0";
        var server = await BackendHttpServer.StartAsync(backend, settings, static l => l.ClearProviders(), limits, clock);
        // The port is known only once the server has started, so the client takes its address from
        // there.
        return new LimitedServer(server, new HttpClient { BaseAddress = server.BaseAddress }, backend);
    }

    public void Deconstruct(out BackendHttpServer server, out HttpClient http, out InProcessGameBackend backend) =>
        (server, http, backend) = (Server, Http, Backend);

    public async ValueTask DisposeAsync()
    {
        // Callers go first and the backend last, since the server may still use it while stopping.
        Http.Dispose();
        await Server.DisposeAsync();
        Backend.Dispose();
    }
}
