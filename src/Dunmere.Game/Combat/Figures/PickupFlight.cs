using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.Combat;

/// <summary>The flight of a dropped reward to its counter on the top row, and the counter's bump when it lands.</summary>
internal static class PickupFlight
{
    /// <summary>
    /// Flies a free icon of <paramref name="itemLayer"/> from a local point to <paramref name="targetIcon"/>,
    /// showing "+<paramref name="shown"/>", and calls <paramref name="landed"/> with the item, the number
    /// and the icon when it arrives. False, with nothing started, when there is no layer, no counter
    /// icon or no free icon. Enemies drop these at every kill: the landing is kept on the slot and
    /// the tweens are recycled, so a flight allocates nothing.
    /// </summary>
    public static bool Fly(World world, Transform? itemLayer, SpriteWidget? targetIcon, Vector3 from, int shown,
        Vector3? startScale, float ps, string item, int num, Action<PickupLanding> landed)
    {
        var slot = itemLayer is null ? null : CorvelUtils.getInActiveObject(itemLayer);
        if (slot is null || targetIcon is null || slot.GetComponent<SpriteWidget>() is not { } icon)
        {
            return false;
        }

        var landing = slot.GetComponent<PickupLanding>() ?? slot.GameObject.AddComponent<PickupLanding>();
        landing.Item = item;
        landing.Num = num;
        landing.Icon = targetIcon;
        landing.Landed = landed;
        var text = TextCache.Of("+", shown);
        Tweens.Kill(slot);
        slot.GameObject.SetActive(true);
        slot.LocalPosition = from;
        var sprite = world.Resources.GetSprite(targetIcon.SpriteName);
        icon.Sprite = sprite;
        icon.Width = sprite.Width;
        icon.Height = sprite.Height;
        var d = 0.4f / ps;
        var target = targetIcon.Transform.Position;
        var t = Vector3.Distance(slot.Position, target) * 0.32f / ps;
        if (slot.GameObject.GetComponentInChildren<Label>(true) is { } label)
        {
            label.Text = text;
            var p = label.Transform.LocalPosition;
            label.Transform.LocalPosition = p with { X = icon.Width / 2f };
        }
        if (startScale is { } scale)
        {
            slot.LocalScale = scale;
        }

        slot.TweenLocalScale(1f, d).SetEase(Ease.InCubic).Recycle();
        slot.TweenLocalScale(0.6f, 0.9f * t).SetDelay(d).SetEase(Ease.InCubic).Recycle();
        slot.TweenPosition(target, t).SetDelay(d).SetEase(Ease.Linear).OnComplete(landing, static l => l.Land()).Recycle();
        return true;
    }

    /// <summary>The counter icon swells to 1.2 and settles back.</summary>
    public static void Bump(SpriteWidget targetIcon, float ps)
    {
        Tweens.Kill(targetIcon.Transform);
        targetIcon.Transform.LocalScale = new Vector3(1.2f);
        targetIcon.Transform.TweenLocalScale(1f, 0.4f / ps).SetEase(Ease.InCubic).Recycle();
    }
}

/// <summary>What a flying pickup slot credits when it lands, kept on the slot for its next flights.</summary>
internal sealed class PickupLanding : Component
{
    public string Item = "";
    public int Num;
    public SpriteWidget? Icon;
    public Action<PickupLanding>? Landed;

    public void Land()
    {
        GameObject.SetActive(false);
        Landed?.Invoke(this);
    }
}
