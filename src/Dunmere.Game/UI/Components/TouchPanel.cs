using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>
/// The battles' hold pad: <see cref="Press"/> is true while a finger lies on it, read by the hero
/// each tick. Each pad follows its own finger, so one finger on each of two pads holds both.
/// </summary>
public sealed class TouchPanel : Behaviour
{
    public bool Press;
    public SpriteWidget? btn;
    public Color pressedColor = Color.White;
    public BoxCollider2D? boxcollider;
    public GameObject? target;
    public string message = "OnTouch";
    public TouchPanel? other;

    protected override void Awake()
    {
        btn ??= GetComponent<SpriteWidget>();
        boxcollider ??= GetComponent<BoxCollider2D>();
        World.Input.MultiTouchEnabled = true;
    }

    // After the frame's updates, so the hero reads what the fingers did up to the last frame.
    protected override void LateUpdate()
    {
        // Step 1: a 3D collider in front of the pad (a popup's) freezes it; Press keeps its value.
        if (World.Physics.Raycast3D(Transform.Position, -Vector3.UnitZ) is not null)
        {
            return;
        }
        var touches = World.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            // The one pick every touch uses: the topmost shown target on the touchable layers.
            if (World.Ui.Pick(touches[i].Position) == GameObject)
            {
                if (!Press)
                {
                    Press = true;
                    if (btn is not null)
                    {
                        btn.Color = pressedColor;
                    }
                }
                return;
            }
        }
        if (Press)
        {
            Press = false;
            if (btn is not null)
            {
                btn.Color = Color.White;
            }
        }
    }

    public void setEnable(bool enable) => TouchPads.SetEnable(boxcollider, btn, enable);
}
