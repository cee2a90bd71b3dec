/*
 * Drives the shop, settings, rankings and raid friends from the lobby buttons, auditing the
 * screens it reaches. Records and web answers are set up before the lobby or popup that reads them
 * opens. Tap, DragUp and Reached turn object paths into touches, drags and picks, and checks then
 * read the game's state or the object tree. Popups are closed in the reverse of the order they
 * opened, so that the next button is free. Where data loads over several frames, the tests wait
 * for a condition before touching further.
 */
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Lobby;
using Dunmere.Game.Tests.Lobby.Shop;
using Dunmere.Game.Tests.Social;

namespace Dunmere.Game.Tests.Screens;

/// <summary>The shop, the settings, the rankings and the raid friends, opened from the lobby and walked by touch.</summary>
public class ShopSocialScreenTests
{
    private const string Popups = GameWorld.Camera + "/robyT";
    private const string Shop = Popups + "/shopPopup";
    private const string Lobby = GameWorld.Camera + "/Roby/buttons/";

    /// <summary>
    /// Five entries, one with Result 0. The shop test expects five rows, so that entry counts as
    /// well.
    /// </summary>
    internal const string Games = """
        {"list":[
          {"AppName":"Harbour Run","Package":"com.example.harbour","Icon":"","Result":1},
          {"AppName":"Sky Farm: the long season of the floating fields","Package":"com.example.skyfarm","Icon":"","Result":0},
          {"AppName":"Tide Keeper","Package":"com.example.tide","Icon":"","Result":1},
          {"AppName":"Moss Road","Package":"com.example.moss","Icon":"","Result":1},
          {"AppName":"Lantern Bay","Package":"com.example.lantern","Icon":"","Result":1}
        ]}
        """;

    // A touch, then the frames of the button's press feedback before it acts.
    private static void Tap(GameWorld g, string path)
    {
        g.Touch(path);
        g.Frames(6);
    }

    // A finger down on an object, moved up by some stage pixels in steps, and lifted.
    private static void DragUp(GameWorld g, string path, float pixels)
    {
        // Needs an existing object, and the drag begins at its touch point. Positive pixels move
        // the finger up, which brings in rows from below.
        var at = g.Run(() => ScreenAudit.TouchPoint(g.Find(path)!));
        g.Drag(at, new System.Numerics.Vector2(0, pixels));
    }

    // The name of what a touch at the centre of an object reaches.
    private static string? Reached(GameWorld g, string path) => g.Run(() => g.World.Input.Ui.Pick(ScreenAudit.TouchPoint(g.Find(path)!))?.Name);

    [Fact]
    public void Every_shop_tab_shows_its_rows_and_buttons_where_a_finger_reaches_them()
    {
        using var w = new ShopWorld(rubies: 100, toc: "1");
        // The answer is registered before the shop opens, so the request for the games list finds
        // it waiting.
        w.Web.Answer(ShopWorld.ListUrl, Games);
        var g = w.L.G;
        Tap(g, Lobby + "shop");
        g.Frames(2);
        ScreenAudit.Assert(g, "shop tab 1", Shop);
        g.Check("the packs' tab is not offered", false, () => g.Find(Shop + "/Child/tabs/TabBtn2")!.ActiveSelf);
        foreach (var tab in new[] { 1, 4, 5, 6 })
        {
            Tap(g, Shop + "/Child/tabs/TabBtn" + tab);
            g.Frames(4);
            // Button names count from 1 and tapIdex from 0, so TabBtn4 gives 3. Tab 2 is left out
            // because it is hidden, and tab 3 because it leads away to the box shop.
            g.Check("tab " + tab + " selected", tab - 1, () => w.Shop!.tapIdex);
            ScreenAudit.Assert(g, "shop tab " + tab, Shop);
        }
        // Rows marked destroyed may still hang in the grid, so they are left out of the count.
        g.Check("five promoted games listed", 5, () => w.Shop!.grids[5].GameObject.Children.Count(r => !r.IsDestroyed));

        // Materials: nine rows, more than the list shows; the last is clipped until a finger drags the list up.
        Tap(g, Shop + "/Child/tabs/TabBtn4");
        g.Frames(2);
        var last = Shop + "/Child/scroll4/grid/freemagicstone/btn";
        g.Check("the last material row is out of view", false, () => g.World.Input.Ui.IsReachable(g.Find(last)!));
        // Two drags of 300 pixels from the popup's background carry the list far enough for the
        // last row's button to be touched below.
        DragUp(g, Shop + "/Child/bg", 300);
        DragUp(g, Shop + "/Child/bg", 300);
        ScreenAudit.Assert(g, "shop materials scrolled", Shop);
        Tap(g, last);

        // A ticket bought by touch counts at once.
        Tap(g, Shop + "/Child/tabs/TabBtn5");
        // The count is read before the purchase, so the check holds whatever number of tickets the
        // player starts with.
        var tickets = g.Run(() => w.L.Game.userData.speedticket[0]);
        Tap(g, Shop + "/Child/scroll5/grid/ticket_1/btn");
        g.Check("one x2 ticket bought", tickets + 1, () => w.L.Game.userData.speedticket[0]);
        ScreenAudit.Assert(g, "shop tickets bought", Shop);

        Tap(g, Shop + "/Child/CloseBtn");
        g.Frames(2);
        // The shop must be gone from the tree here; a merely hidden one would still be found and
        // fail.
        g.Check("shop closed", true, () => g.Find(Shop) is null);
    }

    [Fact]
    public void The_box_tab_leads_to_the_equipment_box_shop_and_the_tabs_leave_no_gap()
    {
        using var w = new ShopWorld(rubies: 100);
        var g = w.L.G;
        Tap(g, Lobby + "shop");
        g.Frames(2);
        // Tab 2 is skipped because it is hidden. The expected places are 168 apart, starting at
        // -420: -252 for tab 3, -84 for tab 4 and 84 for tab 5, so a gap left by tab 2 would shift
        // the last three.
        var x = g.Run(() => new[] { 1, 3, 4, 5 }.Select(t => g.Find(Shop + "/Child/tabs/TabBtn" + t)!.Transform.LocalPosition.X).ToArray());
        g.Check("the shown tabs stand side by side from the first place", "-420,-252,-84,84", () => string.Join(",", x));
        // The materials tab is selected first so that there is a tab other than the first to come
        // back to. The check for index 3 after the return depends on it.
        Tap(g, Shop + "/Child/tabs/TabBtn4");
        Tap(g, Shop + "/Child/tabs/TabBtn3");
        g.Frames(4);
        g.Check("shop closed", true, () => g.Find(Shop) is null);
        g.Check("box shop open", true, () => g.Find(Popups + "/equipmentPopup/drawPopup") is { ActiveInHierarchy: true });
        ScreenAudit.Assert(g, "box shop from the shop", Popups + "/equipmentPopup/drawPopup");

        // Closed, it leads back where the player came from: the shop, on the tab left.
        Tap(g, Popups + "/equipmentPopup/drawPopup/Child/CloseBtn");
        g.Frames(4);
        g.Check("the equipment popup closed too", false, () => g.Find(Popups + "/equipmentPopup") is { ActiveInHierarchy: true });
        g.Check("the shop open again", true, () => g.Find(Shop) is { ActiveInHierarchy: true });
        g.Check("on the materials tab", 3, () => w.Shop!.tapIdex);
        ScreenAudit.Assert(g, "the shop again", Shop);

        // The equipment popup's own box shop still closes into the equipment popup.
        Tap(g, Shop + "/Child/CloseBtn");
        // The box shop is now opened from the equipment popup, so the same close button has to
        // lead to a different place than before.
        Tap(g, Lobby + "equipment");
        Tap(g, Popups + "/equipmentPopup/Child/drawBtn");
        g.Check("box shop open", true, () => g.Find(Popups + "/equipmentPopup/drawPopup") is { ActiveInHierarchy: true });
        Tap(g, Popups + "/equipmentPopup/drawPopup/Child/CloseBtn");
        g.Check("back in the equipment popup", true, () => g.Find(Popups + "/equipmentPopup") is { ActiveInHierarchy: true });
        g.Check("no shop", false, () => g.Find(Shop) is { ActiveInHierarchy: true });
    }

    [Fact]
    public void The_settings_reach_every_language_switch_the_coupon_entry_and_the_rating()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        var g = w.G;
        const string settings = Popups + "/settngsPopup";
        Tap(g, Lobby + "settings");
        g.Frames(2);
        ScreenAudit.Assert(g, "settings", settings);
        g.Check("the icon credits shown", true, () => g.TextAt(settings + "/Child/credits")!.Contains("CC BY 3.0", StringComparison.Ordinal));

        // Looks the switch up again at each call, so it can serve both as the first reading and as
        // the repeated check after the touch.
        int Music() => g.Run(() => g.Find(settings + "/Child/sound/Music")!.GetComponent<Dunmere.Game.UI.ToggleBtn>()!.toggleIdx);
        var music = Music();
        Tap(g, settings + "/Child/sound/Music");
        g.Check("music switched", 1 - music, Music);

        Tap(g, settings + "/Child/buttons/coupon");
        g.Frames(2);
        ScreenAudit.Assert(g, "coupon entry", settings + "/cuponDialog");
        // The reset button is still there, but a pick at its centre has to end on the coupon
        // entry's backdrop.
        g.Check("the settings under the coupon entry take no touch", "backdrop", () => Reached(g, settings + "/Child/buttons/resetBtn"));
        Tap(g, settings + "/cuponDialog/Child/input");
        g.Check("typing goes to the coupon field", true, () => g.World.Input.Ui.SelectedInput is not null);
        Tap(g, settings + "/cuponDialog/Child/CloseBtn");
        g.Frames(2);
        g.Check("coupon entry closed", false, () => g.Find(settings + "/cuponDialog")!.ActiveSelf);

        Tap(g, settings + "/Child/buttons/reviewBtn");
        g.Frames(2);
        ScreenAudit.Assert(g, "rating", settings + "/starDialog");
        Tap(g, settings + "/starDialog/Child/star/star3/check");
        // Touching star3 is expected to leave four toggles at 1, which fits star names that count
        // from 0.
        g.Check("four stars lit", 4, () => g.Run(() => w.Roby.robyT!.GameObject.GetComponentInChildren<Dunmere.Game.Lobby.SettingPopup>()!.toggles.Count(t => t.toggleIdx == 1)));
        Tap(g, settings + "/starDialog/Child/CloseBtn");
        g.Frames(2);

        Tap(g, settings + "/Child/buttons/resetBtn");
        g.Frames(2);
        g.Check("the reset asks first", true, () => w.Dialog() is not null);
        // The reset is declined, so the settings stay open for the language touch that follows.
        Tap(g, GameWorld.Camera + "/Dialog/Child/BtnNo");
        g.Frames(2);

        // A language picked by touch reloads the lobby in it.
        Tap(g, settings + "/Child/Language/German");
        // The choice of language loads the scene anew, so the language is checked once the lobby
        // has arrived, within 400 frames.
        w.WaitForScene("Roby", 400);
        g.Check("now in German", "German", () => Dunmere.Game.Core.Languages.Name(w.Game.Launguage));
    }

    /// <summary>
    /// Gives one case per hero id in the combat content, so a hero added there is tested without a
    /// change here. The invariant culture keeps the id text the same on any machine.
    /// </summary>
    public static TheoryData<string> Heroes() =>
        new(Dunmere.Game.Combat.CombatContent.HeroIds.Select(static i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    [MemberData(nameof(Heroes))]
    public void Another_players_hero_stands_under_the_title_bar_in_every_pose_the_view_plays(string hero)
    {
        using var w = new SocialWorld();
        w.L.RealFigures();
        w.Named("p0", "친구둘셋");
        w.G.Backend.Write("p0", "userData", $$"""{"hero":"{{hero}}"}""");
        // The weapon key AB points to the entry of the same name in invenList below; the two have
        // to match for the hero to carry that weapon.
        w.G.Backend.Write("p0", "charList", $$$"""{"{{{hero}}}":{"atk":3,"wkey":"AB","skey":"","hkey":"","akey":""}}""");
        w.G.Backend.Write("p0", "invenList", """{"AB":{"f":"weapon_3_2","l":5,"s":12.5,"c":0.01}}""");
        w.Post("p0", "day", 5);
        w.Befriend(SocialWorld.Me, "p0");
        w.OpenLobby();
        var g = w.G;
        // Rows are named by account id, so the same suffix finds this player in the friends' grid
        // and in the rankings' grid.
        var row = "/" + w.G.Backend.AccountId("p0") + "/detail";

        void EveryPose(string view)
        {
            // Waits for both the open view and its figure, since the poses below are set on the
            // figure's component.
            g.StepUntil("the hero shown", () => g.Find(view)!.ActiveSelf && g.Find(view + "/child/skeletonHero") is not null, 40);
            g.Frames(2);
            foreach (var pose in (string[])["idle", "attack1", "attack2", "attack3"])
            {
                g.Run(() => g.Find(view + "/child/skeletonHero")!.GetComponentInChildren<Dunmere.Engine.Skeletons.SkeletonFigure>()!.SetAnimation(0, pose, false));
                // One frame is stepped after the pose is set, so the audit measures the figure in
                // the new pose.
                g.Frames(1);
                ScreenAudit.Assert(g, $"hero {hero} {pose} in {view}", view);
            }
            Tap(g, view + "/child/CloseBtn");
            g.Frames(2);
        }

        // The raid friends' view of a friend, then the rankings' view of the same player.
        Tap(g, Lobby + "boss");
        Tap(g, Popups + "/BossPopup/Child/FriendBtn");
        g.Frames(4);
        Tap(g, Popups + "/FriendsAdd/Child/list/grid" + row);
        EveryPose(Popups + "/FriendsAdd/detailPopup");
        // The friends and then the boss list are closed, which frees the ranking button for the
        // second view.
        Tap(g, Popups + "/FriendsAdd/Child/CloseBtn");
        Tap(g, Popups + "/BossPopup/Child/CloseBtn");
        g.Frames(4);
        Tap(g, Lobby + "ranking");
        w.WaitForTabs();
        Tap(g, Popups + "/rankPage/Child/scroll1/grid" + row);
        EveryPose(Popups + "/rankPage/detailPopup");
    }

    [Fact]
    public void The_rankings_their_player_view_and_the_raid_friends_are_reached_by_touch()
    {
        using var w = new SocialWorld();
        for (var i = 0; i < 12; i++)
        {
            w.Named("p" + i, "이웃 섬 주민 " + i);
            // Day scores fall from 40 for p0 to 29 for p11, so p8 with 32 stands ninth. The duel
            // scores rise instead, from 300 to 311.
            w.Post("p" + i, "day", 40 - i);
            w.Post("p" + i, "pvp", 300 + i);
        }
        w.G.Backend.Write("p8", "userData", """{"hero":"2"}""");
        w.G.Backend.Write("p8", "charList", """{"2":{"atk":100,"hp":99,"def":3,"mspd":0,"crt":1,"wkey":"AB","skey":"","hkey":"","akey":""}}""");
        w.G.Backend.Write("p8", "invenList", """{"AB":{"f":"weapon_3_2","l":5,"s":12.5,"c":0.01}}""");
        // The player's own score of 12 is the lowest and makes the thirteenth row of the day
        // board.
        w.Post(SocialWorld.Me, "day", 12);
        w.G.Backend.AddCurrency(SocialWorld.Me, "P3", 7);
        for (var i = 0; i < 6; i++)
        {
            w.Befriend(SocialWorld.Me, "p" + i);
        }

        w.OpenLobby();
        var g = w.G;
        var page = Popups + "/rankPage";

        Tap(g, Lobby + "ranking");
        w.WaitForTabs();
        ScreenAudit.Assert(g, "ranking tab 1", page);
        g.Check("thirteen day rows", 13, () => w.Rows(1).Count);
        for (var tab = 1; tab <= 5; tab++)
        {
            Tap(g, page + "/Child/tabs/TabBtn" + tab);
            // Waiting after the touch keeps the audit from looking at a board that is still
            // loading.
            w.WaitForTabs();
            ScreenAudit.Assert(g, "ranking tab " + tab, page);
        }
        Tap(g, page + "/Child/tabs/TabBtn3");
        w.WaitForTabs();
        g.Check("the duel reward can be claimed", true, () => g.Find(page + "/Child/title/myInfo/rewardBtn")!.ActiveSelf);

        // The row paths below lie under scroll1, so the first tab has to be selected again after
        // the duel tab.
        Tap(g, page + "/Child/tabs/TabBtn1");
        w.WaitForTabs();
        // A finger drags the board up: the lower rows come into view, and one opens that player's hero.
        var ninth = page + "/Child/scroll1/grid/" + w.G.Backend.AccountId("p8") + "/detail";
        g.Check("the ninth row is out of view", false, () => g.World.Input.Ui.IsReachable(g.Find(ninth)!));
        // The drag starts on the detail button of the fourth row, p3 with 40 - 3 = 37. It has to
        // scroll the board, and the checks after it show the ninth row moving from out of reach to
        // within reach.
        DragUp(g, page + "/Child/scroll1/grid/" + w.G.Backend.AccountId("p3") + "/detail", 400);
        ScreenAudit.Assert(g, "ranking scrolled", page);
        g.Check("the ninth row is in view", true, () => g.World.Input.Ui.IsReachable(g.Find(ninth)!));
        Tap(g, ninth);
        g.StepUntil("player view shown", () => g.Find(page + "/detailPopup")!.ActiveSelf, 20);
        g.Frames(2);
        ScreenAudit.Assert(g, "player view", page + "/detailPopup");
        // The tab button lies under the open player view, so a touch at its centre has to end on
        // the backdrop.
        g.Check("the tabs under the player view take no touch", "backdrop", () => Reached(g, page + "/Child/tabs/TabBtn5"));
        Tap(g, page + "/detailPopup/child/CloseBtn");
        g.Frames(2);
        Tap(g, page + "/Child/CloseBtn");
        g.Frames(2);

        // The raid friends open from the boss list.
        Tap(g, Lobby + "boss");
        Tap(g, Popups + "/BossPopup/Child/FriendBtn");
        g.Frames(4);
        var friends = Popups + "/FriendsAdd";
        // Matches the six players befriended above, p0 to p5.
        g.Check("six friends listed", 6, () => w.FriendRows.Count);
        ScreenAudit.Assert(g, "raid friends", friends);
        Tap(g, friends + "/Child/input");
        g.Check("typing goes to the id field", true, () => g.World.Input.Ui.SelectedInput is not null);
        var first = w.G.Backend.AccountId("p0");
        Tap(g, friends + "/Child/list/grid/" + first + "/detail");
        g.StepUntil("friend's hero shown", () => g.Find(friends + "/detailPopup")!.ActiveSelf, 20);
        g.Frames(2);
        ScreenAudit.Assert(g, "friend's player view", friends + "/detailPopup");
        Tap(g, friends + "/detailPopup/child/CloseBtn");
        g.Frames(2);
        Tap(g, friends + "/Child/list/grid/" + first + "/unregisterBtn");
        // The removal is allowed to finish before the rows are counted; six friends less p0 leaves
        // five.
        w.WaitIdle();
        g.Check("five friends left", 5, () => w.FriendRows.Count);
        ScreenAudit.Assert(g, "raid friends after a removal", friends);
    }
}
