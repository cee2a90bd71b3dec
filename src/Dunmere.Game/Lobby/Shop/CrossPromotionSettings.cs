using System.Runtime.CompilerServices;

namespace Dunmere.Game.Lobby;

/// <summary>Where the promoted-games list lives and who we are to it; one per world, replaceable by the program or a test.</summary>
public sealed record CrossPromotionSettings
{
    static readonly ConditionalWeakTable<World, StrongBox<CrossPromotionSettings>> settings = [];

    /// <summary>The server's base address, ending in "/"; "GetList.php?..." follows it.</summary>
    public string Host { get; init; } = "http://cpi.dunmere.net/";

    /// <summary>This game's own package id, sent as MyPackage.</summary>
    public string PackageId { get; init; } = "com.dunmere.defence";

    public static CrossPromotionSettings Of(World world) => settings.GetValue(world, static _ => new StrongBox<CrossPromotionSettings>(new())).Value!;

    public static void Set(World world, CrossPromotionSettings value) =>
        settings.GetValue(world, static _ => new StrongBox<CrossPromotionSettings>(new())).Value = value ?? throw new ArgumentNullException(nameof(value));
}
