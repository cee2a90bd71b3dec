using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>
/// What every enemy of every battle mode is made of: health, its table stats, its attack kind
/// and ranges, its figure and the edge it walks in from.
/// </summary>
public abstract class EnemyActor : Behaviour
{
    public double MaxHealth;
    public double curHealth;
    public HealthBar? healthBar;
    public float move_speed;
    public double attack_power;
    public float attack_delay;
    public float origin_attack_delay;
    public int enemyType;
    public int attack_type;
    public int attack_num;
    public bool dead;
    public string[] ranges = [];
    public float range;
    public SkeletonFigure? skeletonEnemy;
    public float maxX;
    public string attackanimation = "attack1";

    protected EnemyActor(float maxX) => this.maxX = maxX;

    /// <summary>The attack kind that runs at the target instead of striking or shooting.</summary>
    public const int ChargeAttack = 2;

    /// <summary>The field's play speed.</summary>
    protected abstract float Ps { get; }

    /// <summary>Where the field shows damage numbers.</summary>
    protected abstract Transform DamageLayer { get; }

    /// <summary>Whether the fight no longer lets this enemy act or be hurt.</summary>
    protected abstract bool Stopped { get; }

    /// <summary>What slows the enemy's steps and charges (1 when nothing does).</summary>
    protected virtual float StepRate => 1f;

    protected float X => Transform.LocalPosition.X;

    public void SetAnimation(int trackIndex, string animationName, bool loop) =>
        BattleActors.SetAnimation(skeletonEnemy, trackIndex, animationName, loop);

    /// <summary>One step of the AI, called by name.</summary>
    public abstract void DoAction();

    /// <summary>
    /// The AI's move toward its target at <paramref name="a"/> = own x − target x. In reach, and
    /// inside ±<paramref name="reachX"/>, the attack waits its delay when the target is faced or
    /// close, else the enemy turns and looks again; out of reach it walks a step toward it.
    /// </summary>
    protected void Approach(float a, float reachX)
    {
        var ps = Ps;
        var rate = StepRate;
        if (MathF.Abs(X) < reachX && MathF.Abs(a) < range)
        {
            if (BattleActors.Faces(a, skeletonEnemy) || MathF.Abs(a) < 50f)
            {
                if (!IsInvoking(nameof(EnemyAttack)))
                {
                    Invoke(nameof(EnemyAttack), attack_delay);
                }
            }
            else
            {
                if (skeletonEnemy is not null)
                {
                    skeletonEnemy.FlipX = !skeletonEnemy.FlipX;
                }

                Invoke(nameof(DoAction), 0.2f / (ps * rate));
            }
            return;
        }
        // In reach but still outside the line where it is seen whole (a target out at the edge): it
        // walks on inward first. With the target inside the line this is the way to the target.
        if (MathF.Abs(a) < range && MathF.Abs(X) >= reachX)
        {
            a = X;
        }

        if (skeletonEnemy is not null)
        {
            skeletonEnemy.FlipX = !(a > 0);
        }

        SetAnimation(0, "walk", true);
        var step = a > 0 ? -0.2f * move_speed : 0.2f * move_speed;
        // Every enemy steps ten times a second: a recycled tween and a static callback allocate nothing.
        Transform.TweenLocalX(X + step, 0.1f / (ps * rate)).OnComplete(this, static e => e.DoAction()).Recycle();
    }

    /// <summary>The attack itself: melee and projectiles hit at the figure's events, a charge here.</summary>
    public void EnemyAttack()
    {
        CancelInvoke(nameof(DoAction));
        CancelInvoke(nameof(EnemyAttack));
        if (Stopped)
        {
            return;
        }

        SetAnimation(0, attackanimation, false);
        if (attack_type == ChargeAttack)
        {
            chargeSpan.Hit ??= ChargeHit;
            EnemyFigure.Charge(this, skeletonEnemy, attackanimation, range, maxX, healthBar, Ps, StepRate, chargeSpan);
            return;
        }
        if (enemyType == EnemyRules.Dragon)
        {
            BattleActors.Sound("Sounds/dragon_fire");
        }
    }

    /// <summary>One span for all of this enemy's charges, so a charge allocates nothing.</summary>
    private protected readonly ChargeSpan chargeSpan = new();

    /// <summary>A charge's blow on what stands between <paramref name="min"/> and <paramref name="max"/>.</summary>
    protected abstract void ChargeHit(float min, float max);

    /// <summary>The figure's hit frames: the melee blow, or one of the three projectiles.</summary>
    public void HandleEvent(TrackState trackEntry, FigureEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (dead || !HasFoe)
        {
            return;
        }

        switch (e.Name)
        {
            case "attack_end":
                MeleeHit();
                break;
            case "attack_arrow":
                Shoot(CombatContent.ArrowPath, "enemy_shoot_arrow", 40, 80, ARROW_TYPE.ARROW, 0);
                break;
            case "attack_magic":
                Shoot(CombatContent.MagicPath, "enemy_shoot_magic", 40, 80, ARROW_TYPE.STRAIGHT, range);
                break;
            case "attack_spit":
                Shoot(CombatContent.SpitPath, "enemy_shoot_spit", 100, 96, ARROW_TYPE.SPIT, range);
                break;
            default:
                break;
        }
    }

    /// <summary>Whether there is anyone to strike at all.</summary>
    protected virtual bool HasFoe => true;

    /// <summary>The melee blow at the attack's hit frame.</summary>
    protected abstract void MeleeHit();

    /// <summary>Where this enemy's projectiles fly, or null for no shot.</summary>
    protected abstract Transform? ShotTarget();

    /// <summary>The parent of the enemies' projectiles.</summary>
    protected abstract Transform ArrowLayer { get; }

    private void Shoot(string template, string name, float dx, float dy, ARROW_TYPE kind, float reach)
    {
        if (ShotTarget() is { } target)
        {
            EnemyFigure.Launch(this, ArrowLayer, template, name, dx, dy, kind, target, attack_power, Ps, reach);
        }
    }

    /// <summary>
    /// The end of an animation. The death's end takes the enemy off the field; for a living enemy an
    /// attack's end picks the next attack, anything but walking or standing goes back to idle, and
    /// the AI looks again unless a look is already due.
    /// </summary>
    public void AniCompleteEvent(TrackState trackEntry)
    {
        ArgumentNullException.ThrowIfNull(trackEntry);
        var name = trackEntry.AnimationName;
        if (name == "death")
        {
            Remove();
            return;
        }
        if (dead)
        {
            return;
        }

        if (name != "walk" && name != "idle")
        {
            if (name == attackanimation)
            {
                AttackEnded();
            }

            SetAnimation(0, "idle", true);
        }
        if (!IsInvoking(nameof(DoAction)))
        {
            Invoke(nameof(DoAction), 0.2f / Ps);
        }
    }

    /// <summary>Takes the fallen enemy off the field.</summary>
    protected abstract void Remove();

    /// <summary>An attack animation has ended: the next attack is picked.</summary>
    protected abstract void AttackEnded();

    /// <summary>A blow: <paramref name="attakmotion"/> as a swing's (it may stagger), the number red when <paramref name="critical"/>, a spark when <paramref name="showAttackEffect"/>.</summary>
    public abstract void OnAttacked(double damage, bool attakmotion, bool critical, bool showAttackEffect);

    /// <summary>
    /// Takes <paramref name="damage"/>: the number (popping when <paramref name="scale"/>), the
    /// health and the bar, shown while the enemy lives; at no health it dies. Answers whether it lives.
    /// </summary>
    protected bool TakeDamage(double damage, bool critical, bool scale)
    {
        KillBarTweens();
        showAttackDamage(damage, critical, scale);
        curHealth -= damage;
        if (curHealth > 0)
        {
            if (healthBar is not null)
            {
                healthBar.GameObject.SetActive(true);
                healthBar.fillAmount = (float)(curHealth / MaxHealth);
            }
            return true;
        }
        if (healthBar is not null)
        {
            healthBar.fillAmount = 0;
        }

        enemyDie();
        return false;
    }

    /// <summary>The damage number above the health bar; it pops from 2.5 when <paramref name="scale"/> is set.</summary>
    public Label? showAttackDamage(double damage, bool critical, bool scale) =>
        EnemyFigure.ShowDamage(this, healthBar, DamageLayer, damage, critical, scale, Ps);

    /// <summary>Death at no health.</summary>
    public abstract void enemyDie();

    /// <summary>The fall: the bar stops, only the figure stays shown, the death sound; dead from now on.</summary>
    protected void Fall()
    {
        KillBarTweens();
        EnemyFigure.HideAllBut(GameObject, EnemyFigure.SkeletonChild);
        BattleActors.Sound("Sounds/enemy_death");
        dead = true;
    }

    protected void KillBarTweens()
    {
        if (healthBar is not null)
        {
            Tweens.Kill(healthBar.Transform);
        }
    }

    protected override void OnDestroy()
    {
        if (skeletonEnemy is not null)
        {
            skeletonEnemy.EventFired -= HandleEvent;
            skeletonEnemy.Completed -= AniCompleteEvent;
        }
    }
}
