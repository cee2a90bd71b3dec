/*
 * Checks the state that widgets and panels hand to the draw list, and the sizes widgets work out
 * for themselves. The drawing tests build a small tree under a UiRoot, then read what
 * DrawList.Collect makes of it: which widgets it lists, in what order, and with what alpha, place
 * and clip. Positions are set in pixels but come out in world units, 360 px to one. The label
 * height, sprite size and fill tests need no root and read the widget directly.
 */
using System.Numerics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Widgets;

public class WidgetStateTests
{
    [Fact]
    public void Alpha_on_screen_multiplies_down_the_panels()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var outer = new GameObject("toast", root);
        outer.AddComponent<Panel>().Alpha = 0.5f;
        var inner = new GameObject("Child", outer);
        inner.AddComponent<Panel>().Alpha = 0.5f;
        var bg = new GameObject("Bg", inner).AddComponent<SpriteWidget>();
        bg.Alpha = 0.8f;
        // 0.5 of the outer panel times 0.5 of the inner one times the sprite's own 0.8 gives 0.2.
        // The draw item carries that product both as Alpha and in its colour, so nested panels
        // fade together.
        Assert.Equal(0.2f, bg.EffectiveAlpha, 5);
        var item = Assert.Single(DrawList.Collect(w));
        Assert.Equal(0.2f, item.Alpha, 5);
        Assert.Equal(0.2f, item.Color.A, 5);
    }

    [Fact]
    public void Invisible_widgets_are_not_drawn()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        // Each object down to "closed" is hidden in a different way: zero alpha, an inactive
        // object, a disabled widget, and a disabled panel that hides the enabled label under it.
        // Only "shown" may reach the list.
        var faded = new GameObject("faded", root).AddComponent<Label>();
        faded.Alpha = 0;
        new GameObject("hidden", root).AddComponent<Label>().GameObject.SetActive(false);
        new GameObject("off", root).AddComponent<Label>().Enabled = false;
        var panel = new GameObject("closed", root);
        panel.AddComponent<Panel>().Enabled = false;
        new GameObject("inClosed", panel).AddComponent<Label>();
        new GameObject("shown", root).AddComponent<Label>().Text = "hi";
        var item = Assert.Single(DrawList.Collect(w));
        Assert.Equal("hi", item.Text);
    }

    [Fact]
    public void Widgets_draw_by_panel_depth_then_widget_depth_then_hierarchy()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        void Add(GameObject parent, string name, int depth) => new GameObject(name, parent).AddComponent<SpriteWidget>().Depth = depth;
        var front = new GameObject("front", root);
        front.AddComponent<Panel>().Depth = 10;
        var back = new GameObject("back", root);
        back.AddComponent<Panel>().Depth = 1;
        // Panel depth outranks widget depth: f-low draws last at -5 because its panel is at 10,
        // while b-high at 50 stays in the panel at 1. The two widgets at depth 2 tie and keep the
        // order they were added in, and the loose ones under the root come before both panels.
        Add(front, "f-low", -5);
        Add(back, "b-high", 50);
        Add(back, "b-low", 2);
        Add(root, "loose1", 0);
        Add(back, "b-low-later", 2);
        Add(root, "loose2", 0);
        var order = DrawList.Collect(w).Select(static d => d.Widget.Name);
        Assert.Equal(["loose1", "loose2", "b-low", "b-low-later", "b-high", "f-low"], order);
    }

    [Fact]
    public void The_draw_list_gives_world_centre_and_size_with_the_pivot()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var s = new GameObject("bar", root).AddComponent<SpriteWidget>();
        s.Transform.LocalPosition = new Vector3(360, 0, 0);
        s.Width = 180;
        s.Height = 36;
        s.Pivot = Pivot.Left;
        s.SpriteName = "hp_fore";
        // A partial fill travels as its own number and does not shrink the drawn size, which stays
        // 180 / 360 = 0.5 wide.
        s.FillAmount = 0.4f;
        var d = Assert.Single(DrawList.Collect(w));
        Assert.Equal(1.25f, d.Position.X, 5); // (360 + 90) px
        Assert.Equal(0f, d.Position.Y, 5);
        Assert.Equal(0.5f, d.Size.X, 5);
        Assert.Equal(0.1f, d.Size.Y, 5);
        Assert.Equal("hp_fore", d.SpriteName);
        Assert.Equal(0.4f, d.FillAmount);
    }

    /// <summary>
    /// The position is the pivot point, and the box is laid out from it. With TopRight, x 360 is
    /// the right edge, so the left is 360 - 180 = 180, and y runs from -36 up to 0.
    /// </summary>
    [Theory]
    [InlineData(Pivot.Left, 360f, 540f, -18f, 18f)]
    [InlineData(Pivot.TopRight, 180f, 360f, -36f, 0f)]
    [InlineData(Pivot.Center, 270f, 450f, -18f, 18f)]
    public void A_widgets_world_corners_follow_its_pivot(Pivot pivot, float left, float right, float bottom, float top)
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var s = new GameObject("frame", root).AddComponent<SpriteWidget>();
        s.Transform.LocalPosition = new Vector3(360, 0, 0);
        s.Width = 180;
        s.Height = 36;
        s.Pivot = pivot;
        var (low, high) = s.WorldCorners;
        // The root draws 360 px to a world unit.
        Assert.Equal(left / 360f, low.X, 5);
        Assert.Equal(bottom / 360f, low.Y, 5);
        Assert.Equal(right / 360f, high.X, 5);
        Assert.Equal(top / 360f, high.Y, 5);
    }

    /// <summary>
    /// Height is the font size for each line plus the spacing between lines: three lines at 24 with
    /// spacing 4 give 72 + 8 = 80. Empty text still counts as one line.
    /// </summary>
    [Theory]
    [InlineData("one line", 20, 0, 20f)]
    [InlineData("a\nb\nc", 20, 0, 60f)]
    [InlineData("a\nb\nc", 24, 4, 80f)]
    [InlineData("", 30, 0, 30f)]
    public void A_label_is_as_high_as_its_lines(string text, int fontSize, int spacing, float height)
    {
        var w = new World().MakeCurrent();
        var label = w.CreateObject("text").AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.SpacingY = spacing;
        Assert.Equal(height, label.Height);
        // A label's height is derived from its text, so setting it throws.
        Assert.Throws<InvalidOperationException>(() => label.Height = 10);
    }

    [Fact]
    public void Pixel_perfect_takes_the_sprite_size_from_the_resources()
    {
        var w = new World().MakeCurrent();
        w.Resources.RegisterSprite("house_3", 412, 388);
        var s = w.CreateObject("house").AddComponent<SpriteWidget>();
        s.SpriteName = "house_3";
        s.MakePixelPerfect();
        Assert.Equal(new Vector2(412, 388), s.Size);
        // A sprite name that was not registered leaves the size as it was, rather than zeroing it
        // or throwing.
        s.SpriteName = "unknown";
        s.MakePixelPerfect();
        Assert.Equal(new Vector2(412, 388), s.Size);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Fill_stays_between_zero_and_one(float set, float expected)
    {
        var w = new World().MakeCurrent();
        var s = w.CreateObject("progress").AddComponent<SpriteWidget>();
        s.FillAmount = set;
        Assert.Equal(expected, s.FillAmount);
    }

    [Fact]
    public void A_clipping_panel_gives_its_world_region_to_the_widgets_below()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var go = new GameObject("scroll", root);
        var panel = go.AddComponent<Panel>();
        panel.Clipping = Clipping.SoftClip;
        // The region is a centre followed by a full width and height, while the draw item's clip
        // holds the low corner and then the high one. 720 by 360 px around the origin is 2 by 1
        // world units, hence -1, -0.5 to 1, 0.5.
        panel.ClipRegion = new Vector4(0, 0, 720, 360);
        new GameObject("row", go).AddComponent<Label>();
        var clip = Assert.Single(DrawList.Collect(w)).Clip;
        Assert.Equal(new Vector4(-1, -0.5f, 1, 0.5f), clip!.Value);
    }
}
