/*
 * Tests the hero popup's list, its detail panel, and the button there that buys an unowned hero or
 * selects an owned one. Each test builds a HeroWorld from JSON and a ruby balance, opens the
 * popup, presses a row or the main figure, and follows the result through the screen, the local
 * game data and the backend. Local data changes first and saves follow, so WaitForSaves comes
 * before stored JSON is read. Buying and selecting are separate steps: a bought hero does not
 * become the current one until the button is pressed again.
 */
using Dunmere.Engine.Widgets;
using Dunmere.Game.Heroes;

namespace Dunmere.Game.Tests.Heroes;

public class HeroListTests
{
    [Fact]
    public void The_list_shows_every_hero_in_id_order_marking_the_current_one_and_the_unowned()
    {
        // Hero 2 is current and heroes 1 and 2 are owned, so the current mark and the veil fall on
        // different rows and a mix-up of the two would show.
        using var w = new HeroWorld(userData: """{"hero":"2"}""", charList: """{"1":{},"2":{}}""");
        w.G.Run(() =>
        {
            // Sizes must be known before the popup opens, because the row pictures are sized from
            // them.
            w.World.Resources.RegisterSprite("Image/Hero/hero2", 200, 100);
            w.World.Resources.RegisterSprite("Image/Hero/hero3", 100, 200);
        });
        w.Open();

        var grid = w.Popup.heroG!.GameObject;
        w.G.Check("rows in id order", "hero1,hero2,hero3,hero4,hero5,hero6", () => string.Join(",", grid.Children.Select(c => c.Name)));
        w.G.Check("current marked", "hero2", () => string.Join(",", grid.Children.Where(c => c.FindChild("install")!.ActiveSelf).Select(c => c.Name)));
        w.G.Check("unowned veiled", "hero3,hero4,hero5,hero6", () => string.Join(",", grid.Children.Where(c => c.FindChild("fg")!.ActiveSelf).Select(c => c.Name)));
        w.G.Check("unowned priced before a tap", "hero3,hero4,hero5,hero6", () => string.Join(",", grid.Children.Where(c => c.FindChild("price")!.ActiveSelf).Select(c => c.Name)));
        // The expected price comes from the loaded table, so a new price does not break this
        // check.
        w.G.Check("the price is the table's", w.G.Run(() => w.Game.CharExcels["3"].price.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            () => grid.Find("hero3/price/num")!.GetComponent<Label>()!.Text);
        // Both widths keep the picture's proportions at a height of 140: 140 * 200 / 100 = 280
        // here, and 140 * 100 / 200 = 70 for the tall one.
        w.G.Check("wide picture", 280f, () => grid.Find("hero2/image")!.GetComponent<SpriteWidget>()!.Width);
        w.G.Check("tall picture", 70f, () => grid.Find("hero3/image")!.GetComponent<SpriteWidget>()!.Width);
        w.G.Check("main figure", "hero2", () => w.Popup.heroGameObj!.Name);
        // Unlike the price, these texts are literals: a change to hero 2's name, range, cooldown
        // or gold chance has to be repeated here.
        w.G.Check("main title", "검투사", () => w.Text(w.Root, "Child/character/des/title"));
        w.G.Check("range", "공격거리 : 140", () => w.Text(w.Root, "Child/character/des/range"));
        w.G.Check("cooldown", "공격쿨타임 0.36초", () => w.Text(w.Root, "Child/character/des/aspd"));
        w.G.Check("gold chance", "채집 골드 확률 : 5%", () => w.Text(w.Root, "Child/character/des/gold"));
    }

    /// <summary>
    /// The current hero can be neither bought nor selected again, so the button has no use and must
    /// be hidden.
    /// </summary>
    [Fact]
    public void Pressing_the_main_figure_opens_the_current_hero_without_a_buy_button()
    {
        using var w = new HeroWorld();
        w.Open();
        w.L.Press(w.Popup.heroGameObj!, "main figure");
        w.G.Check("detail open", true, () => w.Detail.ActiveSelf);
        w.G.Check("shows hero 1", "1", () => w.Popup.clickIdx);
        w.G.Check("name line", "이름 : 생존자", () => w.Text(w.Detail, "Child/character/des/title"));
        w.G.Check("no buy button", false, () => w.Shown(w.Detail, "Child/character/buyBtn"));
        w.G.Check("detail figure", true, () => w.Detail.Find("Child/hero") is not null);
    }

    /// <summary>
    /// The price is 60: a balance of exactly 60 is enough and leaves 0, while 59 is one short.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(59, false)]
    public void Buying_takes_the_shown_price_only_when_the_rubies_cover_it(int rubies, bool bought)
    {
        using var w = new HeroWorld(rubies: rubies);
        w.Open();
        w.PressRow("2");
        w.G.Check("price shown", "60", () => w.Text(w.Detail, "Child/character/buyBtn/ruby/num"));
        w.G.Check("a cart on a purchase", CharacterPopup.BuySprite, () => Face(w));
        w.PressBuy();
        w.WaitForSaves();

        if (bought)
        {
            // The local balance and the backend's are separate numbers; checking both catches a
            // purchase that is charged on one side only.
            w.G.Check("rubies spent locally", 0, () => w.Game.RB);
            w.G.Check("rubies spent on the backend", 0, () => w.L.Balance("RB"));
            w.G.Check("hero 2 stored", true, () => w.Stored("charList")!.Contains("\"2\":", StringComparison.Ordinal));
            w.G.Check("row unveiled", false, () => w.Shown(w.Popup.heroG!.GameObject, "hero2/fg"));
            // The panel stays open and its button changes from buying to selecting, so the hero
            // can be put to use straight away.
            w.G.Check("panel stays on hero 2", "2", () => w.Popup.clickIdx);
            w.G.Check("now offers to select", true, () => w.Shown(w.Detail, "Child/character/buyBtn/text"));
            w.G.Check("no price", false, () => w.Shown(w.Detail, "Child/character/buyBtn/ruby"));
            w.G.Check("a check, no cart, to select", CharacterPopup.SelectSprite, () => Face(w));
            w.G.Check("upgrades offered", true, () => w.Shown(w.Upgrade, "up"));
            w.G.Check("still hero 1", "1", () => w.Game.userData.hero);
            // The counter runs down over several frames, so the text is polled instead of read
            // once.
            w.G.StepUntil("lobby counter counts down to 0", () => w.L.Roby.RubyNum!.label!.Text == "0", 200, () => w.L.Roby.RubyNum!.label!.Text);
        }
        else
        {
            w.G.Check("asked to buy rubies", CharacterPopup.NotEnoughRubyText, () => w.L.DialogText());
            w.G.Check("nothing charged", rubies, () => w.L.Balance("RB"));
            w.G.Check("not owned", false, () => w.Game.charList.ContainsKey("2"));
            // The list may not have been stored at all in this case; null then counts as not
            // holding hero 2.
            w.G.Check("no hero list saved", false, () => w.Stored("charList")?.Contains("\"2\":", StringComparison.Ordinal) ?? false);
        }
    }

    [Fact]
    public void Confirming_the_ruby_dialog_hides_the_popup_and_opens_the_shop_on_its_ruby_tab()
    {
        // Ten rubies do not cover hero 3, so pressing buy brings up the ruby dialog that DialogYes
        // answers.
        using var w = new HeroWorld(rubies: 10);
        w.Open();
        w.PressRow("3");
        w.PressBuy();
        w.L.DialogYes();
        w.G.Check("popup hidden", false, () => w.Root.ActiveSelf);
        w.G.Check("detail hidden", false, () => w.Detail.ActiveSelf);
        w.G.Check("ruby tab", 0, () => w.L.Roby.robyT!.GameObject.FindChild("shopPopup")!.GetComponent<Dunmere.Game.Lobby.Shop>()!.tapIdex);
    }

    [Fact]
    public void Selecting_an_owned_hero_makes_it_current_rebuilds_both_figures_saves_and_posts_the_stat()
    {
        using var w = new HeroWorld(charList: """{"1":{},"2":{"atk":3}}""");
        w.Open();
        // A save still under way from opening would alter the stored list after the snapshot below
        // and look like a rewrite caused by the selection.
        w.WaitForSaves();
        var storedList = w.Stored("charList");
        w.PressRow("2");
        w.G.Check("select caption", true, () => w.Shown(w.Detail, "Child/character/buyBtn/text"));
        w.PressBuy();
        w.WaitForSaves();
        w.G.Frames(3);

        w.G.Check("current hero", "2", () => w.Game.userData.hero);
        // Later changes go through heroData, so it must point at the entry in charList that gets
        // saved and not at a copy.
        w.G.Check("heroData is the list entry", true, () => ReferenceEquals(w.Game.heroData, w.Game.charList["2"]));
        w.G.Check("saved", true, () => w.Stored("userData")!.Contains("\"hero\":\"2\"", StringComparison.Ordinal));
        // Selecting changes only which hero is current, and that lives in userData, so charList
        // has to match the snapshot exactly.
        w.G.Check("hero list not rewritten", storedList, () => w.Stored("charList"));
        w.G.Check("panel closed", false, () => w.Detail.ActiveSelf);
        w.G.Check("popup figure", "hero2", () => w.Popup.heroGameObj!.Name);
        w.G.Check("mark moved", true, () => w.Shown(w.Popup.heroG!.GameObject, "hero2/install"));
        // Requests are kept in order, so the last hero prefab asked for tells which figure was
        // built last.
        w.G.Check("lobby figure rebuilt", "Prefabs/hero/hero2", () => w.World.Templates.Requests.Last(r => r.StartsWith("Prefabs/hero/", StringComparison.Ordinal)));
        // The pattern fails on null as well as on a destroyed object.
        w.G.Check("lobby figure there", true, () => w.L.Roby.heroSkeletonObj is { IsDestroyed: false });
        w.G.Check("stat posted", (int?)w.ExpectedStat, () => w.StatPosted);
    }

    [Fact]
    public void Before_the_player_data_arrived_a_purchase_is_refused_and_nothing_is_written()
    {
        // 500 rubies are plenty for hero 2, so the refusal can come only from robyReady and not
        // from the price.
        using var w = new HeroWorld(rubies: 500);
        w.Open();
        w.PressRow("2");
        w.G.Run(() => w.Game.robyReady = false);
        w.PressBuy();
        w.G.Frames(5);
        w.G.Check("told it is connecting", true, () => w.L.ToastShown(Game.Lobby.RobyScene.ConnectingText));
        w.G.Check("nothing charged", 500, () => w.L.Balance("RB"));
        w.G.Check("not owned", false, () => w.Game.charList.ContainsKey("2"));
    }

    /// <summary>
    /// The button's picture tells a purchase (cart) from a selection (check). Gives null when the
    /// button has no SpriteWidget, which then fails the comparison.
    /// </summary>
    private static string? Face(HeroWorld w) =>
        w.G.Run(() => w.At(w.Detail, "Child/character/buyBtn").GetComponent<SpriteWidget>()?.SpriteName);
}
