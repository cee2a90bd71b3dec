/*
 * Builds the hero popup as a tree of objects in code and offers it as a template. Register stores
 * a factory, and when that factory runs, BuildPopup makes the frame, puts a CharacterPopup on the
 * root and fills its fields with the parts it needs. BuildDetail then adds the upgrade page as a
 * second, hidden popup under the same root. Buttons hold the root as target and a method name as
 * message, so these strings, like the object names, must stay in step with the code that uses
 * them.
 */
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

/// <summary>The hero popup's template "Prefabs/characterPopup", built in code with the names the popup looks up.</summary>
public static class HeroContent
{
    public const string PopupPath = "Prefabs/characterPopup";

    /// <summary>Sprites of the stat icons by stat index.</summary>
    public static readonly IReadOnlyList<string> StatIcons = ["icon_atk", "icon_hp", "icon_def", "icon_mspd", "icon_crt"];

    /// <summary>
    /// Panel depth of the popup frame; the detail page takes one more, 11, to lie above it.
    /// </summary>
    private const int Depth = 10;

    /// <summary>
    /// Only the factory is stored here, and each run of it builds a new tree bound to the captured
    /// world.
    /// </summary>
    public static void Register(World world) => world.Templates.Register(PopupPath, () => BuildPopup(world));

    private static GameObject BuildPopup(World world)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "characterPopup", Depth);
        // The component goes on the root because the rows and buttons made below send their
        // messages to the root.
        var hero = root.AddComponent<CharacterPopup>();
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);

        var character = world.CreateObject("character", child);
        hero.characterT = character.Transform;
        Description(world, character);

        var scroll = world.CreateObject("scroll", world.CreateObject("list", child));
        scroll.AddComponent<Panel>();
        scroll.AddComponent<ScrollView>();
        hero.heroG = world.CreateObject("grid", scroll).AddComponent<Grid>();
        // The row template hangs under the scroll object, beside the grid and not in it, so the
        // grid does not have it as a child. It stays inactive, a pattern for list rows.
        var item = HeroRow(scroll, root);
        item.Name = "item";
        item.SetActive(false);

        BuildDetail(world, root, hero);
        return root;
    }

    /// <summary>
    /// Fills the remaining fields of the hero component, so that component must already be on the
    /// root when this runs.
    /// </summary>
    private static void BuildDetail(World world, GameObject root, CharacterPopup hero)
    {
        var detail = world.CreateObject("heroDetail", root);
        detail.AddComponent<Panel>().Depth = Depth + 1;
        var detailPopup = detail.AddComponent<UIPopup>();
        // The detail covers the main page; a touch beside its buttons must not reach the hero list under it.
        UiBuilder.StageBackdrop(world, detail);
        hero.heroDetail = detail;
        var child = world.CreateObject("Child", detail);
        detailPopup.closeButton = UiBuilder.Button(world, "CloseBtn", child);

        var character = world.CreateObject("character", child);
        Description(world, character);
        var buy = Pressable(world, "buyBtn", character, root, "HeroBuyClick");
        var ruby = world.CreateObject("ruby", buy);
        ruby.AddComponent<SpriteWidget>().SpriteName = "i_ruby";
        Text(world, ruby, "num");
        var caption = Text(world, buy, "text");
        caption.Text = "선택";
        caption.GameObject.AddComponent<LocalText>();

        var up = world.CreateObject("upgrade", child);
        hero.upgradeT = up.Transform;
        hero.title = Text(world, up, "title");
        hero.Image = world.CreateObject("icon", up).AddComponent<SpriteWidget>();
        // One 60 by 60 sprite per name, in the order of StatIcons, so a stat index picks the same
        // icon in both lists.
        hero.statImages = [.. StatIcons.Select(name => new Sprite(name, 60, 60))];
        var stat = world.CreateObject("stat", up);
        Text(world, stat, "defaulttext");
        Text(world, stat, "uptext");
        Text(world, stat, "level");
        Text(world, up, "rate");
        world.CreateObject("cost", up).AddComponent<Grid>();
        // The cost template is likewise a hidden sibling of the "cost" grid, not one of its
        // children.
        var costItem = CostRow.Entry(up);
        costItem.Name = "item";
        costItem.SetActive(false);
        Pressable(world, "up", up, root, "upClick");
        var frame = world.CreateObject("frame", up);
        frame.AddComponent<SpriteWidget>().SpriteName = "hero_up_frame";
        var gate = world.CreateObject("PurpleWarpGate", world.CreateObject("image", frame));
        gate.AddComponent<SpriteWidget>().SpriteName = "fx_warp_gate";
        gate.SetActive(false);

        hero.grid = world.CreateObject("grid", up).AddComponent<Grid>();
        hero.grid.Arrangement = GridArrangement.Vertical;
        // Row names count from 1: the first is "item1" and the last ends in StatCount. Each row
        // has its own "btn", yet all send the same "detailClick", so the message name alone does
        // not tell the rows apart.
        for (var i = 1; i <= CharacterPopup.StatCount; i++)
        {
            var row = world.CreateObject("item" + i, hero.grid.GameObject);
            Text(world, row, "level");
            var focus = world.CreateObject("focus", row);
            focus.AddComponent<SpriteWidget>().SpriteName = "stat_focus";
            focus.SetActive(false);
            Pressable(world, "btn", row, root, "detailClick");
        }
        // The page starts hidden; heroDetail keeps the reference needed to show it.
        detail.SetActive(false);
    }

    /// <summary>
    /// Used for both the main page and the detail page, so the same label names exist under each
    /// "character" object and a lookup has to start from the right one.
    /// </summary>
    private static void Description(World world, GameObject character)
    {
        var des = world.CreateObject("des", character);
        foreach (var name in new[] { "title", "des", "range", "aspd", "earn", "gold" })
        {
            Text(world, des, name);
        }
    }

    /// <summary>A row of the hero list: its picture, the current-hero mark and the not-owned veil; a press sends "heroClick".</summary>
    internal static GameObject HeroRow(GameObject parent, GameObject popup)
    {
        // The row is named "row" until the caller renames it, as BuildPopup does with "item".
        var row = new GameObject("row", parent);
        row.AddComponent<BoxCollider2D>();
        row.AddComponent<SpriteWidget>();
        var button = row.AddComponent<CorvelBtn>();
        button.target = popup;
        button.message = "heroClick";
        new GameObject("image", row).AddComponent<SpriteWidget>();
        new GameObject("install", row).AddComponent<SpriteWidget>().SpriteName = "hero_install";
        new GameObject("fg", row).AddComponent<SpriteWidget>().SpriteName = "hero_locked";
        var price = new GameObject("price", row);
        price.AddComponent<SpriteWidget>().SpriteName = "i_ruby";
        new GameObject("num", price).AddComponent<Label>();
        // Of the row's parts only the price starts hidden; the "install" mark and the "fg" veil
        // start active, so whoever fills a row must switch them to suit the hero.
        price.SetActive(false);
        return row;
    }

    /// <summary>A cost entry: the currency icon with its amount label "num" beside it.</summary>
    private static GameObject Pressable(World world, string name, GameObject parent, GameObject target, string message)
    {
        var go = world.CreateObject(name, parent);
        // The sprite name follows from the object name: "up" gives "btn_up" and "buyBtn" gives
        // "btn_buyBtn". Renaming a button therefore changes its picture too.
        go.AddComponent<SpriteWidget>().SpriteName = "btn_" + name;
        go.AddComponent<BoxCollider2D>();
        var button = go.AddComponent<CorvelBtn>();
        button.target = target;
        button.message = message;
        return go;
    }

    private static Label Text(World world, GameObject parent, string name) => world.CreateObject(name, parent).AddComponent<Label>();
}
