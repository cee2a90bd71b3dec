/*
 * Registers a builder for the equipment popup and assembles its main page, its item panels and the
 * collection book in code. BuildPopup makes the frame, adds the EquipmentPopup component, fills
 * its sprite arrays and references, then builds each panel through its own method and ends with
 * BuildWorkPanels. Buttons and tabs carry the root as target and a method name as message, so
 * presses reach the component there. Small helpers such as Panel, Pressable, Tab and Text keep the
 * pieces uniform, and child names must match what the popup looks up.
 */
using System.Globalization;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

/// <summary>
/// The equipment popup's template "Prefabs/equipmentPopup", built in code with the names the
/// popup looks up. Each panel has its own builder; the box, upgrade and merge panels come from
/// <see cref="BuildWorkPanels"/> in their own file.
/// </summary>
public static partial class EquipmentContent
{
    public const string PopupPath = "Prefabs/equipmentPopup";

    /// <summary>The popup's panel depth; its panels stack above it.</summary>
    public const int Depth = 10;

    /// <summary>
    /// Numbers become part of object and sprite names, so they are formatted without regard to the
    /// device's language.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Hands over a function and not a finished popup, so nothing is built by this line itself; the
    /// function keeps hold of the world given here.
    /// </summary>
    public static void Register(World world) => world.Templates.Register(PopupPath, () => BuildPopup(world));

    private static GameObject BuildPopup(World world)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "equipmentPopup", Depth);
        // The component is added before anything else is filled in, because the loops below take
        // their counts from its Wears and Tabs arrays and write into them.
        var p = root.AddComponent<EquipmentPopup>();
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);

        // Grades count from 1 but the array from 0, so grade g is at index g - 1: "e_grade_1" is
        // at 0 and "e_grade_6" at 5.
        p.classImages = [.. Enumerable.Range(1, 6).Select(g => new Sprite("e_grade_" + g.ToString(Inv), 112, 114))];
        // These follow the order of EquipmentItems.Kinds, so an index into that list also picks
        // the matching empty-slot picture. Reordering the kinds reorders both.
        p.emptyImages = [.. EquipmentItems.Kinds.Select(k => new Sprite("e_empty_" + k, 112, 114))];
        p.boxes = [.. Enumerable.Range(1, 4).Select(b => new Sprite("e_box_" + b.ToString(Inv), 184, 144))];
        p.e_slot_empty = new Sprite("e_slot_empty", 130, 130);
        p.e_slot_bg = new Sprite("e_slot_bg", 130, 130);

        var hero = world.CreateObject("hero", child);
        p.NameText = Text(world, hero, "name");
        p.statText = Text(world, hero, "stat");
        p.invenText = Text(world, child, "inven");
        Pressable(world, "plusBtn", child, root, nameof(EquipmentPopup.plusClick));
        Pressable(world, "dogamBtn", child, root, nameof(EquipmentPopup.DogamClick));

        var wear = world.CreateObject("wear", child);
        // The number of slots comes from the popup's own array. Names count from 0 here, so
        // "item0" belongs to Wears[0], whereas the box shop's rows start at "item1".
        for (var i = 0; i < p.Wears.Length; i++)
        {
            var slot = world.CreateObject("item" + i.ToString(Inv), wear);
            p.Wears[i] = world.CreateObject("image", slot).AddComponent<SpriteWidget>();
            Text(world, slot, "level");
            world.CreateObject("fg", slot).AddComponent<SpriteWidget>();
            world.CreateObject("bg", slot).AddComponent<SpriteWidget>();
            // The button object gets its sprite first and is then passed on through the widget's
            // GameObject, since Press adds the collider and button but no picture.
            Press(world.CreateObject("btn", slot).AddComponent<SpriteWidget>().GameObject, root, nameof(EquipmentPopup.wearSlotClick));
        }

        var tabs = world.CreateObject("tap", child);
        for (var i = 0; i < p.Tabs.Length; i++)
        {
            p.Tabs[i] = Tab(world, "tap" + i.ToString(Inv), tabs, root, nameof(EquipmentPopup.tapClick));
        }

        var scroll = world.CreateObject("scroll", child);
        scroll.AddComponent<Panel>();
        scroll.AddComponent<ScrollView>();
        var grid = world.CreateObject("grid", scroll).AddComponent<Grid>();
        p.grid = grid.Transform;
        // The sample slot hangs under the page's child and not in the grid, so the grid starts
        // empty. It is hidden, and the popup reaches it through the item field.
        p.item = GridSlot(child, root);
        p.item.Name = "item";
        p.item.SetActive(false);

        // The panels are parented to the root, beside the page's "Child" and not inside it. Each
        // is returned hidden, and the component keeps the reference needed to show it.
        p.detail = BuildDetail(world, root);
        p.salePopup = BuildSale(world, root);
        p.invenSizePopup = BuildInvenSize(world, root);
        p.dogamPopup = BuildBook(world, root);
        p.dogamDetail = BuildBookDetail(world, root);
        // This comes after the page is built because it looks up the root's "Child" to place the
        // draw button.
        BuildWorkPanels(world, root, p);
        return root;
    }

    /// <summary>Adds the box, upgrade and merge panels to the popup.</summary>
    static partial void BuildWorkPanels(World world, GameObject root, EquipmentPopup popup);

    /// <summary>A grid slot: the picture, level, grade frame and worn mark; its button sends "slotClick".</summary>
    public static GameObject GridSlot(GameObject parent, GameObject popup)
    {
        // This and the other public entry builders take no World: a new object is made from its
        // parent alone, so they can be called wherever a parent is at hand.
        var slot = new GameObject("slot", parent);
        slot.AddComponent<SpriteWidget>().SpriteName = "e_slot_bg";
        ItemPicture(slot);
        Press(new GameObject("btn", slot), popup, nameof(EquipmentPopup.slotClick));
        return slot;
    }

    /// <summary>A collection book entry: picture, grade frame and level; its button sends "dogamitemClick".</summary>
    public static GameObject BookEntry(GameObject parent, GameObject popup)
    {
        var entry = new GameObject("entry", parent);
        new GameObject("image", entry).AddComponent<SpriteWidget>();
        new GameObject("fg", entry).AddComponent<SpriteWidget>();
        new GameObject("level", entry).AddComponent<Label>();
        Press(new GameObject("btn", entry), popup, nameof(EquipmentPopup.dogamitemClick));
        return entry;
    }

    /// <summary>"image", "level", "fg" and the worn mark "install" under <paramref name="parent"/>.</summary>
    public static void ItemPicture(GameObject parent)
    {
        // WorkItem finds "image" by name straight after calling this, so renaming that child here
        // breaks the upgrade and merge panels.
        new GameObject("image", parent).AddComponent<SpriteWidget>();
        new GameObject("level", parent).AddComponent<Label>();
        new GameObject("fg", parent).AddComponent<SpriteWidget>().SpriteName = "e_grade_1";
        // The worn mark starts hidden, so a new picture reads as not worn until the mark is
        // switched on.
        var install = new GameObject("install", parent);
        install.AddComponent<SpriteWidget>().SpriteName = "e_install";
        install.SetActive(false);
    }

    private static GameObject BuildDetail(World world, GameObject root)
    {
        var (panel, child) = Panel(world, "detail", root, Depth + 1);
        ItemPicture(world.CreateObject("item", child));
        InfoLines(world, child);
        // All four buttons of this panel send the same message. The pressed button goes along with
        // it, so its name is what tells install, upgrade, merge and sale apart.
        var install = Pressable(world, "InstallBtn", child, root, nameof(EquipmentPopup.EquipmentBtnClick));
        Text(world, install, "text");
        Pressable(world, "UpgradeBtn", child, root, nameof(EquipmentPopup.EquipmentBtnClick));
        Pressable(world, "mergeBtn", child, root, nameof(EquipmentPopup.EquipmentBtnClick));
        Pressable(world, "SaleBtn", child, root, nameof(EquipmentPopup.EquipmentBtnClick));
        return panel;
    }

    private static GameObject BuildSale(World world, GameObject root)
    {
        // Depth + 2 is 12, one above the detail panel at 11, so the sale panel is drawn over it
        // when both are open.
        var (panel, child) = Panel(world, "salePopup", root, Depth + 2);
        ItemPicture(world.CreateObject("item", child));
        // The inner call runs first and makes "cost"; "item" is then placed inside it, which gives
        // the amount label the path "cost/item/num".
        var cost = world.CreateObject("item", world.CreateObject("cost", child));
        cost.AddComponent<SpriteWidget>().SpriteName = "i_magic_stone";
        Text(world, cost, "num");
        Pressable(world, "okBtn", child, root, nameof(EquipmentPopup.saleClick));
        return panel;
    }

    private static GameObject BuildInvenSize(World world, GameObject root)
    {
        var (panel, child) = Panel(world, "invenSizePopup", root, Depth + 2);
        var des = world.CreateObject("des", child);
        Text(world, des, "up");
        var ruby = world.CreateObject("ruby", des);
        ruby.AddComponent<SpriteWidget>().SpriteName = "i_ruby";
        Text(world, ruby, "num");
        Pressable(world, "buyBtn", child, root, nameof(EquipmentPopup.invenUpClick));
        return panel;
    }

    private static GameObject BuildBook(World world, GameObject root)
    {
        var (panel, child) = Panel(world, "dogamPopup", root, Depth + 1);
        var tabs = world.CreateObject("tap", child);
        // Book tabs are named from 1, one for each kind: n kinds give "tap1" to "tapn". The main
        // page's tabs start at "tap0", so the two sets of numbers do not line up.
        for (var i = 1; i <= EquipmentItems.Kinds.Count; i++)
        {
            Tab(world, "tap" + i.ToString(Inv), tabs, root, nameof(EquipmentPopup.dogamtapClick));
        }

        var scroll = world.CreateObject("scroll", child);
        scroll.AddComponent<Panel>();
        scroll.AddComponent<ScrollView>();
        var grid = world.CreateObject("grid", scroll).AddComponent<Grid>();
        var item = BookEntry(scroll, root);
        item.Name = "item";
        item.SetActive(false);
        return panel;
    }

    private static GameObject BuildBookDetail(World world, GameObject root)
    {
        var (panel, child) = Panel(world, "dogamDetail", root, Depth + 2);
        // Built by hand and not with ItemPicture, so a book card has no "install" mark, and its
        // frame starts without a sprite name.
        var item = world.CreateObject("item", child);
        world.CreateObject("image", item).AddComponent<SpriteWidget>();
        world.CreateObject("fg", item).AddComponent<SpriteWidget>();
        Text(world, item, "level");
        InfoLines(world, child);
        return panel;
    }

    // The lines the item details and the book's card share: title, level, rate, description and the three value lines.
    private static void InfoLines(World world, GameObject child)
    {
        foreach (var name in new[] { "title", "level", "rate", "des" })
        {
            Text(world, child, name);
        }

        // The three value lines sit one level deeper than the four above, so their paths begin
        // with "statBg/".
        var statBg = world.CreateObject("statBg", child);
        foreach (var name in new[] { "stat", "bonus", "critical" })
        {
            Text(world, statBg, name);
        }
    }

    /// <summary>A panel of the popup: hidden, with its own depth, a "Child" and a close button that hides it.</summary>
    public static (GameObject Panel, GameObject Child) Panel(World world, string name, GameObject root, int depth)
    {
        var panel = world.CreateObject(name, root);
        panel.AddComponent<Panel>().Depth = depth;
        var popup = panel.AddComponent<UIPopup>();
        // A panel covers the popup; a touch beside its buttons must not reach the page under it.
        UiBuilder.StageBackdrop(world, panel);
        var child = world.CreateObject("Child", panel);
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);
        // Every panel leaves here switched off, so whoever opens it must activate it.
        panel.SetActive(false);
        return (panel, child);
    }

    /// <summary>A button that sends <paramref name="message"/> with itself to the popup.</summary>
    public static GameObject Pressable(World world, string name, GameObject parent, GameObject target, string message)
    {
        var go = world.CreateObject(name, parent);
        // The sprite name is derived from the object's name: "buyBtn" gets "btn_buyBtn". Renaming
        // a button therefore changes its picture as well as its lookup name.
        go.AddComponent<SpriteWidget>().SpriteName = "btn_" + name;
        Press(go, target, message);
        return go;
    }

    private static void Press(GameObject go, GameObject target, string message)
    {
        // No sprite is added here, so a button can be a bare touch area, like the "btn" laid in a
        // grid slot.
        go.AddComponent<BoxCollider2D>();
        var button = go.AddComponent<CorvelBtn>();
        button.target = target;
        button.message = message;
    }

    private static ToggleBtn Tab(World world, string name, GameObject parent, GameObject target, string message)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<SpriteWidget>();
        go.AddComponent<BoxCollider2D>();
        var toggle = go.AddComponent<ToggleBtn>();
        toggle.Images = [new Sprite("e_tab_off", 140, 70), new Sprite("e_tab_on", 140, 70)];
        // The popup decides which tab is lit; a press only reports.
        toggle.CheckChangedForClick = false;
        toggle.target = target;
        toggle.message = message;
        // BuildPopup stores the returned toggle in the popup's Tabs, while BuildBook drops it and
        // leaves its tabs to be found by name.
        return toggle;
    }

    /// <summary>
    /// The label starts without text; it is returned so that a caller can keep it or fill it.
    /// </summary>
    private static Label Text(World world, GameObject parent, string name) => world.CreateObject(name, parent).AddComponent<Label>();
}
