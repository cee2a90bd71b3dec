/*
 * Drives a button through press, hold, release and click. OnPress records the time, shows the
 * pressed look and may start the LongPress chain, which restarts itself until pressTime is back at
 * zero. Release and dragging out lead to Rest, which restores the look saved by CaptureRest, so
 * that capture has to come before any colour or scale is changed. OnClick sends the message unless
 * a repeat, Disabled or the click lock stops it. Sends go through SendIfEnabled, which checks
 * Disabled at the moment of sending.
 */
using System.Collections;
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>
/// A button whose long press repeats its message while held: first at 0.5 s, then every 0.2 s
/// until 1.5 s, every 0.1 s until 2.5 s and every 0.05 s after that. A press that repeated sends
/// no click when it ends.
/// </summary>
public sealed class WidgetBtn : Behaviour
{
    public const float FirstRepeat = 0.5f;

    public GameObject? target;
    public bool Disabled;
    public BoxCollider2D? boxcollider;
    public string message = "OnClick";
    /// <summary>
    /// Doubles as the pressed flag: above zero while held, zero otherwise. The length of the hold
    /// is measured from pressedAt instead.
    /// </summary>
    public float pressTime;
    public bool longPressTriggered;
    public bool longPressEnable;
    public bool ChangeTextColor = true;
    public bool ChangePressImageColor;
    public Color pressedImageColor = Color.Red;
    public Color changedColor = new(0f, 117f / 255f, 254f / 255f, 1f);
    public Color originalColor = Color.White;
    public Color originalImageColor = Color.White;
    public bool ButtonSize;
    public Vector3 scale;
    public float scalerate = 1.1f;
    public float duration = 0.1f;
    public Label? label;
    public SpriteWidget? ui2DSprite;
    public Sprite? pressed;
    public Sprite? normal;
    public bool soundOn = true;
    public bool stopClick;

    // As on CorvelBtn: the lock lifts on the real clock even when a popup paused its timer.
    private double lockedAt;

    // The press on the unscaled clock, exact, so the repeat steps switch at 1.5 s and 2.5 s sharp.
    private double pressedAt;
    private bool restCaptured;

    protected override void Awake()
    {
        boxcollider ??= GetComponentInChildren<BoxCollider2D>(true);
        ui2DSprite ??= GetComponent<SpriteWidget>();
        label ??= GetComponentInChildren<Label>(true);
    }

    protected override void Start() => CaptureRest();

    /// <summary>
    /// Saves the resting colours and scale once. It runs from Start and also ahead of each change
    /// of look, because a press can come before Start; a second capture during a press would save
    /// the pressed colours as the resting ones.
    /// </summary>
    private void CaptureRest()
    {
        if (restCaptured)
        {
            return;
        }
        restCaptured = true;
        if (label is not null)
        {
            originalColor = label.Color;
        }
        if (ui2DSprite is not null)
        {
            originalImageColor = ui2DSprite.Color;
        }
        if (ButtonSize)
        {
            scale = Transform.LocalScale;
        }
    }

    private bool Pressed => pressTime > 0;

    private double HeldFor => World.Time.UnscaledTimeAsDouble - pressedAt;

    public void OnPress(bool isPressed)
    {
        CaptureRest();
        if (isPressed)
        {
            longPressTriggered = false;
            if (Disabled)
            {
                return;
            }
            pressTime = Time.RealtimeSinceStartup;
            pressedAt = World.Time.UnscaledTimeAsDouble;
            if (longPressEnable)
            {
                StartRoutine(LongPress(FirstRepeat));
            }
            ShowPressed();
            return;
        }
        if (Disabled)
        {
            return;
        }
        pressTime = 0;
        // Rest clears longPressTriggered, which OnClick reads to drop the click after a repeat, so
        // while time runs it is left to a routine. With time stopped a game-time wait would not
        // end, so the look is restored at once.
        if (Time.TimeScale > 0)
        {
            StartRoutine(RestLater(duration - 0.1f));
        }
        else
        {
            Rest();
        }
    }

    public void OnDragOut(GameObject? over)
    {
        // Still being over the button itself is no drag out, so the press goes on.
        if (over != GameObject)
        {
            CaptureRest();
            Rest();
        }
    }

    private void ShowPressed()
    {
        if (ChangeTextColor && label is not null)
        {
            label.Color = changedColor;
        }
        if (ChangePressImageColor && ui2DSprite is not null)
        {
            ui2DSprite.Color = pressedImageColor;
        }
        if (ButtonSize)
        {
            // Grows from the saved scale, not the current one, so quick presses during a running
            // tween don't add up: a resting 1 always aims for 1.1.
            Transform.TweenLocalScale(new Vector3(scale.X * 1.1f, scale.Y * 1.1f, 1), duration).SetEase(Ease.OutBounce);
        }
        if (pressed is not null && ui2DSprite is not null)
        {
            ui2DSprite.Sprite = pressed;
        }
    }

    private IEnumerator RestLater(float delay)
    {
        yield return new WaitSeconds(delay);
        Rest();
    }

    private void Rest()
    {
        pressTime = 0;
        longPressTriggered = false;
        // A disabled button keeps its dimmed colours; restoring the originals here would undo
        // setColorDisable.
        if (Disabled)
        {
            return;
        }
        if (label is not null)
        {
            label.Color = originalColor;
        }
        if (ChangePressImageColor && ui2DSprite is not null)
        {
            ui2DSprite.Color = originalImageColor;
        }
        if (ButtonSize)
        {
            Transform.TweenLocalScale(scale, duration);
        }
        if (pressed is not null && ui2DSprite is not null)
        {
            ui2DSprite.Sprite = normal;
        }
    }

    // One step per wait; the waits are game time, the thresholds real time since the press.
    private IEnumerator LongPress(float wait)
    {
        yield return new WaitSeconds(wait);
        // The press ended during the wait, so the chain stops without sending.
        if (!Pressed)
        {
            yield break;
        }
        longPressTriggered = true;
        StartRoutine(SendNextFrame());
        // The small tolerance keeps a step that lands a hair under a threshold from counting as
        // early. Repeats fall at about 0.5, 0.7, 0.9, 1.1, 1.3 and 1.5 s; at 1.5 the wait drops to
        // 0.1.
        var held = HeldFor + TimeMath.Epsilon;
        StartRoutine(LongPress(held < 1.5 ? 0.2f : held < 2.5 ? 0.1f : 0.05f));
    }

    private IEnumerator SendNextFrame()
    {
        yield return null;
        SendIfEnabled();
    }

    // On the real clock, as the press feedback: time stopped meanwhile must not swallow the press.
    private IEnumerator SendAfter(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        SendIfEnabled();
    }

    private void SendIfEnabled()
    {
        if (!Disabled)
        {
            UiMessages.Send(target, message, GameObject);
        }
    }

    public void OnClick()
    {
        // Ends the hold first, even for a click that is then dropped, so a waiting LongPress step
        // finds the button released.
        pressTime = 0;
        // The lock holds only while stopClick is set and less than ClickLock has passed since
        // lockedAt; whichever ends first frees the button. A dropped click neither restarts the
        // lock nor plays the sound.
        if (longPressTriggered || Disabled || (stopClick && World.Time.UnscaledTimeAsDouble - lockedAt < CorvelBtn.ClickLock - TimeMath.Epsilon))
        {
            return;
        }
        stopClick = true;
        lockedAt = World.Time.UnscaledTimeAsDouble;
        this.TweenTimer(CorvelBtn.ClickLock).OnComplete(() => stopClick = false);
        if (Time.TimeScale > 0)
        {
            // A scaling button sends after the time its press tween takes, others on the next
            // frame. With time stopped the message goes out immediately.
            StartRoutine(ButtonSize ? SendAfter(duration) : SendNextFrame());
        }
        else
        {
            SendIfEnabled();
        }
        if (soundOn)
        {
            UiSounds.Click();
        }
    }

    public void setDisable(bool disble)
    {
        Disabled = disble;
        if (boxcollider is not null)
        {
            boxcollider.Enabled = !disble;
        }
        setColorDisable(disble);
    }

    /// <summary>Dims or restores the colours only; the button stays clickable.</summary>
    public void setColorDisable(bool disble)
    {
        CaptureRest();
        var alpha = disble ? 0.5f : 1f;
        if (label is not null)
        {
            // Built from the saved colour, so a label still in its pressed colour returns to the
            // resting one; the picture below keeps its tint and changes only in alpha.
            label.Color = originalColor.WithAlpha(alpha);
        }
        if (ui2DSprite is not null)
        {
            ui2DSprite.Alpha = alpha;
        }
    }
}
