using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

/// <summary>
/// The contents of the lobby's check-in and quest popups, laid into their shells with the names
/// the lobby looks up: 14 check-in cells at "Child/des/grid" and the quest list at "Child/des".
/// </summary>
internal static class DailyLayout
{
    public const int CheckInCells = 14;

    // Template rewards of the 14 cells (sprite, amount). Cells 1, 6 and 7 are the ones the monthly
    // packs raise, to twice their plain amount.
    private static readonly (string Sprite, int Amount)[] CheckInRewards =
    [
        ("i_magic_stone", 40), ("i_stone", 500), ("i_ruby", 10), ("i_wood", 500), ("i_fish", 500),
        ("i_magic_stone", 200), ("i_ruby", 100), ("box_1", 1), ("i_stone", 1000), ("i_wood", 1000),
        ("i_fish", 1000), ("box_2", 1), ("i_treasure", 1), ("box_3", 1),
    ];

    /// <summary>Fills the check-in popup and sets the lobby's grid to its cells.</summary>
    public static Grid BuildCheckIn(GameObject popup, GameObject lobby)
    {
        var des = new GameObject("des", popup.FindChild("Child")!);
        var grid = new GameObject("grid", des).AddComponent<Grid>();
        grid.Arrangement = GridArrangement.Horizontal;
        for (var i = 0; i < CheckInCells; i++)
        {
            var (sprite, amount) = CheckInRewards[i];
            var cell = new GameObject("item" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), grid.GameObject);
            cell.AddComponent<BoxCollider2D>();
            cell.AddComponent<SpriteWidget>();
            var button = cell.AddComponent<CorvelBtn>();
            button.target = lobby;
            button.message = "checkInClick";
            Mark(cell, "check", "checkin_check");
            Mark(cell, "focus", "checkin_focus");
            new GameObject("image", cell).AddComponent<SpriteWidget>().SpriteName = sprite;
            new GameObject("num", cell).AddComponent<Label>().Text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return grid;
    }

    private static void Mark(GameObject cell, string name, string sprite)
    {
        var go = new GameObject(name, cell);
        go.AddComponent<SpriteWidget>().SpriteName = sprite;
        go.SetActive(false);
    }

    /// <summary>The quest popup's clipped list "Child/des" with its grid and the hidden row template "item".</summary>
    public static void BuildQuest(GameObject popup, GameObject lobby)
    {
        var des = new GameObject("des", popup.FindChild("Child")!);
        des.AddComponent<Panel>();
        des.AddComponent<ScrollView>();
        var grid = new GameObject("grid", des).AddComponent<Grid>();
        grid.Arrangement = GridArrangement.Vertical;
        var item = QuestRow(des, lobby);
        item.Name = "item";
        item.SetActive(false);
    }

    /// <summary>A copy of the quest row template under <paramref name="grid"/>, aimed where the template is aimed.</summary>
    public static GameObject CopyQuestRow(GameObject item, GameObject grid)
    {
        var row = QuestRow(grid, item.Find("btn")!.GetComponent<CorvelBtn>()!.target);
        grid.World.Layouts.Refresh(row);
        return row;
    }

    private static GameObject QuestRow(GameObject parent, GameObject? lobby)
    {
        var row = new GameObject("row", parent);
        row.AddComponent<SpriteWidget>();
        new GameObject("title", row).AddComponent<Label>();
        new GameObject("des", row).AddComponent<Label>();
        var icon = new GameObject("addItem", row);
        icon.AddComponent<SpriteWidget>();
        new GameObject("num", icon).AddComponent<Label>();
        var btn = new GameObject("btn", row);
        btn.AddComponent<BoxCollider2D>();
        btn.AddComponent<SpriteWidget>();
        var press = btn.AddComponent<CorvelBtn>();
        press.target = lobby;
        press.message = "QuestRewardClick";
        btn.SetActive(false);
        return row;
    }
}
