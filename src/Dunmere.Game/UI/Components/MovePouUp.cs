using System.Numerics;
using Dunmere.Engine.Tweening;

namespace Dunmere.Game.UI;

/// <summary>Slides its object into place from 800 units above (<see cref="movedown"/>) or below.</summary>
public sealed class MovePouUp : Behaviour
{
    public const float Distance = 800f;

    public bool movedown = true;

    protected override void OnEnable()
    {
        var home = Transform.LocalPosition;
        Transform.LocalPosition = home + new Vector3(0, movedown ? Distance : -Distance, 0);
        Transform.TweenLocalPosition(home, 0.5f).SetEase(Ease.OutBack);
    }
}
