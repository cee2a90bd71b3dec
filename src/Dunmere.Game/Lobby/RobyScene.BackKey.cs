using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.Lobby;

public sealed partial class RobyScene
{
    internal const string QuitText = "게임을 종료 하시겠습니까?";
    internal const string ReviewText = "좋은 리뷰를 남겨주시면 좋은 일이 일어날지 몰라요~!";
    internal const string ReviewCloseText = "종료";
    internal const string ReviewDialogName = "ReviewDialog";
    const int NoDepth = -100;

    /// <summary>
    /// The back key: the top open popup closes (the review request is only removed); with none
    /// open, the review request until the player once accepted it, then the quit question.
    /// </summary>
    void OnBackKey()
    {
        if (TopPopup() is { } top)
        {
            if (top.Name == ReviewDialogName)
                World.Destroy(top.GameObject);
            else
                top.onCloseClicked(null);
            return;
        }
        var gm = GM;
        if (PrefStore.GetInt("rating") != 0)
        {
            gm.Dialog("", gm.getString(QuitText), gm.QuitApp);
            return;
        }
        ShowReviewRequest();
    }

    static SeamPopup? TopPopup()
    {
        var camera = LobbyCamera.Main;
        if (camera is null)
            return null;
        SeamPopup? best = null;
        var bestDepth = NoDepth;
        foreach (var popup in camera.GetComponentsInChildren<SeamPopup>())
        {
            var depth = popup.GetComponent<Panel>()?.Depth ?? NoDepth;
            if (depth > bestDepth)
            {
                best = popup;
                bestDepth = depth;
            }
        }
        return best;
    }

    void ShowReviewRequest()
    {
        var camera = LobbyCamera.Main;
        if (camera is null)
            return;
        var gm = GM;
        var go = SeamPopup.BuildDialog(camera, ReviewDialogName);
        go.Find("Child/top_txt")!.GetComponent<Label>()!.Text = "";
        go.Find("Child/text")!.GetComponent<Label>()!.Text = gm.getString(ReviewText);
        go.Find("Child/CloseBtn/text")!.GetComponent<Label>()!.Text = gm.getString(ReviewCloseText);
        var popup = go.GetComponent<SeamPopup>()!;
        popup.OnYesCallback = _ =>
        {
            PrefStore.SetInt("rating", 1);
            GameManager.Instance.gotoReview();
        };
        popup.OnCloseCallback = _ => GameManager.Instance.QuitApp();
        popup.objectdestoy = true;
    }
}
