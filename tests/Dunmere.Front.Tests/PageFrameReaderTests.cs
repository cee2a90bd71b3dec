using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dunmere.Game.Tests.Defence.Scene;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Front.Tests;

/// <summary>
/// The page's own reader of binary frames (frames.js), run in chromium: it keeps the strings it
/// decoded from frame to frame, by a hash of their bytes, and lets go of those no longer sent.
/// </summary>
public class PageFrameReaderTests
{
    private const float Timeout = 60_000;

    // Reads each frame (base64) with the page's reader and answers its items as the text frame
    // names them, and how many strings the reader keeps after the last.
    private const string Read = """
        async (frames) => {
          const reader = await import('/frames.js');
          const out = [];
          for (const b64 of frames) {
            const bytes = Uint8Array.from(atob(b64), (c) => c.charCodeAt(0));
            const f = reader.readFrame(bytes.buffer);
            if (!f) { out.push(null); continue; }
            out.push(JSON.stringify({ scene: f.scene, items: f.items.map((d) => {
              const o = {};
              for (const [k, v] of Object.entries(d)) if (v !== undefined && k !== 'box') o[k] = v;
              return o;
            }) }));
          }
          return { frames: out, kept: reader.keptTexts() };
        }
        """;

    [Fact]
    public async Task The_page_reads_each_frame_as_written_and_keeps_only_the_texts_of_its_last_seconds()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var server = PageServer.Start(0, new FrameHub(), _ => { }, _ => { });
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await chrome.NewStagePageAsync(Timeout);
        await page.GotoAsync(server.Address.ToString());

        // A crowd's real frames first, then frames of labels: two strings of one hash (the reader
        // keeps one per slot), texts beyond ASCII, a new number in every frame, as damage shows,
        // and a row clipped in every other frame.
        var frames = new List<byte[]>();
        var writer = new FrameBinary();
        using (var b = new BattleWorld())
        {
            b.Enter(m =>
            {
                m.userData.day = 100;
                m.userData.maxday = 100;
            });
            b.Game.Run(() => BattleCrowd.Fill(b.Game.World, b.Scene, 40));
            var view = new SceneView();
            for (var i = 0; i < 20; i++)
            {
                b.Game.Frames(1);
                frames.Add(writer.Next(i, "Game", false, view.Collect(b.Game.World)));
            }
        }
        var (one, other) = SameHash();
        const int Labels = 1500;
        for (var i = 0; i < Labels; i++)
        {
            DrawCommand Label(string text) => new(DrawKind.Label, new Vector2(100, 100), new Vector2(50, 20), Engine.Color.White, Text: text, FontSize: 20);
            var texts = new[] { i % 2 == 0 ? one : other, i % 3 == 0 ? other : one, "피해 " + i.ToString(CultureInfo.InvariantCulture), "é" + i.ToString(CultureInfo.InvariantCulture), "HUD" };
            // One place of the pool holds a row clipped by its list in one frame and free of it in the next.
            var row = new DrawCommand(DrawKind.Sprite, new Vector2(300, 200), new Vector2(120, 60), Engine.Color.White, Name: "row_bg",
                Clip: i % 2 == 0 ? new Vector4(250, 180, 400, 260) : null);
            DrawCommand[] items = [row, .. texts.Select(Label),
                new(DrawKind.Figure, new(5, 6), new(7, 8), Engine.Color.White, Pose: new FigurePose("Skeletons/hero/hero", "attack", 0.1f, 0.8f, false, 1, [0.35f, i % 2 == 0 ? 0.8f : 0.5f], ["weapon_3_1", i % 2 == 0 ? "helmet_1_1" : "헬멧"]))];
            frames.Add(writer.Next(100 + i, i % 7 == 0 ? "장면" : "Game", false, items));
        }

        var answer = await page.EvaluateAsync<JsonElement>(Read, frames.Select(Convert.ToBase64String).ToArray());
        var readFrames = answer.GetProperty("frames");

        for (var i = 0; i < frames.Count; i++)
        {
            var written = JsonNode.Parse(FrameText.ToJson(frames[i]))!.AsObject();
            Assert.True(readFrames[i].ValueKind == JsonValueKind.String, $"frame {i} was not read");
            var read = JsonNode.Parse(readFrames[i].GetString()!)!.AsObject();
            Assert.Equal((string?)written["scene"], (string?)read["scene"]);
            var wi = written["items"]!.AsArray();
            var ri = read["items"]!.AsArray();
            Assert.Equal(wi.Count, ri.Count);
            for (var j = 0; j < wi.Count; j++)
            {
                Same(wi[j]!, ri[j]!, $"frame {i}, item {j}");
            }
        }
        // What was not sent for a few seconds (frames) is let go: the numbers of the last 200 to 400
        // frames stay, not all 3,000 sent.
        Assert.InRange(answer.GetProperty("kept").GetInt32(), 2, 1000);
    }

    // Two short texts the reader's hash puts in one slot.
    private static (string, string) SameHash()
    {
        var seen = new Dictionary<uint, string>();
        for (var i = 0; ; i++)
        {
            var s = "n" + i.ToString(CultureInfo.InvariantCulture);
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            var h = 2166136261u ^ (uint)bytes.Length;
            foreach (var b in bytes)
            {
                h = unchecked((h ^ b) * 16777619u);
            }
            h &= 0x3fffffff;
            if (seen.TryGetValue(h, out var first))
            {
                return (first, s);
            }
            seen[h] = s;
        }
    }

    // Every field the text frame has, read the same: numbers as numbers (the page has no -0 apart).
    private static void Same(JsonNode written, JsonNode read, string where)
    {
        switch (written.GetValueKind())
        {
            case JsonValueKind.Object:
                foreach (var (key, value) in written.AsObject())
                {
                    Assert.True(read.AsObject().ContainsKey(key), $"{where}: {key} missing");
                    Same(value!, read[key]!, where + "." + key);
                }
                Assert.Equal(written.AsObject().Count, read.AsObject().Count);
                break;
            case JsonValueKind.Array:
                Assert.Equal(written.AsArray().Count, read.AsArray().Count);
                for (var i = 0; i < written.AsArray().Count; i++)
                {
                    Same(written[i]!, read[i]!, where + "[" + i + "]");
                }
                break;
            case JsonValueKind.Number:
                Assert.True(Math.Abs(written.GetValue<double>() - read.GetValue<double>()) < 1e-9, $"{where}: {written} read as {read}");
                break;
            default:
                Assert.True(JsonNode.DeepEquals(written, read), $"{where}: {written.ToJsonString()} read as {read.ToJsonString()}");
                break;
        }
    }
}
