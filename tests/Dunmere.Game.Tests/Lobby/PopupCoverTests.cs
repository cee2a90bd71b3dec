/*
 * Checks which widget a finger reaches when things lie over each other in the lobby. The first
 * test opens a dialog and compares the draw order, the touch target over the lobby buttons and the
 * number of popups after a real tap. The second taps the defence start button and checks that the
 * stored day starts. Both work with screen points and not with widget names, because a press by
 * name would not show what lies on top.
 */
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Lobby;

namespace Dunmere.Game.Tests.Lobby;

/// <summary>A dialog over the lobby covers it: drawn over every lobby widget, and no touch gets through to a lobby button.</summary>
public class PopupCoverTests
{
    [Theory]
    [InlineData("Dialog")]
    [InlineData("AlertDialog")]
    public void A_tap_on_a_lobby_button_under_a_dialog_lands_on_the_backdrop_and_opens_nothing(string dialog)
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.G.Frames(5);
        w.G.Step("a dialog opens", () =>
        {
            if (dialog == "Dialog")
            {
                w.Game.Dialog("", "question", null);
            }
            else
            {
                w.Game.AlertDialog("notice", null, false);
            }
        });
        w.G.Frames(2);
        var open = w.Dialog(dialog)!;
        var backdrop = w.G.Run(() => open.FindChild("backdrop")!);
        // Gathered from the lobby's parent downwards, as a set for quick lookup in the draw list.
        var lobbyWidgets = w.G.Run(() => w.Roby.GameObject.Transform.Parent!.GameObject.GetComponentsInChildren<Widget>().Select(x => x.GameObject).ToHashSet());
        w.G.Run(() =>
        {
            var drawn = DrawList.Collect(w.World);
            var dim = drawn.FindIndex(d => d.Widget.GameObject == backdrop);
            // A later place in the list is drawn on top. The dialog's own widgets are left out,
            // since they may sit in the same tree and would count as lobby widgets above the
            // backdrop.
            var lastLobby = drawn.FindLastIndex(d => lobbyWidgets.Contains(d.Widget.GameObject) && !IsUnder(d.Widget.GameObject, open));
            Assert.True(dim > lastLobby, $"backdrop drawn at {dim}, a lobby widget at {lastLobby}");
            Assert.Equal(0.6f, drawn[dim].Alpha, 3);
        });

        foreach (var name in LobbyContent.Buttons)
        {
            var button = w.Named(name);
            var at = w.G.Run(() => w.World.Ui.ScreenCenter(button));
            // The backdrop, or the dialog's own button where one lies over the lobby button.
            w.G.Check($"a touch on '{name}' stays on the dialog", true, () => w.World.Ui.Pick(at) is { } hit && IsUnder(hit, open));
        }
        var shop = w.Named(LobbyContent.Buttons[0]);
        // Counts over the root objects of the whole world, so a popup is noticed wherever it is
        // attached.
        int Popups() => w.G.Run(() => w.World.RootObjects.Sum(r => r.GetComponentsInChildren<Dunmere.Game.UI.UIPopup>().Count));
        var before = Popups();
        w.G.Step("tap where the first lobby button lies", () => w.World.Input.Tap(w.World.Ui.ScreenCenter(shop)));
        w.G.Frames(6);
        w.G.Check("the dialog is still open", true, () => open.ActiveInHierarchy);
        w.G.Check("no popup opened under it", before, Popups);
        w.G.Check("its own buttons are reachable", true, () => w.World.Ui.IsReachable(open.Find("Child/" + (dialog == "Dialog" ? "BtnYes" : "BtnOk"))!));
    }

    [Fact]
    public void A_tap_on_the_defence_start_button_starts_the_stored_day_not_a_list_row_hidden_under_it()
    {
        using var w = new LobbyWorld();
        // Day 3 is far from the highest day, 45, so a start from another day would show in the
        // last check.
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"day":3,"maxday":45}""");
        w.OpenLobby();
        w.G.Frames(5);
        w.Press("defense");
        var start = w.Named("DefenceStartBtn");
        var at = w.G.Run(() => w.World.Ui.ScreenCenter(start));
        w.G.Check("the start button is what a finger there reaches", start, () => w.World.Ui.Pick(at));
        w.G.Step("tap the start button where it is drawn", () => w.World.Input.Tap(at));
        w.WaitForScene("Game");
        w.G.Check("the stored day", 3L, () => w.Game.userData.day);
    }

    /// <summary>
    /// True for the root itself too: the walk up the parents begins at the object, and ends with
    /// false once there is no parent left.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }
        return false;
    }
}
