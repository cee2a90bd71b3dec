using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Combat;

namespace Dunmere.Game.Raid;

/// <summary>
/// A fighter of the boss raid or the dungeon: it fights the scene's enemies with the sticky target
/// rule, knocks back what its dash crosses, leaves the fighter list when it falls, and the last one
/// to fall ends the fight. <see cref="BossPlayer"/> and <see cref="DungeonPlayer"/> differ only in
/// their set-up.
/// </summary>
public abstract class RaidFighter : ArenaFighter
{
    public GameObject? nearEnemy;

    /// <summary>The scene; set on the fighter before its set-up.</summary>
    protected abstract IRaidBattleField? SideField { get; }

    protected IRaidBattleField Field =>
        SideField ?? throw new InvalidOperationException($"{GetType().Name} has no scene: set its scene field before setChar");

    protected sealed override IArenaField Arena => Field;

    /// <summary>Stats, figure, play speed: the common head of both set-ups.</summary>
    protected void Build(string herokey, CharData heroData,
        IReadOnlyDictionary<string, EquipmentData>? invenList, IReadOnlyDictionary<string, int>? treasureList)
    {
        ApplyStats(StatsOf(World, herokey, heroData, invenList, treasureList), dress: true);
        BuildFigure(herokey);
        // Every fighter starts in auto mode, so the leader's pads start disabled.
        SetPads();
    }

    /// <summary>Head bar on top of the figure; the leader's marker above it, drawn in front of the allies.</summary>
    protected Vector3 PlaceBarAndMarker()
    {
        var bar = PlaceHeadBar();
        if (meArrow is not null)
        {
            meArrow.SetActive(true);
            var p = meArrow.Transform.LocalPosition;
            meArrow.Transform.LocalPosition = p with { Y = bar.Y + 24f };
            if (skeletonHero is not null)
            {
                BattleLayout.HeroFigureOrder(skeletonHero, 1);
            }
        }
        return bar;
    }

    public override void DoAction() => ActAgainst(Field.enemyList, ViewOf, ref nearEnemy);

    /// <summary>An enemy object as the target rule sees it; null once destroyed.</summary>
    private static readonly Func<GameObject, TargetView?> ViewOf = static go =>
        go.Exists() ? new TargetView(go.ActiveInHierarchy, RaidEnemy.Of(go)?.dead ?? true, go.Transform.LocalPosition.X) : null;

    // The swing being dealt, read by the static hit below.
    private double swingDamage;
    private bool swingCritical;

    public override void AttackEnemysInRange()
    {
        swingCritical = CombatRules.IsCritical(World.Random.Value, critical_rate);
        swingDamage = CombatRules.SwingDamage(attack_power, swingCritical);
        HeroFigure.HitInSwing(Field.enemyList, EnemyOf, this, skeletonHero, range, static (hero, enemy) => enemy.OnAttacked(hero.swingDamage, false, hero.swingCritical, true));
    }

    public override void DashEnemyInRange(float startX, float endX, float secs) =>
        HitOnDashPath(Field.enemyList, EnemyOf, startX, endX, secs, staggers: false);

    private static readonly Func<GameObject, RaidEnemy?> EnemyOf = RaidEnemy.Of;

    protected override void OnKilled() => Field.fighterList.Remove(GameObject);

    /// <summary>The end of the death animation: the last fighter's ends the fight; the fighter goes.</summary>
    public override void PlayerDie()
    {
        var f = Field;
        if (f.fighterList.Count == 0)
        {
            f.gameOver();
        }

        World.Destroy(GameObject);
    }

    /// <summary>The label above an ally with its owner's name.</summary>
    protected void ShowName(string? name, Vector3 bar)
    {
        if (GameObject.FindChild("UserName") is not { } label)
        {
            return;
        }

        label.SetActive(true);
        if (label.GetComponent<Label>() is { } text)
        {
            text.Text = name ?? "";
        }

        label.Transform.LocalPosition = new Vector3(bar.X, bar.Y + 22f, bar.Z);
    }
}
