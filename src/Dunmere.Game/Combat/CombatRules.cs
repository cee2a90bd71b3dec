using Dunmere.Game.Core;

namespace Dunmere.Game.Combat;

/// <summary>
/// The fighting rules that <c>Player</c>, <c>Enemy</c> and <c>Tower</c> share, and that the heroes
/// of the other battle modes reuse. Positions are local x on the battlefield; a figure faces −x
/// unless flipped.
/// </summary>
public static class CombatRules
{
    /// <summary>The least share of a hit that any defence lets through (the float 0.05, widened).</summary>
    public const double MinimumShare = 0.05f;

    /// <summary>
    /// Damage taken through defence: d − (p / <c>defence_power_max</c>) · d, at least 5 % of d.
    /// The ratio is single precision, the rest double.
    /// </summary>
    public static double DefenceReduction(double damage, float defence_power)
    {
        double ratio = defence_power / HeroStats.defence_power_max;
        return Math.Max(damage - ratio * damage, MinimumShare * damage);
    }

    /// <summary>A hit is dodged when the roll in [0, 1] is below the dodge chance.</summary>
    public static bool IsDodged(float roll, float avoid_rate) => roll < avoid_rate;

    /// <summary>A swing is critical when the roll in [0, 1] is below the critical chance.</summary>
    public static bool IsCritical(float roll, float critical_rate) => roll < critical_rate;

    /// <summary>The damage of one swing: doubled (in float) when critical.</summary>
    public static double SwingDamage(float attack_power, bool critical) =>
        critical ? attack_power + attack_power : attack_power;

    /// <summary>
    /// Font sizes of a damage number: big enough to read at a glance, small enough that a number
    /// over a fighter leaves its bar and its neighbours' in sight.
    /// </summary>
    public const int DamageFontSize = 30;
    public const int CriticalFontSize = 38;
    public const int DodgeFontSize = 28;

    /// <summary>How far a number rises as it fades: a short way, so it stays by the one hit.</summary>
    public const float NumberRise = 36f;

    /// <summary>The scale a number pops from before it settles at 1.</summary>
    public const float NumberPop = 1.4f;

    /// <summary>Field units between the number's foot and the centre of the bar it rises from: half the bar and a gap.</summary>
    public const float NumberOverBar = 12f;

    /// <summary>Field units between a leader's marker and a number beside it.</summary>
    public const float NumberBesideMarker = 6f;

    /// <summary>
    /// The text of a damage number: none for 0 or less (no label is taken), whole numbers from 1 up,
    /// at most one decimal below 1 (0.26 → "0.3", 0.04 → "0", 12.6 → "13").
    /// </summary>
    public static string? DamageText(double damage)
    {
        if (damage <= 0)
        {
            return null;
        }
        // Cached: a battle shows the same numbers over and over.
        return Core.TextCache.Of(damage, damage >= 1 ? "F0" : "0.#");
    }

    /// <summary>As <see cref="DamageText"/>, written into <paramref name="into"/> (64 characters hold any): its length, 0 for none.</summary>
    public static int WriteDamage(double damage, Span<char> into)
    {
        if (damage <= 0)
        {
            return 0;
        }

        return damage.TryFormat(into, out var n, damage >= 1 ? "F0" : "0.#", System.Globalization.CultureInfo.InvariantCulture) ? n : 0;
    }

    /// <summary>Facing a target at dx = own x − target x: flipped toward a target on the right, unflipped toward one on the left.</summary>
    public static bool Faces(float dx, bool flipped) => (dx < 0 && flipped) || (dx > 0 && !flipped);

    /// <summary>
    /// Whether the hero's swing reaches an enemy: with r half the enemy's collider radius and
    /// a = r + (hero x − enemy x), |a| &lt; r + range, and either the hero faces it or |a| &lt; r + 50.
    /// </summary>
    public static bool SwingHits(float heroX, bool heroFlipped, float range, float enemyX, float enemyRadius)
    {
        var r = 0.5f * enemyRadius;
        var a = r + (heroX - enemyX);
        return MathF.Abs(a) < r + range && (Faces(a, heroFlipped) || MathF.Abs(a) < r + 50f);
    }

    /// <summary>The stagger chance of an enemy hit while idle or by an attack motion.</summary>
    public static float StaggerChance(int bossType) => bossType switch
    {
        BossType.Boss => 0.3f,
        BossType.SmallBoss => 0.4f,
        _ => 0.5f,
    };

    /// <summary>An enemy staggers when the roll is at most its chance.</summary>
    public static bool Staggers(float roll, int bossType) => roll <= StaggerChance(bossType);

    // The dash: 500 units the way the hero faces, within ±maxX, in 0.0008 s per unit over the play speed.

    public const float DashLength = 500f;

    public static float DashEnd(float x, bool facingRight, float maxX) =>
        Math.Clamp(facingRight ? x + DashLength : x - DashLength, -maxX, maxX);

    public static float DashSeconds(float startX, float endX, float playSpeed) =>
        MathF.Abs(endX - startX) * 0.0008f / playSpeed;

    /// <summary>The end of the path that the dash damages: 50 further from x = 0 for every dash shorter than 600.</summary>
    public static float DashPathEnd(float startX, float endX)
    {
        if (MathF.Abs(startX - endX) >= 600f)
        {
            return endX;
        }

        return endX < 0 ? endX - 50f : endX + 50f;
    }

    /// <summary>Whether an enemy stands on the damaged path, 10 units of slack at either end.</summary>
    public static bool OnDashPath(float startX, float pathEndX, float enemyX) =>
        enemyX >= MathF.Min(startX, pathEndX) - 10f && enemyX <= MathF.Max(startX, pathEndX) + 10f;

    /// <summary>
    /// The wait before a dashed-through enemy is knocked back: secs / (|start − end| − |enemy − start|).
    /// An enemy at or past the end of the path would divide by zero or less (an endless or negative
    /// wait); the divisor is kept at one unit at least, so the wait never exceeds the dash itself.
    /// </summary>
    public static float KnockBackDelay(float secs, float startX, float pathEndX, float enemyX)
    {
        var divisor = MathF.Abs(startX - pathEndX) - MathF.Abs(enemyX - startX);
        return Math.Max(secs, 0f) / MathF.Max(divisor, 1f);
    }

    /// <summary>The knock-back moves one unit along the dash.</summary>
    public static float KnockBackX(float enemyX, float startX, float pathEndX) =>
        pathEndX < startX ? enemyX - 1f : enemyX + 1f;

    /// <summary>
    /// An enemy's target: a = enemy x − hero x, unless the house stands and is nearer
    /// (|enemy x| &lt; |a|; a tie goes to the hero), when a = enemy x.
    /// </summary>
    public static (float a, bool house) EnemyTarget(float enemyX, float heroX, bool houseStands)
    {
        var a = enemyX - heroX;
        return houseStands && MathF.Abs(enemyX) < MathF.Abs(a) ? (enemyX, true) : (a, false);
    }
}
