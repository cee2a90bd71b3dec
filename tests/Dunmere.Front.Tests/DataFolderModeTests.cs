/*
 * Starts the real program as a child process on a data folder that is either absent or prepared
 * with wide modes, follows it over a web socket to its first scene, waits for the files it writes
 * late, kills it, and then reads the modes left on the disk. The check comes after the process has
 * exited, so the folder no longer changes under it. The data folder sits inside a temporary one
 * that is removed whatever the outcome.
 */
using System.Net.WebSockets;

namespace Dunmere.Front.Tests;

/// <summary>The device id is the account's login: the data folder and all in it are the user's alone.</summary>
public class DataFolderModeTests
{
    /// <summary>
    /// A mode passes when none of these six bits is set: 0600 masked gives 0, while 0644 leaves 044
    /// and is reported.
    /// </summary>
    private const UnixFileMode GroupAndOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    // "older": a folder an earlier build left, 0755 with its files 0644.
    [Theory]
    [InlineData("new")]
    [InlineData("older")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_program_keeps_its_data_folder_and_every_file_in_it_to_the_user(string folder)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        var root = Directory.CreateTempSubdirectory("dunmere-modes-");
        try
        {
            // Not created here in the "new" case, so the program has to make it itself.
            var data = Path.Combine(root.FullName, "Dunmere");
            if (folder == "older")
            {
                Directory.CreateDirectory(data);
                // Octal 0755, set after creation because the umask decides what a new folder gets.
                File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
                foreach (var (name, text) in new[] { ("device-id", "0123456789abcdef\n"), ("preferences.json.bad", "{"), ("save-outbox.jsonl.tmp", "") })
                {
                    var path = Path.Combine(data, name);
                    File.WriteAllText(path, text);
                    File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
                }
            }

            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            using var p = System.Diagnostics.Process.Start(ProgramTests.StartInfo(null, ["--port", "0", "--data", data]))!;
            // The lines are dropped, but they must be read: a child whose error pipe fills up
            // would block on its next write.
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            try
            {
                var page = await ProgramTests.PageAddressAsync(p, timeout.Token);
                using var socket = new ClientWebSocket();
                await socket.ConnectAsync(PageSocket.Address(page), timeout.Token);
                await PageSocket.ReceiveUntilAsync(socket, f => f.Scene == Games.FirstScene, timeout.Token);
                // The database and the start-up record are written once the first frame is out.
                while (!File.Exists(Path.Combine(data, "backend.db")) || !File.Exists(Path.Combine(data, StartupProfile.FileName)))
                {
                    // The token bounds this wait, so files that never appear end the test with a
                    // cancellation instead of a hang.
                    await Task.Delay(20, timeout.Token);
                }
            }
            finally
            {
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync(timeout.Token);
            }

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
            var open = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories)
                .Where(e => (File.GetUnixFileMode(e) & GroupAndOthers) != 0)
                .Select(e => $"{Path.GetFileName(e)} {File.GetUnixFileMode(e)}");
            Assert.Empty(open);
            // Shows that the modes checked above include the database's, and not just those of
            // files the test laid down.
            Assert.Contains("backend.db", Directory.GetFiles(data).Select(Path.GetFileName));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
