namespace Dunmere.Engine.Device;

/// <summary>The phone's services of a world: stand-ins by default.</summary>
public sealed class DeviceServices
{
    private readonly World world;

    internal DeviceServices(World world) => this.world = world;

    internal World World => world;
}
