using Dunmere.Backend.Testing;

namespace Dunmere.Backend.Tests;

/// <summary>How the PostgreSQL store sends its statements: numbered in batches, and one command without a transaction around it.</summary>
public class StoreCommandTests
{
    public static TheoryData<string, string[], string[][]> Texts() => new()
    {
        // One statement; a name used twice keeps its number.
        { "SELECT id FROM accounts WHERE id = @id OR custom_id = @id", ["SELECT id FROM accounts WHERE id = $1 OR custom_id = $1"], [["@id"]] },
        // Each statement numbers its own parameters from 1, in the order they first appear there.
        {
            "INSERT INTO t (a, b) VALUES (@b, @a); DELETE FROM t WHERE a = @a",
            ["INSERT INTO t (a, b) VALUES ($1, $2)", "DELETE FROM t WHERE a = $1"], [["@b", "@a"], ["@a"]]
        },
        // Quoted texts and names stay as they are, semicolons and at signs in them too.
        {
            "SELECT nextval('login;@x'), \"odd;@name\" FROM t WHERE k = @k0 AND s = 'it''s'",
            ["SELECT nextval('login;@x'), \"odd;@name\" FROM t WHERE k = $1 AND s = 'it''s'"], [["@k0"]]
        },
        // Empty statements (a trailing semicolon, two in a row) are dropped; a statement without parameters stays.
        { "SELECT 1;; SELECT @a_1;", ["SELECT 1", "SELECT $1"], [[], ["@a_1"]] },
        // An @ that starts no name is left alone.
        { "SELECT @ 1, @2", ["SELECT @ 1, @2"], [[]] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_split_into_its_statements_with_numbered_parameters(string sql, string[] statements, string[][] names)
    {
        var split = StoreCommand.Numbered(sql);

        Assert.Equal(statements, split.Select(s => s.Sql));
        Assert.Equal(names, split.Select(s => s.Names));
        // Kept: the next call of the same text gets the same split.
        Assert.Same(split, StoreCommand.Numbered(sql));
    }

    [Fact]
    public void A_quoted_text_left_open_is_refused()
    {
        Assert.Throws<ArgumentException>(() => StoreCommand.Numbered("SELECT 'open"));
    }

    [PostgresFact]
    public async Task Calls_of_one_command_open_no_transaction_and_keep_their_rules()
    {
        using var db = TestDatabase.Postgres();
        using var store = (PostgresStore)db.Open();
        var service = new BackendService(store, TitleConfig.LoadDefault(), TestClock.New());

        // A new account is several commands: a transaction of its own.
        var first = await service.LoginWithCustomIdAsync("device-1", createAccount: true);
        Assert.Equal(1, store.TransactionsBegun);

        // An existing account's login (its session and the forgetting of old ones), a call that
        // reads nothing but its session and a post of one score (a first one, a higher one, the
        // same again) are one command each: the database runs each alone.
        var logins = new List<LoginResult>();
        for (var i = 0; i < BackendService.SessionsKept + 4; i++)
        {
            logins.Add(await service.LoginWithCustomIdAsync("device-1", createAccount: false));
        }
        await service.GetServerTimeAsync(logins[^1].Session);
        foreach (var day in (int[])[7, 9, 9])
        {
            Assert.Equal(0, (await service.UpdateStatisticsAsync(logins[^1].Session, new Dictionary<string, int> { ["day"] = day }))["day"]);
        }
        Assert.Equal(1, store.TransactionsBegun);

        // Both statements of each login landed: the newest sessions answer, the oldest are forgotten.
        Assert.All(logins, l => Assert.Equal(first.AccountId, l.AccountId));
        Assert.Equal(BackendService.SessionsKept, await store.ReadAsync(tx => tx.CountSessions(first.AccountId)));
        await Assert.ThrowsAsync<BackendException>(() => service.GetServerTimeAsync(logins[0].Session));
        await service.GetServerTimeAsync(logins[^BackendService.SessionsKept].Session);

        // Each post landed whole: the score, and its rank from the counts.
        var board = await service.GetLeaderboardAroundPlayerAsync(logins[^1].Session, "day", 10);
        Assert.Equal([(0, first.AccountId, 9)], board.Entries.Select(e => (e.Position, e.AccountId, e.Value)));
        Assert.Equal(0, await store.ReadAsync(tx => tx.CountEmptyCounts()));

        // A write of several commands still opens a transaction.
        var before = store.TransactionsBegun;
        await service.UpdateUserDataAsync(logins[^1].Session, new Dictionary<string, string> { ["k"] = "v" }, DataPermission.Private);
        Assert.Equal(before + 1, store.TransactionsBegun);
    }
}
