using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>
/// The shared widget builders every subsystem's builders use, and the templates of the game
/// manager's toast, alert and dialog.
/// </summary>
public static class UiBuilder
{
    internal static GameObject BuildToast(World world)
    {
        var root = world.CreateObject("toast");
        root.AddComponent<Panel>().Depth = 200;
        var child = world.CreateObject("Child", root);
        var bg = world.CreateObject("Bg", child).AddComponent<SpriteWidget>();
        world.CreateObject("text", child).AddComponent<Label>();
        root.AddComponent<ToastSpot>().box = bg;
        return root;
    }

    internal static GameObject BuildAlert(World world)
    {
        var (root, child, popup) = PopupFrame(world, "AlertDialog", 100);
        world.CreateObject("text", child).AddComponent<Label>();
        popup.yesButton = Button(world, "BtnOk", child);
        return root;
    }

    internal static GameObject BuildDialog(World world)
    {
        var (root, child, popup) = PopupFrame(world, "Dialog", 90);
        world.CreateObject("top_txt", child).AddComponent<Label>();
        world.CreateObject("text", child).AddComponent<Label>();
        popup.yesButton = Button(world, "BtnYes", child);
        popup.noButton = Button(world, "BtnNo", child);
        return root;
    }

    /// <summary>
    /// The depth of a popup's stage backdrop, a panel nested in the popup's: under everything the
    /// popup draws, over everything under the popup. A panel of its own keeps the popup's frame its
    /// bottom widget, where the page stands the popup's figures.
    /// </summary>
    public const int BackdropDepth = -1000;

    /// <summary>
    /// A popup's root with its own panel (the back key reads its depth), its full-stage "backdrop"
    /// and its "Child"; closing destroys it.
    /// </summary>
    public static (GameObject Root, GameObject Child, UIPopup Popup) PopupFrame(World world, string name, int depth)
    {
        var root = world.CreateObject(name);
        root.AddComponent<Panel>().Depth = depth;
        StageBackdrop(world, root);
        var child = world.CreateObject("Child", root);
        var popup = root.AddComponent<UIPopup>();
        popup.objectdestoy = true;
        return (root, child, popup);
    }

    /// <summary>
    /// Black at 60 % over the whole stage, first under a popup's root: it dims what lies under the
    /// popup and takes every touch that misses the popup's own buttons, so nothing below is pressed.
    /// </summary>
    public static GameObject StageBackdrop(World world, GameObject root)
    {
        var go = world.CreateObject("backdrop", root);
        go.AddComponent<Panel>().Depth = BackdropDepth;
        var dim = go.AddComponent<SpriteWidget>();
        dim.SpriteName = "black";
        dim.Color = new Color(0, 0, 0, 0.6f);
        dim.Width = UiRoot.ManualWidth;
        dim.Height = UiRoot.ManualHeight;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(UiRoot.ManualWidth, UiRoot.ManualHeight);
        return go;
    }

    /// <summary>A pressable button: a sprite, a box collider and a listener; its sheet gives its size.</summary>
    public static EventListener Button(World world, string name, GameObject parent)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<SpriteWidget>();
        go.AddComponent<BoxCollider2D>();
        return EventListener.Get(go);
    }
}
