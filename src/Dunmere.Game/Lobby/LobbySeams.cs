using System.Reflection;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.Lobby;

/// <summary>
/// Stand-ins for the game manager's toast, confirm dialog and music, which this build does not
/// have yet. An instance method of the same name on <see cref="GameManager"/> wins over these
/// extensions, so the lobby's calls move to the real ones as soon as they exist; then this file goes.
/// </summary>
internal static class GameManagerSeams
{
    public static void Toast(this GameManager gm, string text)
    {
        gm.World.Log.Write(LogLevel.Info, "toast: " + text);
        var camera = LobbyCamera.Main;
        if (camera is null)
            return;
        var toast = camera.FindChild("toast") ?? SeamPopup.BuildDialog(camera, "toast");
        toast.Find("Child/text")!.GetComponent<Label>()!.Text = text;
    }

    public static void Dialog(this GameManager gm, string top_txt, string text, GameManager.Func? func)
    {
        gm.World.Log.Write(LogLevel.Info, "dialog: " + text);
        var camera = LobbyCamera.Main;
        if (camera is null)
            return;
        var go = SeamPopup.BuildDialog(camera, "Dialog");
        go.Find("Child/top_txt")!.GetComponent<Label>()!.Text = top_txt;
        go.Find("Child/text")!.GetComponent<Label>()!.Text = text;
        var popup = go.GetComponent<SeamPopup>()!;
        popup.objectdestoy = true;
        if (func is not null)
            popup.OnYesCallback = _ => func();
    }

    public static void Bg_sound(this GameManager gm, AudioClip clip) => gm.World.Log.Write(LogLevel.Info, "music: " + clip.Name);
}

/// <summary>The scene's main camera: the parent of dialogs and the place the back key looks for popups.</summary>
internal static class LobbyCamera
{
    public const string Path = "UI Root/Camera";

    public static GameObject? Main => World.Current.FindObject(Path);
}

/// <summary>
/// Stand-in for the shared popup component until it lands: yes and close callbacks, a close veto,
/// destroy or hide on closing, and the panel depth the back key compares.
/// </summary>
public sealed class SeamPopup : Behaviour
{
    public Action<GameObject>? OnYesCallback;
    public Action<GameObject>? OnCloseCallback;
    public Func<bool>? checkBeforeCloseCallback;
    public bool objectdestoy;

    public void onYesClicked(GameObject? go)
    {
        OnYesCallback?.Invoke(GameObject);
        OnFinished();
    }

    public void onCloseClicked(GameObject? go)
    {
        OnCloseCallback?.Invoke(GameObject);
        OnFinished();
    }

    public void OnFinished()
    {
        if (checkBeforeCloseCallback?.Invoke() == true)
            return;
        if (objectdestoy)
            World.Destroy(GameObject);
        else
            GameObject.SetActive(false);
    }

    /// <summary>A dialog tree: "Child/top_txt", "Child/text", "Child/YesBtn", "Child/CloseBtn/text".</summary>
    internal static GameObject BuildDialog(GameObject parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<Panel>().Depth = 10;
        var popup = go.AddComponent<SeamPopup>();
        var child = new GameObject("Child", go);
        new GameObject("top_txt", child).AddComponent<Label>();
        new GameObject("text", child).AddComponent<Label>();
        Button(child, "YesBtn", popup.onYesClicked);
        new GameObject("text", Button(child, "CloseBtn", popup.onCloseClicked)).AddComponent<Label>();
        return go;
    }

    static GameObject Button(GameObject parent, string name, Action<GameObject> click)
    {
        var b = new GameObject(name, parent);
        b.AddComponent<BoxCollider2D>();
        b.AddComponent<SpriteWidget>();
        b.AddComponent<EventListener>().onClick = click;
        return b;
    }
}

/// <summary>Fields of popup components that other issues build, reached by name until their classes exist.</summary>
internal static class PopupFields
{
    /// <summary>Sets a field named <paramref name="field"/> on the first component of the object that has one.</summary>
    public static Component? SetOnFirst(GameObject go, string field, object value)
    {
        foreach (var c in go.Components)
        {
            var f = c.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance);
            if (f is not null && f.FieldType.IsInstanceOfType(value))
            {
                f.SetValue(c, value);
                return c;
            }
        }
        return null;
    }

    /// <summary>Element <paramref name="index"/> of an array field of game objects on a component, or null.</summary>
    public static GameObject? Element(Component? c, string field, int index) =>
        c?.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)?.GetValue(c) is GameObject[] items && index < items.Length
            ? items[index]
            : null;
}
