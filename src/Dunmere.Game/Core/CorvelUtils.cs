using System.Globalization;

namespace Dunmere.Game.Core;

/// <summary>Helpers on the scene hierarchy, messages, random keys, colours and the language's country code.</summary>
public static class CorvelUtils
{
    /// <summary>The first direct child that is not active in the hierarchy (a free pool entry); null when all are in use.</summary>
    public static Transform? getInActiveObject(Transform parent)
    {
        var children = parent.GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroyed && !children[i].ActiveInHierarchy)
            {
                return children[i].Transform;
            }
        }
        return null;
    }

    /// <summary>The first direct child that is inactive and has this name.</summary>
    public static Transform? getInActiveObject(Transform parent, string withName)
    {
        var children = parent.GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroyed && !children[i].ActiveInHierarchy && children[i].Name == withName)
            {
                return children[i].Transform;
            }
        }
        return null;
    }

    /// <summary>The first direct child of this name, active or not.</summary>
    public static Transform? getChildObject(Transform parent, string withName) =>
        parent.GameObject.FindChild(withName)?.Transform;

    /// <summary>Destroys every direct child at once, so a list can be refilled in the same frame.</summary>
    public static void DestroyAllChild(Transform t)
    {
        var go = t.GameObject;
        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            go.World.DestroyImmediate(go.GetChild(i));
        }
    }

    /// <summary>Sends a message to every active root object and all of its descendants.</summary>
    public static void BroadcastAll(string fun) => World.Current.BroadcastToAll(fun);

    public static void BroadcastAll(string fun, object? msg) => World.Current.BroadcastToAll(fun, msg);

    /// <summary>
    /// Random capital letters A to Z, drawn from the world's generator so seeded runs repeat.
    /// Keys are not unique: callers that need a free key redraw while it is taken.
    /// </summary>
    public static string RandomString(int size)
    {
        if (size <= 0)
        {
            return "";
        }
        var random = World.Current.Random;
        return string.Create(size, random, static (span, r) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = (char)('A' + r.Range(0, 26));
            }
        });
    }

    /// <summary>"RRGGBB" (no '#') as a colour with alpha 1; white space inside a pair is tolerated.</summary>
    public static Color HexToColor(string hex)
    {
        static float Pair(string hex, int start) =>
            byte.Parse(hex.AsSpan(start, 2), NumberStyles.HexNumber | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture) / 255f;
        return new Color(Pair(hex, 0), Pair(hex, 2), Pair(hex, 4), 1f);
    }

    /// <summary>The country code of a language number: "ja", "ko", "zh_cn", "zh_tw", else "en".</summary>
    public static string getContryCode(int language) => Languages.CountryCode(language);
}
