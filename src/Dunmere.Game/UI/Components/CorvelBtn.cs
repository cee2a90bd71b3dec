using System.Collections;
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>
/// The general button: press feedback by colour, sprite swap or a bouncing enlargement, then
/// <see cref="message"/> to <see cref="target"/> with the button's object. Clicks lock for 0.2 s
/// so a double tap sends once.
/// </summary>
public sealed class CorvelBtn : Behaviour
{
    public const float ClickLock = 0.2f;

    public GameObject? target;
    public string message = "OnClick";
    public bool IsButton = true;
    public bool ButtonSize = true;
    public bool Disabled;
    public BoxCollider2D? boxcollider;
    public SpriteWidget? ui2DSprite;
    public Sprite? pressed;
    public Sprite? normal;
    public Vector3 scale;
    public bool focus;
    public Color originColor = Color.White;
    public Color focusedColor = Color.White;
    public Color pressedColor = Color.White;
    public float scalerate = 1.04f;
    public float duration = 0.1f;
    public bool ChangeTextColor;
    public bool ChangeImageColor;
    public Label? label;
    public Color changedColor = Color.White;
    public Color originalColor = Color.White;
    public bool soundOn = true;
    public bool alphaOndisable = true;
    public bool stopClick;

    // When the lock was set, on the real clock. A popup that stops time pauses every tween, the
    // lock's timer too; the lock still lifts once its real time has passed.
    private double lockedAt;

    private bool restCaptured;

    protected override void Awake()
    {
        boxcollider ??= GetComponent<BoxCollider2D>();
        ui2DSprite ??= GetComponent<SpriteWidget>();
        label ??= GetComponentInChildren<Label>(true);
    }

    protected override void Start() => CaptureRest();

    // What the button looks like at rest, read once the template (or the test) has set it up.
    private void CaptureRest()
    {
        if (restCaptured)
        {
            return;
        }
        restCaptured = true;
        scale = Transform.LocalScale;
        if (ui2DSprite is not null)
        {
            originColor = ui2DSprite.Color;
            if (pressed is not null)
            {
                normal ??= ui2DSprite.Sprite;
            }
        }
        if (label is not null)
        {
            originalColor = label.Color;
        }
    }

    private Transform ScaleTarget => ui2DSprite is not null ? ui2DSprite.Transform : Transform;

    private float RestAlpha => Disabled && alphaOndisable ? 0.5f : 1f;

    public void OnPress(bool isPressed)
    {
        CaptureRest();
        if (!IsButton)
        {
            return;
        }
        if (isPressed)
        {
            ShowPressed();
        }
        else
        {
            ShowRest();
        }
    }

    public void OnDragOut(GameObject? over)
    {
        if (IsButton && over != GameObject)
        {
            CaptureRest();
            ShowRest();
        }
    }

    private void ShowPressed()
    {
        if (ChangeTextColor && label is not null)
        {
            label.Color = changedColor;
        }
        if (pressed is null)
        {
            if (ChangeImageColor && ui2DSprite is not null)
            {
                ui2DSprite.Color = pressedColor;
            }
            if (ButtonSize)
            {
                ScaleTarget.TweenLocalScale(new Vector3(scale.X * scalerate, scale.Y * scalerate, 1), duration).SetEase(Ease.OutBounce);
            }
        }
        else if (ui2DSprite is not null)
        {
            ui2DSprite.Sprite = pressed;
        }
    }

    private void ShowRest()
    {
        if (label is not null)
        {
            label.Color = originalColor;
        }
        if (pressed is null)
        {
            if (ChangeImageColor && ui2DSprite is not null)
            {
                ui2DSprite.Color = (focus ? focusedColor : originColor).WithAlpha(RestAlpha);
            }
            if (ButtonSize)
            {
                ScaleTarget.TweenLocalScale(scale, duration);
            }
        }
        else if (ui2DSprite is not null)
        {
            ui2DSprite.Sprite = normal;
            ui2DSprite.Alpha = RestAlpha;
        }
    }

    public void OnClick()
    {
        CaptureRest();
        if (target is not null && !Disabled && IsButton)
        {
            if (stopClick && World.Time.UnscaledTimeAsDouble - lockedAt < ClickLock - TimeMath.Epsilon)
            {
                return;
            }
            stopClick = true;
            lockedAt = World.Time.UnscaledTimeAsDouble;
            this.TweenTimer(ClickLock).OnComplete(() => stopClick = false);
            if (Time.TimeScale == 0 || pressed is not null)
            {
                UiMessages.Send(target, message, GameObject);
            }
            else
            {
                StartRoutine(SendLater());
            }
        }
        if (soundOn)
        {
            UiSounds.Click();
        }
    }

    // The press feedback runs on the real clock, and so does the wait for it: time stopped
    // meanwhile (a popup opening) must not swallow the press.
    private IEnumerator SendLater()
    {
        yield return new WaitRealSeconds(duration);
        if (!Disabled)
        {
            UiMessages.Send(target, message, GameObject);
        }
    }

    public void setDisable(bool disble)
    {
        Disabled = disble;
        if (boxcollider is not null)
        {
            boxcollider.Enabled = !disble;
        }
        if (ui2DSprite is not null)
        {
            ui2DSprite.Alpha = RestAlpha;
        }
    }

    public void setEnabled(bool enable) => setDisable(!enable);

    public void SetFocus(bool focus)
    {
        CaptureRest();
        this.focus = focus;
        if (ui2DSprite is not null)
        {
            ui2DSprite.Color = focus ? focusedColor : originColor;
        }
    }
}
