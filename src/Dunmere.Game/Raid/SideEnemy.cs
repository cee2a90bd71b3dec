using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Battle;
using Dunmere.Game.Core;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;

namespace Dunmere.Game.Raid;

/// <summary>
/// An enemy of the boss raid or the dungeon. It walks toward the nearest fighter in short steps,
/// turns, waits its attack delay and strikes in melee, with a projectile or with a charge, takes
/// damage without defence and drops magic stones when it dies. It has no per-frame logic: delayed
/// calls, tweens and its figure's events drive it. <see cref="BossEnemy"/> and
/// <see cref="DungeonEnemy"/> differ only in where they appear.
/// </summary>
public abstract class SideEnemy : EnemyActor
{
    protected SideEnemy()
        : base(640f)
    {
    }

    public const int Melee = 0;
    public const int Ranged = 1;
    public const int Charge = 2;

    /// <summary>Fighters beyond this |x| are off the field for the first pass of the target choice.</summary>
    const float FieldX = 660f;

    /// <summary>An enemy at |x| ≥ 640 never attacks: it walks in first.</summary>
    public const float ReachX = 640f;

    /// <summary>The scene; set by the spawner.</summary>
    protected abstract ISideBattleField? SideField { get; }

    protected ISideBattleField Field =>
        SideField ?? throw new InvalidOperationException($"{GetType().Name} has no scene: the spawner sets it before summon");

    /// <summary>Places the enemy at its summon and sets its facing.</summary>
    protected abstract void Place();

    float Ps => Field.playSpeed;

    float X => Transform.LocalPosition.X;

    bool FacingRight => skeletonEnemy?.FlipX ?? false;

    bool Stopped => dead || Field.fighterList.Count == 0 || Field.game_over;

    // Fighters may leave the list while this enemy hits them, so each hit walks a snapshot.
    readonly List<GameObject> scratch = [];

    /// <summary>The enemy component of an enemy object.</summary>
    public static SideEnemy? Of(GameObject go) => go.GetComponent<SideEnemy>() ?? go.GetComponentInChildren<SideEnemy>(true);

    /// <summary>Starts the enemy: the spawner has activated it and set its stats.</summary>
    public void summon()
    {
        origin_attack_delay = attack_delay;
        healthBar = GameObject.FindChild("hp")?.GetComponent<HealthBar>();
        healthBar?.GameObject.SetActive(false);
        enemyType = TypeOf(Name);
        skeletonEnemy = GetComponentInChildren<SkeletonFigure>(true);
        if (ranges.Length == 0)
        {
            throw BattleSetupException.Logged(World, $"enemy \"{Name}\" has no attack ranges: its table row needs at least one");
        }

        EnemyFigure.ShuffleDepth(this, skeletonEnemy);

        Place();

        SetAnimation(0, "walk", true);
        EnemyFigure.Listen(skeletonEnemy, HandleEvent, AniCompleteEvent);
        curHealth = MaxHealth;
        Invoke(nameof(DoAction), World.Random.Range(0f, 0.5f));
        updateTimeBuf();
        NextAttack();
    }

    // "enemy12" → 12; a name the spawner did not give is a setup fault, named in the log.
    int TypeOf(string name)
    {
        var digits = name.Replace("enemy", "", StringComparison.Ordinal).Trim();
        if (!int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var type))
        {
            throw BattleSetupException.Logged(World, $"enemy object \"{name}\" is not named \"enemy\" and its type number");
        }

        return type;
    }

    public void updateTimeBuf()
    {
        attack_delay = EnemyFigure.Pace(skeletonEnemy, origin_attack_delay, Ps, 1f);
    }

    public void SetAnimation(int trackIndex, string animationName, bool loop) =>
        BattleActors.SetAnimation(skeletonEnemy, trackIndex, animationName, loop);

    /// <summary>
    /// The fighter to go for: the first active one on the field within 60, else the nearest active
    /// one (the earlier on a tie), else none. No previous choice is kept.
    /// </summary>
    public GameObject? getNearPlayer()
    {
        var list = Field.fighterList;
        for (var i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go.Exists() && go.ActiveInHierarchy && MathF.Abs(XOf(go)) < FieldX && MathF.Abs(X - XOf(go)) < 60f)
            {
                return go;
            }
        }
        GameObject? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go.Exists() && go.ActiveInHierarchy && MathF.Abs(X - XOf(go)) < bestDistance)
            {
                best = go;
                bestDistance = MathF.Abs(X - XOf(go));
            }
        }
        return best;
    }

    static float XOf(GameObject go) => go.Transform.LocalPosition.X;

    /// <summary>One AI step: attack what is in reach and faced, turn to it, or walk a step toward it.</summary>
    public void DoAction()
    {
        CancelInvoke(nameof(DoAction));
        if (Stopped)
        {
            return;
        }

        Tweens.Kill(Transform);
        if (getNearPlayer() is not { } target)
        {
            return;
        }

        var a = X - XOf(target);
        var ps = Ps;
        if (MathF.Abs(X) < ReachX && MathF.Abs(a) < range)
        {
            if (CombatRules.Faces(a, FacingRight) || MathF.Abs(a) < 50f)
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

                Invoke(nameof(DoAction), 0.2f / ps);
            }
            return;
        }
        if (skeletonEnemy is not null)
        {
            skeletonEnemy.FlipX = a <= 0;
        }

        SetAnimation(0, "walk", true);
        var step = a > 0 ? -0.2f * move_speed : 0.2f * move_speed;
        Transform.TweenLocalX(X + step, 0.1f / ps).OnComplete(DoAction);
    }

    /// <summary>The attack: melee and projectiles strike at the figure's events, a charge here.</summary>
    public void EnemyAttack()
    {
        CancelInvoke(nameof(DoAction));
        CancelInvoke(nameof(EnemyAttack));
        if (Stopped)
        {
            return;
        }

        SetAnimation(0, attackanimation, false);
        if (attack_type == Charge)
        {
            StartCharge();
            return;
        }
        if (enemyType == EnemyRules.Dragon)
        {
            BattleActors.Sound("Sounds/dragon_fire");
        }
    }

    // One span for all of this enemy's charges, so a charge allocates nothing.
    readonly ChargeSpan chargeSpan = new();

    void StartCharge()
    {
        chargeSpan.Hit ??= ChargeHit;
        EnemyFigure.Charge(this, skeletonEnemy, attackanimation, range, maxX, healthBar, Ps, 1f, chargeSpan);
    }

    void ChargeHit(float min, float max)
    {
        foreach (var go in Snapshot())
        {
            var fx = XOf(go);
            if (fx >= min && fx <= max && go.GetComponent<SideFighter>() is { } fighter)
            {
                fighter.OnAttacked(attack_power, false);
            }
        }
    }

    List<GameObject> Snapshot()
    {
        scratch.Clear();
        scratch.AddRange(Field.fighterList);
        return scratch;
    }

    public void HandleEvent(TrackState trackEntry, FigureEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (dead)
        {
            return;
        }

        switch (e.Name)
        {
            case "attack_end":
                MeleeHit();
                break;
            case "attack_arrow":
                Launch(BattleTemplates.ArrowPath, "enemy_shoot_arrow", 40, 80, ARROW_TYPE.ARROW, 0);
                break;
            case "attack_magic":
                Launch(BattleTemplates.MagicPath, "enemy_shoot_magic", 40, 80, ARROW_TYPE.STRAIGHT, range);
                break;
            case "attack_spit":
                Launch(BattleTemplates.SpitPath, "enemy_shoot_spit", 100, 96, ARROW_TYPE.SPIT, range);
                break;
            default:
                break;
        }
    }

    // Every fighter in reach hears the blow; only the ones faced take it.
    void MeleeHit()
    {
        if (attack_type != Melee)
        {
            return;
        }

        foreach (var go in Snapshot())
        {
            var b = X - XOf(go);
            if (MathF.Abs(b) >= range)
            {
                continue;
            }

            if (CombatRules.Faces(b, FacingRight) && go.GetComponent<SideFighter>() is { } fighter)
            {
                fighter.OnAttacked(attack_power, false);
            }

            if (enemyType != EnemyRules.Dragon)
            {
                BattleActors.Sound("Sounds/en_attack");
            }
        }
    }

    void Launch(string template, string name, float dx, float dy, ARROW_TYPE kind, float reach)
    {
        if (getNearPlayer() is not { } target)
        {
            return;
        }

        EnemyFigure.Launch(this, Field.ArrowLayer, template, name, dx, dy, kind, target.Transform, attack_power, Ps, reach);
    }

    public void AniCompleteEvent(TrackState trackEntry)
    {
        ArgumentNullException.ThrowIfNull(trackEntry);
        var name = trackEntry.AnimationName;
        if (name == "death")
        {
            var f = Field;
            f.enemyList.Remove(GameObject);
            f.checkAliveEnemy();
            World.Destroy(GameObject);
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
                BattleRandom.Reseed(World);
                NextAttack();
            }
            SetAnimation(0, "idle", true);
        }
        if (!IsInvoking(nameof(DoAction)))
        {
            Invoke(nameof(DoAction), 0.2f / Ps);
        }
    }

    /// <summary>A blow from a fighter: no defence; the number, the bar, the spark; death at no health.</summary>
    public void OnAttacked(double damage, bool attakmotion, bool critical, bool showAttackEffect)
    {
        if (Stopped)
        {
            return;
        }

        KillBarTweens();
        showAttackDamage(damage, critical, true);
        curHealth -= damage;
        if (curHealth > 0)
        {
            if (healthBar is not null)
            {
                healthBar.GameObject.SetActive(true);
                healthBar.fillAmount = (float)(curHealth / MaxHealth);
            }
        }
        else
        {
            if (healthBar is not null)
            {
                healthBar.fillAmount = 0;
            }

            enemyDie();
        }
        if (showAttackEffect)
        {
            var spark = BattleActors.SparkPoint(this);
            Field.showAttackEffect(spark.X, spark.Y, spark.Z);
        }
    }

    /// <summary>The damage number above the health bar; it pops from 2.5 when <paramref name="scale"/> is set.</summary>
    public Label? showAttackDamage(double damage, bool critical, bool scale)
    {
        return EnemyFigure.ShowDamage(this, healthBar, Field.DamageLayer, damage, critical, scale, Ps);
    }

    /// <summary>Death: only the figure stays shown, the death animation plays and magic stones drop.</summary>
    public void enemyDie()
    {
        KillBarTweens();
        EnemyFigure.HideAllBut(GameObject, Enemy.SkeletonChild);
        BattleActors.Sound("Sounds/enemy_death");
        dead = true;
        SetAnimation(0, "death", false);
        var roby = GameManager.Instance.robyData;
        var drop = EnemyRules.CommonDrop(roby.IsPackActive(roby.mothth_magicstone2));
        var p = Transform.LocalPosition;
        Field.getItem(drop.item, drop.num, p.X, p.Y, p.Z);
    }

    void NextAttack()
    {
        attack_num = World.Random.Range(0, ranges.Length);
        var text = ranges[attack_num].Trim();
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out range))
        {
            throw BattleSetupException.Logged(World, $"enemy {enemyType} has the attack range \"{text}\", which is not a number");
        }

        attackanimation = "attack" + (attack_num + 1).ToString(CultureInfo.InvariantCulture);
    }

    void KillBarTweens()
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
