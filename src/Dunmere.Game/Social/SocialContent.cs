/*
 * Builds the ranking page and the friends popup as object trees and registers both builders under
 * their template paths. Each builder makes the popup frame, adds the page component to the root,
 * fills its fields and ends with DetailView, which adds the player view to the same root.
 * Components find many of these objects by name or path at run time, so the names and the nesting
 * are a contract with them. RankRow is also called by RankPage for every entry it shows, while
 * Pressable and Text are the small parts the builders share.
 */
using System.Globalization;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Social;

/// <summary>
/// The templates "Prefabs/rankPage" and "Prefabs/FriendsAdd", built in code with the object
/// names their components look up, each with its own player detail view.
/// </summary>
public static class SocialContent
{
    public const string RankPagePath = "Prefabs/rankPage";
    public const string FriendsPath = "Prefabs/FriendsAdd";
    /// <summary>
    /// Depth of both popups. The detail popup uses one more, which puts it above the page that
    /// opens it.
    /// </summary>
    private const int Depth = 10;

    /// <summary>Grade frames of the detail view's slots, grades 1 to 6.</summary>
    public static readonly IReadOnlyList<Sprite> GradeFrames =
        [.. Enumerable.Range(1, 6).Select(g => new Sprite("e_class_" + g.ToString(CultureInfo.InvariantCulture), 100, 100))];

    /// <summary>The empty slot images: weapon, shield, helmet, armor.</summary>
    public static readonly IReadOnlyList<Sprite> EmptySlots =
        [new("e_empty_weapon", 100, 100), new("e_empty_shield", 100, 100), new("e_empty_helmet", 100, 100), new("e_empty_armor", 100, 100)];

    /// <summary>
    /// Slot backgrounds: setWear puts this one behind a slot with nothing worn and SlotFilled
    /// behind a worn item.
    /// </summary>
    public static readonly Sprite SlotEmpty = new("e_slot_empty", 110, 110);
    public static readonly Sprite SlotFilled = new("e_slot_bg", 110, 110);

    /// <summary>The medals of the first three places.</summary>
    public static readonly IReadOnlyList<Sprite> Medals = [new("rank_1", 60, 60), new("rank_2", 60, 60), new("rank_3", 60, 60)];

    /// <summary>
    /// Hands over the builders as functions, not finished objects. The paths are the keys under
    /// which the templates are asked for.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(RankPagePath, () => BuildRankPage(world));
        world.Templates.Register(FriendsPath, () => BuildFriends(world));
    }

    private static GameObject BuildRankPage(World world)
    {
        // The frame supplies the root, which carries the components, and the child, which holds
        // the visible parts.
        var (root, child, popup) = UiBuilder.PopupFrame(world, "rankPage", Depth);
        var page = root.AddComponent<RankPage>();
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);

        var bg = world.CreateObject("bg", child);
        bg.AddComponent<BoxCollider2D>();
        // Has no scroll view yet; TabBtnClick points it at the current tab's list, so dragging the
        // background scrolls that one.
        page.bgDragScrollView = bg.AddComponent<DragScrollView>();

        var tabs = world.CreateObject("tabs", child);
        // Must match the length of RankPage.Boards and of its arrays. Object names count from 1
        // and array slots from 0, so "TabBtn1" goes into TabBtn[0].
        for (var i = 0; i < 5; i++)
        {
            var tab = Pressable<WidgetBtn>(world, "TabBtn" + (i + 1).ToString(CultureInfo.InvariantCulture), tabs, "tab_bg");
            var button = tab.GetComponent<WidgetBtn>()!;
            // The press is sent by method name to the root, where RankPage sits. Buttons aimed at
            // an object without that component would not reach it.
            button.target = root;
            button.message = nameof(RankPage.TabBtnClick);
            page.TabBtn[i] = tab;

            var scroll = world.CreateObject("scroll" + (i + 1).ToString(CultureInfo.InvariantCulture), child);
            scroll.AddComponent<Panel>();
            page.tabscroll[i] = scroll.AddComponent<ScrollView>();
            var grid = world.CreateObject("grid", scroll).AddComponent<Grid>();
            grid.Arrangement = GridArrangement.Vertical;
            page.grids[i] = grid;
        }
        // Kept hidden as the sample row; loadData builds no rows once it no longer exists.
        page.item = RankRow(child, root);
        page.item.Name = "item";
        page.item.SetActive(false);
        page.ranks = [.. Medals];

        // From here to "num", the names form the paths RankPage reads: "title/myInfo/icon/rank"
        // for the own rank, for example, and "ruby/num" below the reward button. Renaming one
        // leaves its text or image unset without an error.
        var title = world.CreateObject("title", child);
        var info = world.CreateObject("myInfo", title);
        Text(world, info, "name");
        var icon = world.CreateObject("icon", info);
        world.CreateObject("ribbon", icon).AddComponent<SpriteWidget>();
        Text(world, icon, "rank");
        Text(world, info, "text");
        var reward = Pressable<CorvelBtn>(world, "rewardBtn", info, "btn_reward");
        reward.GetComponent<CorvelBtn>()!.target = root;
        reward.GetComponent<CorvelBtn>()!.message = nameof(RankPage.rewardBtnClick);
        var ruby = world.CreateObject("ruby", reward);
        ruby.AddComponent<SpriteWidget>().SpriteName = "i_ruby";
        Text(world, ruby, "num");

        page.unavailable = Text(world, child, "unavailable");
        // Hidden until checkMyRank finds that the current board could not be read.
        page.unavailable.GameObject.SetActive(false);

        var rewards = world.CreateObject("reward", child);
        // Both labels start without text; RankPage.Start fills them with the translated reward
        // title and table.
        page.resettext = Text(world, rewards, "title");
        page.resetDetails = Text(world, rewards, "details");

        // The last argument is the render order of the hero figure, lower here than in the friends
        // popup.
        page.detailView = DetailView(world, root, 8);
        return root;
    }

    private static GameObject BuildFriends(World world)
    {
        var (root, child, popup) = UiBuilder.PopupFrame(world, "FriendsAdd", Depth);
        var friends = root.AddComponent<FriendsAdd>();
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);

        Text(world, child, "tip");
        var input = world.CreateObject("input", child);
        input.AddComponent<BoxCollider2D>();
        var value = Text(world, input, "text");
        Text(world, input, "hint");
        // The input writes into the "text" label; "hint" is a separate label beside it.
        input.AddComponent<TextInput>().Label = value;
        var add = Pressable<CorvelBtn>(world, "addBtn", child, "btn_add");
        add.GetComponent<CorvelBtn>()!.target = root;
        add.GetComponent<CorvelBtn>()!.message = nameof(FriendsAdd.FriendNameOK);

        var list = world.CreateObject("list", child);
        friends.panel = list.AddComponent<Panel>();
        list.AddComponent<ScrollView>();
        friends.grid = world.CreateObject("grid", list).AddComponent<Grid>();
        friends.grid.Arrangement = GridArrangement.Vertical;
        // A hidden friend row whose buttons already target the root.
        friends.firend = FriendRow(list, root);
        friends.firend.Name = "firend";
        friends.firend.SetActive(false);

        friends.Waiting = world.CreateObject("Waiting", child);
        friends.Waiting.AddComponent<SpriteWidget>().SpriteName = "waiting";
        friends.Waiting.SetActive(false);

        friends.detailView = DetailView(world, root, 10);
        return root;
    }

    /// <summary>A leaderboard row: the "detail" button (sends "rankClick"), medal, rank, name and value.</summary>
    internal static GameObject RankRow(GameObject parent, GameObject? target)
    {
        // "detail" has to be a direct child of the row, since the detail view reads the account id
        // from the name of the button's parent. The other names are looked up by loadData without
        // a null check, so a renamed one would throw there.
        var row = new GameObject("row", parent);
        var detail = Pressable<CorvelBtn>(World.Current, "detail", row, "rank_row_bg");
        detail.GetComponent<CorvelBtn>()!.target = target;
        detail.GetComponent<CorvelBtn>()!.message = nameof(RankPage.rankClick);
        // Its scroll view is set by loadData, which knows the tab the row belongs to.
        detail.AddComponent<DragScrollView>();
        var icon = new GameObject("icon", row);
        new GameObject("ribbon", icon).AddComponent<SpriteWidget>();
        new GameObject("rank", icon).AddComponent<Label>();
        new GameObject("name", row).AddComponent<Label>();
        new GameObject("point", row).AddComponent<Label>();
        return row;
    }

    /// <summary>A friend row: place and name, a remove button and a detail button.</summary>
    internal static GameObject FriendRow(GameObject parent, GameObject? target)
    {
        var row = new GameObject("row", parent);
        new GameObject("idx", row).AddComponent<Label>();
        new GameObject("name", row).AddComponent<Label>();
        // The object name also picks the sprite: "detail" gets "btn_detail". The message is the
        // FriendsAdd method the press calls.
        foreach (var (name, message) in new[] { ("unregisterBtn", nameof(FriendsAdd.unregisterBtn)), ("detail", nameof(FriendsAdd.rankClick)) })
        {
            var button = Pressable<CorvelBtn>(World.Current, name, row, "btn_" + name).GetComponent<CorvelBtn>()!;
            button.target = target;
            button.message = message;
        }
        return row;
    }

    // The view's popup "detailPopup": the figure and level items under "child", the four slots, three labels.
    private static PlayerDetailView DetailView(World world, GameObject root, int sortingOrder)
    {
        var view = root.AddComponent<PlayerDetailView>();
        view.sortingOrder = sortingOrder;
        var detail = world.CreateObject("detailPopup", root);
        // One above the host popup: 11 over 10.
        detail.AddComponent<Panel>().Depth = Depth + 1;
        UiBuilder.StageBackdrop(world, detail);
        var popup = detail.AddComponent<UIPopup>();
        view.detailPopup = detail;
        var child = world.CreateObject("child", detail);
        popup.closeButton = UiBuilder.Button(world, "CloseBtn", child);
        var levels = world.CreateObject("char", child);
        // setCharUpgrade fills "item1" to "item5" in the order attack, hp, defence, mspd, crt.
        for (var i = 1; i <= 5; i++)
        {
            Text(world, world.CreateObject("item" + i.ToString(CultureInfo.InvariantCulture), levels), "level");
        }

        var wear = world.CreateObject("wear", child);
        // The order is fixed by the view: index 0 to 3 must match EmptySlots and the worn keys in
        // setWear. Swapping two names alone changes only the objects' names, not which item a slot
        // shows.
        string[] slots = ["weapon", "shield", "helmet", "armor"];
        for (var k = 0; k < slots.Length; k++)
        {
            var slot = world.CreateObject(slots[k], wear);
            world.CreateObject("bg", slot).AddComponent<SpriteWidget>();
            // The view keeps only this image and reaches "bg", "level" and "fg" through its
            // parent, so all four must stay siblings under the slot.
            view.Wears[k] = world.CreateObject("image", slot).AddComponent<SpriteWidget>();
            Text(world, slot, "level");
            world.CreateObject("fg", slot).AddComponent<SpriteWidget>();
        }
        // Grade 1 is at index 0, so setWear takes the frame at grade - 1. The lists are copied,
        // but the sprites in them are shared by both popups.
        view.classImages = [.. GradeFrames];
        view.emptyImages = [.. EmptySlots];
        view.e_slot_empty = SlotEmpty;
        view.e_slot_bg = SlotFilled;
        view.NameText = Text(world, child, "name");
        view.statText = Text(world, child, "stat");
        view.IDText = Text(world, child, "id");
        // Stays hidden until a player's data has been read; the view then activates it before
        // filling it.
        detail.SetActive(false);
        return view;
    }

    /// <summary>
    /// Makes an object with a sprite, a collider and the given button component. It returns the
    /// object, not the button, so callers can hang children on it; they still have to set target
    /// and message.
    /// </summary>
    private static GameObject Pressable<T>(World world, string name, GameObject parent, string sprite) where T : Component, new()
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<SpriteWidget>().SpriteName = sprite;
        go.AddComponent<BoxCollider2D>();
        go.AddComponent<T>();
        return go;
    }

    private static Label Text(World world, GameObject parent, string name) => world.CreateObject(name, parent).AddComponent<Label>();
}
