using Dunmere.Game.Opening;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Scenes;
using Xunit.Abstractions;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>Pictures of the title, the name entry and the story.</summary>
public class OpeningGallery(ITestOutputHelper output)
{
    [SkippableFact]
    public void Gallery_opening()
    {
        Skip.IfNot(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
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
}
