using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>The main camera of a scene, under which toasts, alerts, dialogs and popups live.</summary>
public static class SceneUi
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>A scene's UI root with its camera "UI Root/Camera" (tagged as the main camera).</summary>
    public static GameObject CreateCamera(World world)
    {
        var root = UiRoot.Create(world);
        var camera = world.CreateObject("Camera", root);
        camera.Tag = MainCameraTag;
        return camera;
    }

    /// <summary>The current scene's main camera; one is made when the scene has none (start-up alerts).</summary>
    public static GameObject MainCamera(World world) => FindMainCamera(world) ?? CreateCamera(world);

    public static GameObject? FindMainCamera(World world)
    {
        var roots = world.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindTagged(roots[i]);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindTagged(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Tag == MainCameraTag)
        {
            return go;
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindTagged(children[i]);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Puts a template's instance under a parent, keeping its local position, at scale 1.</summary>
    public static GameObject Place(World world, string template, string name, GameObject parent)
    {
        var go = world.Templates.Instantiate(template);
        go.Name = name;
        go.SetParent(parent, keepWorld: false);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        return go;
    }
}
