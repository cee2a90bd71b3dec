/*
 * Handles presses in one of two modes chosen by touchEvent. With it on, a press sends message to
 * target; with it off, the state is kept in Press and shown by tinting btn. Awake fills btn and
 * boxcollider from the same object when unset, and setEnable hands both to TouchPads.
 */
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>Mirrors a press on its picture, or forwards each press as a message (<see cref="touchEvent"/>).</summary>
public sealed class TouchEvent : Behaviour
{
    public GameObject? target;
    public string message = "OnTouch";
    public bool touchEvent;
    public SpriteWidget? btn;
    public BoxCollider2D? boxcollider;
    public Color pressedColor = Color.White;
    public bool Press;

    protected override void Awake()
    {
        btn ??= GetComponent<SpriteWidget>();
        boxcollider ??= GetComponent<BoxCollider2D>();
    }

    public void OnPress(bool isPressed)
    {
        if (touchEvent)
        {
            if (isPressed)
            {
                UiMessages.Send(target, message, GameObject);
            }
            // Returns for releases too, so in this mode Press and the picture's colour stay
            // untouched.
            return;
        }
        Press = isPressed;
        if (btn is not null)
        {
            btn.Color = isPressed ? pressedColor : Color.White;
        }
    }

    public void setEnable(bool enable) => TouchPads.SetEnable(boxcollider, btn, enable);
}

internal static class TouchPads
{
    /// <summary>Switches a pad's collider and shows it at full or half alpha.</summary>
    public static void SetEnable(BoxCollider2D? collider, SpriteWidget? picture, bool enable)
    {
        // Either part may be missing; the other is still switched.
        if (collider is not null)
        {
            collider.Enabled = enable;
        }
        if (picture is not null)
        {
            picture.Alpha = enable ? 1f : 0.5f;
        }
    }
}
