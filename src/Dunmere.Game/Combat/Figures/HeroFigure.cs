using System.Numerics;
using Dunmere.Engine.Input;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>
/// What the defence hero and the arena fighters do alike with their figure: build and dress it,
/// turn it, pace it to the play speed, read the pads, take enemy shots and push back what a dash crosses.
/// </summary>
internal static class HeroFigure
{
    /// <summary>The dash button's cooldown before the play speed.</summary>
    public const float DashCooltime = 5f;

    private static readonly string[] BodySlots = ["left_shoulder", "right_shoulder", "left_arm", "right_arm", "left_foot", "right_foot"];

    /// <summary>The hero's figure from its template under <paramref name="owner"/>; a hero without one stops the set-up, logged.</summary>
    public static GameObject Create(GameObject owner, string heroId, string name)
    {
        var world = owner.World;
        var path = CombatContent.HeroPath(heroId);
        if (!world.Templates.Has(path))
        {
            throw BattleSetupException.Logged(world, $"hero \"{heroId}\" has no template at '{path}'");
        }

        var figure = world.Templates.Instantiate(path, owner);
        figure.Name = name;
        figure.Transform.LocalPosition = Vector3.Zero;
        figure.Transform.LocalScale = Vector3.One;
        return figure;
    }

    /// <summary>The weapon, helmet, armour and shield, and the armour's body parts: every hero figure, in battle, lobby or popup, is dressed so.</summary>
    public static void Dress(SkeletonFigure figure, string weapon, string helmet, string armor, string shield)
    {
        figure.SetAttachment("weapon", weapon);
        figure.SetAttachment("helmet", helmet);
        figure.SetAttachment("armor", armor);
        figure.SetAttachment("shield", shield);
        foreach (var slot in BodySlots)
        {
            figure.SetAttachment(slot, slot + "_" + armor);
        }
    }

    /// <summary>Sets the flip of the figure and its weapon effect (set means facing +x).</summary>
    public static void Face(SkeletonFigure? figure, SkeletonFigure? effect, bool flip)
    {
        if (effect is not null)
        {
            effect.FlipX = flip;
        }

        if (figure is not null)
        {
            figure.FlipX = flip;
        }
    }

    /// <summary>The play speed on both figures, the attack and dash cooldowns and the trail.</summary>
    public static void Pace(float ps, SkeletonFigure? figure, SkeletonFigure? effect, AfterImageTrail? ghost,
        CoolingBtn? attackBtn, float attackCooltime, CoolingBtn? dashBtn)
    {
        if (figure is not null)
        {
            figure.TimeScale = ps;
        }

        if (effect is not null)
        {
            effect.TimeScale = ps;
        }

        if (attackBtn is not null)
        {
            attackBtn.cooltime = attackCooltime / ps;
        }

        if (dashBtn is not null)
        {
            dashBtn.cooltime = DashCooltime / ps;
        }

        if (ghost is not null)
        {
            ghost.Interval = 0.016f / (ps * ps);
        }
    }

    /// <summary>The way the pads and arrow keys ask to walk: left pad or key first (−1), then the right (+1); 0 for none.</summary>
    public static int PadDirection(World world, TouchPanel? left, TouchPanel? right)
    {
        var input = world.Input;
        if ((left?.Press ?? false) || input.GetKey(Key.LeftArrow))
        {
            return -1;
        }

        if ((right?.Press ?? false) || input.GetKey(Key.RightArrow))
        {
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// An enemy shot reaching a hero or the house: used up on contact, even when the hit is then
    /// ignored or dodged. Gives the shot's power.
    /// </summary>
    public static bool CatchShot(Collider2D other, out double power)
    {
        ArgumentNullException.ThrowIfNull(other);
        power = 0;
        if (!ProjectileRules.HurtsHeroes(other.GameObject.Name) || other.GetComponent<Arrow>() is not { } shot || shot.dead)
        {
            return false;
        }

        power = shot.attack_power;
        shot.explosion(other.Transform.Position);
        return true;
    }

    /// <summary>
    /// A dash's push on the enemy object <paramref name="moved"/> at <paramref name="ex"/>: its own step
    /// stops, it is thrown past the dash's end, and <paramref name="enemy"/>'s AI resumes a moment
    /// after the push, at the play speed of that moment.
    /// </summary>
    public static void KnockBack(Transform moved, Behaviour enemy, float ex, float startX, float endX, float secs, float ps,
        Func<float> livePs, Action resume)
    {
        var t = moved;
        Tweens.Kill(t);
        t.TweenLocalX(CombatRules.KnockBackX(ex, startX, endX), 1f / ps)
            .SetEase(Ease.OutBack).SetDelay(CombatRules.KnockBackDelay(secs, startX, endX, ex))
            .OnComplete(() =>
            {
                if (enemy.Exists())
                {
                    enemy.Transform.TweenTimer(0.4f / livePs()).OnComplete(resume);
                }
            });
    }

    /// <summary>
    /// The weapon's half of a swing: the effect figure plays the weapon's take on swing <paramref name="swing"/>
    /// (shown first when <paramref name="show"/>), and the bare fist or the weapon sounds.
    /// </summary>
    public static void SwingEffect(SkeletonFigure? effect, string weapon, string swing, bool show)
    {
        if (effect is not null)
        {
            if (show)
            {
                effect.GameObject.SetActive(true);
            }

            effect.ClearTrack(0);
            effect.SetAnimation(0, SwingName(weapon, swing), false);
        }
        BattleActors.Sound(weapon == HeroStats.DefaultWeapon ? "Sounds/punch" : "Sounds/spear");
    }

    // "weapon_swing", through the text cache: the hero swings several times a second.
    private static string SwingName(string weapon, string swing)
    {
        Span<char> chars = stackalloc char[weapon.Length + 1 + swing.Length];
        weapon.CopyTo(chars);
        chars[weapon.Length] = '_';
        swing.CopyTo(chars[(weapon.Length + 1)..]);
        return TextCache.Of(chars);
    }

    /// <summary>The swing after <paramref name="attackMotion"/>, of the three in turn.</summary>
    public static int NextSwing(int attackMotion) => attackMotion + 1 >= 3 ? 0 : attackMotion + 1;

    /// <summary>
    /// The end of an animation: the death's ends the life; any other but idle, unless the hero is
    /// dead or walking, returns it to idle. The answers take the hero, so static lambdas allocate
    /// nothing: animations end several times a second.
    /// </summary>
    public static void AfterAnimation<THero>(TrackState trackEntry, SkeletonFigure? figure, THero hero, Func<THero, bool> dead,
        Action<THero> die, Action<THero> idle)
    {
        ArgumentNullException.ThrowIfNull(trackEntry);
        if (trackEntry.AnimationName == "death")
        {
            die(hero);
            return;
        }
        if (dead(hero) || BattleActors.CurrentAnimation(figure) is "walk" or "run" || trackEntry.AnimationName == "idle")
        {
            return;
        }

        idle(hero);
    }

    private static readonly Color Dodged = new(0, 1, 0, 1);

    /// <summary>The green dodge word where the damage number would be.</summary>
    public static Label? ShowDodge(Transform layer, Vector3 at, float ps)
    {
        var text = GameManager.Instance.getString(CombatTexts.Dodge);
        return BattleActors.ShowNumber(layer, text, CombatRules.DodgeFontSize, Dodged, at, true, ps);
    }

    /// <summary>The red screen flash of a hit, fading in 0.2 s of play.</summary>
    public static void Flash(SpriteWidget red, float ps)
    {
        red.Alpha = 1f;
        red.TweenAlpha(0f, 0.2f / ps).Recycle();
    }

    /// <summary>The field shakes at a hit, half as hard for a shot, unless it is shaking already.</summary>
    public static void Shake(Transform? root, Vector3 strength, bool arrow)
    {
        if (root is not null && !Tweens.IsTweening(root))
        {
            root.TweenShakePosition(0.1f, arrow ? strength / 2f : strength, 3, 0, true).Recycle();
        }
    }

    /// <summary>
    /// Every living enemy of <paramref name="enemies"/> that a swing of <paramref name="hero"/> reaches,
    /// its position and facing read afresh for each, since a hit may end the fight. The hit takes
    /// the hero, so a static lambda allocates nothing.
    /// </summary>
    public static void HitInSwing<THero, T>(List<GameObject> enemies, Func<GameObject, T?> of, THero hero, SkeletonFigure? figure,
        float range, Action<THero, T> hit) where THero : Component where T : class
    {
        for (var i = 0; i < enemies.Count; i++)
        {
            var go = enemies[i];
            if (!go.Exists() || !go.ActiveInHierarchy || of(go) is not { } enemy)
            {
                continue;
            }

            var radius = go.GetComponent<CircleCollider2D>()?.Radius ?? 0f;
            if (CombatRules.SwingHits(hero.Transform.LocalPosition.X, figure?.FlipX ?? false, range, go.Transform.LocalPosition.X, radius))
            {
                hit(hero, enemy);
            }
        }
    }

    /// <summary>Every living enemy of <paramref name="enemies"/> on a dash's path, with its x.</summary>
    public static void HitOnDash<T>(List<GameObject> enemies, Func<GameObject, T?> of, float startX, float endX,
        Action<GameObject, T, float> hit) where T : class
    {
        for (var i = 0; i < enemies.Count; i++)
        {
            var go = enemies[i];
            if (!go.Exists() || !go.ActiveInHierarchy || of(go) is not { } enemy)
            {
                continue;
            }

            var ex = go.Transform.LocalPosition.X;
            if (CombatRules.OnDashPath(startX, endX, ex))
            {
                hit(go, enemy, ex);
            }
        }
    }

    /// <summary>Plays an animation on the figure unless it is already playing; the trail runs only for the dash.</summary>
    public static void Play(SkeletonFigure? figure, AfterImageTrail? ghost, int trackIndex, string animationName, bool loop)
    {
        if (BattleActors.SetAnimation(figure, trackIndex, animationName, loop) && ghost is not null)
        {
            ghost.On = animationName == "dash";
        }
    }

    /// <summary>The small bar over the head, shown only while health is short of full.</summary>
    public static void ShowHeadBar(HealthBar bar, float fill)
    {
        bar.fillAmount = fill;
        bar.GameObject.SetActive(fill < 1f);
    }

    /// <summary>A steered step of <paramref name="step"/> within ±<paramref name="maxX"/>, running (the weapon effect hidden).</summary>
    public static void Run(Component hero, SkeletonFigure? figure, SkeletonFigure? effect, AfterImageTrail? ghost,
        string current, float step, float maxX)
    {
        if (current != "run")
        {
            effect?.GameObject.SetActive(false);
            Play(figure, ghost, 0, "run", true);
        }
        BattleActors.SetX(hero, Math.Clamp(hero.Transform.LocalPosition.X + step, -maxX, maxX));
    }

    /// <summary>The AI's half step toward a target at <paramref name="d"/> = own x − target x, walking.</summary>
    public static void WalkToward(Component hero, SkeletonFigure? figure, AfterImageTrail? ghost, float d, float moveSpeed, float maxX)
    {
        if (BattleActors.CurrentAnimation(figure) is "idle" or "run")
        {
            Play(figure, ghost, 0, "walk", true);
        }

        var step = d > 0 ? -0.5f * moveSpeed : 0.5f * moveSpeed;
        BattleActors.SetX(hero, Math.Clamp(hero.Transform.LocalPosition.X + step, -maxX, maxX));
    }

    /// <summary>
    /// The combat stats of a hero record with the local tables. A hero id the table lacks stops the
    /// set-up with a logged error naming it and <paramref name="consequence"/>, so a broken record never
    /// fights with zero stats.
    /// </summary>
    public static HeroStatValues StatsOf(World world, string heroId, CharData heroData,
        IReadOnlyDictionary<string, EquipmentData>? invenList, IReadOnlyDictionary<string, int>? treasureList, string consequence)
    {
        var game = GameManager.Instance;
        if (!game.CharExcels.ContainsKey(heroId))
        {
            throw BattleSetupException.Logged(world, $"hero \"{heroId}\" is not a row of the hero table: {consequence}");
        }

        return HeroStats.Compute(game.Tables, heroId, heroData, invenList, treasureList);
    }
}
