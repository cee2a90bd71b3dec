/*
 * Walks through the base and collection screens and photographs them, writing what each Shoot call
 * returns to the test output. One gallery serves three worlds in turn, each disposed before the
 * next is made. The presses form a chain in which each one acts on the screen the last one left,
 * so moving a step changes the pictures after it.
 */
using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Base.Collect;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>Pictures of the houses and guardians, the treasures and the collection scene.</summary>
public class BaseGallery(ITestOutputHelper output)
{
    [Fact]
    public void Gallery_base()
    {
        // Comes before Gallery.Start, so a run without the setting starts no gallery.
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using (var w = new BaseWorld(userData: BaseWorld.Rich, rubies: 500))
        {
            w.OpenHouses();
            w.G.Frames(20);
            output.WriteLine(gallery.Shoot(w.World, "base-houses"));
            w.PressHouse("2");
            w.G.Frames(20);
            output.WriteLine(gallery.Shoot(w.World, "base-house-detail"));
            // Each detail is closed before the next is opened, so the pictures do not show one
            // over another.
            w.PressClose(w.HouseDetail);
            w.PressGuardian("1");
            w.G.Frames(20);
            output.WriteLine(gallery.Shoot(w.World, "base-guardian-detail"));
            w.PressClose(w.GuardianDetail);
            w.PressGuardian("2");
            w.G.Frames(20);
            output.WriteLine(gallery.Shoot(w.World, "base-guardian-for-sale"));
            w.PressClose(w.GuardianDetail);
            w.L.Press(w.At(w.House.GameObject, "Child/CloseBtn"), "houses close");
            w.G.Frames(20);
            w.OpenTreasures();
            w.G.Frames(20);
            output.WriteLine(gallery.Shoot(w.World, "base-treasures"));
            w.PressDraw();
            // Timed from the press in seconds, to catch the draw well under way.
            w.G.Seconds(2.5);
            output.WriteLine(gallery.Shoot(w.World, "base-treasure-draw"));
        }
        using (var c = new CollectWorld())
        {
            c.Enter();
            c.G.Seconds(2);
            output.WriteLine(gallery.Shoot(c.G.World, "base-collect"));
            // A parachute 10 s after it came: down where it lands.
            c.G.StepUntil("a parachute", () => c.G.World.FindObject(CollectWorld.Ui + "/ParachuteLayer")!.Children.Any(static p => p.ActiveSelf), 16 * 40);
            // Counted from the moment an active parachute is found, so the picture does not depend
            // on how long one took to come.
            c.G.Seconds(10);
            output.WriteLine(gallery.Shoot(c.G.World, "base-collect-parachute-down"));
        }
        using (var c = new CollectWorld())
        {
            // The language is set before Enter, so the scene opens in English instead of being
            // switched while shown.
            c.G.Run(() =>
            {
                c.Game.Launguage = Dunmere.Game.Core.Languages.English;
                c.Game.lanuageInit();
            });
            c.Enter();
            c.G.Seconds(2);
            output.WriteLine(gallery.Shoot(c.G.World, "base-collect-english"));
        }
    }
}
