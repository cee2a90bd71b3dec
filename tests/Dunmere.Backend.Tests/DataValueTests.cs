/*
 * Checks on every store kind that a data value holding a NUL character is refused as bad input by
 * both write calls and leaves nothing stored.
 */
using static Dunmere.Backend.BackendErrorCodes;
using static Dunmere.Backend.Tests.BackendAssert;

namespace Dunmere.Backend.Tests;

public class DataValueTests
{
    // On PostgreSQL the database refused it: a 500 and log lines for every try; SQLite stored it.
    [Theory]
    [MemberData(nameof(BackendHost.Kinds), MemberType = typeof(BackendHost))]
    [PostgresKinds]
    public async Task A_NUL_in_a_data_value_is_refused_as_bad_input_on_every_store(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var b = host.Backend;
        var session = (await b.LoginWithCustomIdAsync("device-1", createAccount: true)).Session;
        // C# turns this escape into a real NUL character inside the string.
        var bad = new Dictionary<string, string> { ["userData"] = "{\"name\":\"a\u0000b\"}" };

        for (var i = 0; i < 3; i++)
        {
            await RefusedAsync(InvalidInput, () => b.UpdateUserDataAsync(session, bad, DataPermission.Public));
            await RefusedAsync(InvalidInput, () => b.ClaimUserDataAsync(session, bad, DataPermission.Private));
        }
        Assert.Empty(await b.GetUserDataAsync(session, null));
        // The doubled backslash keeps the escape as six plain characters, so no NUL reaches the
        // store. The answer is 1, as for a first write: the six refusals counted for nothing.
        Assert.Equal(1, await b.UpdateUserDataAsync(session, new Dictionary<string, string> { ["userData"] = "{\"name\":\"a\\u0000b\"}" }, DataPermission.Public));
    }
}
