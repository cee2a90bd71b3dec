using System.Collections.Concurrent;
using Dunmere.Engine;
using Microsoft.Playwright;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>
/// Pictures of screens that headless game tests reach: the world's frame is drawn by the real page
/// in chromium and saved as a PNG under artifacts/screens, to be looked at by eye. Runs only when
/// DUNMERE_GALLERY=1 (a developer's tool, not a check): `DUNMERE_GALLERY=1 dotnet test
/// tests/Dunmere.Front.Tests --filter Gallery`. Synchronous, so the world stays on its test's
/// thread; the browser's side runs on the pool.
/// </summary>
public sealed class Gallery : IDisposable
{
    private readonly FrameHub hub;
    private readonly PageServer server;
    private readonly HeadlessChromium chrome;
    private readonly IPage page;
    private readonly SceneView view = new();
    private readonly FrameBinary writer = new();
    private long shots;

    private Gallery(FrameHub hub, PageServer server, HeadlessChromium chrome, IPage page)
    {
        this.hub = hub;
        this.server = server;
        this.chrome = chrome;
        this.page = page;
    }

    public static bool Enabled => Environment.GetEnvironmentVariable("DUNMERE_GALLERY") == "1";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "artifacts", "screens");

    // The page's tables (pictures, icons, figures) and its fonts: a shot before them shows stand-ins.
    private const string PageReady = "() => !!(window.dunmere && window.dunmere.art.rules && window.dunmere.art.icons && window.dunmere.figures.table) && document.fonts.status === 'loaded'";

    /// <summary>Opens the page and waits until it has its pictures; <paramref name="prepare"/> sees the page before it opens.</summary>
    public static Gallery Start(Func<IPage, Task>? prepare = null) => Task.Run(() => StartAsync(prepare)).GetAwaiter().GetResult();

    /// <summary>Whether the page has its pictures at this moment, without waiting.</summary>
    public bool HasItsPictures() => Task.Run(() => page.EvaluateAsync<bool>(PageReady)).GetAwaiter().GetResult();

    private static async Task<Gallery> StartAsync(Func<IPage, Task>? prepare)
    {
        var chromium = BrowserTests.FindChromium() ?? throw new InvalidOperationException("the gallery needs chromium on PATH or DUNMERE_CHROMIUM");
        var hub = new FrameHub();
        var server = PageServer.Start(0, hub, _ => { }, _ => { });
        var chrome = await HeadlessChromium.LaunchAsync(chromium);
        var page = await chrome.NewStagePageAsync(30_000);
        if (prepare is not null)
        {
            await prepare(page);
        }

        await page.GotoAsync(server.Address.ToString());
        await page.WaitForFunctionAsync(PageReady);
        Directory.CreateDirectory(Folder);
        return new Gallery(hub, server, chrome, page);
    }

    /// <summary>Draws the world as it stands and saves it as artifacts/screens/{name}.png; answers the file.</summary>
    public string Shoot(World world, string name)
    {
        var number = ++shots;
        var commands = view.Collect(world);
        var frame = writer.Next(number, world.Scenes.ActiveScene ?? "", false, commands);
        return Task.Run(() => ShootAsync(frame, number, name)).GetAwaiter().GetResult();
    }

    private async Task<string> ShootAsync(byte[] frame, long number, string name)
    {
        hub.Publish(frame);
        await page.WaitForFunctionAsync($"() => window.dunmere && window.dunmere.frame >= {number}");
        var file = Path.Combine(Folder, name + ".png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = file });
        return file;
    }

    /// <summary>
    /// Draws the world's next <paramref name="frames"/> frames one by one, <paramref name="step"/> between
    /// them, and answers the page's draw time over them: the average and the longest frame, in ms;
    /// with <paramref name="paint"/>, the browser's painting of each frame is timed too.
    /// </summary>
    public (double Average, double Longest) Measure(World world, int frames, Action step, bool paint)
    {
        var before = Task.Run(() => page.EvaluateAsync<double[]>(
            "(paint) => { window.dunmere.flush = paint; window.dunmere.drawMsMax = 0; return [window.dunmere.drawMsTotal, window.dunmere.framesDrawn]; }", paint)).GetAwaiter().GetResult();
        for (var i = 0; i < frames; i++)
        {
            step();
            var number = ++shots;
            var frame = writer.Next(number, world.Scenes.ActiveScene ?? "", false, view.Collect(world));
            Task.Run(async () =>
            {
                hub.Publish(frame);
                await page.WaitForFunctionAsync($"() => window.dunmere.frame >= {number}");
            }).GetAwaiter().GetResult();
        }
        var after = Task.Run(() => page.EvaluateAsync<double[]>(
            "() => [window.dunmere.drawMsTotal, window.dunmere.framesDrawn, window.dunmere.drawMsMax]")).GetAwaiter().GetResult();
        return ((after[0] - before[0]) / Math.Max(1, after[1] - before[1]), after[2]);
    }

    /// <summary>
    /// Draws the world's next <paramref name="frames"/> frames as <see cref="Measure"/> does (without
    /// the painting), under the browser's trace, and answers the longest of the page's frames by the
    /// clock and by the time its thread ran in it, in ms: on a busy machine the two part where the
    /// system takes the page's thread away in the middle of a frame. A frame's running time is at most
    /// its time by the clock: the trace gives some frames more (Clamped counts them). Collected is
    /// the collector's time inside the longest running frame. Tasks is every task the page's thread
    /// ran meanwhile, the frames' among them (see <see cref="TaskReading"/>).
    /// </summary>
    public Traced MeasureTraced(World world, int frames, Action step)
    {
        var trace = TraceAsync().GetAwaiter().GetResult();
        var (_, longest) = Measure(world, frames, step, false);
        var (callbacks, collections, tasks) = Task.Run(trace.EndAsync).GetAwaiter().GetResult();
        // The page's own thread is the one that ran the most frame callbacks.
        var main = callbacks.GroupBy(c => c.Thread).MaxBy(g => g.Count());
        if (main is null)
        {
            return new Traced(longest, double.NaN, double.NaN, 0, tasks.Of(null));
        }
        var worst = main.MaxBy(c => Math.Min(c.Running, c.Wall));
        var collected = collections.Where(g => g.Thread == worst.Thread && g.Start >= worst.Start && g.Start + g.Wall <= worst.Start + worst.Wall).Sum(g => g.Wall);
        return new Traced(longest, Math.Min(worst.Running, worst.Wall) / 1000, collected / 1000, main.Count(c => c.Running > c.Wall), tasks.Of(main.Key));
    }

    /// <summary>
    /// The longest task of the page's thread while the world's frames are sent at the game's 40 a
    /// second for <paramref name="length"/> (<paramref name="step"/> between them), as the game's loop
    /// sends them, under the browser's trace.
    /// </summary>
    public TaskReading.Longest TasksOver(World world, TimeSpan length, Action step)
    {
        var trace = TraceAsync().GetAwaiter().GetResult();
        Task.Run(() => page.EvaluateAsync("() => { window.dunmere.flush = false; }")).GetAwaiter().GetResult();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frames = 0L; clock.Elapsed < length; frames++)
        {
            var due = TimeSpan.FromSeconds(frames / 40.0) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                Thread.Sleep(due);
            }
            step();
            hub.Publish(writer.Next(++shots, world.Scenes.ActiveScene ?? "", false, view.Collect(world)));
        }
        var last = shots;
        Task.Run(() => page.WaitForFunctionAsync($"() => window.dunmere.frame >= {last}")).GetAwaiter().GetResult();
        var (callbacks, _, tasks) = Task.Run(trace.EndAsync).GetAwaiter().GetResult();
        return tasks.Of(callbacks.GroupBy(c => c.Thread).MaxBy(g => g.Count())?.Key);
    }

    /// <summary>What <see cref="MeasureTraced"/> answers.</summary>
    public readonly record struct Traced(double Longest, double LongestRunning, double Collected, int Clamped, TaskReading.Longest Tasks);

    /// <summary>Starts the browser's trace: frame callbacks, collections and every task of every thread.</summary>
    private Task<Trace> TraceAsync() => Task.Run(async () =>
    {
        var trace = new Trace(page, await page.Context.NewCDPSessionAsync(page));
        await trace.StartAsync();
        await page.EvaluateAsync("() => { window.dunmere.marks = true; }");
        return trace;
    });

    private sealed class Trace(IPage page, ICDPSession session)
    {
        // Each frame callback's start, wall and thread time (µs), by the thread it ran on; and the collections.
        private readonly ConcurrentQueue<(long Thread, double Start, double Wall, double Running)> callbacks = new();
        private readonly ConcurrentQueue<(long Thread, double Start, double Wall)> collections = new();
        private readonly TaskReading tasks = new();
        private readonly TaskCompletionSource complete = new();

        public async Task StartAsync()
        {
            session.Event("Tracing.dataCollected").OnEvent += (_, e) =>
            {
                foreach (var v in e!.Value.GetProperty("value").EnumerateArray())
                {
                    if (!v.TryGetProperty("name", out var name))
                    {
                        continue;
                    }
                    var thread = (v.GetProperty("pid").GetInt64() << 32) | v.GetProperty("tid").GetInt64();
                    var start = v.GetProperty("ts").GetDouble();
                    // The page's marks: which frame it drew, and what that frame's draw list asked for.
                    if (name.ValueEquals("TimeStamp"))
                    {
                        tasks.Mark(thread, v, start);
                    }
                    if (!v.TryGetProperty("dur", out var dur))
                    {
                        continue;
                    }
                    if (name.ValueEquals("FireAnimationFrame") && v.TryGetProperty("tdur", out var tdur))
                    {
                        callbacks.Enqueue((thread, start, dur.GetDouble(), tdur.GetDouble()));
                    }
                    else if (name.ValueEquals("MinorGC") || name.ValueEquals("MajorGC"))
                    {
                        collections.Enqueue((thread, start, dur.GetDouble()));
                    }
                    tasks.Add(thread, v, name.GetString()!, start, dur.GetDouble());
                }
            };
            session.Event("Tracing.tracingComplete").OnEvent += (_, _) => complete.TrySetResult();
            // "toplevel" holds each task the threads run (RunTask); the timeline's own, what ran inside.
            await session.SendAsync("Tracing.start", new() { { "categories", "devtools.timeline,disabled-by-default-devtools.timeline,toplevel,v8" }, { "transferMode", "ReportEvents" } });
        }

        public async Task<(ConcurrentQueue<(long Thread, double Start, double Wall, double Running)>, ConcurrentQueue<(long Thread, double Start, double Wall)>, TaskReading)> EndAsync()
        {
            await page.EvaluateAsync("() => { window.dunmere.marks = false; }");
            await session.SendAsync("Tracing.end");
            // Ten minutes of a crowd's trace took the browser more than a minute to hand over.
            await complete.Task.WaitAsync(TimeSpan.FromMinutes(15));
            await session.DetachAsync();
            return (callbacks, collections, tasks);
        }
    }

    /// <summary>
    /// Sends the world's next <paramref name="frames"/> frames (<paramref name="step"/> between them,
    /// all written before the first is sent) at the game's 40 a second, as its loop does, without
    /// waiting for the page, and answers how many of them the page drew per second.
    /// </summary>
    public double DrawnPerSecond(World world, int frames, Action step)
    {
        var sent = new byte[frames][];
        for (var i = 0; i < frames; i++)
        {
            step();
            sent[i] = writer.Next(++shots, world.Scenes.ActiveScene ?? "", false, view.Collect(world));
        }
        var last = shots;
        return Task.Run(async () =>
        {
            await page.EvaluateAsync("() => { window.dunmere.flush = false; }");
            var before = await page.EvaluateAsync<double>("() => window.dunmere.framesDrawn");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                var due = TimeSpan.FromSeconds(i / 40.0) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due);
                }
                hub.Publish(sent[i]);
            }
            await page.WaitForFunctionAsync($"() => window.dunmere.frame >= {last}");
            var drawn = await page.EvaluateAsync<double>("() => window.dunmere.framesDrawn") - before;
            return drawn / clock.Elapsed.TotalSeconds;
        }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The page's live heap (bytes, after a full collection) once now, then while the world's
    /// frames are sent at the game's 40 a second for <paramref name="length"/>: after its first
    /// minute (or its end, if shorter) and at its end; each the script's heap and the browser's own
    /// objects the page holds (its canvases' shaped texts, say), the middle of three readings a
    /// second apart, as the script's heap moves by some hundred kilobytes between collections.
    /// </summary>
    public (Heap Start, Heap FirstMinute, Heap End) HeapOver(World world, TimeSpan length, Action step)
    {
        var session = Task.Run(() => page.Context.NewCDPSessionAsync(page)).GetAwaiter().GetResult();
        var frames = 0L;
        void Send()
        {
            step();
            hub.Publish(writer.Next(++shots, world.Scenes.ActiveScene ?? "", false, view.Collect(world)));
            frames++;
        }
        Heap Reading() => Task.Run(async () =>
        {
            await session.SendAsync("HeapProfiler.collectGarbage");
            var usage = (await session.SendAsync("Runtime.getHeapUsage"))!.Value;
            return new Heap(usage.GetProperty("usedSize").GetDouble(), usage.TryGetProperty("embedderHeapUsedSize", out var b) ? b.GetDouble() : double.NaN);
        }).GetAwaiter().GetResult();
        // Three readings a second apart, the frames going on between them.
        Heap Heap()
        {
            var readings = new List<Heap>();
            for (var r = 0; r < 3; r++)
            {
                if (r > 0)
                {
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    for (var i = 0; i < 40; i++)
                    {
                        var due = TimeSpan.FromSeconds(i / 40.0) - clock.Elapsed;
                        if (due > TimeSpan.Zero)
                        {
                            Thread.Sleep(due);
                        }
                        Send();
                    }
                }
                readings.Add(Reading());
            }
            return new Heap(readings.Select(h => h.Script).Order().ElementAt(1), readings.Select(h => h.Browser).Order().ElementAt(1));
        }
        Task.Run(() => page.EvaluateAsync("() => { window.dunmere.flush = false; }")).GetAwaiter().GetResult();
        var start = Heap();
        var minute = TimeSpan.FromMinutes(1) < length ? TimeSpan.FromMinutes(1) : length;
        Heap? firstMinute = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Paced by the frames sent, readings' own included.
        frames = 0;
        while (clock.Elapsed < length)
        {
            var due = TimeSpan.FromSeconds(frames / 40.0) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                Thread.Sleep(due);
            }
            Send();
            if (firstMinute is null && clock.Elapsed >= minute)
            {
                firstMinute = Heap();
            }
        }
        var end = Heap();
        Task.Run(() => session.DetachAsync()).GetAwaiter().GetResult();
        return (start, firstMinute ?? end, end);
    }

    /// <summary>The page's heap in bytes: its script's, and the browser's objects it holds.</summary>
    public readonly record struct Heap(double Script, double Browser)
    {
        public double Total => Script + Browser;
    }

    public void Dispose() => Task.Run(async () =>
    {
        await chrome.DisposeAsync();
        await server.DisposeAsync();
    }).GetAwaiter().GetResult();
}
