using System.Data.Common;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Dunmere.Backend;

/// <summary>
/// The backend behind HTTP (Kestrel, minimal API). Binds to loopback unless told otherwise; port 0
/// picks a free port, which <see cref="Addresses"/> then names.
/// </summary>
public sealed class BackendHttpServer : IAsyncDisposable
{
    public const string DefaultUrls = "http://127.0.0.1:5180";

    // Bodies carry at most a save of MaxKeysPerRequest values; anything far larger is not ours.
    private const long MaxBodyBytes = 16 * 1024 * 1024;

    private const int MinPoolThreads = 64;

    private readonly WebApplication app;

    private BackendHttpServer(WebApplication app, IReadOnlyList<Uri> addresses)
    {
        this.app = app;
        Addresses = addresses;
    }

    public IReadOnlyList<Uri> Addresses { get; }

    internal IConfiguration Configuration => app.Configuration;

    public Uri BaseAddress => Addresses[0];

    public static Task<BackendHttpServer> StartAsync(IGameBackend backend, string urls = "http://127.0.0.1:0", bool quiet = true) =>
        StartAsync(backend, urls, quiet ? static logging => logging.ClearProviders() : null);

    /// <param name="logging">Changes the logging after the server's own setup (tests add a provider here).</param>
    internal static async Task<BackendHttpServer> StartAsync(IGameBackend backend, string urls, Action<ILoggingBuilder>? logging)
    {
        // No reload on change: its watcher on the working folder woke on every commit of a database
        // kept there (a tenth of a busy server's time). The settings are read once at start.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            // The runtime aborts the process when it finds no descriptor for itself: connections past
            // this many are closed as they come, the open ones are served on.
            kestrel.Limits.MaxConcurrentConnections = OpenFiles.ConnectionLimit();
        });
        // The web stack writes several lines per request at information level; under load that
        // floods the log. They show when asked for (Logging__LogLevel__Microsoft.AspNetCore=Information);
        // its warnings and errors, and our own, always show.
        if (builder.Configuration["Logging:LogLevel:Microsoft.AspNetCore"] is null)
        {
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            // The host's request log writes nothing above information level, yet while it is on at
            // all it opens a log scope for every request (a twentieth of a login's time).
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
            // One warning per connection refused at the limit would flood the log under the very
            // attack the limit stands against.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        }
        logging?.Invoke(builder.Logging);
        var app = builder.Build();
        app.MapGameBackend(backend);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        return new BackendHttpServer(app, addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToList());
    }

    /// <summary>
    /// Each PostgreSQL call holds a pool thread while the database answers its round trips. On one
    /// core the pool starts with one thread and adds about two a second, so a cold server under 32
    /// players answered nothing for 20 s: threads for them up front.
    /// </summary>
    internal static void HoldThreadsForRoundTrips()
    {
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, MinPoolThreads), completions);
    }

    /// <summary>An HTTP client of this server (the caller disposes the HttpClient it holds).</summary>
    public HttpGameBackend CreateClient() => new(new HttpClient { BaseAddress = BaseAddress });

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public const string Usage = "usage: dunmere server [--urls U] [--db PATH | postgres://user@host[:port]/database | env:NAME] [--config PATH]";

    /// <summary>
    /// <c>dunmere server [--urls U] [--db D] [--config PATH]</c>: serves the backend until stopped
    /// (Ctrl+C). D is a SQLite file, or PostgreSQL (see <see cref="DatabaseOption"/>). Answers the
    /// process exit code.
    /// </summary>
    public static Task<int> RunAsync(string[] args, TextWriter output) => RunAsync(args, output, Environment.GetEnvironmentVariable);

    internal static async Task<int> RunAsync(string[] args, TextWriter output, Func<string, string?> environment)
    {
        string urls = DefaultUrls, db = SqliteStore.DefaultPath;
        string? configPath = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--urls" when value is not null: urls = value; i++; break;
                case "--db" when value is not null: db = value; i++; break;
                case "--config" when value is not null: configPath = value; i++; break;
                default:
                    await output.WriteLineAsync($"unknown or incomplete option \"{args[i]}\"\n{Usage}").ConfigureAwait(false);
                    return 2;
            }
        }
        if (UrlsProblem(urls) is { } badUrls)
        {
            await output.WriteLineAsync(badUrls).ConfigureAwait(false);
            return 2;
        }
        TitleConfig config;
        DatabaseOption database;
        try
        {
            database = DatabaseOption.Parse(db, environment);
            config = configPath is null ? TitleConfig.LoadDefault() : TitleConfig.Load(configPath);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            await output.WriteLineAsync(ex.Message).ConfigureAwait(false);
            return ex is ArgumentException ? 2 : 1;
        }
        BackendStore store;
        try
        {
            store = database.Open();
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            await output.WriteLineAsync($"cannot open the database {database.Description}: {ex.Message}").ConfigureAwait(false);
            return 1;
        }
        using var owned = store;
        // SQLite answers at once: more threads there only queue on its writer and cost a fifth of the pairs.
        if (database.PostgresConnectionString is not null)
        {
            HoldThreadsForRoundTrips();
        }
        var backend = new InProcessGameBackend(new BackendService(store, config, TimeProvider.System)) { AwaitCommits = true };
        BackendHttpServer started;
        try
        {
            // The host would log its failure to start with a stack trace; the one line below says it all.
            started = await StartAsync(backend, urls, static logging => logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None)).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // A taken port, an address this machine does not have, or one the web host will not bind.
            var why = ex is IOException { InnerException: { } inner } ? inner.Message : ex.Message;
            await output.WriteLineAsync($"--urls {urls}: cannot listen there ({why}); pick another port or address with --urls").ConfigureAwait(false);
            return 2;
        }
        await using var server = started;
        await output.WriteLineAsync($"dunmere backend: database {database.Description}, listening on {string.Join(", ", server.Addresses)}").ConfigureAwait(false);
        if (server.Addresses.Any(a => !IsLoopback(a)))
        {
            await output.WriteLineAsync("warning: not bound to loopback only; sessions travel unencrypted unless a TLS proxy sits in front.").ConfigureAwait(false);
        }
        await server.WaitForShutdownAsync().ConfigureAwait(false);
        if (store is SqliteStore sqlite)
        {
            // How well writes shared their commits: pages per write is what each one cost the disk.
            var (writes, commits, pages) = sqlite.WriteCounts;
            await output.WriteLineAsync($"dunmere backend: stopped after {writes} writes in {commits} commits, {pages} pages written").ConfigureAwait(false);
        }
        return 0;
    }

    /// <summary>Null when every address of <paramref name="urls"/> is one the web host can listen on, else the line that says which is not.</summary>
    private static string? UrlsProblem(string urls)
    {
        foreach (var part in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).DefaultIfEmpty(""))
        {
            // The web host's wildcards for every address are no host names to the URL parser.
            var probe = part.Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal);
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.Host.Length == 0
                || url.PathAndQuery != "/" || url.Port is < 0 or > 65535)
            {
                return $"--urls {part}: not an address to listen on; give http://HOST:PORT with a port from 0 to 65535 (several joined by ';'), e.g. {DefaultUrls}";
            }
        }
        return null;
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}

/// <summary>This process's limit of open files, and how many connections fit under it (Linux; elsewhere no limit).</summary>
internal static class OpenFiles
{
    /// <summary>
    /// Connections the server takes at once: the soft limit of open files less what is open already
    /// (the runtime keeps each library it loaded open) and a reserve for what opens later (more
    /// libraries, the database's files or its pool of connections, the log); null when unknown.
    /// </summary>
    public static long? ConnectionLimit() => SoftLimit() is { } limit ? Math.Max(16, limit - Open() - (Reserve + (limit / 8))) : null;

    private static long Open()
    {
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // A PostgreSQL pool holds up to 100 sockets, SQLite a few files per reader.
    private const long Reserve = 128;

    // "Max open files   1024   1048576   files": the soft limit, the one that applies.
    private static long? SoftLimit()
    {
        try
        {
            var line = File.Exists("/proc/self/limits")
                ? File.ReadLines("/proc/self/limits").FirstOrDefault(static l => l.StartsWith("Max open files", StringComparison.Ordinal))
                : null;
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return long.TryParse(soft, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
