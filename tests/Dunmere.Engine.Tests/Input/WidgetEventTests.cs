/*
 * Checks how touches and driver calls become widget messages. Each test builds buttons under a UI
 * root, each with a collider, a depth and a Recorder, then compares the recorded log with the
 * expected order. Input goes in by two routes: w.Ui acts on a named object at once, while w.Input
 * queues touches at screen points that take effect on the next Step. The touch route also has to
 * pick the topmost widget, keep a press tied to its finger and refuse malformed events.
 */
using System.Numerics;
using Dunmere.Engine.Input;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Input;

public class WidgetEventTests
{
    /// <summary>A 100 × 100 pixel button under a UI root, at a pixel position from the screen centre.</summary>
    private static (GameObject Go, Recorder Rec) Button(GameObject parent, string name, float x = 0, float y = 0, int depth = 0)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        go.AddComponent<SpriteWidget>().Depth = depth;
        // The recorder sits on the same object as the collider, so it hears exactly what this
        // button is sent.
        return (go, go.AddComponent<Recorder>());
    }

    /// <summary>Screen point of a pixel position under the UI root (screen centre is 640, 360).</summary>
    private static Vector2 Screen(float x, float y) => new(640 + x, 360 + y);

    [Fact]
    public void The_driver_clicks_with_press_release_then_click()
    {
        var w = new World().MakeCurrent();
        var (go, rec) = Button(UiRoot.Create(w), "StartBtn");
        Assert.True(w.Ui.Click(go));
        // The click comes last, after the pointer has left, and the press is already cleared when
        // Click returns. The full Log is compared here because hover lines matter.
        Assert.Equal(["hover", "press", "release", "unhover", "click"], rec.Log);
        Assert.Null(w.Ui.PressedObject);
    }

    [Fact]
    public void The_driver_presses_drags_and_drags_out_by_object()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var (go, rec) = Button(root, "pad");
        var (other, _) = Button(root, "other", 300);
        w.Ui.Press(go);
        Assert.Equal(go, w.Ui.HoveredObject);
        w.Ui.Drag(go, new Vector2(20, 5));
        // Dragging out moves the hover to the other object but not the press, so the release below
        // still belongs to the first button.
        w.Ui.DragOut(go, other);
        Assert.Equal(other, w.Ui.HoveredObject);
        w.Ui.Release(go);
        Assert.Equal(["press", "drag 20,5", "dragout other", "release"], rec.Events);
    }

    [Theory]
    [InlineData("collider off")]
    [InlineData("object hidden")]
    [InlineData("parent hidden")]
    [InlineData("no collider")]
    public void An_object_without_an_enabled_collider_or_inactive_gets_nothing(string how)
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var parent = new GameObject("popup", root);
        var (go, rec) = Button(parent, "btn");
        // Each case removes one condition for receiving input. The button stands at the screen
        // centre, so the tap below would reach it if that condition were not checked.
        switch (how)
        {
            case "collider off":
                go.GetComponent<BoxCollider2D>()!.Enabled = false;
                break;
            case "object hidden":
                go.SetActive(false);
                break;
            case "parent hidden":
                parent.SetActive(false);
                break;
            case "no collider":
                // The immediate form is used so that the collider is gone before the click below.
                // An ordinary Destroy takes effect only at the end of a frame.
                w.DestroyImmediate(go.GetComponent<BoxCollider2D>());
                break;
        }
        // A click that cannot be delivered is reported by the return value, not by an exception.
        Assert.False(w.Ui.Click(go));
        w.Input.Tap(Screen(0, 0));
        w.Step();
        Assert.Empty(rec.Log);
    }

    [Fact]
    public void A_tap_on_the_screen_presses_releases_and_clicks_the_widget_under_it()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var (_, left) = Button(root, "left", -300);
        var (_, right) = Button(root, "right", 300, 100);
        // The right button covers x 250 to 350 and y 100 - 50 to 100 + 50, so (330, 120) lies
        // inside it, off its centre. Down and lift of a tap are both handled in the one step.
        w.Input.Tap(Screen(330, 120));
        w.Step();
        Assert.Equal(["press", "release", "click"], right.Events);
        Assert.Empty(left.Log);
    }

    [Theory]
    // two overlapping buttons: (panel depth, widget depth) of a, then of b; b is created after a
    [InlineData(0, 0, 0, 0, "b")] // equal: the later in the hierarchy is on top
    [InlineData(0, 5, 0, 1, "b")] // two panels of one depth: the later one lies on top, whatever its widgets' depths
    [InlineData(2, 0, 1, 9, "a")] // panel depth comes before widget depth
    [InlineData(1, 3, 1, 4, "b")]
    public void A_touch_on_overlapping_widgets_goes_to_the_topmost(int panelA, int depthA, int panelB, int depthB, string expected)
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        // Each button gets a panel of its own, so panel depth and widget depth can be varied
        // separately.
        GameObject Layer(string name, int depth)
        {
            var layer = new GameObject(name, root);
            layer.AddComponent<Panel>().Depth = depth;
            return layer;
        }
        var (_, a) = Button(Layer("pa", panelA), "a", depth: depthA);
        var (_, b) = Button(Layer("pb", panelB), "b", 20, 20, depthB);
        // Button a covers -50 to 50 on both axes and b covers -30 to 70, so the point (10, 10)
        // lies in both and only the stacking order can decide.
        w.Input.Tap(Screen(10, 10));
        w.Step();
        var (winner, loser) = expected == "a" ? (a, b) : (b, a);
        Assert.Equal(["press", "release", "click"], winner.Events);
        Assert.Empty(loser.Log);
        // ObjectAt must agree with the touch about which object is on top.
        Assert.Equal(expected, w.Input.ObjectAt(Screen(10, 10))?.Name);
    }

    [Fact]
    public void A_disabled_widget_on_top_lets_the_touch_through()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var (_, below) = Button(root, "below");
        var (top, above) = Button(root, "above", depth: 5);
        // With depth 5 this button would win the touch. Picking goes by enabled colliders, so
        // switching off the collider is enough to uncover the one below, though the object stays
        // active.
        top.GetComponent<BoxCollider2D>()!.Enabled = false;
        w.Input.Tap(Screen(0, 0));
        w.Step();
        Assert.Equal(["press", "release", "click"], below.Events);
        Assert.Empty(above.Log);
    }

    [Fact]
    public void A_finger_sliding_off_drags_then_drags_out_and_lifts_without_a_click()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var (_, btn) = Button(root, "btn");
        var (_, next) = Button(root, "next", 200);
        // frame 1 down on btn | 2 move within | 3 move onto next | 4 lift over next
        w.Input.TouchDown(0, Screen(0, 0));
        w.Step();
        w.Input.TouchMove(0, Screen(30, 0));
        w.Step();
        Assert.Equal(TouchPhase.Moved, w.Input.GetTouch(0).Phase);
        // The delta is the movement since the previous frame, here from 0 to 30 pixels.
        Assert.Equal(new Vector2(30, 0), w.Input.GetTouch(0).DeltaPosition);
        w.Input.TouchMove(0, Screen(200, 0));
        w.Step();
        Assert.Equal("next", w.Ui.HoveredObject?.Name);
        w.Input.TouchUp(0, Screen(200, 0));
        w.Step();
        // The second drag is 200 - 30 = 170 and comes before the dragout of the same frame. The
        // release goes to the button that was pressed, but no click follows because the finger
        // lifts over another one.
        Assert.Equal(["press", "drag 30,0", "drag 170,0", "dragout next", "release"], btn.Events);
        // The button under the sliding finger is only hovered; it gets neither a press nor a
        // release.
        Assert.Equal(["hover", "unhover"], next.Log);
        w.Step();
        Assert.Equal(0, w.Input.TouchCount);
    }

    [Fact]
    public void Two_fingers_press_two_pads_at_once()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var (_, left) = Button(root, "left", -400);
        var (_, right) = Button(root, "right", 400);
        w.Input.TouchDown(0, Screen(-400, 0));
        w.Input.TouchDown(1, Screen(400, 0));
        w.Step();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], w.Input.Touches.Select(static t => t.Phase));
        w.Step();
        // A finger that does not move goes from Began to Stationary in the next frame, and the
        // press is not sent again.
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Stationary], w.Input.Touches.Select(static t => t.Phase));
        Assert.Equal(["press"], left.Events);
        Assert.Equal(["press"], right.Events);
    }

    [Fact]
    public void A_second_down_of_a_finger_still_down_cancels_the_first_press()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var (_, a) = Button(root, "a", -200);
        var (_, b) = Button(root, "b", 200);
        w.Input.TouchDown(0, Screen(-200, 0));
        w.Step();
        w.Input.TouchDown(0, Screen(200, 0)); // the lift was lost
        w.Step();
        // The new down ends the old press with a release and no click, so button a is not left
        // pressed. The finger then counts as one touch, now on b.
        Assert.Equal(["press", "release"], a.Events);
        Assert.Equal(["press"], b.Events);
        Assert.Equal(1, w.Input.TouchCount);
    }

    /// <summary>
    /// Finger numbers run from 0 to MaxTouches - 1, and the first two cases lie just outside that
    /// range. The others show that both coordinates must be finite.
    /// </summary>
    [Theory]
    [InlineData(-1, 10f, 10f)]
    [InlineData(InputSystem.MaxTouches, 10f, 10f)]
    [InlineData(0, float.NaN, 10f)]
    [InlineData(0, 10f, float.PositiveInfinity)]
    public void Malformed_touches_from_the_front_end_are_refused(int finger, float x, float y)
    {
        var w = new World().MakeCurrent();
        // The refusal is immediate and counted, and the step below shows that nothing was queued.
        Assert.False(w.Input.TouchDown(finger, new Vector2(x, y)));
        w.Step();
        Assert.Equal(0, w.Input.TouchCount);
        Assert.Equal(1, w.Input.RejectedEvents);
    }

    [Fact]
    public void Moves_and_lifts_of_an_unknown_finger_are_ignored()
    {
        var w = new World().MakeCurrent();
        // The finger numbers are valid but no down came before, so neither call may create a touch
        // or throw.
        w.Input.TouchMove(3, Screen(0, 0));
        w.Input.TouchUp(4, Screen(0, 0));
        w.Step();
        Assert.Equal(0, w.Input.TouchCount);
    }

    [Fact]
    public void Without_multitouch_a_second_finger_is_ignored()
    {
        var w = new World().MakeCurrent();
        // Both fingers land inside one frame, and only the first is kept.
        w.Input.MultiTouchEnabled = false;
        w.Input.TouchDown(0, Screen(0, 0));
        w.Input.TouchDown(1, Screen(10, 0));
        w.Step();
        Assert.Equal([0], w.Input.Touches.Select(static t => t.FingerId));
    }

    [Fact]
    public void An_event_listener_runs_its_replaceable_handler()
    {
        var w = new World().MakeCurrent();
        var (go, _) = Button(UiRoot.Create(w), "yes");
        var calls = new List<string>();
        var listener = EventListener.Get(go);
        listener.onClick = g => calls.Add("first " + g.Name);
        // Assigning replaces the first handler instead of adding to it, so one click makes one
        // call.
        listener.onClick = g => calls.Add("second " + g.Name);
        // Get returns the listener already on the object; a second one would split the handlers.
        Assert.Same(listener, EventListener.Get(go));
        w.Ui.Click(go);
        Assert.Equal(["second yes"], calls);
    }

    [Fact]
    public void Clicking_a_missing_path_names_it()
    {
        var w = new World().MakeCurrent();
        UiRoot.Create(w);
        // The root exists but the button does not. A click by path throws in that case, and the
        // message must carry the path so that a failing script shows what it looked for.
        var e = Assert.Throws<InvalidOperationException>(() => w.Ui.Click("UI Root/StartBtn"));
        Assert.Contains("UI Root/StartBtn", e.Message, StringComparison.Ordinal);
    }
}
