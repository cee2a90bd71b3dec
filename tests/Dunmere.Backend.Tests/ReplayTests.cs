using static Dunmere.Backend.BackendErrorCodes;
using static Dunmere.Backend.Tests.BackendAssert;

namespace Dunmere.Backend.Tests;

/// <summary>A device's unsent saves, sent by a later login of it under the login that made them.</summary>
public class ReplayTests
{
    private static Dictionary<string, string> Save(string text) => new() { ["userData"] = text };

    private static long Login(LoginResult login) => long.Parse(login.Session.Split('.')[0], System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task A_replay_lands_unless_a_later_login_than_the_one_that_made_it_has_claimed_the_account(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var claimed = await b.LoginWithCustomIdAsync("device-1", createAccount: true);
        await b.ClaimUserDataAsync(claimed.Session, Save("claimed"), DataPermission.Private);

        // A login whose claim never landed: its saves go out with the next login of the same device,
        // before and after that login's own claim.
        var lost = await b.LoginWithCustomIdAsync("device-1", createAccount: false);
        var next = await b.LoginWithCustomIdAsync("device-1", createAccount: false);
        Assert.Equal(1, await b.ReplayUserDataAsync(next.Session, Login(lost), Save("lost 1"), DataPermission.Public));
        await b.ClaimUserDataAsync(next.Session, new Dictionary<string, string> { ["phonekey"] = "\"ab\"" }, DataPermission.Private);
        Assert.Equal(1, await b.ReplayUserDataAsync(next.Session, Login(lost), Save("lost 2"), DataPermission.Public));
        Assert.Equal("lost 2", (await b.GetUserDataAsync(next.Session, ["userData"]))["userData"]);

        // Another device logs in and claims: the old login's saves are refused, nothing written.
        var other = await b.LoginWithCustomIdAsync("device-1", createAccount: false);
        await b.ClaimUserDataAsync(other.Session, Save("other phone"), DataPermission.Public);
        var newest = await b.LoginWithCustomIdAsync("device-1", createAccount: false);
        await RefusedAsync(LoginSuperseded, () => b.ReplayUserDataAsync(newest.Session, Login(lost), Save("lost 3"), DataPermission.Public));
        await RefusedAsync(LoginSuperseded, () => b.ReplayUserDataAsync(newest.Session, Login(next), Save("next"), DataPermission.Public));
        Assert.Equal("other phone", (await b.GetUserDataAsync(newest.Session, ["userData"]))["userData"]);

        // A login of another account, or one not kept any more, is no login of this account.
        var stranger = await b.LoginWithCustomIdAsync("device-2", createAccount: true);
        await RefusedAsync(LoginSuperseded, () => b.ReplayUserDataAsync(newest.Session, Login(stranger), Save("x"), DataPermission.Public));
        await RefusedAsync(LoginSuperseded, () => b.ReplayUserDataAsync(newest.Session, 987_654_321, Save("x"), DataPermission.Public));
        Assert.Equal(1, await b.ReplayUserDataAsync(newest.Session, Login(other), Save("other's unsent"), DataPermission.Public));
    }
}
