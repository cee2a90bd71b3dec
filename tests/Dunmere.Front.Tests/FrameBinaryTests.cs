/*
 * Writes the same draw commands through FrameJson and FrameBinary, turns the binary form back into
 * JSON with FrameText, and compares the two strings. One test sends sixty frames of a crowded
 * battle through a single reused writer; the other sends hand-made commands with edge values
 * through the static Write. Negative zeros are evened out on the FrameJson side only.
 */
using Dunmere.Game.Tests.Defence.Scene;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Front.Tests;

/// <summary>The binary frame the page reads says exactly what the text frame said, item for item.</summary>
public class FrameBinaryTests
{
    [Fact]
    public void A_crowded_battles_frames_read_back_as_the_text_frame_byte_for_byte()
    {
        using var b = new BattleWorld();
        b.Enter(m =>
        {
            m.userData.day = 100;
            m.userData.maxday = 100;
        });
        b.Game.Run(() => BattleCrowd.Fill(b.Game.World, b.Scene, 80));
        var view = new SceneView();
        var writer = new FrameBinary();
        var figures = 0;
        for (var i = 0; i < 60; i++)
        {
            b.Game.Frames(1);
            var items = view.Collect(b.Game.World);
            // Counted so that the run cannot pass on frames whose poses all have empty lists.
            figures += items.Count(static d => d.Pose is { Events.Count: > 0 } or { Attachments.Count: > 0 });
            // The periods 2, 3 and 5 bring every mix of sound, language and flag within 30 frames.
            // Frame 0 has all three and frame 1 none, so anything left over in the writer would
            // show at once.
            FrameSound sound = i % 2 == 0 ? new(["punch", "arrow", "punch"], "bgm_defense") : default;
            var language = i % 3 == 0 ? "ar" : null;
            // The writer's reused tables leave nothing of one frame in the next.
            Assert.Equal(
                Text(FrameJson.Write(i, "Game", i % 5 == 0, items, sound, language)),
                System.Text.Encoding.UTF8.GetString(FrameText.ToJson(writer.Next(i, "Game", i % 5 == 0, items, sound, language))));
        }
        Assert.True(figures > 0, "no figure with events or attachments was compared");
    }

    // Hundredths have no negative zero; the page draws -0 and 0 alike.
    private static string Text(byte[] json) =>
        System.Text.RegularExpressions.Regex.Replace(System.Text.Encoding.UTF8.GetString(json), @"(?<=[:\[,])-0(?=[,}\]])", "0");

    [Fact]
    public void Every_field_a_frame_can_carry_reads_back_as_written()
    {
        // Chosen for the edges: a colour part above 1, NaN and infinity, empty strings beside
        // absent ones, empty pose lists, an event time of 1e-7, right-to-left text, a line break
        // and an emoji that takes two UTF-16 units.
        DrawCommand[] items =
        [
            new(DrawKind.Sprite, new(640.125f, -3.333f), new(1280, 720), new Engine.Color(1, 0.5f, 0.25f, 0.333f), Name: "bar", Fill: 0.456f, FillDirection: 2, Invert: true,
                Clip: new(1.005f, 2, 3, 4), Rotation: -12.5f, Object: "hp"),
            new(DrawKind.Label, new(10, 20), new(30, 40), new Engine.Color(0, 0, 0, 2), Text: "الوقت 00 55 42\n둘째 줄 😀", FontSize: 31, Flip: true),
            new(DrawKind.Label, new(float.NaN, float.PositiveInfinity), new(1, 1), Engine.Color.Clear, Text: "", Name: ""),
            new(DrawKind.Figure, new(5, 6), new(7, 8), new Engine.Color(1, 1, 1, 1), Name: "attack", Object: "Hero",
                Pose: new FigurePose("Skeletons/hero/hero", "attack", 0.123f, 0.8f, true, 12.345f, [0.35f, 0.0001f, 1e-7f], ["weapon_3_1", "helmet_0_0"], true)),
            new(DrawKind.Figure, new(5, 6), new(7, 8), new Engine.Color(1, 1, 1, 1), Pose: new FigurePose("", "", 0, 0, false, 0, [], [])),
            new(DrawKind.Cover, new(640, 360), new(1280, 720), new Engine.Color(0, 0, 0, 0.5f)),
        ];
        // long.MaxValue / 1024 is 9007199254740991, or 2^53 - 1, the largest integer JavaScript
        // counts as safe in a number.
        Assert.Equal(
            Text(FrameJson.Write(long.MaxValue / 1024, "장면", true, items, new(["a"], "m"), "zh-Hant")),
            System.Text.Encoding.UTF8.GetString(FrameText.ToJson(FrameBinary.Write(long.MaxValue / 1024, "장면", true, items, new(["a"], "m"), "zh-Hant"))));
    }
}
