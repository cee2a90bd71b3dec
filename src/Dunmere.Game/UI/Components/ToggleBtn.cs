/*
 * Steps a picture button through its images and reports clicks. Enabling or starting the object
 * paints the image at toggleIdx; OnClick advances that index, repaints, then messages target and
 * calls the delegate, so a receiver that reads toggleIdx sees the new state. Owners set the state
 * from code with setChecked and lock the button with setDisable.
 */
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

public delegate void OnToggleClick(GameObject go);

/// <summary>A button that cycles through its images on each click and tells its owner.</summary>
public sealed class ToggleBtn : Behaviour
{
    public GameObject? target;
    public string message = "OnClick";
    public OnToggleClick? OnToggleCallback;
    public bool Disabled;
    public BoxCollider2D? boxcollider;
    public SpriteWidget? ui2DSprite;
    public Sprite[] Images = [];
    public bool CheckChangedForClick = true;
    public bool soundOn = true;
    public int toggleIdx;
    public int toggleCount;

    protected override void Awake()
    {
        boxcollider ??= GetComponent<BoxCollider2D>() ?? GetComponentInChildren<BoxCollider2D>(true);
        ui2DSprite ??= GetComponent<SpriteWidget>();
    }

    protected override void OnEnable() => ShowState();

    protected override void Start() => ShowState();

    private void ShowState()
    {
        // Zero takes the count from Images; a count set beforehand is kept, even when it differs
        // from the number of images.
        if (toggleCount == 0)
        {
            toggleCount = Images.Length;
        }
        ShowImage();
    }

    private void ShowImage()
    {
        // An index outside Images leaves the current sprite as it is, so setChecked can store any
        // number.
        if (ui2DSprite is not null && toggleIdx >= 0 && toggleIdx < Images.Length)
        {
            ui2DSprite.Sprite = Images[toggleIdx];
        }
    }

    public void OnClick()
    {
        if (CheckChangedForClick)
        {
            toggleIdx++;
            // With three states, a click at index 2 makes 3, which wraps to 0.
            if (toggleIdx >= toggleCount)
            {
                toggleIdx = 0;
            }
            ShowImage();
        }
        if (!Disabled)
        {
            UiMessages.Send(target, message, GameObject);
            OnToggleCallback?.Invoke(GameObject);
        }
        if (soundOn)
        {
            UiSounds.Click();
        }
    }

    /// <summary>Shows a state without telling anyone.</summary>
    public void setChecked(int idx)
    {
        toggleIdx = idx;
        ShowImage();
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
            ui2DSprite.Alpha = disble ? 0.5f : 1f;
        }
    }
}
