namespace Dunmere.Game.Combat;

/// <summary>What the target rule needs to know of one enemy object.</summary>
public readonly record struct TargetView(bool active, bool dead, float x);

/// <summary>
/// The sticky target rule of the hero (<c>Player.DoAction</c>) and the guardian
/// (<c>Tower.AttackEnemysInRange</c>): take the first enemy close by; else keep the last target
/// while it lives; else the nearest one on the field.
/// </summary>
public static class StickyTarget
{
    /// <summary>Enemies at |x| ≥ 660 are off the field for a new choice.</summary>
    public const float FieldX = 660f;

    /// <summary>The hero's close window around itself.</summary>
    public const float HeroNear = 60f;

    /// <summary>The guardian's close window around the house.</summary>
    public const float HouseNear = 140f;

    /// <summary>
    /// The chosen target, or null. <paramref name="view"/> gives an enemy's state, or null for an
    /// enemy that is gone (destroyed). Pass 1: in list order the first that is active, on the field,
    /// not dead and within <paramref name="near"/> of <paramref name="nearX"/> (strictly). Pass 2: the
    /// previous target unless dead or gone, wherever it stands. Pass 3: the active, living enemy on
    /// the field nearest to <paramref name="pickX"/>; the earlier in the list on a tie.
    /// </summary>
    public static T? Choose<T>(IReadOnlyList<T> enemies, T? previous, Func<T, TargetView?> view,
        float nearX, float near, float pickX) where T : class
    {
        for (var i = 0; i < enemies.Count; i++)
        {
            if (view(enemies[i]) is { } v && Candidate(v) && MathF.Abs(nearX - v.x) < near)
            {
                return enemies[i];
            }
        }
        if (previous is not null && view(previous) is { dead: false })
        {
            return previous;
        }

        T? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (view(enemies[i]) is { } v && Candidate(v) && MathF.Abs(pickX - v.x) < bestDistance)
            {
                best = enemies[i];
                bestDistance = MathF.Abs(pickX - v.x);
            }
        }
        return best;
    }

    /// <summary>The hero's choice: close to itself, then nearest to the house while it stands, else to the hero.</summary>
    public static T? ForHero<T>(IReadOnlyList<T> enemies, T? previous, Func<T, TargetView?> view,
        float heroX, bool houseStands) where T : class =>
        Choose(enemies, previous, view, heroX, HeroNear, houseStands ? 0f : heroX);

    /// <summary>The guardian's choice: close to the house, then nearest to the house.</summary>
    public static T? ForGuardian<T>(IReadOnlyList<T> enemies, T? previous, Func<T, TargetView?> view) where T : class =>
        Choose(enemies, previous, view, 0f, HouseNear, 0f);

    private static bool Candidate(TargetView v) => v.active && !v.dead && MathF.Abs(v.x) < FieldX;
}
