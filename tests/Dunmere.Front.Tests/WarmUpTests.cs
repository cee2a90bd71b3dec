using System.Text.Json;

namespace Dunmere.Front.Tests;

/// <summary>The frame the program writes on another core at its start goes the way of a title frame: pictures, labels and a figure.</summary>
public class WarmUpTests
{
    [Fact]
    public void The_warm_up_frame_holds_every_kind_the_title_draws()
    {
        using var frame = JsonDocument.Parse(FrameText.ToJson(Games.WarmFrame()));
        var kinds = frame.RootElement.GetProperty("items").EnumerateArray().Select(static i => i.GetProperty("k").GetString()).ToList();
        Assert.Equal(24, kinds.Count(static k => k is "sprite" or "label"));
        Assert.Equal(2, kinds.Count(static k => k == "figure"));
    }
}

/// <summary>The page's first requests the server takes over memory as it starts are answered as the page's own would be.</summary>
public class PageRehearsalTests
{
    [Fact]
    public async Task The_rehearsal_serves_the_page_and_upgrades_a_socket_that_gets_one_frame()
    {
        var files = PageServer.ReadFiles();
        var (page, socket) = await PageServer.RehearseAsync(files).WaitAsync(TimeSpan.FromSeconds(30));

        var head = System.Text.Encoding.ASCII.GetString(page, 0, page.Length - files["/"].Body.Length);
        Assert.StartsWith("HTTP/1.1 200 OK\r\nContent-Type: text/html; charset=utf-8\r\n", head, StringComparison.Ordinal);
        Assert.Equal(files["/"].Body, page[^files["/"].Body.Length..]);

        var upgrade = System.Text.Encoding.ASCII.GetString(socket);
        Assert.StartsWith("HTTP/1.1 101 Switching Protocols\r\n", upgrade, StringComparison.Ordinal);
        // The accept key of the all-zero key, then one unmasked text frame: the closed message.
        Assert.Contains("Sec-WebSocket-Accept: ICX+Yqv66kxgM0FcWaLWlFLwTAI=\r\n\r\n", upgrade, StringComparison.Ordinal);
        var frame = socket[(upgrade.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.Equal([0x81, (byte)FrameHub.ClosedMessage.Length, .. FrameHub.ClosedMessage], frame);
    }
}
