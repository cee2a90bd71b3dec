using System.Runtime.CompilerServices;

namespace Dunmere.Game.Lobby;

/// <summary>Where the promoted-games list lives and who we are to it; one per world, replaceable by the program or a test.</summary>
public sealed record CrossPromotionSettings
{
    /// <summary>The server's base address, ending in "/"; "GetList.php?..." follows it.</summary>
    public string Host { get; init; } = "http://cpi.dunmere.net/";

    /// <summary>This game's own package id, sent as MyPackage.</summary>
    public string PackageId { get; init; } = "com.dunmere.defence";

    public static CrossPromotionSettings Of(World world) => Slot(world).Value!;

    public static void Set(World world, CrossPromotionSettings value) =>
        Slot(world).Value = value ?? throw new ArgumentNullException(nameof(value));

    private static StrongBox<CrossPromotionSettings> Slot(World world) => world.State(static _ => new StrongBox<CrossPromotionSettings>(new()));
}
