/*
 * Checks the page key through its life: made, kept on disk, read back by the next run, demanded by
 * page and socket, and left out of the log. The restart test plays the whole program twice on one
 * folder through PlayOnceAsync, which lends the running page's address to a callback before
 * stopping the game. The damaged-key test calls PageSecret directly, and the refusal test reads
 * the log of a running TestGame. Tests that make a folder delete it in a finally block, even when
 * an assertion fails.
 */
using System.Net;
using System.Net.WebSockets;

namespace Dunmere.Front.Tests;

/// <summary>
/// The page's address carries a key kept in the data folder: the same across the game's restarts,
/// the user's alone on disk, and nothing of the page or its socket answers without it.
/// </summary>
public class PageSecretTests
{
    /// <summary>
    /// Plays one run from start to exit code. The 60 seconds start before the game does and bound
    /// the waits for its address and its end; time spent in look counts against them, though look
    /// itself is not cancelled.
    /// </summary>
    private static async Task<(Uri Page, int Code)> PlayOnceAsync(string folder, Func<Uri, Task> look)
    {
        using var stop = new CancellationTokenSource();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Without this option, setting the result could run the rest of this method inside the
        // program's own listening callback.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Not awaited here: the run goes on until stop is cancelled, and look needs it alive. Port
        // 0 has the system pick a free port.
        var run = Program.PlayAsync(new PlayOptions { Port = 0, DataFolder = folder }, Games.Dunmere, stop.Token, listening.SetResult);
        var page = await listening.Task.WaitAsync(timeout.Token);
        await look(page);
        await stop.CancelAsync();
        return (page, await run.WaitAsync(timeout.Token));
    }

    [Fact]
    public async Task The_printed_address_keeps_its_key_across_restarts_and_the_page_and_socket_refuse_any_other()
    {
        var folder = Directory.CreateTempSubdirectory("dunmere-key-").FullName;
        try
        {
            async Task Look(Uri page)
            {
                using var http = new HttpClient();
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(page)).StatusCode);
                var bare = new Uri(page, "/");
                Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(bare)).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(page, "/page.js"))).StatusCode);

                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                using (var socket = new ClientWebSocket())
                {
                    await socket.ConnectAsync(PageSocket.Address(page), timeout.Token);
                    // A frame with items shows that the socket is fed by the game, not merely
                    // upgraded.
                    await PageSocket.ReceiveUntilAsync(socket, f => f.Items.Length > 0, timeout.Token);
                }
                using var keyless = new ClientWebSocket();
                // The socket address copies the page's query, which bare lacks, so this asks for
                // /ws with no key; the client reports the refused upgrade as an exception.
                await Assert.ThrowsAsync<WebSocketException>(() => keyless.ConnectAsync(PageSocket.Address(bare), timeout.Token));
            }
            var (first, code) = await PlayOnceAsync(folder, Look);
            Assert.Equal(0, code);
            // The first run has ended by now, so the folder is what carries the key over. The port
            // may differ between runs, hence keys are compared below, not whole addresses.
            var (again, _) = await PlayOnceAsync(folder, Look);

            var key = PageSocket.Key(first);
            Assert.True(PageSecret.IsKey(key), first.ToString());
            Assert.Equal(key, PageSocket.Key(again));
            var file = Path.Combine(folder, PageSecret.FileName);
            Assert.Equal(key, File.ReadAllText(file).Trim());
            // Unix file modes are not supported on Windows, where this call would throw.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("not a key at all, with spaces and more than forty-three chars")]
    public void A_damaged_key_is_replaced_by_a_new_one_the_users_alone_and_not_logged(string damaged)
    {
        var folder = Directory.CreateTempSubdirectory("dunmere-key-").FullName;
        try
        {
            var file = Path.Combine(folder, PageSecret.FileName);
            File.WriteAllText(file, damaged);
            // A left-over of a cut-short write, readable by all, is not what the new key is written into.
            File.WriteAllText(file + ".tmp", "");
            if (!OperatingSystem.IsWindows())
            {
                // These bits are 0644: the owner reads and writes, group and others read. Writing
                // into an existing file keeps its mode, so a key written into this one would fail
                // the mode check at the end.
                File.SetUnixFileMode(file + ".tmp", (UnixFileMode)0b110_100_100);
            }
            var log = new List<string>();
            var key = PageSecret.LoadOrCreate(folder, log.Add);
            Assert.True(PageSecret.IsKey(key));
            Assert.Equal(key, File.ReadAllText(file).Trim());
            // The second call must accept the key just stored. It must also stay silent, since the
            // single log line expected below covers both calls.
            Assert.Equal(key, PageSecret.LoadOrCreate(folder, log.Add));
            var line = Assert.Single(log);
            Assert.DoesNotContain(key, line, StringComparison.Ordinal);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_refused_request_is_logged_without_the_key_it_brought()
    {
        await using var game = await TestGame.StartAsync();
        var wrong = PageSecret.Make();
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(new Uri(game.Address, "/?key=" + wrong))).StatusCode);
        // A plain GET with no upgrade headers still gets 403, so the missing key is what decides
        // the answer here too.
        Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(new Uri(game.Address, "/ws?key=" + wrong))).StatusCode);
        Assert.Equal(2, game.Log.Count(l => l.Contains("without the page's key refused", StringComparison.Ordinal)));
        // Neither the key the request brought nor the game's own may show up in any log line.
        Assert.DoesNotContain(game.Log, l => l.Contains(wrong, StringComparison.Ordinal) || l.Contains(PageSocket.Key(game.Address), StringComparison.Ordinal));
    }
}
