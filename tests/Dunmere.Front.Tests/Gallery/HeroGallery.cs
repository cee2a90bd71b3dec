/*
 * Drives the hero and equipment popups by touch in headless worlds and saves a picture at each
 * stop, writing its path to the test output. Each test seeds a world with the heroes, items and
 * goods its shots need, opens a popup from the lobby's buttons and goes on through Tap. The taps
 * form a chain: each counts on the state the ones before it left, so adding, dropping or moving
 * one changes what the later shots show. Without DUNMERE_GALLERY=1 the tests skip before a browser
 * starts.
 */
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Heroes;
using Dunmere.Game.Tests.Heroes.Equipment;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>Pictures of the hero popup with a detail, and of the equipment popup with each of its panels.</summary>
public class HeroGallery(ITestOutputHelper output)
{
    private const string Popups = GameWorld.Camera + "/robyT";
    private const string Heroes = Popups + "/characterPopup";
    private const string Gear = Popups + "/equipmentPopup";
    private const string Rich = """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000,"boxlist":["1","2","3","4"]}""";

    /// <summary>
    /// Touches the node, then runs 20 frames, half a second at the game's 40 a second, so that what
    /// the touch opened or closed has had time to move before the next tap or shot.
    /// </summary>
    private static void Tap(GameWorld g, string path)
    {
        g.Touch(path);
        g.Frames(20);
    }

    /// <summary>The hero popup over the lobby, its figure in the gear the lobby's figure wears, in Korean and English.</summary>
    [Fact]
    public void Gallery_hero_gear()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        // One gallery serves both languages while each pass builds its own world. The gallery
        // numbers its frames across worlds, so the second world's first frame still counts as
        // newer than the last one the page drew.
        foreach (var (language, tag) in ((int, string)[])[(Dunmere.Game.Core.Languages.Korean, "ko"), (Dunmere.Game.Core.Languages.English, "en")])
        {
            // The hero's keys point into invenList: wkey AA is weapon_3_2, hkey AB helmet_2_1,
            // akey AC armor_2_1 and skey AD shield_1_1. Change a key in both places.
            using var w = new HeroWorld(userData: Rich, charList: """{"1":{"wkey":"AA","hkey":"AB","akey":"AC","skey":"AD"}}""",
                invenList: """{"AA":{"f":"weapon_3_2","l":0,"s":6,"c":0},"AB":{"f":"helmet_2_1","l":0,"s":6,"c":0},"AC":{"f":"armor_2_1","l":0,"s":6,"c":0},"AD":{"f":"shield_1_1","l":0,"s":6,"c":0}}""");
            w.L.RealFigures();
            var g = w.G;
            g.Run(() =>
            {
                w.Game.Launguage = language;
                w.Game.lanuageInit();
            });
            Tap(g, GameWorld.Camera + "/Roby/buttons/character");
            output.WriteLine(gallery.Shoot(w.World, "heroes-gear-" + tag));
            Tap(g, Heroes + "/Child/list/scroll/grid/hero1");
            output.WriteLine(gallery.Shoot(w.World, "heroes-gear-detail-" + tag));
        }
    }

    [Fact]
    public void Gallery_heroes()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        // Three cases from two entries: hero1 is listed with atk at 3, hero3 is listed with
        // nothing, and hero4 is absent, which gives the for-sale detail.
        using var w = new HeroWorld(userData: Rich, charList: """{"1":{"atk":3},"3":{}}""", rubies: 500);
        w.L.RealFigures();
        var g = w.G;
        Tap(g, GameWorld.Camera + "/Roby/buttons/character");
        output.WriteLine(gallery.Shoot(w.World, "heroes-list"));
        Tap(g, Heroes + "/Child/list/scroll/grid/hero1");
        output.WriteLine(gallery.Shoot(w.World, "heroes-detail-owned"));
        Tap(g, Heroes + "/heroDetail/Child/upgrade/grid/item5/btn");
        output.WriteLine(gallery.Shoot(w.World, "heroes-detail-critical"));
        Tap(g, Heroes + "/heroDetail/Child/CloseBtn");
        Tap(g, Heroes + "/Child/list/scroll/grid/hero4");
        output.WriteLine(gallery.Shoot(w.World, "heroes-detail-for-sale"));
        Tap(g, Heroes + "/heroDetail/Child/CloseBtn");
        Tap(g, Heroes + "/Child/list/scroll/grid/hero3");
        output.WriteLine(gallery.Shoot(w.World, "heroes-detail-select"));
    }

    [Fact]
    public void Gallery_equipment()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        // weapon_2_1 comes three times, as B, C and D, so the merge panel has like items at hand;
        // the book's card is later opened under the same name.
        using var w = new EquipWorld(WorkPanels.Items("A:weapon_1_1:1", "B:weapon_2_1:12", "C:weapon_2_1:0", "D:weapon_2_1:0", "E:weapon_5_3:7",
            "F:helmet_3_2:4", "G:armor_6_1:20", "H:shield_4_2:9"), userData: Rich, rubies: 500);
        w.L.RealFigures();
        var g = w.G;
        Tap(g, GameWorld.Camera + "/Roby/buttons/equipment");
        output.WriteLine(gallery.Shoot(w.World, "equipment-boxes"));
        Tap(g, Gear + "/Child/tap/tap1");
        output.WriteLine(gallery.Shoot(w.World, "equipment-weapons"));
        // An item is installed first and the detail then opened from the wear row, so the details
        // shot and the upgrade, merge and sale panels after it belong to a worn item.
        Tap(g, Gear + "/Child/scroll/grid/item1/btn");
        Tap(g, Gear + "/detail/Child/InstallBtn");
        Tap(g, Gear + "/Child/wear/item0/btn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-details"));
        Tap(g, Gear + "/detail/Child/UpgradeBtn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-upgrade"));
        // Only the upgrade panel closes here. The detail under it stays open, since the merge and
        // sale buttons tapped next are its own.
        Tap(g, Gear + "/upgradePopup/Child/CloseBtn");
        Tap(g, Gear + "/detail/Child/mergeBtn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-merge"));
        Tap(g, Gear + "/mergePopup/Child/CloseBtn");
        Tap(g, Gear + "/detail/Child/SaleBtn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-sale"));
        Tap(g, Gear + "/salePopup/Child/CloseBtn");
        Tap(g, Gear + "/detail/Child/CloseBtn");
        Tap(g, Gear + "/Child/plusBtn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-slots"));
        Tap(g, Gear + "/invenSizePopup/Child/CloseBtn");
        Tap(g, Gear + "/Child/dogamBtn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-book"));
        Tap(g, Gear + "/dogamPopup/Child/scroll/grid/weapon_2_1/btn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-book-card"));
        Tap(g, Gear + "/dogamDetail/Child/CloseBtn");
        Tap(g, Gear + "/dogamPopup/Child/CloseBtn");
        Tap(g, Gear + "/Child/drawBtn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-box-shop"));
        Tap(g, Gear + "/drawPopup/Child/CloseBtn");
        // The grid still lists the weapons chosen by tap1, so the first tab has to come back
        // before item0 can mean a box.
        Tap(g, Gear + "/Child/tap/tap0");
        Tap(g, Gear + "/Child/scroll/grid/item0/btn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-box"));
        Tap(g, Gear + "/boxPopup/Child/openBtn");
        g.StepUntil("the item's toast", () => g.Find(GameWorld.Camera + "/toast") is not null, 400);
        g.Frames(12);
        output.WriteLine(gallery.Shoot(w.World, "equipment-box-opened-toast"));
        // With the 12 frames above this makes 200 since the toast was found, 5 seconds at 40 a
        // second, which sets this picture well apart from the one with the toast.
        g.Frames(188);
        output.WriteLine(gallery.Shoot(w.World, "equipment-box-opened"));
    }

    [Fact]
    public void Gallery_heroes_and_equipment_in_german()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        // B is the one helmet, so item0 under tap3, the helmets' tab, can only be it.
        using var w = new EquipWorld(WorkPanels.Items("A:weapon_1_1:1", "B:helmet_4_2:9"), charList: """{"1":{"atk":3}}""", userData: Rich, rubies: 500);
        w.L.RealFigures();
        var g = w.G;
        g.Run(() =>
        {
            w.Game.Launguage = Dunmere.Game.Core.Languages.German;
            w.Game.lanuageInit();
        });
        Tap(g, GameWorld.Camera + "/Roby/buttons/character");
        output.WriteLine(gallery.Shoot(w.World, "heroes-list-german"));
        Tap(g, Heroes + "/Child/list/scroll/grid/hero1");
        output.WriteLine(gallery.Shoot(w.World, "heroes-detail-german"));
        Tap(g, Heroes + "/heroDetail/Child/CloseBtn");
        Tap(g, Heroes + "/Child/CloseBtn");
        // Adds to Tap's own 20 frames, so the closing popup gets 50 before the lobby's button is
        // touched.
        g.Frames(30);
        Tap(g, GameWorld.Camera + "/Roby/buttons/equipment");
        Tap(g, Gear + "/Child/tap/tap3");
        output.WriteLine(gallery.Shoot(w.World, "equipment-helmets-german"));
        Tap(g, Gear + "/Child/scroll/grid/item0/btn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-details-german"));
        Tap(g, Gear + "/detail/Child/UpgradeBtn");
        output.WriteLine(gallery.Shoot(w.World, "equipment-upgrade-german"));
    }
}
