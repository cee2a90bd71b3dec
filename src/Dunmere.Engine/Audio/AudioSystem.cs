namespace Dunmere.Engine.Audio;

/// <summary>Audio sources of a world; what plays is recorded.</summary>
public sealed class AudioSystem
{
    private readonly World world;

    internal AudioSystem(World world) => this.world = world;

    internal World World => world;

    internal void Tick()
    {
    }
}
