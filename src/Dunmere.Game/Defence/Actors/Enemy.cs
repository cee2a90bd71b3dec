using System.Collections;
using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;

namespace Dunmere.Game.Defence;

/// <summary>
/// An enemy of the defence battle: it walks to the nearer of the hero and the house, attacks in
/// melee, with a projectile or with a charge, staggers, freezes, burns and is poisoned, and drops
/// its reward when it dies. No per-frame logic: delayed steps, tween timers and animation events.
/// </summary>
public sealed class Enemy : EnemyActor, ITriggerEnter2D, IReusable, IShotTarget
{
    public IBattleField? gameScene;
    public int bossType;
    public float decreaseRate = 1f;

    public Enemy()
        : base(720f)
    {
    }

    bool IShotTarget.dead => dead;

    public const string SkeletonChild = EnemyFigure.SkeletonChild;

    /// <summary>An enemy object as the sticky target rule sees it; null once destroyed or back in the pool (fallen).</summary>
    public static readonly Func<GameObject, TargetView?> ViewOf = static go =>
        BattleActors.Here(go) ? new TargetView(go.ActiveInHierarchy, go.GetComponent<Enemy>()?.dead ?? true, go.Transform.LocalPosition.X) : null;

    private IBattleField Field => gameScene ?? throw new InvalidOperationException("the enemy has no field: create it with Enemy.Join");

    protected override float Ps => Field.playSpeed;

    protected override Transform DamageLayer => Field.DamageLayer;

    protected override bool Stopped => dead || HeroDead;

    protected override float StepRate => decreaseRate;

    private Player? Hero => Field.player;

    private bool HeroDead => Hero is null || Hero.dead;

    private bool HouseStands => Field.tower is not null;

    /// <summary>
    /// Creates one enemy of the day from its template, inactive, under <paramref name="EnemyLayer"/>,
    /// with its table stats, ranges, kind and size. A missing template stops the day's building.
    /// The copy is rented: a fallen enemy of an earlier day comes back as new (see <see cref="OnReuse"/>).
    /// </summary>
    public static Enemy Join(IBattleField field, Transform EnemyLayer, WaveEnemy row)
    {
        ArgumentNullException.ThrowIfNull(EnemyLayer);
        ArgumentNullException.ThrowIfNull(row);
        var world = EnemyLayer.World;
        var path = CombatContent.EnemyPath(row.enemyType);
        if (!world.Templates.Has(path))
        {
            throw BattleSetupException.Logged(world, $"enemy {row.enemyType} has no template at '{path}'");
        }

        var go = world.Templates.Rent(path, EnemyLayer.GameObject);
        go.Name = row.ObjectName;
        var e = go.GetComponent<Enemy>() ?? go.AddComponent<Enemy>();
        e.built ??= Built.Of(go);
        e.gameScene = field;
        e.MaxHealth = row.Stats.MaxHealth;
        e.attack_power = row.Stats.attack_power;
        e.attack_delay = row.Stats.attack_delay;
        e.move_speed = row.Stats.move_speed;
        e.ranges = row.ranges;
        e.attack_type = row.attack_type;
        e.bossType = row.bossType;
        go.Transform.LocalScale = new Vector3(row.Scale, row.Scale, 1f);
        go.SetActive(false);
        return e;
    }

    /// <summary>
    /// The |x| inside which it fights: the stage's edge less its reach, so a boss that walks in
    /// from an edge stops where its whole body is seen (at the edge itself it would stand half off).
    /// </summary>
    private float stopX = FieldFit.StageEdge;

    /// <summary>The |x| inside which it fights, where it is seen whole.</summary>
    public float StopX => stopX;

    // Once in, a blow that pushes it back out past that line (or a charge out to the edge) moves
    // its place, which the fight reads, but its drawing and bar stay where it is seen whole.
    private bool arrived;

    // How far in its drawing and bar are drawn, in its own units.
    private float drawShift;

    /// <summary>Stage pixels a second the drawing slides back out once it walks on in from the edge.</summary>
    private const float EaseOut = 600f;

    protected override void LateUpdate()
    {
        if (skeletonEnemy is null || dead)
        {
            return;
        }

        var x = X;
        arrived |= MathF.Abs(x) <= stopX;
        var scale = MathF.Abs(Transform.LocalScale.X);
        if (scale <= 0)
        {
            return;
        }

        float target;
        if (arrived)
        {
            target = -MathF.CopySign(MathF.Max(0f, MathF.Abs(x) - stopX), x) / scale;
        }
        else if (skeletonEnemy.CurrentAnimationName == "walk")
        {
            // Walking in from the edge, it comes into sight as it goes.
            target = 0f;
        }
        else
        {
            // Stopped on its way in (a hit staggers it there): drawn in by as much as its pose
            // would pass the edge, so no head or tail is cut.
            var over = MathF.Abs(x) + (FieldFit.Outward(skeletonEnemy, x) * scale) - FieldFit.StageEdge;
            target = -MathF.CopySign(MathF.Max(0f, over), x) / scale;
        }
        // In at once (a pose is never drawn cut), back out eased (no jump when it walks on).
        var step = EaseOut * World.Time.DeltaTime / scale;
        drawShift = MathF.Abs(target) >= MathF.Abs(drawShift) || MathF.Abs(target - drawShift) <= step
            ? target
            : drawShift + MathF.CopySign(step, target - drawShift);
        // The bar over the figure as drawn, then in as far as its own half length asks.
        var barShift = drawShift;
        if (healthBar is not null)
        {
            var over = MathF.Abs(x + (drawShift * scale)) + (EnemyFigure.BarHalf(healthBar) * scale) - FieldFit.StageEdge;
            barShift -= MathF.CopySign(MathF.Max(0f, over), x) / scale;
        }
        DrawAt(drawShift, barShift);
    }

    private void DrawAt(float shift) => DrawAt(shift, shift);

    private void DrawAt(float shift, float barShift)
    {
        if (skeletonEnemy is not null)
        {
            skeletonEnemy.Transform.LocalPosition = skeletonEnemy.Transform.LocalPosition with { X = shift };
        }

        if (healthBar is not null)
        {
            healthBar.Transform.LocalPosition = healthBar.Transform.LocalPosition with { X = barShift };
        }
    }

    // What the template built, for a reused copy to go back to.
    private Built? built;

    private sealed class Built(Vector3 position, GameObject[] children, bool[] active, float[] fills)
    {
        public readonly Vector3 Position = position;
        public readonly GameObject[] Children = children;
        public readonly bool[] Active = active;
        public readonly float[] Fills = fills;

        public static Built Of(GameObject go)
        {
            var children = go.Children.ToArray();
            var fills = new List<float>();
            foreach (var c in children)
            {
                if (c.GetComponent<HealthBar>() is { } bar)
                {
                    fills.Add(bar.Fore?.FillAmount ?? 0f);
                    fills.Add(bar.Middle?.FillAmount ?? 0f);
                }
            }
            return new Built(go.Transform.LocalPosition, children, [.. children.Select(static c => c.ActiveSelf)], [.. fills]);
        }
    }

    /// <summary>
    /// A fallen enemy rented again for a later day: every field back to a new enemy's, what its
    /// life added to the tree (ice) gone, the template's children shown as built, the figure
    /// without tracks and the bars full. Its calls, routines and tweens ended at its release.
    /// </summary>
    public void OnReuse()
    {
        gameScene = null;
        MaxHealth = curHealth = 0;
        healthBar = null;
        move_speed = 0;
        attack_power = 0;
        attack_delay = origin_attack_delay = 0;
        enemyType = attack_type = attack_num = 0;
        dead = false;
        ranges = [];
        range = 0;
        bossType = 0;
        maxX = 720f;
        stopX = FieldFit.StageEdge;
        arrived = false;
        drawShift = 0f;
        decreaseRate = 1f;
        attackanimation = "attack1";
        chargeSpan.Min = chargeSpan.Max = 0;
        skeletonEnemy?.ClearTracks();
        skeletonEnemy = null;
        if (built is null)
        {
            return;
        }

        Transform.LocalPosition = built.Position;
        var children = GameObject.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Array.IndexOf(built.Children, children[i]) < 0)
            {
                World.DestroyImmediate(children[i]);
            }
        }
        for (var i = 0; i < built.Children.Length; i++)
        {
            built.Children[i].SetActive(built.Active[i]);
        }
        // The health bars of the template, its children's (the enemy's "hp"), full as built.
        var n = 0;
        for (var i = 0; i < built.Children.Length; i++)
        {
            if (built.Children[i].GetComponent<HealthBar>() is not { } bar)
            {
                continue;
            }

            if (bar.Fore is not null)
            {
                bar.Fore.FillAmount = built.Fills[2 * n];
            }

            if (bar.Middle is not null)
            {
                bar.Middle.FillAmount = built.Fills[(2 * n) + 1];
            }

            n++;
        }
    }

    /// <summary>Releases the enemy onto the field; the wave manager has just activated it.</summary>
    public void summon()
    {
        origin_attack_delay = attack_delay;
        healthBar = GameObject.FindChild("hp")?.GetComponent<HealthBar>();
        healthBar?.GameObject.SetActive(false);
        enemyType = KindOf(Name);
        skeletonEnemy = GameObject.FindChild(SkeletonChild)?.GetComponent<SkeletonFigure>();

        EnemyFigure.ShuffleDepth(this, skeletonEnemy);
        EnemyFigure.SizeBar(healthBar, bossType == BossType.Boss);
        // Drawn to fit under the counters, its bar over its head; it stops where it is seen whole.
        stopX = FieldFit.StopX(FieldFit.Fit(Transform, skeletonEnemy, healthBar));
        arrived = false;
        drawShift = 0f;
        DrawAt(0f);

        var right = Field.spawnRight;
        Transform.LocalPosition = new Vector3(right ? maxX : -maxX, 0, 0);
        Field.spawnRight = !right;

        SetAnimation(0, "walk", true);
        EnemyFigure.Listen(skeletonEnemy, onEvent ??= HandleEvent, onComplete ??= AniCompleteEvent);
        if (skeletonEnemy is not null)
        {
            skeletonEnemy.FlipX = X > 0;
        }

        var game = GameManager.Instance;
        MaxHealth = EnemyRules.SummonHealth(MaxHealth, bossType, game.treasureList, game.TreasureExcels);
        curHealth = MaxHealth;
        DoAction();
        updateTimeBuf();
        NextAttack();
    }

    // The figure's listeners, made once: a reused enemy is summoned day after day.
    private Action<TrackState, FigureEvent>? onEvent;
    private Action<TrackState>? onComplete;

    // The kind in the object's name "enemyN", read without making texts: enemies are summoned all day long.
    private static int KindOf(string name)
    {
        var digits = name.AsSpan();
        if (digits.StartsWith("enemy", StringComparison.Ordinal) && !digits[5..].Contains("enemy", StringComparison.Ordinal))
        {
            return int.Parse(digits[5..].Trim(), CultureInfo.InvariantCulture);
        }

        return int.Parse(name.Replace("enemy", "", StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>Re-applies the play speed and the status rate to the figure and the attack delay.</summary>
    public void updateTimeBuf()
    {
        var ps = Ps;
        if (decreaseRate > 0)
        {
            attack_delay = EnemyFigure.Pace(skeletonEnemy, origin_attack_delay, ps, decreaseRate);
        }
        else
        {
            if (skeletonEnemy is not null)
            {
                skeletonEnemy.TimeScale = 0;
            }

            attack_delay = 1000f;
        }
    }

    /// <summary>One step of the AI: attack what is in range, else walk a step toward it.</summary>
    public override void DoAction()
    {
        CancelInvoke(nameof(DoAction));
        if (dead || HeroDead || decreaseRate == 0)
        {
            return;
        }

        Tweens.Kill(Transform);
        var (a, _) = CombatRules.EnemyTarget(X, Hero!.Transform.LocalPosition.X, HouseStands);
        Approach(a, stopX);
    }

    protected override void ChargeHit(float min, float max)
    {
        if (Hero is { } hero)
        {
            var hx = hero.Transform.LocalPosition.X;
            if (hx >= min && hx <= max)
            {
                hero.OnAttacked(attack_power, false);
            }
        }
        if (Field.tower is { } house && 0 >= min && 0 <= max)
        {
            house.OnAttacked(attack_power, false);
        }
    }

    protected override void Remove()
    {
        Field.enemyList.Remove(GameObject);
        World.Templates.Salvage(GameObject);
        // Back for a later day's enemy, where a destroy would have taken it.
        World.Templates.ReleaseAtEndOfFrame(GameObject);
    }

    protected override void AttackEnded() => NextAttack();

    protected override bool HasFoe => Hero is not null;

    protected override void MeleeHit()
    {
        var hero = Hero!;
        var a = X - hero.Transform.LocalPosition.X;
        if (MathF.Abs(a) < range && attack_type == 0)
        {
            if (BattleActors.Faces(a, skeletonEnemy))
            {
                hero.OnAttacked(attack_power, false);
            }

            if (enemyType != EnemyRules.Dragon)
            {
                BattleActors.Sound("Sounds/en_attack");
            }
        }
        if (Field.tower is { } house && MathF.Abs(X) < range && attack_type == 0 && BattleActors.Faces(X, skeletonEnemy))
        {
            house.OnAttacked(attack_power, false);
        }
    }

    // The house when it is nearer than the hero.
    protected override Transform ShotTarget()
    {
        var hero = Hero!;
        var heroX = hero.Transform.LocalPosition.X;
        return Field.tower is { } house && MathF.Abs(X) < MathF.Abs(X - heroX) ? house.Transform : hero.Transform;
    }

    protected override Transform ArrowLayer => Field.ArrowLayer;

    /// <summary>A hit: the boss bonus, the number, the stagger, the bar, the spark; death at no health.</summary>
    public override void OnAttacked(double damage, bool attakmotion, bool critical, bool showAttackEffect)
    {
        if (dead || HeroDead)
        {
            return;
        }

        var game = GameManager.Instance;
        damage = EnemyRules.DamageTaken(damage, bossType, game.treasureList, game.TreasureExcels);
        if (TakeDamage(damage, critical, true)
            && (BattleActors.CurrentAnimation(skeletonEnemy).Contains("idle", StringComparison.Ordinal) || attakmotion))
        {
            Tweens.Kill(Transform);
            if (CombatRules.Staggers(World.Random.Value, bossType))
            {
                SetAnimation(0, "attacked", false);
            }
        }
        if (showAttackEffect)
        {
            Field.showAttackEffect(SparkPosition());
        }
    }

    /// <summary>A step of damage over time: no boss bonus, no stagger, no spark.</summary>
    public void OnContiuousAttacked(double damage)
    {
        if (dead || HeroDead)
        {
            return;
        }

        TakeDamage(damage, false, false);
    }

    /// <summary>The guardian's projectiles, told by name; a used-up projectile does nothing.</summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var name = other.GameObject.Name;
        if (!ProjectileRules.HurtsEnemies(name) || other.GetComponent<Arrow>() is not { } arrow || arrow.dead)
        {
            return;
        }

        var p = arrow.attack_power;
        var at = other.Transform.Position;
        if (name.Contains("meteoSkill", StringComparison.Ordinal))
        {
            OnAttacked(p, false, false, false);
        }
        else if (name.Contains("iceSkill", StringComparison.Ordinal))
        {
            OnAttacked(p, false, false, false);
            freeze(p);
        }
        else if (name.Contains("iceball", StringComparison.Ordinal))
        {
            arrow.explosion(at);
            OnAttacked(p, false, false, false);
            freeze(p);
        }
        else if (name.Contains("fireball", StringComparison.Ordinal))
        {
            OnAttacked(p, false, false, false);
            if (!dead && !HeroDead && arrow.explosion(at) is { } impact)
            {
                StartRoutine(coutinueDamage(impact, "fire", 2, 1f, p));
            }
        }
        else if (name.Contains("poisonball", StringComparison.Ordinal))
        {
            OnAttacked(p, false, false, false);
            if (!dead && !HeroDead && arrow.explosion(at) is { } impact)
            {
                decreaseRate = 0.5f;
                updateTimeBuf();
                StartRoutine(coutinueDamage(impact, "poison", 1, EnemyRules.PoisonSeconds(bossType), p));
            }
        }
        else
        {
            arrow.explosion(at);
            OnAttacked(p, true, false, false);
        }
    }

    /// <summary>Ice: the figure stops until the last ice effect on it has thawed.</summary>
    public void freeze(double _attack_power)
    {
        if (dead || HeroDead)
        {
            return;
        }

        var ice = World.Templates.Instantiate(CombatContent.IceUnfreezePath, GameObject);
        ice.Name = CombatContent.IceUnfreeze;
        ice.Transform.LocalScale = Vector3.One;
        if (ice.GetComponent<SpriteWidget>() is { } sprite && skeletonEnemy is not null)
        {
            var b = skeletonEnemy.Bounds;
            var s = Transform.LossyScale;
            sprite.Width = (int)(b.Width * skeletonEnemy.Transform.LossyScale.X / s.X * 1.3f);
            sprite.Height = (int)(b.Height * skeletonEnemy.Transform.LossyScale.Y / s.Y * 1.3f);
        }
        var l = ice.Transform.LocalPosition;
        ice.Transform.LocalPosition = l with { Y = l.Y - 0.3f * (healthBar?.Transform.LocalPosition.Y ?? 0f) };
        decreaseRate = 0;
        updateTimeBuf();
        CancelInvoke(nameof(DoAction));
        CancelInvoke(nameof(EnemyAttack));
        Tweens.Kill(Transform);
        StartRoutine(coutinueDamage(ice, "ice", 1, EnemyRules.FreezeSeconds(bossType), _attack_power));
    }

    /// <summary>The guardian's poison cloud: a hit, then slowed for 5 s.</summary>
    public void onPoisonSkill(GameObject g, double power)
    {
        OnAttacked(power, false, false, false);
        if (dead || HeroDead)
        {
            return;
        }

        decreaseRate = 0.5f;
        updateTimeBuf();
        StartRoutine(coutinueDamage(g, "poison", 1, 5f, power));
    }

    /// <summary>Burn, poison or ice over time; its end restores the enemy when no other effect of the kind remains.</summary>
    public IEnumerator coutinueDamage(GameObject obj, string _name, int num, float delayTime, double _attack_power)
    {
        var share = _attack_power * 0.5 / num;
        for (var i = 0; i < num; i++)
        {
            yield return new WaitSeconds(delayTime / Ps);
            if (_name is "fire" or "ice")
            {
                OnContiuousAttacked(share);
            }
        }
        switch (_name)
        {
            case "fire":
                World.Templates.Release(obj);
                break;
            case "poison":
                if (!HasOtherChild("poisonExplosion", obj))
                {
                    decreaseRate = 1;
                    updateTimeBuf();
                }
                World.Templates.Release(obj);
                break;
            case "ice":
                Thaw(obj);
                break;
            default:
                break;
        }
    }

    private void Thaw(GameObject ice)
    {
        if (!ice.Exists())
        {
            return;
        }

        if (ice.GetComponent<SpriteAni>() is not { } ani)
        {
            Thawed(ice);
            World.Destroy(ice);
            return;
        }
        ani.framerate /= Ps;
        ani.OnAniFinishedCallback = Thawed;
        ani.startAni = true;
    }

    private void Thawed(GameObject ice)
    {
        if (dead || HasOtherChild(CombatContent.IceUnfreeze, ice))
        {
            return;
        }

        decreaseRate = 1;
        updateTimeBuf();
        DoAction();
    }

    private bool HasOtherChild(string name, GameObject except)
    {
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c != except && !c.IsDestroyed && !c.InPool && c.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Death: the kill, its achievement, the clear check, the animation (none when frozen) and the drop.</summary>
    public override void enemyDie()
    {
        var game = GameManager.Instance;
        game.userData.kills += 1;
        if (Hero is { } hero)
        {
            hero.killMonsters += 1;
        }

        if (EnemyRules.KillAchievement(game.userData.kills, static id => PrefStore.GetInt(id) == 1) is { } achievement)
        {
            World.Services.GameService.UnlockAchievement(achievement);
            PrefStore.SetInt(achievement, 1);
        }
        Fall();
        Field.checkAliveEnemy();
        if (decreaseRate > 0)
        {
            SetAnimation(0, "death", false);
        }
        else
        {
            Remove();
        }
        var pack = game.robyData.IsPackActive(game.robyData.mothth_magicstone2);
        var drop = bossType == BossType.Boss
            ? EnemyRules.BossDrop(World.Random, World.Clock.Now, game.userData.day, pack, game.treasureList, game.TreasureExcels)
            : EnemyRules.CommonDrop(pack);
        Field.getItem(drop.item, drop.num, Transform.LocalPosition);
    }

    private void NextAttack()
    {
        if (ranges.Length == 0)
        {
            return;
        }

        attack_num = World.Random.Range(0, ranges.Length);
        range = float.Parse(ranges[attack_num].Trim(), CultureInfo.InvariantCulture);
        attackanimation = TextCache.Of("attack", attack_num + 1);
    }

    private Vector3 SparkPosition() => BattleActors.SparkPoint(this);
}
