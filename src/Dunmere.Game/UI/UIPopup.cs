using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>
/// The root component of every popup, alert, dialog and pause menu: wires the yes, no and close
/// buttons to callbacks, closes after each unless the veto keeps it open, and can stop and
/// restart game time.
/// </summary>
public sealed class UIPopup : Behaviour
{
    public delegate void OnYesClick(GameObject go);

    public delegate void OnNoClick(GameObject go);

    public delegate void OnCloseClick(GameObject go);

    public delegate bool checkBeforeClose();

    private const float PauseDelay = 0.2f;

    public EventListener? yesButton;
    public EventListener? noButton;
    public EventListener? closeButton;
    public OnYesClick? OnYesCallback;
    public OnYesClick? OnNoCallback;
    public OnCloseClick? OnCloseCallback;
    public checkBeforeClose? checkBeforeCloseCallback;
    public bool objectdestoy;
    public bool restoretimer = true;

    private bool pausePending;

    // Set once an answer closes the popup: a destroy lands at the end of the frame, and a second tap
    // in between must not run the answer again. Reopening a hidden popup clears it.
    private bool answered;

    protected override void Awake()
    {
        // Replaced, not added: the popup owns its buttons.
        if (yesButton is not null)
        {
            yesButton.onClick = onYesClicked;
        }

        if (noButton is not null)
        {
            noButton.onClick = onNoClicked;
        }

        if (closeButton is not null)
        {
            closeButton.onClick = onCloseClicked;
        }
    }

    public void onYesClicked(GameObject? go) => Answer(OnYesCallback);

    public void onNoClicked(GameObject? go) => Answer(OnNoCallback);

    public void onCloseClicked(GameObject? go) => Answer(OnCloseCallback is { } close ? g => close(g) : null);

    // One answer per opening: the first closes the popup and later taps find it closing.
    private void Answer(OnYesClick? callback)
    {
        if (answered || IsDestroyed)
        {
            return;
        }

        callback?.Invoke(GameObject);
        OnFinished();
    }

    /// <summary>Closes the popup (destroyed or hidden) unless the veto keeps it open.</summary>
    public void OnFinished()
    {
        if (IsDestroyed || answered || (checkBeforeCloseCallback?.Invoke() ?? false))
        {
            return;
        }

        answered = true;
        if (objectdestoy)
        {
            World.Destroy(GameObject);
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>Stops game time 0.2 s from now (the popup's own opening shows first).</summary>
    public void timePause()
    {
        if (!(World.Time.TimeScale > 0))
        {
            return;
        }

        CancelPendingPause();
        // A recycled timer known by this popup: a game over or a summary opens it every few days.
        pausePending = true;
        Transform.TweenTimer(PauseDelay).SetId(this).OnComplete(this, static p => p.PauseNow()).Recycle();
    }

    private void PauseNow()
    {
        pausePending = false;
        World.Time.TimeScale = 0;
        World.Tweens.PauseAll();
    }

    private void CancelPendingPause()
    {
        if (!pausePending)
        {
            return;
        }

        pausePending = false;
        World.Tweens.KillById(this);
    }

    /// <summary>Game time runs again: time scale 1 and every paused tween resumed.</summary>
    public void timeReStart()
    {
        World.Time.TimeScale = 1;
        World.Tweens.PlayAll();
    }

    protected override void OnEnable() => answered = false;

    protected override void OnDisable()
    {
        // A pause still pending dies with the popup, so time never stops with no popup open.
        CancelPendingPause();
        if (World.Time.TimeScale == 0 && restoretimer)
        {
            timeReStart();
        }
    }
}
