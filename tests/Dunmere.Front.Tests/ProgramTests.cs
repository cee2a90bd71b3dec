using System.Net.WebSockets;

namespace Dunmere.Front.Tests;

public class ProgramTests
{
    [Fact]
    public async Task The_program_serves_the_games_first_scene_and_a_stop_ends_the_run_with_the_database_closed()
    {
        var data = Directory.CreateTempSubdirectory("dunmere-front-");
        try
        {
            using var stop = new CancellationTokenSource();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            var run = Program.PlayAsync(new PlayOptions { Port = 0, DataFolder = data.FullName }, Games.Dunmere, stop.Token, listening.SetResult);
            var page = await listening.Task.WaitAsync(timeout.Token);

            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(PageSocket.Address(page), timeout.Token);
            var frame = await PageSocket.ReceiveUntilAsync(socket, f => f.Items.Length > 0, timeout.Token);
            Assert.Equal(Games.FirstScene, frame.Scene);

            // The page stays open: stopping must not wait for it to leave.
            await stop.CancelAsync();
            Assert.Equal(0, await run.WaitAsync(timeout.Token));
            Assert.True(File.Exists(Path.Combine(data.FullName, "backend.db")));
            // A cleanly closed database leaves no write-ahead log behind.
            Assert.False(File.Exists(Path.Combine(data.FullName, "backend.db-wal")));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
