using System.Numerics;
using Dunmere.Engine.Tweening;

namespace Dunmere.Game.UI;

/// <summary>Pops its object in from 0.7 to full size with an overshoot.</summary>
public sealed class ScaleObject : Behaviour
{
    public bool soundon = true;

    protected override void OnEnable()
    {
        Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        Transform.TweenLocalScale(Vector3.One, 0.18f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (soundon)
            {
                UiSounds.Effect("Sounds/item_equip");
            }
        });
    }
}
