/*
 * Drives the item details, the sale panel and the slot purchase panel of the equipment popup by
 * pressing their buttons, then checks the widgets, the game state and the stored records against
 * each other. Each test builds an EquipWorld from JSON records, opens it and selects an item or
 * panel before pressing anything in it. Saves finish later than the press, so WaitForSaves must
 * come before a check on w.Stored. One test holds the backend write to show that a sale is stored
 * in a single call, and the last one checks the slot price formula without a world.
 */
using Dunmere.Game.Heroes;

namespace Dunmere.Game.Tests.Heroes.Equipment;

public class DetailsAndSaleTests
{
    /// <summary>
    /// With $$ a single brace is literal and a double one interpolates, which lets the item's JSON
    /// stand as written. The invariant culture keeps a decimal point in s and c; a decimal comma
    /// would break the JSON.
    /// </summary>
    private static string One(string f, int level, float s, float c = 0.004f) =>
        "{\"XY\":" + FormattableString.Invariant($$"""{"f":"{{f}}","l":{{level}},"s":{{s}},"c":{{c}}}""") + "}";

    /// <summary>
    /// The value is cut and the gain rounded: 123.7 shows 123, and its level-2 gain of 25 % is
    /// 30.9, shown as +31. The helmet's values are fractions shown as percentages, so 0.05 is 5
    /// with a 12 % gain of 0.6. The armor row is at both the highest level and the highest grade,
    /// which removes both buttons.
    /// </summary>
    [Theory]
    [InlineData("weapon_2_1", 2, 123.7f, "[FFE200]공격력 123(+31)  [sub][FFFFFF]기본 9~14", "공격 범위 +0", "레벨 : 2", true, true)]
    [InlineData("helmet_1_1", 1, 0.05f, "[FFE200]회피력 5(+0.6)  [sub][FFFFFF]기본 0.5%~1%", "이동 속도 -0.03", "레벨 : 1", true, true)]
    [InlineData("armor_6_1", 20, 100f, "[FFE200]체력 100(+864)  [sub][FFFFFF]기본 170~240", "이동 속도 -0.05", "레벨 : Max(20)", false, false)]
    public void The_details_show_the_value_with_its_level_gain_the_table_ranges_and_only_the_possible_buttons(
        string f, int level, float s, string stat, string bonus, string levelLine, bool upgrade, bool merge)
    {
        using var w = new EquipWorld(One(f, level, s));
        w.Open();
        w.PressTab(EquipmentItems.SlotOf(EquipmentItems.KindOf(f)) + 1);
        w.PressSlot(0);
        w.G.Check("stat line", stat, () => w.Text(w.Detail, "Child/statBg/stat"));
        w.G.Check("bonus line", bonus, () => w.Text(w.Detail, "Child/statBg/bonus"));
        w.G.Check("level line", levelLine, () => w.Text(w.Detail, "Child/level"));
        w.G.Check("critical line", true, () => w.Text(w.Detail, "Child/statBg/critical")!.StartsWith("[FF0000]치명타 확률 +0.4%  [sub][FFFFFF]기본 ", StringComparison.Ordinal));
        w.G.Check("rate line", true, () => w.Text(w.Detail, "Child/rate")!.StartsWith("출현 확률 : ", StringComparison.Ordinal));
        w.G.Check("picture", "Image/Equipment/" + f, () => w.G.Run(() => w.At(w.Detail, "Child/item/image").GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()!.SpriteName));
        w.G.Check("upgrade button", upgrade, () => w.Shown(w.Detail, "Child/UpgradeBtn"));
        w.G.Check("merge button", merge, () => w.Shown(w.Detail, "Child/mergeBtn"));
    }

    /// <summary>
    /// The price is grade × 20 × 1.3 to the power of the level, with the fraction dropped. For
    /// shield_3_1 at level 5 that is 60 × 3.713 = 222.8, so 222.
    /// </summary>
    [Theory]
    [InlineData("weapon_1_1", 0, 20)]
    [InlineData("shield_3_1", 5, 222)]
    [InlineData("helmet_6_1", 20, 22805)]
    public void A_sale_credits_grade_times_twenty_grown_by_the_level_and_removes_the_item(string f, int level, int price)
    {
        using var w = new EquipWorld(One(f, level, 1f), userData: """{"magicstone":100,"magicstones":7}""");
        w.Open();
        w.PressTab(EquipmentItems.SlotOf(EquipmentItems.KindOf(f)) + 1);
        w.PressSlot(0);
        w.PressDetail("SaleBtn");
        w.G.Check("price shown", price.ToString(System.Globalization.CultureInfo.InvariantCulture), () => w.Text(w.Popup.salePopup!, "Child/cost/item/num"));
        w.Press(w.Popup.salePopup!, "Child/okBtn");
        w.WaitForSaves();

        w.G.Check("stones credited", 100L + price, () => w.Game.userData.magicstone);
        w.G.Check("lifetime total unchanged", 7L, () => w.Game.userData.magicstones);
        w.G.Check("item gone", false, () => w.Game.invenList.ContainsKey("XY"));
        w.G.Check("stored inventory empty", "{}", () => w.Stored("invenList"));
        // The comma after the number closes the match, so 120 cannot be found inside a longer
        // number such as 1200.
        w.G.Check("stored stones", true, () => w.Stored("userData")!.Contains($"\"magicstone\":{100 + price},", StringComparison.Ordinal));
        w.G.Check("panels closed", (false, false), () => (w.Detail.ActiveSelf, w.Popup.salePopup!.ActiveSelf));
        w.G.Check("count", "0/20", () => w.Popup.invenText!.Text);
        // The counter runs up to the new amount over several frames and shows thousands
        // separators, so the test steps until the text without commas matches.
        w.G.StepUntil("lobby counter counts up", () => w.L.Roby.magicStoneNum!.label!.Text.Replace(",", "", StringComparison.Ordinal) == (100 + price).ToString(System.Globalization.CultureInfo.InvariantCulture), 400, () => w.L.Roby.magicStoneNum!.label!.Text);

        // The panel is closed by now, so the handler is called directly. The item has left
        // invenList, and the repeated confirm must not credit its price again.
        w.G.Run(() => w.Popup.saleClick(w.Popup.salePopup!));
        w.G.Check("a second confirm credits nothing", 100L + price, () => w.Game.userData.magicstone);
    }

    /// <summary>
    /// The hero list starts with hero 1 wearing XY. A sale that removed the item alone would leave
    /// wkey naming a missing key, so the slot, both figures, the stored hero list and the posted
    /// stat are checked as well.
    /// </summary>
    [Fact]
    public void Selling_the_worn_weapon_takes_it_off_first_and_saves_the_hero_list()
    {
        using var w = new EquipWorld(One("weapon_2_1", 0, 10f), charList: """{"1":{"wkey":"XY"}}""");
        w.Open();
        w.G.Check("worn", "weapon_2_1", () => w.LobbyFigure("weapon"));
        w.PressWorn(0);
        w.PressDetail("SaleBtn");
        w.Press(w.Popup.salePopup!, "Child/okBtn");
        w.G.Check("told", true, () => w.L.ToastShown(EquipmentPopup.WornSoldText));
        w.WaitForSaves();

        w.G.Check("taken off", "", () => w.Game.heroData.wkey);
        w.G.Check("slot empty", "e_empty_weapon", () => w.Popup.Wears[0]!.SpriteName);
        w.G.Check("figures bare", ("weapon_0_0", "weapon_0_0"), () => (w.PopupFigure("weapon"), w.LobbyFigure("weapon")));
        w.G.Check("hero list saved bare", true, () => w.Stored("charList")!.Contains("\"wkey\":\"\"", StringComparison.Ordinal));
        w.G.Check("inventory saved", "{}", () => w.Stored("invenList"));
        // The world starts with 100 stones when no userData is given, and a grade-2 item at level
        // 0 sells for 2 × 20 = 40.
        w.G.Check("stones", 100L + 40, () => w.Game.userData.magicstone);
        w.G.Check("stat posted", (int?)w.ExpectedStat, () => w.StatPosted);
    }

    [Fact]
    public void Selling_a_worn_item_takes_it_off_every_hero_in_the_same_write_as_its_removal()
    {
        // A damaged record has heroes 1 and 2 both wearing XY.
        using var w = new EquipWorld(One("weapon_2_1", 0, 10f), charList: """{"1":{"wkey":"XY"},"2":{"wkey":"XY"}}""");
        w.Open();
        w.PressWorn(0);
        w.PressDetail("SaleBtn");
        // Earlier saves must be finished before the hold starts, or one of them could be counted
        // as the sale's write.
        w.WaitForSaves();
        w.G.Wrapper.Hold("UpdateUserDataAsync");
        w.Press(w.Popup.salePopup!, "Child/okBtn");
        w.G.StepUntil("the sale's write sent", () => w.G.Wrapper.Held.Count(c => c.Operation == "UpdateUserDataAsync") == 1, 40);
        w.G.Release("UpdateUserDataAsync");
        // The extra frames give a second write time to turn up; the hold is still on, so it would
        // appear in Held and fail the count of 0 below.
        w.G.Frames(4);

        // Whatever happens to any later write, the records the first one left agree.
        w.G.Check("item gone from the store", "{}", () => w.Stored("invenList"));
        w.G.Check("no stored hero names it", false, () => w.Stored("charList")!.Contains("\"XY\"", StringComparison.Ordinal));
        w.G.Check("stones stored", true, () => w.Stored("userData")!.Contains("\"magicstone\":140,", StringComparison.Ordinal));
        w.G.Check("nothing else to write", 0, () => w.G.Wrapper.Held.Count);
        w.G.Wrapper.StopHolding("UpdateUserDataAsync");
        w.G.Check("both heroes bare", ("", ""), () => (w.Game.charList["1"].wkey, w.Game.charList["2"].wkey));
        w.G.Check("slot empty", "e_empty_weapon", () => w.Popup.Wears[0]!.SpriteName);
    }

    /// <summary>
    /// Rubies are either exactly the price or one short of it, which tests both sides of the limit.
    /// The expected line and next price are those shown after the press: a purchase at 20 moves the
    /// panel on to 25 ► 30 for 90, while a refusal leaves it as it was. A null price means the
    /// maximum is reached and no price is shown.
    /// </summary>
    [Theory]
    [InlineData(20, 50, true, "인벤 용량 : 25 ► 30", "90")]
    [InlineData(20, 49, false, "인벤 용량 : 20 ► 25", "50")]
    [InlineData(50, 1701, true, "인벤 용량 : 55 ► 60", "3062")]
    [InlineData(95, 337332, true, EquipmentPopup.MaxSizeText, null)]
    [InlineData(95, 337331, false, "인벤 용량 : 95 ► 100", "337332")]
    public void Buying_slots_takes_the_shown_rubies_only_when_they_cover_the_price(int size, int rubies, bool bought, string up, string? next)
    {
        using var w = new EquipWorld(userData: $$"""{"invensize":{{size}}}""", rubies: rubies);
        w.Open();
        w.Press(w.Root, "Child/plusBtn");
        var panel = w.Popup.invenSizePopup!;
        w.Press(panel, "Child/buyBtn");
        w.WaitForSaves();

        w.G.Check("panel line", up, () => w.Text(panel, "Child/des/up"));
        w.G.Check("price shown", next is not null, () => w.Shown(panel, "Child/des/ruby"));
        if (next is not null)
        {
            w.G.Check("price", next, () => w.Text(panel, "Child/des/ruby/num"));
        }

        if (bought)
        {
            // This holds because the rows that buy bring exactly the price; a row with rubies to
            // spare would need its own expected balance.
            w.G.Check("rubies spent", 0, () => w.L.Balance("RB"));
            w.G.Check("size", size + 5, () => w.Game.userData.invensize);
            w.G.Check("size saved", true, () => w.Stored("userData")!.Contains($"\"invensize\":{size + 5},", StringComparison.Ordinal));
            w.G.Check("count", $"0/{size + 5}", () => w.Popup.invenText!.Text);
            // The purchase updates the size and the count at once, but the slots are built when a
            // tab is opened, so the grid grows with the next press.
            w.G.Check("grid not rebuilt yet", size, () => w.SlotCount);
            w.PressTab(1);
            w.G.Check("new slots on the next tab", size + 5, () => w.SlotCount);
        }
        else
        {
            w.G.Check("asked to buy rubies", EquipmentPopup.NotEnoughRubyText, () => w.L.DialogText());
            w.G.Check("nothing charged", rubies, () => w.L.Balance("RB"));
            w.G.Check("size kept", size, () => w.Game.userData.invensize);
            // Accepting the offer must hide both the popup and the size panel, since the shop
            // opens in their place.
            w.L.DialogYes();
            w.G.Check("popup hidden", (false, false), () => (w.Root.ActiveSelf, panel.ActiveSelf));
            w.G.Check("shop on its ruby tab", 0, () => w.L.Roby.robyT!.GameObject.FindChild("shopPopup")!.GetComponent<Dunmere.Game.Lobby.Shop>()!.tapIdex);
        }
    }

    [Fact]
    public void At_the_largest_inventory_the_panel_shows_the_maximum_and_the_buy_button_only_closes_it()
    {
        // A million rubies would cover the dearest price in these tests, so it is the size limit,
        // not a lack of rubies, that stops the purchase.
        using var w = new EquipWorld(userData: """{"invensize":100}""", rubies: 1000000);
        w.Open();
        w.Press(w.Root, "Child/plusBtn");
        var panel = w.Popup.invenSizePopup!;
        w.G.Check("maximum", EquipmentPopup.MaxSizeText, () => w.Text(panel, "Child/des/up"));
        w.Press(panel, "Child/buyBtn");
        w.G.Check("closed", false, () => panel.ActiveSelf);
        w.G.Check("nothing charged", 1000000, () => w.L.Balance("RB"));
    }

    /// <summary>
    /// The price is 50 × 1.8 for each five slots above 20, rounded up once at the end: at 35 slots
    /// 50 × 1.8³ = 291.6 gives 292. Rounding at each step instead would give 1705 at 50 slots, not
    /// 1701. The row for 95 depends on floating-point precision, as the exact product is about
    /// 337332.03.
    /// </summary>
    [Theory]
    [InlineData(20, 50)]
    [InlineData(25, 90)]
    [InlineData(30, 162)]
    [InlineData(35, 292)]
    [InlineData(50, 1701)]
    [InlineData(95, 337332)]
    public void Slot_prices_grow_by_eight_tenths_every_five_slots(int size, int price) =>
        Assert.Equal(price, EquipmentItems.SizePrice(size));
}
