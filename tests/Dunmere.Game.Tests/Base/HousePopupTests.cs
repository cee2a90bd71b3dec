/*
 * Opens the house popup in a simulated lobby and presses its buttons to check buying, choosing,
 * releasing and locking of houses and guardians. Each test builds a BaseWorld with the rubies and
 * lists it needs, opens the popup, then an item's detail panel, and acts through that panel's buy
 * button. That one button buys an item not yet owned, selects an owned one and releases the
 * current guardian. Results are compared in the game's memory and in the stored records, so
 * WaitForSaves has to come before a stored text is read.
 */
using Dunmere.Engine;
using Dunmere.Game.Base;

namespace Dunmere.Game.Tests.Base;

public class HousePopupTests
{
    /// <summary>
    /// Houses and guardians have separate detail panels; this opens the one for the kind and hands
    /// it back, so the same checks can run on both.
    /// </summary>
    private static GameObject OpenDetails(BaseWorld w, bool house, string id)
    {
        var detail = house ? w.HouseDetail : w.GuardianDetail;
        if (house)
        {
            w.PressHouse(id);
        }
        else
        {
            w.PressGuardian(id);
        }

        return detail;
    }

    // House 2 costs 400 rubies, guardian 2 costs 300.
    [Theory]
    [InlineData("house", 50, true)]
    [InlineData("house", 49, false)]
    [InlineData("guardian", 50, true)]
    [InlineData("guardian", 49, false)]
    public void Buying_spends_the_price_saves_the_list_alone_and_reopens_the_details(string kind, int rubies, bool enough)
    {
        // The panel is expected to show 50 for either kind, so 50 rubies buy it and leave 0, while
        // 49 is one short and must stay 49.
        using var w = new BaseWorld(rubies: rubies);
        w.OpenHouses();
        var house = kind == "house";
        var detail = OpenDetails(w, house, "2");
        w.G.Check("no lock: the predecessor is owned", false, () => w.Shown(detail, "Child/lockBtn"));
        w.G.Check("price shown", "50", () => w.Text(detail, "Child/buyBtn/ruby/num"));
        w.G.Check("no up buttons before buying", false, () => w.Shown(detail, house ? "Child/statBg/hp/up" : "Child/statBg/atk/up"));
        // A streak is planted in the first slot so that its reset by a purchase can be seen; it
        // would be 0 anyway without this.
        w.G.Run(() => w.House.failNum[0] = 3);

        w.PressBuy(detail);
        w.WaitForSaves();
        var list = house ? "houseList" : "guardianList";
        var owned = w.G.Run(() => house ? w.Game.houseList.ContainsKey("2") : w.Game.guardianList.ContainsKey("2"));
        w.G.Check("owned", enough, () => owned);
        w.G.Check("rubies", enough ? 0 : rubies, () => w.Game.RB);
        // The balance is held twice, in the game and on the backend; both must agree after a
        // purchase as well as after a refusal.
        w.G.Check("rubies on the backend", enough ? 0 : rubies, () => w.Balance);
        // A list that was never stored reads as null, which counts as not containing the item.
        w.G.Check("list stored", enough, () => w.Stored(list)?.Contains("\"2\":", StringComparison.Ordinal) ?? false);
        // Buying only adds to the owned list. The current house or guardian stays 1 in memory, and
        // the stored player record must not name 2 either.
        w.G.Check("not made current", true, () => house ? w.Game.userData.house == "1" : w.Game.userData.guardian == "1");
        w.G.Check("current record not saved", false, () => w.Stored("userData")?.Contains(house ? "\"house\":\"2\"" : "\"guardian\":\"2\"", StringComparison.Ordinal) ?? false);
        if (enough)
        {
            // The panel comes back on the item just bought, where the same button now offers to
            // select it and the upgrade buttons appear.
            w.G.Check("details open again on the bought item", "2", () => w.House.clickIdx);
            w.G.Check("failures reset", 0, () => w.House.failNum[0]);
            w.G.Check("select offered", true, () => w.Shown(detail, "Child/buyBtn/text"));
            w.G.Check("up buttons", true, () => w.Shown(detail, house ? "Child/statBg/hp/up" : "Child/statBg/atk/up"));
            var grid = house ? w.House.houseG!.GameObject : w.House.guardianG!.GameObject;
            w.G.Check("list veil lifted", false, () => w.Shown(grid, (house ? "house" : "guardian") + "2/fg"));
        }
        else
        {
            // One ruby short leads to a dialog instead of a purchase; Yes hides the popup and puts
            // the shop in its place.
            w.G.Check("ruby dialog", Dunmere.Game.Lobby.RobyScene.NotEnoughRubyText, () => w.L.DialogText());
            w.L.DialogYes();
            w.G.Check("popup hidden", false, () => w.House.GameObject.ActiveSelf);
            w.G.Check("shop open", true, () => w.L.Named("shopPopup") is not null);
        }
    }

    [Fact]
    public void Choosing_a_guardian_makes_it_current_and_choosing_it_again_releases_it()
    {
        // Both guardians are owned, so the button selects instead of buying; attack 3 on the
        // second gives the main view a level that can be told from the first one's.
        using var w = new BaseWorld(guardianList: """{"1":{},"2":{"atk":3}}""");
        w.OpenHouses();
        w.G.Check("figure of guardian 1", "guardian1", () => w.House.guardianGameObj?.Name);

        w.PressGuardian("2");
        // The Korean label means "select"; the one after the guardian has become current means
        // "release".
        w.G.Check("offers select", "선택", () => w.Text(w.GuardianDetail, "Child/buyBtn/text"));
        w.G.Check("a choose face, no cart", HousePopup.ChooseSprite, () => Face(w));
        // On an owned guardian the buy button makes it current, saves the player record and closes
        // the panel, so it has to be opened again for the release.
        w.PressBuy(w.GuardianDetail);
        w.WaitForSaves();
        w.G.Check("current", "2", () => w.Game.userData.guardian);
        w.G.Check("saved", true, () => w.Stored("userData")!.Contains("\"guardian\":\"2\"", StringComparison.Ordinal));
        w.G.Check("details closed", false, () => w.GuardianDetail.ActiveSelf);
        w.G.Check("main figure", "guardian2", () => w.House.guardianGameObj?.Name);
        w.G.Check("main level", "공격력 Lv 3", () => w.Text(w.House.GameObject, "Child/guardian/des/atk"));

        w.PressGuardian("2");
        w.G.Check("offers release", "해제", () => w.Text(w.GuardianDetail, "Child/buyBtn/text"));
        w.G.Check("a release face, no cart", HousePopup.ReleaseSprite, () => Face(w));
        // The same press on the current guardian takes it off: the main group, the figure and the
        // mark in the list must all go, not just the saved id.
        w.PressBuy(w.GuardianDetail);
        w.WaitForSaves();
        w.G.Check("no guardian", "", () => w.Game.userData.guardian);
        w.G.Check("saved", true, () => w.Stored("userData")!.Contains("\"guardian\":\"\"", StringComparison.Ordinal));
        w.G.Check("main group hidden", false, () => w.Shown(w.House.GameObject, "Child/guardian/des"));
        w.G.Check("no figure", null, () => w.House.guardianGameObj?.Name);
        w.G.Check("nothing marked current", false, () => w.Shown(w.House.guardianG!.GameObject, "guardian2/install"));

        // One not owned still shows the cart with its price.
        w.PressGuardian("3");
        w.G.Check("a cart on a purchase", HousePopup.BuySprite, () => Face(w));
    }

    /// <summary>
    /// Gives null when the button has no sprite, so a missing picture fails the comparison with a
    /// readable value.
    /// </summary>
    private static string? Face(BaseWorld w) => w.G.Run(() => w.At(w.GuardianDetail, "Child/buyBtn").GetComponent<Dunmere.Engine.Widgets.SpriteWidget>()?.SpriteName);

    [Fact]
    public void The_current_house_cannot_be_released_and_a_house_after_an_unowned_one_is_locked()
    {
        using var w = new BaseWorld();
        w.OpenHouses();
        w.G.Check("main picture opens the current house", "house1", () => w.House.houseImage!.GameObject.Name);
        w.PressHouse("1");
        // A guardian can be released but a house cannot, so the current house has no button at all
        // while its upgrades stay open.
        w.G.Check("no buy or select", false, () => w.Shown(w.HouseDetail, "Child/buyBtn"));
        w.G.Check("up buttons", true, () => w.Shown(w.HouseDetail, "Child/statBg/def/up"));

        // House 3 follows house 2, which the player does not own in this world; the lock therefore
        // stands in front and only explains how to get it.
        w.PressHouse("3");
        w.G.Check("locked", true, () => w.Shown(w.HouseDetail, "Child/lockBtn"));
        w.G.Check("how to get it", true, () => w.Shown(w.HouseDetail, "Child/gettext"));
        w.L.Press(w.At(w.HouseDetail, "Child/lockBtn"), "lock");
        w.G.Check("toast", true, () => w.L.ToastShown(HousePopup.LockedText));
        w.G.Check("not bought", false, () => w.Game.houseList.ContainsKey("3"));
    }

    // House 3 and guardian 3 each follow an item the player does not own; the lock covers their buy button.
    [Theory]
    [InlineData("house")]
    [InlineData("guardian")]
    public void An_item_whose_predecessor_is_not_owned_cannot_be_bought_even_through_its_buy_button(string kind)
    {
        // Far more rubies than needed, so a shortage cannot be what stops the purchase.
        using var w = new BaseWorld(rubies: 100000);
        w.OpenHouses();
        var house = kind == "house";
        var detail = OpenDetails(w, house, "3");
        w.G.Check("locked", true, () => w.Shown(detail, "Child/lockBtn"));
        // Saves still under way from opening are finished first; the stored list read next is the
        // baseline that must be unchanged at the end.
        w.WaitForSaves();
        var list = w.Stored(house ? "houseList" : "guardianList");

        // Presses the buy button beneath the lock directly, so the purchase itself has to test the
        // predecessor and not count on being covered.
        w.PressBuy(detail);
        w.WaitForSaves();
        w.G.Check("told to get the one before first", true, () => w.L.ToastShown(HousePopup.LockedText));
        w.G.Check("not owned", false, () => house ? w.Game.houseList.ContainsKey("3") : w.Game.guardianList.ContainsKey("3"));
        w.G.Check("no rubies spent", (100000, 100000), () => (w.Game.RB, w.Balance));
        w.G.Check("nothing stored", list, () => w.Stored(house ? "houseList" : "guardianList"));
        w.G.Check("still offered at its price, locked", (true, true), () => (w.Shown(detail, "Child/buyBtn/ruby"), w.Shown(detail, "Child/lockBtn")));
    }
}
