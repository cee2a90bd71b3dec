using Microsoft.Extensions.Time.Testing;
using Dunmere.Backend;
using Dunmere.Backend.Testing;

namespace Dunmere.Game.Tests.Harness;

/// <summary>
/// The real backend service on an in-memory database, behind the test wrapper (delays, holds,
/// failures). Several <see cref="GameWorld"/>s can share one: two phones on one account.
/// </summary>
public sealed class SharedBackend : IDisposable
{
    /// <param name="databaseFile">
    /// A database file to play on, as the program does (a damaged one is set aside and replaced, and
    /// <see cref="SetAside"/> is told); null plays on a fresh in-memory database.
    /// </param>
    public SharedBackend(DateTime startUtc, string? databaseFile = null)
    {
        Time = new FakeTimeProvider(new DateTimeOffset(startUtc, TimeSpan.Zero));
        Host = databaseFile is null ? InProcessGameBackend.OpenInMemory(Time)
            : InProcessGameBackend.OpenSettingAsideDamage(Time, databaseFile, what => SetAside.Add(what));
        Test = new TestGameBackend(Host, Time);
        // The service of the moment: the one a damaged file was replaced by, once it was.
        View = new BackendView(() => Host.Service);
    }

    /// <summary>What the backend said it set aside, in order.</summary>
    public List<string> SetAside { get; } = [];

    /// <summary>The backend's clock; the worlds move it with their own clocks.</summary>
    public FakeTimeProvider Time { get; }

    public InProcessGameBackend Host { get; }

    /// <summary>The wrapper the game talks to: delay, hold, fail or reorder calls here.</summary>
    public TestGameBackend Test { get; }

    /// <summary>Reads and sets up stored data directly, without passing the wrapper.</summary>
    public BackendView View { get; }

    /// <summary>Moves the backend clock to a world's clock (never backwards), firing due delays.</summary>
    internal void Follow(DateTime utc)
    {
        var now = new DateTimeOffset(utc, TimeSpan.Zero);
        if (now > Time.GetUtcNow())
        {
            Time.SetUtcNow(now);
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>What the backend holds for a player, read straight from the service.</summary>
public sealed class BackendView(Func<BackendService> current)
{
    private BackendService Service => current();

    // One reading login per player, made again only once the account has let it go: a login for
    // every look (a test looks every frame) would push the game's own session out of the few an
    // account keeps.
    private readonly Dictionary<string, LoginResult> readers = [];

    private LoginResult Reader(string playerId)
    {
        if (!readers.TryGetValue(playerId, out var login))
        {
            readers[playerId] = login = Service.LoginWithCustomId(playerId, createAccount: true);
        }
        return login;
    }

    private T Read<T>(string playerId, Func<string, T> read)
    {
        try
        {
            return read(Reader(playerId).Session);
        }
        catch (BackendException e) when (e.Error.Code == BackendErrorCodes.InvalidSession)
        {
            readers.Remove(playerId);
            return read(Reader(playerId).Session);
        }
    }

    // Set-up writes log in afresh, as the newest login, so no claim of the game's stands in their way.
    private string Session(string playerId) => Service.LoginWithCustomId(playerId, createAccount: true).Session;

    /// <summary>The stored data keys of a player (all of them, private ones too).</summary>
    public IReadOnlyDictionary<string, string> Data(string playerId) => Read(playerId, s => Service.GetUserData(s, null));

    public string? Text(string playerId, string key) => Data(playerId).TryGetValue(key, out var t) ? t : null;

    /// <summary>Another player's view of a player's data: public keys only.</summary>
    public IReadOnlyDictionary<string, string> PublicData(string playerId, string readerId) =>
        Read(readerId, s => Service.GetOtherUserData(s, AccountId(playerId), null));

    public string AccountId(string playerId) => Read(playerId, s => Service.GetAccountInfo(s)).AccountId;

    public string? DisplayName(string playerId) => Read(playerId, s => Service.GetAccountInfo(s)).DisplayName;

    public int Balance(string playerId, string code) =>
        Read(playerId, s => Service.GetCurrencies(s)).Single(c => c.Code == code).Balance;

    /// <summary>The player's value of a statistic, or null when none was posted.</summary>
    public int? Statistic(string playerId, string statistic)
    {
        var page = Read(playerId, s => Service.GetLeaderboardAroundPlayer(s, statistic, 1));
        var account = AccountId(playerId);
        var row = page.Entries.FirstOrDefault(e => e.AccountId == account);
        return page.Entries.Count > 0 && row is not null && HasPosted(playerId, statistic) ? row.Value : null;
    }

    private bool HasPosted(string playerId, string statistic) =>
        Read(playerId, s => Service.GetLeaderboard(s, statistic, 0, 100)).Entries.Any(e => e.AccountId == AccountId(playerId));

    public int SeasonVersion(string statistic) => Read("season-reader", s => Service.GetLeaderboard(s, statistic, 0, 1)).Version;

    // --- set-up

    public void Write(string playerId, string key, string text, DataPermission permission = DataPermission.Public) =>
        Service.UpdateUserData(Session(playerId), new Dictionary<string, string> { [key] = text }, permission);

    public void AddCurrency(string playerId, string code, int amount) => Service.AddCurrency(Session(playerId), code, amount);

    /// <summary>What a player who played before has stored: each record given, in order; a null text is left out.</summary>
    public void Seed(string playerId, params (string Key, string? Text)[] records)
    {
        foreach (var (key, text) in records)
        {
            if (text is not null)
            {
                Write(playerId, key, text);
            }
        }
    }
}
