using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.Combat;

// The fighter's combat: the three swings, the dash, damage taken and shown.
public abstract partial class ArenaFighter : ITriggerEnter2D
{
    /// <summary>The leader's swing (its button, or its auto AI with no object).</summary>
    public void AttackClick(GameObject? g)
    {
        if (Halted || (left?.Press ?? false) || (right?.Press ?? false))
        {
            // A refused press costs nothing.
            AttackBtn?.clearCooldown();
            return;
        }
        if (CurrentAnimation == "dash" || AttackPressHeld)
        {
            return;
        }

        Swing(showEffect: true);
        if (autoOn)
        {
            var ps = Ps;
            var cool = AttackBtn?.cooltime ?? attack_cooltime / ps;
            AiOff(g is null ? cool + 0.2f / ps : cool / ps);
        }
    }

    /// <summary>A press that would swing is held back without one; its cooldown keeps running.</summary>
    protected virtual bool AttackPressHeld => false;

    /// <summary>An AI fighter's swing, then a short random pause of its AI.</summary>
    public void AttackClick()
    {
        if (Halted || CurrentAnimation == "dash" || AiSwingHeld)
        {
            return;
        }

        Swing(showEffect: false);
        AiOff(AiSwingPause() / Ps);
    }

    /// <summary>An AI swing that would happen is held back.</summary>
    protected virtual bool AiSwingHeld => false;

    /// <summary>The AI's pause after its swing before the play speed: one draw plus 0.4.</summary>
    protected virtual float AiSwingPause() => World.Random.Range(aiMinDelay, aiMaxDelay) + 0.4f;

    // The next of the three swings with its weapon effect and sound; the hit comes with the figure's events.
    private void Swing(bool showEffect)
    {
        stopPlayer();
        var n = Swing(attackMotion % 3 + 1);
        SetAnimation(0, "attack" + n, false);
        HeroFigure.SwingEffect(effectAnimation, weapontext, n, showEffect);
        attackMotion = HeroFigure.NextSwing(attackMotion);
    }

    /// <summary>The leader's dash.</summary>
    public void DashClick(GameObject? g)
    {
        if (Halted)
        {
            DashBtn?.clearCooldown();
            return;
        }
        var secs = Dash(Ps);
        if (autoOn)
        {
            AiOff(secs + 0.1f / Ps);
        }
    }

    /// <summary>An AI fighter's dash, then a random pause of its AI.</summary>
    public void DashClick()
    {
        if (Halted)
        {
            return;
        }

        var secs = Dash(Ps);
        AiOff((secs + World.Random.Range(aiMinDelay, aiMaxDelay)) / Ps);
    }

    /// <summary>A blow or a projectile from an enemy (<paramref name="arrow"/> halves the shake).</summary>
    public void OnAttacked(double damage, bool arrow) => TakeHit(damage, false, arrow);

    /// <summary>
    /// A hit on the fighter: dodge, the defence reduction, the number (red when
    /// <paramref name="critical"/>), the flash, the spark, the shake; death at no health.
    /// </summary>
    protected void TakeHit(double damage, bool critical, bool arrow)
    {
        if (Halted || CurrentAnimation == "dash")
        {
            return;
        }

        BeforeHit();
        var ps = Ps;
        if (Dodges(Arena.DamageLayer, ps))
        {
            return;
        }

        var taken = Taken(damage);
        showAttackDamage(taken, critical);
        if (IsLeader && RedEffect is not null)
        {
            HeroFigure.Flash(RedEffect, ps);
        }

        if (LoseHealth(taken))
        {
            meArrow?.SetActive(false);
            OnKilled();
        }
        var spark = SparkAt();
        Arena.showAttackEffect(spark.X, spark.Y, spark.Z);
        if (IsLeader)
        {
            HeroFigure.Shake(Arena.GameChild, strength, arrow);
        }
    }

    /// <summary>Runs before the dodge roll of a hit that is not ignored.</summary>
    protected virtual void BeforeHit()
    {
    }

    /// <summary>Where a hit on the fighter sparks: up its own circle collider, 90 above that.</summary>
    protected virtual Vector3 SparkAt()
    {
        var p = Transform.LocalPosition;
        var c = GetComponent<CircleCollider2D>();
        return new Vector3(p.X, p.Y + (((c?.Offset.Y ?? 0f) + (c?.Radius ?? 0f) * 0.25f) + 90f), p.Z);
    }

    /// <summary>The blow that brought health to 0 has just been taken.</summary>
    protected virtual void OnKilled()
    {
    }

    public void showAttackDamage(double damage, bool critical) =>
        NumberShown(BattleActors.ShowDamage(Arena.DamageLayer, damage, critical, NumberAt(), true, Ps));

    /// <summary>
    /// The leader's marker sits just over its head bar, where its numbers start: a number moves
    /// beside the marker, on the side of the stage's middle, so the two never touch. Over the marker
    /// there is no room under the top band.
    /// </summary>
    protected override void NumberShown(Label? number)
    {
        if (number is null || meArrow is not { ActiveInHierarchy: true } marker || marker.GetComponent<Widget>() is not { } arrow)
        {
            return;
        }

        var slot = number.Transform;
        var layer = slot.Parent;
        var at = layer is null ? marker.Transform.Position : layer.InverseTransformPoint(marker.Transform.Position);
        var markerHalf = arrow.Width * MathF.Abs(marker.Transform.LossyScale.X / (layer?.LossyScale.X ?? 1f)) / 2f;
        // The text as drawn at its pop, the widest it gets.
        var textHalf = number.TextWidth * CombatRules.NumberPop / 2f;
        var side = at.X > 0 ? -1f : 1f;
        // Set down beside the bar under a low top band, it keeps clear of the bar as well.
        var barLevel = healthBar is not null && slot.LocalPosition.Y - (number.FontSize * CombatRules.NumberPop / 2f) < layer?.InverseTransformPoint(healthBar.Transform.Position).Y + 12f;
        var clear = barLevel ? MathF.Max(markerHalf, BattleActors.HeadBarHalf) + 12f : markerHalf;
        slot.LocalPosition = slot.LocalPosition with { X = at.X + (side * (clear + CombatRules.NumberBesideMarker + textHalf)) };
        // Moved beside the marker, where the last number may still be.
        BattleActors.KeepClear(number);
    }

    /// <summary>Enemy projectiles: used up on contact, even when the hit is then ignored.</summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (HeroFigure.CatchShot(other, out var power))
        {
            OnAttacked(power, true);
        }
    }
}
