using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Core;

public sealed partial class GameManager
{
    public const string ToastTemplate = "Prefabs/toast";
    public const string AlertTemplate = "Prefabs/AlertDialog";
    public const string DialogTemplate = "Prefabs/Dialog";
    const float ToastLife = 2.5f;
    const float ToastFadeDelay = 1.5f;
    const float ToastFade = 1f;
    const float ToastPadding = 28f;

    /// <summary>A short text that fades by itself; a second toast takes over the same object.</summary>
    public void Toast(string text)
    {
        var camera = SceneUi.MainCamera(World);
        var toast = camera.FindChild("toast");
        if (toast is not null)
        {
            World.Tweens.Kill(toast.Transform);
            World.Tweens.KillById(toast.Transform);
        }
        else
        {
            toast = SceneUi.Place(World, ToastTemplate, "toast", camera);
        }
        var label = toast.Find("Child/text")!.GetComponent<Label>()!;
        label.Text = text;
        toast.Find("Child/Bg")!.GetComponent<SpriteWidget>()!.Height = label.Height + ToastPadding;
        toast.GetComponent<ToastSpot>()?.Place();
        var shown = toast;
        // Real time through pauses: a summary that stops the battle must not hold the toast on screen.
        toast.Transform.TweenTimer(ToastLife).PlayThroughPauses().OnComplete(() => World.Destroy(shown));
        var panel = toast.GetComponent<Panel>()!;
        panel.Alpha = 1;
        Tween.To(() => panel.Alpha, a => panel.Alpha = a, 0f, ToastFade, panel).SetDelay(ToastFadeDelay).SetId(toast.Transform).PlayThroughPauses();
    }

    /// <summary>
    /// A one-button alert whose yes button runs <paramref name="func"/>; with
    /// <paramref name="stopbackkey"/> it can never be closed. An open alert is reused.
    /// </summary>
    public void AlertDialog(string text, Func? func, bool stopbackkey)
    {
        var camera = SceneUi.MainCamera(World);
        var alert = camera.FindChild("AlertDialog") ?? SceneUi.Place(World, AlertTemplate, "AlertDialog", camera);
        alert.Find("Child/text")!.GetComponent<Label>()!.Text = text;
        var popup = alert.GetComponent<UIPopup>()!;
        if (func is not null)
            popup.OnYesCallback = _ => func();
        if (stopbackkey)
            popup.checkBeforeCloseCallback = static () => true;
    }

    /// <summary>A new confirm dialog: yes runs <paramref name="func"/> and closes it, the other button only closes it.</summary>
    public void Dialog(string top_txt, string text, Func? func)
    {
        var dialog = SceneUi.Place(World, DialogTemplate, "Dialog", SceneUi.MainCamera(World));
        dialog.Find("Child/top_txt")!.GetComponent<Label>()!.Text = top_txt;
        dialog.Find("Child/text")!.GetComponent<Label>()!.Text = text;
        if (func is not null)
            dialog.GetComponent<UIPopup>()!.OnYesCallback = _ => func();
    }
}
