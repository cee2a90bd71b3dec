/*
 * Walks the hero and equipment popups from their lobby buttons, touching through lists, details,
 * tabs and nested panels and auditing each as it appears. HeroWorld or EquipWorld supplies the
 * starting data, and the tests compare what is shown with the popup's selection and the game's
 * saved values. Tap is the common step, giving a button time to act before the next check. Panels
 * stacked over one another are closed from the top down, since a panel underneath takes no touch.
 * Steps within a test depend on the selections, purchases and worn items left by earlier ones.
 */
using Dunmere.Engine.Widgets;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Heroes;
using Dunmere.Game.Tests.Heroes.Equipment;

namespace Dunmere.Game.Tests.Screens;

/// <summary>The hero and equipment popups, opened from the lobby and walked by touch: every page, panel and tab looked over.</summary>
public class HeroScreenTests
{
    /// <summary>
    /// The popup paths below are built from this one, so a change to the parent name carries
    /// through to them.
    /// </summary>
    private const string Popups = GameWorld.Camera + "/robyT";
    private const string Heroes = Popups + "/characterPopup";
    private const string Detail = Heroes + "/heroDetail";
    private const string Gear = Popups + "/equipmentPopup";
    /// <summary>
    /// Ends in a slash, unlike the other paths, so a button's name is appended directly.
    /// </summary>
    private const string Lobby = GameWorld.Camera + "/Roby/buttons/";
    /// <summary>
    /// Plenty of each material, so that costs do not block a step, and one box of each id from 1 to
    /// 4. The box steps of the equipment walk count on exactly these four.
    /// </summary>
    private const string Rich = """{"mineral":100000,"fish":100000,"wood":100000,"magicstone":100000,"boxlist":["1","2","3","4"]}""";

    // A touch, then the frames of the button's press feedback before it acts.
    private static void Tap(GameWorld g, string path)
    {
        g.Touch(path);
        g.Frames(6);
    }

    /// <summary>
    /// Starts with hero 1 owned and 500 rubies, then reads the list, upgrades a stat, buys hero 2
    /// and makes it the current hero.
    /// </summary>
    [Fact]
    public void The_hero_popup_shows_every_hero_and_a_finger_buys_selects_and_upgrades()
    {
        using var w = new HeroWorld(userData: Rich, charList: """{"1":{"atk":3}}""", rubies: 500);
        var g = w.G;
        Tap(g, Lobby + "character");
        g.Frames(4);
        ScreenAudit.Assert(g, "hero list", Heroes);
        const string description = "무인도에 떠내려온 평범한 생존자. 모든 능력이 고르게 균형 잡혀 있다.";
        g.Check("the hero's description", description, () => g.TextAt(Heroes + "/Child/character/des/des"));
        // Looks the label up anew on each call, so the checks read the label that is on screen at
        // that moment.
        Label Description() => g.Find(Heroes + "/Child/character/des/des")!.GetComponent<Label>()!;
        g.Check("the description wraps onto more lines", true, () => Description().LineCount > 1);
        g.Check("no line of it runs past its box", false, () => Description().Overflows);
        // Whitespace is dropped on both sides because wrapping may turn a space into a line break.
        // What remains must match letter for letter, so a cut word fails.
        g.Check("every word of it drawn", string.Concat(description.Where(c => !char.IsWhiteSpace(c))),
            () => string.Concat(Description().DrawnText.Where(c => !char.IsWhiteSpace(c))));

        // The current hero's detail: the stat rows and the upgrade of the chosen stat.
        Tap(g, Heroes + "/Child/list/scroll/grid/hero1");
        ScreenAudit.Assert(g, "hero 1 detail", Detail);
        // Asks what a finger would hit at hero 6's place in the list. The answer must be the
        // backdrop of the detail, or touches would fall through to the list.
        g.Check("the list under the detail takes no touch", "backdrop",
            () => g.Run(() => g.World.Input.Ui.Pick(ScreenAudit.TouchPoint(g.Find(Heroes + "/Child/list/scroll/grid/hero6")!))?.Name));
        // Rows are numbered from 1 and the selection from 0, so row 5 must select 4. Counting down
        // ends on row 1, which leaves stat 0 chosen for the upgrade that follows.
        for (var row = 5; row >= 1; row--)
        {
            Tap(g, Detail + "/Child/upgrade/grid/item" + row + "/btn");
            g.Check("stat " + row + " chosen", row - 1, () => w.Popup.selected);
            ScreenAudit.Assert(g, "hero 1 stat " + row, Detail);
        }
        // Kept from before the touch, because the check needs only that the upgrade cost
        // something, not how much.
        var mineral = g.Run(() => w.Game.userData.mineral);
        Tap(g, Detail + "/Child/upgrade/up");
        g.Check("the upgrade charged", true, () => w.Game.userData.mineral < mineral);
        // The audit waits for the upgrade's effect to end, so that it sees the settled panel.
        g.StepUntil("upgrade rolled", () => !w.EffectRunning, 200);
        ScreenAudit.Assert(g, "hero 1 upgraded", Detail);
        Tap(g, Detail + "/Child/CloseBtn");
        g.Check("detail closed", false, () => w.Detail.ActiveSelf);

        // A hero not owned yet: bought for the rubies on its button, then made the current hero.
        Tap(g, Heroes + "/Child/list/scroll/grid/hero2");
        ScreenAudit.Assert(g, "hero 2 for sale", Detail);
        // The same button buys a hero not yet owned and, pressed again once the hero is owned,
        // makes it the current one.
        Tap(g, Detail + "/Child/character/buyBtn");
        g.Check("hero 2 bought", true, () => w.Game.charList.ContainsKey("2"));
        w.WaitForSaves();
        // 500 rubies less the price of 60.
        g.Check("rubies paid", 440, () => w.Game.RB);
        ScreenAudit.Assert(g, "hero 2 owned", Detail);
        // The button takes one press in 0.2 s.
        g.Frames(15);
        Tap(g, Detail + "/Child/character/buyBtn");
        w.WaitForSaves();
        g.Check("hero 2 is the current hero", "2", () => w.Game.userData.hero);
        ScreenAudit.Assert(g, "hero 2 chosen", Heroes);

        Tap(g, Heroes + "/Child/CloseBtn");
        g.Frames(30);
        // The popup counts as closed if it is missing, destroyed or merely inactive.
        g.Check("hero popup closed", true, () => g.Find(Heroes) is null or { IsDestroyed: true } or { ActiveInHierarchy: false });
    }

    /// <summary>
    /// Makes each hero in turn the current one and audits both the list and the detail, since a
    /// figure may fit one frame and not the other.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    [InlineData("4")]
    [InlineData("5")]
    [InlineData("6")]
    public void Each_heroes_figure_stays_in_its_frame_under_the_title_bar(string id)
    {
        // Hero 1 is owned in each case. Id 3 gives {"1":{},"3":{}}, while id 1 needs its own text,
        // or the key would appear twice.
        using var w = new HeroWorld(userData: Rich, charList: id == "1" ? """{"1":{}}""" : "{\"1\":{},\"" + id + "\":{}}", rubies: 500);
        w.L.RealFigures();
        var g = w.G;
        // Set before the popup is opened, so the list is first shown with this hero as the current
        // one.
        g.Run(() => w.Game.userData.hero = id);
        Tap(g, Lobby + "character");
        g.Frames(4);
        ScreenAudit.Assert(g, $"hero list with hero {id}", Heroes);
        Tap(g, Heroes + "/Child/list/scroll/grid/hero" + id);
        ScreenAudit.Assert(g, $"hero {id} detail", Detail);
    }

    /// <summary>
    /// Repeats the main hero and equipment panels in three languages, where texts differ in length
    /// and, for Arabic, in direction.
    /// </summary>
    [Theory]
    [InlineData("German", "Waffen")]
    [InlineData("English", "Weapons")]
    [InlineData("Arabic", "الأسلحة")]
    public void In_another_language_the_longer_texts_still_fit_their_boxes(string language, string weapons)
    {
        using var w = new EquipWorld(WorkPanels.Items("A:weapon_1_1:1", "B:helmet_4_2:9"), userData: Rich, rubies: 500);
        var g = w.G;
        g.Run(() =>
        {
            // A language name without a number would throw here, which stops the test before it
            // audits the wrong language. The number is set before lanuageInit is called, and both
            // come before the first popup opens.
            w.Game.Launguage = Dunmere.Game.Core.Languages.Number(language)!.Value;
            w.Game.lanuageInit();
        });
        Tap(g, Lobby + "character");
        g.Frames(4);
        ScreenAudit.Assert(g, language + " hero list", Heroes);
        Tap(g, Heroes + "/Child/list/scroll/grid/hero2");
        ScreenAudit.Assert(g, language + " hero detail", Detail);
        Tap(g, Detail + "/Child/CloseBtn");
        Tap(g, Heroes + "/Child/CloseBtn");
        g.Frames(30);

        Tap(g, Lobby + "equipment");
        g.Frames(4);
        // Proves that the language really changed; without it the audits could pass on
        // untranslated texts.
        g.Check("the weapon tab's caption translated", weapons, () => g.TextAt(Gear + "/Child/tap/tap1/caption"));
        Tap(g, Gear + "/Child/tap/tap3");
        Tap(g, Gear + "/Child/scroll/grid/item0/btn");
        ScreenAudit.Assert(g, language + " item details", Gear + "/detail");
        Tap(g, Gear + "/detail/Child/UpgradeBtn");
        ScreenAudit.Assert(g, language + " upgrade", Gear + "/upgradePopup");
        Tap(g, Gear + "/upgradePopup/Child/CloseBtn");
        Tap(g, Gear + "/detail/Child/CloseBtn");
        Tap(g, Gear + "/Child/drawBtn");
        ScreenAudit.Assert(g, language + " box shop", Gear + "/drawPopup");
    }

    /// <summary>
    /// Uses the world's defaults, with no items or rubies passed in, to cover the bare panels that
    /// the richer walks skip.
    /// </summary>
    [Fact]
    public void A_new_players_equipment_popup_shows_empty_slots_where_a_finger_reaches_them()
    {
        using var w = new EquipWorld();
        var g = w.G;
        Tap(g, Lobby + "equipment");
        g.Frames(4);
        ScreenAudit.Assert(g, "empty equipment", Gear);
        Tap(g, Gear + "/Child/tap/tap2");
        ScreenAudit.Assert(g, "no shields", Gear);
        Tap(g, Gear + "/Child/drawBtn");
        ScreenAudit.Assert(g, "box shop without rubies", Gear + "/drawPopup");
    }

    /// <summary>
    /// One long walk in which later steps rely on earlier ones: an item is worn, then opened from
    /// its worn slot, and a box is bought, then found in the box tab and opened.
    /// </summary>
    [Fact]
    public void The_equipment_popup_reaches_every_tab_panel_and_box_by_touch()
    {
        // B, C and D share the id weapon_2_1, and the merge step later finds its candidate by the
        // key C.
        using var w = new EquipWorld(WorkPanels.Items("A:weapon_1_1:1", "B:weapon_2_1:12", "C:weapon_2_1:0", "D:weapon_2_1:0", "E:helmet_3_2:4"),
            userData: Rich, rubies: 500);
        var g = w.G;
        Tap(g, Lobby + "equipment");
        g.Frames(4);
        ScreenAudit.Assert(g, "equipment", Gear);
        for (var tab = 0; tab < 5; tab++)
        {
            Tap(g, Gear + "/Child/tap/tap" + tab);
            g.Check("tab " + tab + " chosen", tab, () => w.Popup.selected);
            ScreenAudit.Assert(g, "equipment tab " + tab, Gear);
        }

        // Twenty slots, more than the grid shows: the last row is clipped until scrolled to.
        var lastSlot = Gear + "/Child/scroll/grid/item19/btn";
        // The slot exists but is clipped, so it must not be reachable yet. This also makes the
        // check after scrolling meaningful, as the state has to change.
        g.Check("the last slot is out of view", false, () => g.World.Input.Ui.IsReachable(g.Find(lastSlot)!));
        // The list is moved by code and not by a drag, so this covers clipping and reach, not the
        // drag gesture.
        g.Run(() => g.Find(Gear + "/Child/scroll")!.GetComponent<Dunmere.Engine.Widgets.ScrollView>()!.MoveBy(new System.Numerics.Vector2(0, 400)));
        g.Frames();
        ScreenAudit.Assert(g, "equipment scrolled", Gear);
        g.Check("the last slot in view", true, () => g.World.Input.Ui.IsReachable(g.Find(lastSlot)!));

        // Item details, worn by touch.
        Tap(g, Gear + "/Child/tap/tap1");
        Tap(g, Gear + "/Child/scroll/grid/item0/btn");
        ScreenAudit.Assert(g, "item details", Gear + "/detail");
        g.Check("the page under the details takes no touch", "backdrop",
            () => g.Run(() => g.World.Input.Ui.Pick(ScreenAudit.TouchPoint(g.Find(Gear + "/Child/tap/tap0")!))?.Name));
        // Read while the details are open, to compare with the weapon key the hero wears after the
        // touch.
        var key = g.Run(() => w.Popup.selectkey);
        Tap(g, Gear + "/detail/Child/InstallBtn");
        g.Check("the item is worn", key, () => w.Game.heroData.wkey);
        ScreenAudit.Assert(g, "item worn", Gear);

        // Upgrade and merge of the worn item, opened from its slot, and its sale question.
        Tap(g, Gear + "/Child/wear/item0/btn");
        ScreenAudit.Assert(g, "worn item details", Gear + "/detail");
        Tap(g, Gear + "/detail/Child/UpgradeBtn");
        ScreenAudit.Assert(g, "upgrade", Gear + "/upgradePopup");
        Tap(g, Gear + "/upgradePopup/Child/plus/check");
        g.Check("the extra points chosen", 1, () => w.Popup.upgradePopup!.Find("Child/plus/check")!.GetComponent<Dunmere.Game.UI.ToggleBtn>()!.toggleIdx);
        ScreenAudit.Assert(g, "upgrade with the extra points", Gear + "/upgradePopup");
        // The upgrade, merge and sale panels are closed without confirming, so the worn item is
        // still there for the next panel to open on.
        Tap(g, Gear + "/upgradePopup/Child/CloseBtn");
        Tap(g, Gear + "/detail/Child/mergeBtn");
        ScreenAudit.Assert(g, "merge", Gear + "/mergePopup");
        Tap(g, Gear + "/mergePopup/Child/scroll/grid/C/check");
        g.Check("a candidate picked", 1, () => w.Popup.mergePopup!.Find("Child/scroll/grid/C/check")!.GetComponent<Dunmere.Game.UI.ToggleBtn>()!.toggleIdx);
        ScreenAudit.Assert(g, "merge with a pick", Gear + "/mergePopup");
        Tap(g, Gear + "/mergePopup/Child/CloseBtn");
        Tap(g, Gear + "/detail/Child/SaleBtn");
        ScreenAudit.Assert(g, "sale", Gear + "/salePopup");
        Tap(g, Gear + "/salePopup/Child/CloseBtn");
        Tap(g, Gear + "/detail/Child/CloseBtn");
        g.Check("details closed", false, () => w.Detail.ActiveSelf);

        // Inventory slots for rubies.
        Tap(g, Gear + "/Child/plusBtn");
        ScreenAudit.Assert(g, "inventory size", Gear + "/invenSizePopup");
        Tap(g, Gear + "/invenSizePopup/Child/CloseBtn");

        // The collection book, each of its tabs and one card.
        Tap(g, Gear + "/Child/dogamBtn");
        // The loop ends on tab 4, so tab 1 is chosen again afterwards to bring the weapon card
        // back.
        for (var tab = 1; tab <= 4; tab++)
        {
            Tap(g, Gear + "/dogamPopup/Child/tap/tap" + tab);
            ScreenAudit.Assert(g, "book tab " + tab, Gear + "/dogamPopup");
        }
        Tap(g, Gear + "/dogamPopup/Child/tap/tap1");
        Tap(g, Gear + "/dogamPopup/Child/scroll/grid/weapon_1_1/btn");
        ScreenAudit.Assert(g, "book card", Gear + "/dogamDetail");
        Tap(g, Gear + "/dogamDetail/Child/CloseBtn");
        Tap(g, Gear + "/dogamPopup/Child/CloseBtn");

        // The box shop: every box reached; one bought.
        Tap(g, Gear + "/Child/drawBtn");
        ScreenAudit.Assert(g, "box shop", Gear + "/drawPopup");
        Tap(g, Gear + "/drawPopup/Child/item1/buyBtn");
        // One box of id 1 came with the starting data, so one purchase makes two.
        g.Check("a wooden box bought", 2, () => w.Game.userData.boxlist.Count(b => b == "1"));
        Tap(g, Gear + "/drawPopup/Child/CloseBtn");

        // Each box held, opened from the box tab; box 1 opened by touch.
        Tap(g, Gear + "/Child/tap/tap0");
        // Four starting boxes and the one just bought fill slots 0 to 4. Each is closed unopened,
        // which keeps the slots in place for the next turn.
        for (var slot = 0; slot < 5; slot++)
        {
            Tap(g, Gear + "/Child/scroll/grid/item" + slot + "/btn");
            ScreenAudit.Assert(g, "box in slot " + slot, Gear + "/boxPopup");
            Tap(g, Gear + "/boxPopup/Child/CloseBtn");
        }
        // The last slot is expected to hold the bought box, which the check on the selected key
        // confirms as id 1.
        var last = g.Run(() => w.Popup.invenKeyList.Count - 1);
        Tap(g, Gear + "/Child/scroll/grid/item" + last + "/btn");
        g.Check("box 1 shown", "1", () => w.Popup.selectkey);
        // Counted before opening, so that the wait can ask for exactly one item more.
        var items = g.Run(() => w.Game.invenList.Count);
        Tap(g, Gear + "/boxPopup/Child/openBtn");
        // Both conditions are needed: the item may be in the inventory before the panel offers its
        // OK button, and the next touch needs that button.
        g.StepUntil("box opened", () => w.Game.invenList.Count == items + 1 && w.Shown(w.Popup.boxPopup!, "Child/okBtn"), 300);
        g.Frames(60);
        ScreenAudit.Assert(g, "box opened", Gear + "/boxPopup");
        Tap(g, Gear + "/boxPopup/Child/okBtn");
        g.Check("box panel closed", false, () => w.Popup.boxPopup!.ActiveSelf);

        Tap(g, Gear + "/Child/CloseBtn");
        g.Frames(30);
        g.Check("equipment popup closed", true, () => g.Find(Gear) is null or { IsDestroyed: true } or { ActiveInHierarchy: false });
    }
}
