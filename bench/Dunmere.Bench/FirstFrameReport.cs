using System.Diagnostics;
using System.Globalization;
using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Game;
using Dunmere.Game.Core;

namespace Dunmere.Bench;

/// <summary>
/// <c>firstframe</c>: in this process, what the way to the title's first frame costs without the page:
/// the backend, the world, the game's registration and the first frames, phase by phase.
/// </summary>
internal static class FirstFrameReport
{
    public static int Run(TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        void Mark(string what) => output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalMilliseconds,8:0.0} ms  {what}"));
        using var backend = InProcessGameBackend.OpenInMemory(TimeProvider.System);
        Mark("backend open (in memory)");
        var world = new World(new WorldOptions { Seed = 1, ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources") }).MakeCurrent();
        Mark("world");
        // The same loads the title's game manager makes, timed apart (warm afterwards).
        new DataTables().Load(world.Resources.LoadText);
        Mark("tables read (a first time)");
        new Localization().Init(0, world.Resources.LoadText, static _ => { });
        Mark("texts read (a first time)");
        GameState.Of(world).Backend = backend;
        GameContent.Register(world);
        world.Scenes.LoadScene("Title");
        Mark("game registered, title asked for");
        for (var frame = 1; frame <= 3; frame++)
        {
            var profile = new FrameProfile();
            world.Profile = profile;
            world.Step();
            world.Profile = null;
            Mark(string.Create(CultureInfo.InvariantCulture, $"frame {frame} ({world.Scenes.ActiveScene})"));
            foreach (var phase in Enum.GetValues<FramePhase>())
            {
                var t = profile.MeanTime(phase).TotalMilliseconds;
                if (t >= 0.5)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"             {phase,-16} {t,7:0.0} ms"));
                }
            }
        }
        return 0;
    }
}
