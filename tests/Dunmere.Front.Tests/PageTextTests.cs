using System.Numerics;
using System.Text.Json;
using Dunmere.Engine;
using Dunmere.Engine.Widgets;

namespace Dunmere.Front.Tests;

/// <summary>
/// The page draws a label's lines as the engine broke them, in the fonts it names per script, and
/// each line fits the box the engine fitted it to: the engine's advances hold for the real fonts.
/// </summary>
public class PageTextTests
{
    private const float Timeout = 60_000;

    // Texts of each script the game speaks, long enough to break.
    private static readonly string[] Texts =
    [
        "상자를 열면 장비가 추가됩니다. 인벤토리가 가득 차면 구매가 불가능합니다.",
        "Opening a box adds an item of equipment; a full inventory refuses the purchase.",
        "Beim Öffnen einer Truhe kommt ein Ausrüstungsgegenstand hinzu; ein volles Inventar lehnt den Kauf ab.",
        "Al abrir una caja se añade un equipo; con el inventario lleno no se puede comprar.",
        "打开箱子会添加装备。背包满了就无法购买。",
        "打開箱子會添加裝備。背包滿了就無法購買。",
        "箱を開けると装備が追加されます。インベントリがいっぱいだと購入できません。",
        "يضيف فتح الصندوق قطعة من المعدات؛ ولا يمكن الشراء عندما يكون المخزون ممتلئًا.",
    ];

    private static readonly int[] Sizes = [16, 22, 30];

    private const float BoxWidth = 320;

    private sealed record Drawn(string Text, string Font, double Width);

    [Fact]
    public async Task Every_line_draws_as_the_engine_broke_it_and_fits_its_box_in_every_script()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        var hub = new FrameHub();
        await using var server = PageServer.Start(0, hub, _ => { }, _ => { });
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await chrome.NewStagePageAsync(Timeout);
        await page.GotoAsync(server.Address.ToString());
        // Every text the page draws, with its font and its width in that font: on the stage, or on
        // the offscreen pictures it keeps of labels.
        await page.EvaluateAsync("""
            () => {
              window.drawnTexts = [];
              for (const type of [CanvasRenderingContext2D, OffscreenCanvasRenderingContext2D]) {
                const fill = type.prototype.fillText;
                type.prototype.fillText = function (text, x, y, max) {
                  window.drawnTexts.push({ text: String(text), font: this.font, width: this.measureText(text).width });
                  return fill.call(this, text, x, y, max);
                };
              }
            }
            """);

        var labels = new List<(string Laid, int Size)>();
        var commands = new List<DrawCommand>();
        foreach (var size in Sizes)
        {
            foreach (var text in Texts)
            {
                var laid = TextMetrics.Wrap(text, BoxWidth, size, 0);
                labels.Add((laid, size));
                commands.Add(new DrawCommand(DrawKind.Label, new Vector2(640, 360), new Vector2(BoxWidth, size), Color.White, Text: laid, FontSize: size));
            }
        }
        hub.Publish(FrameBinary.Write(1, "S", false, commands));
        await page.WaitForFunctionAsync("() => window.dunmere && window.dunmere.frame >= 1");
        var texts = await page.EvaluateAsync<JsonElement>("() => window.drawnTexts");
        var drawn = JsonSerializer.Deserialize<List<Drawn>>(texts.GetRawText(), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;

        // The page breaks no line of its own: what it draws is the engine's lines, in order.
        Assert.Equal(labels.SelectMany(l => l.Laid.Split('\n')), drawn.Select(d => d.Text));
        var i = 0;
        foreach (var (laid, size) in labels)
        {
            foreach (var line in laid.Split('\n'))
            {
                var d = drawn[i++];
                Assert.True(d.Width <= BoxWidth + 1, $"\"{line}\" at {size} px is {d.Width:0} wide in {d.Font}, past its box of {BoxWidth}");
            }
        }
        // Chinese and Japanese draw in their own fonts, Arabic in its own, Korean in the Korean ones.
        static string First(Drawn d) => d.Font.Split(',')[0];
        Assert.Contains("Noto Sans CJK SC", First(drawn.First(d => d.Text.StartsWith('打'))), StringComparison.Ordinal);
        Assert.Contains("Noto Sans CJK JP", First(drawn.First(d => d.Text.StartsWith('箱'))), StringComparison.Ordinal);
        Assert.Contains("Noto Sans Arabic", First(drawn.First(d => d.Text.StartsWith('ي'))), StringComparison.Ordinal);
        Assert.Contains("NanumGothic", First(drawn.First(d => d.Text.StartsWith('상'))), StringComparison.Ordinal);
    }
}
