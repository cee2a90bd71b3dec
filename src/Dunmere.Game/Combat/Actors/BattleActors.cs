using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>Helpers that the hero, the enemies, the house and the projectiles share.</summary>
public static class BattleActors
{
    /// <summary>A one-shot effect sound by resource path, through the game manager when there is one.</summary>
    public static void Sound(string path) => UiSounds.Effect(path);

    /// <summary>Plays an animation unless one of that name is already the current one.</summary>
    public static bool SetAnimation(SkeletonFigure? figure, int trackIndex, string animationName, bool loop)
    {
        if (figure is null || figure.GetCurrent(trackIndex)?.AnimationName == animationName)
        {
            return false;
        }

        figure.ClearTrack(trackIndex);
        figure.SetAnimation(trackIndex, animationName, loop);
        return true;
    }

    public static string CurrentAnimation(SkeletonFigure? figure) => figure?.GetCurrent(0)?.AnimationName ?? "";

    /// <summary>Facing a target at dx = own x − target x, for a figure drawn facing −x.</summary>
    public static bool Faces(float dx, SkeletonFigure? figure) => CombatRules.Faces(dx, figure?.FlipX ?? false);

    /// <summary>Not destroyed and not waiting in the pool: a fallen enemy released for reuse is as gone as a destroyed one.</summary>
    public static bool Here([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] GameObject? go) => go.Exists() && !go.InPool;

    /// <summary>Where a hit on an actor sparks: a quarter up its circle collider, from the collider's offset.</summary>
    public static Vector3 SparkPoint(Component c)
    {
        var p = c.Transform.LocalPosition;
        var collider = c.GetComponent<CircleCollider2D>();
        return new Vector3(p.X, p.Y + (collider?.Offset.Y ?? 0f) + 0.25f * (collider?.Radius ?? 0f), p.Z);
    }

    /// <summary>The big bar of the hero or the house: "health/maximum" in whole numbers, and the fill.</summary>
    public static void ShowCenterHealth(HealthBar bar, double health, double max)
    {
        bar.setRatio(WholeHealth(health), (long)max);
        bar.fillAmount = (float)(health / max);
    }

    /// <summary>
    /// Health as the bars write it, the whole part; a sliver under 1 reads 1, so a bar reads 0 only
    /// when nothing is left and a hero still fighting never shows 0.
    /// </summary>
    public static long WholeHealth(double health) => health is > 0 and < 1 ? 1 : (long)health;

    public static float X(Component c) => c.Transform.LocalPosition.X;

    public static void SetX(Component c, float x)
    {
        var p = c.Transform.LocalPosition;
        c.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>
    /// The damage number of the fighters: a pooled label of <paramref name="layer"/> at a world
    /// position, over the bar there, popping from <see cref="CombatRules.NumberPop"/> when asked, sinking in depth, fading and rising, then hidden.
    /// Nothing for a damage of 0 or less, or when no label is free.
    /// </summary>
    public static Label? ShowDamage(Transform layer, double damage, bool critical, Vector3 world, bool pop, float ps)
    {
        // Written into the label's own characters: hits by the hundred make no string each.
        Span<char> text = stackalloc char[64];
        var n = CombatRules.WriteDamage(damage, text);
        if (n == 0)
        {
            return null;
        }

        var label = critical
            ? TakeNumber(layer, CombatRules.CriticalFontSize, Color.Red, world, pop, ps)
            : TakeNumber(layer, CombatRules.DamageFontSize, Color.White, world, pop, ps);
        if (label is not null)
        {
            label.SetText(text[..n]);
            FitUnderBand(label, pop);
            KeepClear(label);
            Rise(label, ps);
        }
        return label;
    }

    /// <summary>The number's motion with any text (the dodge label uses it too).</summary>
    public static Label? ShowNumber(Transform layer, string text, int fontSize, Color color, Vector3 world, bool pop, float ps)
    {
        var label = TakeNumber(layer, fontSize, color, world, pop, ps);
        if (label is not null)
        {
            label.Text = text;
            FitUnderBand(label, pop);
            KeepClear(label);
            Rise(label, ps);
        }

        return label;
    }

    /// <summary>
    /// Keeps a number just shown clear of the others still shown: where it would touch one (in its
    /// width at the pop, anywhere along either's rise) it moves sideways, to the nearest place on the
    /// stage clear of all, toward the stage's middle on a tie. Hits that land together (two fighters
    /// on one enemy, a fast swing on a slow number) read side by side instead of one over another.
    /// </summary>
    public static void KeepClear(Label number)
    {
        var slot = number.Transform;
        if (slot.Parent is not { } layer)
        {
            return;
        }

        var at = slot.LocalPosition;
        var half = Reach(number);
        var rise = CombatRules.NumberRise;
        Span<Vector2> taken = stackalloc Vector2[layer.ChildCount];
        var count = 0;
        for (var i = 0; i < layer.ChildCount; i++)
        {
            var other = layer.GetChild(i);
            if (other == slot || !other.GameObject.ActiveSelf || other.GetComponent<Label>() is not { } shown)
            {
                continue;
            }
            // Its band from where it stands to where its rise ends (it rises no further than that).
            var o = other.LocalPosition;
            var oh = Reach(shown);
            if (at.Y - half.Y < o.Y + rise + oh.Y && o.Y - oh.Y < at.Y + rise + half.Y)
            {
                taken[count++] = new Vector2(o.X - oh.X - half.X - NumberGap, o.X + oh.X + half.X + NumberGap);
            }
        }
        if (count == 0)
        {
            return;
        }

        var edge = MathF.Max(0f, (UiRoot.ManualWidth - (number.Width * CombatRules.NumberPop)) / 2f);
        var best = at.X;
        var found = Clear(taken[..count], at.X);
        if (!found)
        {
            var bestDistance = float.MaxValue;
            foreach (var t in taken[..count])
            {
                foreach (var x in (ReadOnlySpan<float>)[t.X, t.Y])
                {
                    var d = MathF.Abs(x - at.X);
                    // On a tie the place nearer the middle wins: the stage's edge is closer on the other side.
                    if (MathF.Abs(x) <= edge && Clear(taken[..count], x) && (d < bestDistance - 0.01f || (d < bestDistance + 0.01f && MathF.Abs(x) < MathF.Abs(best))))
                    {
                        best = x;
                        bestDistance = d;
                        found = true;
                    }
                }
            }
        }
        if (found)
        {
            slot.LocalPosition = at with { X = best };
        }
    }

    /// <summary>Half the widest head bar, in field units: a number set beside a bar keeps clear of it.</summary>
    public const float HeadBarHalf = 64f;

    /// <summary>Field units between a bar and a number beside it: a little way for the one hit to move in.</summary>
    private const float AsideGap = 16f;

    /// <summary>Field units kept between two numbers side by side.</summary>
    private const float NumberGap = 4f;

    /// <summary>Half a number's size at its pop, the largest it is drawn.</summary>
    private static Vector2 Reach(Label l) => new(l.TextWidth * CombatRules.NumberPop / 2f, l.FontSize * CombatRules.NumberPop / 2f);

    /// <summary>Whether a centre at <paramref name="x"/> lies in none of the taken spans (open ends: touching is clear).</summary>
    private static bool Clear(ReadOnlySpan<Vector2> taken, float x)
    {
        foreach (var t in taken)
        {
            if (x > t.X + 0.01f && x < t.Y - 0.01f)
            {
                return false;
            }
        }
        return true;
    }

    private static Label? TakeNumber(Transform layer, int fontSize, Color color, Vector3 world, bool pop, float ps)
    {
        var slot = CorvelUtils.getInActiveObject(layer);
        if (slot is null || slot.GetComponent<Label>() is not { } label)
        {
            return null;
        }
        // A reused label may still carry the motion of its last use.
        Tweens.Kill(slot);
        Tweens.Kill(label);
        slot.GameObject.SetActive(true);
        slot.Position = world;
        // From the head of the one hit: the number's foot clears the bar it is given, even popped.
        var lift = CombatRules.NumberOverBar + (pop ? CombatRules.NumberPop : 1f) * fontSize / 2f;
        slot.LocalPosition = slot.LocalPosition with { Y = slot.LocalPosition.Y + lift };
        // An enemy walking in from an edge is partly off the stage; its number is kept on it.
        var edge = (UiRoot.ManualWidth - (label.Width * (pop ? CombatRules.NumberPop : 1f))) / 2f;
        if (edge > 0 && MathF.Abs(slot.LocalPosition.X) > edge)
        {
            slot.LocalPosition = slot.LocalPosition with { X = MathF.CopySign(edge, slot.LocalPosition.X) };
        }

        label.FontSize = fontSize;
        label.Color = color;
        label.Alpha = 1f;
        label.Depth = 100;
        if (pop)
        {
            slot.LocalScale = new Vector3(CombatRules.NumberPop);
            slot.TweenLocalScale(1f, 0.2f / ps).Recycle();
        }
        else
        {
            slot.LocalScale = Vector3.One;
        }
        // Static callbacks and recycled tweens: a battle shows these by the hundred.
        Tween.To(label, static l => l.Depth, static (l, v) => l.Depth = v, 10, 0.8f / ps).Recycle();
        label.TweenAlpha(0f, 0.4f / ps).SetDelay(0.5f / ps).SetEase(Ease.InCubic).Recycle();
        return label;
    }

    /// <summary>
    /// Under the counters: over a head too tall to pop over, the number starts beside the bar,
    /// low enough that its pop and its rise end under the top band.
    /// </summary>
    private static void FitUnderBand(Label number, bool pop)
    {
        var slot = number.Transform;
        var fontSize = number.FontSize;
        var popHalf = (pop ? CombatRules.NumberPop : 1f) * fontSize / 2f;
        var p = slot.LocalPosition;
        var ceiling = BattleLayout.Ceiling(slot.Parent);
        // Popped whole under the band, it stays over the bar and only rises less (see Rise).
        if (p.Y + popHalf <= ceiling)
        {
            return;
        }

        var y = ceiling - MathF.Max(CombatRules.NumberRise + (fontSize / 2f), popHalf);
        var aside = HeadBarHalf + AsideGap + (number.TextWidth * (pop ? CombatRules.NumberPop : 1f) / 2f);
        // Outward, where the one hit does not walk to meet its foe; inward at the stage's edge.
        var side = p.X < 0 ? -1f : 1f;
        var half = MathF.Max(number.Width, number.TextWidth) * CombatRules.NumberPop / 2f;
        if (MathF.Abs(p.X) + aside + half > UiRoot.ManualWidth / 2f)
        {
            side = -side;
        }
        slot.LocalPosition = new Vector3(p.X + (side * aside), y, p.Z);
    }

    /// <summary>The number rises as it fades, no higher than the walk band's top, then is hidden.</summary>
    private static void Rise(Label number, float ps)
    {
        var slot = number.Transform;
        var y = slot.LocalPosition.Y;
        var rise = Math.Clamp(BattleLayout.Ceiling(slot.Parent) - (number.FontSize / 2f) - y, 0f, CombatRules.NumberRise);
        slot.TweenLocalY(y + rise, 0.6f / ps).SetDelay(0.4f / ps).OnComplete(slot.GameObject, static go => go.SetActive(false)).Recycle();
    }
}
