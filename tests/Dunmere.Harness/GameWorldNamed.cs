using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Harness;

/// <summary>Pressing buttons by their object name alone, as a player finds them on the screen.</summary>
public static class GameWorldNamed
{
    /// <summary>The first active object of this name in the loaded scenes; a bare label only when <paramref name="labels"/>.</summary>
    public static GameObject? FindActive(this GameWorld g, string name, bool labels = false) => g.Run(() =>
    {
        foreach (var root in g.World.RootObjects)
        {
            if (Search(root, name, labels) is { } hit)
            {
                return hit;
            }
        }
        return null;
    });

    /// <summary>Clicks the named button and steps past its press feedback.</summary>
    public static void PressNamed(this GameWorld g, string name)
    {
        g.Step("press " + name, () =>
        {
            var go = g.FindActive(name) ?? throw new XunitException($"no active '{name}'");
            if (!g.World.Ui.Click(go))
            {
                throw new XunitException($"'{name}' takes no clicks");
            }
        });
        g.Frames(6);
    }

    private static GameObject? Search(GameObject go, string name, bool labels)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }
        if (go.Name == name && (labels || go.GetComponent<Label>() is null))
        {
            return go;
        }
        foreach (var c in go.Children)
        {
            if (Search(c, name, labels) is { } hit)
            {
                return hit;
            }
        }
        return null;
    }
}
