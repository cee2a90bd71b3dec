using Dunmere.Engine.Physics;

namespace Dunmere.Game.Combat;

/// <summary>
/// The object layers of the battles and which of them touch. The screens stay on layer 0, so a touch
/// on the field never lands on a fighter, and contacts are only looked for where a hook wants them:
/// hero shots against enemies, enemy shots against heroes and the house, pickups against heroes.
/// </summary>
public static class BattleLayers
{
    public const int Ui = 0;
    public const int Hero = 8;
    public const int Enemy = 9;
    public const int House = 10;
    public const int HeroShot = 11;
    public const int EnemyShot = 12;
    public const int Pickup = 13;

    /// <summary>Every battle layer, lowest first.</summary>
    public static readonly int[] All = [Hero, Enemy, House, HeroShot, EnemyShot, Pickup];

    /// <summary>The layers a touch reaches: every one but the battle's, so a finger on the field never lands on a fighter.</summary>
    public static int TouchMask
    {
        get
        {
            var mask = -1;
            foreach (var layer in All)
            {
                mask &= ~(1 << layer);
            }

            return mask;
        }
    }

    /// <summary>The layers of the battle touch only as listed; run when a battle scene is built.</summary>
    public static void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var physics = world.Physics;
        foreach (var layer in All)
        {
            for (var other = 0; other < PhysicsSystem.LayerCount; other++)
            {
                physics.SetLayersTouch(layer, other, false);
            }
        }
        physics.SetLayersTouch(HeroShot, Enemy, true);
        physics.SetLayersTouch(EnemyShot, Hero, true);
        physics.SetLayersTouch(EnemyShot, House, true);
        physics.SetLayersTouch(Pickup, Hero, true);
    }
}
