/*
 * Checks how press buttons and toggles turn touches into messages, sounds and looks. Each factory
 * method adds the component to a widget, sets its fields and steps once, so that the start code
 * has run before the first touch. Touches then go in through world.Ui, Owner records the messages
 * with sender and time, and Sounds counts the click sounds. A step is 0.025 s, so the 0.1 s press
 * effect lasts four steps and the 0.2 s click lock eight.
 */
using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Physics;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.UI;

/// <summary>What the two press-button kinds share: the click lock and the wait for the press effect.</summary>
public class ButtonClickTimingTests : UiFixture
{
    // effect: the button shows a press effect before it sends (CorvelBtn without a pressed sprite,
    // WidgetBtn with its scale effect); a sprite swap needs no wait.
    private Behaviour Button(string kind, bool effect)
    {
        var go = Widget("HeroBtn");
        Behaviour made;
        if (kind == nameof(CorvelBtn))
        {
            var b = go.AddComponent<CorvelBtn>();
            b.target = Owner.GameObject;
            if (!effect)
            {
                // A pressed sprite replaces the press tween, so the click has nothing to wait for.
                b.pressed = world.Resources.GetSprite("btn_on");
            }
            made = b;
        }
        else
        {
            var b = go.AddComponent<WidgetBtn>();
            b.target = Owner.GameObject;
            // Keeps the repeat of a held button out of the click timing.
            b.longPressEnable = false;
            b.ButtonSize = effect;
            made = b;
        }
        world.Step();
        return made;
    }

    /// <summary>
    /// Both kinds declare their own stopClick, so the behaviour has to be cast to the kind that
    /// made it.
    /// </summary>
    private static bool Locked(Behaviour b) => b is CorvelBtn c ? c.stopClick : ((WidgetBtn)b).stopClick;

    [Theory]
    [InlineData(nameof(CorvelBtn))]
    [InlineData(nameof(WidgetBtn))]
    public void Clicks_within_0_2_s_send_once_and_the_lock_then_lifts(string kind)
    {
        // 0.0 click | 0.1 click (locked) | 0.2 unlock | 0.25 click
        var b = Button(kind, effect: false);
        world.Ui.Click(b.GameObject);
        world.Step(4);
        world.Ui.Click(b.GameObject);
        Assert.True(Locked(b));
        // Brings the time to 10 frames, or 0.25 s, past the end of the lock.
        world.Step(6);
        Assert.False(Locked(b));
        world.Ui.Click(b.GameObject);
        // Leaves room for the last message, as a WidgetBtn sends one frame after the click.
        world.Step(4);

        Assert.Equal(2, Owner.Count("OnClick"));
        // The locked click in the middle is silent as well as unsent.
        Assert.Equal(2, Sounds.Clicks);
        Assert.All(Owner.Got, g => Assert.Equal("HeroBtn", g.From));
    }

    /// <summary>
    /// The value frames is the exact number of steps before the message arrives. With 0 it must be
    /// there when Click returns; 4 is 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(nameof(CorvelBtn), true, 1f, 4)]    // the press tween shows first: sent after its duration
    [InlineData(nameof(CorvelBtn), false, 1f, 0)]   // a sprite swap needs no wait
    [InlineData(nameof(CorvelBtn), true, 0f, 0)]    // paused: nothing would ever wait out the delay
    [InlineData(nameof(CorvelBtn), false, 0f, 0)]
    [InlineData(nameof(WidgetBtn), true, 1f, 4)]    // the scale effect shows first
    [InlineData(nameof(WidgetBtn), false, 1f, 1)]
    [InlineData(nameof(WidgetBtn), true, 0f, 0)]
    [InlineData(nameof(WidgetBtn), false, 0f, 0)]
    public void The_click_waits_for_the_press_effect_at_the_time_scale(string kind, bool effect, float timeScale, int frames)
    {
        var b = Button(kind, effect);
        // Set only after Button has stepped, so the start code still runs at normal speed.
        world.Time.TimeScale = timeScale;
        world.Ui.Click(b.GameObject);
        for (var i = 0; i < frames; i++)
        {
            // Checked before each step, so a message that comes too early fails as surely as one
            // that comes too late.
            Assert.Equal(0, Owner.Count("OnClick"));
            world.Step();
        }
        Assert.Equal(1, Owner.Count("OnClick"));
    }
}

public class CorvelBtnTests : UiFixture
{
    /// <summary>
    /// With pressedSprite the click is sent at once and a test can check Owner without stepping;
    /// without it the message follows four frames later.
    /// </summary>
    private CorvelBtn Button(string name = "HeroBtn", bool pressedSprite = false)
    {
        var b = Widget(name).AddComponent<CorvelBtn>();
        b.target = Owner.GameObject;
        if (pressedSprite)
        {
            b.pressed = world.Resources.GetSprite("btn_on");
        }
        world.Step();
        return b;
    }

    [Fact]
    public void The_message_name_is_the_buttons_and_a_target_without_it_is_no_error()
    {
        var b = Button(pressedSprite: true);
        b.message = "heroClick";
        world.Ui.Click(b.GameObject);
        Assert.Equal("heroClick", Owner.Got.Single().Message);

        // Waits out the click lock. Without this the second click would be swallowed by the lock
        // and would prove nothing about the missing method.
        world.Step(10);
        b.message = "noSuchMethod";
        world.Ui.Click(b.GameObject);
        Assert.Single(Owner.Got);
    }

    [Fact]
    public void Disabled_before_the_delay_ends_sends_nothing()
    {
        var b = Button();
        world.Ui.Click(b.GameObject);
        world.Step(2);
        // Falls at 0.05 s, halfway through the wait; the four steps after it run past 0.1 s, when
        // the message would have gone out.
        b.setDisable(true);
        world.Step(4);
        Assert.Empty(Owner.Got);
    }

    [Fact]
    public void A_click_without_a_target_only_plays_the_sound()
    {
        var b = Button();
        b.target = null;
        world.Ui.Click(b.GameObject);
        // This second click comes in the same frame and still sounds, so a click without a target
        // does not start the lock.
        world.Ui.Click(b.GameObject);
        world.Step(5);
        Assert.Empty(Owner.Got);
        Assert.Equal(2, Sounds.Clicks);
    }

    [Fact]
    public void Pressed_sprite_shows_while_held_and_normal_comes_back()
    {
        var b = Button(pressedSprite: true);
        var sprite = b.ui2DSprite!;
        world.Ui.Press(b.GameObject);
        Assert.Equal("btn_on", sprite.SpriteName);
        world.Ui.Release(b.GameObject);
        Assert.Equal("btn", sprite.SpriteName);

        world.Ui.Press(b.GameObject);
        // Dragging out must restore the sprite by itself, as no release follows here.
        world.Ui.DragOut(b.GameObject);
        Assert.Equal("btn", sprite.SpriteName);
    }

    [Fact]
    public void Press_enlarges_and_recolours_then_release_restores()
    {
        var go = Widget("Btn");
        var label = AddLabel(go, "OK");
        // Black differs from the white that the press applies, so the end of the test proves that
        // the label gets its own earlier colour back.
        label.Color = Color.Black;
        var b = go.AddComponent<CorvelBtn>();
        b.ChangeImageColor = true;
        b.ChangeTextColor = true;
        b.pressedColor = Color.Red;
        b.changedColor = Color.White;
        world.Step();

        world.Ui.Press(go);
        // Four steps finish the tween. It enlarges the button by 4 percent in the plane, and Z
        // stays at 1.
        world.Step(4);
        Assert.Equal(1.04f, go.Transform.LocalScale.X, 4);
        Assert.Equal(1f, go.Transform.LocalScale.Z);
        Assert.Equal(Color.Red, b.ui2DSprite!.Color);
        Assert.Equal(Color.White, label.Color);

        world.Ui.Release(go);
        world.Step(4);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(Color.White, b.ui2DSprite.Color);
        Assert.Equal(Color.Black, label.Color);
    }

    /// <summary>
    /// The flag decides only whether the button dims. The collider goes off in both cases, which is
    /// why Click finds nothing to hit and returns false.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void Disabled_ignores_touches_and_dims_by_alphaOndisable(bool alphaOndisable, float alpha)
    {
        var b = Button();
        b.alphaOndisable = alphaOndisable;
        b.setDisable(true);
        Assert.Equal(alpha, b.ui2DSprite!.Alpha);
        Assert.False(b.boxcollider!.Enabled);
        Assert.False(world.Ui.Click(b.GameObject));

        b.setEnabled(true);
        Assert.Equal(1f, b.ui2DSprite.Alpha);
        Assert.True(world.Ui.Click(b.GameObject));
    }

    [Fact]
    public void Focus_recolours_the_sprite()
    {
        var b = Button();
        b.focusedColor = Color.Red;
        b.SetFocus(true);
        Assert.Equal(Color.Red, b.ui2DSprite!.Color);
        // Losing focus brings back the white the sprite had before.
        b.SetFocus(false);
        Assert.Equal(Color.White, b.ui2DSprite.Color);
    }

    [Fact]
    public void Not_a_button_only_plays_the_sound()
    {
        // With a pressed sprite set, both a swap and an immediate message would show up here if
        // IsButton did not hold them back.
        var b = Button(pressedSprite: true);
        b.IsButton = false;
        world.Ui.Press(b.GameObject);
        Assert.Equal("btn", b.ui2DSprite!.SpriteName);
        world.Ui.Click(b.GameObject);
        Assert.Empty(Owner.Got);
        Assert.Equal(1, Sounds.Clicks);
    }
}

public class WidgetBtnTests : UiFixture
{
    /// <summary>
    /// By default without the scale effect, so a click's message arrives after one step.
    /// </summary>
    private WidgetBtn Button(bool longPress = true, bool buttonSize = false)
    {
        var go = Widget("PlusBtn");
        var b = go.AddComponent<WidgetBtn>();
        b.target = Owner.GameObject;
        b.longPressEnable = longPress;
        b.ButtonSize = buttonSize;
        world.Step();
        return b;
    }

    [Fact]
    public void Held_button_repeats_faster_the_longer_it_is_held()
    {
        // Checks after the press (each message lands one frame later):
        // 0.5 | 0.7 | 0.9 | 1.1 | 1.3 | 1.5 | then every 0.1 to 2.5 | then every 0.05
        var b = Button();
        world.Ui.Press(b.GameObject);
        var pressedAt = Now;
        // 107 steps are 2.675 s, just enough for the message of the last check at 2.65 s to land.
        world.Step(107);
        // The finger lifts: release, then the click the toolkit sends for it.
        world.Ui.Release(b.GameObject);
        // Sent by hand because the finger lifts after a long hold; this click must add neither a
        // message nor a sound to the repeats.
        b.GameObject.SendMessage(EngineMessages.Click);
        var afterRelease = Owner.Got.Count;
        world.Step(10);

        double[] checks =
        [
            0.5, 0.7, 0.9, 1.1, 1.3, 1.5, 1.6, 1.7, 1.8, 1.9, 2.0, 2.1, 2.2, 2.3, 2.4, 2.5, 2.55, 2.6, 2.65,
        ];
        // Each message lands one frame after its check: 0.5 becomes 0.525 and 2.65 becomes 2.675.
        // Rounding to the millisecond removes floating-point noise from the sums.
        var expected = checks.Select(c => Math.Round(c + 0.025, 3)).ToArray();
        var got = Owner.Times("OnClick").Select(t => Math.Round(t - pressedAt, 3)).ToArray();
        Assert.Equal(expected, got);
        // The ten steps after the release would reveal a repeat that was still running or a click
        // that was merely late.
        Assert.Equal(afterRelease, Owner.Got.Count);
        Assert.Equal(0, Sounds.Clicks);
    }

    [Fact]
    public void A_short_tap_sends_one_click_and_no_repeat()
    {
        var b = Button();
        world.Ui.Press(b.GameObject);
        // 0.25 s, well short of the first repeat check at 0.5 s.
        world.Step(10);
        world.Ui.Click(b.GameObject);
        world.Step();
        Assert.Equal(1, Owner.Count("OnClick"));
        // Two more seconds would bring many repeats if the press were still being timed.
        world.Step(80);
        Assert.Equal(1, Owner.Count("OnClick"));
        Assert.Equal(1, Sounds.Clicks);
    }

    [Fact]
    public void Dragging_off_stops_the_repeats()
    {
        var b = Button();
        world.Ui.Press(b.GameObject);
        // Long enough for the first repeat at 0.525 s but not for the second at 0.725 s.
        world.StepSeconds(0.6);
        Assert.Equal(1, Owner.Count("OnClick"));
        world.Ui.DragOut(b.GameObject);
        world.Step(80);
        Assert.Equal(1, Owner.Count("OnClick"));
        Assert.Equal(0f, b.pressTime);
    }

    [Fact]
    public void Press_colours_the_label_and_release_restores_it_next_frame()
    {
        var go = Widget("Btn");
        var label = AddLabel(go, "+");
        var b = go.AddComponent<WidgetBtn>();
        b.target = Owner.GameObject;
        world.Step();

        world.Ui.Press(go);
        Assert.Equal(b.changedColor, label.Color);
        world.Ui.Release(go);
        // The colour outlasts the release until the next step, so even a very short tap is
        // visible.
        Assert.Equal(b.changedColor, label.Color);
        world.Step();
        Assert.Equal(Color.White, label.Color);
    }

    [Fact]
    public void Colour_disable_dims_but_stays_clickable()
    {
        var go = Widget("Btn");
        var label = AddLabel(go, "+");
        var b = go.AddComponent<WidgetBtn>();
        b.target = Owner.GameObject;
        world.Step();

        // Dims the label and the sprite but leaves the collider on, so the click below still gets
        // through. setDisable is the call that blocks touches.
        b.setColorDisable(true);
        Assert.Equal(0.5f, label.Alpha);
        Assert.Equal(0.5f, b.ui2DSprite!.Alpha);
        world.Ui.Click(go);
        world.Step();
        Assert.Equal(1, Owner.Count("OnClick"));

        b.setDisable(true);
        Assert.False(go.GetComponent<BoxCollider2D>()!.Enabled);
        // Enabling also lifts the dimming that setColorDisable applied.
        b.setDisable(false);
        Assert.Equal(1f, label.Alpha);
    }
}

public class ToggleBtnTests : UiFixture
{
    private readonly List<string> callbacks = [];

    private ToggleBtn Toggle()
    {
        var go = Widget("SoundToggle", "");
        var t = go.AddComponent<ToggleBtn>();
        t.target = Owner.GameObject;
        // The index in this list is the state: 0 shows off, 1 shows on and 2 shows auto.
        t.Images = [world.Resources.GetSprite("off"), world.Resources.GetSprite("on"), world.Resources.GetSprite("auto")];
        t.OnToggleCallback = g => callbacks.Add(g.Name);
        world.Step();
        return t;
    }

    [Fact]
    public void Clicks_cycle_the_states_and_tell_the_owner_each_time()
    {
        var t = Toggle();
        var sprite = t.ui2DSprite!;
        Assert.Equal("off", sprite.SpriteName);
        // Never set by the test; it matches the number of images.
        Assert.Equal(3, t.toggleCount);

        var shown = new List<string>();
        // All three clicks fall in one frame and each one counts, so a toggle has no click lock.
        // The third wraps the state from 2 to 0.
        for (var i = 0; i < 3; i++)
        {
            world.Ui.Click(t.GameObject);
            shown.Add($"{t.toggleIdx}:{sprite.SpriteName}");
        }

        Assert.Equal(["1:on", "2:auto", "0:off"], shown);
        Assert.Equal(3, Owner.Count("OnClick"));
        Assert.Equal(["SoundToggle", "SoundToggle", "SoundToggle"], callbacks);
        Assert.Equal(3, Sounds.Clicks);
    }

    [Fact]
    public void setChecked_changes_the_image_silently()
    {
        var t = Toggle();
        // For showing a stored state: neither the owner nor the callback hears of it and no sound
        // plays.
        t.setChecked(2);
        Assert.Equal("auto", t.ui2DSprite!.SpriteName);
        Assert.Empty(Owner.Got);
        Assert.Empty(callbacks);
        Assert.Equal(0, Sounds.Clicks);
    }

    [Fact]
    public void Disabled_still_advances_but_tells_no_one()
    {
        var t = Toggle();
        t.setDisable(true);
        Assert.Equal(0.5f, t.ui2DSprite!.Alpha);
        // The collider is off, so the click comes from code (a scene forwarding it).
        t.OnClick();
        // The state still moves from 0 to 1 and the click sounds; only the message and the
        // callback are held back.
        Assert.Equal("on", t.ui2DSprite.SpriteName);
        Assert.Empty(Owner.Got);
        Assert.Empty(callbacks);
        Assert.Equal(1, Sounds.Clicks);
    }

    [Fact]
    public void A_set_count_limits_the_cycle()
    {
        var t = Toggle();
        // Two states out of three images: the clicks go 0, 1, 0 and never reach auto.
        t.toggleCount = 2;
        world.Ui.Click(t.GameObject);
        world.Ui.Click(t.GameObject);
        Assert.Equal(0, t.toggleIdx);
    }

    [Fact]
    public void Reenabling_shows_the_current_state()
    {
        var t = Toggle();
        // Written straight to the field; enabling the object then draws the image that belongs to
        // it.
        t.toggleIdx = 1;
        t.GameObject.SetActive(false);
        t.GameObject.SetActive(true);
        Assert.Equal("on", t.ui2DSprite!.SpriteName);
    }
}
