/*
 * Checks how JSON layout sheets place, size and dress the objects that templates and scenes build.
 * Most tests store a sheet as text under a key that matches a template or scene name, register a
 * builder that makes the bare objects, then instantiate or load, which runs the builder and lays
 * the sheet over its result. Others go on to call Refresh, Restore or ApplyTo on built objects,
 * turn on the audit of builder values, or call the parser and the formula evaluator directly.
 * Tests that build objects start from a new World of their own, so sheets, templates and audit
 * notes do not carry over.
 */
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Engine.Widgets.Layout;

namespace Dunmere.Engine.Tests.Widgets;

public class LayoutSheetTests
{
    /// <summary>
    /// Registers the sheet and the builder under matching names: the template 'Prefabs/box' is laid
    /// out by the text at 'Layouts/Prefabs/box'. The builder runs only on Instantiate, and that is
    /// also where a broken sheet throws, so tests can make this world outside their Assert.Throws.
    /// </summary>
    private static World PopupWorld(string sheet)
    {
        var w = new World().MakeCurrent();
        w.Resources.AddText("Layouts/Prefabs/box", sheet);
        w.Templates.Register("Prefabs/box", () =>
        {
            var root = w.CreateObject("box");
            var child = w.CreateObject("Child", root);
            var tabs = w.CreateObject("tabs", child);
            // The names TabBtn1 to TabBtn3 are what the 'TabBtn*' patterns in the sheets match,
            // and their order gives each tab its index when an entry has a 'step'.
            for (var i = 1; i <= 3; i++)
            {
                var tab = w.CreateObject("TabBtn" + i, tabs);
                tab.AddComponent<SpriteWidget>();
                tab.AddComponent<BoxCollider2D>();
            }
            w.CreateObject("title", child).AddComponent<Label>().Text = "Shop";
            var list = w.CreateObject("scroll", child);
            list.AddComponent<Panel>().Clipping = Clipping.SoftClip;
            return root;
        });
        return w;
    }

    [Fact]
    public void A_template_takes_its_places_sizes_and_pictures_from_its_sheet_when_built()
    {
        var w = PopupWorld("""
        {
          "Child/tabs/TabBtn*": { "pos": [-300, 200], "step": [160, 0], "size": [150, 60], "sprite": "tab", "depth": 3 },
          "Child/title": { "anchor": "top", "pos": [0, -90], "size": [400, 30], "font": 30, "wrap": "shrink" },
          "Child/scroll": { "size": [900, 400], "panel": 12 },
          "Child/CloseBtn/caption": { "new": "label", "text": "닫기", "font": 24 },
          "Child/close": { "new": "sprite", "anchor": "top-right", "pos": [-60, -60], "size": [72, 72] }
        }
        """);
        var seen = new List<string>();
        w.Layouts.TextHook = (_, t) => seen.Add(t);
        // Under the UI root, local units are stage pixels.
        var box = w.Templates.Instantiate("Prefabs/box", UiRoot.Create(w));

        // TabBtn3 is the third match, so it lies two steps from the first: x is -300 + 2 * 160 =
        // 20, and y stays 200 because the step's y is 0.
        var tab3 = box.Find("Child/tabs/TabBtn3")!;
        Assert.Equal(new Vector3(20, 200, 0), tab3.Transform.LocalPosition);
        // The entry has no 'hit' key, yet the collider takes the widget's 'size', so the touch
        // area follows the picture without a second entry.
        Assert.Equal(new Vector2(150, 60), tab3.GetComponent<BoxCollider2D>()!.Size);
        Assert.Equal(("tab", 3), (tab3.GetComponent<SpriteWidget>()!.SpriteName, tab3.GetComponent<SpriteWidget>()!.Depth));
        // The stage's top edge is y 360 from the centre; 90 px down is 270.
        Assert.Equal(new Vector3(0, 270, 0), box.Find("Child/title")!.Transform.LocalPosition);
        Assert.Equal(LabelOverflow.Shrink, box.Find("Child/title")!.GetComponent<Label>()!.Overflow);
        var scroll = box.Find("Child/scroll")!.GetComponent<Panel>()!;
        // On this clipping panel 'size' fills the last two numbers of the clip region and leaves
        // its centre at 0, 0, while 'panel' sets the panel's own depth.
        Assert.Equal((12, new Vector4(0, 0, 900, 400)), (scroll.Depth, scroll.ClipRegion));
        // A path whose parent is missing makes nothing; a new object under an existing one is made.
        Assert.Null(box.Find("Child/CloseBtn"));
        // The only 'text' in this sheet belongs to the caption under the missing CloseBtn, so the
        // empty list shows that a skipped entry does not reach the text hook.
        Assert.Empty(seen);
        var close = box.Find("Child/close")!;
        // The stage's top-right corner is (640, 360) from the centre, and the offset (-60, -60)
        // brings the object to (580, 300).
        Assert.Equal(new Vector3(580, 300, 0), close.Transform.LocalPosition);
    }

    // An anchor counts from the parent widget's own box, whatever its pivot; a label's box is no frame
    // to anchor to, so under a label the stage's corner counts.
    [Theory]
    [InlineData("sprite", "top-left", "bottom-right", 390f, -190f)]
    [InlineData("sprite", "center", "top-left", -210f, 110f)]
    [InlineData("sprite", "bottom-right", "top", -210f, 210f)]
    [InlineData("label", "top-left", "bottom-right", 630f, -350f)]
    public void An_anchor_counts_from_the_parent_widgets_box(string parentKind, string parentPivot, string anchor, float x, float y)
    {
        var w = new World().MakeCurrent();
        // The pivot decides where the frame's 400 x 200 box lies around its origin. With a
        // top-left pivot it spans x 0 to 400 and y -200 to 0, so the bottom-right corner is (400,
        // -200) and the offset (-10, 10) gives (390, -190). Under a label the stage's corner (640,
        // -360) is used instead, which gives (630, -350).
        w.Resources.AddText("Layouts/Prefabs/anchored", $$"""
        {
          "frame": { "pivot": "{{parentPivot}}", "size": [400, 200] },
          "frame/mark": { "new": "sprite", "anchor": "{{anchor}}", "pos": [-10, 10], "size": [20, 20] }
        }
        """);
        w.Templates.Register("Prefabs/anchored", () =>
        {
            var root = w.CreateObject("anchored");
            var frame = w.CreateObject("frame", root);
            if (parentKind == "label")
            {
                frame.AddComponent<Label>();
            }
            else
            {
                frame.AddComponent<SpriteWidget>();
            }
            return root;
        });
        var made = w.Templates.Instantiate("Prefabs/anchored", UiRoot.Create(w));

        Assert.Equal(new Vector3(x, y, 0), made.Find("frame/mark")!.Transform.LocalPosition);
    }

    [Fact]
    public void A_step_counts_from_the_first_match_under_each_parent()
    {
        var w = new World().MakeCurrent();
        w.Resources.AddText("Layouts/Prefabs/two", """{ "*/stat*": { "pos": [0, 100], "step": [0, -50] } }""");
        w.Templates.Register("Prefabs/two", () =>
        {
            var root = w.CreateObject("two");
            foreach (var (list, rows) in new[] { ("a", 2), ("b", 3) })
            {
                var parent = w.CreateObject(list, root);
                for (var i = 0; i < rows; i++)
                {
                    w.CreateObject("stat" + i, parent);
                }
            }
            return root;
        });
        var two = w.Templates.Instantiate("Prefabs/two");
        Assert.Equal(50, two.Find("a/stat1")!.Transform.LocalPosition.Y);
        // The index restarts at 0 under b. If it ran on from the two rows of a, b/stat0 would be
        // the third match and land at 100 - 2 * 50 = 0 instead of 100.
        Assert.Equal(100, two.Find("b/stat0")!.Transform.LocalPosition.Y);
        Assert.Equal(0, two.Find("b/stat2")!.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_row_added_later_takes_its_place_from_the_sheet_of_its_root()
    {
        var w = PopupWorld("""{ "Child/tabs/TabBtn*": { "size": [150, 60], "sprite": "tab" } }""");
        var box = w.Templates.Instantiate("Prefabs/box");
        var extra = w.CreateObject("TabBtn4", box.Find("Child/tabs"));
        extra.AddComponent<SpriteWidget>();
        // The template was laid out before this row existed, so the row has to be refreshed by
        // hand. The sprite is added first, so that 'size' and 'sprite' have a widget to land on.
        w.Layouts.Refresh(extra);
        Assert.Equal(("tab", 150f), (extra.GetComponent<SpriteWidget>()!.SpriteName, extra.GetComponent<SpriteWidget>()!.Width));
    }

    [Fact]
    public void A_row_added_later_gets_the_captions_of_its_pattern_once_and_no_other_row_does()
    {
        // The wildcard stands in the parent part of the path and the last part is a plain name,
        // which is what 'new' needs to name the object it makes. Building the box therefore gives
        // each of the three tabs a caption.
        var w = PopupWorld("""{ "Child/tabs/TabBtn*/caption": { "new": "label", "text": "Buy", "font": 20 } }""");
        var box = w.Templates.Instantiate("Prefabs/box");
        var tabs = box.Find("Child/tabs")!;
        var extra = w.CreateObject("TabBtn4", tabs);
        extra.AddComponent<SpriteWidget>();
        // An earlier row that lost its caption stays as it is when another row is laid out.
        w.DestroyImmediate(tabs.Find("TabBtn1/caption")!);
        w.Layouts.Refresh(extra);
        // The second refresh finds the caption made by the first and reuses it, so the child list
        // still holds a single 'caption'. Without that rule, each refresh would stack another
        // label on the row.
        w.Layouts.Refresh(extra);
        Assert.Equal(["caption"], extra.Children.Select(c => c.Name));
        Assert.Equal(("Buy", 20), (extra.FindChild("caption")!.GetComponent<Label>()!.Text, extra.FindChild("caption")!.GetComponent<Label>()!.FontSize));
        Assert.Null(tabs.Find("TabBtn1/caption"));
    }

    /// <summary>
    /// The cases cover a wrong value type, an unknown key, a malformed colour, an unknown word, a
    /// wildcard where a name is needed and a wrong top level. The message must carry the sheet's
    /// key as well as the fault, so that it leads to the text to edit.
    /// </summary>
    [Theory]
    [InlineData("""{ "Child/title": { "font": "big" } }""", "'font' must be a number")]
    [InlineData("""{ "Child/title": { "colour": "#fff" } }""", "unknown property 'colour'")]
    [InlineData("""{ "Child/title": { "color": "red" } }""", "'color' must be #rrggbb")]
    [InlineData("""{ "Child/title": { "wrap": "fold" } }""", "'wrap' must be none, wrap, shrink or ellipsis")]
    [InlineData("""{ "Child/tabs/*": { "new": "label" } }""", "'new' needs a plain name")]
    [InlineData("""[1, 2]""", "the top level must be an object")]
    public void A_broken_sheet_names_itself_the_path_and_the_fault(string sheet, string fault)
    {
        var w = PopupWorld(sheet);
        var e = Assert.Throws<LayoutSheetException>(() => w.Templates.Instantiate("Prefabs/box"));
        Assert.Contains("Layouts/Prefabs/box", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Paths_that_find_nothing_and_properties_without_a_component_are_reported()
    {
        var w = PopupWorld("""{ "Child/nothing": { "size": [1, 1] }, "Child/tabs": { "font": 20 } }""");
        var box = w.Templates.Instantiate("Prefabs/box");
        // Unlike a malformed sheet, these two faults do not throw: the Instantiate above passes
        // with the same sheet. ApplyTo lays the sheet over the built object again and returns one
        // message for each entry that could not take effect.
        var problems = w.Layouts.ApplyTo(LayoutBook.TemplateSheet("Prefabs/box"), box);
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("'Child/nothing' finds no object", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("has no label", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_sheet_names_the_root_first()
    {
        var w = new World().MakeCurrent();
        // A scene can have several root objects, so its paths begin with a root's name, here 'UI
        // Root'. Template paths begin below the template's own root, as in 'Child/title'.
        w.Resources.AddText("Layouts/Scenes/Lobby", """{ "UI Root/start": { "pos": [100, -200], "size": [140, 140] } }""");
        w.Scenes.Register("Lobby", () =>
        {
            var root = UiRoot.Create(w);
            w.CreateObject("start", root).AddComponent<SpriteWidget>();
        });
        w.Scenes.LoadNow("Lobby");
        var start = w.RootObjects.Single(r => r.Name == "UI Root").Find("start")!;
        Assert.Equal(new Vector3(100, -200, 0), start.Transform.LocalPosition);
        Assert.Equal(140, start.GetComponent<SpriteWidget>()!.Height);
    }
    [Fact]
    public void A_fragment_lays_its_entries_under_the_entry_that_uses_it_counting_from_its_box()
    {
        var w = PopupWorld("""
        {
          "Child": { "use": "popup", "box": [1040, 600] },
          "Child/tabs/TabBtn2": { "use": "cell" },
          "Child/tabs/TabBtn2/mark": { "size": [50, 50] }
        }
        """);
        // In a fragment, 'w' and 'h' stand for the 'box' of the entry that uses it, here 1040 and
        // 600. The 'cell' fragment holds only plain numbers, so TabBtn2 can use it without giving
        // a box.
        w.Resources.AddText(LayoutFragments.Key, """
        {
          "popup": {
            "frame": { "new": "sprite", "size": ["w", "h"], "sprite": "popup_bg" },
            "band": { "new": "sprite", "anchor": "top", "pos": [0, -36], "size": ["w - 24", 60] },
            "close": { "new": "sprite", "anchor": "top-right", "pos": [-44, "-h / 15"], "size": [72, 72] }
          },
          "cell": { "": { "size": [128, 128] }, "mark": { "new": "sprite", "size": [36, 36], "depth": 5 } }
        }
        """);
        var box = w.Templates.Instantiate("Prefabs/box", UiRoot.Create(w));

        var frame = box.Find("Child/frame")!.GetComponent<SpriteWidget>()!;
        Assert.Equal((new Vector2(1040, 600), "popup_bg"), (frame.Size, frame.SpriteName));
        // The anchors count from the 1040 x 600 box centred on Child, not from the stage: its top
        // edge is y 300, and 36 down is 264.
        Assert.Equal(new Vector3(0, 264, 0), box.Find("Child/band")!.Transform.LocalPosition);
        Assert.Equal(1016, box.Find("Child/band")!.GetComponent<SpriteWidget>()!.Width);
        // The right edge is x 520, so 520 - 44 = 476, and y is 300 - 600 / 15 = 260.
        Assert.Equal(new Vector3(476, 260, 0), box.Find("Child/close")!.Transform.LocalPosition);
        // The fragment's entry with the empty path applies to the object that uses the fragment,
        // so TabBtn2 itself becomes 128 wide.
        Assert.Equal(128, box.Find("Child/tabs/TabBtn2")!.GetComponent<SpriteWidget>()!.Width);
        // The sheet's own entries after the use override the fragment's.
        var mark = box.Find("Child/tabs/TabBtn2/mark")!.GetComponent<SpriteWidget>()!;
        // The override works key by key: the width comes from the sheet's later entry, while the
        // depth of 5 from the fragment stays.
        Assert.Equal((50f, 5), (mark.Width, mark.Depth));
        Assert.Null(box.Find("Child/tabs/TabBtn1/mark"));
    }

    /// <summary>
    /// The third case shows that formulas belong to fragments only: 'w' in the sheet's own 'pos' is
    /// refused, even though the entry above it gives a box. The second fails because 'w / 2' has no
    /// width to work from.
    /// </summary>
    [Theory]
    [InlineData("""{ "Child": { "use": "nothing" } }""", "no fragment 'nothing'")]
    [InlineData("""{ "Child": { "use": "sized" } }""", "gives no 'box'")]
    [InlineData("""{ "Child": { "use": "sized", "box": [10, 10] }, "Child/title": { "pos": ["w", 0] } }""", "'pos' must be a number")]
    [InlineData("""{ "Child": { "use": "odd", "box": [10, 10] } }""", "a sum of numbers, w and h ('w -')")]
    public void A_fragment_that_cannot_be_used_names_the_fault(string sheet, string fault)
    {
        var w = PopupWorld(sheet);
        w.Resources.AddText(LayoutFragments.Key, """
        { "sized": { "title": { "size": ["w / 2", 30] } }, "odd": { "title": { "size": ["w -", 30] } } }
        """);
        var e = Assert.Throws<LayoutSheetException>(() => w.Templates.Instantiate("Prefabs/box"));
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// With w = 1040 and h = 600, the cases cover a leading minus and show that * and / bind
    /// tighter than + and -: '-w/2 + 44' is -520 + 44 = -476, and '2 * w + 0.5' is 2080.5.
    /// </summary>
    [Theory]
    [InlineData("w - 24", 1016)]
    [InlineData("h / 2 - 36", 264)]
    [InlineData("-w/2 + 44", -476)]
    [InlineData("2 * w + 0.5", 2080.5)]
    [InlineData("12", 12)]
    public void A_fragment_number_is_a_sum_over_the_box(string text, float value) =>
        Assert.Equal(value, LayoutFragments.Evaluate(text, new Vector2(1040, 600)));

    /// <summary>
    /// An entry that gives a font but no 'wrap' or 'lines' sets shrink and one line, replacing what
    /// the builder chose. Giving 'lines' alone still shrinks. The last entry has no text key, so
    /// the builder's ellipsis and four lines remain.
    /// </summary>
    [Theory]
    [InlineData("""{ "font": 24 }""", LabelOverflow.Shrink, 1)]
    [InlineData("""{ "font": 24, "lines": 2 }""", LabelOverflow.Shrink, 2)]
    [InlineData("""{ "font": 24, "wrap": "wrap", "lines": 3 }""", LabelOverflow.Wrap, 3)]
    [InlineData("""{ "size": [200, 30] }""", LabelOverflow.Ellipsis, 4)]
    public void A_text_entry_fits_one_line_by_shrinking_unless_it_says_otherwise(string entry, LabelOverflow wrap, int lines)
    {
        var w = new World().MakeCurrent();
        w.Resources.AddText("Layouts/Prefabs/note", $$"""{ "title": {{entry}} }""");
        w.Templates.Register("Prefabs/note", () =>
        {
            var root = w.CreateObject("note");
            // The builder's values differ from every value the first three cases expect, so a
            // setting the sheet failed to replace would show.
            var label = w.CreateObject("title", root).AddComponent<Label>();
            (label.Overflow, label.MaxLines) = (LabelOverflow.Ellipsis, 4);
            return root;
        });
        var title = w.Templates.Instantiate("Prefabs/note").Find("title")!.GetComponent<Label>()!;
        Assert.Equal((wrap, lines), (title.Overflow, title.MaxLines));
    }

    [Fact]
    public void The_audit_notes_a_place_or_size_the_builder_set_and_the_sheet_sets_again()
    {
        var w = PopupWorld("""{ "Child/tabs/TabBtn*": { "pos": [-300, 200], "step": [160, 0], "size": [150, 60] } }""");
        // The entry for 'inner/Child/tabs/TabBtn1' sets a place that the box's own sheet has
        // already set. It must give no note, so only the three entries below it appear in the
        // expected list.
        w.Resources.AddText("Layouts/Prefabs/placed", """
        {
          "inner/Child/tabs/TabBtn1": { "pos": [0, 0] },
          "label": { "pos": [0, 40], "size": [300, 30] },
          "icon": { "pos": [10, 0] },
          "icon/dot": { "size": [20, 20] }
        }
        """);
        w.Templates.Register("Prefabs/placed", () =>
        {
            var root = w.CreateObject("placed");
            // A template built inside took its place from its own sheet: setting it again is no builder's value.
            w.Templates.Instantiate("Prefabs/box", root).Name = "inner";
            w.CreateObject("label", root).AddComponent<Label>().Width = 280;
            var icon = w.CreateObject("icon", root);
            icon.Transform.LocalPosition = new Vector3(5, 6, 0);
            w.CreateObject("dot", icon).AddComponent<SpriteWidget>().Height = 24;
            return root;
        });
        // The audit must be on before the build, because laying out the sheet overwrites the very
        // values it reports.
        w.Layouts.AuditBuilders = true;

        w.Templates.Instantiate("Prefabs/placed");

        // The notes follow the order of the sheet's entries. A label's unset height prints as '-',
        // while the sprite's unset width prints as its default 100. The label's place and the
        // dot's place were left alone by the builder, so neither is noted.
        Assert.Equal(
            ["Layouts/Prefabs/placed: 'label' ('label') size (280, -) set by its builder",
             "Layouts/Prefabs/placed: 'icon' ('icon') position (5, 6) set by its builder",
             "Layouts/Prefabs/placed: 'icon/dot' ('dot') size (100, 24) set by its builder"],
            w.Layouts.BuilderValues);
    }

    // Every key a sheet sets is checked against its builder: a value the builder set is noted, the
    // widget's default is not, and a key the sheet does not set is no concern of the check.
    [Theory]
    [InlineData("pos", "[0, 0]", "position (1, 2)")]
    [InlineData("size", "[10, 10]", "size (50, 100)")]
    [InlineData("hit", "[10, 10]", "touch box (5, 5)")]
    [InlineData("box", "[10, 10]", "box (0, 0)")]
    [InlineData("scale", "1.5", "scale (2, 2)")]
    [InlineData("pivot", "\"top\"", "pivot Left")]
    [InlineData("depth", "1", "depth 4")]
    [InlineData("panel", "2", "panel depth 3")]
    [InlineData("clip", "[10, 10]", "clip <0, 0, 0, 0>")]
    [InlineData("sprite", "\"s\"", "sprite b")]
    [InlineData("color", "\"#00ff00\"", "color Color { R = 1, G = 0, B = 0, A = 1 }")]
    [InlineData("alpha", "0.2", "alpha 0.5")]
    [InlineData("font", "24", "font 30")]
    [InlineData("wrap", "\"wrap\"", "wrap Ellipsis")]
    [InlineData("lines", "2", "lines 3")]
    [InlineData("spacing", "2", "spacing 4")]
    [InlineData("text", "\"t\"", "text \"x\"")]
    [InlineData("cell", "[10, 10]", "cell (50, 200)")]
    [InlineData("perLine", "2", "perLine 3")]
    public void The_audit_notes_any_key_the_builder_set_and_the_sheet_sets_again(string key, string value, string noted)
    {
        // These keys act on a label, so the object gets a Label for them and a SpriteWidget for
        // the others. Set relies on this choice when it casts the widget.
        var text = key is "font" or "wrap" or "lines" or "spacing" or "text";
        // Builds the template once in a new world and returns the notes, so the runs compared
        // below cannot see each other's. The components are attached whether or not the builder
        // sets a value, which keeps their mere presence from counting as one.
        List<string> Audit(string sheet, bool builderSets)
        {
            var w = new World().MakeCurrent();
            w.Resources.AddText("Layouts/Prefabs/one", sheet);
            w.Templates.Register("Prefabs/one", () =>
            {
                var root = w.CreateObject("one");
                var o = w.CreateObject("o", root);
                Widget widget = text ? o.AddComponent<Label>() : o.AddComponent<SpriteWidget>();
                var box = o.AddComponent<BoxCollider2D>();
                var panel = o.AddComponent<Panel>();
                var grid = o.AddComponent<Grid>();
                if (builderSets)
                {
                    Set(key, o, widget, box, panel, grid);
                }
                return root;
            });
            w.Layouts.AuditBuilders = true;
            w.Templates.Instantiate("Prefabs/one");
            return w.Layouts.BuilderValues;
        }
        var sheet = $$"""{ "o": { "{{key}}": {{value}} } }""";

        // A note needs both sides: the builder must have set the value and the sheet must set the
        // same key. The two calls after this one take away one side each and expect no note.
        Assert.Equal([$"Layouts/Prefabs/one: 'o' ('o') {noted} set by its builder"], Audit(sheet, builderSets: true));
        Assert.Empty(Audit(sheet, builderSets: false));
        Assert.Empty(Audit("""{ "o": { "new": "empty" } }""", builderSets: true));
    }

    /// <summary>
    /// Sets, in the builder's place, the one value that belongs to a key. Each value must differ
    /// from the component's default and agree with the 'noted' text in the theory's data, so change
    /// the two together.
    /// </summary>
    private static void Set(string key, GameObject o, Widget widget, BoxCollider2D box, Panel panel, Grid grid)
    {
        // This is null when the widget is a sprite. The cases that use 'label!' are reached only
        // for the five text keys, for which Audit attaches a Label.
        var label = widget as Label;
        switch (key)
        {
            case "pos": o.Transform.LocalPosition = new Vector3(1, 2, 0); break;
            // Only the width is set, so the note shows the default height beside it: 'size (50,
            // 100)'. The 'cell' case below does the same and reads '(50, 200)'.
            case "size": widget.Width = 50; break;
            case "hit": box.Size = new Vector2(5, 5); break;
            // Here the component itself is the builder's value: adding an empty LayoutBox is
            // enough to be noted, as 'box (0, 0)'.
            case "box": o.AddComponent<LayoutBox>(); break;
            case "scale": o.Transform.LocalScale = new Vector3(2, 2, 1); break;
            case "pivot": widget.Pivot = Pivot.Left; break;
            case "depth": widget.Depth = 4; break;
            case "panel": panel.Depth = 3; break;
            // Turning clipping on counts as setting 'clip' even though the region is still all
            // zeros, which is what the note prints.
            case "clip": panel.Clipping = Clipping.SoftClip; break;
            case "sprite": ((SpriteWidget)widget).SpriteName = "b"; break;
            case "color": widget.Color = new Color(1, 0, 0, 1); break;
            case "alpha": widget.Alpha = 0.5f; break;
            case "font": label!.FontSize = 30; break;
            case "wrap": label!.Overflow = LabelOverflow.Ellipsis; break;
            case "lines": label!.MaxLines = 3; break;
            case "spacing": label!.SpacingY = 4; break;
            case "text": label!.Text = "x"; break;
            case "cell": grid.CellWidth = 50; break;
            case "perLine": grid.MaxPerLine = 3; break;
            // A key added to the theory without a case here stops the test with the key's name.
            default: throw new ArgumentException(key);
        }
    }

    [Fact]
    public void Restore_puts_an_object_back_where_its_sheet_places_it_and_changes_nothing_else()
    {
        // The sheet also sets a size and a text, so that there is something Restore could wrongly
        // put back besides the position.
        var w = PopupWorld("""{ "Child/scroll": { "pos": [0, -72], "size": [900, 400] }, "Child/title": { "pos": [0, 200], "text": "상점" } }""");
        var box = w.Templates.Instantiate("Prefabs/box");
        var scroll = box.Find("Child/scroll")!;
        var title = box.Find("Child/title")!;
        scroll.Transform.LocalPosition = new Vector3(0, 300, 0);
        scroll.GetComponent<Panel>()!.ClipRegion = new Vector4(0, 0, 10, 10);
        title.GetComponent<Label>()!.Text = "Shop";

        w.Layouts.Restore(scroll);

        Assert.Equal(new Vector3(0, -72, 0), scroll.Transform.LocalPosition);
        // Restore returns only the position. Laying the whole entry again would have reset the
        // clip region to 900 x 400 and undone what was set at run time.
        Assert.Equal(new Vector4(0, 0, 10, 10), scroll.GetComponent<Panel>()!.ClipRegion);
        Assert.Equal("Shop", title.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_group_puts_its_name_before_its_members_paths()
    {
        // A key ending in '/' opens a group whose name goes before each path inside it, and groups
        // can nest: 'Child/' and 'tabs/' turn 'TabBtn*' into 'Child/tabs/TabBtn*'. The empty key
        // inside a group stands for the group's own object, so it becomes 'Child'.
        var sheet = LayoutSheet.Parse("g", """
        {
          "Child/": {
            "": { "pos": [0, 10] },
            "tabs/": { "TabBtn*": { "step": [160, 0] }, "TabBtn1/caption": { "new": "label" } },
            "title": { "font": 30 }
          },
          "Child/scroll": { "panel": 1 }
        }
        """);
        // The entries come out as one flat list in the order they were written. A sheet's later
        // entries can override earlier ones, so this order must hold.
        Assert.Equal(["Child", "Child/tabs/TabBtn*", "Child/tabs/TabBtn1/caption", "Child/title", "Child/scroll"], sheet.Entries.Select(e => e.Path));
    }
}
