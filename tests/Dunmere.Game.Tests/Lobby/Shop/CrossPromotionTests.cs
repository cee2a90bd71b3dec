/*
 * Drives the shop's cross-promotion tab against canned web answers and checks what the player
 * sees, what is sent and what is logged. Most tests go through Promotions, which sets the list and
 * icon answers, opens the shop on that tab and lets eight frames pass so the requests can finish.
 * Rows are then found by package name under grids[5], the zero-based slot of the tab whose button
 * is TabBtn6. The reward test follows one promoted game out to the store and back, with the
 * "clickgame" preference holding the package in between.
 */
using Dunmere.Engine.Device;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Lobby.Shop;

public class CrossPromotionTests
{
    /// <summary>
    /// Result picks the button: 1 gives the reward button, 0 the launch button. The third entry has
    /// a package without any dot, so it must be logged and get no row; the expected row list
    /// therefore names two packages, not three.
    /// </summary>
    private const string List = """
        {"list":[
          {"AppName":"Harbour Run","Package":"com.example.harbour","Icon":"http://img.example/h.png","Result":1},
          {"AppName":"Sky Farm","Package":"com.example.skyfarm","Icon":"http://img.example/s.png","Result":0},
          {"AppName":"Bad","Package":"playerId","Result":1}
        ]}
        """;

    /// <summary>
    /// Only the head of a picture. Bytes 16 to 19 and 20 to 23 carry the 96 by 64 that the list
    /// test reads back from the sprite, and RefusedIcons replaces just those eight bytes to claim
    /// another size.
    /// </summary>
    private static readonly byte[] Icon = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 96, 0, 0, 0, 64, 8, 6, 0, 0, 0];

    /// <summary>
    /// The answers have to be registered before the shop opens and the tab is pressed, because that
    /// is when the list is fetched. toc "1" is needed too: without it the sixth tab button stays
    /// hidden and could not be pressed.
    /// </summary>
    private static ShopWorld Promotions(string answer = List)
    {
        var w = new ShopWorld(toc: "1");
        w.Web.Answer(ShopWorld.ListUrl, answer);
        w.Web.Answer("http://img.example/", Icon);
        w.OpenShop();
        w.PressInShop("tabs/TabBtn6");
        w.L.G.Frames(8);
        return w;
    }

    /// <summary>
    /// A missing row or label gives null instead of throwing, so the calling check fails with the
    /// expected text beside null.
    /// </summary>
    private static string? RowText(ShopWorld w, string path) =>
        w.L.G.Run(() => w.Shop!.grids[5].GameObject.Find(path)?.GetComponent<Label>()?.Text);

    [Fact]
    public void The_list_shows_each_game_with_its_icon_name_and_button()
    {
        using var w = Promotions();
        var account = w.L.G.Backend.AccountId(LobbyWorld.Player);
        w.L.G.Check("asked with our ids, the account id as the user", true, () => w.Web.Requests.Any(u =>
            u == ShopWorld.ListUrl + "&ID=rorozorizi&User=" + account + "&MyPackage=com.dunmere.defence"));
        w.L.G.Check("the login id never sent", false, () => w.Web.Requests.Any(u => u.Contains(LobbyWorld.Player, StringComparison.Ordinal)));
        // Rows are named after their package and stand in list order. Destroyed children are left
        // out so that only live rows are compared.
        w.L.G.Check("rows", "com.example.harbour,com.example.skyfarm",
            () => string.Join(",", w.Shop!.grids[5].GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.Name)));
        w.L.G.Check("name", "Harbour Run", () => RowText(w, "com.example.harbour/name"));
        w.L.G.Check("reward button", "보상받기", () => RowText(w, "com.example.harbour/Btn/text"));
        w.L.G.Check("launch button", "실행하기", () => RowText(w, "com.example.skyfarm/Btn/text"));
        w.L.G.Check("icon is the whole picture", (96f, 64f), () =>
        {
            var sprite = w.Shop!.grids[5].GameObject.Find("com.example.harbour/icon")!.GetComponent<SpriteWidget>()!.Sprite!;
            return (sprite.Width, sprite.Height);
        });
        w.L.G.Check("bad package logged", true, () => w.L.G.LogContains("'playerId' is not a package name"));
    }

    /// <summary>
    /// The first case is not JSON; the second parses as JSON but has a number where the name should
    /// be text. Both must end in the same log line and an empty grid.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"list":[{"AppName":3}]}""")]
    public void A_malformed_list_is_logged_and_shows_nothing(string answer)
    {
        using var w = Promotions(answer);
        w.L.G.Check("logged", true, () => w.L.G.LogContains("cross-promotion list: unreadable answer"));
        w.L.G.Check("no rows", 0, () => w.Shop!.grids[5].GameObject.ChildCount);
    }

    /// <summary>
    /// A null entry costs only itself: the row after it must still be built, unlike a malformed
    /// list, which shows no rows at all.
    /// </summary>
    [Fact]
    public void An_empty_row_is_logged_and_skipped_and_the_others_still_show()
    {
        using var w = Promotions("""{"list":[null,{"AppName":"Sky Farm","Package":"com.example.skyfarm","Result":0}]}""");
        w.L.G.Check("logged", true, () => w.L.G.LogContains("cross-promotion: an empty row (null) skipped"));
        w.L.G.Check("the good row", "com.example.skyfarm",
            () => string.Join(",", w.Shop!.grids[5].GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.Name)));
    }

    /// <summary>
    /// Each case breaks one rule. The first appends MaxIconBytes zeros to the 29 header bytes, so
    /// the body is 29 bytes over the limit. The second writes 0, 0, 0x10, 0 as the width, which is
    /// 0x1000 = 4096, and keeps the height at 64. The last is plain text.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedIcons() => new()
    {
        { "too many bytes", [.. Icon, .. new byte[Dunmere.Game.Lobby.Shop.MaxIconBytes]], "bytes, more than" },
        { "too many pixels", [.. Icon[..16], 0, 0, 0x10, 0, 0, 0, 0, 64, .. Icon[24..]], "4096 x 64 pixels" },
        { "not a picture", "<html>"u8.ToArray(), "not a picture" },
    };

    [Theory]
    [MemberData(nameof(RefusedIcons))]
    public void An_icon_too_large_or_not_a_picture_is_refused_with_a_log_line(string what, byte[] body, string reason)
    {
        using var w = new ShopWorld(toc: "1");
        w.Web.Answer(ShopWorld.ListUrl, List);
        w.Web.Answer("http://img.example/", body);
        w.OpenShop();
        w.PressInShop("tabs/TabBtn6");
        w.L.G.Frames(8);
        w.L.G.Check(what + " logged", true, () => w.L.G.LogContains("cross-promotion icon http://img.example/h.png refused: ") && w.L.G.LogContains(reason));
        // Find is followed by "!", so the row and its icon object must exist even though the
        // picture was refused; only the sprite stays null.
        w.L.G.Check("no icon drawn", null, () => w.Shop!.grids[5].GameObject.Find("com.example.harbour/icon")!.GetComponent<SpriteWidget>()!.Sprite);
    }

    /// <summary>
    /// Results 1 and 2 both end with 10 rubies on the backend, and 0 with none. In all three cases
    /// the pending mark is cleared and the second visit sends no further request.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 10)]
    [InlineData(0, 0)]
    public void Installing_a_promoted_game_asks_for_the_reward_once(int result, int rubies)
    {
        using var w = Promotions();
        w.Web.Answer(ShopWorld.SetPointUrl, $$"""{"Success":true,"Result":{{result}}}""");
        var row = w.L.G.Run(() => w.Shop!.grids[5].GameObject.Find("com.example.harbour/Btn")!);
        w.L.Press(row, "reward button");
        w.L.G.Check("store page", "market://details?id=com.example.harbour", () => w.L.World.Device.OpenedUrls[^1]);
        // The mark is written when the store page opens, so the return to the game knows which
        // package to ask the reward for.
        w.L.G.Check("pending", "com.example.harbour", () => PrefStore.GetString("clickgame"));

        // The package has to count as installed before the game comes back to the foreground,
        // since the return is what triggers the reward request.
        w.Bridge.InstalledPackages.Add("com.example.harbour");
        // Opening the tab has already fetched the list, so the check after the return compares
        // with this count plus one.
        var lists = w.Web.Requests.Count(u => u.StartsWith(ShopWorld.ListUrl, StringComparison.Ordinal));
        w.L.G.Step("back from the store", () => w.L.World.ReturnFromBackground());
        w.L.G.Frames(8);
        w.L.G.Check("reward asked", 1, () => w.Web.Requests.Count(u => u.StartsWith(ShopWorld.SetPointUrl, StringComparison.Ordinal)));
        w.L.G.Check("address", true, () => w.Web.Requests.Contains(ShopWorld.SetPointUrl +
            "&ID=rorozorizi&MyPackage=com.dunmere.defence&User=" + w.L.G.Backend.AccountId(LobbyWorld.Player) + "&Package=com.example.harbour"));
        w.L.G.Check("rubies on the backend", rubies, () => w.L.Balance("RB"));
        w.L.G.Check("list asked again", lists + 1, () => w.Web.Requests.Count(u => u.StartsWith(ShopWorld.ListUrl, StringComparison.Ordinal)));
        w.L.G.Check("nothing pending", "", () => PrefStore.GetString("clickgame"));

        // A second visit for the same game only clears the pending mark.
        w.L.Press(w.L.G.Run(() => w.Shop!.grids[5].GameObject.Find("com.example.harbour/Btn")!), "reward button again");
        w.L.G.Step("back again", () => w.L.World.ReturnFromBackground());
        w.L.G.Frames(8);
        w.L.G.Check("still asked once", 1, () => w.Web.Requests.Count(u => u.StartsWith(ShopWorld.SetPointUrl, StringComparison.Ordinal)));
        w.L.G.Check("rubies once", rubies, () => w.L.Balance("RB"));
    }

    [Fact]
    public void The_launch_button_starts_an_installed_game_or_opens_its_store_page()
    {
        using var w = Promotions();
        w.Bridge.InstalledPackages.Add("com.example.skyfarm");
        w.L.Press(w.L.G.Run(() => w.Shop!.grids[5].GameObject.Find("com.example.skyfarm/Btn")!), "launch");
        w.L.G.Check("launched", "com.example.skyfarm", () => w.Bridge.Launched.LastOrDefault());
        // With the package gone, the same button must fall back to the store page. The pause that
        // follows gets past the button's click lock, or the second press could be swallowed.
        w.Bridge.InstalledPackages.Clear();
        w.L.G.Seconds(0.3);
        w.L.Press(w.L.G.Run(() => w.Shop!.grids[5].GameObject.Find("com.example.skyfarm/Btn")!), "launch again");
        w.L.G.Check("store page instead", "market://details?id=com.example.skyfarm", () => w.L.World.Device.OpenedUrls.LastOrDefault());
    }
}
