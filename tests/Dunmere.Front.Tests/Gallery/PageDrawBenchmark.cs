using System.Globalization;
using Dunmere.Engine;
using Dunmere.Game.Tests.Defence.Scene;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Social;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>
/// The page's draw time in headless chromium, frame by frame as the game steps: a crowd of 320
/// enemies and the ranking popup with 150 players, each beside an empty stage drawn in the same run,
/// the longest frame again under the browser's trace with the time the page's thread ran in it, and
/// the longest task the page's thread ran then, whatever it was (reading frames, painting, collecting);
/// how many frames a second the page draws of the 40 the game sends; the longest task of the page's
/// thread while each scene is sent at 40 frames a second for 10 minutes, beside the empty stage's
/// for as long (DUNMERE_PAGEBENCH_MINUTES=N for another length); and the page's live heap over
/// 10 minutes of the crowded day at 40 frames a second, its end beside its first minute. A benchmark, not a check: it prints its figures and asserts none. `DUNMERE_PAGEBENCH=1 dotnet test
/// tests/Dunmere.Front.Tests -c Release --filter PageDrawBenchmark`; the last frame of each is saved
/// among the gallery's pictures.
/// </summary>
public class PageDrawBenchmark(ITestOutputHelper output)
{
    // Sent: 10 seconds of frames at the game's 40 a second.
    private const int Warm = 80, Measured = 400, Sent = 400;

    [Fact]
    public void Page_draw_time_of_a_crowd_and_of_the_ranking_beside_an_empty_stage()
    {
        Assert.SkipUnless(Environment.GetEnvironmentVariable("DUNMERE_PAGEBENCH") == "1", "set DUNMERE_PAGEBENCH=1 to time the page");
        using var gallery = Gallery.Start();
        var empty = new World(new WorldOptions { Seed = 1 });
        // Each is timed as the page records a frame, and with the browser's painting of it.
        (double, double)[] Time(World world, Action step)
        {
            gallery.Measure(world, Warm, step, false);
            return [gallery.Measure(world, Measured, step, false), gallery.Measure(world, Measured, step, true)];
        }
        var floor = Time(empty, () => empty.Step());
        var floorTraced = gallery.MeasureTraced(empty, Measured, () => empty.Step());
        var floorRate = gallery.DrawnPerSecond(empty, Sent, () => empty.Step());
        var minutes = double.TryParse(Environment.GetEnvironmentVariable("DUNMERE_PAGEBENCH_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 10;
        // The empty stage's tasks over as long: its longest task comes from the browser and the machine, not the page's drawing.
        var floorOver = minutes > 0 ? gallery.TasksOver(empty, TimeSpan.FromMinutes(minutes), () => empty.Step()) : default;

        using var b = new BattleWorld();
        b.Enter(m =>
        {
            m.userData.day = 100;
            m.userData.maxday = 100;
        });
        Crowd(b, 320);
        b.Game.Frames(40);
        Rows("crowd of 320", Time(b.Game.World, () => b.Game.Frames(1)), floor, gallery.Shoot(b.Game.World, "pagedraw-crowd"));
        Traced("crowd of 320", gallery.MeasureTraced(b.Game.World, Measured, () => b.Game.Frames(1)), floorTraced);
        Rate("crowd of 320", gallery.DrawnPerSecond(b.Game.World, Sent, () => b.Game.Frames(1)), floorRate);
        if (minutes > 0)
        {
            Over("crowd of 320", gallery.TasksOver(b.Game.World, TimeSpan.FromMinutes(minutes), () => b.Game.Frames(1)), floorOver);
            var floorHeap = gallery.HeapOver(empty, TimeSpan.FromSeconds(5), () => empty.Step()).End;
            var heap = gallery.HeapOver(b.Game.World, TimeSpan.FromMinutes(minutes), () => b.Game.Frames(1));
            foreach (var (what, of) in new (string, Func<Gallery.Heap, double>)[] { ("script", h => h.Script), ("script and browser", h => h.Total) })
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"crowd of 320, page heap ({what}) over {minutes:0.#} minutes at 40 frames a second: {of(heap.Start) / 1e6:0.00} MB at the start = {of(heap.Start) / of(floorHeap):0.00}× the empty stage's {of(floorHeap) / 1e6:0.00} MB, "
                    + $"{of(heap.FirstMinute) / 1e6:0.00} MB after the first minute, {of(heap.End) / 1e6:0.00} MB at the end = {of(heap.End) / of(heap.FirstMinute):0.000}× the first minute"));
            }
        }

        using var s = new SocialWorld();
        for (var i = 0; i < 150; i++)
        {
            var id = "p" + i.ToString(CultureInfo.InvariantCulture);
            s.Named(id, "이웃 섬 주민 " + i.ToString(CultureInfo.InvariantCulture));
            s.Post(id, "day", 400 - i);
        }
        s.OpenLobby();
        s.OpenRanking();
        s.G.Frames(20);
        Rows("ranking of 150", Time(s.World, () => s.G.Frames(1)), floor, gallery.Shoot(s.World, "pagedraw-ranking"));
        Traced("ranking of 150", gallery.MeasureTraced(s.World, Measured, () => s.G.Frames(1)), floorTraced);
        Rate("ranking of 150", gallery.DrawnPerSecond(s.World, Sent, () => s.G.Frames(1)), floorRate);
        if (minutes > 0)
        {
            Over("ranking of 150", gallery.TasksOver(s.World, TimeSpan.FromMinutes(minutes), () => s.G.Frames(1)), floorOver);
        }
        foreach (var (how, t) in new[] { ("drawn", floor[0]), ("drawn and painted", floor[1]) })
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty stage, {how}: {t.Item1:0.000} ms average, {t.Item2:0.00} ms longest"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty stage, drawn under the browser's trace: {floorTraced.Longest:0.00} ms longest, {floorTraced.LongestRunning:0.00} ms longest running on the page's thread"));
        output.WriteLine($"empty stage, the page's longest task: {floorTraced.Tasks}");
        output.WriteLine("(a frame's running time is at most its time by the clock: the trace gives some frames more thread time than wall time, which is counted and cut to it)");
    }

    private void Rows(string name, (double Average, double Longest)[] t, (double Average, double Longest)[] floor, string shot)
    {
        string[] how = ["drawn", "drawn and painted"];
        for (var i = 0; i < t.Length; i++)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}, {how[i]}: {t[i].Average:0.00} ms average = {t[i].Average / floor[i].Average:0.0}× the empty stage, {t[i].Longest:0.00} ms longest = {t[i].Longest / floor[i].Longest:0.0}×"));
        }
        output.WriteLine(shot);
    }

    // The longest frame by the clock beside the longest time the page's thread ran in one, from the
    // browser's trace, with the collector's time in that frame.
    private void Traced(string name, Gallery.Traced t, Gallery.Traced floor)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}, drawn under the browser's trace: {t.Longest:0.00} ms longest = {t.Longest / floor.Longest:0.0}× the empty stage, {t.LongestRunning:0.00} ms longest running on the page's thread = {t.LongestRunning / floor.LongestRunning:0.0}× "
            + $"({t.Collected:0.00} ms of it collecting; {t.Clamped} frames' thread time cut to their clock time)"));
        // Every task the page's thread ran, not only its frames: reading the socket's frames, painting, collecting.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}, the page's longest task: {t.Tasks} = {t.Tasks.Running / floor.Tasks.Running:0.0}× the empty stage's longest"));
    }

    private void Over(string name, TaskReading.Longest t, TaskReading.Longest floor) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}, sent 40 a second under the browser's trace, the page's longest task: {t} = {t.Running / floor.Running:0.0}× the empty stage's longest ({floor.Running:0.00} ms)"));

    private void Rate(string name, double drawn, double floor) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}, sent 40 a second: {drawn:0.0} frames drawn a second = {drawn / floor:0.00}× the empty stage's {floor:0.0}"));

    private static void Crowd(BattleWorld b, int enemies) => b.Game.Run(() => BattleCrowd.Fill(b.Game.World, b.Scene, enemies));
}
