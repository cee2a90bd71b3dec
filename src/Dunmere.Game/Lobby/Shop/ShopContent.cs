/*
 * Builds the shop popup and the lobby's free-reward objects in code, as trees of named objects.
 * Register hands the world a factory for the popup; BuildShop makes the frame, puts a Shop on its
 * root, fills that component's arrays one tab at a time, and then adds the rows through GoodsRow,
 * VideoRow and PriceButton. Buttons hold no logic of their own: each stores a target object and
 * the name of a message. BuildFreeRewards works apart from the popup, on layers the lobby scene
 * already owns, and shares only the small Button and Text helpers with it.
 */
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

/// <summary>
/// The shop's template "Prefabs/shopPopup" and the lobby's free-reward objects (dolphins, flying
/// icons, the video offer), with the object and sprite names the code reads back.
/// </summary>
public static class ShopContent
{
    public const string ShopPath = "Prefabs/shopPopup";
    /// <summary>
    /// Sizes the three arrays on Shop. BuildShop indexes grids 0, 3 and 4 and scroll view 5
    /// directly, so a value below 6 would throw there.
    /// </summary>
    public const int Tabs = 6;
    public const int Dolphins = 3;
    private const int PickupIcons = 4;

    /// <summary>Goods, amount, currency and price of the material rows of tab 4.</summary>
    private static readonly (string Goods, int Amount, string Currency, int Price)[] Materials =
    [
        ("i_magic_stone", 100, "i_ruby", 10),
        ("i_magic_stone", 550, "i_ruby", 50),
        ("i_stone", 100, "i_ruby", 5),
        ("i_fish", 100, "i_ruby", 5),
        ("i_wood", 100, "i_ruby", 5),
        ("i_stone", 100, "i_magic_stone", 400),
        ("i_fish", 100, "i_magic_stone", 400),
        ("i_wood", 100, "i_magic_stone", 400),
    ];

    /// <summary>
    /// The ticket name serves as both row name and sprite name, and the price is in i_ruby: the
    /// second entry gives a row "ticket_2" with amount "1" and price "5".
    /// </summary>
    private static readonly (string Ticket, int Amount, int Price)[] Tickets =
    [
        ("ticket_1", 1, 3),
        ("ticket_2", 1, 5),
        ("ticket_3", 1, 8),
    ];

    public static void Register(World world) => world.Templates.Register(ShopPath, () => BuildShop(world));

    private static GameObject BuildShop(World world)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "shopPopup", 10);
        // Added before any row is built, because AppRow looks for this component up the parent
        // chain.
        var shop = root.AddComponent<Shop>();
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);
        var bg = new GameObject("bg", child);
        bg.AddComponent<BoxCollider2D>();
        shop.bgDragScrollView = bg.AddComponent<DragScrollView>();

        var tabs = new GameObject("tabs", child);
        shop.TabBtn = new GameObject[Tabs];
        shop.tabscroll = new ScrollView[Tabs];
        shop.grids = new Grid[Tabs];
        // Names count from one while the arrays count from zero: i = 3 makes "TabBtn4" with sprite
        // "tab_4" and "scroll4", kept at index 3. All three arrays must be filled here before the
        // rows below use them.
        for (var i = 0; i < Tabs; i++)
        {
            shop.TabBtn[i] = Button(tabs, "TabBtn" + (i + 1), "tab_" + (i + 1), root, "TabBtnClick");
            var scroll = new GameObject("scroll" + (i + 1), child);
            scroll.AddComponent<Panel>();
            shop.tabscroll[i] = scroll.AddComponent<ScrollView>();
            var grid = new GameObject("grid", scroll).AddComponent<Grid>();
            grid.Arrangement = GridArrangement.Vertical;
            shop.grids[i] = grid;
        }

        VideoRow(shop.grids[0].GameObject, "freeruby", "i_ruby", 4, root);
        // Rows are named by position, not by goods, since the same goods occur more than once: i =
        // 5 gives "material6", 100 i_stone for 400 i_magic_stone. Reordering the table therefore
        // changes which offer a row name stands for.
        for (var i = 0; i < Materials.Length; i++)
        {
            var (goods, amount, currency, price) = Materials[i];
            var row = GoodsRow(shop.grids[3].GameObject, "material" + (i + 1), goods, amount);
            PriceButton(row, currency, price, root, "buyMaterial");
        }
        VideoRow(shop.grids[3].GameObject, "freemagicstone", "i_magic_stone", 15, root);
        foreach (var (ticket, amount, price) in Tickets)
        {
            var row = GoodsRow(shop.grids[4].GameObject, ticket, ticket, amount);
            Text(row, "have", "");
            PriceButton(row, "i_ruby", price, root, "buyTicket");
        }
        VideoRow(shop.grids[4].GameObject, "freetimer", "ticket_1", 1, root);

        // With no template, the button's target comes from the Shop above this scroll view, which
        // is the popup's root. The row hangs on the scroll view itself rather than in its grid,
        // and stays hidden.
        var app = AppRow(null, shop.tabscroll[5].GameObject);
        app.Name = "app";
        app.SetActive(false);
        return root;
    }

    /// <summary>A promoted game's row: "icon", "name" and the button "Btn" with its "text"; a copy of <paramref name="template"/> when given.</summary>
    internal static GameObject AppRow(GameObject? template, GameObject parent)
    {
        // The template's own button target wins, so a copy keeps its receiver; otherwise the
        // nearest Shop at or above the parent is used, and the target is null if neither exists.
        // Only the target and the row's name come from the template; the children are built new,
        // with no icon sprite and an empty name.
        var target = template?.Find("Btn")?.GetComponent<CorvelBtn>()?.target ?? parent.GetComponentInParent<Shop>()?.GameObject;
        var row = new GameObject(template?.Name ?? "app", parent);
        new GameObject("icon", row).AddComponent<SpriteWidget>();
        Text(row, "name", "");
        var button = Button(row, "Btn", "btn_install", target, "InstallClick");
        Text(button, "text", Shop.RewardButtonText);
        return row;
    }

    /// <summary>The lobby's dolphins, flying reward icons and the parts of its video offer.</summary>
    public static void BuildFreeRewards(RobyScene roby, GameObject lobby)
    {
        // The dolphin layer must exist before this call. Each dolphin is a button that reports to
        // the lobby, and starts inactive.
        for (var i = 0; i < Dolphins; i++)
        {
            var dolphin = Button(roby.DolphinLayer!.GameObject, "dolphin", "dolphin", lobby, "DolphinClick");
            dolphin.AddComponent<DolphinLeap>();
            dolphin.SetActive(false);
        }

        for (var i = 0; i < PickupIcons; i++)
        {
            var icon = new GameObject("item", roby.ItemLayer!.GameObject);
            icon.AddComponent<SpriteWidget>().SpriteName = "i_magic_stone";
            Text(icon, "num", "");
            icon.SetActive(false);
        }
        // The reward dialog must already be set and have a child named "Child", or this throws.
        var child = roby.RewardDialog!.FindChild("Child")!;
        var item = new GameObject("item", child);
        item.AddComponent<SpriteWidget>().SpriteName = "i_magic_stone";
        Text(item, "num", "+0");
        // Its sheet gives the picture.
        Button(child, "videoBtn", null, lobby, "videoClick");
    }

    private static GameObject GoodsRow(GameObject grid, string name, string sprite, int amount)
    {
        var row = new GameObject(name, grid);
        new GameObject("image", row).AddComponent<SpriteWidget>().SpriteName = sprite;
        Text(row, "num", Number(amount));
        return row;
    }

    /// <summary>
    /// A goods row whose button carries no price or currency, only the "videoClick" message.
    /// </summary>
    private static void VideoRow(GameObject grid, string name, string sprite, int amount, GameObject shop) =>
        Button(GoodsRow(grid, name, sprite, amount), "btn", "btn_video", shop, "videoClick");

    private static void PriceButton(GameObject row, string currency, int price, GameObject shop, string message)
    {
        var button = Button(row, "btn", "btn_buy", shop, message);
        new GameObject("image", button).AddComponent<SpriteWidget>().SpriteName = currency;
        Text(button, "price", Number(price));
    }

    /// <summary>
    /// A null sprite is stored as an empty name, for buttons whose picture is set elsewhere.
    /// </summary>
    private static GameObject Button(GameObject parent, string name, string? sprite, GameObject? target, string message)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<BoxCollider2D>();
        go.AddComponent<SpriteWidget>().SpriteName = sprite ?? "";
        var button = go.AddComponent<CorvelBtn>();
        button.target = target;
        button.message = message;
        return go;
    }

    private static void Text(GameObject parent, string name, string text) => new GameObject(name, parent).AddComponent<Label>().Text = text;

    /// <summary>
    /// The invariant culture keeps the text independent of the device's language: 550 gives "550".
    /// </summary>
    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
