using Npgsql;

namespace Dunmere.Backend.Tests;

/// <summary>What a test sees of the database's own waits: polled, bounded in polls, never a time to sleep.</summary>
internal static class PostgresWaits
{
    /// <summary>Whether a connection of the application <paramref name="name"/> waits on a lock.</summary>
    public static async Task<bool> Waiting(NpgsqlConnection watch, string name)
    {
        await using var look = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE application_name = @n AND wait_event_type = 'Lock'", watch);
        look.Parameters.AddWithValue("@n", name);
        return (long)(await look.ExecuteScalarAsync())! > 0;
    }

    /// <summary>Polls until the condition holds (true) or the task has ended (false); bounded in polls.</summary>
    public static async Task<bool> UntilAsync(Func<Task<bool>> condition, Task task)
    {
        for (var poll = 0; poll < 3000; poll++)
        {
            if (await condition())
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
}
