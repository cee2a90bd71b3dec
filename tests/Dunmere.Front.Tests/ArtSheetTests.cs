using Microsoft.Playwright;

namespace Dunmere.Front.Tests;

/// <summary>
/// The page's pictures and figures drawn side by side in a real browser, off frames the test makes
/// up: every picture draws something, every figure looks unlike every other, and a swing stands
/// differently before and on its hit. The sheets are saved among the test's artifacts for a look.
/// </summary>
public class ArtSheetTests(ITestOutputHelper output)
{
    private const float Timeout = 60_000;

    // In the page: stop taking frames from the game, so the made-up one stays drawn.
    private const string Detach = "() => window.dunmere.detach()";
    // Twenty idle periods one after another: on a busy machine a period can end before the page has
    // painted all it waits to paint, and two were not always enough for eight new poses.
    private const string PaintIdle = "() => new Promise((done) => { let n = 20; const next = () => (--n ? requestIdleCallback(next) : done()); requestIdleCallback(next); })";

    // The stage's pixels kept, then how many of them a later frame changed.
    private const string KeepStage = "() => { const c = document.getElementById('stage'); window.kept = c.getContext('2d').getImageData(0, 0, c.width, c.height).data; }";
    private const string PixelsChanged = "() => { const c = document.getElementById('stage'); const now = c.getContext('2d').getImageData(0, 0, c.width, c.height).data; let off = 0; for (let i = 0; i < now.length; i++) if (now[i] !== window.kept[i]) off++; return off; }";

    // Whether the painted background bg_defense_2, w stage pixels wide, is kept as a picture.
    private const string BackgroundPainted = "(w) => { const k = document.getElementById('stage').width / 1280; return [...window.dunmere.art.cache.map.keys()].some((key) => key.startsWith('=bg_defense_2|' + Math.round(w * k) + '|')); }";

    // Draws one frame and waits until the page shows it.
    private static async Task Show(IPage page, string items, int number)
    {
        await page.EvaluateAsync($"() => window.dunmere.show({{ type: 'frame', frame: {number}, scene: 'sheet', items: {items} }})");
        await page.WaitForFunctionAsync($"() => window.dunmere.frame === {number}");
    }

    // Each cell's pixels folded to a number, and how many differ from the sheet's background (its corner).
    private const string Cells = """
        (cells) => {
          const c = document.getElementById('stage'); const k = c.width / 1280; const g = c.getContext('2d');
          const b = g.getImageData(1, 1, 1, 1).data;
          const back = (b[0] >> 3) * 1024 + (b[1] >> 3) * 32 + (b[2] >> 3);
          return cells.map(([x, y, w, h]) => {
            const d = g.getImageData(Math.round(x * k), Math.round(y * k), Math.max(1, Math.round(w * k)), Math.max(1, Math.round(h * k))).data;
            let hash = 0, ink = 0;
            for (let i = 0; i < d.length; i += 4) {
              const v = (d[i] >> 3) * 1024 + (d[i + 1] >> 3) * 32 + (d[i + 2] >> 3);
              if (v !== back) ink++;
              hash = (Math.imul(hash, 31) + v) | 0;
            }
            return [hash, ink];
          });
        }
        """;

    [Fact]
    public async Task Every_picture_draws_and_every_figure_is_told_apart_in_each_pose()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);
        var artifacts = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(artifacts);

        // Pictures: every name the table spells out, and an example of each family, 72 px cells.
        var names = await page.EvaluateAsync<string[]>("""
            () => window.dunmere.art.table.sprites.map((e) => e.match.replace(/\{grade\}/g, '3').replace(/\*/g, 'x')).filter((n) => n !== '')
            """);
        const int perRow = 16, cell = 78, size = 72;
        var sheets = (names.Length + (perRow * 8) - 1) / (perRow * 8);
        var frame = 1_000_000;
        for (var s = 0; s < sheets; s++)
        {
            var chunk = names.Skip(s * perRow * 8).Take(perRow * 8).ToArray();
            var cells = chunk.Select((_, i) => new[] { 16 + (i % perRow * cell), 40 + (i / perRow * 84), size, size }).ToArray();
            var items = "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#202830',a:1}," + string.Join(",", chunk.Select((n, i) =>
                $"{{k:'sprite',n:{System.Text.Json.JsonSerializer.Serialize(n)},x:{cells[i][0] + (size / 2)},y:{cells[i][1] + (size / 2)},w:{size},h:{size},c:'#ffffff',a:1}}")) + "]";
            await Show(page, items, ++frame);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(artifacts, $"art-pictures-{s + 1}.png") });
            var drawn = await page.EvaluateAsync<int[][]>(Cells, cells);
            var blank = chunk.Where((_, i) => drawn[i][1] < 20).ToList();
            Assert.True(blank.Count == 0, "pictures that draw nothing: " + string.Join(", ", blank));
        }

        // Figures: each in idle, walking, winding up, striking on its hit, hit and falling.
        var looks = await page.EvaluateAsync<string[]>("() => { const f = window.dunmere.figures.table.figures; return Object.keys(f).filter((n) => !['logo', 'slash'].includes(f[n].body)); }");
        string[] poses = ["idle@0.3", "walk@0.2", "attack1@0.1", "attack1@hit", "attacked@0.05", "death@0.4"];
        const int across = 8;
        // Four rows of eight fit on the stage; more figures go on further sheets, all compared together.
        const int perSheet = across * 4;
        for (var s = 0; s < poses.Length; s++)
        {
            var (animation, at) = (poses[s].Split('@')[0], poses[s].Split('@')[1]);
            var seen = new List<(string n, int hash, int ink)>();
            for (var sheet = 0; sheet * perSheet < looks.Length; sheet++)
            {
                var chunk = looks.Skip(sheet * perSheet).Take(perSheet).ToArray();
                var cells = chunk.Select((_, i) => new[] { 10 + (i % across * 158), 10 + (i / across * 178), 150, 170 }).ToArray();
                var items = "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#8fb8de',a:1}," + string.Join(",", chunk.Select((n, i) =>
                {
                    var path = n.StartsWith("hero", StringComparison.Ordinal) ? "hero" : n.StartsWith("guardian", StringComparison.Ordinal) ? "guardian" : "enemy";
                    var time = at == "hit" ? "0.4" : at;
                    return $"{{k:'figure',sk:'Skeletons/{path}/{n}',an:'{animation}',at:{time},ad:0.8,tt:{time},ev:[0.4],x:{cells[i][0] + 75},y:{cells[i][1] + 85},w:120,h:150,c:'#ffffff',a:1}}";
                })) + "]";
                await Show(page, items, ++frame);
                var suffix = sheet == 0 ? "" : $"-{sheet + 1}";
                await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(artifacts, $"art-figures-{animation}-{at}{suffix}.png") });
                var drawn = await page.EvaluateAsync<int[][]>(Cells, cells);
                seen.AddRange(chunk.Select((n, i) => (n, drawn[i][0], drawn[i][1])));
            }
            var alike = seen.GroupBy(p => p.hash).Where(g => g.Count() > 1).Select(g => string.Join("=", g.Select(p => p.n))).ToList();
            Assert.True(alike.Count == 0, $"figures that look the same in {poses[s]}: " + string.Join(", ", alike));
            Assert.All(seen, p => Assert.True(p.ink > 200, $"{p.n} draws almost nothing in {poses[s]}"));
            output.WriteLine($"{poses[s]}: draw {await page.EvaluateAsync<double>("() => window.dunmere.drawMsAvg"):F2} ms average");
        }
        // A number over a figure at the stage's edge moves in rather than being cut by it.
        await Show(page, "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#202830',a:1},{k:'label',t:'88888',fs:48,x:6,y:100,w:100,h:48,c:'#ffffff',a:1},"
            + "{k:'label',t:'88888',fs:48,x:1276,y:714,w:100,h:48,c:'#ffffff',a:1}]", ++frame);
        var edges = await page.EvaluateAsync<int[][]>(Cells, new[] { new[] { 0, 60, 3, 80 }, new[] { 4, 60, 200, 80 }, new[] { 1277, 640, 3, 80 }, new[] { 1076, 640, 200, 78 } });
        Assert.True(edges[0][1] == 0 && edges[2][1] == 0, "a number at the edge is cut by it");
        Assert.True(edges[1][1] > 100 && edges[3][1] > 100, "a number at the edge is not drawn inside the stage");

        // Heroes wear what they have on: each hero bare and in gear of one grade, side by side.
        var heroes = looks.Where(n => n.StartsWith("hero", StringComparison.Ordinal)).ToArray();
        var pairs = heroes.SelectMany((n, i) => new[] { (n, ""), (n, $"['weapon_{i + 1}_{(i % 3) + 1}','helmet_{i + 1}_1','armor_{i + 1}_1','shield_{i + 1}_1']") }).ToArray();
        var gearCells = pairs.Select((_, i) => new[] { 10 + (i % across * 158), 10 + (i / across * 178), 150, 170 }).ToArray();
        var gearItems = "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#8fb8de',a:1}," + string.Join(",", pairs.Select((p, i) =>
            $"{{k:'figure',sk:'Skeletons/hero/{p.n}',an:'idle',at:0,ad:1,tt:0,x:{gearCells[i][0] + 75},y:{gearCells[i][1] + 85},w:120,h:150,c:'#ffffff',a:1"
            + (p.Item2.Length > 0 ? $",att:{p.Item2}" : "") + "}")) + "]";
        await Show(page, gearItems, ++frame);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(artifacts, "art-figures-gear.png") });
        var worn = await page.EvaluateAsync<int[][]>(Cells, gearCells);
        for (var i = 0; i < heroes.Length; i++)
        {
            Assert.True(worn[2 * i][0] != worn[(2 * i) + 1][0], $"{heroes[i]} looks the same in gear as without");
        }

        // A dashing hero leaves after-images behind it as it moves.
        for (var x = 300; x <= 700; x += 100)
        {
            await Show(page, "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#8fb8de',a:1},"
                + $"{{k:'figure',o:'hero',sk:'Skeletons/hero/hero1',an:'dash',at:0.1,ad:0.4,tt:0.1,tr:true,x:{x},y:400,w:120,h:200,c:'#ffffff',a:1}}]", ++frame);
            await Task.Delay(60);
        }
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(artifacts, "art-figures-dash.png") });
        var behind = await page.EvaluateAsync<int[][]>(Cells, new[] { new[] { 300, 300, 300, 200 } });
        Assert.True(behind[0][1] > 500, "no after-images behind the dashing hero");
        Assert.Empty(errors);
    }

    // The stage's pixels against the ones kept in window.kept, within a box [x0, y0, x1, y1]: of
    // the pixels either drawing inks (unlike the corner's background), the share that differs by
    // more than 64 in a channel.
    private const string Differs = """
        ([x0, y0, x1, y1]) => {
          const c = document.getElementById('stage'); const now = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
          const was = window.kept; let ink = 0, off = 0, far = 0;
          for (let i = 0; i < now.length; i += 4) {
            const x = (i / 4) % c.width, y = Math.floor(i / 4 / c.width);
            if (x < x0 || y < y0 || x >= x1 || y >= y1) continue;
            const a = now[i] !== now[0] || now[i + 1] !== now[1] || now[i + 2] !== now[2];
            const b = was[i] !== was[0] || was[i + 1] !== was[1] || was[i + 2] !== was[2];
            if (!a && !b) continue;
            ink++;
            const d = Math.max(Math.abs(now[i] - was[i]), Math.abs(now[i + 1] - was[i + 1]), Math.abs(now[i + 2] - was[i + 2]));
            if (d > 64) off++;
            if (d > 128) far++;
          }
          return [ink, off, far];
        }
        """;

    [Fact]
    public async Task Labels_figures_and_sprites_copied_from_kept_pictures_look_as_drawn_directly()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout);
        var looks = await page.EvaluateAsync<string[]>("() => { const f = window.dunmere.figures.table.figures; return Object.keys(f).filter((n) => !['logo', 'slash'].includes(f[n].body)); }");
        // Labels of several sizes, colours and lines; figures in poses, facing both ways, at
        // heights between the kept sizes, one tinted and one in gear, one falling.
        string[] poses = ["idle:0.3", "walk:0.2", "attack1:0.4", "attacked:0.05", "death:0.3"];
        IEnumerable<string> Figures(int taller, bool turned) => looks.Take(12).Select((n, i) =>
        {
            var path = n.StartsWith("hero", StringComparison.Ordinal) ? "hero" : n.StartsWith("guardian", StringComparison.Ordinal) ? "guardian" : "enemy";
            var (an, at) = (poses[i % poses.Length].Split(':')[0], poses[i % poses.Length].Split(':')[1]);
            var extra = (i % 2 == 1 != turned ? ",flip:true" : "") + (i == 3 ? ",c:'#ff8080'" : ",c:'#ffffff'") + (i == 0 ? ",att:['weapon_3_2','helmet_3_1']" : "");
            return $"{{k:'figure',sk:'Skeletons/{path}/{n}',an:'{an}',at:{at},ad:0.8,tt:{at},ev:[0.4],x:{80 + (i % 6 * 200)},y:{150 + (i / 6 * 230)},w:110,h:{130 + (i * 7) + taller},a:1{extra}}}";
        });
        string[] labels =
        [
            "{k:'label',t:'이웃 섬 주민 12',fs:24,x:200,y:560,w:300,h:30,c:'#ffffff',a:1}",
            "{k:'label',t:'99999/100000',fs:18,x:520,y:560,w:200,h:24,c:'#ffe070',a:1}",
            "{k:'label',t:'랭킹',fs:36,x:800,y:560,w:200,h:40,c:'#ffffff',a:1}",
            "{k:'label',t:'Day 100\\nTime 0:42',fs:28,x:1080,y:600,w:240,h:70,c:'#a0e0ff',a:0.8}",
            "{k:'label',t:'1200',fs:14,x:200,y:660,w:80,h:16,c:'#ff6060',a:1,clip:[100,640,260,700]}",
        ];
        // Sprites standing still, off whole pixels: copied at their own size (a plain box filled,
        // turned ones painted turned) against the shared, scaled pictures.
        string[] sprites =
        [
            "{k:'sprite',n:'btn_shop',x:420.25,y:660.2,w:84,h:84,c:'#ffffff',a:1}",
            "{k:'sprite',n:'rank_row_bg',x:700.2,y:672.25,w:300,h:72,c:'#FFFFFF',a:1}",
            "{k:'sprite',n:'btn_plus',x:940.2,y:672,w:50,h:50,c:'#ffffff',a:0.8}",
            "{k:'sprite',n:'tab_bg',x:1180.25,y:672.2,w:160,h:56,c:'#ffffff',a:1}",
            "{k:'sprite',n:'black',x:820.25,y:700.2,w:1000,h:40,c:'#FFFFFF',a:0.45}",
            "{k:'sprite',n:'arrow',x:540.3,y:640.2,w:8,h:40,r:-16.4,c:'#ffffff',a:1}",
            "{k:'sprite',n:'arrow',x:590.6,y:650.4,w:8,h:40,r:75.2,c:'#ffffff',a:1}",
            "{k:'sprite',n:'btn_shop',x:1040.25,y:650.2,w:40,h:40,r:33.1,c:'#ffffff',a:1}",
        ];
        // The second sheet has the same poses taller and turned: their pictures are cut to the ink
        // found for the first sheet's, scaled and mirrored. The third has the first's turned at
        // their own heights: their pictures are the first's mirrored.
        var sheets = new[]
        {
            ("art-kept-direct", Figures(0, false).Concat(labels).Concat(sprites)),
            ("art-kept-direct-2", Figures(45, true)),
            ("art-kept-direct-3", Figures(0, true)),
        };
        var number = 3_000_000;
        foreach (var (name, drawn) in sheets)
        {
            var items = "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#8fb8de',a:1}," + string.Join(",", drawn) + "]";
            await page.EvaluateAsync("() => { window.dunmere.cached = true; }");
            await Show(page, items, ++number);
            await Show(page, items, ++number);
            // The kept pictures themselves, once the page has been idle: a frame past its share of new
            // pictures shows stand-ins for the rest.
            await page.EvaluateAsync(PaintIdle);
            await Show(page, items, ++number);
            await page.EvaluateAsync("() => { const c = document.getElementById('stage'); window.kept = c.getContext('2d').getImageData(0, 0, c.width, c.height).data; window.dunmere.cached = false; }");
            await Show(page, items, ++number);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(AppContext.BaseDirectory, "artifacts", name + ".png") });
            // The whole sheet, and on the first the sprites' band and the turned arrows on their own
            // (small shares of it).
            var boxes = new[] { ("the sheet", new[] { 0, 0, 1280, 720 }, 20_000), ("the sprites", new[] { 360, 610, 1280, 720 }, 5_000), ("the arrows", new[] { 500, 610, 640, 678 }, 400) };
            foreach (var (what, box, least) in boxes.Take(name == "art-kept-direct" ? 3 : 1))
            {
                var diff = await page.EvaluateAsync<int[]>(Differs, box);
                output.WriteLine($"{name}, {what}: {diff[1]} of {diff[0]} inked pixels differ by more than 64 between the kept pictures and direct drawing");
                Assert.True(diff[0] > least, $"{name}, {what}: almost nothing drawn");
                Assert.True(diff[1] < diff[0] * 0.03, $"{name}, {what}: {diff[1]} of {diff[0]} inked pixels differ between the kept pictures and direct drawing");
            }
        }
    }

    [Fact]
    public async Task A_label_in_its_first_frame_is_drawn_directly_as_its_kept_picture_shows_it_after()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);
        // Sizes, colours, two lines, off whole pixels, a bold one, one in a list's clip.
        const string Items = "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#8fb8de',a:1},"
            + "{k:'label',t:'이웃 섬 주민 12',fs:24,x:200.3,y:160.6,w:300,h:30,c:'#ffffff',a:1},"
            + "{k:'label',t:'999999999957343/1000000000000000',fs:14,x:560.5,y:160.2,w:300,h:16,c:'#ffe070',a:1},"
            + "{k:'label',t:'랭킹 Ranking',fs:36,x:960.25,y:170.4,w:300,h:40,c:'#ffffff',a:1},"
            + "{k:'label',t:'Day 100\\nTime 0:42',fs:28,x:300.7,y:400.3,w:240,h:70,c:'#a0e0ff',a:0.8},"
            + "{k:'label',t:'1200',fs:18,x:700.4,y:420.5,w:80,h:20,c:'#ff6060',a:1,clip:[660,405,720,440]}]";
        await Show(page, Items, 5_000_001);
        await page.EvaluateAsync("() => { const c = document.getElementById('stage'); window.kept = c.getContext('2d').getImageData(0, 0, c.width, c.height).data; }");
        await Show(page, Items, 5_000_002);
        // Of the pixels either frame inks, how many differ by more than 16 in a channel.
        var diff = await page.EvaluateAsync<int[]>("""
            () => {
              const c = document.getElementById('stage'); const now = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
              const was = window.kept; let ink = 0, off = 0;
              for (let i = 0; i < now.length; i += 4) {
                const a = now[i] !== now[0] || now[i + 1] !== now[1] || now[i + 2] !== now[2];
                const b = was[i] !== was[0] || was[i + 1] !== was[1] || was[i + 2] !== was[2];
                if (!a && !b) continue;
                ink++;
                if (Math.max(Math.abs(now[i] - was[i]), Math.abs(now[i + 1] - was[i + 1]), Math.abs(now[i + 2] - was[i + 2])) > 16) off++;
              }
              return [ink, off];
            }
            """);
        var (inked, off) = (diff[0], diff[1]);
        output.WriteLine($"{off} of {inked} inked pixels differ by more than 16 between the first frame and the kept pictures");
        Assert.True(inked > 5_000, "almost nothing drawn");
        Assert.True(off < inked * 0.005, $"{off} of {inked} inked pixels differ between the first frame and the kept pictures");
        Assert.Empty(errors);
    }

    [Fact]
    public async Task A_large_picture_is_drawn_directly_until_the_page_is_idle_as_its_kept_picture_shows_it_after()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);
        // A background, an effect over the whole stage and a panel, each at full opacity, off whole
        // pixels; a see-through panel beside them is painted at once.
        const string Items = "[{k:'sprite',n:'bg_defense_2',x:640,y:360,w:1280,h:720,c:'#FFFFFF',a:1},"
            + "{k:'sprite',n:'red_effect',x:640,y:360,w:1280,h:720,c:'#FFFFFF',a:1},"
            + "{k:'sprite',n:'checkin_bg',x:500.4,y:330.6,w:700,h:480,c:'#FFFFFF',a:1},"
            + "{k:'sprite',n:'checkin_bg',x:1000,y:400,w:520,h:520,c:'#FFFFFF',a:0.6}]";
        const string Kept = "() => ['=bg_defense_2|1280|720|#ffffff|1', '=red_effect|1280|720|#ffffff|1', '=checkin_bg|700|480|#ffffff|1', '=checkin_bg|520|520|#ffffff|1'].map((k) => window.dunmere.art.cache.map.has(k))";
        // What the page keeps right after it draws the frame, and after the frame after with no
        // idle time between them (the page's idle callbacks held back until then).
        var first = await page.EvaluateAsync<bool[][]>($$"""
            () => new Promise((done) => {
              const idle = window.requestIdleCallback, held = [];
              window.requestIdleCallback = (f, o) => held.push([f, o]);
              window.dunmere.show({ type: 'frame', frame: 5500001, scene: 'sheet', items: {{Items}} });
              requestAnimationFrame(() => {
                const kept = ({{Kept}})();
                window.dunmere.show({ type: 'frame', frame: 5500002, scene: 'sheet', items: {{Items}} });
                requestAnimationFrame(() => {
                  window.requestIdleCallback = idle;
                  for (const [f, o] of held) idle(f, o);
                  done([kept, ({{Kept}})()]);
                });
              });
            })
            """);
        Assert.Equal(new[] { false, false, false, true }, first[0]);
        Assert.Equal(new[] { false, false, false, true }, first[1]);
        await page.EvaluateAsync("() => { const c = document.getElementById('stage'); window.kept = c.getContext('2d').getImageData(0, 0, c.width, c.height).data; }");
        await page.EvaluateAsync("() => new Promise((done) => requestIdleCallback(() => requestIdleCallback(done)))");
        Assert.Equal(new[] { true, true, true, true }, await page.EvaluateAsync<bool[]>(Kept));
        await Show(page, Items, 5_500_003);
        // How many pixels differ by more than 2 and by more than 16 in a channel, and the most any differs by.
        var diff = await page.EvaluateAsync<int[]>("""
            () => {
              const c = document.getElementById('stage'); const now = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
              const was = window.kept; let near = 0, off = 0, most = 0;
              for (let i = 0; i < now.length; i += 4) {
                const d = Math.max(Math.abs(now[i] - was[i]), Math.abs(now[i + 1] - was[i + 1]), Math.abs(now[i + 2] - was[i + 2]));
                if (d > 2) near++;
                if (d > 16) off++;
                most = Math.max(most, d);
              }
              return [near, off, most];
            }
            """);
        output.WriteLine($"of the stage's pixels, {diff[0]} differ by more than 2 and {diff[1]} by more than 16 between the second frame and the kept pictures, at most by {diff[2]}");
        Assert.Equal(0, diff[1]);
        Assert.True(diff[0] < 100, $"{diff[0]} pixels differ by more than 2");
        Assert.Empty(errors);
    }

    [Fact]
    public async Task An_item_wholly_see_through_paints_nothing_and_leaves_the_stage_as_without_it()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);
        const string Shown = "{k:'cover',x:640,y:360,w:1280,h:720,c:'#8fb8de',a:1},{k:'label',t:'Day 100',fs:28,x:640,y:200,w:240,h:40,c:'#ffffff',a:1}";
        // The red flash over the whole stage as it waits between hits, a button, a label and a figure.
        const string Unseen = "{k:'sprite',n:'red_effect',x:640,y:360,w:1280,h:720,c:'#FFFFFF',a:0},{k:'sprite',n:'btn_shop',x:300,y:500,w:84,h:84,c:'#ffffff',a:0},"
            + "{k:'label',t:'1200',fs:40,x:640,y:400,w:200,h:50,c:'#ff6060',a:0},{k:'figure',sk:'Skeletons/enemy/enemy1',an:'walk',at:0.1,ad:0.8,tt:0.1,x:900,y:450,w:110,h:150,c:'#ffffff',a:0}";
        // Twice: a label is kept from its second frame.
        await Show(page, "[" + Shown + "]", 6_500_001);
        await Show(page, "[" + Shown + "]", 6_500_002);
        await page.EvaluateAsync(KeepStage);
        await Show(page, "[" + Shown + "," + Unseen + "]", 6_500_003);
        Assert.Equal(0, await page.EvaluateAsync<int>(PixelsChanged));
        await page.EvaluateAsync("() => new Promise((done) => requestIdleCallback(() => requestIdleCallback(done)))");
        var kept = await page.EvaluateAsync<string[]>("() => [...window.dunmere.art.cache.map.keys()].filter((k) => k.startsWith('=red_effect') || k.startsWith('=btn_shop'))");
        Assert.Empty(kept);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task A_painted_background_over_the_whole_stage_leaves_nothing_of_the_frame_before()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);
        const string Busy = "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#ff00ff',a:1},{k:'label',t:'1234567890',fs:120,x:640,y:360,w:1200,h:140,c:'#00ff00',a:1}]";
        const string Black = "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#000000',a:1}]";
        var number = 6_000_000;
        // The whole stage, then one a little short of it: after the frame before, each draws as after a black one.
        foreach (var (w, h) in new[] { (1280, 720), (1276, 720) })
        {
            var scene = $"[{{k:'sprite',n:'bg_defense_2',x:640,y:360,w:{w},h:{h},c:'#FFFFFF',a:1}},{{k:'label',t:'Day 100',fs:28,x:640,y:200,w:240,h:40,c:'#ffffff',a:1}}]";
            await Show(page, scene, ++number);
            // Drawn directly until the page is idle to paint its picture; kept before that on a loaded
            // machine and copied after it, the same stage differed by 39,866 bytes (by at most 2 each).
            await page.WaitForFunctionAsync(BackgroundPainted, w);
            foreach (var items in new[] { Busy, scene, Busy, scene })
            {
                await Show(page, items, ++number);
            }
            await page.EvaluateAsync(KeepStage);
            await Show(page, Black, ++number);
            await Show(page, scene, ++number);
            Assert.Equal(0, await page.EvaluateAsync<int>(PixelsChanged));
        }
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Over_its_budget_a_cache_lets_go_of_the_pictures_drawn_longest_ago_and_closes_them_once_the_page_is_idle()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);
        // Room for four 10 x 10 pictures; "a" is drawn again after the others, then a fifth goes
        // over the budget, which lets go down to three quarters of it: two pictures.
        const string Fill = """
            async () => {
              const { ImageCache } = await import(new URL('stage.js', location.href).href);
              const d = window.dunmere, start = d.framesDrawn + 1000, pics = {};
              const picture = () => { const c = new OffscreenCanvas(10, 10); c.getContext('2d').fillRect(0, 0, 10, 10); return { canvas: c.transferToImageBitmap() }; };
              const cache = new ImageCache(1600);
              ['a', 'b', 'c', 'd'].forEach((k, i) => { d.framesDrawn = start + i; cache.set(k, pics[k] = picture()); });
              d.framesDrawn = start + 4; cache.get('a');
              d.framesDrawn = start + 5; cache.set('e', pics.e = picture());
              const open = () => Object.keys(pics).filter((k) => pics[k].canvas.width > 0).join('');
              const kept = [...cache.map.keys()].sort().join(''), openAtOnce = open();
              await new Promise((done) => requestIdleCallback(() => requestIdleCallback(done)));
              return [kept, openAtOnce, open()];
            }
            """;
        var open = await page.EvaluateAsync<string[]>(Fill);
        Assert.Equal("ade", open[0]);
        // Closing what it lets go waits for idle time, off the frame that went over.
        Assert.Equal("abcde", open[1]);
        Assert.Equal("ade", open[2]);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task The_next_three_steps_of_each_pose_are_painted_while_the_page_waits_for_the_next_frame()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);
        var looks = await page.EvaluateAsync<string[]>("() => { const f = window.dunmere.figures.table.figures; return Object.keys(f).filter((n) => !['logo', 'slash'].includes(f[n].body)).slice(0, 6); }");
        // Walks step 24 times a loop, swings 40 times a second; both ways round.
        string Frame(int steps) => "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#8fb8de',a:1}," + string.Join(",", looks.Select((n, i) =>
        {
            var path = n.StartsWith("hero", StringComparison.Ordinal) ? "hero" : n.StartsWith("guardian", StringComparison.Ordinal) ? "guardian" : "enemy";
            var (an, ad, at) = i % 2 == 0 ? ("walk", 0.8, (3 + steps) * 0.8 / 24) : ("attack1", 0.8, (4 + steps) / 40.0);
            var at3 = at.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
            var ad3 = ad.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
            return $"{{k:'figure',sk:'Skeletons/{path}/{n}',an:'{an}',at:{at3},ad:{ad3},tt:{at3},ev:[0.4],x:{120 + (i * 200)},y:300,w:110,h:150,c:'#ffffff',a:1{(i % 3 == 1 ? ",flip:true" : "")}}}";
        })) + "]";
        const string Painted = "() => window.dunmere.figures.painted";
        const string Idle = "() => new Promise((done) => setTimeout(() => requestIdleCallback(() => requestIdleCallback(done)), 400))";

        await Show(page, Frame(0), 4_000_001);
        Assert.True(await page.EvaluateAsync<int>(Painted) > 0, "the first frame painted none of its poses");
        await page.EvaluateAsync(Idle);
        await Show(page, Frame(1), 4_000_002);
        Assert.Equal(0, await page.EvaluateAsync<int>(Painted));
        // After frames that left the page no idle time between them: three steps on is kept too.
        await page.EvaluateAsync(Idle);
        await Show(page, Frame(4), 4_000_003);
        Assert.Equal(0, await page.EvaluateAsync<int>(Painted));
        // Four steps on is not ahead: that frame paints its own.
        await page.EvaluateAsync(Idle);
        await Show(page, Frame(8), 4_000_004);
        Assert.True(await page.EvaluateAsync<int>(Painted) > 0, "poses four steps on were kept already");
        Assert.Empty(errors);
    }

    // Within a box [x0, y0, x1, y1], the pixels the stage inks (more than 64 off the corner's
    // background in a channel) where the ones kept in window.kept show the background itself.
    private const string InkMissing = """
        ([x0, y0, x1, y1]) => {
          const c = document.getElementById('stage'); const now = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
          const was = window.kept; let missing = 0;
          for (let y = y0; y < y1; y++) {
            for (let x = x0; x < x1; x++) {
              const i = (y * c.width + x) * 4;
              const inked = Math.max(Math.abs(now[i] - now[0]), Math.abs(now[i + 1] - now[1]), Math.abs(now[i + 2] - now[2])) > 64;
              if (inked && was[i] === was[0] && was[i + 1] === was[1] && was[i + 2] === was[2]) missing++;
            }
          }
          return missing;
        }
        """;

    [Fact]
    public async Task Past_a_frames_share_of_new_pictures_a_pose_stands_in_from_its_picture_at_another_size_or_facing_until_the_page_is_idle()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);
        // One look starting a swing in step at four kept sizes, facing both ways: eight new pictures.
        int[] heights = [150, 158, 166, 175];
        var figures = Enumerable.Range(0, 8).Select(i => (x: 90 + (i * 150), y: 300, h: heights[i % 4], flip: i >= 4)).ToArray();
        var items = "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#8fb8de',a:1}," + string.Join(",", figures.Select(f =>
            $"{{k:'figure',sk:'Skeletons/enemy/enemy1',an:'attack1',at:0.3,ad:0.8,tt:0.3,ev:[0.4],x:{f.x},y:{f.y},w:110,h:{f.h},c:'#ffffff',a:1{(f.flip ? ",flip:true" : "")}}}")) + "]";
        const string Counts = "() => [window.dunmere.figures.painted, window.dunmere.figures.stoodIn]";
        // The page's idle callbacks held back, so nothing is painted between the frames below.
        await page.EvaluateAsync("() => { window.idleHeld = []; window.idleWas = window.requestIdleCallback; window.requestIdleCallback = (f, o) => window.idleHeld.push([f, o]); }");
        await Show(page, items, 7_000_001);
        var first = await page.EvaluateAsync<int[]>(Counts);
        Assert.True(first[0] <= 2, $"the frame painted {first[0]} of its eight new pictures");
        Assert.Equal(8 - first[0], first[1]);
        await page.EvaluateAsync(KeepStage);
        // Each figure's stand-in against the figure drawn directly: hardly a pixel far off, no ink missing.
        await page.EvaluateAsync("() => { window.dunmere.cached = false; }");
        await Show(page, items, 7_000_002);
        await page.EvaluateAsync("() => { window.dunmere.cached = true; }");
        foreach (var f in figures)
        {
            var box = new[] { f.x - 75, f.y - (f.h / 2) - 70, f.x + 75, f.y + (f.h / 2) + 12 };
            var diff = await page.EvaluateAsync<int[]>(Differs, box);
            var missing = await page.EvaluateAsync<int>(InkMissing, box);
            var what = $"height {f.h}{(f.flip ? ", turned" : "")}";
            output.WriteLine($"{what}: {diff[1]} of {diff[0]} inked pixels differ by more than 64 between the stand-in and direct drawing, {missing} inked only drawn directly");
            Assert.True(diff[0] > 2_000, "almost nothing drawn");
            Assert.True(diff[1] < diff[0] / 200, $"{what}: {diff[1]} of {diff[0]} inked pixels differ between the stand-in and direct drawing");
            Assert.True(missing < 10, $"{what}: {missing} pixels inked drawn directly are bare in the stand-in");
        }
        // Once the page is idle, each figure's own picture is kept and shown.
        await page.EvaluateAsync("() => { window.requestIdleCallback = window.idleWas; for (const [f, o] of window.idleHeld) window.idleWas(f, o); }");
        await page.EvaluateAsync(PaintIdle);
        await Show(page, items, 7_000_003);
        Assert.Equal(new[] { 0, 0 }, await page.EvaluateAsync<int[]>(Counts));
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Sound_waits_for_the_first_touch_then_follows_the_frames_music_and_effects()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await chrome.NewStagePageAsync(Timeout);
        await page.GotoAsync(game.Address.ToString());
        await page.WaitForFunctionAsync("() => window.dunmere.framesDrawn > 0");
        await page.EvaluateAsync(Detach);

        // Before any touch there is no audio at all, whatever the frames say.
        await page.EvaluateAsync("() => window.dunmere.sound.frame({ music: 'bgm_roby', sfx: ['button'] })");
        Assert.True(await page.EvaluateAsync<bool>("() => window.dunmere.sound.ctx === null && window.dunmere.sound.music === null"));

        await page.Mouse.ClickAsync(5, 5);
        await page.WaitForFunctionAsync("() => window.dunmere.sound.ctx && window.dunmere.sound.ctx.state === 'running'");
        Assert.Equal("bgm_roby", await page.EvaluateAsync<string>("() => window.dunmere.sound.music && window.dunmere.sound.musicName"));

        await page.EvaluateAsync("() => window.dunmere.sound.frame({ music: 'bgm_defense', sfx: ['itemget', 'no_such_sound'] })");
        Assert.Equal("bgm_defense", await page.EvaluateAsync<string>("() => window.dunmere.sound.musicName"));
        Assert.Equal("no_such_sound", await page.EvaluateAsync<string>("() => window.dunmere.lastEffect"));

        // Switched off in the settings (or paused), the frames name no music and it stops.
        await page.EvaluateAsync("() => window.dunmere.sound.frame({})");
        Assert.True(await page.EvaluateAsync<bool>("() => window.dunmere.sound.music === null && window.dunmere.sound.musicName === null"));
    }

    // How many pixels of the box differ from the sheet's background (its corner).
    private const string Inked = """
        ([x0, y0, x1, y1]) => {
          const c = document.getElementById('stage'); const px = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
          let n = 0;
          for (let y = y0; y < y1; y++) for (let x = x0; x < x1; x++) { const i = (y * c.width + x) * 4; if (px[i] !== px[0] || px[i + 1] !== px[1] || px[i + 2] !== px[2]) n++; }
          return n;
        }
        """;

    // Every drawImage on the stage: [filtered, pixel for pixel on whole pixels]; window.filtered
    // forces the filter on every copy, as the stage copied before.
    private const string WatchCopies = """
        () => {
          const g = document.getElementById('stage').getContext('2d'), draw = g.drawImage;
          window.copies = [];
          g.drawImage = function (pic, x, y, ...rest) {
            const t = this.getTransform();
            const whole = rest.length === 0 && t.a === 1 && t.d === 1 && t.b === 0 && t.c === 0
              && Number.isInteger(t.e + x) && Number.isInteger(t.f + y);
            if (window.filtered) this.imageSmoothingEnabled = true;
            window.copies.push([this.imageSmoothingEnabled, whole]);
            return draw.call(this, pic, x, y, ...rest);
          };
        }
        """;

    [Fact]
    public async Task Copies_on_whole_pixels_are_unfiltered_and_paint_as_filtered_copies_did()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);
        // A painted background, figures in a heap and alone, a button, a number over them, an
        // arrow in flight and a turned caption: copies of kept pictures of every kind.
        var figures = string.Join(",", Enumerable.Range(0, 4).Select(i =>
            $"{{k:'figure',sk:'Skeletons/enemy/enemy{1 + i % 2}',an:'walk',at:0.3,ad:0.8,tt:0.3,x:{400 + 30 * (i / 2)},y:320,w:110,h:160,c:'#ffffff',a:1}}"));
        var items = "[{k:'sprite',n:'bg_defense_2',x:640,y:360,w:1280,h:720,c:'#ffffff',a:1}," + figures
            + ",{k:'figure',sk:'Skeletons/enemy/enemy3',an:'walk',at:0.3,ad:0.8,tt:0.3,x:800.4,y:330.7,w:110,h:160,c:'#ffffff',a:0.6}"
            + ",{k:'sprite',n:'btn_shop',x:420.25,y:660.2,w:84,h:84,c:'#ffffff',a:1}"
            + ",{k:'label',t:'1200',fs:28,x:420.3,y:300.6,w:120,h:32,c:'#ffe070',a:1}"
            + ",{k:'sprite',n:'arrow',x:640.3,y:560.2,w:8,h:40,r:-33.4,c:'#ffffff',a:1}"
            + ",{k:'label',t:'1200',fs:28,x:900,y:200,w:120,h:32,r:15,c:'#ffe070',a:1}]";
        var number = 8_100_000;
        // Kept pictures once the page has been idle.
        await Show(page, items, ++number);
        await page.EvaluateAsync(PaintIdle);
        await Show(page, items, ++number);
        await page.EvaluateAsync(PaintIdle);
        await page.EvaluateAsync(WatchCopies);
        await page.EvaluateAsync("() => { window.filtered = true; }");
        await Show(page, items, ++number);
        await page.EvaluateAsync(KeepStage);
        await page.EvaluateAsync("() => { window.filtered = false; window.copies = []; }");
        await Show(page, items, ++number);
        var copies = await page.EvaluateAsync<bool[][]>("() => window.copies");
        var whole = copies.Where(c => c[1]).ToArray();
        var between = copies.Where(c => !c[1]).ToArray();
        output.WriteLine($"{whole.Length} copies on whole pixels, {whole.Count(c => c[0])} of them filtered; {between.Length} others, {between.Count(c => c[0])} filtered");
        Assert.True(whole.Length >= 6, $"only {whole.Length} copies on whole pixels");
        Assert.DoesNotContain(whole, c => c[0]);
        // The turned caption lands between pixels: it keeps its filter.
        Assert.NotEmpty(between);
        Assert.All(between, c => Assert.True(c[0]));
        // Pixel for pixel, a filter changes nothing: the same picture as filtered copies painted.
        Assert.Equal(0, await page.EvaluateAsync<int>(PixelsChanged));
        Assert.Empty(errors);
    }

    [Fact]
    public async Task A_heap_of_one_figure_at_one_spot_is_painted_as_its_copies_drawn_one_by_one()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);
        static string Figure(string look, int x, int y, string? clip = null) =>
            $"{{k:'figure',sk:'Skeletons/enemy/{look}',an:'walk',at:0.3,ad:0.8,tt:0.3,x:{x},y:{y},w:110,h:160,c:'#ffffff',a:1{(clip is null ? "" : ",clip:" + clip)}}}";
        // Two looks in turn at two spots, as a crowd stands at the house; a third, once, between
        // them after the second turn, over the first's feet; a label over the heap; a heap of the
        // first look in a list's clip that cuts it; arrows in flight at one spot.
        var drawn = new List<string>();
        for (var turn = 0; turn < 6; turn++)
        {
            drawn.Add(Figure("enemy1", 400, 320));
            drawn.Add(Figure("enemy2", 440, 330));
            if (turn == 1)
            {
                drawn.Add(Figure("enemy3", 380, 340));
            }
        }
        drawn.Add("{k:'label',t:'1200',fs:28,x:420,y:300,w:120,h:32,c:'#ffe070',a:1}");
        drawn.AddRange(Enumerable.Repeat(Figure("enemy1", 900, 320, "[850,250,1000,380]"), 5));
        drawn.AddRange(Enumerable.Repeat("{k:'sprite',n:'arrow',x:640.3,y:560.2,w:8,h:40,r:-33.4,c:'#ffffff',a:1}", 8));
        var items = "[{k:'cover',x:640,y:360,w:1280,h:720,c:'#8fb8de',a:1}," + string.Join(",", drawn) + "]";
        var number = 8_000_000;
        // Kept pictures once the page has been idle; then read back, once they are copied, while idle again.
        await Show(page, items, ++number);
        await page.EvaluateAsync(PaintIdle);
        await Show(page, items, ++number);
        await page.EvaluateAsync(PaintIdle);
        // Copy by copy, then stacked.
        await page.EvaluateAsync("() => { window.dunmere.stacking = false; }");
        await Show(page, items, ++number);
        await page.EvaluateAsync(KeepStage);
        await page.EvaluateAsync("() => { window.dunmere.stacking = true; window.stackedBefore = window.dunmere.stacked; window.shadowedBefore = window.dunmere.shadowed; }");
        await Show(page, items, ++number);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(AppContext.BaseDirectory, "artifacts", "art-heap.png") });
        var saved = await page.EvaluateAsync<int[]>("() => [window.dunmere.stacked - window.stackedBefore, window.dunmere.shadowed - window.shadowedBefore]");
        output.WriteLine($"{saved[0]} copies painted as stacks, {saved[1]} of them as their shadow alone");
        // Each look's six copies: the first two stacked, stopped by the third look's copy over
        // their feet, then the next three, both stacks only their shadows (the last copy, in its
        // place, covers their bodies); the clipped heap is drawn item by item in its clip; of the
        // eight arrows, seven are one picture and the last is itself.
        Assert.Equal([5 + 5 + 6, 5 + 5], saved);
        foreach (var (what, box, least) in new[] { ("the heap", new[] { 300, 150, 560, 420 }, 8_000), ("the clipped heap", new[] { 800, 150, 1040, 420 }, 3_000), ("the arrows", new[] { 600, 520, 680, 600 }, 150) })
        {
            var diff = await page.EvaluateAsync<int[]>(Differs, box);
            output.WriteLine($"{what}: {diff[1]} of {diff[0]} inked pixels differ by more than 64 between the stacked copies and each copy painted, {diff[2]} by more than 128");
            Assert.True(diff[0] > least, $"{what}: almost nothing drawn");
            // A heap's outline is one copy's antialiasing, not six piled up: a softer edge, off by
            // less than half the outline's contrast on its ring of pixels; a body out of its order
            // or a shadow layer too many or few would be off by more, or over more pixels.
            Assert.True(diff[1] <= diff[0] / 40, $"{what}: {diff[1]} of {diff[0]} inked pixels differ between the stacked copies and each copy painted");
            Assert.True(diff[2] <= diff[0] / 200, $"{what}: {diff[2]} of {diff[0]} inked pixels differ by more than 128 between the stacked copies and each copy painted");
        }
        // Nothing of the clipped heap past its clip: the box right of it is the sheet's background.
        Assert.Equal(0, await page.EvaluateAsync<int>(Inked, new[] { 1000, 200, 1100, 420 }));
        Assert.Empty(errors);
    }
}
