using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dunmere.Front.Tests;

/// <summary>
/// The box each figure's data gives an animation as its picture is the box the page really draws
/// through it: headgear, weapon, worn gear and shadow in, nothing much more. The game places and
/// audits figures by these boxes, so a figure drawn differently fails here with the boxes to write.
/// </summary>
public class FigurePictureTests(ITestOutputHelper output)
{
    private const float Timeout = 120_000;

    // The figures are drawn 80 px high: room in each cell for a fall at full length.
    private const int Height = 80, Cell = 256, Feet = 620, Samples = 12;

    // How far a box may lie inside or outside what is drawn, in pixels of this drawing.
    private const float Slack = 3f, Edge = 1.5f;

    // Draws the jobs five to a frame, each in its own cell, and answers each job's inked extent
    // relative to its feet and box centre, in stage pixels: [left, top, right, bottom].
    private const string Measure = """
        async ([text, samples, height, cell, feet]) => {
          const jobs = JSON.parse(text);
          const d = window.dunmere; d.cached = false;
          const c = document.getElementById('stage'); const k = c.width / 1280; const g = c.getContext('2d');
          const bg = [143, 184, 222];
          const items = [];
          jobs.forEach((j, ji) => { for (let i = 0; i <= samples; i++) items.push([ji, i]); });
          const out = jobs.map(() => [1e9, 1e9, -1e9, -1e9]);
          let frame = 5000000;
          for (let s = 0; s < items.length; s += 5) {
            const batch = items.slice(s, s + 5);
            const drawn = batch.map(([ji, i], n) => {
              const j = jobs[ji]; const at = j.dur * i / samples;
              const w = j.w * height / j.h;
              return { k: 'figure', sk: j.sk, an: j.an, at, ad: j.dur, tt: i * 0.175, ev: j.ev, x: cell * n + cell / 2, y: feet - height / 2, w, h: height, c: '#ffffff', a: 1, att: j.att };
            });
            frame++;
            d.show({ type: 'frame', frame, scene: 'sheet', items: [{ k: 'cover', x: 640, y: 360, w: 1280, h: 720, c: '#8fb8de', a: 1 }, ...drawn] });
            for (let wait = 0; d.frame !== frame; wait++) {
              if (wait > 300) throw new Error('the page drew no frame of ' + JSON.stringify(drawn.map((x) => [x.sk, x.an, x.at])));
              await new Promise((r) => requestAnimationFrame(r));
            }
            const px = g.getImageData(0, 0, c.width, c.height).data;
            batch.forEach(([ji], n) => {
              const x0 = Math.round(cell * n * k), x1 = Math.round(cell * (n + 1) * k);
              let l = 1e9, t = 1e9, r = -1e9, b = -1e9;
              for (let y = 0; y < c.height; y++) {
                for (let x = x0; x < x1; x++) {
                  const o = (y * c.width + x) * 4;
                  if (Math.max(Math.abs(px[o] - bg[0]), Math.abs(px[o + 1] - bg[1]), Math.abs(px[o + 2] - bg[2])) <= 24) continue;
                  if (x < l) l = x; if (x > r) r = x; if (y < t) t = y; if (y > b) b = y;
                }
              }
              if (r < 0) return;
              const m = out[ji], cx = cell * n + cell / 2;
              m[0] = Math.min(m[0], l / k - cx); m[1] = Math.min(m[1], t / k - feet);
              m[2] = Math.max(m[2], (r + 1) / k - cx); m[3] = Math.max(m[3], (b + 1) / k - feet);
              if (l <= x0 || r >= x1 - 1) m.push('cell');
            });
          }
          return out.map((m) => m.map(String));
        }
        """;

    private sealed record Job(string File, string Sk, string An, float Dur, float[] Ev, string[]? Att, JsonObject Bounds);

    private static IEnumerable<(string File, JsonObject Data)> FigureData()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "Resources", "Skeletons");
        foreach (var kind in new[] { "hero", "enemy", "guardian" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(root, kind), "*.json").Order(StringComparer.Ordinal))
            {
                var data = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
                // The weapon swing is an effect over its hero, not a figure of its own.
                if (Path.GetFileNameWithoutExtension(file) != "weapon_effect")
                {
                    yield return ($"{kind}/{Path.GetFileNameWithoutExtension(file)}", data);
                }
            }
        }
    }

    private static float F(JsonNode? n) => n!.GetValue<float>();

    [Fact]
    public async Task Every_figures_picture_box_is_what_the_page_draws_in_each_animation()
    {
        var chromium = HeadlessChromium.FindOrSkip();
        await using var game = await TestGame.StartAsync();
        await using var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var errors = new List<string>();
        var page = await chrome.NewSheetPageAsync(game.Address, Timeout, errors);

        var jobs = new List<Job>();
        foreach (var (file, data) in FigureData())
        {
            var bounds = data["bounds"]!.AsObject();
            foreach (var (name, anim) in data["animations"]!.AsObject())
            {
                var ev = anim!["events"]?.AsArray().Select(e => F(e!["time"])).ToArray() ?? [];
                // Heroes also in the gear they may wear: each weapon kind, with helmet, armour and shield.
                string[]?[] gear = file.StartsWith("hero/", StringComparison.Ordinal)
                    ? [null, .. Enumerable.Range(1, 3).Select(v => new[] { $"weapon_6_{v}", "helmet_6_1", "armor_6_1", "shield_6_1" })]
                    : [null];
                jobs.AddRange(gear.Select(att => new Job(file, "Skeletons/" + file, name, F(anim["duration"]), ev, att, bounds)));
            }
        }
        var started = DateTime.UtcNow;
        var measured = await page.EvaluateAsync<string[][]>(Measure, new object[]
        {
            // As one JSON text: the serialiser's shared references would come across as holes.
            JsonSerializer.Serialize(jobs.Select(j => new { sk = j.Sk, an = j.An, dur = j.Dur, ev = j.Ev, att = j.Att, w = F(j.Bounds["width"]), h = F(j.Bounds["height"]) })),
            Samples, Height, Cell, Feet,
        });

        output.WriteLine($"{jobs.Count} animations measured in {(DateTime.UtcNow - started).TotalSeconds:0.#} s");
        Assert.Empty(errors);

        // Per figure and animation, the union over its gear, in the data's units.
        var faults = new List<string>();
        var boxes = new SortedDictionary<string, SortedDictionary<string, float[]>>(StringComparer.Ordinal);
        foreach (var group in jobs.Select((j, i) => (j, m: measured[i])).GroupBy(p => (p.j.File, p.j.An)))
        {
            var (file, an) = group.Key;
            if (group.Any(p => p.m.Length > 4))
            {
                faults.Add($"{file} {an}: drawn wider than its test cell of {Cell} px");
            }

            var m = group.Select(p => p.m.Take(4).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray())
                .Aggregate((a, b) => [Math.Min(a[0], b[0]), Math.Min(a[1], b[1]), Math.Max(a[2], b[2]), Math.Max(a[3], b[3])]);
            var b = group.First().j.Bounds;
            var (bx, by, bw, bh) = (F(b["x"]), F(b["y"]), F(b["width"]), F(b["height"]));
            var u = bh / Height;
            var cx = bx + (bw / 2);
            // Stage y runs down from the feet; data y runs up from the bounds' foot.
            float[] drawn = [cx + (m[0] * u), by - (m[3] * u), cx + (m[2] * u), by - (m[1] * u)];
            (boxes.TryGetValue(file, out var f) ? f : boxes[file] = new(StringComparer.Ordinal))[an] =
                [MathF.Floor(drawn[0]), MathF.Floor(drawn[1]), MathF.Ceiling(drawn[2]), MathF.Ceiling(drawn[3])];

            var data = FigureData().Single(d => d.File == file).Data;
            if (data["animations"]![an]!["picture"] is not JsonObject p)
            {
                faults.Add($"{file} {an}: no picture box");
                continue;
            }
            float[] given = [F(p["x"]), F(p["y"]), F(p["x"]) + F(p["width"]), F(p["y"]) + F(p["height"])];
            for (var side = 0; side < 4; side++)
            {
                // Outward is down for left and bottom, up for right and top.
                var outward = side < 2 ? given[side] - drawn[side] : drawn[side] - given[side];
                if (outward > Edge * u)
                {
                    faults.Add($"{file} {an}: drawn past its picture box on side {side} by {outward:0.#}");
                }
                else if (-outward > Slack * u)
                {
                    faults.Add($"{file} {an}: its picture box lies {-outward:0.#} outside what is drawn on side {side}");
                }
            }
        }
        var json = JsonSerializer.Serialize(boxes.ToDictionary(f => f.Key, f => f.Value.ToDictionary(a => a.Key,
            a => new { x = a.Value[0], y = a.Value[1], width = a.Value[2] - a.Value[0], height = a.Value[3] - a.Value[1] })));
        var artifacts = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(artifacts);
        await File.WriteAllTextAsync(Path.Combine(artifacts, "figure-pictures.json"), json);
        output.WriteLine(json);
        Assert.True(faults.Count == 0, $"{faults.Count} picture box(es) to mend (the drawn boxes are in artifacts/figure-pictures.json):\n" + string.Join("\n", faults));
    }
}
