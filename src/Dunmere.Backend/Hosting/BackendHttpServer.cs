using System.Data.Common;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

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

    private const long ReadAheadBytes = 64 * 1024;

    private readonly WebApplication app;

    private BackendHttpServer(WebApplication app, IReadOnlyList<Uri> addresses)
    {
        this.app = app;
        Addresses = addresses;
    }

    public IReadOnlyList<Uri> Addresses { get; }

    internal IConfiguration Configuration => app.Configuration;

    /// <summary>The paths of the routes the server maps (tests walk every one).</summary>
    internal IEnumerable<string> Routes => ((IEndpointRouteBuilder)app).DataSources.SelectMany(static d => d.Endpoints)
        .OfType<RouteEndpoint>().Select(static e => e.RoutePattern.RawText ?? "");

    public Uri BaseAddress => Addresses[0];

    public static Task<BackendHttpServer> StartAsync(IGameBackend backend, string urls = "http://127.0.0.1:0", bool quiet = true) =>
        StartAsync(backend, urls, quiet ? static logging => logging.ClearProviders() : null);

    /// <param name="logging">Changes the logging after the server's own setup (tests add a provider here).</param>
    internal static Task<BackendHttpServer> StartAsync(IGameBackend backend, string urls, Action<ILoggingBuilder>? logging) =>
        StartAsync(backend, new Dictionary<string, string?> { [UrlsKey] = urls }, logging, RequestLimits.None, TimeProvider.System);

    /// <summary>
    /// A server with <paramref name="settings"/> over the host's own configuration (appsettings.json,
    /// environment variables), <paramref name="limits"/> counted on <paramref name="time"/>.
    /// </summary>
    internal static async Task<BackendHttpServer> StartAsync(IGameBackend backend, IReadOnlyDictionary<string, string?> settings,
        Action<ILoggingBuilder>? logging, RequestLimits limits, TimeProvider time)
    {
        var builder = CreateBuilder(settings, logging);
        var app = Build(builder);
        var server = await StartAsync(app, backend, limits, time).ConfigureAwait(false);
        return server;
    }

    internal const string UrlsKey = "Urls";

    /// <summary>The connection string's name: ConnectionStrings:Dunmere, or ConnectionStrings__Dunmere in the environment.</summary>
    internal const string ConnectionStringName = "Dunmere";

    internal const string TitleConfigKey = "TitleConfig";

    internal const string SynchronousKey = "Sqlite:Synchronous";

    /// <summary>
    /// The web host's builder: its configuration is appsettings.json in the working folder, then
    /// environment variables (ASPNETCORE_URLS included), then <paramref name="settings"/> (the
    /// command line's flags), each over the one before.
    /// </summary>
    private static WebApplicationBuilder CreateBuilder(IReadOnlyDictionary<string, string?> settings, Action<ILoggingBuilder>? logging)
    {
        // No reload on change: its watcher on the working folder woke on every commit of a database
        // kept there (a tenth of a busy server's time). The settings are read once at start.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        builder.Configuration.AddInMemoryCollection(settings);
        var configuration = builder.Configuration;
        if (configuration[UrlsKey] is null or "" && configuration["HTTP_PORTS"] is null or "" && !configuration.GetSection("Kestrel:Endpoints").Exists())
        {
            builder.WebHost.UseUrls(DefaultUrls);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            // What a connection reads ahead of its request's handler: at the default of 1 MiB, 32
            // saves waiting for their turn at the body budget held 32 MiB of the server's memory.
            kestrel.Limits.MaxRequestBufferSize = ReadAheadBytes;
            // The runtime aborts the process when it finds no descriptor for itself: connections past
            // this many are closed as they come, the open ones are served on.
            kestrel.Limits.MaxConcurrentConnections = OpenFiles.ConnectionLimit();
        });
        // The web stack writes several lines per request at information level; under load that
        // floods the log. They show when asked for (Logging__LogLevel__Microsoft.AspNetCore=Information);
        // its warnings and errors, and our own, always show.
        if (configuration["Logging:LogLevel:Microsoft.AspNetCore"] is null)
        {
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            // The host's request log writes nothing above information level, yet while it is on at
            // all it opens a log scope for every request (a twentieth of a login's time).
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
            // One warning per connection refused at the limit would flood the log under the very
            // attack the limit stands against.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        }
        // The console's format is Logging:Console:FormatterName (simple, json or systemd); warnings
        // and errors go to stderr and the plain format keeps each entry on one line, unless configured otherwise.
        builder.Logging.AddConsole();
        if (configuration["Logging:Console:FormatterName"] is { Length: > 0 } format)
        {
            // The slim builder sets the plain format after the configuration is bound; the configured name goes on top.
            builder.Services.Configure<ConsoleLoggerOptions>(o => o.FormatterName = format);
        }
        if (configuration["Logging:Console:LogToStandardErrorThreshold"] is null)
        {
            builder.Services.Configure<ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Warning);
        }
        if (configuration["Logging:Console:FormatterOptions:SingleLine"] is null)
        {
            builder.Services.Configure<SimpleConsoleFormatterOptions>(o => o.SingleLine = true);
        }
        logging?.Invoke(builder.Logging);
        return builder;
    }

    private static WebApplication Build(WebApplicationBuilder builder)
    {
        var proxies = ProxySettings.From(builder.Configuration);
        proxies.AddTo(builder.Services);
        builder.Services.AddSingleton<Readiness>();
        builder.Services.AddHealthChecks().AddCheck<Readiness>("database", tags: [Readiness.Tag]);
        var app = builder.Build();
        proxies.Use(app);
        // The process answers (load balancers' liveness); ready means the database answered one round trip just now.
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = static _ => false });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = static c => c.Tags.Contains(Readiness.Tag) });
        return app;
    }

    private static async Task<BackendHttpServer> StartAsync(WebApplication app, IGameBackend backend, RequestLimits limits, TimeProvider time)
    {
        app.MapGameBackend(backend, limits.Gate(time));
        if (backend is InProcessGameBackend local)
        {
            app.Services.GetRequiredService<Readiness>().Probe = local.Service.PingAsync;
        }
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

    /// <summary>The readiness check: one round trip to the database, waited for as every call's is.</summary>
    private sealed class Readiness : IHealthCheck
    {
        public const string Tag = "ready";

        public Func<Task>? Probe { get; set; }

        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            if (Probe is not { } probe)
            {
                return HealthCheckResult.Healthy("no database of its own");
            }
            try
            {
                await probe().WaitAsync(cancellationToken).ConfigureAwait(false);
                return HealthCheckResult.Healthy();
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                return HealthCheckResult.Unhealthy("the database did not answer", ex);
            }
        }
    }

    internal const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>
    /// On PostgreSQL no call holds its thread while the database answers, so what follows a socket's
    /// answer can run on the thread that read it instead of being handed to a pool thread: on one
    /// core each hand-off was two switches between threads, and a login costs about a seventh less
    /// without them. The runtime reads the setting once, before its first socket waits on anything,
    /// so it is set before the store connects; a value the environment already gives stays. SQLite's
    /// calls run in place, and on those threads would hold up every connection behind them.
    /// </summary>
    internal static void PreferInlineSocketCompletions()
    {
        if (Environment.GetEnvironmentVariable(InlineCompletionsVariable) is null)
        {
            Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");
        }
    }

    /// <summary>An HTTP client of this server (the caller disposes the HttpClient it holds).</summary>
    public HttpGameBackend CreateClient() => new(new HttpClient { BaseAddress = BaseAddress });

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>Stops a server <see cref="RunAsync(string[])"/> serves as Ctrl+C would (tests).</summary>
    internal Task StopAsync() => app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public const string Usage = "usage: dunmere server [--urls U] [--db PATH | postgres://user@host[:port]/database | env:NAME] [--config PATH] [--help]";

    /// <summary><c>dunmere server --help</c>: every option with its default and where else it can be set.</summary>
    public static string Help => $"""
        {Usage}

        Hosts the backend for several players until stopped (Ctrl+C or SIGTERM; requests in flight finish first).
        Each option is also a configuration key, read from appsettings.json in the working folder and
        from environment variables (the key with ':' written '__'); the option wins over both.

          --urls U       where to listen: http://HOST:PORT, several joined by ';'
                         (default {DefaultUrls}: port {DefaultPort}, this machine only; http://0.0.0.0:{DefaultPort} for every address)
                         key Urls, or the environment variable ASPNETCORE_URLS.
                         This server speaks plain HTTP: for https:// put a TLS proxy in front of it.
          --db D         the database (key ConnectionStrings:{ConnectionStringName}, or ConnectionStrings__{ConnectionStringName}):
                           PATH                               a SQLite file, made on the first start (default {SqliteStore.DefaultPath},
                                                              the same file the game on this machine plays on when it has no --backend)
                           postgres://user@host[:port]/name   PostgreSQL; the password comes from PGPASSWORD, never the command line
                           env:NAME                           the environment variable NAME holds a postgres:// URL (password allowed)
                                                              or an Npgsql connection string (Host=...;Username=...;Password=...)
                         From the configuration (not the command line) the key may hold a connection string itself.
          --config PATH  the title configuration: a JSON file of currencies, leaderboards, limits, title data, news,
                         catalog and coupons (default: the one built into the program; key {TitleConfigKey})
          --help         this text

        Configuration only (see docs/hosting.md):
          Logging:Console:FormatterName    simple (default), json or systemd
          RateLimits:LoginsPerMinute       logins per client address (default {new RequestLimits().LoginsPerMinute}; 0: no limit)
          RateLimits:AccountsPerHour       new accounts per client address (default {new RequestLimits().AccountsPerHour}; 0: no limit)
          RateLimits:WritesPerMinute       writes per session (default {new RequestLimits().WritesPerMinute}; 0: no limit)
          ForwardedHeaders:KnownProxies    proxies whose X-Forwarded-For names the client's address (default: none)
          ForwardedHeaders:KnownNetworks   the same as CIDR ranges (10.0.0.0/8)
          Sqlite:Synchronous               Normal (default: a write survives the process's end, not a power cut) or Full
        Health: GET /healthz (the process) and /readyz (one round trip to the database).
        """;

    public const int DefaultPort = 5180;

    /// <summary>
    /// <c>dunmere server [--urls U] [--db D] [--config PATH]</c>: serves the backend until stopped
    /// (Ctrl+C). D is a SQLite file, or PostgreSQL (see <see cref="DatabaseOption"/>). Answers the
    /// process exit code.
    /// </summary>
    public static Task<int> RunAsync(string[] args) => RunAsync(args, Console.Error, Environment.GetEnvironmentVariable, output: Console.Out);

    internal const string SpinLimitSetting = "System.Threading.ThreadPool.UnfairSemaphoreSpinLimit";

    /// <summary>
    /// A pool thread that runs out of work spins (on one core: yields, up to 60 times) before it
    /// sleeps, in case more comes at once. On PostgreSQL a server's requests wait on the network, so
    /// every answer woke threads that only yielded to each other: a third of a server's one core went
    /// to sched_yield, and five to ten times the thread switches; on a shared core each yield also
    /// handed the core to other processes. The pool reads the setting when it makes its first thread,
    /// so this comes before the store connects or anything waits, as the socket switch does; the
    /// runtime's own variable (DOTNET_ThreadPool_UnfairSemaphoreSpinLimit) still wins. SQLite's calls
    /// run in place on pool threads, which then find their next request at once more often.
    /// </summary>
    private static void SpinLess()
    {
        if (AppContext.GetData(SpinLimitSetting) is null)
        {
            AppContext.SetData(SpinLimitSetting, "0");
        }
    }

    /// <param name="errors">Where a refusal to start is written (stderr); everything after goes to the log.</param>
    /// <param name="started">Told the server once it listens (tests stop it through it).</param>
    internal static async Task<int> RunAsync(string[] args, TextWriter errors, Func<string, string?> environment,
        Action<ILoggingBuilder>? logging = null, TextWriter? output = null, Action<BackendHttpServer>? started = null)
    {
        var settings = new Dictionary<string, string?>();
        string? dbFlag = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    await (output ?? Console.Out).WriteLineAsync(Help).ConfigureAwait(false);
                    return 0;
                case "--urls" when value is not null: settings[UrlsKey] = value; i++; break;
                case "--db" when value is not null: dbFlag = value; i++; break;
                case "--config" when value is not null: settings[TitleConfigKey] = value; i++; break;
                default:
                    await errors.WriteLineAsync($"unknown or incomplete option \"{args[i]}\"\n{Usage}\n(dunmere server --help lists every option)").ConfigureAwait(false);
                    return 2;
            }
        }
        var builder = CreateBuilder(settings, logging);
        var configuration = builder.Configuration;
        var urls = configuration[UrlsKey] ?? DefaultUrls;
        if ((UrlsProblem(urls) ?? KestrelEndpointsProblem(configuration)) is { } badUrls)
        {
            await errors.WriteLineAsync(badUrls).ConfigureAwait(false);
            return 2;
        }
        TitleConfig config;
        DatabaseOption database;
        RequestLimits limits;
        bool fullSync;
        try
        {
            // The flag is held to the command line's rules (no password); the configuration's value is not on the command line.
            database = dbFlag is not null
                ? DatabaseOption.Parse(dbFlag, environment)
                : configuration.GetConnectionString(ConnectionStringName) is { Length: > 0 } configured
                ? DatabaseOption.FromConfiguration(configured, $"ConnectionStrings:{ConnectionStringName}", environment)
                : DatabaseOption.Parse(SqliteStore.DefaultPath, environment);
            limits = RequestLimits.From(configuration);
            fullSync = Synchronous(configuration);
            config = configuration[TitleConfigKey] is { Length: > 0 } configPath ? TitleConfig.Load(configPath) : TitleConfig.LoadDefault();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            await errors.WriteLineAsync(ex.Message).ConfigureAwait(false);
            return ex is ArgumentException ? 2 : 1;
        }
        // The host would log its failure to start with a stack trace; the one line below says it all.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        var app = Build(builder);
        await using var ownedApp = app.ConfigureAwait(false);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dunmere.Server");
        // No call holds a thread while PostgreSQL answers, so the pool keeps its own count: 64 threads
        // held for round trips that no longer block spun and yielded on every commit's wake-up (a
        // third of a server's one core). SQLite's calls run in place and would hold up a socket thread,
        // and its pool threads keep their spin.
        if (database.PostgresConnectionString is not null)
        {
            PreferInlineSocketCompletions();
            SpinLess();
        }
        BackendStore store;
        try
        {
            store = database.Open(fullSync);
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            log.LogError("Cannot open the database {Database}: {Reason}", database.Description, ex.Message);
            return 1;
        }
        using var owned = store;
        var backend = new InProcessGameBackend(new BackendService(store, config, TimeProvider.System)) { AwaitCommits = true };
        BackendHttpServer server;
        try
        {
            server = await StartAsync(app, backend, limits, TimeProvider.System).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // A taken port, an address this machine does not have, or one the web host will not bind.
            var why = ex is IOException { InnerException: { } inner } ? inner.Message : ex.Message;
            log.LogError("--urls {Urls}: cannot listen there ({Reason}); pick another port or address with --urls", urls, why);
            return 2;
        }
        await using var stopping = server.ConfigureAwait(false);
        log.LogInformation("dunmere backend: database {Database}, listening on {Addresses}", database.Description, string.Join(", ", server.Addresses));
        if (server.Addresses.Any(a => !IsLoopback(a)))
        {
            log.LogWarning("Not bound to loopback only; sessions travel unencrypted unless a TLS proxy sits in front.");
        }
        started?.Invoke(server);
        await server.WaitForShutdownAsync().ConfigureAwait(false);
        if (store is SqliteStore sqlite)
        {
            // How well writes shared their commits: pages per write is what each one cost the disk.
            var (writes, commits, pages) = sqlite.WriteCounts;
            log.LogInformation("dunmere backend: stopped after {Writes} writes in {Commits} commits, {Pages} pages written", writes, commits, pages);
        }
        else if (store is PostgresStore postgres)
        {
            // The database writes the pages and groups the commits itself: only the writes are the server's to count.
            var writes = postgres.Writes;
            log.LogInformation("dunmere backend: stopped after {Writes} writes in {Commits} commits", writes, writes);
        }
        return 0;
    }

    /// <summary>SQLite's durability: Normal (survives the process's end, not a power cut) or Full (each commit reaches the disk).</summary>
    private static bool Synchronous(IConfiguration configuration) => configuration[SynchronousKey] switch
    {
        null or "" => false,
        var v when v.Equals("Normal", StringComparison.OrdinalIgnoreCase) => false,
        var v when v.Equals("Full", StringComparison.OrdinalIgnoreCase) => true,
        var v => throw new ArgumentException($"{SynchronousKey} is Normal or Full, not \"{v}\"."),
    };

    /// <summary>Kestrel endpoints named in the configuration, held to the same rule as --urls: plain HTTP only.</summary>
    private static string? KestrelEndpointsProblem(IConfiguration configuration)
    {
        foreach (var endpoint in configuration.GetSection("Kestrel:Endpoints").GetChildren())
        {
            if (endpoint["Url"] is { } url && url.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
            {
                return $"Kestrel:Endpoints:{endpoint.Key}: {url}: {PlainHttpOnly}";
            }
        }
        return null;
    }

    private const string PlainHttpOnly = "this server speaks plain HTTP; listen on http:// and put a TLS proxy (nginx, Caddy, a load balancer) in front for https (see docs/hosting.md)";

    /// <summary>Null when every address of <paramref name="urls"/> is one the web host can listen on, else the line that says which is not.</summary>
    private static string? UrlsProblem(string urls)
    {
        foreach (var part in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).DefaultIfEmpty(""))
        {
            // The web host's wildcards for every address are no host names to the URL parser.
            var probe = part.Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal);
            if (probe.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
            {
                return $"--urls {part}: {PlainHttpOnly}";
            }
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var url) || url.Scheme is not "http" || url.Host.Length == 0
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
