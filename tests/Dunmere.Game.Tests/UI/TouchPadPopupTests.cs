using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.UI;

/// <summary>A 3D collider in front of a pad (along −z from it) freezes the pad.</summary>
public class TouchPadPopupTests : UiFixture
{
    // Screen x = 640 + world x * 360: the pad at world x -1 sits at screen x 280.
    private static readonly Vector2 OnPad = new(280, 360);

    public TouchPadPopupTests() => world.Input.SetScreenSize(1280, 720);

    private static TouchPanel Pad()
    {
        var go = new GameObject("Pad");
        go.Transform.LocalPosition = new Vector3(-1, 0, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        go.AddComponent<SpriteWidget>();
        var pad = go.AddComponent<TouchPanel>();
        pad.pressedColor = Color.Red;
        return pad;
    }

    /// <summary>A popup whose 3D collider covers the screen, nearer the camera than the pads (z −1).</summary>
    private static GameObject Popup(float z = -1)
    {
        var go = new GameObject("Popup");
        go.Transform.LocalPosition = new Vector3(0, 0, z);
        go.AddComponent<BoxCollider3D>().Size = new Vector3(10, 10, 0.1f);
        return go;
    }

    [Fact]
    public void A_pressed_pad_holds_its_state_behind_a_popup_until_the_popup_goes()
    {
        // frame 1 finger down: pressed | popup opens | 2 finger up: still pressed | 3 popup destroyed (end of frame) | 4 released
        var pad = Pad();
        world.Input.TouchDown(0, OnPad);
        world.Step();
        Assert.True(pad.Press);

        var popup = Popup();
        world.Input.TouchUp(0, OnPad);
        world.Step();
        Assert.True(pad.Press);
        Assert.Equal(Color.Red, pad.btn!.Color);
        world.Step();
        Assert.True(pad.Press);

        world.Destroy(popup);
        world.Step(); // the popup is destroyed at the end of this frame, after the pad looked
        Assert.True(pad.Press);
        world.Step();
        Assert.False(pad.Press);
        Assert.Equal(Color.White, pad.btn.Color);
    }

    [Fact]
    public void A_finger_put_down_behind_a_popup_does_not_press_the_pad_until_the_popup_hides()
    {
        var pad = Pad();
        var popup = Popup();
        world.Input.TouchDown(0, OnPad);
        world.Step();
        world.Step();
        Assert.False(pad.Press);
        Assert.Equal(Color.White, pad.btn!.Color);

        popup.SetActive(false);
        world.Step();
        Assert.True(pad.Press);
        Assert.Equal(Color.Red, pad.btn.Color);
    }

    [Fact]
    public void A_disabled_3d_collider_or_one_behind_the_pad_does_not_freeze_it()
    {
        var pad = Pad();
        var behind = Popup(z: 5);
        var off = Popup();
        off.GetComponent<BoxCollider3D>()!.Enabled = false;
        world.Input.TouchDown(0, OnPad);
        world.Step();
        Assert.True(pad.Press);
        Assert.NotNull(behind);
    }
}
