namespace Dunmere.Game.Core;

/// <summary>
/// Settings of one installation. The salts must stay fixed for an installation: changing one makes
/// every stored preference read as its default.
/// </summary>
public sealed record GameSettings
{
    /// <summary>The backend's title id.</summary>
    public string TitleId { get; init; } = "D3E7A";

    /// <summary>The game's page in the phone's app store.</summary>
    public string StoreUrl { get; init; } = "market://details?id=com.dunmere.defence";

    /// <summary>The five salts of the preference checks, 8 letters or digits each.</summary>
    public IReadOnlyList<string> PrefSalts { get; init; } = ["q7Lm2XwA", "Zr4tK9bE", "h3PnV8sQ", "Wc6yJ1dF", "uT5gR0kM"];

    /// <summary>The device id the preference checks use before the real one is read.</summary>
    public string PlaceholderDeviceId { get; init; } = "Dnmr";

    public static GameSettings Default { get; } = new();
}
