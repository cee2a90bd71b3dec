using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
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

    /// <summary>The limits as the routes check them, counted on <paramref name="time"/>'s monotonic clock; null when none is on.</summary>
    internal RateGate? Gate(TimeProvider time) => Any ? new RateGate(this, time) : null;

    /// <summary>The whole seconds a client is told to wait: never less than what it must.</summary>
    internal static string RetryAfterSeconds(TimeSpan after) =>
        Math.Max(1, (long)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The limits as the routes check them, each a table of buckets: logins and new accounts by the
/// client's address, writes by session. A session's writes count on a bucket of its own only once
/// this server has seen the session accepted (issued by a login here, or a write that passed the
/// store's check); until then, and for any token nobody issued, they count on the bucket of the
/// address they come from, so made-up tokens earn no bucket at all. Every key is a fixed-size
/// digest, never a client's text, and each table holds a bounded number of keys.
/// </summary>
internal sealed class RateGate(RequestLimits limits, TimeProvider time)
{
    private readonly BucketTable? logins = BucketTable.Of(limits.LoginsPerMinute, TimeSpan.FromMinutes(1), time);
    private readonly BucketTable? accounts = BucketTable.Of(limits.AccountsPerHour, TimeSpan.FromHours(1), time);
    private readonly BucketTable? sessions = BucketTable.Of(limits.WritesPerMinute, TimeSpan.FromMinutes(1), time);
    private readonly BucketTable? strangers = BucketTable.Of(limits.WritesPerMinute, TimeSpan.FromMinutes(1), time);

    /// <summary>Null when a login may go on, else how long the client is to wait.</summary>
    public TimeSpan? Login(HttpContext context) => logins?.Take(AddressKey(context));

    /// <summary>Null when a write under <paramref name="session"/> may go on, else how long the client is to wait.</summary>
    public TimeSpan? Write(HttpContext context, string session)
    {
        if (sessions is null)
        {
            return null;
        }
        return SessionKey(session) is { } key && sessions.TryTakeKept(key, out var wait) ? wait : strangers!.Take(AddressKey(context));
    }

    /// <summary>A session the store accepted: its writes count on its own bucket from now on.</summary>
    public void Accepted(string session)
    {
        if (sessions is not null && SessionKey(session) is { } key)
        {
            sessions.Keep(key);
        }
    }

    /// <summary>
    /// A login that may create an account holds a creation permit of its address while it runs and
    /// gives it back unless an account was made, so logins of existing accounts spend nothing and
    /// logins arriving together never make more than the limit. With no permit left it runs as a
    /// login that may not create: a player who has an account still gets in, only a new one is
    /// refused (429) until the bucket refills.
    /// </summary>
    public async Task<LoginResult> LoginAsync(HttpContext context, IGameBackend backend, LoginRequest request)
    {
        LoginResult result;
        var address = AddressKey(context);
        if (!request.CreateAccount || accounts is null)
        {
            result = await backend.LoginWithCustomIdAsync(request.CustomId, request.CreateAccount).ConfigureAwait(false);
        }
        else if (accounts.Take(address) is { } wait)
        {
            try
            {
                result = await backend.LoginWithCustomIdAsync(request.CustomId, false).ConfigureAwait(false);
            }
            catch (BackendException ex) when (ex.Error.Code == BackendErrorCodes.AccountNotFound)
            {
                throw new TooManyRequestsException("Too many new accounts from this address", wait);
            }
        }
        else
        {
            try
            {
                result = await backend.LoginWithCustomIdAsync(request.CustomId, true).ConfigureAwait(false);
            }
            catch
            {
                accounts.Give(address);
                throw;
            }
            if (!result.NewlyCreated)
            {
                accounts.Give(address);
            }
        }
        Accepted(result.Session);
        return result;
    }

    /// <summary>The client's address (as the connection, or behind a listed proxy its forwarded header, gives it) as 16 bytes.</summary>
    internal static UInt128 AddressKey(HttpContext context)
    {
        if (context.Connection.RemoteIpAddress is not { } ip)
        {
            return UInt128.Zero;
        }
        // An IPv4 address and its IPv6-mapped form are one client.
        Span<byte> bytes = stackalloc byte[16];
        return (ip.AddressFamily == AddressFamily.InterNetwork ? ip.MapToIPv6() : ip).TryWriteBytes(bytes, out _)
            ? BinaryPrimitives.ReadUInt128BigEndian(bytes)
            : UInt128.Zero;
    }

    /// <summary>
    /// A digest of the token, so no bucket holds a client's text and nobody can make up a token that
    /// counts on another's bucket; null for what cannot be a session the store issued.
    /// </summary>
    internal static UInt128? SessionKey(string session)
    {
        if (session.Length is 0 or > BackendService.MaxSessionLength)
        {
            return null;
        }
        Span<byte> text = stackalloc byte[BackendService.MaxSessionLength * 3];
        var length = Encoding.UTF8.GetBytes(session, text);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(text[..length], hash);
        return BinaryPrimitives.ReadUInt128LittleEndian(hash);
    }
}

/// <summary>Endpoint metadata: the limit a route's handler checks (none when the server limits nothing of its kind).</summary>
internal sealed record LimitedBy(CallLimit Limit);

/// <summary>A refusal for calling too often: answered 429 with Retry-After.</summary>
internal sealed class TooManyRequestsException(string what, TimeSpan retryAfter)
    : Exception($"{what}; try again in {RequestLimits.RetryAfterSeconds(retryAfter)} s.")
{
    public TimeSpan RetryAfter { get; } = retryAfter;
}

/// <summary>
/// Token buckets by key: <c>permits</c> calls at once, refilled one every window / permits, timed on
/// the <see cref="TimeProvider"/>'s monotonic clock (a step of the wall clock, from NTP or a machine
/// resumed, changes nothing). At most <see cref="KeysKept"/> keys in two generations: when the newer
/// is full the older is dropped whole, so a key in use moves on to the newer one and a key unused
/// for a whole generation starts afresh (a fresh bucket is a full one, so that forgets only calls
/// made long ago).
/// </summary>
internal sealed class BucketTable
{
    internal const int KeysKept = 1 << 16;

    private readonly Lock gate = new();
    private readonly int capacity;
    private readonly long ticksPerPermit;
    private readonly TimeProvider time;
    private Dictionary<UInt128, Bucket> newer = [];
    private Dictionary<UInt128, Bucket> older = [];

    private BucketTable(int permits, TimeSpan window, TimeProvider time)
    {
        capacity = permits;
        ticksPerPermit = Math.Max(1, window.Ticks / permits);
        this.time = time;
    }

    /// <summary>A table of <paramref name="permits"/> calls a window; null for 0 (no limit).</summary>
    public static BucketTable? Of(int permits, TimeSpan window, TimeProvider time) => permits > 0 ? new BucketTable(permits, window, time) : null;

    /// <summary>How many keys the table holds now.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return newer.Count + older.Count;
            }
        }
    }

    /// <summary>Takes a call from <paramref name="key"/>'s bucket: null when taken, else how long until one is there.</summary>
    public TimeSpan? Take(UInt128 key)
    {
        lock (gate)
        {
            var now = time.GetTimestamp();
            return Find(key, now, create: true)!.Take(now, this);
        }
    }

    /// <summary>As <see cref="Take"/> for a key the table holds already; false (and nothing taken) for another.</summary>
    public bool TryTakeKept(UInt128 key, out TimeSpan? wait)
    {
        lock (gate)
        {
            var now = time.GetTimestamp();
            var bucket = Find(key, now, create: false);
            wait = bucket?.Take(now, this);
            return bucket is not null;
        }
    }

    /// <summary>Holds a bucket for <paramref name="key"/> (a full one if it had none).</summary>
    public void Keep(UInt128 key)
    {
        lock (gate)
        {
            Find(key, time.GetTimestamp(), create: true);
        }
    }

    /// <summary>Gives back a call taken from <paramref name="key"/>'s bucket.</summary>
    public void Give(UInt128 key)
    {
        lock (gate)
        {
            if (Find(key, time.GetTimestamp(), create: false) is { } bucket)
            {
                bucket.Tokens = Math.Min(capacity, bucket.Tokens + 1);
            }
        }
    }

    private Bucket? Find(UInt128 key, long now, bool create)
    {
        if (newer.TryGetValue(key, out var bucket))
        {
            return bucket;
        }
        if (older.Remove(key, out bucket) || create)
        {
            bucket ??= new Bucket(capacity, now);
            if (newer.Count >= KeysKept / 2)
            {
                (older, newer) = (newer, older);
                newer.Clear();
            }
            newer.Add(key, bucket);
        }
        return bucket;
    }

    private sealed class Bucket(double tokens, long since)
    {
        private long last = since;

        public double Tokens { get; set; } = tokens;

        public TimeSpan? Take(long now, BucketTable table)
        {
            var elapsed = table.time.GetElapsedTime(last, now).Ticks;
            if (elapsed > 0)
            {
                Tokens = Math.Min(table.capacity, Tokens + ((double)elapsed / table.ticksPerPermit));
                last = now;
            }
            if (Tokens >= 1)
            {
                Tokens -= 1;
                return null;
            }
            return TimeSpan.FromTicks((long)Math.Ceiling((1 - Tokens) * table.ticksPerPermit));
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
