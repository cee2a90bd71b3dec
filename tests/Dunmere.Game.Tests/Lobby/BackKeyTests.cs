/*
 * Tests what the back key does in the lobby and which buttons of the review request lead where.
 * The key first closes whatever is open; with nothing open it asks for a review while the stored
 * rating is 0, and otherwise asks whether to quit. The game quits only from a button, not from the
 * key itself.
 */
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;

namespace Dunmere.Game.Tests.Lobby;

public class BackKeyTests
{
    public enum Open { Nothing, DefencePopup, ReviewRequest }

    /// <summary>
    /// A null in the shown column means that no dialog is left on screen.
    /// </summary>
    [Theory]
    // open, rating: what stays on screen after the back key, and whether the game quit
    [InlineData(Open.Nothing, 0, "ReviewDialog", false)]
    [InlineData(Open.Nothing, 1, "Dialog", false)]
    [InlineData(Open.DefencePopup, 0, null, false)]
    [InlineData(Open.ReviewRequest, 0, null, false)]
    public void The_back_key_in_the_lobby(Open open, int rating, string? shown, bool quit)
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        // Set after the lobby has opened, which works because the rating is looked up when the key
        // is pressed.
        w.G.Run(() => PrefStore.SetInt("rating", rating));
        if (open == Open.DefencePopup)
        {
            w.Press("defense");
        }

        if (open == Open.ReviewRequest)
        {
            // This press opens the request, so the one further down is the second and closes it.
            w.PressBack();
            w.G.Check("review request open", RobyScene.ReviewText, () => w.DialogText(RobyScene.ReviewDialogName));
        }

        w.PressBack();
        w.G.Frames(2);

        w.G.Check("defence popup closed", false, () => w.Roby.DefensePopup!.ActiveSelf);
        w.G.Check("review request", shown == "ReviewDialog", () => w.Dialog(RobyScene.ReviewDialogName) is not null);
        w.G.Check("quit question", shown == "Dialog" ? RobyScene.QuitText : null, () => w.DialogText());
        w.G.Check("quit", quit, () => w.World.HasQuit);
    }

    [Fact]
    public void The_review_request_quits_from_its_close_button_and_remembers_a_yes()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.PressBack();
        w.DialogYes(RobyScene.ReviewDialogName);
        w.G.Check("rating stored", 1, () => PrefStore.GetInt("rating"));
        w.G.Check("game keeps running", false, () => w.World.HasQuit);

        // The yes above stored 1, which would bring up the quit question next; 0 makes the review
        // request appear again.
        w.G.Run(() => PrefStore.SetInt("rating", 0));
        w.PressBack();
        w.Press(w.G.Run(() => w.Dialog(RobyScene.ReviewDialogName)!.Find("Child/BtnNo")!), "review close");
        w.G.Check("quit", true, () => w.World.HasQuit);
    }

    [Theory]
    [InlineData(Languages.Korean, "평가하기", "종료", "아니오")]
    [InlineData(Languages.English, "Rate", "Quit", "No")]
    [InlineData(Languages.German, "Bewerten", "Beenden", "Nein")]
    public void The_review_requests_button_that_quits_says_quit_and_none_says_no(int language, string yes, string quit, string no)
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.G.Run(() =>
        {
            // The texts are reloaded before the dialog opens, so that its captions come up in the
            // chosen language.
            w.Game.Launguage = language;
            w.Game.lanuageInit();
        });
        w.PressBack();
        string? Caption(string button) => w.G.TextAt(GameWorld.Camera + "/" + RobyScene.ReviewDialogName + "/Child/" + button + "/caption");
        w.G.Check("the store button", yes, () => Caption("BtnYes"));
        w.G.Check("the quitting button", quit, () => Caption("BtnNo"));
        // The word for no is checked only for its absence, since a button reading no that quits
        // the game would mislead the player.
        w.G.Check("no button says no", false, () => Caption("BtnYes") == no || Caption("BtnNo") == no);
    }
}
