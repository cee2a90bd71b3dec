/*
 * Checks a button that sends a message when clicked, then refuses clicks while its progress sprite
 * fills from 0 to 1 over cooltime. Button builds one with its child widgets and the fixture's
 * Owner as target; Owner counts the messages "Skill" and "Ready", and Sounds records what was
 * played. The tests click through world.Ui or call the button directly, step the world, and
 * compare fill, dimming and message counts. Frames last 0.025 s, so the default 2 s cooldown takes
 * 80 of them.
 */
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.UI;

public class CoolingBtnTests : UiFixture
{
    private CoolingBtn Button(float cooltime = 2f, string soundfile = "")
    {
        var go = Widget("AttackBtn");
        var progress = new GameObject("progress", go).AddComponent<SpriteWidget>();
        progress.FillDirection = FillDirection.Radial360;
        // Cover and label are made as children but not assigned below; the button finds them
        // itself, so they have to exist before it runs.
        new GameObject("cover", go).AddComponent<SpriteWidget>();
        AddLabel(go, "ATK");
        var b = go.AddComponent<CoolingBtn>();
        b.target = Owner.GameObject;
        b.progress = progress;
        b.message = "Skill";
        b.coolDone = "Ready";
        b.cooltime = cooltime;
        b.soundfile = soundfile;
        // One frame passes so that the button is set up before a test touches it.
        world.Step();
        return b;
    }

    [Fact]
    public void A_click_sends_then_fills_over_the_cooltime_and_reports_ready()
    {
        // 0.0 click | 0.025 sent, fill 0 | 1.0 half | 2.025 ready
        var b = Button();
        world.Ui.Click(b.GameObject);
        world.Step();
        Assert.Equal(1, Owner.Count("Skill"));
        Assert.Equal(0f, b.progress!.FillAmount);
        Assert.Equal(0.5f, b.cover!.Alpha);
        Assert.False(b.canClick());

        // 40 of the 80 frames give half the fill.
        world.StepSeconds(1);
        Assert.Equal(0.5f, b.progress.FillAmount, 3);
        Assert.Equal(0, Owner.Count("Ready"));

        world.StepSeconds(1);
        Assert.Equal(1f, b.progress.FillAmount);
        Assert.Equal(1, Owner.Count("Ready"));
        Assert.Equal(b.changedColor, b.progress.Color);
        Assert.Equal(1f, b.cover.Alpha);
        Assert.True(b.canClick());
    }

    [Fact]
    public void A_click_during_the_cooldown_is_refused_without_a_sound()
    {
        var b = Button(cooltime: 10);
        world.Ui.Click(b.GameObject);
        world.StepSeconds(9);
        // One second of the ten is still left, so this click must add neither a message nor a
        // click sound.
        world.Ui.Click(b.GameObject);
        world.Step(2);
        Assert.Equal(1, Owner.Count("Skill"));
        Assert.Equal(1, Sounds.Clicks);
    }

    [Fact]
    public void The_buttons_own_sound_replaces_the_click()
    {
        var b = Button(soundfile: "attack");
        world.Ui.Click(b.GameObject);
        // Read without a step: the sound plays within the click itself.
        Assert.Equal(0, Sounds.Clicks);
        Assert.Equal(["attack"], Sounds.Effects);
    }

    [Fact]
    public void coolDown_from_a_quarter_is_ready_after_the_remaining_share()
    {
        var b = Button(cooltime: 10);
        b.coolDown(0.25f);
        Assert.Equal(0.25f, b.progress!.FillAmount);
        // The remaining three quarters of 10 s are 7.5 s, or 300 frames. This stops at frame 299,
        // so the next step has to bring the ready message.
        world.StepSeconds(7.5 - 0.025);
        Assert.Equal(0, Owner.Count("Ready"));
        world.Step();
        Assert.Equal(1, Owner.Count("Ready"));
        Assert.True(b.canClick());
    }

    [Fact]
    public void coolDown_of_a_full_fill_is_ready_at_once()
    {
        var b = Button();
        b.readySound = true;
        // Nothing is left to fill, yet the ready message and its sound still come, by the next
        // frame.
        b.coolDown(1f);
        world.Step();
        Assert.Equal(1, Owner.Count("Ready"));
        Assert.Equal(["ready"], Sounds.Effects);
    }

    [Fact]
    public void A_paused_click_sends_at_once_and_stays_ready()
    {
        var b = Button();
        world.Time.TimeScale = 0;
        world.Ui.Click(b.GameObject);
        // Counted before any step, since a paused world would not bring a delayed message on. No
        // cooldown follows either: the fill stays at 1.
        Assert.Equal(1, Owner.Count("Skill"));
        world.Step(5);
        Assert.Equal(1f, b.progress!.FillAmount);
        Assert.True(b.canClick());
    }

    [Fact]
    public void clearCooldown_makes_it_ready_without_the_ready_message()
    {
        var b = Button();
        world.Ui.Click(b.GameObject);
        world.StepSeconds(1);
        b.clearCooldown();
        Assert.Equal(1f, b.progress!.FillAmount);
        Assert.Equal(1f, b.cover!.Alpha);
        // The old cooldown had 1 s left; waiting 2 s shows that it was stopped and not just hidden
        // by the full fill.
        world.StepSeconds(2);
        Assert.Equal(0, Owner.Count("Ready"));
        Assert.Equal(1f, b.progress.FillAmount);
    }

    [Fact]
    public void A_disabled_button_ends_its_cooldown_dimmed_and_silent()
    {
        var b = Button();
        world.Ui.Click(b.GameObject);
        world.Step();
        b.setDisable(true);
        Assert.Equal(0.3f, b.label!.Alpha);
        // Disabling does not stop the fill, which still reaches 1; it only holds back the ready
        // message and keeps the widgets at 0.3.
        world.StepSeconds(2.1);
        Assert.Equal(1f, b.progress!.FillAmount);
        Assert.Equal(0.3f, b.progress.Alpha);
        Assert.Equal(0.3f, b.cover!.Alpha);
        Assert.Equal(0, Owner.Count("Ready"));
        // Called directly, so the refusal is that of OnClick itself and does not depend on how the
        // UI delivers clicks. The count of 1 is from the first click.
        b.OnClick();
        Assert.Equal(1, Owner.Count("Skill"));
    }

    [Fact]
    public void Destroying_the_button_ends_its_cooldown()
    {
        var b = Button();
        world.Ui.Click(b.GameObject);
        world.Step();
        // Only the button component is destroyed, so its progress sprite lives on and can show
        // whether anything still fills it. After 3 s a running cooldown would have brought it to
        // 1.
        var progress = b.progress!;
        world.DestroyImmediate(b);
        world.StepSeconds(3);
        Assert.Equal(0, Owner.Count("Ready"));
        Assert.True(progress.FillAmount < 0.05f);
    }
}
