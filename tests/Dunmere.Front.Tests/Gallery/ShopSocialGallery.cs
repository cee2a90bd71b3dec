/*
 * Walks the shop, the settings, the rankings and the friends by pressing their buttons in a
 * simulated game, and saves a picture at each stop. Each test skips unless the gallery is enabled,
 * then builds its own world, fills it with players or web answers, and writes what Shoot returns
 * to the test output. Steps within a test depend on one another: a popup is closed before another
 * is opened from the lobby, and a change of language holds for the pictures after it. Frames are
 * run between a press and its picture so the screen can catch up.
 */
using Dunmere.Game.Tests.Lobby.Shop;
using Dunmere.Game.Tests.Social;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>Pictures of the shop's tabs, the settings with their dialogs, the rankings, the player view and the raid friends.</summary>
public class ShopSocialGallery(ITestOutputHelper output)
{
    /// <summary>
    /// Served as the web answer for the shop's list. The second entry pairs the longest name with
    /// the one Result of 0, so a single picture holds both cases.
    /// </summary>
    private const string Games = """
        {"list":[
          {"AppName":"Harbour Run","Package":"com.example.harbour","Icon":"","Result":1},
          {"AppName":"Sky Farm: the long season of the floating fields","Package":"com.example.skyfarm","Icon":"","Result":0},
          {"AppName":"Tide Keeper","Package":"com.example.tide","Icon":"","Result":1}
        ]}
        """;

    [Fact]
    public void Gallery_shop_and_settings()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var w = new ShopWorld(rubies: 100, toc: "1");
        w.Web.Answer(ShopWorld.ListUrl, Games);
        w.OpenShop();
        foreach (var tab in new[] { 1, 4, 5, 6 })
        {
            w.PressInShop("tabs/TabBtn" + tab);
            w.L.G.Frames(20);
            output.WriteLine(gallery.Shoot(w.L.World, "shop-tab" + tab));
        }
        w.PressInShop("CloseBtn");
        w.L.G.Frames(10);

        w.L.Press("settings");
        w.L.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.L.World, "shop-settings"));
        w.L.Press("coupon");
        w.L.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.L.World, "shop-settings-coupon"));
        // Only the coupon dialog closes here; the settings stay open beneath it, which is why
        // reviewBtn can be pressed next without reopening them.
        w.L.Press(w.L.G.Run(() => w.L.Named("cuponDialog").Find("Child/CloseBtn"))!, "close");
        w.L.Press("reviewBtn");
        w.L.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.L.World, "shop-settings-rating"));
        w.L.Press(w.L.G.Run(() => w.L.Named("starDialog").Find("Child/CloseBtn"))!, "close");
        // Choosing a language loads the lobby scene again, so the settings have to be opened anew
        // for their German picture.
        w.L.Press("German");
        w.L.WaitForScene("Roby", 400);
        w.L.G.Frames(10);
        w.L.Press("settings");
        w.L.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.L.World, "shop-settings-german"));
        w.L.Press(w.L.G.Run(() => w.L.Named("settngsPopup").Find("Child/CloseBtn"))!, "close");
        w.OpenShop();
        w.PressInShop("tabs/TabBtn5");
        w.L.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.L.World, "shop-tab5-german"));
        w.PressInShop("CloseBtn");
        // The language is set directly here, not through the settings, so the lobby must be loaded
        // by hand before the shop is opened in English.
        w.L.G.Run(() =>
        {
            w.L.Game.Launguage = Dunmere.Game.Core.Languages.English;
            w.L.Game.lanuageInit();
        });
        w.L.LoadLobby();
        w.L.G.Frames(10);
        w.OpenShop();
        w.PressInShop("tabs/TabBtn4");
        w.L.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.L.World, "shop-tab4-english"));
    }

    [Fact]
    public void Gallery_rankings_and_friends()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var w = new SocialWorld();
        w.L.RealFigures();
        // Scores fall from 40 for p0 to 29 for p11, which leaves the player's own 12 below them
        // all.
        for (var i = 0; i < 12; i++)
        {
            w.Named("p" + i, "이웃 섬 주민 " + i);
            w.Post("p" + i, "day", 40 - i);
        }
        // The three records must agree: hero "2" is the key in charList, and its wkey "AB" is the
        // key in invenList. Only p0 gets them, being the player whose view is opened below.
        w.G.Backend.Write("p0", "userData", """{"hero":"2"}""");
        w.G.Backend.Write("p0", "charList", """{"2":{"atk":100,"hp":99,"def":3,"mspd":0,"crt":1,"wkey":"AB","skey":"","hkey":"","akey":""}}""");
        w.G.Backend.Write("p0", "invenList", """{"AB":{"f":"weapon_3_2","l":5,"s":12.5,"c":0.01}}""");
        w.Post(SocialWorld.Me, "day", 12);
        w.Post(SocialWorld.Me, "pvp", 120);
        w.G.Backend.AddCurrency(SocialWorld.Me, "P3", 7);
        for (var i = 0; i < 6; i++)
        {
            w.Befriend(SocialWorld.Me, "p" + i);
        }

        w.OpenLobby();
        w.OpenRanking();
        w.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.World, "social-ranking-days"));
        w.PressTab(3);
        w.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.World, "social-ranking-duel"));
        // Back to the day ranking, because p0 was given no duel score; its row is found by its
        // backend account id.
        w.PressTab(1);
        w.L.Press(w.At(w.Page.grids[0]!.GameObject, w.G.Backend.AccountId("p0") + "/detail"), "best row");
        w.G.Frames(40);
        output.WriteLine(gallery.Shoot(w.World, "social-player-view"));
        // Mid-swing, the weapon raised highest.
        w.G.Run(() => w.Page.detailView!.skeletonHero!.SetAnimation(0, "attack3", false));
        // At 40 frames a second, 12 frames are 0.3 s into the swing; another count would picture
        // another pose.
        w.G.Frames(12);
        output.WriteLine(gallery.Shoot(w.World, "social-player-view-swing"));
        w.L.Press(w.At(w.Page.detailView!.detailPopup!, "child/CloseBtn"), "close the view");
        w.L.Press(w.At(w.Popup("rankPage"), "Child/CloseBtn"), "close");
        w.G.Frames(10);

        w.OpenFriends();
        w.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.World, "social-friends"));
    }

    [Fact]
    public void Gallery_rankings_offline_in_english_and_the_phone_notices()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var w = new SocialWorld();
        // Names that strain a row's width: U+FDFD is one character drawn very wide, and the
        // cuneiform signs and emoji take two UTF-16 units each. The plain Korean name is there to
        // compare.
        string[] names = ["\uFDFD\uFDFD\uFDFD\uFDFD\uFDFD", "𒐫𒐫𒐫𒐫𒐫𒐫𒐫𒐫𒐫", "ＷＷＷＷＷＷＷＷＷＷＷＷＷＷ", "😀😀😀😀😀😀😀😀😀😀😀😀", "이웃 섬 주민"];
        for (var i = 0; i < names.Length; i++)
        {
            w.Named("wide" + i, names[i]);
            w.Post("wide" + i, "day", 913 - i);
        }
        w.Post(SocialWorld.Me, "day", 12);
        // A duel score below zero, to picture its minus sign.
        w.Post(SocialWorld.Me, "pvp", -15);
        w.OpenLobby();

        // The call must be failing before the ranking opens, and is restored only after it closes,
        // so the loop below gets its rows.
        w.L.TakeDown("GetLeaderboardAsync");
        w.OpenRanking();
        w.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.World, "social-ranking-offline"));
        w.L.Press(w.At(w.Popup("rankPage"), "Child/CloseBtn"), "close");
        w.L.BringBack("GetLeaderboardAsync");
        w.G.Frames(10);

        foreach (var language in new[] { "English", "Korean" })
        {
            Dunmere.Game.Tests.Screens.LobbyPopupsWalk.Speak(w.G, w.Game, language);
            w.OpenRanking();
            w.G.Frames(20);
            output.WriteLine(gallery.Shoot(w.World, "social-ranking-" + language.ToLowerInvariant()));
            w.PressTab(3);
            w.G.Frames(20);
            output.WriteLine(gallery.Shoot(w.World, "social-ranking-duel-" + language.ToLowerInvariant()));
            w.L.Press(w.At(w.Popup("rankPage"), "Child/CloseBtn"), "close");
            w.G.Frames(10);

            w.L.Press("settings");
            w.G.Frames(10);
            // The notice is pictured 10 frames after the press; the four seconds run afterwards
            // keep it apart from the next language's pictures.
            w.L.Press("leaderboard");
            w.G.Frames(10);
            output.WriteLine(gallery.Shoot(w.World, "social-settings-leaderboard-" + language.ToLowerInvariant()));
            w.G.Seconds(4);
            w.L.Press(w.At(w.Popup("settngsPopup"), "Child/CloseBtn"), "close");
            w.G.Frames(10);
        }
    }
}
