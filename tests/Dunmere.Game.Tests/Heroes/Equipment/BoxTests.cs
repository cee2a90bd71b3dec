/*
 * Drives the equipment popup through buying and opening boxes, and checks both the screen and what
 * reaches the store. Opening has two stages: the fee is taken at the press, while the item is
 * rolled and the box removed only when the effect ends or the popup goes away. Tests therefore
 * wait for the roll, then for the saves, before they read stored data. Each EquipWorld starts from
 * the user data given as JSON, and the last test checks the grade bounds directly without a world.
 */
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Core;
using Dunmere.Game.Heroes;

namespace Dunmere.Game.Tests.Heroes.Equipment;

public class BoxTests
{
    // Box "2" costs 40 rubies.
    [Theory]
    [InlineData(40, true)]
    [InlineData(39, false)]
    public void A_box_is_bought_when_the_rubies_cover_its_price_and_the_grid_turns_to_the_boxes(int rubies, bool bought)
    {
        using var w = new EquipWorld(userData: """{"boxlist":["1"]}""", rubies: rubies);
        w.Open();
        // Starting on tab 1 makes the change visible: a purchase switches the grid to tab 0, and a
        // refused one leaves it at 1.
        w.PressTab(1);
        w.Press(w.Root, "Child/drawBtn");
        var shop = w.Popup.drawPopup!;
        w.G.Check("held", "철 상자 : 0", () => w.Text(shop, "Child/item2/have"));
        w.G.Check("price", "40", () => w.Text(shop, "Child/item2/buyBtn/ruby/num"));
        w.G.Check("other row", "나무 상자 : 1", () => w.Text(shop, "Child/item1/have"));
        w.Press(shop, "Child/item2/buyBtn");
        // A purchase is written to the store after the press, so reading Stored without this wait
        // could show the old box list.
        w.WaitForSaves();

        if (bought)
        {
            w.G.Check("rubies spent", 0, () => w.L.Balance("RB"));
            w.G.Check("held now", "철 상자 : 1", () => w.Text(shop, "Child/item2/have"));
            w.G.Check("grid on the boxes", ("2,1", 0), () => (w.Listed, w.Popup.selected));
            // The new box is appended to the saved list as "1","2", while the grid lists the
            // better box first as 2,1.
            w.G.Check("box list saved", true, () => w.Stored("userData")!.Contains("\"boxlist\":[\"1\",\"2\"]", StringComparison.Ordinal));
            w.G.Check("badge", true, () => w.L.Roby.newEquipment!.ActiveSelf);
            w.G.Check("told", true, () => w.L.ToastShown(EquipmentPopup.BoxBoughtText));
        }
        else
        {
            w.G.Check("asked to buy rubies", EquipmentPopup.NotEnoughRubyText, () => w.L.DialogText());
            w.G.Check("nothing charged", rubies, () => w.L.Balance("RB"));
            w.G.Check("no box", 1, () => w.Game.userData.boxlist.Count);
            w.G.Check("grid kept", 1, () => w.Popup.selected);
        }
    }

    [Fact]
    public void Opening_a_box_charges_its_fee_then_after_the_effect_adds_a_rolled_item_and_saves_both_lists()
    {
        // The boxes are given out of order to show that the grid sorts them. The fee of box 4 is
        // 80, so 100 stones leave 20.
        using var w = new EquipWorld(userData: """{"magicstone":100,"boxlist":["4","1","4"]}""");
        w.Open();
        w.G.Check("boxes listed, best first", "4,4,1", () => w.Listed);
        w.PressSlot(0);
        var panel = w.Popup.boxPopup!;
        w.G.Check("fee of box 4", "80", () => w.Text(panel, "Child/openBtn/item/num"));
        w.G.Check("title", "황금 상자", () => w.Text(panel, "Child/title"));
        w.G.Check("no result yet", (false, false), () => (w.Shown(panel, "Child/okBtn"), w.Shown(panel, "Child/itemtitle")));

        w.Press(panel, "Child/openBtn");
        w.G.Check("fee taken at once", 20L, () => w.Game.userData.magicstone);
        w.G.Check("buttons hidden", (false, false), () => (w.Shown(panel, "Child/CloseBtn"), w.Shown(panel, "Child/openBtn")));
        w.G.Check("effect", true, () => w.EffectRunning(panel));
        // A request to close is ignored while the effect runs. The box count is still 3 at this
        // point although the fee is gone, because the box leaves the list together with the roll.
        w.AskToClose(w.Popup.boxPopup!);
        w.G.Check("cannot close during the effect", true, () => panel.ActiveSelf);
        w.G.Check("box still held", 3, () => w.Game.userData.boxlist.Count);

        // The wait returns the value used for the roll, so the expected grade can be computed
        // again from the row of box 4 and compared with the item made.
        var roll = w.WaitForRoll(panel);
        w.WaitForSaves();
        var (key, item) = w.G.Run(() => w.Game.invenList.Single());
        var row = w.Game.Tables.DrawExcels["4"];
        w.G.Check("grade from the box's chances, seeded by the clock", EquipmentRolls.BoxGrade(row, roll.Value), () => EquipmentItems.Grade(item.f));
        w.G.Check("a kind a box gives", true, () => EquipmentRolls.BoxKinds.Contains(EquipmentItems.KindOf(item.f)));
        var range = ValueRange.Parse(w.Game.EquipmentExcels[item.f!].stat!);
        w.G.Check("main value within the type's range", true, () => item.s >= range.Min && item.s <= range.Max);
        w.G.Check("level 0", 0, () => item.l);
        w.G.Check("two capital letters", true, () => key.Length == 2 && key.All(char.IsAsciiLetterUpper));
        w.G.Check("inventory saved", true, () => w.Stored("invenList")!.Contains($"\"{key}\":{{\"f\":\"{item.f}\"", StringComparison.Ordinal));
        // Only the first "4" is removed from 4,1,4, which leaves 1,4 in the store; the grid sorts
        // that to 4,1.
        w.G.Check("one box 4 left", true, () => w.Stored("userData")!.Contains("\"boxlist\":[\"1\",\"4\"]", StringComparison.Ordinal));
        w.G.Check("badge stays while boxes are held", true, () => w.L.Roby.newEquipment!.ActiveSelf);
        w.G.Check("grid", "4,1", () => w.Listed);
        // The count covers items only; the two boxes left are not part of it.
        w.G.Check("count", "1/20", () => w.Popup.invenText!.Text);
        w.G.Check("told", true, () => w.L.ToastShown(EquipmentPopup.ItemAddedText));
        w.G.Frames(10);
        // The toast stands clear of the result's OK button.
        ScreenAudit.Assert(w.G, "box opened with its toast", ScreenAudit.PathOf(panel));
        w.G.Check("result shown", (true, true, EquipmentPopup.GotItemTitle), () => (w.Shown(panel, "Child/okBtn"), w.Shown(panel, "Child/item"), w.Text(panel, "Child/title")));
        w.G.Check("item named", w.Game.EquipmentExcels[item.f!].title, () => w.Text(panel, "Child/itemtitle"));
        w.AskToClose(panel);
        w.G.Check("closes after the result", false, () => panel.ActiveSelf);
    }

    [Fact]
    public void The_new_item_and_the_box_it_came_from_are_saved_in_one_write()
    {
        using var w = new EquipWorld(userData: """{"magicstone":100,"boxlist":["2"]}""");
        w.Open();
        w.PressSlot(0);
        var panel = w.Popup.boxPopup!;
        // Earlier writes must be finished before holding begins, or they would be counted with the
        // one the opening sends.
        w.WaitForSaves();
        w.G.Wrapper.Hold("UpdateUserDataAsync");
        w.Press(panel, "Child/openBtn");
        w.WaitForRoll(panel);
        // Exactly one held write shows that item, box and fee travel together. Split writes could
        // leave a player with the fee paid and no item if the game stopped between them.
        w.G.StepUntil("the opening's write sent", () => w.G.Wrapper.Held.Count(c => c.Operation == "UpdateUserDataAsync") == 1, 40);
        w.G.Release("UpdateUserDataAsync");
        w.G.Frames(4);

        var key = w.G.Run(() => w.Game.invenList.Keys.Single());
        w.G.Check("item stored", true, () => w.Stored("invenList")!.Contains($"\"{key}\"", StringComparison.Ordinal));
        w.G.Check("box gone from the store with it", true, () => w.Stored("userData")!.Contains("\"boxlist\":[]", StringComparison.Ordinal));
        w.G.Check("fee stored with it", true, () => w.Stored("userData")!.Contains("\"magicstone\":60,", StringComparison.Ordinal));
        // Holding is still on after the release, so a second write would appear in this list. The
        // fee of box 2 is 40, which leaves the 60 stones checked above.
        w.G.Check("nothing else to write", 0, () => w.G.Wrapper.Held.Count);
        w.G.Wrapper.StopHolding("UpdateUserDataAsync");
    }

    // 0.0 open, fee taken | 0.3 the popup goes | the item is rolled, added and saved at the close
    [Theory]
    [InlineData("close button")]
    [InlineData("scene change")]
    public void A_box_paid_for_is_opened_and_saved_when_the_popup_goes_during_the_effect(string how)
    {
        using var w = new EquipWorld(userData: """{"magicstone":100,"boxlist":["3","1"]}""");
        w.Open();
        w.PressSlot(0);
        w.Press(w.Popup.boxPopup!, "Child/openBtn");
        // Box 3 costs 60 of the 100 stones. From here on the player has paid, so leaving must
        // finish the opening and not drop it.
        w.G.Check("fee taken", 40L, () => w.Game.userData.magicstone);
        w.LeaveDuringEffect(how);

        w.G.Check("one item made", 1, () => w.Game.invenList.Count);
        w.G.Check("box 3 used, box 1 kept", "1", () => string.Join(",", w.Game.userData.boxlist));
        var key = w.G.Run(() => w.Game.invenList.Keys.Single());
        w.G.Check("item stored", true, () => w.Stored("invenList")!.Contains($"\"{key}\"", StringComparison.Ordinal));
        w.G.Check("box and fee stored", true, () => w.Stored("userData")!.Contains("\"magicstone\":40,", StringComparison.Ordinal)
            && w.Stored("userData")!.Contains("\"boxlist\":[\"1\"]", StringComparison.Ordinal));
        // The extra frames give the interrupted effect time to reach its own end, which must not
        // roll a second item.
        w.G.Frames(80);
        w.G.Check("made once", 1, () => w.Game.invenList.Count);
    }

    [Fact]
    public void The_same_instant_rolls_the_same_item()
    {
        // Each call builds a new world and goes through the same steps, so the clock that seeds
        // the roll stands at the same instant. The whole stored inventory is compared, which
        // covers the item's key as well as its type and value.
        string Rolled()
        {
            using var w = new EquipWorld(userData: """{"magicstone":100,"boxlist":["3"]}""");
            w.Open();
            w.PressSlot(0);
            w.Press(w.Popup.boxPopup!, "Child/openBtn");
            w.WaitForRoll(w.Popup.boxPopup!);
            w.WaitForSaves();
            return w.Stored("invenList")!;
        }
        Assert.Equal(Rolled(), Rolled());
    }

    /// <summary>
    /// In the first row one item already fills an inventory of size 1, though the 100 stones would
    /// cover the fee; a toast tells the player. In the second there is room for 20 but 19 stones
    /// are too few, and a dialog tells it.
    /// </summary>
    [Theory]
    [InlineData(1, 100, EquipmentPopup.InventoryFullText, false)]
    [InlineData(20, 19, EquipmentPopup.NotEnoughMaterialText, true)]
    public void A_box_is_not_opened_into_a_full_inventory_nor_without_its_fee(int invensize, int stones, string told, bool dialog)
    {
        using var w = new EquipWorld(WorkPanels.Items("XY:weapon_1_1:0"), userData: $$"""{"magicstone":{{stones}},"boxlist":["1"],"invensize":{{invensize}}}""");
        w.Open();
        w.PressSlot(0);
        var panel = w.Popup.boxPopup!;
        w.Press(panel, "Child/openBtn");
        w.G.Check("told", true, () => dialog ? w.L.DialogText() == told : w.L.ToastShown(told));
        w.G.Check("nothing charged", (long)stones, () => w.Game.userData.magicstone);
        w.G.Check("no effect", false, () => w.EffectRunning(panel));
        // The wait gives an effect started by mistake time to finish and add its item before the
        // counts are read.
        w.G.Frames(120);
        w.G.Check("box kept, nothing added", (1, 1), () => (w.Game.userData.boxlist.Count, w.Game.invenList.Count));
        w.G.Check("still offered", true, () => w.Shown(panel, "Child/openBtn"));
    }

    // Box 1 of the table: 0.5, 2, 7.5, 15, 25 (50 in all); box 4: 4, 10, 20, 30, 36 (100 in all).
    private static readonly DrawExcel Box1 = new() { name = "1", star6 = 0.5f, star5 = 2, star4 = 7.5f, star3 = 15, star2 = 25 };
    private static readonly DrawExcel Box4 = new() { name = "4", star6 = 4, star5 = 10, star4 = 20, star3 = 30, star2 = 36 };

    /// <summary>
    /// The value times 100 is compared with the running sum of chances from grade 6 down. For box 1
    /// the sums are 0.5, 2.5, 10, 25 and 50: 0.005 still gives grade 6, 0.0051 and 0.024 give 5,
    /// 0.5 gives 2, and anything above falls to grade 1. The chances of box 4 add up to 100, so
    /// even a value of 1 gives grade 2 and grade 1 cannot occur.
    /// </summary>
    [Theory]
    [InlineData("1", 0.005f, 6)]
    [InlineData("1", 0.0051f, 5)]
    [InlineData("1", 0.024f, 5)]
    [InlineData("1", 0.5f, 2)]
    [InlineData("1", 0.5001f, 1)]
    [InlineData("4", 1f, 2)]
    [InlineData("4", 0f, 6)]
    public void Grade_bounds_are_inclusive_and_grade_1_takes_what_the_box_leaves(string box, float value, int grade) =>
        Assert.Equal(grade, EquipmentRolls.BoxGrade(box == "1" ? Box1 : Box4, value));
}
