using Dunmere.Engine.Physics;
using Dunmere.Engine.Tweening;
using Dunmere.Game.Core;
using Dunmere.Game.Combat;

namespace Dunmere.Game.Defence;

// The hero's fighting: swings, the dash, damage taken and shown, health.
public sealed partial class Player : ITriggerEnter2D
{
    /// <summary>The next of the three swings; its hit frame deals the damage.</summary>
    public void AttackClick(GameObject? g)
    {
        var ps = Ps;
        if (dead || (left?.Press ?? false) || (right?.Press ?? false))
        {
            AttackBtn?.clearCooldown();
            return;
        }
        if (BattleActors.CurrentAnimation(skeletonHero) == "dash")
        {
            return;
        }

        stopPlayer();
        var n = attackMotion % 3 + 1;
        var swing = TextCache.Of("", n);
        skeletonHero?.ClearTrack(0);
        SetAnimation(0, TextCache.Of("attack", n), false);
        HeroFigure.SwingEffect(effectAnimation, GameManager.Instance.weapontext, swing, show: true);
        attackMotion = HeroFigure.NextSwing(attackMotion);
        if (autoOn)
        {
            var cool = AttackBtn?.cooltime ?? attack_cooltime / ps;
            AiOff(g is null ? cool + 0.2f / ps : cool / ps);
        }
    }

    // The swing being dealt, read by the static hit below.
    private double swingDamage;
    private bool swingCritical;

    /// <summary>One swing: one critical roll, the same damage for every enemy within reach.</summary>
    public override void AttackEnemysInRange()
    {
        BattleRandom.Reseed(World);
        swingCritical = CombatRules.IsCritical(World.Random.Value, critical_rate);
        swingDamage = CombatRules.SwingDamage(attack_power, swingCritical);
        HeroFigure.HitInSwing(Field.enemyList, EnemyOf, this, skeletonHero, range, static (hero, enemy) => enemy.OnAttacked(hero.swingDamage, true, hero.swingCritical, true));
    }

    /// <summary>The dash: 500 units the way the hero faces, hurting and pushing back every enemy on the path.</summary>
    public void DashClick(GameObject? g)
    {
        if (dead)
        {
            DashBtn?.clearCooldown();
            return;
        }
        var ps = Ps;
        var secs = Dash(ps);
        if (autoOn)
        {
            AiOff(secs + 0.1f / ps);
        }
    }

    public override void DashEnemyInRange(float startX, float endX, float secs) =>
        HitOnDashPath(Field.enemyList, EnemyOf, startX, endX, secs, staggers: true);

    private static readonly Func<GameObject, Enemy?> EnemyOf = static go => go.GetComponent<Enemy>();

    /// <summary>A hit on the hero: dodge, the defence reduction, the flash, the shake; death at no health.</summary>
    public void OnAttacked(double damage, bool arrow)
    {
        var ps = Ps;
        if (dead || reviving || BattleActors.CurrentAnimation(skeletonHero) == "dash")
        {
            return;
        }

        BattleRandom.Reseed(World);
        if (Dodges(Field.DamageLayer, ps))
        {
            return;
        }

        if (healthBar is not null)
        {
            Tweens.Kill(healthBar.Transform);
        }

        var taken = Taken(damage);
        showAttackDamage(taken, false);
        if (RedEffect is not null)
        {
            HeroFigure.Flash(RedEffect, ps);
        }

        LoseHealth(taken);
        var spark = BattleActors.SparkPoint(this);
        Field.showAttackEffect(spark with { Y = spark.Y + 90f });
        HeroFigure.Shake(Field.GameChild, strength, arrow);
    }

    public void showAttackDamage(double damage, bool critical) =>
        BattleActors.ShowDamage(Field.DamageLayer, damage, critical, NumberAt(), true, Ps);

    protected override void ShowHealth()
    {
        if (CenterHp is not null)
        {
            BattleActors.ShowCenterHealth(CenterHp, curHealth, MaxHealth);
        }

        base.ShowHealth();
    }

    /// <summary>Enemy projectiles: used up on contact, even when the hit is ignored or dodged.</summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (HeroFigure.CatchShot(other, out var power))
        {
            OnAttacked(power, true);
        }
    }
}
