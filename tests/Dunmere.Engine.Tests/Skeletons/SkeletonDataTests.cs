/*
 * Checks how skeleton data is loaded from text assets: one shared instance for a path, events put
 * in time order, and bad input refused with a message a person can act on. The tests add JSON to a
 * new world's resources, then ask that world's skeleton store for it by path.
 */
namespace Dunmere.Engine.Tests.Skeletons;

public class SkeletonDataTests
{
    [Fact]
    public void Figure_data_is_read_once_per_world_and_path()
    {
        var w = new World().MakeCurrent();
        w.Resources.AddText(SampleFigure.Path, SampleFigure.Json);
        var a = w.Skeletons.LoadData(SampleFigure.Path);
        Assert.Same(a, w.Skeletons.LoadData(SampleFigure.Path));
        // The JSON lists "step" (0.25 s) before "plant" (0 s), so loading has to sort events by
        // time. Slots keep the order of the JSON, which lets a slot be found by its index.
        Assert.Equal(["plant", "step"], a.FindAnimation("walk")!.Events.Select(e => e.Name));
        Assert.Equal(["weapon", "helmet"], a.Slots.Select(s => s.Name));
    }

    /// <summary>
    /// Each row has one fault and the part of the message that must name it. In the first, the
    /// event at 0.6 s lies past the animation's end at 0.5 s; in the last, the JSON breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "animations": { "hit": { "duration": 0.5, "events": [ { "name": "late", "time": 0.6 } ] } } }""", "event 'late' of animation 'hit' at 0.6 s")]
    [InlineData("""{ "animations": { "hit": { "duration": -1 } } }""", "animation 'hit' has a duration of -1")]
    [InlineData("""{ "animations": { "hit": { } } }""", "animation 'hit' needs a number \"duration\"")]
    [InlineData("""{ "slots": [ { "name": "w", "attachment": "x", "attachments": [ "y" ] } ], "animations": { } }""", "slot 'w' starts with 'x'")]
    [InlineData("""{ "slots": [ { "name": "w" }, { "name": "w" } ], "animations": { } }""", "slot 'w' is listed twice")]
    [InlineData("""{ "bounds": { "x": 0 }, "animations": { } }""", "bounds needs a number \"y\"")]
    [InlineData("""{ "animations": { "hit": { "duration": 1, "picture": { "x": 0, "y": 0, "width": 10 } } } }""", "the picture of animation 'hit' needs a number \"height\"")]
    [InlineData("""{ "animations": { "hit": { "duration": 1, "picture": { "x": 0, "y": 0, "width": -1, "height": 5 } } } }""", "the picture of animation 'hit' must have")]
    [InlineData("""{ "slots": [ ] }""", "\"animations\" must be an object")]
    [InlineData("""{ "animations": """, "is not valid JSON")]
    public void Bad_data_fails_at_load_naming_the_asset_and_the_fault(string json, string expected)
    {
        var w = new World().MakeCurrent();
        w.Resources.AddText("Skeletons/bad", json);
        // Faulty contents give InvalidDataException, while an asset that is not there gives
        // InvalidOperationException, so a caller can tell the two apart.
        var e = Assert.Throws<InvalidDataException>(() => w.Skeletons.LoadData("Skeletons/bad"));
        Assert.Contains("'Skeletons/bad'", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_asset_says_where_it_was_looked_for()
    {
        var w = new World().MakeCurrent();
        var e = Assert.Throws<InvalidOperationException>(() => w.Skeletons.LoadData("Skeletons/none"));
        Assert.Contains("'Skeletons/none'", e.Message, StringComparison.Ordinal);
    }
}
