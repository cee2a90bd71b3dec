using System.Numerics;
using Dunmere.Engine.Input;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Game.UI;

namespace Dunmere.Game.Battle;

/// <summary>
/// What the defence hero and the arena fighters do alike with their figure: build and dress it,
/// turn it, pace it to the play speed, read the pads, take enemy shots and push back what a dash crosses.
/// </summary>
internal static class HeroFigure
{
    /// <summary>The dash button's cooldown before the play speed.</summary>
    public const float DashCooltime = 5f;

    static readonly string[] BodySlots = ["left_shoulder", "right_shoulder", "left_arm", "right_arm", "left_foot", "right_foot"];

    /// <summary>The hero's figure from its template under <paramref name="owner"/>; a hero without one stops the set-up, logged.</summary>
    public static GameObject Create(GameObject owner, string heroId, string name)
    {
        var world = owner.World;
        var path = BattleTemplates.HeroPath(heroId);
        if (!world.Templates.Has(path))
            throw BattleSetupException.Logged(world, $"hero \"{heroId}\" has no template at '{path}'");
        var figure = world.Templates.Instantiate(path, owner);
        figure.Name = name;
        figure.Transform.LocalPosition = Vector3.Zero;
        figure.Transform.LocalScale = Vector3.One;
        return figure;
    }

    /// <summary>The weapon, helmet, armour and shield, and the armour's body parts.</summary>
    public static void Dress(SkeletonAnimation figure, string weapon, string helmet, string armor, string shield)
    {
        figure.SetAttachment("weapon", weapon);
        figure.SetAttachment("helmet", helmet);
        figure.SetAttachment("armor", armor);
        figure.SetAttachment("shield", shield);
        foreach (var slot in BodySlots)
            figure.SetAttachment(slot, slot + "_" + armor);
    }

    /// <summary>Sets the flip of the figure and its weapon effect (set means facing +x).</summary>
    public static void Face(SkeletonAnimation? figure, SkeletonAnimation? effect, bool flip)
    {
        if (effect is not null)
            effect.FlipX = flip;
        if (figure is not null)
            figure.FlipX = flip;
    }

    /// <summary>The play speed on both figures, the attack and dash cooldowns and the trail.</summary>
    public static void Pace(float ps, SkeletonAnimation? figure, SkeletonAnimation? effect, AfterImageTrail? ghost,
        CoolingBtn? attackBtn, float attackCooltime, CoolingBtn? dashBtn)
    {
        if (figure is not null)
            figure.TimeScale = ps;
        if (effect is not null)
            effect.TimeScale = ps;
        if (attackBtn is not null)
            attackBtn.cooltime = attackCooltime / ps;
        if (dashBtn is not null)
            dashBtn.cooltime = DashCooltime / ps;
        if (ghost is not null)
            ghost.Interval = 0.016f / (ps * ps);
    }

    /// <summary>The way the pads and arrow keys ask to walk: left pad or key first (−1), then the right (+1); 0 for none.</summary>
    public static int PadDirection(World world, TouchPanel? left, TouchPanel? right)
    {
        var input = world.Input;
        if ((left?.Press ?? false) || input.GetKey(Key.LeftArrow))
            return -1;
        if ((right?.Press ?? false) || input.GetKey(Key.RightArrow))
            return 1;
        return 0;
    }

    /// <summary>
    /// An enemy shot reaching a hero or the house: used up on contact, even when the hit is then
    /// ignored or dodged. Gives the shot's power.
    /// </summary>
    public static bool CatchShot(Collider2D other, out double power)
    {
        ArgumentNullException.ThrowIfNull(other);
        power = 0;
        if (!ProjectileRules.HurtsHeroes(other.GameObject.Name) || other.GetComponent<Arrow>() is not { } shot || shot.dead)
            return false;
        power = shot.attack_power;
        shot.explosion(other.Transform.Position);
        return true;
    }

    /// <summary>
    /// A dash's push on the enemy object <paramref name="moved"/> at <paramref name="ex"/>: its own step
    /// stops, it is thrown past the dash's end, and <paramref name="enemy"/>'s AI resumes a moment
    /// after the push, at the play speed of that moment.
    /// </summary>
    public static void KnockBack(Transform moved, Behaviour enemy, float ex, float startX, float endX, float secs, float ps,
        Func<float> livePs, Action resume)
    {
        var t = moved;
        Tweens.Kill(t);
        t.TweenLocalX(CombatRules.KnockBackX(ex, startX, endX), 1f / ps)
            .SetEase(Ease.OutBack).SetDelay(CombatRules.KnockBackDelay(secs, startX, endX, ex))
            .OnComplete(() =>
            {
                if (enemy.Exists())
                    enemy.Transform.TweenTimer(0.4f / livePs()).OnComplete(resume);
            });
    }
}
