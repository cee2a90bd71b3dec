/*
 * Supplies the figure that the skeleton tests share: its JSON data, the path it is stored under,
 * and a helper that builds a world, loads the figure and logs its events and completions. Expected
 * frames and boxes in the tests are worked out from these numbers, so a change here changes them
 * too.
 */
using Dunmere.Engine.Skeletons;

namespace Dunmere.Engine.Tests.Skeletons;

/// <summary>A small figure for the skeleton tests, registered as a text asset of the test's world.</summary>
internal static class SampleFigure
{
    public const string Path = "Skeletons/knight";

    /// <summary>
    /// Several entries are there for edge cases: "walk" and "combo" list events out of time order,
    /// "b1" and "b2" share one time, "flash" lasts 0 s, "walk" has no picture, and "helmet" has no
    /// starting attachment.
    /// </summary>
    public const string Json = """
        {
          "bounds": { "x": -40, "y": 0, "width": 120, "height": 210 },
          "slots": [
            { "name": "weapon", "attachment": "weapon_0_0", "attachments": [ "weapon_0_0", "weapon_3_2" ] },
            { "name": "helmet", "attachments": [ "helmet_0_0" ] }
          ],
          "animations": {
            "idle":    { "duration": 1.0, "picture": { "x": -30, "y": -5, "width": 130, "height": 250 } },
            "walk":    { "duration": 0.5, "events": [ { "name": "step", "time": 0.25 }, { "name": "plant", "time": 0 } ] },
            "attack1": { "duration": 0.6, "events": [ { "name": "hit", "time": 0.3 } ], "picture": { "x": -50, "y": -5, "width": 200, "height": 300 } },
            "combo":   { "duration": 0.1, "events": [
              { "name": "c", "time": 0.02 }, { "name": "a", "time": 0.005 }, { "name": "b1", "time": 0.01 }, { "name": "b2", "time": 0.01 } ] },
            "cast":    { "duration": 1.2, "events": [ { "name": "spell", "time": 0.5, "int": 2, "float": 1.5, "string": "fire" } ] },
            "flash":   { "duration": 0, "events": [ { "name": "pop", "time": 0 } ] }
          }
        }
        """;

    /// <summary>A world with the figure's data and one figure on object "hero".</summary>
    public static (World W, SkeletonFigure S, List<string> Log) Make()
    {
        var w = new World().MakeCurrent();
        // The text must be in the store before Load asks for the same path.
        w.Resources.AddText(Path, Json);
        var s = w.CreateObject("hero").AddComponent<SkeletonFigure>().Load(Path);
        var log = new List<string>();
        s.EventFired += (e, ev) => log.Add($"{w.Time.FrameCount} {ev.Name}@{e.AnimationName}");
        s.Completed += e => log.Add($"{w.Time.FrameCount} done@{e.AnimationName}");
        return (w, s, log);
    }
}
