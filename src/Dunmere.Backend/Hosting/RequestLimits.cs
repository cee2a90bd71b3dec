using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Dunmere.Backend;

/// <summary>
/// How often one client may call: logins and new accounts per client address, writes per session.
/// Each is a bucket of <c>N</c> calls that refills evenly over its window (one call every window / N);
/// 0 turns that limit off. Read from the "RateLimits" section of the server's configuration.
/// </summary>
public sealed record RequestLimits(int LoginsPerMinute = 60, int AccountsPerHour = 20, int WritesPerMinute = 300)
{
    public const string Section = "RateLimits";

    internal const string LoginPolicy = "login";
    internal const string WritePolicy = "writes";

    /// <summary>No limit at all: what tests and benchmarks start a server with unless they ask.</summary>
    public static RequestLimits None { get; } = new(0, 0, 0);

    public bool Any => LoginsPerMinute > 0 || AccountsPerHour > 0 || WritesPerMinute > 0;

    /// <summary>The section's values over the defaults; a value that is not a whole number from 0 up is refused.</summary>
    public static RequestLimits From(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        var defaults = new RequestLimits();
        int Read(string key, int fallback)
        {
            var text = section[key];
            if (text is null)
            {
                return fallback;
            }
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw new ArgumentException($"{Section}:{key} wants a whole number from 0 up (0: no limit), not \"{text}\".");
        }
        return new RequestLimits(
            Read(nameof(LoginsPerMinute), defaults.LoginsPerMinute),
            Read(nameof(AccountsPerHour), defaults.AccountsPerHour),
            Read(nameof(WritesPerMinute), defaults.WritesPerMinute));
    }

    /// <summary>The framework's rate limiter with a policy per limit; refusals answer 429 with Retry-After.</summary>
    internal void AddTo(IServiceCollection services, TimeProvider time)
    {
        if (!Any)
        {
            return;
        }
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = (context, cancel) =>
                new ValueTask(BackendHttpApi.WriteTooManyAsync(context.HttpContext, RetryAfterOf(context.Lease)));
            options.AddPolicy(LoginPolicy, context => Partition(ClientAddress(context), LoginsPerMinute, TimeSpan.FromMinutes(1), time));
            options.AddPolicy(WritePolicy, context => Partition(BackendHttpApi.SessionOf(context), WritesPerMinute, TimeSpan.FromMinutes(1), time));
        });
    }

    /// <summary>New accounts per client address, counted apart from the logins (see <see cref="AccountCreation"/>).</summary>
    internal AccountCreation? Creation(TimeProvider time) => AccountsPerHour > 0 ? new AccountCreation(AccountsPerHour, TimeSpan.FromHours(1), time) : null;

    private static RateLimitPartition<string> Partition(string key, int permits, TimeSpan window, TimeProvider time) =>
        permits <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.Get(key, _ => new ClockedTokenBucket(permits, window, time));

    /// <summary>The client's address as the connection (or, behind a configured proxy, its forwarded header) gives it.</summary>
    internal static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    internal static TimeSpan RetryAfterOf(RateLimitLease lease) =>
        lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);

    /// <summary>The whole seconds a client is told to wait: never less than what it must.</summary>
    internal static string RetryAfterSeconds(TimeSpan after) =>
        Math.Max(1, (long)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Limits account creation per client address. A login that may create an account takes a permit
/// first; when none is left it runs as a login that may not, so a player who has an account still
/// gets in, and only a new account is refused (429) until the bucket refills.
/// </summary>
internal sealed class AccountCreation(int permits, TimeSpan window, TimeProvider time) : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(
        address => RateLimitPartition.Get(address, _ => new ClockedTokenBucket(permits, window, time)));

    public async Task<LoginResult> LoginAsync(HttpContext context, IGameBackend backend, LoginRequest request)
    {
        if (!request.CreateAccount)
        {
            return await backend.LoginWithCustomIdAsync(request.CustomId, false).ConfigureAwait(false);
        }
        using var lease = limiter.AttemptAcquire(RequestLimits.ClientAddress(context));
        if (lease.IsAcquired)
        {
            return await backend.LoginWithCustomIdAsync(request.CustomId, true).ConfigureAwait(false);
        }
        try
        {
            return await backend.LoginWithCustomIdAsync(request.CustomId, false).ConfigureAwait(false);
        }
        catch (BackendException ex) when (ex.Error.Code == BackendErrorCodes.AccountNotFound)
        {
            throw new TooManyRequestsException("Too many new accounts from this address", RequestLimits.RetryAfterOf(lease));
        }
    }

    public void Dispose() => limiter.Dispose();
}

/// <summary>A refusal for calling too often: answered 429 with Retry-After.</summary>
internal sealed class TooManyRequestsException(string what, TimeSpan retryAfter)
    : Exception($"{what}; try again in {RequestLimits.RetryAfterSeconds(retryAfter)} s.")
{
    public TimeSpan RetryAfter { get; } = retryAfter;
}

/// <summary>
/// A token bucket on a <see cref="TimeProvider"/> (the framework's own buckets read the system's
/// clock): <c>permits</c> calls at once, refilled one every window / permits. Nothing queues.
/// </summary>
internal sealed class ClockedTokenBucket : RateLimiter
{
    private readonly Lock gate = new();
    private readonly int capacity;
    private readonly long ticksPerPermit;
    private readonly TimeProvider time;
    private double tokens;
    private long last;
    private long? fullSince;
    private long successes;
    private long failures;

    public ClockedTokenBucket(int permits, TimeSpan window, TimeProvider time)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(permits, 1);
        capacity = permits;
        ticksPerPermit = Math.Max(1, window.Ticks / permits);
        this.time = time;
        tokens = permits;
        last = Now;
        fullSince = last;
    }

    private long Now => time.GetUtcNow().UtcTicks;

    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (gate)
            {
                var now = Now;
                Refill(now);
                return fullSince is { } since ? TimeSpan.FromTicks(now - since) : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (gate)
        {
            Refill(Now);
            return new RateLimiterStatistics
            {
                CurrentAvailablePermits = (long)tokens,
                TotalSuccessfulLeases = successes,
                TotalFailedLeases = failures,
            };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(permitCount, capacity);
        lock (gate)
        {
            var now = Now;
            Refill(now);
            if (tokens >= permitCount)
            {
                if (permitCount > 0)
                {
                    tokens -= permitCount;
                    fullSince = null;
                }
                successes++;
                return Lease.Granted;
            }
            failures++;
            return new Lease(false, TimeSpan.FromTicks((long)Math.Ceiling((permitCount - tokens) * ticksPerPermit)));
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    private void Refill(long now)
    {
        if (now > last)
        {
            tokens = Math.Min(capacity, tokens + ((double)(now - last) / ticksPerPermit));
            if (tokens >= capacity && fullSince is null)
            {
                fullSince = now;
            }
        }
        last = Math.Max(last, now);
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, null);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            if (retryAfter is { } after && metadataName == MetadataName.RetryAfter.Name)
            {
                metadata = after;
                return true;
            }
            metadata = null;
            return false;
        }
    }
}

/// <summary>
/// Which proxies may name the client's address (X-Forwarded-For) and scheme: only those listed in
/// the "ForwardedHeaders" section (KnownProxies: addresses, KnownNetworks: CIDR ranges). With none
/// listed the headers are ignored, so no client can pick the address its limits are counted by.
/// </summary>
internal sealed record ProxySettings(IReadOnlyList<IPAddress> Proxies, IReadOnlyList<System.Net.IPNetwork> Networks)
{
    public const string Section = "ForwardedHeaders";

    public static ProxySettings None { get; } = new([], []);

    public bool Any => Proxies.Count > 0 || Networks.Count > 0;

    public static ProxySettings From(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        var proxies = Values(section.GetSection("KnownProxies")).Select(text => IPAddress.TryParse(text, out var ip)
            ? ip
            : throw new ArgumentException($"{Section}:KnownProxies: \"{text}\" is not an IP address.")).ToList();
        var networks = Values(section.GetSection("KnownNetworks")).Select(text => System.Net.IPNetwork.TryParse(text, out var net)
            ? net
            : throw new ArgumentException($"{Section}:KnownNetworks: \"{text}\" is not a network in CIDR form (10.0.0.0/8).")).ToList();
        return new ProxySettings(proxies, networks);
    }

    // A list in JSON is children 0, 1, ...; an environment variable may also give one value, or several joined by ';' or ','.
    private static IEnumerable<string> Values(IConfigurationSection section) =>
        (section.Value is { } one ? [one] : section.GetChildren().Select(c => c.Value ?? ""))
        .SelectMany(v => v.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    internal void AddTo(IServiceCollection services)
    {
        if (!Any)
        {
            return;
        }
        services.Configure<ForwardedHeadersOptions>(options =>
        {
            options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework trusts loopback by default; here only what the operator named.
            options.KnownProxies.Clear();
            options.KnownIPNetworks.Clear();
            foreach (var proxy in Proxies)
            {
                options.KnownProxies.Add(proxy);
            }
            foreach (var network in Networks)
            {
                options.KnownIPNetworks.Add(network);
            }
        });
    }

    internal void Use(IApplicationBuilder app)
    {
        if (Any)
        {
            app.UseForwardedHeaders();
        }
    }
}
