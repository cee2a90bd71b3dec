namespace Dunmere.Game.Tests.Structure;

/// <summary>
/// The engine's folders use each other one way: the systems that know no widget (physics, drawing
/// state, tweens, sound), then the figures, the widgets, the input that drives them and the phone's
/// stand-ins. Core is the world itself: every system stands on its objects and the world holds
/// every system, so it is the one folder outside the layers.
/// </summary>
public class EngineDirectionTests
{
    /// <summary>Lower layers first. A new folder has to be given its layer here.</summary>
    private static readonly string[][] Layers =
    [
        ["Hashing", "Audio", "Tweening", "Rendering", "Physics"],
        ["Skeletons"],
        ["Widgets"],
        ["Input"],
        ["Device"],
    ];

    private const string Hub = "Core";

    private static SortedDictionary<(string From, string To), SortedSet<string>> Uses()
    {
        var uses = FolderUses.Read(FolderUses.Engine, Hub);
        foreach (var pair in uses.Keys.Where(k => k.From == Hub || k.To == Hub).ToList())
        {
            uses.Remove(pair);
        }
        return uses;
    }

    [Fact]
    public void No_folder_of_the_engine_reaches_up_or_sideways_and_none_use_each_other()
    {
        var faults = FolderUses.Faults(Uses(), Layers, static _ => false);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Physics_and_drawing_state_name_no_widget_and_the_widgets_no_input()
    {
        var uses = FolderUses.Read(FolderUses.Engine, Hub);
        Assert.DoesNotContain(("Physics", "Widgets"), uses.Keys);
        Assert.DoesNotContain(("Rendering", "Widgets"), uses.Keys);
        Assert.DoesNotContain(("Widgets", "Input"), uses.Keys);
        Assert.Contains("UiDriver → Dunmere.Engine.Widgets.TextInput", uses[("Input", "Widgets")]);
        Assert.Contains("ScrollView → Dunmere.Engine.Physics.BoxCollider2D", uses[("Widgets", "Physics")]);
        Assert.Contains("DrawList → Dunmere.Engine.Rendering.Renderer", uses[("Widgets", "Rendering")]);
    }

    [Theory]
    [InlineData("Physics", "Widgets", "Physics reaches up into Widgets")]
    [InlineData("Rendering", "Physics", "Rendering reaches sideways into Physics")]
    [InlineData("Widgets", "Device", "Widgets reaches up into Device")]
    [InlineData("Widgets", "Physics", null)]
    public void A_planted_use_is_told_apart(string from, string to, string? fault)
    {
        var uses = new SortedDictionary<(string, string), SortedSet<string>>
        {
            [(from, to)] = new(StringComparer.Ordinal) { "Planted" + FolderUses.Arrow + "Dunmere.Engine." + to + ".Planted" },
        };
        var faults = FolderUses.Faults(uses, Layers, static _ => false);
        if (fault is null)
        {
            Assert.Empty(faults);
        }
        else
        {
            Assert.Contains(faults, f => f.StartsWith(fault, StringComparison.Ordinal));
        }
    }
}
