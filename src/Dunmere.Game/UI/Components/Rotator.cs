using Dunmere.Engine.Tweening;

namespace Dunmere.Game.UI;

/// <summary>A constant spin: −0.01 × speed × direction degrees every 0.003 s.</summary>
public sealed class Rotator : Behaviour
{
    public const float Period = 0.003f;

    public int direction = 1;
    public int speed = 100;

    protected override void Start()
    {
        // A timer that moves nothing; each period's end turns the object a step.
        Transform.TweenLocalX(Transform.LocalPosition.X, Period)
            .SetRepeat(-1)
            .OnEachLoop(() => Transform.LocalRotationZ += -0.01f * speed * direction);
    }
}
