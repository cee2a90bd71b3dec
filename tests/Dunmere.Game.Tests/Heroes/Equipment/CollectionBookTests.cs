/*
 * Opens the equipment popup's collection book over a fixed four-item inventory and reads back what
 * its widgets show. Each test builds its own EquipWorld, opens it and presses the book button
 * before it reads dogamPopup. The first test walks the tabs and their entries, and the second
 * opens one entry's detail card. Widget reads run through w.G.Run or w.Text inside w.G.Check, and
 * the table in w.Game.EquipmentExcels supplies the full list of types to compare with.
 */
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Heroes;

namespace Dunmere.Game.Tests.Heroes.Equipment;

public class CollectionBookTests
{
    // Two copies of weapon_1_1: the book shows the first one's level, not the best.
    private const string Bag = """
        {"AA":{"f":"weapon_1_1","l":3,"s":10.9,"c":0.002},
         "BB":{"f":"weapon_1_1","l":9,"s":7,"c":0},
         "CC":{"f":"weapon_6_2","l":20,"s":60,"c":0.03},
         "DD":{"f":"weapon_5_1","l":19,"s":40,"c":0.02}}
        """;

    [Fact]
    public void The_book_lists_every_type_of_the_table_by_kind_highest_grade_first_lighting_the_owned_ones()
    {
        using var w = new EquipWorld(Bag);
        w.Open();
        w.Press(w.Root, "Child/dogamBtn");
        var book = w.Popup.dogamPopup!;
        var grid = w.At(book, "Child/scroll/grid");
        var seen = new List<string>();
        foreach (var (tab, kind) in EquipmentItems.Kinds.Select((k, i) => (i + 1, k)))
        {
            w.Press(book, $"Child/tap/tap{tab}");
            var names = w.G.Run(() => grid.Children.Select(c => c.Name).ToList());
            // All passes on an empty list, so a tab that lists nothing is caught later, by the
            // comparison with the whole table.
            w.G.Check($"{kind}: only its kind", true, () => names.All(n => n.StartsWith(kind + "_", StringComparison.Ordinal)));
            w.G.Check($"{kind}: highest grade first", true, () => names.Select(EquipmentItems.Grade).SequenceEqual(names.Select(EquipmentItems.Grade).OrderDescending()));
            // FindIndex counts from 0 and gives -1 when no toggle is on, so adding 1 gives the tab
            // number, or 0 for no lit tab, which matches none.
            w.G.Check($"{kind}: tab lit", tab, () => w.G.Run(() => 1 + book.Find("Child/tap")!.Children.ToList().FindIndex(t => t.GetComponent<Game.UI.ToggleBtn>()!.toggleIdx == 1)));
            seen.AddRange(names);
        }
        // Both sides are sorted the same way, so a type that is missing, or listed under two tabs,
        // makes the joined strings differ.
        w.G.Check("every type of the table once", string.Join(",", w.Game.EquipmentExcels.Keys.Order(StringComparer.Ordinal)),
            () => string.Join(",", seen.Order(StringComparer.Ordinal)));

        // The loop ended on the last kind. Entry and Picture need the weapons back in the grid, or
        // Find has nothing to return.
        w.Press(book, "Child/tap/tap1");
        w.G.Check("owned: first copy's level", ("3", 1f), () => w.G.Run(() => (Entry(grid, "weapon_1_1", "level"), Picture(grid, "weapon_1_1").Alpha)));
        w.G.Check("unowned: dimmed and blank", ("", 0.3f, 0.3f), () => w.G.Run(() =>
            (Entry(grid, "weapon_2_1", "level"), Picture(grid, "weapon_2_1").Alpha, grid.Find("weapon_2_1/fg")!.GetComponent<SpriteWidget>()!.Alpha)));
        w.G.Check("grade frame", "e_grade_6", () => w.G.Run(() => grid.Find("weapon_6_2/fg")!.GetComponent<SpriteWidget>()!.SpriteName));

        // Tabs 0 and 5 are outside the range the loop pressed, so the method is called directly;
        // both numbers end up on the weapons.
        w.G.Run(() => w.Popup.dogamSetTap(0));
        w.G.Check("tab 0 lists the weapons", true, () => w.G.Run(() => grid.Children.All(c => c.Name.StartsWith("weapon_", StringComparison.Ordinal))));
        w.G.Run(() => w.Popup.dogamSetTap(5));
        w.G.Check("tab 5 lists the weapons", 18, () => w.G.Run(() => grid.Children.Count(c => c.Name.StartsWith("weapon_", StringComparison.Ordinal))));
        w.G.Check("nothing changed", 4, () => w.Game.invenList.Count);
    }

    /// <summary>
    /// The main value drops its fraction while the level gain is rounded: 10.9 at level 3 shows 10,
    /// and its 40 % gain of 4.36 shows +4. The helmet is not in Bag, so its row has no level and no
    /// values of its own, just the table's ranges.
    /// </summary>
    [Theory]
    [InlineData("weapon_1_1", "레벨 : 3", "[FFE200]공격력 10(+4)  [sub][FFFFFF]기본 5~8", "[FF0000]치명타 확률 +0.2%  [sub][FFFFFF]기본 0%~0.5%", "공격 범위 +0")]
    [InlineData("weapon_6_2", "레벨 : Max(20)", "[FFE200]공격력 60(+518)  [sub][FFFFFF]기본 55~75", "[FF0000]치명타 확률 +3%  [sub][FFFFFF]기본 2.5%~3%", "공격 범위 +10")]
    [InlineData("weapon_5_1", "레벨 : 19", "[FFE200]공격력 40(+304)  [sub][FFFFFF]기본 36~50", "[FF0000]치명타 확률 +2%  [sub][FFFFFF]기본 2%~2.5%", "공격 범위 +0")]
    [InlineData("helmet_1_1", "레벨 : ", "[FFE200]회피력 [sub][FFFFFF]기본 0.5%~1%", "[FF0000]치명타 확률 [sub][FFFFFF]기본 0%~0.5%", "이동 속도 -0.03")]
    public void The_detail_card_shows_the_table_ranges_and_an_owned_copy_s_values(string id, string level, string stat, string critical, string bonus)
    {
        using var w = new EquipWorld(Bag);
        w.Open();
        w.Press(w.Root, "Child/dogamBtn");
        var book = w.Popup.dogamPopup!;
        // SlotOf counts from 0 and the tab names from 1.
        w.Press(book, $"Child/tap/tap{EquipmentItems.SlotOf(EquipmentItems.KindOf(id)) + 1}");
        w.Press(book, $"Child/scroll/grid/{id}/btn");
        var card = w.Popup.dogamDetail!;
        w.G.Check("card open", true, () => card.ActiveSelf);
        w.G.Check("level", level, () => w.Text(card, "Child/level"));
        w.G.Check("stat", stat, () => w.Text(card, "Child/statBg/stat"));
        w.G.Check("critical", critical, () => w.Text(card, "Child/statBg/critical"));
        w.G.Check("bonus", bonus, () => w.Text(card, "Child/statBg/bonus"));
        w.G.Check("title", w.G.Run(() => w.Game.EquipmentExcels[id].title), () => w.Text(card, "Child/title"));
        // The bare level label marks the row whose item is not owned.
        w.G.Check("dimmed only when not owned", level == "레벨 : " ? 0.3f : 1f,
            () => w.G.Run(() => w.At(card, "Child/item/image").GetComponent<SpriteWidget>()!.Alpha));
    }

    private static string? Entry(GameObject grid, string id, string child) => grid.Find($"{id}/{child}")!.GetComponent<Label>()!.Text;

    private static SpriteWidget Picture(GameObject grid, string id) => grid.Find($"{id}/image")!.GetComponent<SpriteWidget>()!;
}
