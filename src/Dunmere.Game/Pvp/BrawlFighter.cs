using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Pvp;

/// <summary>
/// A hero of the team brawl: it fights the living members of the other team's list with the sticky
/// target rule, pushes what its dash crosses by one unit, and leaves its own list when it dies;
/// the first death that empties a list ends the fight.
/// </summary>
public abstract class BrawlFighter : ArenaFighter
{
    public Pvp2Scene? pvp2Scene;
    public GameObject? nearEnemy;

    /// <summary>The head bar's own height over the fighter, on top of its figure; the scene lifts it from there where bars would overlap.</summary>
    public float BarHome { get; private set; }

    protected Pvp2Scene Scene =>
        pvp2Scene ?? throw new InvalidOperationException($"{GetType().Name} has no scene: set pvp2Scene before setChar");

    protected override IArenaField Arena => Scene;

    protected abstract List<GameObject> OwnList { get; }

    protected abstract List<GameObject> FoeList { get; }

    /// <summary>The whole-number start x range, the upper end never drawn.</summary>
    protected abstract (int Min, int Max) StartRange { get; }

    protected abstract bool StartsFacingRight { get; }

    protected override void Awake()
    {
        base.Awake();
        effectAnimation ??= GameObject.FindChild("effect")?.GetComponent<SkeletonFigure>();
    }

    /// <summary>Builds the fighter for one hero of a player: its record, inventory and treasures.</summary>
    public void setChar(string herokey, CharData heroData,
        IReadOnlyDictionary<string, EquipmentData>? invenList, IReadOnlyDictionary<string, int>? treasureList)
    {
        ApplyStats(StatsOf(World, herokey, heroData, invenList, treasureList), dress: true);
        DropFigure();
        BuildFigure(herokey);
        // Every brawl fighter starts in auto mode, so the leader's pads start disabled.
        SetPads();
        updateTimeBuf();
        SetAnimation(0, "idle", true);
        setHp(MaxHealth);
        setAniDirection(StartsFacingRight);
        Scene.ReseedForStart();
        var (min, max) = StartRange;
        BattleActors.SetX(this, StartX(min, max));
        var bar = PlaceHeadBar();
        BarHome = bar.Y;
        if (meArrow is not null)
        {
            meArrow.SetActive(true);
            meArrow.Transform.LocalPosition = meArrow.Transform.LocalPosition with { Y = bar.Y + 24f };
            if (skeletonHero is not null)
            {
                BattleLayout.HeroFigureOrder(skeletonHero, 1);
            }
        }
    }

    public void FightStart() => StartTick();

    /// <summary>Start places of one team at least this far apart, where the draws allow.</summary>
    public const float StartApart = 100f;

    // A whole number drawn in the range, again (a few times at most) while it would stand on a
    // teammate already placed: each hero is seen at its own place before the fight.
    private float StartX(int min, int max)
    {
        var x = World.Random.Range(min, max);
        for (var tries = 0; tries < 8 && OwnList.Exists(m => m.Exists() && MathF.Abs(m.Transform.LocalPosition.X - x) < StartApart); tries++)
        {
            x = World.Random.Range(min, max);
        }

        return x;
    }

    // A slot set up again (the mirror team making way for a rival's) keeps one figure.
    private void DropFigure()
    {
        if (skeletonHero is not { } old)
        {
            return;
        }

        old.EventFired -= HandleEvent;
        old.Completed -= AniCompleteEvent;
        old.GameObject.SetActive(false);
        World.Destroy(old.GameObject);
        skeletonHero = null;
        ghost = null;
    }

    public override void DoAction() => ActAgainst(FoeList, ViewOf, ref nearEnemy);

    private static readonly Func<GameObject, TargetView?> ViewOf = static go =>
        go.Exists() ? new TargetView(go.ActiveInHierarchy, Of(go)?.dead ?? true, go.Transform.LocalPosition.X) : null;

    private static BrawlFighter? Of(GameObject go) => go.GetComponent<BrawlFighter>();

    // Every foe listed when the blow lands is tested once, also after an earlier one died of it.
    private readonly List<GameObject> struck = [];

    private List<GameObject> Foes()
    {
        struck.Clear();
        struck.AddRange(FoeList);
        return struck;
    }

    public override void AttackEnemysInRange()
    {
        var critical = CombatRules.IsCritical(World.Random.Value, critical_rate);
        var damage = CombatRules.SwingDamage(attack_power, critical);
        foreach (var go in Foes())
        {
            if (!go.Exists() || !go.ActiveInHierarchy || Of(go) is not { } foe)
            {
                continue;
            }

            var radius = go.GetComponent<CircleCollider2D>()?.Radius ?? 0f;
            if (CombatRules.SwingHits(X, FacingRight, range, go.Transform.LocalPosition.X, radius))
            {
                foe.OnBlow(damage, critical);
            }
        }
    }

    public override void DashEnemyInRange(float startX, float endX, float secs)
    {
        var ps = Ps;
        endX = CombatRules.DashPathEnd(startX, endX);
        foreach (var go in Foes())
        {
            if (!go.Exists() || !go.ActiveInHierarchy || Of(go) is not { } foe)
            {
                continue;
            }

            var ex = go.Transform.LocalPosition.X;
            if (!CombatRules.OnDashPath(startX, endX, ex))
            {
                continue;
            }

            foe.OnBlow(0.5f * attack_power, false);
            // A nudge only: the foe's own step or dash stops, and its own tick carries on.
            Tweens.Kill(go.Transform);
            go.Transform.TweenLocalX(CombatRules.KnockBackX(ex, startX, endX), 1f / ps)
                .SetEase(Ease.OutBack).SetDelay(CombatRules.KnockBackDelay(secs, startX, endX, ex));
        }
    }

    /// <summary>A blow of a foe; <paramref name="critical"/> shows the red, larger number.</summary>
    public void OnBlow(double damage, bool critical) => TakeHit(damage, critical, false);

    protected override void OnKilled() => OwnList.Remove(GameObject);
}
