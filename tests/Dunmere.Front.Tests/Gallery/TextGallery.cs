using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Screens;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>The lobby's popups with the most text, in the languages whose texts run longest or draw in their own script.</summary>
public class TextGallery(ITestOutputHelper output)
{
    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    [InlineData("ChineseSimplified")]
    [InlineData("Japanese")]
    [InlineData("Arabic")]
    public void Gallery_texts_in_another_language(string language)
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var w = new BaseWorld(userData: LobbyPopupsWalk.User, rubies: 500, guardianList: LobbyPopupsWalk.Guardians);
        LobbyPopupsWalk.Walk(w, language,
            (screen, _) => output.WriteLine(gallery.Shoot(w.World, $"text-{screen.ToLowerInvariant()}-{language.ToLowerInvariant()}")));
    }
}
