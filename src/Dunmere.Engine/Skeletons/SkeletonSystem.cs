namespace Dunmere.Engine.Skeletons;

/// <summary>The skeleton animations of a world.</summary>
public sealed class SkeletonSystem
{
    private readonly World world;

    internal SkeletonSystem(World world) => this.world = world;

    internal World World => world;

    internal void Tick()
    {
    }
}
