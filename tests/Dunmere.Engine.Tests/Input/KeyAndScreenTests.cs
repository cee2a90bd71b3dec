/*
 * Checks the keyboard state and the conversion between screen pixels and world points. Key events
 * are queued by the front end and show up only after the next Step, so each key test sends an
 * event, steps, then reads the state. The conversion tests need no step.
 */
using System.Numerics;
using Dunmere.Engine.Input;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Input;

public class KeyAndScreenTests
{
    [Fact]
    public void The_back_key_is_down_for_exactly_one_frame()
    {
        var w = new World().MakeCurrent();
        w.Input.PressBack();
        Assert.False(w.Input.BackKeyDown); // applied at the start of the next frame
        w.Step();
        Assert.True(w.Input.BackKeyDown);
        // The back press arrives as a whole keystroke: its release shows in the same frame, so
        // Escape never counts as held here.
        Assert.True(w.Input.GetKeyUp(Key.Escape));
        Assert.False(w.Input.GetKey(Key.Escape));
        w.Step();
        Assert.False(w.Input.BackKeyDown);
    }

    [Fact]
    public void An_arrow_key_is_held_from_down_until_up()
    {
        var w = new World().MakeCurrent();
        w.Input.KeyDown(Key.RightArrow);
        w.Step();
        Assert.True(w.Input.GetKeyDown(Key.RightArrow));
        w.Step(3);
        Assert.True(w.Input.GetKey(Key.RightArrow));
        // GetKeyDown holds only in the frame of the press, while GetKey lasts until the release.
        Assert.False(w.Input.GetKeyDown(Key.RightArrow));
        w.Input.KeyUp(Key.RightArrow);
        w.Step();
        Assert.False(w.Input.GetKey(Key.RightArrow));
        Assert.True(w.Input.GetKeyUp(Key.RightArrow));
    }

    [Fact]
    public void An_undefined_key_is_refused()
    {
        var w = new World().MakeCurrent();
        // A refused key is reported at the call and counted, without waiting for a step.
        Assert.False(w.Input.KeyDown((Key)99));
        Assert.Equal(1, w.Input.RejectedEvents);
    }

    [Theory]
    // screen pixel -> world point (the camera shows 2 units of height over 720 pixels)
    [InlineData(640f, 360f, 0f, 0f)]
    [InlineData(1280f, 720f, 1280f / 720f, 1f)]
    [InlineData(0f, 0f, -1280f / 720f, -1f)]
    [InlineData(640f, 540f, 0f, 0.5f)]
    public void Screen_to_world_maps_the_screen_onto_two_units_of_height(float sx, float sy, float wx, float wy)
    {
        // Half the height, 360 pixels, is one unit: y 540 is 180 pixels above the centre, and 180
        // / 360 = 0.5.
        var w = new World().MakeCurrent();
        var p = w.Input.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, p.X, 5);
        Assert.Equal(wy, p.Y, 5);
        var back = w.Input.WorldToScreen(p);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void A_pixel_under_the_ui_root_is_a_screen_pixel()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var go = new GameObject("icon", root);
        // The pixel offset is added to the screen centre: 640 + 100 = 740 and 360 - 50 = 310, with
        // y growing upwards.
        go.Transform.LocalPosition = new Vector3(100, -50, 0);
        Assert.Equal(UiRoot.PixelSize, root.Transform.LossyScale.X);
        var screen = w.Input.WorldToScreen(go.Transform.Position);
        Assert.Equal(740f, screen.X, 3);
        Assert.Equal(310f, screen.Y, 3);
    }
}
