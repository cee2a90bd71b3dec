using System.Buffers.Text;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using static Dunmere.Backend.BackendErrorCodes;

namespace Dunmere.Backend;

/// <summary>
/// The backend's rules, run on a <see cref="BackendStore"/>: each public method is one
/// transaction, checks its session and input first and throws <see cref="BackendException"/> on a
/// refusal, so a refused call changes nothing. Time comes only from the given <see cref="TimeProvider"/>.
/// </summary>
public sealed class BackendService(BackendStore store, TitleConfig config, TimeProvider time)
{
    internal const int MaxSessionLength = 128;
    private const int MaxIdLength = 64;

    // Sessions kept per account. A phone logged out by another still reads with its session, to
    // learn that it lost the account (the stored phone key) and say so; one many logins behind is
    // refused as unknown instead, and still writes nothing.
    internal const int SessionsKept = 16;

    public TitleConfig Config => config;

    /// <summary>Whether the store answers every call before it returns (SQLite), or waits for its database (PostgreSQL).</summary>
    internal bool CompletesAtOnce => store.CompletesAtOnce;

    private BackendLimits Limits => config.Limits;

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    // Accounts

    // Each call has two forms: the answer at once (the game's own backend, tests), and the answer
    // when done (a server: on a store that waits for its database, no thread waits with it).

    public LoginResult LoginWithCustomId(string? customId, bool createAccount) => store.Write(Login(customId, createAccount));

    /// <summary>
    /// <see cref="LoginWithCustomId"/> without holding the caller's thread while the login waits for
    /// its commit: on a server, the thread goes on to read further requests, whose logins then share
    /// that commit.
    /// </summary>
    public Task<LoginResult> LoginWithCustomIdAsync(string? customId, bool createAccount) => store.WriteAsync(Login(customId, createAccount));

    private Func<StoreTransaction, ValueTask<LoginResult>> Login(string? customId, bool createAccount)
    {
        var id = Name(customId, "custom id", Limits.MaxCustomIdLength);
        return async tx =>
        {
            if (tx.CommitsEarly)
            {
                // An existing account's login is one command, its commit included.
                var secretOfExisting = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
                tx.CommitWithNext();
                if (await tx.InsertSessionOf(id, HashToken(secretOfExisting), NowMs, SessionsKept) is { } existing)
                {
                    return new LoginResult(existing.AccountId, string.Create(CultureInfo.InvariantCulture, $"{existing.Id}.{secretOfExisting}"), false);
                }
                throw new StoreTransaction.RunAgainException();
            }
            var accountId = await tx.FindAccountByCustomId(id);
            var created = false;
            if (accountId is null)
            {
                if (!createAccount)
                {
                    throw new BackendException(AccountNotFound, "No account has this custom id.");
                }
                accountId = await NewAccountId(tx);
                await tx.InsertAccount(accountId, id, NowMs);
                foreach (var rule in config.Currencies)
                {
                    await tx.PutCurrency(accountId, rule.Code, new(rule.Initial, NowMs));
                }
                created = true;
            }
            var secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
            var session = await tx.InsertSession(HashToken(secret), accountId, NowMs, SessionsKept);
            return new LoginResult(accountId, string.Create(CultureInfo.InvariantCulture, $"{session}.{secret}"), created);
        };
    }

    public AccountInfo GetAccountInfo(string? session) => store.Now(() => AccountInfoCall(session));

    public Task<AccountInfo> GetAccountInfoAsync(string? session) => AccountInfoCall(session).AsTask();

    private ValueTask<AccountInfo> AccountInfoCall(string? session) =>
        store.ReadAsync(async tx =>
        {
            var me = await Authenticate(tx, session);
            return new AccountInfo(me, await tx.GetDisplayName(me));
        });

    public AccountInfo SetDisplayName(string? session, string? displayName) => store.Now(() => DisplayNameCall(session, displayName));

    public Task<AccountInfo> SetDisplayNameAsync(string? session, string? displayName) => DisplayNameCall(session, displayName).AsTask();

    private ValueTask<AccountInfo> DisplayNameCall(string? session, string? displayName)
    {
        var name = Name(displayName, "display name", Limits.MaxDisplayNameLength, Limits.MinDisplayNameLength);
        return store.WriteHereAsync(async tx =>
        {
            var me = await Authenticate(tx, session);
            await tx.SetDisplayName(me, name);
            return new AccountInfo(me, name);
        });
    }

    // Player data

    public IReadOnlyDictionary<string, string> GetUserData(string? session, IReadOnlyList<string>? keys) =>
        store.Now(() => UserDataCall(session, keys));

    public Task<IReadOnlyDictionary<string, string>> GetUserDataAsync(string? session, IReadOnlyList<string>? keys) =>
        UserDataCall(session, keys).AsTask();

    private ValueTask<IReadOnlyDictionary<string, string>> UserDataCall(string? session, IReadOnlyList<string>? keys)
    {
        CheckKeys(keys, allowAll: true);
        return store.ReadAsync<IReadOnlyDictionary<string, string>>(async tx => await tx.GetData(await Authenticate(tx, session), keys, publicOnly: false));
    }

    public IReadOnlyDictionary<string, string> GetOtherUserData(string? session, string? accountId, IReadOnlyList<string>? keys) =>
        store.Now(() => OtherUserDataCall(session, accountId, keys));

    public Task<IReadOnlyDictionary<string, string>> GetOtherUserDataAsync(string? session, string? accountId, IReadOnlyList<string>? keys) =>
        OtherUserDataCall(session, accountId, keys).AsTask();

    private ValueTask<IReadOnlyDictionary<string, string>> OtherUserDataCall(string? session, string? accountId, IReadOnlyList<string>? keys)
    {
        var other = Name(accountId, "account id", MaxIdLength);
        CheckKeys(keys, allowAll: true);
        return store.ReadAsync<IReadOnlyDictionary<string, string>>(async tx =>
        {
            await Authenticate(tx, session);
            await RequireAccount(tx, other);
            return await tx.GetData(other, keys, publicOnly: true);
        });
    }

    public int UpdateUserData(string? session, IReadOnlyDictionary<string, string>? data, DataPermission permission) =>
        store.Now(() => UpdateUserDataCall(session, data, permission));

    public Task<int> UpdateUserDataAsync(string? session, IReadOnlyDictionary<string, string>? data, DataPermission permission) =>
        UpdateUserDataCall(session, data, permission).AsTask();

    private ValueTask<int> UpdateUserDataCall(string? session, IReadOnlyDictionary<string, string>? data, DataPermission permission)
    {
        CheckWrite(data, permission);
        return store.WriteHereAsync(async tx =>
        {
            await tx.PutData(await AuthenticateWriter(tx, session), data!, permission == DataPermission.Public);
            return data!.Count;
        });
    }

    /// <summary>
    /// <see cref="UpdateUserData"/> that also claims the account for this session's login: from then on
    /// sessions of earlier logins can no longer write the account's data (<see cref="LoginSuperseded"/>),
    /// and a late claim from an earlier login is refused the same way.
    /// </summary>
    public int ClaimUserData(string? session, IReadOnlyDictionary<string, string>? data, DataPermission permission) =>
        store.Now(() => ClaimUserDataCall(session, data, permission));

    public Task<int> ClaimUserDataAsync(string? session, IReadOnlyDictionary<string, string>? data, DataPermission permission) =>
        ClaimUserDataCall(session, data, permission).AsTask();

    private ValueTask<int> ClaimUserDataCall(string? session, IReadOnlyDictionary<string, string>? data, DataPermission permission)
    {
        CheckWrite(data, permission);
        return store.WriteHereAsync(async tx =>
        {
            // The account row's exclusive lock orders this claim against every write of the account (they hold it shared).
            await tx.LockAccount(await Authenticate(tx, session), exclusive: true);
            var me = await Writer(tx, await FindSession(tx, session));
            await tx.MarkClaim(me.Id);
            await tx.PutData(me.AccountId, data!, permission == DataPermission.Public);
            return data!.Count;
        });
    }

    /// <summary>
    /// A save that the login numbered <paramref name="madeUnderLogin"/> made and could not send, written
    /// now with this session (see <see cref="IGameBackend.ReplayUserDataAsync"/>).
    /// </summary>
    public int ReplayUserData(string? session, long madeUnderLogin, IReadOnlyDictionary<string, string>? data, DataPermission permission) =>
        store.Now(() => ReplayUserDataCall(session, madeUnderLogin, data, permission));

    public Task<int> ReplayUserDataAsync(string? session, long madeUnderLogin, IReadOnlyDictionary<string, string>? data, DataPermission permission) =>
        ReplayUserDataCall(session, madeUnderLogin, data, permission).AsTask();

    private ValueTask<int> ReplayUserDataCall(string? session, long madeUnderLogin, IReadOnlyDictionary<string, string>? data, DataPermission permission)
    {
        CheckWrite(data, permission);
        return store.WriteHereAsync(async tx =>
        {
            var me = await Writer(tx, await FindSession(tx, session));
            // That login's row is gone 16 logins later: it is superseded as surely as by a claim.
            if (await tx.FindSession(madeUnderLogin) is not { } made || made.AccountId != me.AccountId
                || await tx.HasLaterClaim(made.Id, me.AccountId, except: me.Id))
            {
                throw new BackendException(LoginSuperseded, "A later login of this account has claimed it since this save was made; it is not written.");
            }
            await tx.PutData(me.AccountId, data!, permission == DataPermission.Public);
            return data!.Count;
        });
    }

    private void CheckWrite(IReadOnlyDictionary<string, string>? data, DataPermission permission)
    {
        if (data is null || data.Count == 0)
        {
            throw Invalid("Nothing to write.");
        }
        if (!Enum.IsDefined(permission))
        {
            throw Invalid($"Unknown permission {(int)permission}.");
        }
        CheckKeys(data.Keys.ToList(), allowAll: false);
        long length = 0;
        foreach (var (key, value) in data)
        {
            if (value is null || value.Length > Limits.MaxValueLength)
            {
                throw Invalid($"The value of \"{key}\" is missing or longer than {Limits.MaxValueLength} characters.");
            }
            // PostgreSQL's text holds no NUL: refused here on every store alike, not failed in the database.
            if (value.Contains('\0', StringComparison.Ordinal))
            {
                throw Invalid($"The value of \"{key}\" contains a NUL character.");
            }
            length += key.Length + value.Length;
        }
        if (length > Limits.MaxSaveLength)
        {
            throw Invalid($"The save holds {length} characters of keys and values, over the {Limits.MaxSaveLength} one save may hold.");
        }
    }

    public int RemoveUserData(string? session, IReadOnlyList<string>? keys) => store.Now(() => RemoveUserDataCall(session, keys));

    public Task<int> RemoveUserDataAsync(string? session, IReadOnlyList<string>? keys) => RemoveUserDataCall(session, keys).AsTask();

    private ValueTask<int> RemoveUserDataCall(string? session, IReadOnlyList<string>? keys)
    {
        CheckKeys(keys, allowAll: false);
        return store.WriteHereAsync(async tx => await tx.RemoveData(await AuthenticateWriter(tx, session), keys!));
    }

    // Currencies

    public IReadOnlyList<CurrencyBalance> GetCurrencies(string? session) => store.Now(() => CurrenciesCall(session));

    public Task<IReadOnlyList<CurrencyBalance>> GetCurrenciesAsync(string? session) => CurrenciesCall(session).AsTask();

    private ValueTask<IReadOnlyList<CurrencyBalance>> CurrenciesCall(string? session) =>
        store.ReadAsync<IReadOnlyList<CurrencyBalance>>(async tx =>
        {
            var me = await Authenticate(tx, session);
            var balances = new List<CurrencyBalance>();
            foreach (var rule in config.Currencies)
            {
                balances.Add((await Current(tx, me, rule)).View);
            }
            return balances;
        });

    public CurrencyBalance AddCurrency(string? session, string? code, int amount) =>
        store.Now(() => ChangeCurrency(session, code, amount, subtract: false));

    public Task<CurrencyBalance> AddCurrencyAsync(string? session, string? code, int amount) =>
        ChangeCurrency(session, code, amount, subtract: false).AsTask();

    public CurrencyBalance SubtractCurrency(string? session, string? code, int amount, string? spendId = null) =>
        store.Now(() => ChangeCurrency(session, code, amount, subtract: true, spendId));

    public Task<CurrencyBalance> SubtractCurrencyAsync(string? session, string? code, int amount, string? spendId = null) =>
        ChangeCurrency(session, code, amount, subtract: true, spendId).AsTask();

    /// <summary>How many of an account's newest spend ids are remembered: a game's outbox holds far fewer spends than that.</summary>
    internal const int KeptSpendIds = 500;

    internal const int MaxSpendIdLength = 64;

    private ValueTask<CurrencyBalance> ChangeCurrency(string? session, string? code, int amount, bool subtract, string? spendId = null)
    {
        var rule = config.FindCurrency(code ?? "") ?? throw new BackendException(NotFound, $"Unknown currency \"{code}\".");
        if (amount < 0)
        {
            throw Invalid("The amount must not be negative.");
        }
        if (spendId is not null && (spendId.Length is 0 or > MaxSpendIdLength || spendId.Any(char.IsControl)))
        {
            throw Invalid($"A spend id is 1 to {MaxSpendIdLength} characters without control characters.");
        }
        return store.WriteHereAsync(async tx =>
        {
            var me = await Authenticate(tx, session);
            // The balance row is locked first: a second send of the same spend waits for the first and then finds its id.
            var (stored, view) = await Current(tx, me, rule);
            if (spendId is not null && await tx.GetSpend(me, spendId) is { } applied)
            {
                if (applied.Code != rule.Code || applied.Amount != amount)
                {
                    throw Invalid($"The spend id \"{spendId}\" was used for {applied.Amount} {applied.Code}.");
                }
                return View(rule, applied.Left, NowMs).View;
            }
            long balance;
            if (subtract)
            {
                if (view.Balance < amount)
                {
                    throw new BackendException(InsufficientFunds, $"{rule.Code} balance {view.Balance} is less than {amount}.");
                }
                balance = view.Balance - amount;
            }
            else
            {
                balance = (long)view.Balance + amount;
                if (balance > int.MaxValue)
                {
                    throw Invalid($"{rule.Code} balance would overflow.");
                }
            }
            // The recharge clock starts when a full balance drops below its maximum.
            var anchor = rule.Recharges && view.Balance >= rule.Max && balance < rule.Max ? NowMs : stored.AnchorMs;
            var changed = new StoreTransaction.StoredCurrency(balance, anchor);
            await tx.PutCurrency(me, rule.Code, changed);
            if (spendId is not null)
            {
                await tx.AddSpend(me, spendId, new(rule.Code, amount, changed), KeptSpendIds);
            }
            return View(rule, changed, NowMs).View;
        });
    }

    private async ValueTask<(StoreTransaction.StoredCurrency Stored, CurrencyBalance View)> Current(StoreTransaction tx, string accountId, CurrencyRule rule)
    {
        var stored = await tx.GetCurrency(accountId, rule.Code);
        if (stored is null)
        {
            // A currency added to the configuration after the account was made.
            tx.RequireWrite();
            await tx.AddCurrencyIfMissing(accountId, rule.Code, new(rule.Initial, NowMs));
            stored = (await tx.GetCurrency(accountId, rule.Code))!;
        }
        return View(rule, stored.Value, NowMs);
    }

    /// <summary>The balance as of <paramref name="nowMs"/>: whole recharge periods since the anchor each add a unit, up to the maximum.</summary>
    internal static (StoreTransaction.StoredCurrency Stored, CurrencyBalance View) View(CurrencyRule rule, StoreTransaction.StoredCurrency stored, long nowMs)
    {
        if (!rule.Recharges)
        {
            return (stored, new CurrencyBalance(rule.Code, (int)stored.Balance, null));
        }
        var max = rule.Max!.Value;
        if (stored.Balance >= max)
        {
            return (stored, new CurrencyBalance(rule.Code, (int)stored.Balance, new RechargeState(0, max)));
        }
        var periodMs = rule.RechargeSeconds!.Value * 1000L;
        var units = Math.Max(0, nowMs - stored.AnchorMs) / periodMs;
        if (stored.Balance + units >= max)
        {
            return (new(max, nowMs), new CurrencyBalance(rule.Code, max, new RechargeState(0, max)));
        }
        var anchor = stored.AnchorMs + (units * periodMs);
        var msToNext = Math.Clamp(anchor + periodMs - nowMs, 0, periodMs);
        var seconds = (int)((msToNext + 999) / 1000);
        var balance = stored.Balance + units;
        return (new(balance, anchor), new CurrencyBalance(rule.Code, (int)balance, new RechargeState(seconds, max)));
    }

    // Statistics and leaderboards

    public IReadOnlyDictionary<string, int> UpdateStatistics(string? session, IReadOnlyDictionary<string, int>? values) =>
        store.Write(PostScores(session, values));

    /// <summary><see cref="UpdateStatistics"/> answered once committed, as <see cref="LoginWithCustomIdAsync"/>.</summary>
    public Task<IReadOnlyDictionary<string, int>> UpdateStatisticsAsync(string? session, IReadOnlyDictionary<string, int>? values) =>
        store.WriteAsync(PostScores(session, values));

    private Func<StoreTransaction, ValueTask<IReadOnlyDictionary<string, int>>> PostScores(string? session, IReadOnlyDictionary<string, int>? values)
    {
        if (values is null || values.Count == 0 || values.Count > Limits.MaxKeysPerRequest)
        {
            throw Invalid($"Post 1 to {Limits.MaxKeysPerRequest} statistics.");
        }
        foreach (var name in values.Keys)
        {
            StatisticName(name);
        }
        return async tx =>
        {
            if (tx.CommitsEarly && values.Count == 1 && SessionId(session) is { } token)
            {
                // One score under a token of today's form: the whole post is one command, its commit included.
                var (name, value) = values.Single();
                int? period = config.Leaderboards.Resetting.Contains(name) ? Period() : null;
                tx.CommitWithNext();
                return await tx.PostScoreInOne(token.Id, HashToken(token.Secret), name, value, period) switch
                {
                    null => throw Unknown(),
                    >= 0 and var version => new Dictionary<string, int> { [name] = version },
                    // The season rolls over (or has no row yet): nothing was written; the long way does it.
                    _ => throw new StoreTransaction.RunAgainException(),
                };
            }
            var me = await Authenticate(tx, session);
            var versions = new Dictionary<string, int>();
            // In name order, so two posts of the same statistics lock their rows in the same order.
            foreach (var (name, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal))
            {
                versions[name] = await Season(tx, name);
                await tx.PostScore(name, me, value);
            }
            return versions;
        };
    }

    public LeaderboardPage GetLeaderboard(string? session, string? statistic, int startPosition, int maxCount) =>
        store.Now(() => LeaderboardCall(session, statistic, startPosition, maxCount));

    public Task<LeaderboardPage> GetLeaderboardAsync(string? session, string? statistic, int startPosition, int maxCount) =>
        LeaderboardCall(session, statistic, startPosition, maxCount).AsTask();

    private ValueTask<LeaderboardPage> LeaderboardCall(string? session, string? statistic, int startPosition, int maxCount)
    {
        var name = StatisticName(statistic);
        CheckRowCount(maxCount);
        if (startPosition < 0)
        {
            throw Invalid("The start position must not be negative.");
        }
        return store.ReadAsync(async tx =>
        {
            await Authenticate(tx, session);
            var version = await Season(tx, name);
            return new LeaderboardPage(name, version, await tx.Top(name, startPosition, maxCount));
        });
    }

    public LeaderboardPage GetLeaderboardAroundPlayer(string? session, string? statistic, int maxCount) =>
        store.Now(() => AroundCall(session, statistic, maxCount));

    public Task<LeaderboardPage> GetLeaderboardAroundPlayerAsync(string? session, string? statistic, int maxCount) =>
        AroundCall(session, statistic, maxCount).AsTask();

    private ValueTask<LeaderboardPage> AroundCall(string? session, string? statistic, int maxCount)
    {
        var name = StatisticName(statistic);
        CheckRowCount(maxCount);
        return store.ReadAsync(async tx =>
        {
            string me;
            int version;
            StoreTransaction.StoredScore? stored;
            string? displayName;
            if (config.Leaderboards.Resetting.Contains(name) || SessionId(session) is not { } token)
            {
                me = await Authenticate(tx, session);
                version = await Season(tx, name);
                (stored, displayName) = await tx.GetScoreAndName(name, me);
            }
            else
            {
                // No season to look at first: the session and the player's score in one round trip.
                (var found, stored, displayName) = await tx.FindSessionWithScore(token.Id, name);
                me = Checked(found, token.Secret).AccountId;
                version = 0;
            }
            tx.CommitWithNext();
            // Without a value the player stands at 0 behind everyone else at 0.
            var score = stored ?? new StoreTransaction.StoredScore(0, long.MinValue);
            // The player stands in the middle (half of the others ahead) unless an end of the board is nearer.
            var (position, ahead, behind) = await tx.Around(name, score, maxCount - 1);
            var entries = new List<LeaderboardEntry>(ahead.Count + 1 + behind.Count);
            for (var i = ahead.Count - 1; i >= 0; i--)
            {
                entries.Add(ahead[i]);
            }
            entries.Add(new LeaderboardEntry(position, me, displayName, score.Value));
            entries.AddRange(behind);
            return new LeaderboardPage(name, version, entries);
        });
    }

    /// <summary>
    /// The statistic's season version, worked out from the server time (no timer): the number of
    /// whole reset periods since the configured epoch, the same for every weekly statistic. The
    /// first look in a new season clears the values of the old one.
    /// </summary>
    private async ValueTask<int> Season(StoreTransaction tx, string name)
    {
        var rules = config.Leaderboards;
        if (!rules.Resetting.Contains(name))
        {
            return 0;
        }
        var period = Period();
        if (await tx.GetSeason(name) is { } known && period <= known.Period)
        {
            // A clock set back never reopens an old season.
            return known.Version;
        }
        // Roll over under the season row's lock: of two servers seeing the new week at once, the
        // second waits, then finds it rolled and clears nothing posted since.
        tx.RequireWrite();
        var season = await tx.LockSeason(name);
        if (season is { } locked && period <= locked.Period)
        {
            return locked.Version;
        }
        if (season is not null)
        {
            await tx.ClearStatistic(name);
        }
        await tx.PutSeason(name, new(period, period));
        return period;
    }

    // Whole reset periods since the epoch.
    private int Period()
    {
        var rules = config.Leaderboards;
        var elapsedMs = NowMs - rules.ResetEpochUtc.ToUnixTimeMilliseconds();
        return (int)Math.Max(0, elapsedMs / (rules.ResetPeriodSeconds * 1000L));
    }

    // Title

    public IReadOnlyDictionary<string, string> GetTitleData(string? session, IReadOnlyList<string>? keys) =>
        store.Now(() => TitleDataCall(session, keys));

    public Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string? session, IReadOnlyList<string>? keys) =>
        TitleDataCall(session, keys).AsTask();

    private async ValueTask<IReadOnlyDictionary<string, string>> TitleDataCall(string? session, IReadOnlyList<string>? keys)
    {
        CheckKeys(keys, allowAll: true);
        await CheckSession(session);
        if (keys is null)
        {
            return config.TitleData;
        }
        var data = new Dictionary<string, string>();
        foreach (var key in keys)
        {
            if (config.TitleData.TryGetValue(key, out var value))
            {
                data[key] = value;
            }
        }
        return data;
    }

    // A call that reads nothing but the session.
    private ValueTask<string> CheckSession(string? session) => store.ReadAsync(tx =>
    {
        tx.CommitWithNext();
        return Authenticate(tx, session);
    });

    public IReadOnlyList<NewsItem> GetTitleNews(string? session) => store.Now(() => TitleNewsCall(session));

    public Task<IReadOnlyList<NewsItem>> GetTitleNewsAsync(string? session) => TitleNewsCall(session).AsTask();

    private async ValueTask<IReadOnlyList<NewsItem>> TitleNewsCall(string? session)
    {
        await CheckSession(session);
        return config.News.OrderByDescending(n => n.Time).ToList();
    }

    public CouponResult RedeemCoupon(string? session, string? code) => store.Now(() => CouponCall(session, code));

    public Task<CouponResult> RedeemCouponAsync(string? session, string? code) => CouponCall(session, code).AsTask();

    private ValueTask<CouponResult> CouponCall(string? session, string? code)
    {
        var text = Name(code, "coupon code", MaxIdLength);
        return store.WriteHereAsync(async tx =>
        {
            var me = await Authenticate(tx, session);
            var rule = config.Coupons.FirstOrDefault(c => c.Code == text)
                ?? throw new BackendException(CouponUnknown, "Unknown coupon code.");
            if (!await tx.TryUseCoupon(rule.Code, me, NowMs))
            {
                throw new BackendException(CouponUsed, "This coupon has already been used.");
            }
            return new CouponResult(rule.Code, rule.Items);
        });
    }

    /// <summary>One round trip to the store (the server's readiness check); throws when it does not answer.</summary>
    /// <summary>One round trip to the store, answered when done (no thread waits for the database meanwhile).</summary>
    internal async Task PingAsync() => await store.ReadAsync(tx => tx.AccountExists(""));

    public DateTimeOffset GetServerTime(string? session) => store.Now(() => ServerTimeCall(session));

    public Task<DateTimeOffset> GetServerTimeAsync(string? session) => ServerTimeCall(session).AsTask();

    private async ValueTask<DateTimeOffset> ServerTimeCall(string? session)
    {
        await CheckSession(session);
        return time.GetUtcNow();
    }

    // Friends

    public IReadOnlyList<FriendInfo> GetFriends(string? session) => store.Now(() => FriendsCall(session));

    public Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string? session) => FriendsCall(session).AsTask();

    private ValueTask<IReadOnlyList<FriendInfo>> FriendsCall(string? session) =>
        store.ReadAsync<IReadOnlyList<FriendInfo>>(async tx => await tx.GetFriends(await Authenticate(tx, session)));

    /// <summary>Two-way: both lists gain the other, or neither does.</summary>
    public FriendInfo AddFriend(string? session, string? friendAccountId) => store.Now(() => AddFriendCall(session, friendAccountId));

    public Task<FriendInfo> AddFriendAsync(string? session, string? friendAccountId) => AddFriendCall(session, friendAccountId).AsTask();

    private ValueTask<FriendInfo> AddFriendCall(string? session, string? friendAccountId)
    {
        var other = Name(friendAccountId, "account id", MaxIdLength);
        return store.WriteHereAsync(async tx =>
        {
            var me = await Authenticate(tx, session);
            if (other == me)
            {
                throw Invalid("A player cannot befriend their own account.");
            }
            await RequireAccount(tx, other);
            await tx.LockAccounts(me, other);
            if (await tx.IsFriend(me, other))
            {
                throw new BackendException(AlreadyFriends, "Already a friend.");
            }
            if (await tx.CountFriends(me) >= config.FriendLimit)
            {
                throw new BackendException(FriendListFull, $"The friends list already holds {config.FriendLimit} friends.");
            }
            if (!await tx.IsFriend(other, me) && await tx.CountFriends(other) >= config.FriendLimit)
            {
                throw new BackendException(TargetFriendListFull, $"The other player's friends list already holds {config.FriendLimit} friends.");
            }
            await tx.AddFriend(me, other);
            await tx.AddFriend(other, me);
            return new FriendInfo(other, await tx.GetDisplayName(other));
        });
    }

    public FriendInfo RemoveFriend(string? session, string? friendAccountId) => store.Now(() => RemoveFriendCall(session, friendAccountId));

    public Task<FriendInfo> RemoveFriendAsync(string? session, string? friendAccountId) => RemoveFriendCall(session, friendAccountId).AsTask();

    private ValueTask<FriendInfo> RemoveFriendCall(string? session, string? friendAccountId)
    {
        var other = Name(friendAccountId, "account id", MaxIdLength);
        return store.WriteHereAsync(async tx =>
        {
            var me = await Authenticate(tx, session);
            await RequireAccount(tx, other);
            await tx.LockAccounts(me, other);
            if (!await tx.IsFriend(me, other))
            {
                throw new BackendException(NotFound, "Not a friend.");
            }
            await tx.RemoveFriend(me, other);
            await tx.RemoveFriend(other, me);
            return new FriendInfo(other, await tx.GetDisplayName(other));
        });
    }

    // Checks

    private static async ValueTask<string> Authenticate(StoreTransaction tx, string? session) => (await FindSession(tx, session)).AccountId;

    /// <summary>
    /// A token is "id.secret": the id finds the session's row, whose hash of the secret must match
    /// (compared in constant time). A token from before ids (no '.') is found by its hash, as all were then.
    /// </summary>
    private static async ValueTask<StoreTransaction.StoredSession> FindSession(StoreTransaction tx, string? session)
    {
        if (SessionId(session) is { } token)
        {
            return Checked(await tx.FindSession(token.Id), token.Secret);
        }
        // A token from before ids.
        return await tx.FindSessionBeforeIds(HashToken(session!)) ?? throw Unknown();
    }

    /// <summary>The id and secret of a token of today's form; null for a token from before ids. Throws for no token or a broken one.</summary>
    internal static (long Id, string Secret)? SessionId(string? session)
    {
        if (string.IsNullOrEmpty(session) || session.Length > MaxSessionLength)
        {
            throw new BackendException(InvalidSession, "Log in first.");
        }
        var dot = session.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0)
        {
            return null;
        }
        if (!long.TryParse(session.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
        {
            throw Unknown();
        }
        return (id, session[(dot + 1)..]);
    }

    private static StoreTransaction.StoredSession Checked(StoreTransaction.StoredSession? found, string secret) =>
        found is { } session && SameHash(session.Hash, HashToken(secret)) ? session : throw Unknown();

    private static BackendException Unknown() => new(InvalidSession, "Unknown session; log in again.");

    private static bool SameHash(string stored, string given) =>
        CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(stored.AsSpan()), MemoryMarshal.AsBytes(given.AsSpan()));

    // A session may write its account's data until a later login of the account claims it.
    private static async ValueTask<string> AuthenticateWriter(StoreTransaction tx, string? session) =>
        (await Writer(tx, await FindSession(tx, session))).AccountId;

    private static async ValueTask<StoreTransaction.StoredSession> Writer(StoreTransaction tx, StoreTransaction.StoredSession me)
    {
        // Shared: writes of one account go on side by side, but not past a claim being made.
        await tx.LockAccount(me.AccountId, exclusive: false);
        if (await tx.HasLaterClaim(me.Id, me.AccountId))
        {
            throw new BackendException(LoginSuperseded, "A later login of this account has claimed it; this session can no longer write its data.");
        }
        return me;
    }

    private static async ValueTask RequireAccount(StoreTransaction tx, string accountId)
    {
        if (!await tx.AccountExists(accountId))
        {
            throw new BackendException(AccountNotFound, $"No account \"{accountId}\".");
        }
    }

    // Only a hash of each session's secret is stored, so a copied database holds no usable session.
    internal static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static async ValueTask<string> NewAccountId(StoreTransaction tx)
    {
        // 16 capital hex digits: inside the 10 to 18 characters a player may type to add a friend.
        while (true)
        {
            var id = RandomNumberGenerator.GetHexString(16);
            if (!await tx.AccountExists(id))
            {
                return id;
            }
        }
    }

    private void CheckKeys(IReadOnlyList<string>? keys, bool allowAll)
    {
        if (keys is null && allowAll)
        {
            return;
        }
        if (keys is null || keys.Count == 0 || keys.Count > Limits.MaxKeysPerRequest)
        {
            throw Invalid($"Name 1 to {Limits.MaxKeysPerRequest} keys.");
        }
        foreach (var key in keys)
        {
            Name(key, "key", Limits.MaxKeyLength);
        }
    }

    private void CheckRowCount(int maxCount)
    {
        if (maxCount < 1 || maxCount > Limits.MaxLeaderboardRows)
        {
            throw Invalid($"Ask for 1 to {Limits.MaxLeaderboardRows} rows.");
        }
    }

    private static string StatisticName(string? name)
    {
        var text = Name(name, "statistic name", MaxIdLength);
        if (!text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            throw Invalid($"Statistic names use letters, digits, '_' and '-' only: \"{text}\".");
        }
        return text;
    }

    /// <summary>A name-like text (id, key, display name): present, within its length, no control characters.</summary>
    private static string Name(string? text, string what, int maxLength, int minLength = 1)
    {
        if (text is null || text.Length < minLength || text.Length > maxLength)
        {
            throw Invalid($"The {what} must be {minLength} to {maxLength} characters long.");
        }
        if (text.Any(char.IsControl))
        {
            throw Invalid($"The {what} contains a control character.");
        }
        return text;
    }

    private static BackendException Invalid(string message) => new(InvalidInput, message);
}
