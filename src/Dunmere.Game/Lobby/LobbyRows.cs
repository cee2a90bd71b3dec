using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

/// <summary>The rows of the lobby's level lists: a button "bg" with a label "bg/text".</summary>
internal static class LobbyRows
{
    /// <summary>A hidden row template whose button sends <paramref name="message"/> to <paramref name="target"/>.</summary>
    public static GameObject BuildTemplate(GameObject parent, GameObject? target, string message)
    {
        var item = Row(parent, target, message);
        item.Name = "item";
        item.SetActive(false);
        return item;
    }

    /// <summary>A copy of a row template under <paramref name="parent"/>, aimed where the template is aimed.</summary>
    public static GameObject CopyRow(GameObject item, GameObject parent)
    {
        var button = item.Find("bg")!.GetComponent<CorvelBtn>()!;
        var row = Row(parent, button.target, button.message);
        row.Name = item.Name;
        parent.World.Layouts.Refresh(row);
        return row;
    }

    private static GameObject Row(GameObject parent, GameObject? target, string message)
    {
        var row = new GameObject("row", parent);
        var bg = new GameObject("bg", row);
        bg.AddComponent<BoxCollider2D>();
        bg.AddComponent<SpriteWidget>();
        var button = bg.AddComponent<CorvelBtn>();
        button.target = target;
        button.message = message;
        new GameObject("text", bg).AddComponent<Label>();
        return row;
    }
}
