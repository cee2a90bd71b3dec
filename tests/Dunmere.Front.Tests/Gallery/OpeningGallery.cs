using Dunmere.Game.Opening;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Scenes;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>Pictures of the title, the name entry and the story.</summary>
public class OpeningGallery(ITestOutputHelper output)
{
    [Fact]
    public void Gallery_opening()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var g = new GameWorld();
        g.OpenTitle();
        g.WaitForTitleReady();
        g.Seconds(1);
        output.WriteLine(gallery.Shoot(g.World, "opening-title"));
        g.Press(TitleScript.StartBtn);
        output.WriteLine(gallery.Shoot(g.World, "opening-name"));
        g.Touch(TitleScript.NameDialog + "/Child/input");
        g.Run(() => g.World.Input.TypeText("용사님"));
        g.Frames();
        g.Press(TitleScript.NameYes);
        g.ArriveIn(IntroScene.SceneName, maxFrames: 400);
        g.Seconds(4);
        output.WriteLine(gallery.Shoot(g.World, "opening-story"));
    }

    // A hosted backend that has not answered the login for two seconds, in Korean, in English, and in
    // the two languages whose start caption is longest.
    [Theory]
    [InlineData(Engine.SystemLanguage.Korean, "ko")]
    [InlineData(Engine.SystemLanguage.English, "en")]
    [InlineData(Engine.SystemLanguage.Japanese, "ja")]
    [InlineData(Engine.SystemLanguage.German, "de")]
    public void Gallery_title_waiting_for_the_login(Engine.SystemLanguage language, string tag)
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var g = new GameWorld(language: language);
        g.Wrapper.Hold("LoginWithCustomIdAsync");
        g.OpenTitle();
        // Within the first second the title says nothing yet (all it ever said before the line was added).
        g.Seconds(0.5);
        output.WriteLine(gallery.Shoot(g.World, "opening-title-waiting-first-second-" + tag));
        g.Seconds(1.5);
        output.WriteLine(gallery.Shoot(g.World, "opening-title-waiting-" + tag));
    }
}
