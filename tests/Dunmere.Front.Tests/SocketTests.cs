/*
 * Exercises the front end's HTTP and WebSocket server from the client's side, with a game of its
 * own for each test. Most tests connect a ClientWebSocket, wait for a frame of the first scene,
 * send something and wait for a later frame that proves its effect; the others look at a refused
 * handshake's status or at plain HTTP answers. The button must have been seen in a frame before it
 * is pressed, since a press counts only against what the scene already holds.
 */
using System.Net;
using System.Net.WebSockets;

namespace Dunmere.Front.Tests;

public class SocketTests
{
    /// <summary>
    /// Spent through one token per test, so it bounds all of a test's socket waits together and not
    /// each one alone.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);

    [Fact]
    public async Task A_page_over_the_socket_sees_frames_and_its_press_changes_the_scene_while_bad_messages_are_only_logged()
    {
        await using var game = await TestGame.StartAsync();
        using var timeout = new CancellationTokenSource(Limit);
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(PageSocket.Address(game.Address), timeout.Token);

        // Waits for the button as well as the scene's name, since the checks below need the sprite
        // itself.
        var title = await PageSocket.ReceiveUntilAsync(socket, f => f.Scene == TestGame.FirstScene && f.Sprite(TestGame.ButtonSprite) is not null, timeout.Token);
        var button = title.Sprite(TestGame.ButtonSprite)!.Value;
        // The button hangs at (200, -100) from the centre of the stage with y upwards; the page
        // counts from the top left with y downwards, so its centre is 640 + 200 = 840 and 360 +
        // 100 = 460. The presses below aim at that point.
        Assert.Equal(TestGame.ButtonOnStage.X, button.GetProperty("x").GetSingle(), 1);
        Assert.Equal(TestGame.ButtonOnStage.Y, button.GetProperty("y").GetSingle(), 1);
        Assert.Equal(200, button.GetProperty("w").GetSingle(), 1);
        // The colour's 0.5 green is 127.5 of 255 and goes out rounded up to 128, which is 80 in
        // hex.
        Assert.Equal("#FF8000", button.GetProperty("c").GetString());
        var hero = Assert.Single(title.Items, i => i.GetProperty("k").GetString() == "figure");
        Assert.Equal("idle", hero.GetProperty("n").GetString());
        Assert.True(hero.GetProperty("flip").GetBoolean());
        // The hero's feet are at (340, 560) on the stage and its box is 210 high, so the centre
        // sent is 105 above them, at y 455.
        Assert.Equal(TestGame.HeroOnStage.X, hero.GetProperty("x").GetSingle(), 1);
        Assert.Equal(TestGame.HeroOnStage.Y, hero.GetProperty("y").GetSingle(), 1);
        Assert.Equal(210, hero.GetProperty("h").GetSingle(), 1);
        // A figure in the UI stands on its panel's bottom widget (here the title text), under the rest.
        Assert.Equal("figure", title.Items[1].GetProperty("k").GetString());

        // Outside input: none of these may stop the game or press anything.
        string[] bad =
        [
            "not json",
            """{"type":"launch","path":"/etc/passwd"}""",
            """{"type":"pointer","phase":"down","id":0,"x":1e9,"y":0}""",
            """{"type":"pointer","phase":"down","id":42,"x":840,"y":460}""",
            """{"type":"pointer","phase":"1","id":0,"x":840,"y":460}""",
            """{"type":"key","key":"F12","down":true}""",
            """{"type":"text","text":"\u0007"}""",
            """{"type":"text","text":"\ud800"}""",
            """{"type":"pointer","phase":"\udc00","id":0,"x":840,"y":460}""",
            "[1,2,3]",
            new string('x', 10_000),
        ];
        // Sent before the real press on the same socket, so the next scene can only appear if the
        // connection and the game outlived all of them. Three of them point at the button's own
        // centre and differ from a good message just in their id or phase.
        foreach (var message in bad)
        {
            await PageSocket.SendAsync(socket, message, timeout.Token);
        }
        await PageSocket.SendAsync(socket, """{"type":"pointer","phase":"down","id":0,"x":840,"y":460}""", timeout.Token);
        await PageSocket.SendAsync(socket, """{"type":"pointer","phase":"up","id":0,"x":840,"y":460}""", timeout.Token);

        var next = await PageSocket.ReceiveUntilAsync(socket, f => f.Scene == TestGame.NextScene, timeout.Token);
        Assert.Contains(next.Items, i => i.GetProperty("k").GetString() == "label" && i.GetProperty("t").GetString() == "다음 장면");
        // Read only after the next scene has shown: the bad messages went ahead of the press, so
        // by then each has left its one line in the log.
        Assert.Equal(bad.Length, game.Log.Count(l => l.Contains("ignored", StringComparison.Ordinal)));
        Assert.False(game.Front.Loop.Stopped.IsCompleted);
    }

    // A message may come in several frames (a first one, then continuations): the press is read
    // whole at any cut, a text's letters cut through their bytes too, and one over the 4096-byte
    // limit in parts (4096 at once, then the rest) is ignored alone.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4096)]
    public async Task A_message_in_several_frames_is_read_whole(int partBytes)
    {
        await using var game = await TestGame.StartAsync();
        using var timeout = new CancellationTokenSource(Limit);
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(PageSocket.Address(game.Address), timeout.Token);
        await PageSocket.ReceiveUntilAsync(socket, f => f.Scene == TestGame.FirstScene && f.Sprite(TestGame.ButtonSprite) is not null, timeout.Token);

        // The oversized message goes first: the press after it works only if the rest of that
        // message is dropped up to its end and not taken for the start of the next one.
        string[] messages =
        [
            new string('x', 5_000),
            """{"type":"text","text":"용사님"}""",
            """{"type":"pointer","phase":"down","id":0,"x":840,"y":460}""",
            """{"type":"pointer","phase":"up","id":0,"x":840,"y":460}""",
        ];
        foreach (var message in messages)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(message);
            // Only the last part carries the end-of-message flag. With 7 bytes a part, the
            // 5,000-byte message takes 714 full parts and one of 2; with 4096 it takes 4096 and
            // then 904, while the short messages go in a single frame. With 1, each three-byte
            // Korean letter is split.
            for (var at = 0; at < bytes.Length; at += partBytes)
            {
                var end = Math.Min(bytes.Length, at + partBytes);
                await socket.SendAsync(bytes.AsMemory(at, end - at), WebSocketMessageType.Text, end == bytes.Length, timeout.Token);
            }
        }

        await PageSocket.ReceiveUntilAsync(socket, f => f.Scene == TestGame.NextScene, timeout.Token);
        // Cuts away whatever the log puts before "page message". Comparing the whole list shows
        // that the long message was refused once and that neither the text nor the press was.
        Assert.Equal(["page message over 4096 bytes ignored"], game.Log.Where(static l => l.Contains("ignored", StringComparison.Ordinal)).Select(static l => l[l.IndexOf("page message", StringComparison.Ordinal)..]));
    }

    [Fact]
    public async Task A_page_over_the_socket_walks_the_real_title_pressing_by_position_and_typing_its_name_into_the_intro()
    {
        using var timeout = new CancellationTokenSource(Limit);
        await using var game = await PlayedGame.StartAsync(timeout.Token);
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(PageSocket.Address(game.Address), timeout.Token);
        // The pressing and typing happen inside PlayedGame's walk, which throws or times out if a
        // step fails; what is left to check is that typing has ended.
        var intro = await PlayedGame.WalkTitleToIntroAsync(socket, timeout.Token);
        Assert.False(intro.Typing);
    }

    [Fact]
    public async Task A_socket_opened_from_another_site_is_refused()
    {
        await using var game = await TestGame.StartAsync();
        using var timeout = new CancellationTokenSource(Limit);
        using var socket = new ClientWebSocket();
        // A ClientWebSocket sends no Origin of its own, so this header is the only difference from
        // the connections accepted in the other tests.
        socket.Options.SetRequestHeader("Origin", "http://example.com");
        // Without this HttpStatusCode stays unset, and a refused handshake would show only as an
        // exception, not as a 403.
        socket.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(PageSocket.Address(game.Address), timeout.Token));
        Assert.Equal(HttpStatusCode.Forbidden, socket.HttpStatusCode);
    }

    // Another program on this machine serves its pages from another port: its pages are another site.
    [Theory]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public async Task A_socket_opened_from_another_port_of_this_machine_is_refused(int portOffset, bool accepted)
    {
        await using var game = await TestGame.StartAsync();
        using var timeout = new CancellationTokenSource(Limit);
        using var socket = new ClientWebSocket();
        // Host and scheme stay the game's own and only the port moves: for a game on 50000, offset
        // 1 gives 50001 and is refused. Offset 0 is the control, showing that an Origin header as
        // such is accepted.
        socket.Options.SetRequestHeader("Origin", $"http://{game.Address.Host}:{game.Address.Port + portOffset}");
        socket.Options.CollectHttpResponseDetails = true;
        if (accepted)
        {
            await socket.ConnectAsync(PageSocket.Address(game.Address), timeout.Token);
            await PageSocket.ReceiveUntilAsync(socket, f => f.Scene == TestGame.FirstScene, timeout.Token);
            return;
        }
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(PageSocket.Address(game.Address), timeout.Token));
        Assert.Equal(HttpStatusCode.Forbidden, socket.HttpStatusCode);
    }

    [Fact]
    public async Task After_the_game_quits_an_open_page_is_told_it_has_closed_and_the_socket_ends_cleanly()
    {
        await using var game = await TestGame.StartAsync();
        using var timeout = new CancellationTokenSource(Limit);
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(PageSocket.Address(game.Address), timeout.Token);
        await PageSocket.ReceiveUntilAsync(socket, f => f.Scene == TestGame.FirstScene, timeout.Token);

        game.World.Post(game.World.Quit);
        await game.Front.Loop.Stopped.WaitAsync(timeout.Token);
        // Kept as a task and not awaited yet: the loop below has to read and answer the server's
        // close, and waiting here first could leave each side waiting for the other.
        var closing = game.Front.DisposeAsync().AsTask();

        var buffer = new byte[1 << 16];
        string? last = null;
        // Frames still under way may come before the notice, so each receive overwrites the last
        // and only the one just before the close is compared.
        while (true)
        {
            var r = await socket.ReceiveAsync(buffer.AsMemory(), timeout.Token);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                // Answers the server's close without waiting for another, since that one has
                // already arrived.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                break;
            }
            last = System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count);
        }
        Assert.Equal("""{"type":"closed"}""", last);
        // This is the status the server sent, not the one sent back above.
        Assert.Equal(WebSocketCloseStatus.NormalClosure, socket.CloseStatus);
        await closing.WaitAsync(timeout.Token);
    }

    [Theory]
    [InlineData("/favicon.svg")]
    [InlineData("/favicon.ico")]
    public async Task The_page_has_an_icon(string path)
    {
        await using var game = await TestGame.StartAsync();
        using var http = new HttpClient { BaseAddress = game.Address };
        using var answer = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("image/svg+xml", answer.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<svg", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    // The server answers its own files and the socket only; anything else is refused plainly.
    [Fact]
    public async Task The_server_answers_its_files_by_get_and_refuses_other_paths_and_methods()
    {
        await using var game = await TestGame.StartAsync();
        using var http = new HttpClient { BaseAddress = game.Address };
        using (var page = await http.GetAsync(game.Address))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        }
        // A path resolved against BaseAddress drops its query, so this request goes without the
        // key that the full address carries.
        using (var keyless = await http.GetAsync("/"))
        {
            Assert.Equal(HttpStatusCode.Forbidden, keyless.StatusCode);
        }
        // Served without the key, and whatever the case of its letters.
        using (var script = await http.GetAsync("/PAGE.JS"))
        {
            Assert.Equal(HttpStatusCode.OK, script.StatusCode);
        }

        using (var missing = await http.GetAsync("/backend.db"))
        {
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }

        // Carries the right query, so the method alone is what gets it refused.
        using (var posted = await http.PostAsync("/" + game.Address.Query, new StringContent("x")))
        {
            Assert.Equal(HttpStatusCode.MethodNotAllowed, posted.StatusCode);
        }

        // The key is right here too, but a plain GET asks for no upgrade to a WebSocket.
        using (var plain = await http.GetAsync("/ws" + game.Address.Query))
        {
            Assert.Equal(HttpStatusCode.BadRequest, plain.StatusCode);
        }
    }
}
