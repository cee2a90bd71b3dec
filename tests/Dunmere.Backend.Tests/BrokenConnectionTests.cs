using Dunmere.Backend.Testing;
using Npgsql;

namespace Dunmere.Backend.Tests;

/// <summary>A database restart leaves the pool's connections dead; the next calls run on new ones instead of failing.</summary>
public class BrokenConnectionTests
{
    [PostgresFact]
    public async Task Calls_after_the_databases_connections_were_cut_succeed_on_new_ones()
    {
        using var database = TestDatabase.Postgres();
        var name = "dunmere-" + Guid.NewGuid().ToString("N")[..12];
        var connectionString = new NpgsqlConnectionStringBuilder(database.PostgresConnectionString) { ApplicationName = name }.ConnectionString;
        using var store = PostgresStore.Open(connectionString);
        var service = new BackendService(store, TitleConfig.LoadDefault(), TestClock.New());
        var session = service.LoginWithCustomId("player", true).Session;
        // Several connections in the pool, as a server under load holds.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => service.AddCurrency(session, "RB", 1))));

        // What a restart does to them: the server ends every session.
        using (var admin = new NpgsqlConnection(TestPostgres.ConnectionString))
        {
            admin.Open();
            using var cut = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @n", admin);
            cut.Parameters.AddWithValue("@n", name);
            Assert.True(Convert.ToInt64(cut.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) >= 1);
        }

        for (var i = 0; i < 4; i++)
        {
            service.AddCurrency(session, "RB", 1);
        }
        Assert.Equal(8, service.GetCurrencies(session).Single(c => c.Code == "RB").Balance);
    }
}
