using System.Numerics;

namespace Dunmere.Engine.Widgets;

/// <summary>
/// Turns the widget events of its object into replaceable handlers: assign (not add) a handler to
/// take over a button. Each handler gets the object.
/// </summary>
public sealed class EventListener : Behaviour
{
    public Action<GameObject>? onClick;
    public Action<GameObject, bool>? onPress;
    public Action<GameObject, Vector2>? onDrag;
    public Action<GameObject, GameObject?>? onDragOut;
    public Action<GameObject, bool>? onHover;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventListener Get(GameObject go) => go.GetComponent<EventListener>() ?? go.AddComponent<EventListener>();

    private void OnClick() => onClick?.Invoke(GameObject);

    private void OnPress(bool pressed) => onPress?.Invoke(GameObject, pressed);

    private void OnDrag(Vector2 delta) => onDrag?.Invoke(GameObject, delta);

    private void OnDragOut(GameObject? over) => onDragOut?.Invoke(GameObject, over);

    private void OnHover(bool over) => onHover?.Invoke(GameObject, over);
}
