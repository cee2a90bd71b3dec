using Dunmere.Game.Core;
using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Harness;
using Xunit.Abstractions;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>The screens with the most text, in the languages whose texts run longest or draw in their own script.</summary>
public class TextGallery(ITestOutputHelper output)
{
    const string Popups = GameWorld.Camera + "/robyT";
    const string Houses = Popups + "/housePopup";
    const string Treasures = Popups + "/TreasurePopup";

    static void Tap(GameWorld g, string path, double seconds = 0.5)
    {
        g.Touch(path);
        g.Seconds(seconds);
    }

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("German")]
    [InlineData("ChineseSimplified")]
    [InlineData("Japanese")]
    [InlineData("Arabic")]
    public void Gallery_texts_in_another_language(string language)
    {
        Skip.IfNot(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var w = new BaseWorld(userData: """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000,"treasures":2}""",
            rubies: 500, guardianList: """{"1":{},"2":{}}""");
        var g = w.G;
        g.Run(() =>
        {
            w.Game.Launguage = Languages.Number(language)!.Value;
            w.Game.lanuageInit();
        });
        w.L.LoadLobby();
        g.Frames(10);
        var name = language.ToLowerInvariant();
        output.WriteLine(gallery.Shoot(w.World, "text-lobby-" + name));
        Tap(g, ScreenAudit.PathOf(w.L.Named("house")));
        output.WriteLine(gallery.Shoot(w.World, "text-houses-" + name));
        Tap(g, Houses + "/Child/houseList/scroll/grid/house2");
        output.WriteLine(gallery.Shoot(w.World, "text-house-detail-" + name));
        Tap(g, Houses + "/houseDetail/Child/CloseBtn");
        Tap(g, Houses + "/Child/guardianList/scroll/grid/guardian2");
        output.WriteLine(gallery.Shoot(w.World, "text-guardian-detail-" + name));
        Tap(g, Houses + "/guardianDetail/Child/CloseBtn");
        Tap(g, Houses + "/Child/CloseBtn");
        Tap(g, ScreenAudit.PathOf(w.L.Named("treasure")));
        output.WriteLine(gallery.Shoot(w.World, "text-treasures-" + name));
        Tap(g, Treasures + "/Child/drawBtn", 2.5);
        output.WriteLine(gallery.Shoot(w.World, "text-treasure-draw-" + name));
        Tap(g, Treasures + "/drawPopup/Child/okBtn");
        Tap(g, Treasures + "/Child/CloseBtn");
        Tap(g, ScreenAudit.PathOf(w.L.Named("settings")));
        output.WriteLine(gallery.Shoot(w.World, "text-settings-" + name));
    }
}
