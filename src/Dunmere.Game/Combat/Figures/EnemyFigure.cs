using System.Numerics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>
/// What the enemies of the defence battle and of the side battles do alike: their drawing order,
/// their figure's events, the charge, the projectile launch, the damage number and the death's hiding.
/// </summary>
internal static class EnemyFigure
{
    /// <summary>The child of an enemy's object that holds its figure.</summary>
    public const string SkeletonChild = "skeleton";

    /// <summary>The child of an enemy's bar that draws its track, the bar's whole length.</summary>
    public const string BarTrack = "back";

    /// <summary>A plain enemy's bar, in its own units: it grows with the enemy.</summary>
    private static readonly Vector2 Bar = new(80, 10);

    /// <summary>A boss's bar, in stage pixels whatever the size of the boss and of its field: read at a glance.</summary>
    private static readonly Vector2 BossBar = new(180, 14);

    /// <summary>How far the track shows round the fill, in the bar's units.</summary>
    private const float TrackRim = 3f;

    /// <summary>
    /// Sizes an enemy's bar for its summon: a boss's long and drawn in stage pixels, another's as
    /// its template built it, both with the track round the fill. One copy of a template comes out
    /// as a boss on one day and as a plain enemy on another.
    /// </summary>
    public static void SizeBar(HealthBar? bar, bool boss)
    {
        if (bar is null)
        {
            return;
        }

        var t = bar.Transform;
        var size = Bar;
        var scale = 1f;
        if (boss && t.Parent is { } parent && SceneUi.FindMainCamera(bar.World)?.Transform is { } stage)
        {
            var unit = MathF.Abs(parent.LossyScale.Y / stage.LossyScale.Y);
            if (unit > 0)
            {
                size = BossBar;
                scale = 1f / unit;
            }
        }
        t.LocalScale = new Vector3(scale, scale, 1f);
        if (bar.Fore is { } fore)
        {
            fore.Width = size.X;
            fore.Height = size.Y;
        }
        if (bar.GameObject.FindChild(BarTrack)?.GetComponent<SpriteWidget>() is { } track)
        {
            track.Width = size.X + (2 * TrackRim);
            track.Height = size.Y + (2 * TrackRim);
        }
    }

    /// <summary>Half the bar's drawn length (its track's where it has one), in its enemy's units.</summary>
    public static float BarHalf(HealthBar bar)
    {
        var width = bar.GameObject.FindChild(BarTrack)?.GetComponent<SpriteWidget>()?.Width ?? bar.Fore?.Width ?? 0f;
        return width / 2f * MathF.Abs(bar.Transform.LocalScale.X);
    }

    /// <summary>A random drawing order among the figures' depths from a freshly seeded generator, for the panel and the figure.</summary>
    public static void ShuffleDepth(Behaviour enemy, SkeletonFigure? figure)
    {
        var world = enemy.World;
        BattleRandom.Reseed(world);
        var order = world.Random.Range(BattleLayout.FigureDepthMin, BattleLayout.FigureDepthMax);
        if ((figure?.GetComponent<Panel>() ?? enemy.GetComponent<Panel>()) is { } panel)
        {
            panel.Depth = order;
        }

        if (figure is not null)
        {
            figure.SortingOrder = order;
        }
    }

    /// <summary>
    /// The play speed times <paramref name="rate"/> (1 for an unslowed enemy) on the figure; gives the
    /// attack delay that goes with it.
    /// </summary>
    public static float Pace(SkeletonFigure? figure, float originDelay, float ps, float rate)
    {
        if (figure is not null)
        {
            figure.TimeScale = rate * ps;
        }

        return originDelay / (ps * rate);
    }

    /// <summary>Listens to the figure once, however often the enemy is summoned.</summary>
    public static void Listen(SkeletonFigure? figure, Action<TrackState, FigureEvent> onEvent, Action<TrackState> onComplete)
    {
        if (figure is null)
        {
            return;
        }

        figure.EventFired -= onEvent;
        figure.EventFired += onEvent;
        figure.Completed -= onComplete;
        figure.Completed += onComplete;
    }

    /// <summary>
    /// A charge of <paramref name="range"/> the way the figure faces, within ±<paramref name="maxX"/>:
    /// the hit over the swept span comes at half the attack animation, its timer on the bar so that
    /// a blow before then cancels it. <paramref name="rate"/> stretches both times (1 for none). The
    /// span is the enemy's own, kept for all its charges, so nothing is allocated (a charge begun
    /// before the last one hit takes its span over).
    /// </summary>
    public static void Charge(Behaviour enemy, SkeletonFigure? figure, string animation, float range, float maxX,
        HealthBar? bar, float ps, float rate, ChargeSpan span)
    {
        BattleActors.Sound("Sounds/en_attack");
        var dur = figure?.Data?.FindAnimation(animation)?.Duration ?? 1f;
        var x = enemy.Transform.LocalPosition.X;
        var facingRight = figure?.FlipX ?? false;
        var end = Math.Clamp(facingRight ? x + range : x - range, -maxX, maxX);
        var min = MathF.Min(x, end);
        var max = MathF.Max(x, end);
        var timerOn = bar is not null ? bar.Transform : enemy.Transform;
        span.Min = min;
        span.Max = max;
        timerOn.TweenTimer(rate * (dur * 0.5f / ps)).OnComplete(span, static s => s.Hit?.Invoke(s.Min, s.Max)).Recycle();
        enemy.Transform.TweenLocalX(end, rate * (dur / ps)).Recycle();
    }

    /// <summary>A projectile from <paramref name="template"/> set off toward <paramref name="target"/>, from beside the enemy on the target's side.</summary>
    public static void Launch(Behaviour enemy, Transform arrowLayer, string template, string name, float dx, float dy,
        ARROW_TYPE kind, Transform target, double power, float ps, float reach)
    {
        // Rented: enemies shoot by the hundred, and a spent shot waits for the next.
        var go = enemy.World.Templates.Rent(template, arrowLayer.GameObject);
        go.Name = name;
        go.Layer = BattleLayers.EnemyShot;
        var p = enemy.Transform.LocalPosition;
        var from = new Vector3(target.LocalPosition.X > p.X ? p.X + dx : p.X - dx, p.Y + dy, p.Z);
        go.Transform.LocalPosition = from;
        go.Transform.LocalScale = Vector3.One;
        go.GetComponent<Arrow>()?.shoot(from, target, kind, power, ps, reach);
    }

    /// <summary>The damage number just above the health bar (the enemy when it has none).</summary>
    public static Label? ShowDamage(Behaviour enemy, HealthBar? bar, Transform layer, double damage, bool critical, bool scale, float ps)
    {
        var at = bar is not null ? bar.Transform.Position : enemy.Transform.Position;
        at.Y += 4f * enemy.Transform.LossyScale.X;
        return BattleActors.ShowDamage(layer, damage, critical, at, scale, ps);
    }

    /// <summary>At death every child but the figure goes out.</summary>
    public static void HideAllBut(GameObject enemy, string figure)
    {
        var children = enemy.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Name != figure)
            {
                children[i].SetActive(false);
            }
        }
    }
}

/// <summary>The span a charge sweeps and what it does there when the hit comes.</summary>
internal sealed class ChargeSpan
{
    public Action<float, float>? Hit;
    public float Min;
    public float Max;
}
