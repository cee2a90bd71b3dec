namespace Dunmere.Engine.Tweening;

/// <summary>The tweens of a world.</summary>
public sealed class TweenSystem
{
    private readonly World world;

    internal TweenSystem(World world) => this.world = world;

    internal World World => world;

    internal void Tick()
    {
    }
}
