using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

public sealed partial class RobyScene
{
    internal const string QuitText = "게임을 종료 하시겠습니까?";
    internal const string ReviewText = "좋은 리뷰를 남겨주시면 좋은 일이 일어날지 몰라요~!";
    internal const string ReviewCloseText = "종료";
    internal const string ReviewYesText = "평가하기";
    internal const string ReviewDialogName = "ReviewDialog";

    // The lobby's row of the back-key rule: the review request is only removed (its close
    // callback would quit); with no popup open, the review request until the player once
    // accepted it, then the quit question.
    private bool OnBackKeyPopup(UIPopup popup)
    {
        if (popup.Name != ReviewDialogName)
        {
            return false;
        }

        World.Destroy(popup.GameObject);
        return true;
    }

    private void OnBackKeyFallback()
    {
        if (PrefStore.GetInt("rating") != 0)
        {
            BackKey.AskToQuit();
            return;
        }
        ShowReviewRequest();
    }

    private void ShowReviewRequest()
    {
        var gm = GM;
        var go = SceneUi.Place(World, GameManager.DialogTemplate, ReviewDialogName, SceneUi.MainCamera(World));
        go.Find("Child/top_txt")!.GetComponent<Label>()!.Text = "";
        go.Find("Child/text")!.GetComponent<Label>()!.Text = gm.getString(ReviewText);
        // The dialog's second button quits, so it says so; its first one opens the store page.
        Caption(go, "Child/BtnNo/caption", ReviewCloseText);
        Caption(go, "Child/BtnYes/caption", ReviewYesText);
        var popup = go.GetComponent<UIPopup>()!;
        popup.OnYesCallback = _ =>
        {
            PrefStore.SetInt("rating", 1);
            GameManager.Instance.gotoReview();
        };
        // The dialog's other button is the request's close button: both quit.
        popup.OnCloseCallback = _ => GameManager.Instance.QuitApp();
        popup.OnNoCallback = _ => GameManager.Instance.QuitApp();
        popup.objectdestoy = true;
    }

    // A caption keeps its translation on a language change when it is a localised label.
    private static void Caption(GameObject dialog, string path, string korean)
    {
        var go = dialog.Find(path);
        if (go?.GetComponent<LocalText>() is { } local)
        {
            local.changeText(korean);
        }
        else if (go?.GetComponent<Label>() is { } label)
        {
            label.Text = GM.getString(korean);
        }
    }
}
