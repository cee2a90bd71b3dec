using System.Numerics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>
/// A hero that fights (the defence hero, every arena fighter): the combat stats of the stat model
/// and the bar over its head.
/// </summary>
public abstract class HeroActor : CombatActor
{
    public HealthBar? healthBar;
    public SkeletonFigure? skeletonHero;
    public SkeletonFigure? effectAnimation;
    public AfterImageTrail? ghost;
    public float maxX = 580f;
    public float range = 140f;
    public float MaxHealth;
    public float attack_power;
    public float move_speed;
    public float critical_rate;
    public float attack_cooltime;
    public float origin_move_speed;
    public float avoid_rate;

    protected sealed override double HealthCap => MaxHealth;

    /// <summary>The field's play speed.</summary>
    protected abstract float Ps { get; }

    protected float X => Transform.LocalPosition.X;

    /// <summary>Flip set means facing +x.</summary>
    protected bool FacingRight => skeletonHero?.FlipX ?? false;

    protected string CurrentAnimation => BattleActors.CurrentAnimation(skeletonHero);

    public void SetAnimation(int trackIndex, string animationName, bool loop)
    {
        HeroFigure.Play(skeletonHero, ghost, trackIndex, animationName, loop);
    }

    /// <summary>Faces +x when <paramref name="left"/> is set (the figure's flip), −x when clear.</summary>
    public void setAniDirection(bool left)
    {
        HeroFigure.Face(skeletonHero, effectAnimation, left);
    }

    /// <summary>Turns to face a target at a = own x − target x.</summary>
    protected void Face(float a) => setAniDirection(a <= 0);

    protected bool Faces(float a) => CombatRules.Faces(a, FacingRight);

    /// <summary>The AI's move on a target at a = own x − target x: in reach, turn to it unless close, else act; out of reach, walk to it.</summary>
    protected void Engage(float a)
    {
        if (MathF.Abs(a) < range)
        {
            if (!Faces(a) && MathF.Abs(a) >= 50f)
            {
                Face(a);
            }
            else
            {
                ActInReach();
            }

            return;
        }
        Face(a);
        HeroFigure.WalkToward(this, skeletonHero, ghost, a, move_speed, maxX);
    }

    /// <summary>The AI's move with its target in reach and faced.</summary>
    protected abstract void ActInReach();

    /// <summary>Cancels the pending AI steps and every movement.</summary>
    public abstract void stopPlayer();

    /// <summary>
    /// The dash move: 500 units the way the hero faces, within ±<see cref="maxX"/>; the path is hurt
    /// as it begins and the hero stands idle at its end. Answers how long it takes.
    /// </summary>
    protected float Dash(float ps)
    {
        stopPlayer();
        SetAnimation(0, "dash", false);
        var startX = X;
        var endX = CombatRules.DashEnd(startX, FacingRight, maxX);
        var secs = CombatRules.DashSeconds(startX, endX, ps);
        DashEnemyInRange(startX, endX, secs);
        Transform.TweenLocalX(endX, secs).SetEase(Ease.OutCubic).OnComplete(this, static h => h.SetAnimation(0, "idle", true)).Recycle();
        return secs;
    }

    /// <summary>The dash's damage on its path.</summary>
    public abstract void DashEnemyInRange(float startX, float endX, float secs);

    /// <summary>
    /// The dash's blow on the enemies on its path: half the attack each (a blow that staggers when
    /// <paramref name="staggers"/> is set), and each thrown along the dash, its AI resuming after it lands.
    /// </summary>
    protected void HitOnDashPath<T>(List<GameObject> enemies, Func<GameObject, T?> of, float startX, float endX, float secs, bool staggers)
        where T : EnemyActor
    {
        var ps = Ps;
        endX = CombatRules.DashPathEnd(startX, endX);
        HeroFigure.HitOnDash(enemies, of, startX, endX, (go, enemy, ex) =>
        {
            enemy.OnAttacked(0.5f * attack_power, staggers, false, true);
            HeroFigure.KnockBack(go.Transform, enemy, ex, startX, endX, secs, ps, () => Ps, enemy.DoAction);
        });
    }

    /// <summary>
    /// Takes what a hit took from the health. With some left, a standing hero flinches; with none,
    /// it falls: the death sound, the bar hidden, the death animation (whose end calls
    /// <see cref="PlayerDie"/>). Answers whether it fell.
    /// </summary>
    protected bool LoseHealth(double taken)
    {
        addHp(-taken);
        if (curHealth > 0)
        {
            if (CurrentAnimation.Contains("idle", StringComparison.Ordinal))
            {
                SetAnimation(0, "attacked", false);
            }

            return false;
        }
        BattleActors.Sound("Sounds/hero_death");
        dead = true;
        healthBar?.GameObject.SetActive(false);
        SetAnimation(0, "death", false);
        return true;
    }

    public void AniCompleteEvent(TrackState trackEntry)
    {
        HeroFigure.AfterAnimation(trackEntry, skeletonHero, this, static h => h.dead, static h => h.PlayerDie(), static h => h.SetAnimation(0, "idle", true));
    }

    /// <summary>The end of the death animation.</summary>
    public abstract void PlayerDie();

    /// <summary>Every event of the figure is a hit frame.</summary>
    public void HandleEvent(TrackState trackEntry, FigureEvent e) => AttackEnemysInRange();

    /// <summary>One swing's hit test with one critical roll.</summary>
    public abstract void AttackEnemysInRange();

    protected override void OnDestroy()
    {
        if (skeletonHero is not null)
        {
            skeletonHero.EventFired -= HandleEvent;
            skeletonHero.Completed -= AniCompleteEvent;
        }
    }

    /// <summary>Writes the combat stats in the order the stat model gives them.</summary>
    protected void ApplyStats(HeroStatValues s)
    {
        critical_rate = s.critical_rate;
        origin_move_speed = s.origin_move_speed;
        range = s.range;
        attack_power = s.attack_power;
        MaxHealth = s.MaxHealth;
        defence_power = s.defence_power;
        attack_cooltime = s.attack_cooltime;
        avoid_rate = s.avoid_rate;
    }

    protected override void ShowHealth()
    {
        if (healthBar is not null)
        {
            HeroFigure.ShowHeadBar(healthBar, (float)(curHealth / MaxHealth));
        }
    }

    /// <summary>Where the hero's numbers rise: at its head bar, else at itself.</summary>
    protected Vector3 NumberAt() => healthBar is not null ? healthBar.Transform.Position : Transform.Position;

    /// <summary>The dodge roll of a hit; a dodged one shows its label on <paramref name="layer"/> and takes nothing.</summary>
    protected bool Dodges(Transform layer, float ps)
    {
        if (!CombatRules.IsDodged(World.Random.Value, avoid_rate))
        {
            return false;
        }

        NumberShown(HeroFigure.ShowDodge(layer, NumberAt(), ps));
        return true;
    }

    /// <summary>A number just shown over this actor (null when none was free); an actor with a marker over its head moves it clear.</summary>
    protected virtual void NumberShown(Label? number)
    {
    }
}
