/*
 * Builds two popup object trees in code and registers a builder for each under its resource path.
 * A tree comes into being when its builder runs, not at registration. Each builder takes a frame
 * from UiBuilder.PopupFrame, puts its popup component on the root, fills the frame's child and
 * hands some of the parts to the component's fields. Message buttons hold the root and a method
 * name, because the component with those methods sits on the root. List patterns, inner popups and
 * effects start inactive.
 */
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Base;

/// <summary>The templates of the houses popup and the treasures popup, built in code with the names the popups look up.</summary>
public static class BaseContent
{
    public const string HousePopupPath = "Prefabs/housePopup";
    public const string TreasurePopupPath = "Prefabs/TreasurePopup";

    /// <summary>
    /// Both popup frames are made at this depth; the panels of the popups inside them get no depth
    /// here.
    /// </summary>
    private const int Depth = 10;

    public static void Register(World world)
    {
        world.Templates.Register(HousePopupPath, () => BuildHousePopup(world));
        world.Templates.Register(TreasurePopupPath, () => BuildTreasurePopup(world));
    }

    private static GameObject BuildHousePopup(World world)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "housePopup", Depth);
        var house = root.AddComponent<HousePopup>();
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);

        var main = world.CreateObject("house", child);
        house.houseImage = world.CreateObject("image", main).AddComponent<SpriteWidget>();
        Pressable(house.houseImage.GameObject, root, nameof(HousePopup.houseClick));
        Labels(world, world.CreateObject("des", main), "title", "des", "hp", "def");

        var guardian = world.CreateObject("guardian", child);
        house.guardianT = world.CreateObject("guardianT", guardian).Transform;
        Labels(world, world.CreateObject("des", guardian), "title", "des", "atk", "aspd", "ctime");

        house.houseG = List(world, child, "houseList");
        house.guardianG = List(world, child, "guardianList");

        house.houseDetail = Detail(world, root, "houseDetail", nameof(HousePopup.HouseBuyClick));
        // Relies on Detail naming this object Child; after a rename there, the lookup would find
        // nothing and the lines below would fail.
        var houseChild = house.houseDetail.FindChild("Child")!;
        var picture = world.CreateObject("Image", houseChild);
        picture.AddComponent<SpriteWidget>();
        Effect(world, picture, "PurpleWarpGate");
        var houseStats = world.CreateObject("statBg", houseChild);
        // Both rows send the same message to the root, so the method name does not tell hp from
        // def; the row that holds the pressed button does.
        foreach (var stat in new[] { "hp", "def" })
        {
            StatRow(world, houseStats, stat, root, nameof(HousePopup.HouseUpClick));
        }

        house.guardianDetail = Detail(world, root, "guardianDetail", nameof(HousePopup.GurdianBuyClick));
        var guardianChild = house.guardianDetail.FindChild("Child")!;
        Effect(world, guardianChild, "BlueWarpGate");
        var guardianStats = world.CreateObject("statBg", guardianChild);
        foreach (var stat in new[] { "atk", "aspd", "ctime" })
        {
            StatRow(world, guardianStats, stat, root, nameof(HousePopup.GurdianUpClick));
        }

        return root;
    }

    // A scrolling list: the grid and, beside it, the inactive "item" the rows are made like.
    private static Grid List(World world, GameObject parent, string name)
    {
        // The inner call runs first, so houseList holds scroll, and scroll holds both grid and
        // item. Keeping item out of the grid keeps the pattern from being one of the grid's own
        // children.
        var scroll = world.CreateObject("scroll", world.CreateObject(name, parent));
        scroll.AddComponent<Panel>();
        scroll.AddComponent<ScrollView>();
        var grid = world.CreateObject("grid", scroll).AddComponent<Grid>();
        var item = ListItem(scroll);
        item.Name = "item";
        item.SetActive(false);
        return grid;
    }

    /// <summary>A list item: its picture, the current mark "install" and the not-owned overlay "fg".</summary>
    internal static GameObject ListItem(GameObject parent)
    {
        // Uses the constructor and not world.CreateObject, so a caller needs only a parent and no
        // world.
        var item = new GameObject("item", parent);
        item.AddComponent<SpriteWidget>();
        item.AddComponent<BoxCollider2D>();
        // Gets no target or message here, unlike a button from Pressable; whoever makes a real row
        // has to supply them.
        item.AddComponent<CorvelBtn>();
        new GameObject("image", item).AddComponent<SpriteWidget>();
        new GameObject("install", item).AddComponent<SpriteWidget>().SpriteName = "base_install";
        new GameObject("fg", item).AddComponent<SpriteWidget>().SpriteName = "base_locked";
        return item;
    }

    /// <summary>
    /// Makes a popup within the popup: it has its own UIPopup and close button, yet the buy message
    /// goes to the outer root, where HousePopup is. It comes back inactive, and the caller then
    /// adds stats and effects under its Child.
    /// </summary>
    private static GameObject Detail(World world, GameObject root, string name, string buyMessage)
    {
        var detail = world.CreateObject(name, root);
        detail.AddComponent<Panel>();
        var popup = detail.AddComponent<UIPopup>();
        var child = world.CreateObject("Child", detail);
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);
        Labels(world, world.CreateObject("bgtitle", child), "title", "des");

        var buy = Button(world, "buyBtn", child, root, buyMessage);
        var ruby = world.CreateObject("ruby", buy);
        ruby.AddComponent<SpriteWidget>().SpriteName = "i_ruby";
        Labels(world, ruby, "num");
        var caption = world.CreateObject("text", buy).AddComponent<Label>();
        // Set before LocalText is added, since LocalText reads the label's text when it wakes;
        // gettext below keeps the same order.
        caption.Text = "선택";
        caption.GameObject.AddComponent<LocalText>();
        // Laid over the buy button: an item whose predecessor is not owned cannot be bought.
        var locked = Button(world, "lockBtn", child, root, nameof(HousePopup.LockClick));
        var get = world.CreateObject("gettext", child).AddComponent<Label>();
        get.Text = "구입";
        get.GameObject.AddComponent<LocalText>();
        detail.SetActive(false);
        return detail;
    }

    /// <summary>
    /// Both warp gates use one sprite, so only the object's name tells them apart. It starts
    /// switched off and has to be activated to show.
    /// </summary>
    private static void Effect(World world, GameObject parent, string name)
    {
        var gate = world.CreateObject(name, parent);
        gate.AddComponent<SpriteWidget>().SpriteName = "fx_warp_gate";
        gate.SetActive(false);
    }

    /// <summary>A stat row: the label itself, its "up" button, chance "rate", cost grid "cost" and cost entry "item".</summary>
    private static void StatRow(World world, GameObject parent, string name, GameObject root, string upMessage)
    {
        var row = world.CreateObject(name, parent);
        row.AddComponent<Label>();
        Button(world, "up", row, root, upMessage);
        Labels(world, row, "rate");
        world.CreateObject("cost", row).AddComponent<Grid>();
        // Like the list item, the entry is given the row and not the cost grid as its parent, and
        // is switched off so that it serves only as a pattern.
        var item = CostRow.Entry(row);
        item.Name = "item";
        item.SetActive(false);
    }

    /// <summary>A cost entry: the currency icon with its amount "num" beside it.</summary>
    private static GameObject BuildTreasurePopup(World world)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "TreasurePopup", Depth);
        var treasure = root.AddComponent<TreasurePopup>();
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);
        Labels(world, child, "des");

        var scroll = world.CreateObject("scroll", world.CreateObject("list", child));
        scroll.AddComponent<Panel>();
        scroll.AddComponent<ScrollView>();
        treasure.grid = world.CreateObject("grid", scroll).AddComponent<Grid>();
        treasure.grid.Arrangement = GridArrangement.Vertical;
        treasure.item = TreasureRow(scroll);
        treasure.item.Name = "item";
        treasure.item.SetActive(false);

        treasure.drawBtn = Button(world, "drawBtn", child, root, nameof(TreasurePopup.drawClick));
        var tag = world.CreateObject("image", treasure.drawBtn);
        tag.AddComponent<SpriteWidget>().SpriteName = "i_ruby";
        var price = world.CreateObject("num", tag).AddComponent<Label>();
        // Taken from DrawPrice when the tree is built, so the label needs no second copy of the
        // number; the invariant culture keeps its form the same whatever the machine's language.
        price.Text = TreasurePopup.DrawPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        treasure.drawnum = world.CreateObject("drawnum", child).AddComponent<Label>();

        // The draw popup hangs from the root beside the frame's Child, not inside it, and has a
        // yes button as well as a close button.
        var draw = world.CreateObject("drawPopup", root);
        draw.AddComponent<Panel>();
        var drawPopup = draw.AddComponent<UIPopup>();
        var drawChild = world.CreateObject("Child", draw);
        drawPopup.closeButton = UiBuilder.Button(world, "CloseBtn", drawChild);
        drawPopup.yesButton = UiBuilder.Button(world, "okBtn", drawChild);
        Labels(world, drawChild, "des", "itemtitle");
        world.CreateObject("ray", drawChild).AddComponent<SpriteWidget>();
        var image = world.CreateObject("image", world.CreateObject("item", drawChild));
        image.AddComponent<SpriteWidget>();
        Effect(world, image, "BlueWarpGate");
        draw.SetActive(false);
        treasure.drawPopup = draw;
        return root;
    }

    /// <summary>A treasure row: picture, name, copies held and the bonus they give.</summary>
    internal static GameObject TreasureRow(GameObject parent)
    {
        var row = new GameObject("item", parent);
        row.AddComponent<SpriteWidget>();
        new GameObject("image", row).AddComponent<SpriteWidget>();
        foreach (var name in new[] { "title", "have", "des" })
        {
            new GameObject(name, row).AddComponent<Label>();
        }

        return row;
    }

    private static void Labels(World world, GameObject parent, params string[] names)
    {
        foreach (var name in names)
        {
            world.CreateObject(name, parent).AddComponent<Label>();
        }
    }

    /// <summary>
    /// Adds the collider itself, so the check in Pressable finds it and adds no second one; the
    /// house image comes to Pressable without one and gets it there.
    /// </summary>
    private static GameObject Button(World world, string name, GameObject parent, GameObject target, string message)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<SpriteWidget>();
        go.AddComponent<BoxCollider2D>();
        Pressable(go, target, message);
        return go;
    }

    private static void Pressable(GameObject go, GameObject target, string message)
    {
        if (go.GetComponent<BoxCollider2D>() is null)
        {
            go.AddComponent<BoxCollider2D>();
        }

        var button = go.AddComponent<CorvelBtn>();
        button.target = target;
        // The method is stored as text, so callers pass nameof: a rename then carries through,
        // where a typed string would still compile and name nothing.
        button.message = message;
    }
}
