using System.Numerics;

namespace Dunmere.Game.UI;

/// <summary>
/// Turns a fast sideways drag into a swipe message: a drag step of more than 16 pixels across
/// within 10 pixels up or down. One press gives at most one swipe.
/// </summary>
public sealed class WidgetSwipe : Behaviour
{
    public GameObject? target;
    public string OnSwipeLeft = "OnSwipeLeft";
    public string OnSwipRight = "OnSwipRight";
    public bool swipeOk = true;

    public void OnPress(bool isPressed) => swipeOk = isPressed;

    public void OnDrag(Vector2 delta)
    {
        if (!swipeOk || MathF.Abs(delta.Y) >= 10)
        {
            return;
        }
        if (delta.X > 16)
        {
            Swipe(OnSwipRight);
        }
        else if (delta.X < -16)
        {
            Swipe(OnSwipeLeft);
        }
    }

    private void Swipe(string name)
    {
        if (target is not null && name.Length > 1)
        {
            UiMessages.Send(target, name, GameObject);
        }
        swipeOk = false;
    }
}
