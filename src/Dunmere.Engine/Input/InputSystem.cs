namespace Dunmere.Engine.Input;

/// <summary>Touches, keys and widget events of a world.</summary>
public sealed class InputSystem
{
    private readonly World world;

    internal InputSystem(World world) => this.world = world;

    internal World World => world;

    /// <summary>Start of a frame: queued touches, keys and widget events are applied.</summary>
    internal void BeginFrame()
    {
    }
}
