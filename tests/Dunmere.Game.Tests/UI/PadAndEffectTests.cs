/*
 * Drives touch input and small visual effects frame by frame and checks their state after a known
 * number of steps. The pad tests put fingers on the screen through world.Input and need a step
 * before the pads react, while world.Ui calls reach a widget at once. One step is 0.025 s, so
 * times in the tests turn into step counts, such as 20 steps for 0.5 s. The UiFixture base
 * supplies the world, the Owner that records messages and the Sounds that records effects.
 */
using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.UI;

public class TouchPadTests : UiFixture
{
    /// <summary>
    /// The pixel positions in the tests hold only for this size.
    /// </summary>
    public TouchPadTests() => world.Input.SetScreenSize(1280, 720);

    // A pad of half a world unit square at a world x; screen x = 640 + x * 360.
    private TouchPanel Pad(string name, float x)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(x, 0, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        go.AddComponent<SpriteWidget>();
        var pad = go.AddComponent<TouchPanel>();
        pad.pressedColor = Color.Red;
        return pad;
    }

    [Fact]
    public void One_finger_on_each_pad_holds_both()
    {
        var left = Pad("Left", -1);
        var right = Pad("Right", 1);
        // World x of -1 is 640 - 360 = 280 and +1 is 1000; 360 is half the screen height.
        world.Input.TouchDown(0, new Vector2(280, 360));
        world.Input.TouchDown(1, new Vector2(1000, 360));
        world.Step();
        Assert.True(left.Press);
        Assert.True(right.Press);
        Assert.Equal(Color.Red, left.btn!.Color);
    }

    [Fact]
    public void A_finger_sliding_off_clears_the_pad()
    {
        var left = Pad("Left", -1);
        world.Input.TouchDown(0, new Vector2(280, 360));
        world.Step();
        // Pixel 640 is world x 0, while the pad spans -1.25 to -0.75, or pixels 190 to 370. The
        // finger stays down, so only its position clears the pad.
        world.Input.TouchMove(0, new Vector2(640, 360));
        world.Step();
        Assert.False(left.Press);
        Assert.Equal(Color.White, left.btn!.Color);
    }

    [Fact]
    public void A_disabled_pad_reads_as_not_pressed()
    {
        var left = Pad("Left", -1);
        world.Input.TouchDown(0, new Vector2(280, 360));
        world.Step();
        // The dimming shows at once; the press is read after the next step, with the finger still
        // on the pad.
        left.setEnable(false);
        Assert.Equal(0.5f, left.btn!.Alpha);
        world.Step();
        Assert.False(left.Press);
    }

    [Fact]
    public void TouchEvent_mirrors_or_forwards_presses()
    {
        var mirror = Widget("Mirror").AddComponent<TouchEvent>();
        mirror.pressedColor = Color.Red;
        world.Ui.Press(mirror.GameObject);
        Assert.True(mirror.Press);
        Assert.Equal(Color.Red, mirror.btn!.Color);
        world.Ui.Release(mirror.GameObject);
        Assert.False(mirror.Press);
        Assert.Equal(Color.White, mirror.btn.Color);

        // With touchEvent on, a whole click gives the target a single OnTouch carrying this
        // object's name.
        var forward = Widget("Screen").AddComponent<TouchEvent>();
        forward.touchEvent = true;
        forward.target = Owner.GameObject;
        world.Ui.Click(forward.GameObject);
        Assert.Equal([("OnTouch", "Screen")], Owner.Got.Select(g => (g.Message, g.From)));
    }

    /// <summary>
    /// The first step fails when it is too steep (20 by 12) or too short (16 by 0). One press sends
    /// at most one swipe, so after a first step that counts, the 40 and -40 steps add nothing.
    /// </summary>
    [Theory]
    [InlineData(20f, 12f, null)]
    [InlineData(20f, 5f, "OnSwipRight")]
    [InlineData(-20f, -5f, "OnSwipeLeft")]
    [InlineData(16f, 0f, null)]
    public void A_swipe_needs_a_fast_flat_drag_step(float dx, float dy, string? expected)
    {
        var swipe = Widget("Pages").AddComponent<WidgetSwipe>();
        swipe.target = Owner.GameObject;
        world.Ui.Press(swipe.GameObject);
        world.Ui.Drag(swipe.GameObject, new Vector2(dx, dy));
        world.Ui.Drag(swipe.GameObject, new Vector2(40, 0));
        world.Ui.Drag(swipe.GameObject, new Vector2(-40, 0));
        if (expected is null)
        {
            // The later big steps of the same press count, once.
            Assert.Equal(["OnSwipRight"], Owner.Got.Select(g => g.Message));
        }
        else
        {
            Assert.Equal([expected], Owner.Got.Select(g => g.Message));
        }
    }
}

public class EffectTests : UiFixture
{
    private SpriteAni Ani(int frames, bool loop = false, bool pingPong = false)
    {
        var go = new GameObject("fx");
        go.AddComponent<SpriteWidget>();
        var ani = go.AddComponent<SpriteAni>();
        // The sprites are named f0, f1 and so on, so a sprite name tells the frame index.
        ani.frames = [.. Enumerable.Range(0, frames).Select(i => world.Resources.GetSprite("f" + i))];
        ani.loop = loop;
        ani.IsPingPong = pingPong;
        return ani;
    }

    // The distinct pictures shown over some frames.
    private List<string> Shown(SpriteAni ani, int frames)
    {
        var sprite = ani.GetComponent<SpriteWidget>()!;
        // Starts with the picture shown before any step; after that only a change is added, so a
        // picture held over several frames appears once.
        var shown = new List<string> { sprite.SpriteName };
        for (var i = 0; i < frames; i++)
        {
            world.Step();
            if (sprite.SpriteName != shown[^1])
            {
                shown.Add(sprite.SpriteName);
            }
        }
        return shown;
    }

    [Fact]
    public void Ping_pong_loop_goes_back_and_forth()
    {
        var ani = Ani(4, loop: true, pingPong: true);
        ani.GetComponent<SpriteWidget>()!.SpriteName = "f0";
        // 37 steps cover seven changes: up to f3, back down to f0 and one step up again, so both
        // turning points are passed.
        Assert.Equal(["f0", "f1", "f2", "f3", "f2", "f1", "f0", "f1"], Shown(ani, 37));
    }

    [Fact]
    public void A_single_run_calls_back_then_destroys_its_object()
    {
        var ani = Ani(3);
        var done = new List<string>();
        ani.OnAniFinishedCallback = go => done.Add(go.Name);
        // The 20 steps outlast the three pictures, and the single entry in done shows that the
        // callback ran once.
        Shown(ani, 20);
        Assert.Equal(["fx"], done);
        Assert.True(ani.GameObject.IsDestroyed);
    }

    [Fact]
    public void One_frame_does_nothing()
    {
        var ani = Ani(1);
        var called = false;
        ani.OnAniFinishedCallback = _ => called = true;
        // A run of this length finishes for two frames, as the next test shows, so a single frame
        // must never start one.
        world.Step(20);
        Assert.False(called);
        Assert.False(ani.GameObject.IsDestroyed);
    }

    [Fact]
    public void Hidden_after_the_run_and_rewound()
    {
        var ani = Ani(2);
        // Otherwise the object would be destroyed at the end, as in the single run above, and
        // there would be nothing left to hide or rewind.
        ani.destoryAfterAni = false;
        ani.InVisibleAfterAni = true;
        world.Step(20);
        Assert.False(ani.GameObject.ActiveSelf);
        Assert.Equal(0, ani.FrameIndex);
    }

    [Fact]
    public void Disabling_midway_restarts_from_the_first_frame()
    {
        var ani = Ani(4, loop: true);
        world.Step(12);
        Assert.Equal(2, ani.FrameIndex);
        // The first picture returns on disabling itself, with no step in between.
        ani.GameObject.SetActive(false);
        Assert.Equal("f0", ani.GetComponent<SpriteWidget>()!.SpriteName);
        ani.GameObject.SetActive(true);
        Assert.Equal(0, ani.FrameIndex);
    }

    [Fact]
    public void MovePouUp_from_below_rises_800_into_place()
    {
        var go = new GameObject("popup");
        go.Transform.LocalPosition = new Vector3(10, 20, 0);
        // Kept inactive while movedown is set, so that the behaviour first runs with the chosen
        // direction. It then starts at 20 - 800 = -780.
        go.SetActive(false);
        go.AddComponent<MovePouUp>().movedown = false;
        go.SetActive(true);
        Assert.Equal(new Vector3(10, -780, 0), go.Transform.LocalPosition);
        world.StepSeconds(0.5);
        Assert.Equal(new Vector3(10, 20, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void ScaleObject_pops_in_and_plays_its_sound()
    {
        var go = new GameObject("item");
        go.AddComponent<ScaleObject>();
        // Checked without a step, so the small scale must be in place as soon as the component is
        // added, or the item would flash at full size.
        Assert.Equal(new Vector3(0.7f, 0.7f, 1), go.Transform.LocalScale);
        world.StepSeconds(0.2);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(["item_equip"], Sounds.Effects);
    }

    [Fact]
    public void Rotator_turns_a_degree_every_3_ms()
    {
        // It starts with its first frame, so 40 frames spin it for 0.975 s: 325 periods.
        var go = new GameObject("spin");
        go.AddComponent<Rotator>();
        world.StepSeconds(1);
        Assert.InRange(go.Transform.LocalRotationZ, -326f, -324f);

        var back = new GameObject("back").AddComponent<Rotator>();
        back.direction = -1;
        back.speed = 50;
        world.StepSeconds(1);
        // Half the speed doubles the period to 6 ms: 0.975 s gives 162.5 degrees, positive because
        // the direction is reversed.
        Assert.InRange(back.Transform.LocalRotationZ, 162f, 163f);
    }

    [Fact]
    public void Destory_removes_its_object_after_its_time()
    {
        var go = new GameObject("hit");
        go.SetActive(false);
        go.AddComponent<Destory>().time = 0.5f;
        go.SetActive(true);
        // 0.5 s is 20 frames: the object must outlive the 19th and go on the 20th.
        world.Step(19);
        Assert.False(go.IsDestroyed);
        world.Step();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void SoundPlayOnce_plays_on_each_enable()
    {
        var go = new GameObject("fx");
        // The object is already active, so the component plays once before soundfile is assigned.
        // Switching it off and on gives the second entry, "coin".
        go.AddComponent<SoundPlayOnce>().soundfile = "coin";
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(["", "coin"], Sounds.Effects);
    }
}
