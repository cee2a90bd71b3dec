using Dunmere.Backend.Testing;
using Npgsql;

namespace Dunmere.Backend.Tests;

/// <summary>
/// A PostgreSQL store on a schema of its own whose connections carry a name of their own, so that
/// the database's activity view picks them out: what they wait on, and which to cut off.
/// </summary>
internal sealed class WatchedStore : IDisposable
{
    private readonly TestDatabase db = TestDatabase.Postgres();

    public WatchedStore()
    {
        Store = PostgresStore.Open(new NpgsqlConnectionStringBuilder(db.PostgresConnectionString) { ApplicationName = Name }.ConnectionString);
        Service = new BackendService(Store, TitleConfig.LoadDefault(), TestClock.New());
    }

    public string Name { get; } = "dunmere-" + Guid.NewGuid().ToString("N")[..12];

    public PostgresStore Store { get; }

    public BackendService Service { get; }

    /// <summary>A connection of the test's own to the store's schema (another transaction, or a watch outside one: inside a transaction the activity view is one snapshot).</summary>
    public async Task<NpgsqlConnection> ConnectAsync()
    {
        var connection = new NpgsqlConnection(db.PostgresConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>How many of the store's connections wait on a lock.</summary>
    public async Task<long> WaitingAsync(NpgsqlConnection watch) =>
        (long)(await Scalar(watch, "SELECT count(*) FROM pg_stat_activity WHERE application_name = @n AND wait_event_type = 'Lock'"))!;

    /// <summary>
    /// Ends the sessions of the store's connections (all, or those waiting on a lock), as a restart
    /// of the database does; answers how many. It returns once they are gone: a session told to end
    /// stays in the activity view, still waiting, until its process has exited.
    /// </summary>
    public async Task<long> CutAsync(NpgsqlConnection admin, bool waitingOnly) =>
        (long)(await Scalar(admin, "SELECT count(pg_terminate_backend(pid, 30000)) FROM pg_stat_activity WHERE application_name = @n"
            + (waitingOnly ? " AND wait_event_type = 'Lock'" : "")))!;

    /// <summary>Polls until one of the store's connections waits on a lock (true) or the task has ended (false); bounded in polls.</summary>
    public async Task<bool> UntilWaitingAsync(NpgsqlConnection watch, Task task)
    {
        for (var poll = 0; poll < 3000; poll++)
        {
            if (await WaitingAsync(watch) > 0)
            {
                return true;
            }
            if (task.IsCompleted)
            {
                return false;
            }
            await Task.Delay(10);
        }
        return false;
    }

    private async Task<object?> Scalar(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        command.Parameters.AddWithValue("@n", Name);
        return await command.ExecuteScalarAsync();
    }

    public void Dispose()
    {
        Store.Dispose();
        db.Dispose();
    }
}
