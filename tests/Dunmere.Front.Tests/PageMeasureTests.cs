namespace Dunmere.Front.Tests;

/// <summary>
/// The page measures its labels' texts on the stage: the browser keeps the shaping of each text a
/// canvas measured until that canvas is drawn in a next frame, which a canvas off the page never
/// is, so measuring there kept every damage number of a day.
/// </summary>
public class PageMeasureTests
{
    private const float Timeout = 60_000;

    [Fact]
    public async Task Every_label_is_measured_on_the_stage_as_new_numbers_keep_coming()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var server = PageServer.Start(0, new FrameHub(), _ => { }, _ => { });
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await chrome.NewSheetPageAsync(server.Address, Timeout);
        var where = await page.EvaluateAsync<string[]>("""
            async () => {
              const stage = document.getElementById('stage');
              const where = [];
              for (const type of [CanvasRenderingContext2D, OffscreenCanvasRenderingContext2D]) {
                const measure = type.prototype.measureText;
                type.prototype.measureText = function (text) {
                  where.push(this.canvas === stage ? 'stage' : this.canvas.isConnected ? 'a canvas on the page' : 'a canvas off the page');
                  return measure.call(this, text);
                };
              }
              // Frames of new numbers, each over two frames (a label is kept as a picture in its second).
              const d = window.dunmere;
              for (let i = 0; i < 60; i++) {
                const frame = 9000000 + i;
                const items = [{ k: 'cover', x: 640, y: 360, w: 1280, h: 720, c: '#202830', a: 1 }];
                for (let j = 0; j < 8; j++) {
                  const n = (i >> 1) * 8 + j;
                  items.push({ k: 'label', t: String(1000 + n), fs: 24 + (n % 3) * 8, x: 100 + j * 120, y: 200, w: 100, h: 30, c: '#ffffff', a: n % 5 === 0 ? 0.5 : 1 });
                }
                items.push({ k: 'label', t: '체력 ' + i + '\n두 줄', fs: 20, x: 640, y: 500, w: 300, h: 60, c: '#ffd040', a: 1 });
                d.show({ type: 'frame', frame, scene: 'sheet', items });
                while (d.frame !== frame) await new Promise((r) => requestAnimationFrame(r));
              }
              return where;
            }
            """);
        Assert.True(where.Length >= 240, $"only {where.Length} texts were measured");
        Assert.All(where, w => Assert.Equal("stage", w));
    }
}
