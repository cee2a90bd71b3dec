namespace Dunmere.Engine.Physics;

/// <summary>2D colliders, trigger contacts and point queries of a world.</summary>
public sealed class PhysicsSystem
{
    private readonly World world;

    internal PhysicsSystem(World world) => this.world = world;

    internal World World => world;

    /// <summary>After all movement of the frame: trigger enters and exits are dispatched.</summary>
    internal void Tick()
    {
    }
}
