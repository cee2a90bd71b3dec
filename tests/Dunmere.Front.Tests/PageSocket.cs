using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Dunmere.Front.Tests;

/// <summary>A frame as a page receives it.</summary>
internal sealed record Frame(long Number, string Scene, bool Typing, JsonElement[] Items)
{
    public JsonElement? Sprite(string name) => Items.Cast<JsonElement?>().FirstOrDefault(i =>
        i!.Value.GetProperty("k").GetString() == "sprite" && i.Value.TryGetProperty("n", out var n) && n.GetString() == name);

    /// <summary>The sprite the named game object draws, when it has a size on the stage.</summary>
    public JsonElement? Drawn(string obj) => Items.Cast<JsonElement?>().FirstOrDefault(i =>
        i!.Value.GetProperty("k").GetString() == "sprite" && i.Value.TryGetProperty("o", out var o) && o.GetString() == obj
        && i.Value.GetProperty("w").GetSingle() > 0 && i.Value.GetProperty("h").GetSingle() > 0 && i.Value.GetProperty("a").GetSingle() > 0);

    /// <summary>The last-drawn (topmost) sprite of the named object, when it has a size on the stage.</summary>
    public JsonElement? Topmost(string obj) => Items.Cast<JsonElement?>().LastOrDefault(i =>
        i!.Value.GetProperty("k").GetString() == "sprite" && i.Value.TryGetProperty("o", out var o) && o.GetString() == obj
        && i.Value.GetProperty("w").GetSingle() > 0 && i.Value.GetProperty("h").GetSingle() > 0 && i.Value.GetProperty("a").GetSingle() > 0);

    /// <summary>How many drawn sprites the named object has on the stage.</summary>
    public int Count(string obj) => Items.Count(i =>
        i.GetProperty("k").GetString() == "sprite" && i.TryGetProperty("o", out var o) && o.GetString() == obj
        && i.GetProperty("w").GetSingle() > 0 && i.GetProperty("h").GetSingle() > 0 && i.GetProperty("a").GetSingle() > 0);

    public bool HasLabel(string text) => Items.Any(i => i.GetProperty("k").GetString() == "label" && i.GetProperty("t").GetString() == text);

    /// <summary>An item's centre on the stage.</summary>
    public static (float X, float Y) Center(JsonElement item) => (item.GetProperty("x").GetSingle(), item.GetProperty("y").GetSingle());
}

/// <summary>The socket side of the page: what it sends and what it reads.</summary>
internal static class PageSocket
{
    /// <summary>The page's socket, with the key the page's address carries.</summary>
    public static Uri Address(Uri page) => new($"ws://{page.Authority}/ws{page.Query}");

    /// <summary>The page's key, from its address.</summary>
    public static string Key(Uri page) => page.Query.StartsWith("?key=", StringComparison.Ordinal) ? page.Query[5..] : "";

    public static Task SendAsync(ClientWebSocket socket, string text, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancel);

    public static async Task<Frame> ReceiveUntilAsync(ClientWebSocket socket, Func<Frame, bool> wanted, CancellationToken cancel)
    {
        var buffer = new byte[1 << 16];
        while (true)
        {
            using var message = new MemoryStream();
            ValueWebSocketReceiveResult r;
            do
            {
                r = await socket.ReceiveAsync(buffer.AsMemory(), cancel);
                message.Write(buffer, 0, r.Count);
            }
            while (!r.EndOfMessage);
            // Frames are bytes; they are read here as the text they stand for.
            Assert.Equal(WebSocketMessageType.Binary, r.MessageType);
            var root = JsonDocument.Parse(FrameText.ToJson(message.ToArray())).RootElement;
            Assert.Equal("frame", root.GetProperty("type").GetString());
            var frame = new Frame(root.GetProperty("frame").GetInt64(), root.GetProperty("scene").GetString()!, root.GetProperty("typing").GetBoolean(),
                [.. root.GetProperty("items").EnumerateArray()]);
            if (wanted(frame))
            {
                return frame;
            }
        }
    }
}
