/*
 * Drives the equipment popup press by press in an EquipWorld and checks wearing, taking off, the
 * stat line, tab scrolling and the size of the slot grid. Each test seeds the world with JSON,
 * opens the popup, presses tabs or slots, and then compares the screen, the game data and the
 * stored copy. The popup has to be open before anything is pressed, and WaitForSaves has to run
 * before stored JSON or a newly posted statistic is read. Tests share only the two JSON constants,
 * since each one builds and disposes its own world.
 */
using Dunmere.Engine.Widgets;
using Dunmere.Game.Heroes;

namespace Dunmere.Game.Tests.Heroes.Equipment;

public class WearingTests
{
    // AA is worn by hero 1, DD by hero 2 (not current); BB and CC wait in the bag.
    private const string Bag = """
        {"AA":{"f":"weapon_1_1","l":0,"s":6,"c":0.001},
         "BB":{"f":"weapon_2_1","l":1,"s":10,"c":0.005},
         "CC":{"f":"weapon_3_2","l":0,"s":16,"c":0.01},
         "DD":{"f":"weapon_6_1","l":0,"s":60,"c":0.03},
         "EE":{"f":"shield_1_1","l":0,"s":3,"c":0}}
        """;

    /// <summary>
    /// The wkey values are keys into Bag, so AA and DD must exist there; being worn is what keeps
    /// them out of the weapon list.
    /// </summary>
    private const string Heroes = """{"1":{"wkey":"AA"},"2":{"wkey":"DD"}}""";

    /// <summary>
    /// One long session: the taking-off half starts from the state the wearing half left, so the
    /// steps cannot be reordered.
    /// </summary>
    [Fact]
    public void Wearing_replaces_the_worn_item_and_taking_off_empties_the_slot_dressing_both_figures_and_saving()
    {
        using var w = new EquipWorld(Bag, Heroes);
        w.Open();
        w.G.Check("starts on the box tab", 0, () => w.Popup.selected);
        w.G.Check("worn weapon in its slot", "Image/Equipment/weapon_1_1", () => w.Popup.Wears[0]!.SpriteName);
        w.G.Check("both figures wear it", ("weapon_1_1", "weapon_1_1"), () => (w.PopupFigure("weapon"), w.LobbyFigure("weapon")));

        // AA and DD are worn and EE is a shield, which leaves CC (weapon_3_2) ahead of BB
        // (weapon_2_1).
        w.PressTab(1);
        w.G.Check("unworn weapons, highest grade first", "CC,BB", () => w.Listed);
        w.G.Check("one slot per inventory place", 20, () => w.SlotCount);
        // Slot names count from 0: CC and BB fill item0 and item1, so item2 is the first empty
        // one.
        w.G.Check("empty slot shows nothing", false, () => w.Shown(w.Popup.grid!.GameObject, "item2/image"));

        // BB sits second, below the grade 3 weapon.
        w.PressSlot(1);
        w.G.Check("details of BB", "BB", () => w.Popup.selectkey);
        w.G.Check("offers to wear", "장착", () => w.Text(w.Detail, "Child/InstallBtn/text"));
        w.PressDetail("InstallBtn");
        w.WaitForSaves();

        w.G.Check("hero wears BB", "BB", () => w.Game.heroData.wkey);
        // The saved list is charList, so heroData must be the same object; a copy would take the
        // change and leave the save stale.
        w.G.Check("heroData is the stored entry", true, () => ReferenceEquals(w.Game.heroData, w.Game.charList["1"]));
        // AA returns to the list as BB leaves it, and sorts last with grade 1.
        w.G.Check("old weapon back in the grid", "CC,AA", () => w.Listed);
        w.G.Check("details closed", false, () => w.Detail.ActiveSelf);
        // The level shown is BB's "l" value from Bag.
        w.G.Check("slot shows BB", ("Image/Equipment/weapon_2_1", "1"), () => (w.Popup.Wears[0]!.SpriteName, w.Text(w.Root, "Child/wear/item0/level")));
        w.G.Check("both figures changed", ("weapon_2_1", "weapon_2_1"), () => (w.PopupFigure("weapon"), w.LobbyFigure("weapon")));
        w.G.Check("hero list saved", true, () => w.Stored("charList")!.Contains("\"wkey\":\"BB\"", StringComparison.Ordinal));
        w.G.Check("other hero untouched", true, () => w.Stored("charList")!.Contains("\"wkey\":\"DD\"", StringComparison.Ordinal));
        w.G.Check("stat posted", (int?)w.ExpectedStat, () => w.StatPosted);

        // Opened from the worn slot instead of the grid, the same button now takes the item off.
        w.PressWorn(0);
        w.G.Check("offers to take off", "해제", () => w.Text(w.Detail, "Child/InstallBtn/text"));
        w.G.Check("worn mark", true, () => w.Shown(w.Detail, "Child/item/install"));
        w.PressDetail("InstallBtn");
        w.WaitForSaves();

        w.G.Check("nothing worn", "", () => w.Game.heroData.wkey);
        w.G.Check("empty slot picture", "e_empty_weapon", () => w.Popup.Wears[0]!.SpriteName);
        w.G.Check("no level on the empty slot", "", () => w.Text(w.Root, "Child/wear/item0/level"));
        w.G.Check("both figures bare", ("weapon_0_0", "weapon_0_0"), () => (w.PopupFigure("weapon"), w.LobbyFigure("weapon")));
        // Taking off writes an empty wkey and does not drop the field. The match covers the fields
        // before it too, so changing their order or adding one in between breaks this check.
        w.G.Check("saved bare", true, () => w.Stored("charList")!.Contains("\"1\":{\"hp\":0,\"atk\":0,\"def\":0,\"mspd\":0,\"crt\":0,\"wkey\":\"\"", StringComparison.Ordinal));
        w.G.Check("stat posted", (int?)w.ExpectedStat, () => w.StatPosted);

        // Builds the lobby figure anew from the data, which shows that the bare look was not just
        // painted on the old figure.
        w.G.Run(() => w.L.Roby.refreshHero());
        w.G.Check("a rebuilt lobby figure stays bare", "weapon_0_0", () => w.LobbyFigure("weapon"));
        w.PressWorn(0);
        w.G.Check("an empty worn slot opens nothing", false, () => w.Detail.ActiveSelf);
    }

    [Fact]
    public void The_stat_line_shows_the_total_to_the_nearest_whole_and_a_new_tab_scrolls_to_the_top()
    {
        using var w = new EquipWorld(Bag, Heroes);
        w.Open();
        var total = w.G.Run(EquipmentPopup.getTotalStat);
        // The label rounds while the statistic below truncates: a total of 12.6 would show 13 and
        // post 12.
        w.G.Check("stat line", "스탯 " + total.ToString("F0", System.Globalization.CultureInfo.InvariantCulture), () => w.Popup.statText!.Text);
        w.G.Check("statistic truncated", (int?)(int)total, () => w.StatPosted);
        // Worn items count as well: all five entries of Bag against 20 places.
        w.G.Check("count", "5/20", () => w.Popup.invenText!.Text);

        w.PressTab(1);
        var scroll = w.Popup.grid!.GameObject.Parent!;
        w.G.Run(() =>
        {
            // Offset and position move together: the top is offset 0 at y -72, so offset 300
            // belongs to y 228.
            scroll.GetComponent<Panel>()!.ClipOffset = new System.Numerics.Vector2(0, 300);
            scroll.Transform.LocalPosition = new System.Numerics.Vector3(0, 228, 0);
        });
        w.PressTab(1);
        w.G.Check("same tab keeps the scroll", 228f, () => scroll.Transform.LocalPosition.Y);
        w.PressTab(2);
        w.G.Check("new tab at the top", (-72f, 0f), () => (scroll.Transform.LocalPosition.Y, scroll.GetComponent<Panel>()!.ClipOffset.Y));
        w.G.Check("shields", "EE", () => w.Listed);
    }

    /// <summary>
    /// An inventory is full from items == size on. With 22 items in 20 places the grid still has 20
    /// slots and shows 20 items, but the count reads 22/20.
    /// </summary>
    [Theory]
    [InlineData(20, 19, false)]
    [InlineData(20, 20, true)]
    [InlineData(20, 22, true)]
    [InlineData(25, 22, false)]
    public void The_grid_always_has_the_inventory_size_in_slots_and_a_full_inventory_takes_nothing_more(int size, int items, bool full)
    {
        var bag = string.Join(",", Enumerable.Range(0, items).Select(i => $"\"K{i:00}\":{{\"f\":\"weapon_1_1\",\"l\":0,\"s\":5,\"c\":0}}"));
        // The boxes are listed out of order so that the sorting to 4,2,1 shows.
        using var w = new EquipWorld("{" + bag + "}", userData: $$"""{"invensize":{{size}},"boxlist":["1","4","2"]}""");
        w.Open();
        w.G.Check("box tab has every slot", size, () => w.SlotCount);
        w.G.Check("boxes, highest first", "4,2,1", () => w.Listed);
        w.G.Check("box picture", "e_box_4", () => w.Popup.grid!.GameObject.Find("item0/image")!.GetComponent<SpriteWidget>()!.SpriteName);
        w.PressTab(1);
        w.G.Check("kind tab has every slot", size, () => w.SlotCount);
        // The items are all weapons, so tab 1 filters none out and only the slot count limits what
        // is shown.
        w.G.Check("shown items", Math.Min(size, items), () => w.Popup.grid!.GameObject.Children.Count(c => c.FindChild("image")!.ActiveSelf));
        w.G.Check("count", $"{items}/{size}", () => w.Popup.invenText!.Text);
        w.G.Check("full", full, () => EquipmentPopup.InventoryFull(w.Game));
    }
}
