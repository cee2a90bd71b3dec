/*
 * Builds the box shop, box opening, upgrade and merge panels of the equipment popup as trees of
 * named objects. BuildPopup calls BuildWorkPanels as its last step, passing the popup's root and
 * the EquipmentPopup component on it. Each builder starts from Panel, which returns a hidden panel
 * and its "Child", and hangs pictures, labels and buttons below that child. The finished panels
 * are kept in fields of the component, and button presses are sent to the root, where the
 * component lives.
 */
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Heroes;

// The box shop, the box opening, the upgrade and the merge panels.
public static partial class EquipmentContent
{
    /// <summary>The effect object under a panel's item picture; it is shown while the effect plays.</summary>
    public const string EffectName = "BlueWarpGate";

    /// <summary>Rubies for the upgrade's five extra points.</summary>
    public const int PlusPrice = 30;

    /// <summary>The currency the box panel's open button asks for.</summary>
    public const string OpenFeeIcon = "i_magic_stone";

    static partial void BuildWorkPanels(World world, GameObject root, EquipmentPopup popup)
    {
        // The draw button belongs to the main page, so it hangs under the root's own "Child" and
        // not under a panel. If that child is missing the button is skipped, and the four panels
        // are still built.
        if (root.FindChild("Child") is { } child)
        {
            Pressable(world, "drawBtn", child, root, nameof(EquipmentPopup.drawClick));
        }

        popup.drawPopup = BuildDraw(world, root);
        popup.boxPopup = BuildBox(world, root);
        popup.upgradePopup = BuildUpgrade(world, root);
        popup.mergePopup = BuildMerge(world, root);
    }

    private static GameObject BuildDraw(World world, GameObject root)
    {
        var (panel, child) = Panel(world, "drawPopup", root, Depth + 1);
        // The rows are named from 1, "item1" to "item4", while the four box sprites BuildPopup
        // loads sit at indexes 0 to 3; row n goes with sprite n - 1.
        for (var n = 1; n <= 4; n++)
        {
            var row = world.CreateObject("item" + n.ToString(Inv), child);
            Text(world, row, "have");
            var buy = Pressable(world, "buyBtn", row, root, nameof(EquipmentPopup.buyBoxClick));
            Currency(world, "ruby", buy, EquipmentPopup.RubyIcon);
        }
        return panel;
    }

    private static GameObject BuildBox(World world, GameObject root)
    {
        var (panel, child) = Panel(world, "boxPopup", root, Depth + 1);
        var item = world.CreateObject("item", child);
        // The image is created bare here, and EffectUnder gives it the sprite widget it lacks.
        EffectUnder(world, world.CreateObject("image", item));
        world.CreateObject("fg", item).AddComponent<SpriteWidget>();
        world.CreateObject("successbg", child).AddComponent<SpriteWidget>().SpriteName = "e_box_bg";
        var open = Pressable(world, "openBtn", child, root, nameof(EquipmentPopup.openBtnClick));
        Currency(world, "item", open, OpenFeeIcon);
        // The ok button closes the panel through the popup, so the veto holds it too.
        panel.GetComponent<UIPopup>()!.yesButton = UiBuilder.Button(world, "okBtn", child);
        world.CreateObject("ray", child).AddComponent<SpriteWidget>().SpriteName = "e_ray";
        Text(world, child, "title");
        Text(world, child, "itemtitle");
        return panel;
    }

    private static GameObject BuildUpgrade(World world, GameObject root)
    {
        // Depth + 3 is 13, which puts this panel and the merge panel above the detail panel at 11
        // and the sale panel at 12.
        var (panel, child) = Panel(world, "upgradePopup", root, Depth + 3);
        WorkItem(world, child);
        var stat = world.CreateObject("stat", child);
        Text(world, stat, "up");
        world.CreateObject("cost", stat).AddComponent<Grid>();
        // The entry is renamed "item" and switched off, so a newly built panel shows no cost until
        // one is filled in.
        var entry = CostRow.Entry(stat);
        entry.Name = "item";
        entry.SetActive(false);
        var success = world.CreateObject("successbg", child);
        Text(world, success, "succes");
        world.CreateObject("fail", success).AddComponent<SpriteWidget>().SpriteName = "e_fail_note";
        var plus = world.CreateObject("plus", child);
        // The check names a message, so a press both flips the box and reports to the popup,
        // unlike the checks of the merge entries.
        Check(world, plus, root, nameof(EquipmentPopup.successAddRate));
        // Currency returns its amount label, which lets the fixed price be written at once:
        // PlusPrice gives the text "30".
        Currency(world, "ruby", plus, EquipmentPopup.RubyIcon).Text = PlusPrice.ToString(Inv);
        Pressable(world, "UpgradeBtn", child, root, nameof(EquipmentPopup.upClick));
        return panel;
    }

    private static GameObject BuildMerge(World world, GameObject root)
    {
        var (panel, child) = Panel(world, "mergePopup", root, Depth + 3);
        WorkItem(world, child);
        var hp = world.CreateObject("mergehp", world.CreateObject("rate", child));
        // The bar works through references and not names: its fore sprite, middle sprite and text
        // label must each be assigned here after they are created.
        var bar = hp.AddComponent<HealthBar>();
        bar.Fore = world.CreateObject("fore", hp).AddComponent<SpriteWidget>();
        bar.Middle = world.CreateObject("middle", hp).AddComponent<SpriteWidget>();
        bar.hpText = Text(world, hp, "text");
        Pressable(world, "MergeBtn", child, root, nameof(EquipmentPopup.mergeClick));
        var scroll = world.CreateObject("scroll", child);
        scroll.AddComponent<Panel>();
        scroll.AddComponent<ScrollView>();
        var grid = world.CreateObject("grid", scroll).AddComponent<Grid>();
        // The entry is parented to the scroll object beside the grid, so the grid itself starts
        // empty; it is hidden under the name "item".
        var item = MergeEntry(scroll, root);
        item.Name = "item";
        item.SetActive(false);
        return panel;
    }

    /// <summary>A merge candidate: picture, level, grade frame and its check toggle.</summary>
    public static GameObject MergeEntry(GameObject parent, GameObject popup)
    {
        var entry = new GameObject("entry", parent);
        new GameObject("image", entry).AddComponent<SpriteWidget>();
        new GameObject("level", entry).AddComponent<Label>();
        new GameObject("fg", entry).AddComponent<SpriteWidget>();
        // An empty message makes Check leave the target unset: the box flips when pressed but
        // reports nothing to the popup.
        Check(entry.World, entry, popup, "");
        return entry;
    }

    /// <summary>A cost entry: the currency icon with its amount label "num" beside it.</summary>
    // The panel's item picture with the effect object hidden under its image.
    private static void WorkItem(World world, GameObject child)
    {
        // ItemPicture has to run first, because it creates the "image" child that the next step
        // looks up and assumes is there.
        var item = world.CreateObject("item", child);
        ItemPicture(item);
        EffectUnder(world, item.FindChild("image")!);
    }

    private static void EffectUnder(World world, GameObject image)
    {
        // Callers differ: BuildBox passes a bare object, WorkItem one that already has its sprite
        // from ItemPicture. The test keeps the second kind from getting two sprite widgets.
        if (image.GetComponent<SpriteWidget>() is null)
        {
            image.AddComponent<SpriteWidget>();
        }

        var gate = world.CreateObject(EffectName, image);
        gate.AddComponent<SpriteWidget>().SpriteName = "fx_warp_gate";
        gate.SetActive(false);
    }

    // A currency icon with its amount label "num".
    private static Label Currency(World world, string name, GameObject parent, string icon)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<SpriteWidget>().SpriteName = icon;
        return Text(world, go, "num");
    }

    // A two-state check box; a press flips it, then tells the popup when a message is named.
    private static void Check(World world, GameObject parent, GameObject target, string message)
    {
        var go = world.CreateObject("check", parent);
        go.AddComponent<SpriteWidget>();
        go.AddComponent<BoxCollider2D>();
        var toggle = go.AddComponent<ToggleBtn>();
        // The off picture comes first and the on picture second, the same order Tab uses; swapping
        // them would show checked boxes as empty.
        toggle.Images = [new Sprite("e_check_off", 60, 60), new Sprite("e_check_on", 60, 60)];
        if (message.Length > 0)
        {
            toggle.target = target;
            toggle.message = message;
        }
    }
}
