/*
 * Checks the order in which widgets are drawn and that touches are resolved in that same order.
 * Each test builds its own world, makes it current, puts a UI root in it and hangs panels, sprites
 * or buttons below. Drawing is read through DrawList.Collect, back to front; touches go through
 * Ui.Pick, mostly at screen point (640, 360), where objects left at the local origin are centred.
 * The middle tests hide a button in different ways and expect the touch to fall to the one below,
 * and the last covers the box a collider takes from what its object draws.
 */
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Widgets;

/// <summary>Panels draw as blocks, nested ones inside their parent's, and a touch follows the same order.</summary>
public class DrawOrderTests
{
    private static GameObject Panel(GameObject parent, string name, int depth)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<Panel>().Depth = depth;
        return go;
    }

    private static GameObject Sprite(GameObject parent, string name, int depth = 0, float size = 100)
    {
        var go = new GameObject(name, parent);
        var s = go.AddComponent<SpriteWidget>();
        s.Depth = depth;
        s.Width = size;
        s.Height = size;
        return go;
    }

    /// <summary>
    /// Names come back in drawing order, the backmost first, so an expected array reads from bottom
    /// to top.
    /// </summary>
    private static string[] Order(World w) => [.. DrawList.Collect(w).Select(static d => d.Widget.Name)];

    [Fact]
    public void Two_dialogs_of_one_depth_draw_one_after_the_other_not_background_background_text_text()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        foreach (var name in (string[])["first", "second"])
        {
            var dialog = Panel(root, name, 90);
            Sprite(dialog, name + " text", depth: 1);
            // The background is created after the text, so creation order alone would put it on
            // top; its lower depth has to bring it first. The dialogs themselves tie at 90, and
            // there the one created earlier draws first.
            Sprite(dialog, name + " bg", depth: -1);
        }
        Assert.Equal(["first bg", "first text", "second bg", "second text"], Order(w));
    }

    [Fact]
    public void A_nested_panel_draws_inside_its_parents_block_over_its_own_widgets_unless_its_depth_is_below_zero()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        // Depth 40 is above popup's 10, yet scene draws below it: widgets under no panel form a
        // group of their own, which lands between ground at -3 and popup at 10.
        Sprite(root, "scene", depth: 40);
        var popup = Panel(root, "popup", 10);
        Sprite(popup, "frame", depth: 3);
        var list = Panel(popup, "list", 0);
        // The -5 counts only inside list, so row still draws over frame, which has depth 3 in
        // popup.
        Sprite(list, "row", depth: -5);
        // Below zero, a nested panel goes before its parent's own widgets. Popup's block therefore
        // runs under (-1), frame, list (0), detail (11).
        var under = Panel(popup, "under", -1);
        Sprite(under, "shadow");
        // 11 is more than alert's 10, but it ranks detail only within popup, so alert still covers
        // it.
        var detail = Panel(popup, "detail", 11);
        Sprite(detail, "detail bg");
        // A later popup of the same depth covers the first and everything nested in it.
        var alert = Panel(root, "alert", 10);
        Sprite(alert, "alert bg", depth: -100);
        // A panel on the object it draws, below the widgets under no panel.
        Panel(root, "ground", -3).AddComponent<SpriteWidget>();
        Assert.Equal(["ground", "scene", "shadow", "frame", "row", "detail bg", "alert bg"], Order(w));

        var groups = new List<DrawGroup>();
        DrawList.Collect(w, [], groups);
        // The null entry is the group of widgets under no panel, here just scene.
        Assert.Equal(["ground", null, "under", "popup", "list", "detail", "alert"], groups.Select(static g => g.Panel?.Name));
        Assert.All(groups, static g => Assert.Equal(1, g.Count));
    }

    [Fact]
    public void Nested_clip_regions_meet()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var outer = Panel(root, "outer", 0).GetComponent<Panel>()!;
        outer.Clipping = Clipping.SoftClip;
        outer.ClipRegion = new Vector4(0, 0, 720, 720);
        var inner = Panel(outer.GameObject, "inner", 0).GetComponent<Panel>()!;
        inner.Clipping = Clipping.SoftClip;
        // A region is centre x, centre y, width, height, and 360 units make one world unit: x is
        // 360 ± 360, so 0…720 or 0…2, and y is 0 ± 180, so −0.5…0.5.
        inner.ClipRegion = new Vector4(360, 0, 720, 360);
        Sprite(inner.GameObject, "row");
        // The clip is given as min x, min y, max x, max y. Outer ends x at 1 and inner sets the
        // other three edges.
        var clip = Assert.Single(DrawList.Collect(w)).Clip!.Value;
        // Outer: x −1…1, y −1…1; inner: x 0…2, y −0.5…0.5.
        Assert.Equal(new Vector4(0, -0.5f, 1, 0.5f), clip);
    }

    /// <summary>A button: a collider fitting its own sprite, or (childPicture) its picture on a child.</summary>
    private static GameObject Button(GameObject parent, string name, int depth, bool childPicture)
    {
        var go = new GameObject(name, parent);
        if (childPicture)
        {
            Sprite(go, name + " picture", depth);
        }
        else
        {
            go.AddComponent<SpriteWidget>().Depth = depth;
        }
        // No size is set, so the box follows the picture, whether that is on this object or on its
        // child.
        go.AddComponent<BoxCollider2D>();
        return go;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_touch_reaches_the_button_drawn_last_at_that_point_in_any_nesting_of_panels(int seed)
    {
        // The seed fixes every random choice below, so a failing tree can be built again.
        var w = new World(new WorldOptions { Seed = seed }).MakeCurrent();
        var root = UiRoot.Create(w);
        var parents = new List<GameObject> { root };
        var buttons = new List<GameObject>();
        for (var i = 0; i < 24; i++)
        {
            // Any panel or group made so far can be the parent, which gives nesting of varying
            // depth. The upper bound is exclusive, as the index into parents needs.
            var parent = parents[w.Random.Range(0, parents.Count)];
            var depth = w.Random.Range(-3, 4);
            switch (w.Random.Range(0, 3))
            {
                case 0:
                    parents.Add(Panel(parent, "panel" + i, depth));
                    break;
                case 1:
                    var plain = new GameObject("group" + i, parent);
                    parents.Add(plain);
                    break;
                default:
                    buttons.Add(Button(parent, "button" + i, depth, childPicture: w.Random.Range(0, 2) == 0));
                    break;
            }
        }
        // Ensures there is a button even if the random picks made none, so the search for the top
        // one finds a match.
        buttons.Add(Button(root, "last", 0, childPicture: false));
        var drawn = DrawList.Collect(w);
        // The collider is on the widget's own object or, for a button with a child picture, on the
        // parent; the expected object is whichever holds it.
        var top = drawn.Last(d => d.Widget.GetComponent<BoxCollider2D>() is not null || d.Widget.GameObject.Parent?.GetComponent<BoxCollider2D>() is not null);
        var expected = top.Widget.GetComponent<BoxCollider2D>() is not null ? top.Widget.GameObject : top.Widget.GameObject.Parent!;
        Assert.Equal(expected, w.Ui.Pick(new Vector2(640, 360)));
        // World zero is the same point as screen (640, 360), so the physics query has to agree
        // with the UI pick.
        Assert.Equal(expected, w.Physics.OverlapPoint(Vector2.Zero)!.GameObject);
    }

    [Theory]
    [InlineData("panel off", false)]
    [InlineData("panel clear", false)]
    [InlineData("scrolled out", false)]
    [InlineData("other layer", false)]
    [InlineData("as built", true)]
    public void A_touch_passes_through_what_is_not_shown_there_to_the_button_below(string how, bool reachesRow)
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var start = Button(root, "start", 0, childPicture: false);
        var list = Panel(root, "list", 5);
        var panel = list.GetComponent<Panel>()!;
        panel.Clipping = Clipping.SoftClip;
        panel.ClipRegion = new Vector4(0, 0, 400, 400);
        var row = Button(list, "row", 0, childPicture: true);
        switch (how)
        {
            case "panel off":
                panel.Enabled = false;
                break;
            case "panel clear":
                panel.Alpha = 0;
                break;
            case "scrolled out":
                // The row slides down out of the window; the window stays where it was.
                list.Transform.LocalPosition = new Vector3(0, -300, 0);
                // The offset cancels the panel's move: the window still covers y −200…200, while
                // the 100 high row now lies at −350…−250.
                panel.ClipOffset = new Vector2(0, 300);
                break;
            case "other layer":
                row.Layer = 9;
                // Mask 1 lets through start's layer but not layer 9.
                w.Ui.EventMask = 1;
                break;
        }
        Assert.Equal(reachesRow ? row : start, w.Ui.Pick(new Vector2(640, 360)));
    }

    // The row's own panel is an ordinary one: whatever hides the row is further out.
    [Theory]
    [InlineData("outer panel off", false)]
    [InlineData("outer panel clear", false)]
    [InlineData("outer window elsewhere", false)]
    [InlineData("as built", true)]
    public void A_touch_respects_every_panel_above_a_button_not_only_the_nearest(string how, bool reachesRow)
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var start = Button(root, "start", 0, childPicture: false);
        var outer = Panel(root, "popup", 5).GetComponent<Panel>()!;
        var inner = Panel(outer.GameObject, "list", 6);
        var row = Button(inner, "row", 0, childPicture: true);
        switch (how)
        {
            case "outer panel off":
                outer.Enabled = false;
                break;
            case "outer panel clear":
                outer.Alpha = 0;
                break;
            case "outer window elsewhere":
                outer.Clipping = Clipping.SoftClip;
                // This window covers x 300…500, while row spans −50…50, so outer clips it away
                // although inner has no clipping itself.
                outer.ClipRegion = new Vector4(400, 0, 200, 200);
                break;
        }
        Assert.Equal(reachesRow ? row : start, w.Ui.Pick(new Vector2(640, 360)));
    }

    [Fact]
    public void A_box_given_no_size_covers_what_its_object_draws()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var tab = new GameObject("tab", root);
        tab.Transform.LocalPosition = new Vector3(100, 0, 0);
        var own = tab.AddComponent<SpriteWidget>();
        own.Width = 160;
        own.Height = 64;
        // With a left pivot the sprite extends right from x 100 to 260, and y −32…32. Hence 250
        // hits, 90 misses and the centre is at 180.
        own.Pivot = Pivot.Left;
        var box = tab.AddComponent<BoxCollider2D>();
        Assert.True(box.FitsDrawing);
        Assert.Equal(new Vector2(160, 64), box.Size);
        Assert.Equal(tab, w.Ui.Pick(new Vector2(640 + 250, 360 + 30)));
        Assert.Null(w.Ui.Pick(new Vector2(640 + 90, 360)));
        Assert.Equal(new Vector2(640 + 180, 360), w.Ui.ScreenCenter(tab));
        Assert.Equal(new Vector2(own.WorldCenter.X, own.WorldCenter.Y), box.WorldCenter);

        var cell = new GameObject("cell", root);
        cell.Transform.LocalPosition = new Vector3(-300, 0, 0);
        var picture = new GameObject("bg", cell);
        picture.Transform.LocalPosition = new Vector3(0, 20, 0);
        var s = picture.AddComponent<SpriteWidget>();
        s.Width = 120;
        s.Height = 120;
        cell.AddComponent<BoxCollider2D>();
        // The picture covers x −360…−240 and y −40…80 around the root, so (−245, 75) is just
        // inside its upper right corner. This holds only with screen y growing upward, and the hit
        // is cell, which has the collider, not the child.
        Assert.Equal(cell, w.Ui.Pick(new Vector2(640 - 300 + 55, 360 + 75)));
        Assert.True(w.Ui.IsReachable(cell));

        // Setting a size ends the fitting. A box with neither a size nor anything drawn falls back
        // to one by one.
        var sized = new GameObject("sized", root).AddComponent<BoxCollider2D>();
        sized.Size = new Vector2(10, 10);
        Assert.False(sized.FitsDrawing);
        Assert.Equal(Vector2.One, new GameObject("bare", root).AddComponent<BoxCollider2D>().Size);
    }
}
