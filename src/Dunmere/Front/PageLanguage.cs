using Dunmere.Engine;
using Dunmere.Game.Core;

namespace Dunmere.Front;

/// <summary>
/// The page's language, as a tag for its <c>lang</c>: the language the game shows, or before the
/// game has one the device's; Korean, the game's own, where neither has a tag.
/// </summary>
public static class PageLanguage
{
    public static string Of(World world) =>
        (GameState.Of(world).Language is { } shown ? Tag(shown) : null) ?? Tag((int)world.Device.SystemLanguage) ?? "ko";

    /// <summary>The tag of a language number (the game's and the device's numbers are the same), null for one without.</summary>
    public static string? Tag(int language) => language switch
    {
        Languages.Arabic => "ar",
        Languages.Chinese or Languages.ChineseSimplified => "zh-Hans",
        Languages.ChineseTraditional => "zh-Hant",
        Languages.English => "en",
        Languages.French => "fr",
        Languages.German => "de",
        Languages.Italian => "it",
        Languages.Japanese => "ja",
        Languages.Korean => "ko",
        Languages.Portuguese => "pt",
        (int)SystemLanguage.Russian => "ru",
        Languages.Spanish => "es",
        _ => null,
    };
}
