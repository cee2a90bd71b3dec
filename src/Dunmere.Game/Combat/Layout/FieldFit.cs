using System.Numerics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>
/// How a fighter's figure fits the field, from the boxes its pictures cover in the poses it stands
/// in (idle, walk, hit): drawn small enough that its head and the bar over it stay under the top
/// of the walk band, the bar just over that head, and how far in from the stage's edge it must
/// stand to be seen whole. A raised weapon in a swing may reach higher; the head and body do not.
/// </summary>
internal static class FieldFit
{
    private static readonly string[] Standing = ["idle", "walk", "attacked"];

    /// <summary>From the head's top to the middle of the bar over it, in the fighter's own units.</summary>
    public const float BarGap = 14f;

    /// <summary>Room kept over a head for its bar: the gap and half the tallest head bar (20) with a little air.</summary>
    public const float BarRoom = BarGap + 14f;

    /// <summary>The stage's half width, in the defence field's units (the field is not scaled there).</summary>
    public const float StageEdge = 640f;

    /// <summary>The top of the head over the standing poses, and the widest reach to either side over every pose it fights in.</summary>
    public readonly record struct Stand(float Top, float Reach);

    public static Stand Of(SkeletonData? data)
    {
        if (data is null)
        {
            return new Stand(0, 0);
        }

        float top = 0, reach = 0;
        var found = false;
        foreach (var a in data.Animations)
        {
            // Falling down and fading is no pose it fights in.
            if (a.Picture is not { } p || a.Name == "death")
            {
                continue;
            }
            // Its swings reach out (a boss turned to a hero at the edge lunges toward it), but only
            // the standing poses set the head's height: a raised weapon is no head.
            reach = MathF.Max(reach, MathF.Max(-p.X, p.X + p.Width));
            if (Array.IndexOf(Standing, a.Name) >= 0)
            {
                found = true;
                top = MathF.Max(top, p.Y + p.Height);
            }
        }
        if (!found)
        {
            var b = data.Bounds;
            top = b.Y + b.Height;
            reach = MathF.Max(reach, MathF.Max(-b.X, b.X + b.Width));
        }
        return new Stand(top, reach);
    }

    /// <summary>
    /// The figure's own scale (1 or less) that keeps its head and bar under the walk band's top
    /// when its fighter is drawn at <paramref name="actorScale"/> on the field.
    /// </summary>
    public static float Scale(Stand stand, float actorScale, float ceiling = BattleLayout.WalkBandTop)
    {
        var head = stand.Top * MathF.Abs(actorScale);
        var room = ceiling - (BarRoom * MathF.Abs(actorScale));
        return head <= room || head <= 0 ? 1f : room / head;
    }

    /// <summary>
    /// Fits a fighter's figure under the walk band and puts its head bar over the head; returns the
    /// standing reach to either side in field units. The fighter's own scale (a rule of its battle)
    /// is left as it is: only the drawing shrinks.
    /// </summary>
    public static float Fit(Transform fighter, SkeletonFigure? figure, HealthBar? bar)
    {
        if (figure is null)
        {
            return 0f;
        }

        var stand = Of(figure.Data);
        var actor = fighter.LocalScale.Y;
        var scale = Scale(stand, actor, BattleLayout.Ceiling(fighter.Parent) - fighter.LocalPosition.Y);
        figure.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (bar is not null)
        {
            var p = bar.Transform.LocalPosition;
            bar.Transform.LocalPosition = p with { Y = (stand.Top * scale) + BarGap };
        }
        return stand.Reach * scale * MathF.Abs(fighter.LocalScale.X);
    }

    /// <summary>
    /// How far the picture of the figure's pose (its idle one while none plays) reaches from its
    /// fighter's place toward <paramref name="side"/>'s edge (its sign), the way it faces, in the
    /// fighter's own units.
    /// </summary>
    public static float Outward(SkeletonFigure figure, float side)
    {
        var track = figure.GetCurrent(0);
        if ((track is not null ? track.Animation.Picture : figure.Data?.FindAnimation("idle")?.Picture) is not { } p)
        {
            return 0f;
        }

        var s = figure.Transform.LocalScale;
        if (figure.FlipX != (s.X < 0))
        {
            p = p.Mirrored;
        }
        return (side < 0 ? -p.X : p.X + p.Width) * MathF.Abs(s.X);
    }

    /// <summary>
    /// Where an enemy may stop and fight: inside the stage's edge by its reach, so it is seen whole
    /// there. Never nearer the middle than half the edge, whatever the picture.
    /// </summary>
    public static float StopX(float reach) => MathF.Max(StageEdge / 2f, StageEdge - reach);
}

/// <summary>
/// Keeps a fighter's standing figure and its head bar on the stage at an edge: the figure is drawn
/// in by as much as its idle picture would pass the edge (nothing away from the edges, so it moves
/// on smoothly), and the bar slides in after it as far as it must. Only the drawing moves; the
/// fighter's place on the field, which decides the fight, does not.
/// </summary>
internal sealed class StageEdgeKeeper : Behaviour
{
    public SkeletonFigure? Figure;
    public Transform? Effect;
    public HealthBar? Bar;
    public float Reach;
    public float BarHalf = 63f;

    // Poses that carry it along, whose wide strides would push it in and out as it goes.
    private static readonly string[] Moving = ["walk", "run", "main_walk", "dash", "death"];

    /// <summary>Stage pixels a second the drawing slides back out once a wide pose has ended.</summary>
    private const float Ease = 600f;

    private Transform? stage;
    private float shift;
    private float barX;
    private bool barRead;

    /// <summary>Puts a keeper on the fighter, or refreshes its figure, bar and reach.</summary>
    public static StageEdgeKeeper On(GameObject fighter, SkeletonFigure? figure, Transform? effect, HealthBar? bar)
    {
        var k = fighter.GetComponent<StageEdgeKeeper>() ?? fighter.AddComponent<StageEdgeKeeper>();
        k.Figure = figure;
        k.Effect = effect;
        k.Bar = bar;
        k.Reach = figure?.Data?.FindAnimation("idle")?.Picture is { } idle
            ? MathF.Max(-idle.X, idle.X + idle.Width) * figure.Transform.LocalScale.X
            : 0f;
        if (bar?.Fore is { } fore)
        {
            k.BarHalf = fore.Width / 2f;
        }
        if (bar?.GameObject.FindChild("back")?.GetComponent<Widget>() is { } back)
        {
            k.BarHalf = MathF.Max(k.BarHalf, back.Width / 2f);
        }
        k.barRead = false;
        return k;
    }

    protected override void LateUpdate()
    {
        stage ??= SceneUi.FindMainCamera(World)?.Transform;
        if (stage is null)
        {
            return;
        }

        var t = Transform;
        var unit = MathF.Abs(t.LossyScale.X / stage.LossyScale.X);
        if (unit <= 0)
        {
            return;
        }
        var x = stage.InverseTransformPoint(t.Position).X;
        var edge = UiRoot.ManualWidth / 2f;
        // The figure: as far as the picture of its pose passes the edge (its idle one while it runs
        // or dashes through), in the fighter's units.
        var reach = Reach;
        if (Figure?.GetCurrent(0) is { Animation.Picture: { } p } track && Array.IndexOf(Moving, track.AnimationName) < 0)
        {
            var s = Figure.Transform.LocalScale.X;
            reach = MathF.Max(reach, MathF.Max(-p.X, p.X + p.Width) * s);
        }
        var over = MathF.Max(0f, MathF.Abs(x) + (reach * unit) - edge);
        var target = -MathF.CopySign(over, x) / unit;
        // In at once (a pose is never drawn cut), back out eased (no jump when it ends).
        var step = Ease * World.Time.DeltaTime / unit;
        shift = MathF.Abs(target) >= MathF.Abs(shift) || MathF.Abs(target - shift) <= step ? target : shift + MathF.CopySign(step, target - shift);
        if (Figure is not null)
        {
            Figure.Transform.LocalPosition = Figure.Transform.LocalPosition with { X = shift };
        }
        if (Effect is not null)
        {
            Effect.LocalPosition = Effect.LocalPosition with { X = shift };
        }
        if (Bar is null)
        {
            return;
        }
        if (!barRead)
        {
            barX = Bar.Transform.LocalPosition.X;
            barRead = true;
        }
        // The bar over the figure as drawn, then in as far as its own half width asks.
        var at = x + ((barX + shift) * unit);
        var barOver = MathF.Max(0f, MathF.Abs(at) + (BarHalf * unit) + 2f - edge);
        Bar.Transform.LocalPosition = Bar.Transform.LocalPosition with { X = barX + shift - (MathF.CopySign(barOver, at) / unit) };
    }
}
