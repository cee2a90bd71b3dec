using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.UI;

/// <summary>The game manager's toast, alert and dialog, and the back key it reads every frame.</summary>
internal sealed class ScreenDialogs : IGameDialogs
{
    public static readonly ScreenDialogs Instance = new();

    private const float ToastLife = 2.5f;
    private const float ToastFadeDelay = 1.5f;
    private const float ToastFade = 1f;
    private const float ToastPadding = 28f;

    public void Update(World world) => BackKey.Update(world);

    /// <summary>A short text that fades by itself; a second toast takes over the same object.</summary>
    public void Toast(World world, string text)
    {
        var camera = SceneUi.MainCamera(world);
        var toast = camera.FindChild("toast");
        if (toast is not null)
        {
            world.Tweens.Kill(toast.Transform);
            world.Tweens.KillById(toast.Transform);
        }
        else
        {
            toast = SceneUi.Place(world, GameManager.ToastTemplate, "toast", camera);
        }
        var label = toast.Find("Child/text")!.GetComponent<Label>()!;
        label.Text = text;
        toast.Find("Child/Bg")!.GetComponent<SpriteWidget>()!.Height = label.Height + ToastPadding;
        toast.GetComponent<ToastSpot>()?.Place();
        var shown = toast;
        // Real time through pauses: a summary that stops the battle must not hold the toast on screen.
        toast.Transform.TweenTimer(ToastLife).PlayThroughPauses().OnComplete(() => world.Destroy(shown));
        var panel = toast.GetComponent<Panel>()!;
        panel.Alpha = 1;
        Tween.To(() => panel.Alpha, a => panel.Alpha = a, 0f, ToastFade, panel).SetDelay(ToastFadeDelay).SetId(toast.Transform).PlayThroughPauses();
    }

    /// <summary>
    /// A one-button alert whose yes button runs <paramref name="func"/>; with
    /// <paramref name="stopbackkey"/> it can never be closed. An open alert is reused.
    /// </summary>
    public void AlertDialog(World world, string text, GameManager.Func? func, bool stopbackkey)
    {
        var camera = SceneUi.MainCamera(world);
        var alert = camera.FindChild("AlertDialog") ?? SceneUi.Place(world, GameManager.AlertTemplate, "AlertDialog", camera);
        alert.Find("Child/text")!.GetComponent<Label>()!.Text = text;
        var popup = alert.GetComponent<UIPopup>()!;
        if (func is not null)
        {
            popup.OnYesCallback = _ => func();
        }

        if (stopbackkey)
        {
            popup.checkBeforeCloseCallback = static () => true;
        }
    }

    /// <summary>A new confirm dialog: yes runs <paramref name="func"/> and closes it, the other button only closes it.</summary>
    public void Dialog(World world, string top_txt, string text, GameManager.Func? func)
    {
        var dialog = SceneUi.Place(world, GameManager.DialogTemplate, "Dialog", SceneUi.MainCamera(world));
        dialog.Find("Child/top_txt")!.GetComponent<Label>()!.Text = top_txt;
        dialog.Find("Child/text")!.GetComponent<Label>()!.Text = text;
        if (func is not null)
        {
            dialog.GetComponent<UIPopup>()!.OnYesCallback = _ => func();
        }
    }
}
