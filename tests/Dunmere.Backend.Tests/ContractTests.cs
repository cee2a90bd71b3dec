/*
 * Pins down what the game may expect of a backend: accounts and sessions, saves, currencies,
 * leaderboards, coupons, friends and title data. The tests take a host kind, start a fresh host of
 * that kind and talk to it through its backend interface, so the same assertions hold in process,
 * over HTTP and on either database. A test usually logs players in first, because the later calls
 * need the session a login returns. Time moves just when a test advances the host's clock, which
 * makes recharges and weekly resets exact to the second. Refusals are checked by error code,
 * mostly followed by a read showing that nothing changed.
 */
using static Dunmere.Backend.BackendErrorCodes;
using static Dunmere.Backend.Tests.BackendAssert;

namespace Dunmere.Backend.Tests;

/// <summary>The behaviour the game relies on, run once against each host.</summary>
public class ContractTests
{
    /// <summary>
    /// Two keys with JSON text as values. Tests compare the whole dictionary with what is read
    /// back, so the backend has to return the text character for character, without reformatting
    /// it.
    /// </summary>
    private static readonly Dictionary<string, string> Save = new()
    {
        ["userData"] = """{"hero":"1","day":3}""",
        ["robyData"] = """{"friendnum":0}""",
    };

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task Login_creates_the_account_once_and_then_finds_it(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;

        // The refusal must leave no account behind; otherwise the next login would not report
        // NewlyCreated.
        await RefusedAsync(AccountNotFound, () => b.LoginWithCustomIdAsync("device-1", createAccount: false));
        var first = await b.LoginWithCustomIdAsync("device-1", createAccount: true);
        var second = await b.LoginWithCustomIdAsync("device-1", createAccount: false);

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.AccountId, second.AccountId);
        // Logins to one account share its id but get separate sessions, and both stay usable: the
        // name is set through the second below and read through the first.
        Assert.NotEqual(first.Session, second.Session);
        Assert.Matches("^[0-9A-F]{16}$", first.AccountId);
        // A new account has a null display name until one is set.
        Assert.Equal(new AccountInfo(first.AccountId, null), await b.GetAccountInfoAsync(first.Session));

        // Two characters are refused and three are accepted. The accepted name is Korean, so names
        // are not limited to ASCII.
        await RefusedAsync(InvalidInput, () => b.SetDisplayNameAsync(second.Session, "ab"));
        await b.SetDisplayNameAsync(second.Session, "용사님");
        Assert.Equal("용사님", (await b.GetAccountInfoAsync(first.Session)).DisplayName);
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task A_save_of_more_keys_than_one_statement_takes_writes_reads_and_removes_every_key(string kind)
    {
        // Raises the request limit to let the 450 keys through in one call, with room for the 451
        // names of the removal further down. What is left to test is how the store splits them
        // over several statements.
        var config = TitleConfig.LoadDefault() with { Limits = new BackendLimits(MaxKeysPerRequest: 460) };
        await using var host = await BackendHost.StartAsync(kind, config);
        var b = host.Backend;
        var me = await host.LoginAsync("big-saver");
        var save = Enumerable.Range(0, 450).ToDictionary(i => $"key{i}", i => $"\"{i}\"");

        Assert.Equal(450, await b.UpdateUserDataAsync(me, save, DataPermission.Public));
        // Changes the expected dictionary first and sends just that key, so the comparisons below
        // also prove that one rewrite leaves the other 449 keys alone.
        save["key449"] = "\"changed\"";
        await b.UpdateUserDataAsync(me, new Dictionary<string, string> { ["key449"] = save["key449"] }, DataPermission.Public);

        Assert.Equal(save, await b.GetUserDataAsync(me, null));
        // Asking by name takes another path than asking for everything with null, and must also
        // gather its answer from more than one statement.
        Assert.Equal(save, await b.GetUserDataAsync(me, [.. save.Keys]));
        // A key named twice or not stored counts once or not at all.
        Assert.Equal(449, await b.RemoveUserDataAsync(me, [.. save.Keys.Skip(1), "key1", "missing"]));
        // The one key left out of the removal is the one that remains, so no batch removed too
        // much.
        Assert.Equal(["key0"], (await b.GetUserDataAsync(me, null)).Keys);
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task Sessions_limit_writes_to_the_own_account_and_reads_of_others_to_public_keys(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var alice = await b.LoginWithCustomIdAsync("alice", true);
        var bob = await b.LoginWithCustomIdAsync("bob", true);

        await b.UpdateUserDataAsync(bob.Session, Save, DataPermission.Public);
        // Permission is kept per key: the same account now holds two public keys and one private
        // key.
        await b.UpdateUserDataAsync(bob.Session, new Dictionary<string, string> { ["phonekey"] = "\"QX\"" }, DataPermission.Private);

        // Alice sees Bob's public keys only, whether she names keys or asks for all.
        Assert.Equal(Save, await b.GetOtherUserDataAsync(alice.Session, bob.AccountId, null));
        // Naming a private key gives an empty answer and no error, so a reader can't tell it from
        // a key that does not exist.
        Assert.Empty(await b.GetOtherUserDataAsync(alice.Session, bob.AccountId, ["phonekey"]));
        // The owner sees 2 public + 1 private = 3.
        Assert.Equal(3, (await b.GetUserDataAsync(bob.Session, null)).Count);

        // Without a valid session nothing is read or written; a write lands only in the session's own account.
        await RefusedAsync(InvalidSession, () => b.UpdateUserDataAsync("forged", Save, DataPermission.Public));
        await RefusedAsync(InvalidSession, () => b.GetUserDataAsync("", null));
        await RefusedAsync(AccountNotFound, () => b.GetOtherUserDataAsync(alice.Session, "0000000000000000", null));
        // Alice writes the key Bob also has. The call takes no account id, so the session alone
        // decides where it lands, and Bob's value must stay as it was.
        await b.UpdateUserDataAsync(alice.Session, new Dictionary<string, string> { ["userData"] = "{}" }, DataPermission.Public);
        Assert.Equal(Save["userData"], (await b.GetUserDataAsync(bob.Session, ["userData"]))["userData"]);

        // Re-writing a key as private hides it again.
        await b.UpdateUserDataAsync(bob.Session, new Dictionary<string, string> { ["userData"] = "{}" }, DataPermission.Private);
        Assert.Equal(["robyData"], (await b.GetOtherUserDataAsync(alice.Session, bob.AccountId, null)).Keys);

        // Three names, of which "questList" was not stored: the answer counts the 2 removed. An
        // owner may remove public and private keys alike.
        Assert.Equal(2, await b.RemoveUserDataAsync(bob.Session, ["userData", "robyData", "questList"]));
        Assert.Equal(["phonekey"], (await b.GetUserDataAsync(bob.Session, null)).Keys);
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task A_token_with_its_id_or_its_secret_altered_is_an_unknown_session(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var alice = await b.LoginWithCustomIdAsync("alice", true);
        var bob = await b.LoginWithCustomIdAsync("bob", true);
        // A token reads "id.secret". Splitting at the first dot lets the test damage either half
        // while the other stays genuine.
        var (id, secret) = (alice.Session[..alice.Session.IndexOf('.', StringComparison.Ordinal)], alice.Session[(alice.Session.IndexOf('.', StringComparison.Ordinal) + 1)..]);
        var bobId = bob.Session[..bob.Session.IndexOf('.', StringComparison.Ordinal)];
        // The first line pairs Bob's id with Alice's secret, then changes, shortens, lengthens and
        // empties the secret; choosing B when it starts with A makes sure it really differs. The
        // last line tries ids a lenient number parser might accept or choke on: a sign in front,
        // zero, the id doubled, and twenty nines, which overflow 64 bits.
        string[] forged =
        [
            $"{bobId}.{secret}", $"{id}.{(secret[0] == 'A' ? 'B' : 'A')}{secret[1..]}", $"{id}.{secret[..^1]}", $"{id}.{secret}A", $"{id}.",
            // The secret alone, as a token from before ids; the id alone; ids that are no login's.
            secret, id, $".{secret}", $"-{id}.{secret}", $"+{id}.{secret}", $"0.{secret}", $"{id}{id}.{secret}", $"99999999999999999999.{secret}",
        ];
        // Reads, writes and the combined lookups check the token separately, so every forged token
        // goes through all four calls.
        foreach (var token in forged)
        {
            await RefusedAsync(InvalidSession, () => b.GetUserDataAsync(token, null));
            await RefusedAsync(InvalidSession, () => b.UpdateUserDataAsync(token, Save, DataPermission.Public));
            // Calls that read the session together with what it asks for.
            await RefusedAsync(InvalidSession, () => b.GetLeaderboardAroundPlayerAsync(token, "day", 5));
            await RefusedAsync(InvalidSession, () => b.GetServerTimeAsync(token));
        }
        // Both accounts are still empty, so none of the refused writes reached the owner of the id
        // or of the secret.
        Assert.Empty(await b.GetUserDataAsync(alice.Session, null));
        Assert.Empty(await b.GetUserDataAsync(bob.Session, null));
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task Once_a_later_login_claims_the_account_earlier_sessions_can_no_longer_write_it(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var phoneA = await b.LoginWithCustomIdAsync("player", true);
        // Logged in after phone A but does not claim. This shows that logging in alone takes no
        // rights away from earlier sessions.
        var retryA = await b.LoginWithCustomIdAsync("player", false);
        var other = await b.LoginWithCustomIdAsync("someone else", true);
        await b.ClaimUserDataAsync(other.Session, Key("OO"), DataPermission.Private);

        // A later login that has not claimed (phone A's own retry) and other accounts' claims do not
        // count; repeating a claim is harmless.
        Assert.Equal(1, await b.ClaimUserDataAsync(phoneA.Session, Key("AA"), DataPermission.Private));
        // The answer is the number of keys written, 1 for the repeat as well, so a client that
        // lost the answer may send its claim again.
        Assert.Equal(1, await b.ClaimUserDataAsync(phoneA.Session, Key("AA"), DataPermission.Private));

        var phoneB = await b.LoginWithCustomIdAsync("player", false);
        await b.ClaimUserDataAsync(phoneB.Session, Key("BB"), DataPermission.Private);
        // Phone B logged in later and has claimed, so every earlier login of this account is shut
        // out: phone A, which held the claim, and at the next line its retry, which never claimed.
        await RefusedAsync(LoginSuperseded, () => b.ClaimUserDataAsync(phoneA.Session, Key("AA"), DataPermission.Private));
        await RefusedAsync(LoginSuperseded, () => b.ClaimUserDataAsync(retryA.Session, Key("AA"), DataPermission.Private));
        Assert.Equal("\"BB\"", (await b.GetUserDataAsync(phoneB.Session, ["phonekey"]))["phonekey"]);
        // The claimed key was written as private, so another account finds nothing.
        Assert.Empty(await b.GetOtherUserDataAsync(other.Session, phoneB.AccountId, null));

        // The older sessions still read, but no longer write or remove the account's data.
        await RefusedAsync(LoginSuperseded, () => b.UpdateUserDataAsync(phoneA.Session, Save, DataPermission.Public));
        await RefusedAsync(LoginSuperseded, () => b.RemoveUserDataAsync(retryA.Session, ["phonekey"]));
        // Phone A may still read, and finds the private key alone: its refused write of the save
        // stored nothing.
        Assert.Equal(["phonekey"], (await b.GetUserDataAsync(phoneA.Session, null)).Keys);
        await b.UpdateUserDataAsync(phoneB.Session, Save, DataPermission.Public);
        // An unknown token is reported as such, not as superseded, so a client can tell "log in
        // again" from "another device took over".
        await RefusedAsync(InvalidSession, () => b.ClaimUserDataAsync("forged", Key("AA"), DataPermission.Private));
        // Phone B holds the claim, so this refusal is down to the empty map.
        await RefusedAsync(InvalidInput, () => b.ClaimUserDataAsync(phoneB.Session, new Dictionary<string, string>(), DataPermission.Private));
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task An_account_keeps_the_sessions_of_its_newest_logins_and_the_claims_among_them_still_hold(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var phoneA = await b.LoginWithCustomIdAsync("player", true);
        await b.ClaimUserDataAsync(phoneA.Session, Key("AA"), DataPermission.Private);
        var phoneB = await b.LoginWithCustomIdAsync("player", false);
        await b.ClaimUserDataAsync(phoneB.Session, Key("BB"), DataPermission.Private);
        var other = await b.LoginWithCustomIdAsync("someone else", true);

        // Phone B's own logins since (retries that claim nothing) push phone A's session out.
        var retries = new List<LoginResult>();
        // Logins so far are A, B and then SessionsKept - 1 retries, which makes SessionsKept + 1.
        // The account is one over, and the oldest login, phone A's, is the one dropped.
        for (var i = 0; i < BackendService.SessionsKept - 1; i++)
        {
            retries.Add(await b.LoginWithCustomIdAsync("player", false));
        }
        // Counted in the store itself, since no backend call reveals how many sessions an account
        // has.
        Assert.Equal(BackendService.SessionsKept, host.Store.Read(tx => tx.CountSessions(phoneB.AccountId)));
        // The limit is per account: another player's single session is untouched by all these
        // logins.
        Assert.Equal(1, host.Store.Read(tx => tx.CountSessions(other.AccountId)));

        // A forgotten session is unknown: it neither reads nor writes.
        await RefusedAsync(InvalidSession, () => b.GetUserDataAsync(phoneA.Session, ["phonekey"]));
        await RefusedAsync(InvalidSession, () => b.UpdateUserDataAsync(phoneA.Session, Save, DataPermission.Public));
        // The kept ones keep their rights: B still writes, until its newest retry claims the account.
        await b.UpdateUserDataAsync(phoneB.Session, Save, DataPermission.Public);
        // The newest retry claims, which turns the earlier sessions from allowed to superseded.
        // They are still known, hence LoginSuperseded where phone A's dropped session got
        // InvalidSession.
        await b.ClaimUserDataAsync(retries[^1].Session, Key("CC"), DataPermission.Private);
        await RefusedAsync(LoginSuperseded, () => b.UpdateUserDataAsync(phoneB.Session, Save, DataPermission.Public));
        // The first retry is newer than phone B but older than the claiming login, so it is
        // refused too.
        await RefusedAsync(LoginSuperseded, () => b.ClaimUserDataAsync(retries[0].Session, Key("BB"), DataPermission.Private));
        // Phone B's session is superseded but kept, so it can still read what the newer login
        // stored.
        Assert.Equal("\"CC\"", (await b.GetUserDataAsync(phoneB.Session, ["phonekey"]))["phonekey"]);

        // However often the player logs in, the account holds no more sessions than that.
        for (var i = 0; i < BackendService.SessionsKept * 2; i++)
        {
            await b.LoginWithCustomIdAsync("player", false);
        }
        Assert.Equal(BackendService.SessionsKept, host.Store.Read(tx => tx.CountSessions(phoneB.AccountId)));
        // Passes by not throwing: the other account's session outlives the whole run of logins.
        await b.GetServerTimeAsync(other.Session);
    }

    /// <summary>
    /// Builds a save of one key whose value is a JSON string, quotes included. Tests give each
    /// phone its own letters, so the stored value shows whose claim landed last.
    /// </summary>
    private static Dictionary<string, string> Key(string key) => new() { ["phonekey"] = $"\"{key}\"" };

    /// <summary>
    /// Pairs both host kinds with every case name, 2 × 14 = 28 rows. Rows carry the name rather
    /// than the delegate, because a string can be shown and serialized by the test runner while a
    /// lambda can't.
    /// </summary>
    public static TheoryData<string, string> BadRequests()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { BackendHost.InProcess, BackendHost.Http })
        {
            foreach (var name in BadRequest.Keys)
            {
                data.Add(kind, name);
            }
        }
        return data;
    }

    /// <summary>
    /// The same names without a kind, for the attribute that supplies the PostgreSQL rows, so a
    /// case added to the table runs on those hosts too.
    /// </summary>
    private static IEnumerable<string> BadRequestNames() => BadRequest.Keys;

    /// <summary>
    /// Maps a case name to the expected code and the call to make with a backend and a valid
    /// session. To add a case, add an entry; both data sources pick it up. "value too long" and
    /// "unknown permission" also try to set "userData" to 2, so a write applied in part, before the
    /// check failed, would show up against the 1 stored by the test.
    /// </summary>
    private static readonly Dictionary<string, (int Code, Func<IGameBackend, string, Task> Call)> BadRequest = new()
    {
        ["key too long"] = (InvalidInput, (b, s) => b.UpdateUserDataAsync(s, new Dictionary<string, string> { [new string('k', 65)] = "1" }, DataPermission.Public)),
        ["value too long"] = (InvalidInput, (b, s) => b.UpdateUserDataAsync(s,
            new Dictionary<string, string> { ["userData"] = "2", ["big"] = new string('v', 100_001) }, DataPermission.Public)),
        ["too many keys"] = (InvalidInput, (b, s) => b.UpdateUserDataAsync(s,
            Enumerable.Range(0, 21).ToDictionary(i => $"k{i}", i => "1"), DataPermission.Public)),
        ["empty write"] = (InvalidInput, (b, s) => b.UpdateUserDataAsync(s, new Dictionary<string, string>(), DataPermission.Public)),
        ["unknown permission"] = (InvalidInput, (b, s) => b.UpdateUserDataAsync(s, new Dictionary<string, string> { ["userData"] = "2" }, (DataPermission)7)),
        ["control character in key"] = (InvalidInput, (b, s) => b.UpdateUserDataAsync(s, new Dictionary<string, string> { ["a\nb"] = "1" }, DataPermission.Public)),
        ["negative amount"] = (InvalidInput, (b, s) => b.AddCurrencyAsync(s, "RB", -5)),
        ["unknown currency"] = (NotFound, (b, s) => b.SubtractCurrencyAsync(s, "XX", 1)),
        ["no rows asked"] = (InvalidInput, (b, s) => b.GetLeaderboardAsync(s, "day", 0, 0)),
        ["too many rows asked"] = (InvalidInput, (b, s) => b.GetLeaderboardAroundPlayerAsync(s, "day", 101)),
        ["bad statistic name"] = (InvalidInput, (b, s) => b.UpdateStatisticsAsync(s, new Dictionary<string, int> { ["day; DROP TABLE x"] = 1 })),
        ["unknown friend"] = (AccountNotFound, (b, s) => b.AddFriendAsync(s, "FFFFFFFFFFFFFFFF")),
        ["friend id too long"] = (InvalidInput, (b, s) => b.AddFriendAsync(s, new string('A', 65))),
        ["empty coupon"] = (InvalidInput, (b, s) => b.RedeemCouponAsync(s, "")),
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    [PostgresKinds(nameof(BadRequestNames))]
    public async Task Bad_input_is_refused_with_a_clear_error_and_changes_nothing(string kind, string name)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var session = await host.LoginAsync("player");
        // Gives the account a known value, so that a partial write can be told from no write at
        // all.
        await b.UpdateUserDataAsync(session, new Dictionary<string, string> { ["userData"] = "1" }, DataPermission.Public);
        var before = await b.GetCurrenciesAsync(session);

        // The session is valid, so the refusal comes from the input. The name is looked up again
        // here because the theory row carries nothing else.
        await RefusedAsync(BadRequest[name].Code, () => BadRequest[name].Call(b, session));

        Assert.Equal(new Dictionary<string, string> { ["userData"] = "1" }, await b.GetUserDataAsync(session, null));
        Assert.Equal(before, await b.GetCurrenciesAsync(session));
        // The board and friend list start empty, so these two checks cover the statistic and
        // friend cases as the earlier two cover saves and currencies.
        Assert.Empty((await b.GetLeaderboardAsync(session, "day", 0, 10)).Entries);
        Assert.Empty(await b.GetFriendsAsync(session));
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task Subtracting_below_zero_is_refused_and_leaves_the_balance(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var session = await host.LoginAsync("player");

        Assert.Equal(120, (await b.AddCurrencyAsync(session, "RB", 120)).Balance);
        // One more than the balance is refused whole, not cut down to what is there: the next line
        // still spends all 120.
        await RefusedAsync(InsufficientFunds, () => b.SubtractCurrencyAsync(session, "RB", 121));
        Assert.Equal(0, (await b.SubtractCurrencyAsync(session, "RB", 120)).Balance);
        // Spending exactly down to 0 is allowed, and from 0 even 1 is too much.
        await RefusedAsync(InsufficientFunds, () => b.SubtractCurrencyAsync(session, "RB", 1));
        Assert.Equal(0, Balance(await b.GetCurrenciesAsync(session), "RB").Balance);
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task A_spend_sent_again_with_its_id_is_charged_once_and_answers_the_balance_it_left(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        // Two accounts, because spend ids are kept per account; the same "spend-1" is used by both
        // below.
        var alice = await host.LoginAsync("alice");
        var bob = await host.LoginAsync("bob");
        await b.AddCurrencyAsync(alice, "RB", 100);
        await b.AddCurrencyAsync(bob, "RB", 50);

        // Sent, its answer lost, sent again (by a later login of the same account too): charged once.
        Assert.Equal(90, (await b.SubtractCurrencyAsync(alice, "RB", 10, "spend-1")).Balance);
        Assert.Equal(90, (await b.SubtractCurrencyAsync(alice, "RB", 10, "spend-1")).Balance);
        // A new login means a new session, so a client that restarts between sending and retrying
        // is still recognised. The id belongs to the account, not to the session.
        var aliceAgain = await host.LoginAsync("alice");
        Assert.Equal(90, (await b.SubtractCurrencyAsync(aliceAgain, "RB", 10, "spend-1")).Balance);
        // Three requests, one charge: 100 - 10 = 90.
        Assert.Equal(90, Balance(await b.GetCurrenciesAsync(alice), "RB").Balance);

        // Another id, and a spend without one, are charged each time; the repeat still answers what it left.
        Assert.Equal(80, (await b.SubtractCurrencyAsync(alice, "RB", 10, "spend-2")).Balance);
        // Two equal spends without an id can't be told apart from a repeat, so both count: 80 - 5
        // = 75, then 70.
        Assert.Equal(75, (await b.SubtractCurrencyAsync(alice, "RB", 5)).Balance);
        Assert.Equal(70, (await b.SubtractCurrencyAsync(alice, "RB", 5)).Balance);
        // The repeat answers 80, the balance "spend-2" left at the time, although the account now
        // stands at 70. A caller that wants the current balance has to ask for it, as the next
        // line does.
        Assert.Equal(80, (await b.SubtractCurrencyAsync(alice, "RB", 10, "spend-2")).Balance);
        Assert.Equal(70, Balance(await b.GetCurrenciesAsync(alice), "RB").Balance);

        // Another account's same id is its own spend.
        Assert.Equal(40, (await b.SubtractCurrencyAsync(bob, "RB", 10, "spend-1")).Balance);
        // Bob had 50: charged once to 40, although Alice had already used this id.
        Assert.Equal(40, (await b.SubtractCurrencyAsync(bob, "RB", 10, "spend-1")).Balance);

        // An id of another spend, or one too long, is refused and charges nothing; a refused spend
        // leaves its id free for when the balance allows it.
        await RefusedAsync(InvalidInput, () => b.SubtractCurrencyAsync(alice, "RB", 11, "spend-1"));
        // An id stands for one exact spend. The line above changes the amount, this one the
        // currency; answering the old result for either would hide a mistake from the caller.
        await RefusedAsync(InvalidInput, () => b.SubtractCurrencyAsync(alice, "DG", 1, "spend-1"));
        await RefusedAsync(InvalidInput, () => b.SubtractCurrencyAsync(alice, "RB", 1, new string('s', 65)));
        // Bob has 40, so 41 is refused and must not be stored as done. After 1 more is added, the
        // same id goes through and leaves 41 - 41 = 0.
        await RefusedAsync(InsufficientFunds, () => b.SubtractCurrencyAsync(bob, "RB", 41, "spend-3"));
        await b.AddCurrencyAsync(bob, "RB", 1);
        Assert.Equal(0, (await b.SubtractCurrencyAsync(bob, "RB", 41, "spend-3")).Balance);
        // Alice is still at 70, so her three refused spends charged nothing.
        Assert.Equal(70, Balance(await b.GetCurrenciesAsync(alice), "RB").Balance);
        Assert.Equal(0, Balance(await b.GetCurrenciesAsync(bob), "RB").Balance);
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task An_account_remembers_its_newest_spend_ids_and_forgets_older_ones(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var me = await host.LoginAsync("player");
        var kept = BackendService.KeptSpendIds;
        // Enough for the kept + 1 spends of the loop, with 9 left over for the repeats that
        // follow.
        await b.AddCurrencyAsync(me, "RB", kept + 10);
        // The bound is inclusive, so ids run from 0 to kept: one more than an account remembers,
        // which pushes out "spend-0" alone.
        for (var i = 0; i <= kept; i++)
        {
            await b.SubtractCurrencyAsync(me, "RB", 1, $"spend-{i}");
        }
        Assert.Equal(9, Balance(await b.GetCurrenciesAsync(me), "RB").Balance);

        // The newest are still known; the one spend beyond them is not, and would be charged again.
        Assert.Equal(9, (await b.SubtractCurrencyAsync(me, "RB", 1, $"spend-{kept}")).Balance);
        // The oldest id still known. It was the second spend, so it left kept + 10 - 2 = kept + 8.
        // It is asked before "spend-0", since charging that one stores an id again and would push
        // out the oldest.
        Assert.Equal(kept + 8, (await b.SubtractCurrencyAsync(me, "RB", 1, "spend-1")).Balance);
        // No longer known, so it counts as a new spend: 9 - 1 = 8. A client must therefore not
        // wait with a retry until many later spends have been made.
        Assert.Equal(8, (await b.SubtractCurrencyAsync(me, "RB", 1, "spend-0")).Balance);
        Assert.Equal(8, Balance(await b.GetCurrenciesAsync(me), "RB").Balance);
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task Entries_recharge_one_unit_per_period_from_the_server_time_up_to_the_maximum(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var session = await host.LoginAsync("player");
        // Full in storage from its creation on, and never touched.
        var idle = await host.LoginAsync("idle player");
        // At the maximum there is nothing to wait for, so the seconds to the next unit read 0.
        Assert.Equal(new RechargeState(0, 3), Balance(await b.GetCurrenciesAsync(session), "DG").Recharge);

        // DG: 3 at most, one every 8 h (28800 s).
        // 0 spend 3 | 28799 still 0 | 28800 one back | 57600+28800 full, clock stops at 3
        Assert.Equal(new CurrencyBalance("DG", 0, new RechargeState(28800, 3)), await b.SubtractCurrencyAsync(session, "DG", 3));
        // Seconds since the spend add up to 28799, 28800, 28900 and 86400 (3 × 28800, full), then
        // ten more periods. The third step shows that collecting a unit does not restart the
        // period: 100 s later, 28700 remain. The last one shows that units do not pile up beyond
        // 3.
        var timeline = new (int AdvanceSeconds, int Balance, int SecondsToNext)[]
        {
            (28799, 0, 1),
            (1, 1, 28800),
            (100, 1, 28700),
            (28700 + 28800, 3, 0),
            (10 * 28800, 3, 0),
        };
        foreach (var (advance, balance, seconds) in timeline)
        {
            host.Clock.Advance(TimeSpan.FromSeconds(advance));
            Assert.Equal(new CurrencyBalance("DG", balance, new RechargeState(seconds, 3)), Balance(await b.GetCurrenciesAsync(session), "DG"));
        }

        // Spending from full restarts the clock at the spend, not at the last recharge nor at the
        // account's creation: full by recharge (the player) or full in storage, long idle (the other).
        host.Clock.Advance(TimeSpan.FromSeconds(500));
        // The 500 s put the moment off the period grid, which is what makes a wrong clock visible.
        // Both accounts have been full for a while; a clock still running from the last recharge
        // would answer 28800 - 500 = 28300 to the next unit instead of a whole period.
        foreach (var who in new[] { session, idle })
        {
            Assert.Equal(new CurrencyBalance("DG", 2, new RechargeState(28800, 3)), await b.SubtractCurrencyAsync(who, "DG", 1));
            Assert.Equal(2, Balance(await b.GetCurrenciesAsync(who), "DG").Balance);
        }
        // Checks the new period at its edge for both accounts: 28799 s after the spend still 2,
        // one second later 3.
        host.Clock.Advance(TimeSpan.FromSeconds(28799));
        Assert.Equal(2, Balance(await b.GetCurrenciesAsync(session), "DG").Balance);
        Assert.Equal(2, Balance(await b.GetCurrenciesAsync(idle), "DG").Balance);
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(3, Balance(await b.GetCurrenciesAsync(session), "DG").Balance);
        Assert.Equal(3, Balance(await b.GetCurrenciesAsync(idle), "DG").Balance);
    }

    // The page around a player is the run of the board, as long as asked or the whole board, that
    // holds the player with half of the others ahead, slid back inside the board at either end.
    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task The_page_around_a_player_is_the_run_of_the_board_centred_on_them_inside_its_ends(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        // Ties too: equal values keep their posting order inside a page as on the board.
        int[] values = [70, 60, 60, 50, 40, 40, 30];
        var players = new List<LoginResult>();
        foreach (var (value, i) in values.Select((v, i) => (v, i)))
        {
            var login = await b.LoginWithCustomIdAsync($"P{i}", true);
            players.Add(login);
            await b.UpdateStatisticsAsync(login.Session, new Dictionary<string, int> { ["day"] = value });
        }
        // Reduces a page to tuples, which compare by value, so whole lists can be compared in one
        // assertion.
        static List<(int, string, int)> Rows(LeaderboardPage page) => page.Entries.Select(e => (e.Position, e.AccountId, e.Value)).ToList();
        var board = Rows(await b.GetLeaderboardAsync(players[0].Session, "day", 0, 100));
        // Anchors the board against the login order first; the pages below are compared with this
        // board, and would prove little if it were wrong itself.
        Assert.Equal(players.Select(p => p.AccountId), board.Select(r => r.Item2));
        // Page sizes go from 1 to two more than the board has rows, which covers odd and even
        // sizes as well as asking for too much.
        for (var max = 1; max <= values.Length + 2; max++)
        {
            foreach (var (player, at) in players.Select((p, i) => (p, i)))
            {
                var length = Math.Min(max, values.Length);
                // (max - 1) / 2 rows go ahead, rounded down, so an even page has its extra row
                // behind the player. With 7 rows, position 3 and max 4 start at 3 - 1 = 2;
                // position 6 and max 3 would start at 5 and is slid back to 7 - 3 = 4, and
                // position 0 is held at 0.
                var start = Math.Clamp(at - ((max - 1) / 2), 0, values.Length - length);
                Assert.Equal(board.GetRange(start, length), Rows(await b.GetLeaderboardAroundPlayerAsync(player.Session, "day", max)));
            }
        }
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task Leaderboards_rank_best_first_with_ties_in_posting_order(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var s = new Dictionary<string, LoginResult>();
        // Posted in this order, with ties at 70 and at 50, and one value below zero, which tells a
        // player who posted from one who did not.
        foreach (var (name, value) in new[] { ("A", 50), ("B", 70), ("C", 50), ("D", 30), ("E", 70), ("F", -1) })
        {
            s[name] = await b.LoginWithCustomIdAsync(name, true);
            await b.SetDisplayNameAsync(s[name].Session, "name " + name);
            await b.UpdateStatisticsAsync(s[name].Session, new Dictionary<string, int> { ["day"] = value });
        }
        // Logs in but posts nothing. G reads the boards for the others and later stands on one
        // without a value of its own.
        var g = await b.LoginWithCustomIdAsync("G", true);
        // Re-posting an equal value keeps A ahead of C.
        await b.UpdateStatisticsAsync(s["A"].Session, new Dictionary<string, int> { ["day"] = 50 });

        // Renders a page as "position:name=value". G is not in the dictionary, so the lookup falls
        // to a default pair with a null key, which is printed as "G".
        string Rows(LeaderboardPage page) => string.Join(" ", page.Entries.Select(e =>
            $"{e.Position}:{s.FirstOrDefault(p => p.Value.AccountId == e.AccountId).Key ?? "G"}={e.Value}"));

        // Positions count from 0. G has no row, because the plain board lists just those who
        // posted; F's -1 is a posted value and is listed.
        Assert.Equal("0:B=70 1:E=70 2:A=50 3:C=50 4:D=30 5:F=-1", Rows(await b.GetLeaderboardAsync(g.Session, "day", 0, 100)));
        // The third argument is the position to start from and the fourth the number of rows.
        Assert.Equal("3:C=50 4:D=30", Rows(await b.GetLeaderboardAsync(g.Session, "day", 3, 2)));
        Assert.Equal("name B", (await b.GetLeaderboardAsync(g.Session, "day", 0, 1)).Entries[0].DisplayName);

        // Pages worked out by hand. F is last, so the page slides back to rows 3 to 5; E at
        // position 1 with 4 rows has one ahead and two behind.
        var around = new (string Who, int Max, string Rows)[]
        {
            ("C", 3, "2:A=50 3:C=50 4:D=30"),
            ("C", 1, "3:C=50"),
            ("B", 3, "0:B=70 1:E=70 2:A=50"),
            ("F", 3, "3:C=50 4:D=30 5:F=-1"),
            ("E", 4, "0:B=70 1:E=70 2:A=50 3:C=50"),
        };
        foreach (var (who, max, rows) in around)
        {
            Assert.Equal(rows, Rows(await b.GetLeaderboardAroundPlayerAsync(s[who].Session, "day", max)));
        }
        // Each row of the page carries its player's name, on both sides of the player.
        Assert.Equal(["name A", "name C", "name D"], (await b.GetLeaderboardAroundPlayerAsync(s["C"].Session, "day", 3)).Entries.Select(e => e.DisplayName));
        // A player without a value stands at 0, behind everyone at 0 or above.
        Assert.Equal("4:D=30 5:G=0 6:F=-1", Rows(await b.GetLeaderboardAroundPlayerAsync(g.Session, "day", 3)));

        // Raising C to a tie with B places C after B and E, who reached 70 first.
        await b.UpdateStatisticsAsync(s["C"].Session, new Dictionary<string, int> { ["day"] = 70 });
        // C moves from 50 to 70 and takes position 2, behind both who were there before. A drops
        // from 2 to 3 without having posted anything.
        Assert.Equal("0:B=70 1:E=70 2:C=70 3:A=50", Rows(await b.GetLeaderboardAsync(g.Session, "day", 0, 4)));
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task The_weekly_reset_raises_the_pvp_version_and_clears_its_values(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var session = await host.LoginAsync("player");
        // The clock starts on Wednesday 2024-01-03 12:00 UTC; seasons turn on Mondays 00:00 UTC.
        var versions = await b.UpdateStatisticsAsync(session, new Dictionary<string, int> { ["pvp"] = 12, ["day"] = 9 });
        // Posting answers the season version of each statistic posted; both start at 0, weekly or
        // not.
        Assert.Equal(new Dictionary<string, int> { ["pvp"] = 0, ["day"] = 0 }, versions);

        // Sunday, one second before the turn: the season is still the first one and the 12 stands.
        host.Clock.SetUtcNow(new DateTimeOffset(2024, 1, 7, 23, 59, 59, TimeSpan.Zero));
        var before = await b.GetLeaderboardAroundPlayerAsync(session, "pvp", 1);
        Assert.Equal((0, 12), (before.Version, before.Entries[0].Value));

        host.Clock.Advance(TimeSpan.FromSeconds(1));
        var after = await b.GetLeaderboardAroundPlayerAsync(session, "pvp", 1);
        // After the turn the player still gets a row around themselves, with value 0 in version 1,
        // while the plain board at the next line has no rows left.
        Assert.Equal((1, 0), (after.Version, after.Entries[0].Value));
        Assert.Empty((await b.GetLeaderboardAsync(session, "pvp", 0, 10)).Entries);
        // "pvp2" has had no posts, yet it turns as well: the version follows the calendar and not
        // the activity.
        Assert.Equal(1, (await b.GetLeaderboardAsync(session, "pvp2", 0, 10)).Version);

        // Statistics outside the weekly list keep their version and values.
        var day = await b.GetLeaderboardAsync(session, "day", 0, 10);
        Assert.Equal((0, 9), (day.Version, day.Entries[0].Value));

        // Three weeks without a look: three resets.
        host.Clock.Advance(TimeSpan.FromDays(21));
        // From Monday 8 January, 21 days lead to Monday 29 January and pass the turns of the 15th,
        // 22nd and 29th: 1 + 3 = 4. The read has to catch up on all of them, since nothing asked
        // in between.
        Assert.Equal(4, (await b.GetLeaderboardAsync(session, "pvp", 0, 1)).Version);

        // A post of the pvp score alone lands in the season as it stands; the first post of the next
        // week, before anyone looked, rolls it over and stands alone in the new one, first: nothing
        // of the last week's scores (nor of their moves not yet counted) is ahead of it.
        Assert.Equal(4, (await b.UpdateStatisticsAsync(session, new Dictionary<string, int> { ["pvp"] = 20 }))["pvp"]);
        // A higher score by another player in the same season. If it survived the turn, it would
        // stand ahead of the 3 posted next.
        Assert.Equal(4, (await b.UpdateStatisticsAsync(await host.LoginAsync("rival"), new Dictionary<string, int> { ["pvp"] = 30 }))["pvp"]);
        host.Clock.Advance(TimeSpan.FromDays(7));
        // This post is the first call after the turn, so it must roll the season over before
        // storing its value; the other order would wipe the 3 or file it under version 4.
        Assert.Equal(5, (await b.UpdateStatisticsAsync(session, new Dictionary<string, int> { ["pvp"] = 3 }))["pvp"]);
        var rolled = await b.GetLeaderboardAroundPlayerAsync(session, "pvp", 5);
        // Up to 5 rows were asked for and one came back, so neither the rival's 30 nor the
        // player's own 20 is left.
        var alone = Assert.Single(rolled.Entries);
        Assert.Equal((5, 0, 3), (rolled.Version, alone.Position, alone.Value));
        Assert.Equal(3, Assert.Single((await b.GetLeaderboardAsync(session, "pvp", 0, 10)).Entries).Value);
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task A_coupon_grants_its_items_once(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var first = await host.LoginAsync("first");
        var second = await host.LoginAsync("second");

        Assert.Equal(["starter"], (await b.RedeemCouponAsync(first, "STARTERPACK")).ItemIds);
        await RefusedAsync(CouponUsed, () => b.RedeemCouponAsync(first, "STARTERPACK"));
        // Another account is refused as well, so this coupon can be used once overall and not once
        // per player.
        await RefusedAsync(CouponUsed, () => b.RedeemCouponAsync(second, "STARTERPACK"));
        // Codes are compared with their case: the lower-case form is unknown, not used.
        await RefusedAsync(CouponUnknown, () => b.RedeemCouponAsync(second, "starterpack"));
        // The refusals above do not keep the second player from redeeming another coupon.
        Assert.Equal(["ruby_1"], (await b.RedeemCouponAsync(second, "RUBYBONUS")).ItemIds);
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task Friendship_is_two_way_within_the_limit_with_the_named_error_codes(string kind)
    {
        // Copies the default configuration with a limit of 2, so three friends are enough to
        // overrun a list.
        await using var host = await BackendHost.StartAsync(kind, TitleConfig.LoadDefault() with { FriendLimit = 2 });
        var b = host.Backend;
        var p = new Dictionary<string, LoginResult>();
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            p[name] = await b.LoginWithCustomIdAsync(name, true);
            await b.SetDisplayNameAsync(p[name].Session, "name " + name);
        }
        // Turns the friend list into letters in the order returned. Single throws if a friend is
        // none of the four players.
        async Task<string> Friends(string who) =>
            string.Join(",", (await b.GetFriendsAsync(p[who].Session)).Select(f => p.Single(x => x.Value.AccountId == f.AccountId).Key));

        // The answer describes the friend just added, so the caller can show the name without a
        // further request.
        Assert.Equal(new FriendInfo(p["B"].AccountId, "name B"), await b.AddFriendAsync(p["A"].Session, p["B"].AccountId));
        Assert.Equal(("B", "A"), (await Friends("A"), await Friends("B")));
        await RefusedAsync(AlreadyFriends, () => b.AddFriendAsync(p["A"].Session, p["B"].AccountId));
        // One call made the friendship for both, so B asking for A is a repeat too.
        await RefusedAsync(AlreadyFriends, () => b.AddFriendAsync(p["B"].Session, p["A"].AccountId));
        await RefusedAsync(AccountNotFound, () => b.AddFriendAsync(p["A"].Session, "ABCDEF0123456789"));
        await RefusedAsync(InvalidInput, () => b.AddFriendAsync(p["A"].Session, p["A"].AccountId));

        // A now has B and C, which is the limit.
        await b.AddFriendAsync(p["A"].Session, p["C"].AccountId);
        await RefusedAsync(FriendListFull, () => b.AddFriendAsync(p["A"].Session, p["D"].AccountId));
        // The same full list gives another code when seen from the other side: D has room, but A
        // has not. The player can be told whose list is full.
        await RefusedAsync(TargetFriendListFull, () => b.AddFriendAsync(p["D"].Session, p["A"].AccountId));
        // D's list is still empty, so neither refused request left half a friendship behind.
        Assert.Equal(("B,C", "", "A"), (await Friends("A"), await Friends("D"), await Friends("C")));

        // Removing ends both sides and frees a place on each.
        await b.RemoveFriendAsync(p["C"].Session, p["A"].AccountId);
        // C ended the friendship and A's list lost its entry too, although A made no call.
        Assert.Equal(("B", ""), (await Friends("A"), await Friends("C")));
        // The friendship is already gone, so a second removal is an error and not a silent
        // success.
        await RefusedAsync(NotFound, () => b.RemoveFriendAsync(p["C"].Session, p["A"].AccountId));
        // D was turned away before; the place freed on A's list is what lets this through.
        await b.AddFriendAsync(p["D"].Session, p["A"].AccountId);
        Assert.Equal("B,D", await Friends("A"));
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task Data_survives_closing_and_reopening_the_database(string kind)
    {
        // The test owns the database, not the hosts, so it outlives both of them. The kind decides
        // between a PostgreSQL database and an SQLite file; an in-memory one would be gone after
        // the first host.
        using var database = kind is BackendHost.InProcessPostgres or BackendHost.HttpPostgres ? TestDatabase.Postgres() : TestDatabase.SqliteFile();
        // Both hosts share one clock that stands still, so no recharge or weekly reset can alter
        // the values between closing and reopening.
        var clock = Testing.TestClock.New();
        string accountId;
        // The block disposes the first host before the second starts, so whatever the second one
        // reads must come from the database and not from memory.
        await using (var host = await BackendHost.StartAsync(kind, database: database, clock: clock))
        {
            var login = await host.Backend.LoginWithCustomIdAsync("player", true);
            accountId = login.AccountId;
            await host.Backend.UpdateUserDataAsync(login.Session, Save, DataPermission.Public);
            await host.Backend.SubtractCurrencyAsync(login.Session, "PV", 5);
            await host.Backend.UpdateStatisticsAsync(login.Session, new Dictionary<string, int> { ["pvp"] = 8 });
            await host.Backend.RedeemCouponAsync(login.Session, "RUBYBONUS");
        }
        await using (var host = await BackendHost.StartAsync(kind, database: database, clock: clock))
        {
            // Logs in without permission to create, which fails unless the account was stored.
            var login = await host.Backend.LoginWithCustomIdAsync("player", false);
            Assert.Equal(accountId, login.AccountId);
            Assert.Equal(Save, await host.Backend.GetUserDataAsync(login.Session, null));
            // The 5 spent were taken from 20, so 15 is left; an account set up anew would show the
            // full amount.
            Assert.Equal(15, Balance(await host.Backend.GetCurrenciesAsync(login.Session), "PV").Balance);
            Assert.Equal(8, (await host.Backend.GetLeaderboardAroundPlayerAsync(login.Session, "pvp", 1)).Entries[0].Value);
            // The coupon's use is stored as well, so a restart does not make it redeemable again.
            await RefusedAsync(CouponUsed, () => host.Backend.RedeemCouponAsync(login.Session, "RUBYBONUS"));
        }
    }

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task Title_data_news_and_server_time_come_from_the_configuration_and_the_clock(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var session = await host.LoginAsync("player");

        // A name without data is left out of the answer and is not an error, hence 2 entries for 3
        // names.
        var title = await b.GetTitleDataAsync(session, ["version", "coupons", "missing"]);
        Assert.Equal("""{"android":1.0}""", title["version"]);
        Assert.Equal(2, title.Count);
        // A null list asks for everything, which includes keys that were not named above.
        Assert.Equal("0", (await b.GetTitleDataAsync(session, null))["toc"]);

        var news = await b.GetTitleNewsAsync(session);
        // The order of the news is part of the contract, as the next line relies on "welcome"
        // being at index 1.
        Assert.Equal(["notice", "welcome"], news.Select(n => n.Title));
        Assert.Contains("\"hide\":1", news[1].Body, StringComparison.Ordinal);

        // Equal to the tick, over HTTP too, so the time must not lose precision on its way through
        // JSON.
        Assert.Equal(host.Clock.GetUtcNow(), await b.GetServerTimeAsync(session));
        await RefusedAsync(InvalidSession, () => b.GetServerTimeAsync("nope"));
    }

    /// <summary>
    /// Finds a currency by code. Single makes the test fail if the code is missing or listed twice,
    /// where First would hide a duplicate.
    /// </summary>
    private static CurrencyBalance Balance(IReadOnlyList<CurrencyBalance> balances, string code) => balances.Single(c => c.Code == code);
}
