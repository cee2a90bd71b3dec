namespace Dunmere.Engine;

/// <summary>
/// The named messages the engine sends to the components of an object (see
/// <see cref="GameObject.SendMessage"/>): declare a method of that name, with the argument shown
/// or none, and it is called. Widget events reach only an active object with an enabled collider
/// of its own. Trigger contacts are not messages: a behaviour implements
/// <see cref="Physics.ITriggerEnter2D"/> or <see cref="Physics.ITriggerExit2D"/>.
/// </summary>
public static class EngineMessages
{
    /// <summary><c>OnPress(bool pressed)</c>: a finger went down on the object (true) or came up (false).</summary>
    public const string Press = "OnPress";

    /// <summary><c>OnClick()</c>: a press ended over the object it began on.</summary>
    public const string Click = "OnClick";

    /// <summary><c>OnDrag(Vector2 delta)</c>: the finger that pressed the object moved, by this many screen pixels.</summary>
    public const string Drag = "OnDrag";

    /// <summary><c>OnDragOut(GameObject? over)</c>: the finger that pressed the object left it; over is the object now under the finger, if any.</summary>
    public const string DragOut = "OnDragOut";

    /// <summary><c>OnHover(bool over)</c>: a finger came over the object (true) or left it or lifted (false).</summary>
    public const string Hover = "OnHover";
}
