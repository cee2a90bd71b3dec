using System.Collections;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>
/// A skill button: a click sends <see cref="message"/> and starts a cooldown during which
/// <see cref="progress"/> fills from 0 to 1 and clicks are refused; the end of a cooldown sends
/// <see cref="coolDone"/>.
/// </summary>
/// <remarks>
/// The cooldown tween's id is the object's name, so buttons that share a name share kills.
/// </remarks>
public sealed class CoolingBtn : Behaviour
{
    public GameObject? target;
    public SpriteWidget? progress;
    public SpriteWidget? cover;
    public Label? label;
    public AudioClip? btn_sound;
    public string soundfile = "";
    public bool Disabled;
    public BoxCollider2D? boxcollider;
    public string message = "";
    public string coolDone = "";
    public float duration;
    public float cooltime = 10f;
    public bool ChangeProgressColor = true;
    public Color changedColor = new(219f / 255f, 51f / 255f, 17f / 255f, 1f);
    public bool readySound;
    public bool soundOn = true;

    private bool soundLoaded;

    protected override void Awake()
    {
        cover ??= GameObject.FindChild("cover")?.GetComponent<SpriteWidget>();
        label ??= GetComponentInChildren<Label>(true);
        boxcollider ??= GetComponentInChildren<BoxCollider2D>(true);
    }

    protected override void Start() => LoadSound();

    protected override void OnDestroy() => Tweens.KillById(GameObject.Name);

    private void LoadSound()
    {
        if (soundLoaded)
        {
            return;
        }
        soundLoaded = true;
        if (btn_sound is null && soundfile.Length > 0)
        {
            btn_sound = World.Resources.LoadClip("Sounds/" + soundfile);
        }
    }

    private float Fill => progress?.FillAmount ?? 1f;

    public bool canClick() => Fill >= 1f;

    public void OnClick()
    {
        if (Disabled || !canClick())
        {
            return;
        }
        if (Time.TimeScale > 0)
        {
            StartRoutine(SendAndCool());
        }
        else
        {
            // Paused: the skill goes off at once and the button stays ready.
            Send(message);
        }
        if (soundOn)
        {
            LoadSound();
            if (btn_sound is not null)
            {
                UiSounds.Effect(btn_sound);
            }
            else
            {
                UiSounds.Click();
            }
        }
    }

    private IEnumerator SendAndCool()
    {
        yield return new WaitSeconds(duration);
        SetCoverAlpha(0.5f);
        SetFill(0f);
        StartCooling(cooltime);
        Send(message);
    }

    private void StartCooling(float seconds)
    {
        if (progress is null)
        {
            return;
        }
        // The hero's swing button cools after every swing: static lambdas and a recycled tween allocate nothing.
        Tween.To(progress, static b => b.FillAmount, static (b, v) => b.FillAmount = v, 1f, seconds)
            .SetEase(Ease.Linear)
            .SetId(GameObject.Name)
            .OnComplete(this, static c => c.Ready())
            .Recycle();
    }

    // The end of a cooldown.
    private void Ready()
    {
        if (ChangeProgressColor && progress is not null)
        {
            progress.Color = changedColor;
        }
        var alpha = Disabled ? 0.3f : 1f;
        SetAlpha(progress, alpha);
        SetAlpha(label, alpha);
        SetAlpha(cover, alpha);
        Send(coolDone);
        if (readySound)
        {
            UiSounds.Effect("Sounds/ready");
        }
    }

    /// <summary>Restarts the cooldown from a fill, for the remaining share of <see cref="cooltime"/>.</summary>
    public void coolDown(float fillAmount)
    {
        SetCoverAlpha(0.5f);
        SetFill(fillAmount);
        Tweens.KillById(GameObject.Name);
        StartCooling(cooltime - (cooltime * fillAmount));
    }

    /// <summary>Ready at once, without the end-of-cooldown message or sound.</summary>
    public void clearCooldown()
    {
        SetCoverAlpha(1f);
        SetFill(1f);
        if (ChangeProgressColor && progress is not null)
        {
            progress.Color = changedColor;
        }
        Tweens.KillById(GameObject.Name);
    }

    public void setDisable(bool disble)
    {
        Disabled = disble;
        if (boxcollider is not null)
        {
            boxcollider.Enabled = !disble;
        }
        var alpha = disble ? 0.3f : 1f;
        SetAlpha(label, alpha);
        SetAlpha(cover, alpha);
        SetAlpha(progress, alpha);
    }

    private void Send(string name)
    {
        if (!Disabled && name.Length > 0)
        {
            UiMessages.Send(target, name, GameObject);
        }
    }

    private void SetFill(float fill)
    {
        if (progress is not null)
        {
            progress.FillAmount = fill;
        }
    }

    private void SetCoverAlpha(float alpha) => SetAlpha(cover, alpha);

    private static void SetAlpha(Widget? w, float alpha)
    {
        if (w is not null)
        {
            w.Alpha = alpha;
        }
    }
}
