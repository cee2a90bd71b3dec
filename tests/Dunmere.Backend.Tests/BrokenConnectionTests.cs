namespace Dunmere.Backend.Tests;

/// <summary>A database restart leaves the pool's connections dead; the next calls run on new ones instead of failing.</summary>
public class BrokenConnectionTests
{
    [PostgresFact]
    public async Task Calls_after_the_databases_connections_were_cut_succeed_on_new_ones()
    {
        using var watched = new WatchedStore();
        var service = watched.Service;
        var session = service.LoginWithCustomId("player", true).Session;
        // Several connections in the pool, as a server under load holds.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => service.AddCurrency(session, "RB", 1))));

        // What a restart does to them: the server ends every session.
        await using (var admin = await watched.ConnectAsync())
        {
            Assert.True(await watched.CutAsync(admin, waitingOnly: false) >= 1);
        }

        for (var i = 0; i < 4; i++)
        {
            service.AddCurrency(session, "RB", 1);
        }
        Assert.Equal(8, service.GetCurrencies(session).Single(c => c.Code == "RB").Balance);
    }
}
