/*
 * Opens one named list per case, in a world filled with records for it, and checks whether it
 * overflows its window and can be dragged to its end. Open builds the world, touches its way to
 * the popup and returns both with the popup's path. DragEveryLongList then finds the scrollable
 * views under that path, drags them and collects its findings as text, so one failing case reports
 * them together. Offsets and bounds are read inside GameWorld.Run, and read again after a drag
 * because the drag changes them.
 */
using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Heroes.Equipment;
using Dunmere.Game.Tests.Lobby;
using Dunmere.Game.Tests.Lobby.Shop;
using Dunmere.Game.Tests.Social;

namespace Dunmere.Game.Tests.Screens;

/// <summary>
/// Every list that holds more rows than it shows says so with its bar and scrolls by a finger's
/// drag, from the middle of its window, down to its last row.
/// </summary>
public class ListScrollTests
{
    private const string Lobby = GameWorld.Camera + "/Roby";
    private const string Popups = GameWorld.Camera + "/robyT";

    // Whether the list holds more than it shows with the records each case sets up: the heroes,
    // the houses and guardians and the book's pages all fit their windows today.
    [Theory]
    [InlineData("defence days", true)]
    [InlineData("dungeon levels", true)]
    [InlineData("quests", true)]
    [InlineData("shop materials", true)]
    [InlineData("heroes", false)]
    [InlineData("equipment inventory", true)]
    [InlineData("equipment book", false)]
    [InlineData("rankings", true)]
    [InlineData("raid friends", true)]
    [InlineData("houses", false)]
    [InlineData("treasures", true)]
    public void A_long_list_shows_its_bar_and_a_drag_reaches_its_last_row(string list, bool longer)
    {
        var (owner, g, popup) = Open(list);
        // The owner is the world object that Open created, so disposing it here ends the world
        // even when an assertion throws.
        using (owner)
        {
            var faults = new List<string>();
            var longLists = DragEveryLongList(g, popup, faults);
            // The comparison with zero binds first, so this reads (longLists > 0) == longer. A
            // short list fails when a view can scroll, and a long one fails when none can, which
            // keeps an empty search from passing as success.
            Assert.True(longLists > 0 == longer, $"{list}: {longLists} lists under '{popup}' hold more rows than they show");
            Assert.Empty(faults);
        }
    }

    /// <summary>
    /// Ownership of the world passes to the caller, which has to dispose it. The path returned
    /// limits the search for scrollable views, so it must name the popup that the list belongs to.
    /// </summary>
    private static (IDisposable Owner, GameWorld G, string Popup) Open(string list)
    {
        switch (list)
        {
            case "defence days":
                {
                    var w = NewLobby("""{"maxday":200}""");
                    Tap(w.G, Lobby + "/buttons/defense");
                    return (w, w.G, Lobby + "/DefensePopup");
                }
            case "dungeon levels":
                {
                    var w = NewLobby("""{"maxday":200,"maxdungeon":30}""");
                    Tap(w.G, Lobby + "/buttons/dungeon");
                    return (w, w.G, Lobby + "/DungeonPopup");
                }
            case "quests":
                {
                    var w = NewLobby(null);
                    Tap(w.G, Lobby + "/buttons/quest");
                    return (w, w.G, Lobby + "/questPopup");
                }
            case "shop materials":
                {
                    var w = new ShopWorld(rubies: 100);
                    Tap(w.L.G, Lobby + "/buttons/shop");
                    Tap(w.L.G, Popups + "/shopPopup/Child/tabs/TabBtn4");
                    return (w, w.L.G, Popups + "/shopPopup");
                }
            case "heroes":
                {
                    var w = NewLobby(null);
                    Tap(w.G, Lobby + "/buttons/character");
                    return (w, w.G, Popups + "/characterPopup");
                }
            case "equipment inventory":
            case "equipment book":
                {
                    var w = new EquipWorld(WorkPanels.Items("A:weapon_1_1:1", "B:helmet_4_2:9"));
                    Tap(w.G, Lobby + "/buttons/equipment");
                    if (list == "equipment inventory")
                    {
                        // The inventory's path stops at Child, which leaves the sibling dogamPopup
                        // and its own lists out of the search.
                        return (w, w.G, Popups + "/equipmentPopup/Child");
                    }

                    Tap(w.G, Popups + "/equipmentPopup/Child/dogamBtn");
                    return (w, w.G, Popups + "/equipmentPopup/dogamPopup");
                }
            case "rankings":
                {
                    var w = new SocialWorld();
                    // Twelve posted scores, 10 to 21, go in before the lobby opens and give the
                    // board more rows than its window shows.
                    for (var i = 0; i < 12; i++)
                    {
                        w.Post("p" + i, "day", 10 + i);
                    }

                    w.OpenLobby();
                    Tap(w.G, Lobby + "/buttons/ranking");
                    w.WaitForTabs();
                    return (w, w.G, Popups + "/rankPage");
                }
            case "raid friends":
                {
                    var w = new SocialWorld();
                    for (var i = 0; i < 9; i++)
                    {
                        w.Named("p" + i, "친구" + i);
                        w.Befriend(SocialWorld.Me, "p" + i);
                    }
                    w.OpenLobby();
                    // The friends arrive some frames after the lobby opens, so the popup is opened
                    // once the count has reached the nine registered above.
                    w.G.StepUntil("friends loaded", () => w.Game.Friends.Count == 9, 50);
                    w.OpenFriends();
                    w.G.Frames(4);
                    return (w, w.G, Popups + "/FriendsAdd");
                }
            case "houses":
            case "treasures":
                {
                    var w = new BaseWorld(userData: BaseWorld.Rich);
                    // The touch target is looked up as an object and turned into a path, because
                    // these two open from objects in the world and not from the button bar.
                    Tap(w.G, ScreenAudit.PathOf(w.L.Named(list == "houses" ? "house" : "treasure")));
                    w.G.Seconds(0.5);
                    return (w, w.G, Popups + (list == "houses" ? "/housePopup" : "/TreasurePopup"));
                }
            default:
                // A case name without a branch fails here at once instead of testing the wrong
                // popup.
                throw new ArgumentOutOfRangeException(nameof(list), list, "no such list");
        }
    }

    private static LobbyWorld NewLobby(string? userData) => LobbyWorld.Settled(userData);

    private static void Tap(GameWorld g, string path)
    {
        g.Touch(path);
        g.Frames(6);
    }

    /// <summary>Drags every shown list under the popup that can scroll to its end; answers how many there were.</summary>
    private static int DragEveryLongList(GameWorld g, string popup, List<string> faults)
    {
        // The filter reads CanScroll, so a list that fits its window is neither dragged nor
        // counted. ToList fixes the set before the drags begin.
        var views = g.Run(() => g.Find(popup)!.GetComponentsInChildren<ScrollView>().Where(v => v.IsActiveAndEnabled && v.CanScroll).ToList());
        foreach (var view in views)
        {
            var name = g.Run(() => ScreenAudit.PathOf(view.GameObject));
            if (!g.Run(() => view.Bar is { IsVisible: true }))
            {
                faults.Add($"{name}: holds more than it shows but draws no bar");
            }

            var horizontal = view.Movement == ScrollMovement.Horizontal;
            // Forty drags of 240 cover up to 9600 pixels of finger travel. The limit ends the loop
            // for a list that keeps moving without reaching its end.
            for (var drag = 0; drag < 40 && !AtEnd(g, view, horizontal); drag++)
            {
                var before = g.Run(() => view.Offset);
                // The content follows the finger: left brings in the columns on the right, up
                // brings in the rows below.
                DragFromWindowCentre(g, view, horizontal ? new Vector2(-240, 0) : new Vector2(0, 240));
                if (g.Run(() => view.Offset) == before)
                {
                    // The pick names the object under the finger, which tells a covered window
                    // from a list that ignores the drag.
                    var hit = g.Run(() => g.World.Input.Ui.Pick(WindowCentre(view)));
                    faults.Add($"{name}: a drag from the window's middle (on '{(hit is null ? "nothing" : ScreenAudit.PathOf(hit))}') does not move it");
                    break;
                }
            }
            // This also runs after the break above, so a list that does not move gets two faults.
            if (!AtEnd(g, view, horizontal))
            {
                faults.Add($"{name}: the drags never reach the last row");
            }
        }
        return views.Count;
    }

    /// <summary>
    /// Compares the far edge of the window with the far edge of the content, with half a unit of
    /// tolerance. With a centre at Y 0 and a height of 400 the lower edge is -200, so content
    /// ending at -200.4 counts as reached and content ending at -201 does not.
    /// </summary>
    private static bool AtEnd(GameWorld g, ScrollView view, bool horizontal) => g.Run(() =>
    {
        var (centre, size) = view.Window!.Value;
        var (min, max) = view.ContentBounds()!.Value;
        return horizontal ? centre.X + (size.X / 2) >= max.X - 0.5f : centre.Y - (size.Y / 2) <= min.Y + 0.5f;
    });

    /// <summary>
    /// Goes from the view's local space through world space to screen coordinates, the form that
    /// the picker and the drag take. It reads live widget state, so callers wrap it in
    /// GameWorld.Run.
    /// </summary>
    private static Vector2 WindowCentre(ScrollView view)
    {
        var (centre, _) = view.Window!.Value;
        var world = view.Transform.TransformPoint(new Vector3(centre, 0));
        return view.World.Input.WorldToScreen(world);
    }

    private static void DragFromWindowCentre(GameWorld g, ScrollView view, Vector2 by) => g.Drag(g.Run(() => WindowCentre(view)), by);
}
