/*
 * Builds the lobby's object tree in code and fills the RobyScene fields that the lobby's logic
 * works through. Register only hands the builders to the world; BuildScene makes the scene, and
 * BuildBossPopup makes a template that stands apart from it. The small helpers below create the
 * repeated parts: buttons, badges, counters, popups and lists. Object names and message strings
 * are a contract, since the lobby finds children by name and presses carry their handler's name as
 * text. Parents must be built before the helpers that look them up.
 */
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

/// <summary>The lobby's scene "Roby" and its boss list template, built in code with the names the lobby looks up.</summary>
public static class LobbyContent
{
    public const string SceneName = "Roby";
    public const string BossPopupPath = "Prefabs/BossPopup";

    /// <summary>The mode and popup buttons; each sends its press to the lobby's <c>BtnClick</c>.</summary>
    public static readonly IReadOnlyList<string> Buttons =
        ["pvp", "pvp2", "dungeon", "defense", "collect", "settings", "equipment", "quest", "ranking", "character", "checkIn", "shop", "house", "treasure", "boss"];

    /// <summary>
    /// Nothing is built here: both builders are passed as delegates and take their world from
    /// World.Current when they run.
    /// </summary>
    public static void Register(World world)
    {
        world.Scenes.Register(SceneName, BuildScene);
        world.Templates.Register(BossPopupPath, BuildBossPopup);
        SettingsContent.Register(world);
        ShopContent.Register(world);
    }

    private static void BuildScene()
    {
        var world = World.Current;
        var camera = SceneUi.CreateCamera(world);
        var lobbyObject = new GameObject("Roby", camera);
        // The component is added before its children exist, so that each part can be stored in its
        // field as it is made.
        var roby = lobbyObject.AddComponent<RobyScene>();
        new GameObject("Bg", lobbyObject).AddComponent<SpriteWidget>();

        var buttons = new GameObject("buttons", lobbyObject);
        // These names become object names. The badges and the Left...Num labels below find their
        // button by them, so renaming an entry in Buttons leaves those lookups with null.
        foreach (var name in Buttons)
        {
            Button(buttons, name, lobbyObject, "BtnClick");
        }

        // Kept out of Buttons because its press goes to forumClick and not to BtnClick.
        Button(buttons, "forum", lobbyObject, "forumClick");
        roby.newEquipment = Badge(buttons, "equipment", "newEquipment");
        roby.newTreasure = Badge(buttons, "treasure", "newTreasure");
        roby.newRank = Badge(buttons, "ranking", "newRank");
        roby.newInCheckIn = Badge(buttons, "checkIn", "newInCheckIn");
        roby.newInQuest = Badge(buttons, "quest", "newInQuest");

        var top = new GameObject("top", lobbyObject);
        // The sprite names matter beyond their looks: CounterIcon reads them back for quest rows,
        // and a claim compares them with "i_ruby" or passes them to AddMaterial. A renamed sprite
        // would change what a claim grants.
        roby.RubyNum = Counter(top, "ruby", "i_ruby", lobbyObject);
        roby.magicStoneNum = Counter(top, "magicstone", "i_magic_stone", lobbyObject);
        roby.mineralNum = Counter(top, "mineral", "i_stone", lobbyObject);
        roby.woodNum = Counter(top, "wood", "i_wood", lobbyObject);
        roby.fishNum = Counter(top, "fish", "i_fish", lobbyObject);

        var info = new GameObject("info", lobbyObject);
        roby.playerName = Text(info, "playerName");
        roby.day = Text(info, "day");
        roby.totalplaytime = Text(info, "totalplaytime");
        roby.offlineNote = Text(info, "offlineNote");
        roby.offlineNote.GameObject.AddComponent<KeepClearOfToasts>();
        roby.offlineNote.GameObject.SetActive(false);
        roby.LeftPvpNum = Text(buttons.FindChild("pvp")!, "LeftPvpNum");
        roby.LeftPvp2Num = Text(buttons.FindChild("pvp2")!, "LeftPvp2Num");
        roby.LeftDungeonNum = Text(buttons.FindChild("dungeon")!, "LeftDungeonNum");
        roby.LeftBossNum = Text(buttons.FindChild("boss")!, "LeftBossNum");

        var scenery = new GameObject("scenery", lobbyObject);
        roby.robySkeleton = new GameObject("robySkeleton", scenery).AddComponent<SkeletonFigure>();
        roby.characterInfo = Hidden(scenery, "characterInfo");

        roby.DefensePopup = ListPopup(lobbyObject, "DefensePopup", lobbyObject, "dayCellClick");
        var child = roby.DefensePopup.FindChild("Child")!;
        // This is the one toggle built here, and it has no target. The lookup of ToggleBtn relies
        // on toggle: true, as a plain button carries a CorvelBtn instead.
        var toggle = Button(new GameObject("auto", child), "check", null, "OnClick", toggle: true).GetComponent<ToggleBtn>()!;
        toggle.Images = [new Sprite("check_off", 40, 40), new Sprite("check_on", 40, 40)];
        Text(child, "startDayText");
        Button(child, "DefenceStartBtn", lobbyObject, "BtnClick");
        roby.DungeonPopup = ListPopup(lobbyObject, "DungeonPopup", lobbyObject, "DungeonCellClick");

        roby.checkInPopup = ScenePopup(lobbyObject, "checkInPopup");
        roby.lefttime = Text(roby.checkInPopup, "lefttime");
        roby.lefttime.GameObject.AddComponent<KeepClearOfToasts>();
        // The grid's child order is the calendar: ShowCalendar and Cell index it by position, so
        // child 0 belongs to checkInDay 0.
        roby.checkGrid = DailyLayout.BuildCheckIn(roby.checkInPopup, lobbyObject);
        roby.questPopup = ScenePopup(lobbyObject, "questPopup");
        DailyLayout.BuildQuest(roby.questPopup, lobbyObject);
        roby.RewardDialog = ScenePopup(lobbyObject, "RewardDialog");

        // Hangs from the camera beside the lobby object, not under it, unlike the two layers that
        // follow.
        roby.robyT = new GameObject("robyT", camera).Transform;
        roby.DolphinLayer = new GameObject("DolphinLayer", lobbyObject).Transform;
        roby.ItemLayer = new GameObject("ItemLayer", lobbyObject).Transform;
        ShopContent.BuildFreeRewards(roby, lobbyObject);
    }

    // The boss list: aimed at the lobby in code, since a template knows nothing of the scene.
    private static GameObject BuildBossPopup()
    {
        var go = new GameObject("BossPopup");
        go.AddComponent<Panel>().Depth = 5;
        UiBuilder.StageBackdrop(World.Current, go);
        // ScenePopup leaves this flag at its default, because the lobby keeps those popups in
        // fields and shows the same objects again.
        go.AddComponent<UIPopup>().objectdestoy = true;
        var child = new GameObject("Child", go);
        ListParts(child, null, "BossCellClick");
        var friend = new GameObject("FriendBtn", child);
        friend.AddComponent<BoxCollider2D>();
        friend.AddComponent<SpriteWidget>();
        // Only the message is set; like the rows, which get a null target above, the button has to
        // be aimed once the lobby is known.
        friend.AddComponent<WidgetBtn>().message = "FriendBtnClick";
        CloseButton(child, go.GetComponent<UIPopup>()!);
        return go;
    }

    /// <summary>
    /// Depends on ScenePopup having made "Child" for the close button; the list goes in beside that
    /// button. The popup is already inactive while its list is built.
    /// </summary>
    private static GameObject ListPopup(GameObject parent, string name, GameObject target, string message)
    {
        var go = ScenePopup(parent, name);
        ListParts(go.FindChild("Child")!, target, message);
        return go;
    }

    /// <summary>
    /// Builds list, scroll and grid inside one another. The row template is given the scroll object
    /// as its parent, not the grid that arranges the rows. A null target suits a template whose
    /// rows are aimed later.
    /// </summary>
    private static void ListParts(GameObject child, GameObject? target, string message)
    {
        // A clipped, scrolling column of rows; its window and row size are the layout sheet's.
        var list = new GameObject("list", child);
        var scroll = new GameObject("scroll", list);
        var panel = scroll.AddComponent<Panel>();
        // A panel of its own draws by its own depth: over its popup's (5), not under its backdrop.
        panel.Depth = 6;
        scroll.AddComponent<ScrollView>();
        var grid = new GameObject("grid", scroll).AddComponent<Grid>();
        grid.Arrangement = GridArrangement.Vertical;
        LobbyRows.BuildTemplate(scroll, target, message);
    }

    // A popup that lives in the scene: hidden until shown, hidden again when closed.
    private static GameObject ScenePopup(GameObject parent, string name)
    {
        // The "Child" made for the close button is also the content root: ListPopup and paths such
        // as "Child/des" in the lobby start from it.
        var go = new GameObject(name, parent);
        go.AddComponent<Panel>().Depth = 5;
        UiBuilder.StageBackdrop(parent.World, go);
        var popup = go.AddComponent<UIPopup>();
        CloseButton(new GameObject("Child", go), popup);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The button reaches its popup through closeButton, so no target or message is set here. The
    /// popup component must exist before this call.
    /// </summary>
    private static void CloseButton(GameObject parent, UIPopup popup) =>
        popup.closeButton = UiBuilder.Button(World.Current, "CloseBtn", parent);

    /// <summary>
    /// Returns the object, not the component, because the toggle flag decides which of two button
    /// types it carries; both get the same target and message.
    /// </summary>
    private static GameObject Button(GameObject parent, string name, GameObject? target, string message, bool toggle = false)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<BoxCollider2D>();
        go.AddComponent<SpriteWidget>();
        if (toggle)
        {
            var t = go.AddComponent<ToggleBtn>();
            t.target = target;
            t.message = message;
        }
        else
        {
            var b = go.AddComponent<CorvelBtn>();
            b.target = target;
            b.message = message;
        }
        return go;
    }

    /// <summary>
    /// The button must already exist under its name, as the lookup's result is used without a null
    /// check.
    /// </summary>
    private static GameObject Badge(GameObject buttons, string button, string name) => Hidden(buttons.FindChild(button)!, name);

    /// <summary>
    /// Starts inactive, and stays so until the lobby turns it on. The "icon_new" sprite is set for
    /// characterInfo as well as for the badges.
    /// </summary>
    private static GameObject Hidden(GameObject parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<SpriteWidget>().SpriteName = "icon_new";
        go.SetActive(false);
        return go;
    }

    // A counter: the number label beside its currency icon "item" and its plus button, which is
    // named after the currency so the shop opens on the right tab.
    private static IncreasingNum Counter(GameObject top, string currency, string icon, GameObject lobby)
    {
        // For "ruby" this gives a holder "rubyCounter" with the children "item", "num" and "ruby".
        // CounterIcon climbs from the number to its parent and looks for "item" there, so the two
        // must stay siblings.
        var holder = new GameObject(currency + "Counter", top);
        new GameObject("item", holder).AddComponent<SpriteWidget>().SpriteName = icon;
        var label = new GameObject("num", holder);
        label.AddComponent<Label>().Text = "0";
        Button(holder, currency, lobby, "gePlusClick");
        // Shares its object with the Label, so the field the lobby keeps leads to both the number
        // and, through the parent, the icon.
        return label.AddComponent<IncreasingNum>();
    }

    private static Label Text(GameObject parent, string name) => new GameObject(name, parent).AddComponent<Label>();
}
