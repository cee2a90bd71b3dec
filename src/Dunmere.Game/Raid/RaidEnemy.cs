using System.Globalization;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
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
public abstract class RaidEnemy : EnemyActor
{
    protected RaidEnemy()
        : base(640f)
    {
    }

    public const int Melee = 0;
    public const int Ranged = 1;
    public const int Charge = ChargeAttack;

    /// <summary>Fighters beyond this |x| are off the field for the first pass of the target choice.</summary>
    private const float FieldX = 660f;

    /// <summary>An enemy at |x| ≥ 640 never attacks: it walks in first.</summary>
    public const float ReachX = 640f;

    /// <summary>The scene; set by the spawner.</summary>
    protected abstract IRaidBattleField? SideField { get; }

    protected IRaidBattleField Field =>
        SideField ?? throw new InvalidOperationException($"{GetType().Name} has no scene: the spawner sets it before summon");

    /// <summary>Places the enemy at its summon and sets its facing.</summary>
    protected abstract void Place();

    protected override float Ps => Field.playSpeed;

    protected override Transform DamageLayer => Field.DamageLayer;

    private bool FacingRight => skeletonEnemy?.FlipX ?? false;

    protected override bool Stopped => dead || Field.fighterList.Count == 0 || Field.game_over;

    // Fighters may leave the list while this enemy hits them, so each hit walks a snapshot.
    private readonly List<GameObject> scratch = [];

    /// <summary>The enemy component of an enemy object.</summary>
    public static RaidEnemy? Of(GameObject go) => go.GetComponent<RaidEnemy>() ?? go.GetComponentInChildren<RaidEnemy>(true);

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
        EnemyFigure.SizeBar(healthBar, this is BossEnemy);
        // Drawn to fit under the top band, however big the raid makes it, its bar over its head.
        FieldFit.Fit(Transform, skeletonEnemy, healthBar);

        Place();

        SetAnimation(0, "walk", true);
        EnemyFigure.Listen(skeletonEnemy, HandleEvent, AniCompleteEvent);
        curHealth = MaxHealth;
        Invoke(nameof(DoAction), World.Random.Range(0f, 0.5f));
        updateTimeBuf();
        NextAttack();
    }

    // "enemy12" → 12; a name the spawner did not give is a setup fault, named in the log.
    private int TypeOf(string name)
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

    private static float XOf(GameObject go) => go.Transform.LocalPosition.X;

    /// <summary>One AI step: attack what is in reach and faced, turn to it, or walk a step toward it.</summary>
    public override void DoAction()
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

        Approach(X - XOf(target), ReachX);
    }

    protected override void ChargeHit(float min, float max)
    {
        foreach (var go in Snapshot())
        {
            var fx = XOf(go);
            if (fx >= min && fx <= max && go.GetComponent<RaidFighter>() is { } fighter)
            {
                fighter.OnAttacked(attack_power, false);
            }
        }
    }

    private List<GameObject> Snapshot()
    {
        scratch.Clear();
        scratch.AddRange(Field.fighterList);
        return scratch;
    }

    // Every fighter in reach hears the blow; only the ones faced take it.
    protected override void MeleeHit()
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

            if (CombatRules.Faces(b, FacingRight) && go.GetComponent<RaidFighter>() is { } fighter)
            {
                fighter.OnAttacked(attack_power, false);
            }

            if (enemyType != EnemyRules.Dragon)
            {
                BattleActors.Sound("Sounds/en_attack");
            }
        }
    }

    protected override Transform? ShotTarget() => getNearPlayer()?.Transform;

    protected override Transform ArrowLayer => Field.ArrowLayer;

    protected override void Remove()
    {
        var f = Field;
        f.enemyList.Remove(GameObject);
        f.checkAliveEnemy();
        World.Destroy(GameObject);
    }

    protected override void AttackEnded()
    {
        BattleRandom.Reseed(World);
        NextAttack();
    }

    /// <summary>A blow from a fighter: no defence; the number, the bar, the spark; death at no health.</summary>
    public override void OnAttacked(double damage, bool attakmotion, bool critical, bool showAttackEffect)
    {
        if (Stopped)
        {
            return;
        }

        TakeDamage(damage, critical, true);
        if (showAttackEffect)
        {
            var spark = BattleActors.SparkPoint(this);
            Field.showAttackEffect(spark.X, spark.Y, spark.Z);
        }
    }

    /// <summary>Death: only the figure stays shown, the death animation plays and magic stones drop.</summary>
    public override void enemyDie()
    {
        Fall();
        SetAnimation(0, "death", false);
        var roby = GameManager.Instance.robyData;
        var drop = EnemyRules.CommonDrop(roby.IsPackActive(roby.mothth_magicstone2));
        var p = Transform.LocalPosition;
        Field.getItem(drop.item, drop.num, p.X, p.Y, p.Z);
    }

    private void NextAttack()
    {
        attack_num = World.Random.Range(0, ranges.Length);
        var text = ranges[attack_num].Trim();
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out range))
        {
            throw BattleSetupException.Logged(World, $"enemy {enemyType} has the attack range \"{text}\", which is not a number");
        }

        attackanimation = "attack" + (attack_num + 1).ToString(CultureInfo.InvariantCulture);
    }
}
