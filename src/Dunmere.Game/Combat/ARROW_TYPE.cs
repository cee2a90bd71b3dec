namespace Dunmere.Game.Combat;

/// <summary>The projectile kinds of every battle; the values are fixed, the side battles share them.</summary>
public enum ARROW_TYPE
{
    ARROW = 0,
    STRAIGHT = 1,
    DROP = 2,
    STONE = 3,
    FIREBALL = 4,
    METEO = 5,
    LIGHNING = 6,
    POISONBALL = 7,
    ICEBALL = 8,
    ICESKILL = 9,
    SPIT = 10,
}

/// <summary>The geometry of <c>Arrow</c> that needs no object.</summary>
public static class ProjectileRules
{
    /// <summary>
    /// The aim angle in degrees: 90 − atan2(d.y, d.x) with d = from − to, reduced into [−180, 180).
    /// A z rotation of −Angle2D(p, q) turns a projectile's up axis from q toward p.
    /// </summary>
    public static float Angle2D(System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        var d = from - to;
        var angle = 90f - MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        if (angle >= 180f && angle <= 270f)
        {
            angle -= 360f;
        }

        return angle;
    }

    /// <summary>Contacts are told by name: these hurt the hero and the house.</summary>
    public static bool HurtsHeroes(string objectName) => objectName.Contains("enemy_shoot", StringComparison.Ordinal);

    /// <summary>Contacts are told by name: these hurt enemies.</summary>
    public static bool HurtsEnemies(string objectName) => objectName.Contains("tower", StringComparison.Ordinal);
}
