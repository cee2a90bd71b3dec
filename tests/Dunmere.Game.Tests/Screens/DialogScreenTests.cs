/*
 * Opens the shared question and alert over the lobby through the game's own calls, then answers
 * them by touch. Each is audited before its button is pressed, and the question is closed before
 * the alert opens.
 */
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Lobby;

namespace Dunmere.Game.Tests.Screens;

/// <summary>The common alert, question and toast as a player meets them over the lobby.</summary>
public class DialogScreenTests
{
    [Fact]
    public void The_alert_and_the_question_show_their_texts_and_buttons_where_a_finger_reaches_them()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        var g = w.G;
        // Counts the answers so that a touch which ran the callback twice would fail as surely as
        // one which never ran it.
        var answered = 0;
        g.Step("a question opens", () => w.Game.Dialog("상점", "루비 33개를 받으시겠습니까? 받은 루비는 상점에서 쓸 수 있습니다.", () => answered++));
        g.Frames(2);
        ScreenAudit.Assert(g, "question", GameWorld.Camera + "/Dialog");
        g.Check("the yes button says yes", "예", () => g.TextAt(GameWorld.Camera + "/Dialog/Child/BtnYes/caption"));
        g.Touch(GameWorld.Camera + "/Dialog/Child/BtnYes");
        g.Frames(2);
        g.Check("answered once", 1, () => answered);

        g.Step("an alert opens", () => w.Game.AlertDialog("서버에 접속할 수 없습니다. 다시 시도해 주세요", null, false));
        g.Frames(2);
        ScreenAudit.Assert(g, "alert", GameWorld.Camera + "/AlertDialog");
        g.Touch(GameWorld.Camera + "/AlertDialog/Child/BtnOk");
        g.Frames(2);
        // Closing must remove the alert from the tree: one that was only hidden would still be
        // found here.
        g.Check("the alert closed", true, () => g.Find(GameWorld.Camera + "/AlertDialog") is null);
    }
}
