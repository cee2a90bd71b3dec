/*
 * Drives popups, alerts, toasts, sound effects and localised labels through a simulated game world
 * and checks what the player would see. A test opens a popup in a step, adjusts its component by
 * hand, sends clicks or the back key, and then reads the scene tree or a counter that its
 * callbacks raised. Objects are found by path under the camera, so the names of popups and their
 * children are part of what is tested. Order matters throughout, since clicks and elapsed time act
 * on whatever the earlier steps left open.
 */
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Core;

public class PopupAndDialogTests
{
    private const string Cam = GameWorld.Camera;

    /// <summary>
    /// Builds a world and takes it past login. The caller owns the result and disposes it through
    /// its using declaration.
    /// </summary>
    private static GameWorld Started()
    {
        var g = new GameWorld();
        g.LogInNewPlayer();
        return g;
    }

    [Fact]
    public void A_vetoed_popup_runs_its_callbacks_and_stays_open()
    {
        using var g = Started();
        var yes = 0;
        var closes = 0;
        g.Step("dialog with a veto", () =>
        {
            g.Game.Dialog("", "?", () => yes++);
            var popup = g.Find(Cam + "/Dialog")!.GetComponent<UIPopup>()!;
            // Returning true here is what keeps the popup open; the yes callback still runs for
            // both clicks.
            popup.checkBeforeCloseCallback = () => true;
            popup.OnCloseCallback = _ => closes++;
        });
        g.Click(Cam + "/Dialog/Child/BtnYes");
        g.Click(Cam + "/Dialog/Child/BtnYes");
        g.PressBack();
        g.Check("yes ran twice", 2, () => yes);
        // Two clicks and one back press add up to a single close callback, so closes must not be
        // expected to follow the number of attempts.
        g.Check("close ran", 1, () => closes);
        g.Check("still open", true, () => g.Find(Cam + "/Dialog") is { ActiveInHierarchy: true });
    }

    [Fact]
    public void The_no_callback_gets_the_popup_object_and_the_popup_closes()
    {
        using var g = Started();
        GameObject? seen = null;
        g.Step("dialog", () =>
        {
            g.Game.Dialog("t", "x", null);
            // The yes callback passed to Dialog is null, so the no callback is set on the
            // component, which hands over the popup's own GameObject. Its name can still be read
            // after the popup has left the scene.
            g.Find(Cam + "/Dialog")!.GetComponent<UIPopup>()!.OnNoCallback = go => seen = go;
        });
        g.Click(Cam + "/Dialog/Child/BtnNo");
        g.Check<string?>("popup object", "Dialog", () => seen?.Name);
        g.Check("closed", null, () => g.Find(Cam + "/Dialog"));
    }

    [Fact]
    public void A_hidden_popup_opened_again_answers_again()
    {
        using var g = Started();
        var answers = 0;
        UIPopup popup = null!;
        g.Step("popup that hides", () =>
        {
            g.Game.Dialog("", "again?", () => answers++);
            popup = g.Find(Cam + "/Dialog")!.GetComponent<UIPopup>()!;
            // With this flag off, closing hides the object instead of destroying it, which is why
            // the kept reference can be activated again below.
            popup.objectdestoy = false;
        });
        g.Click(Cam + "/Dialog/Child/BtnYes");
        g.Step("open again", () => popup.GameObject.SetActive(true));
        g.Click(Cam + "/Dialog/Child/BtnYes");
        // The count reaches 2 only if reopening makes the popup ready for an answer again; a popup
        // that stayed marked as answered would leave it at 1.
        g.Check("two answers, one per opening", 2, () => answers);
    }

    [Fact]
    public void A_stopbackkey_alert_never_closes_but_runs_its_callback_on_every_press()
    {
        using var g = Started();
        var presses = 0;
        // The final true makes the alert ignore the back key. Of the three inputs below only the
        // two button clicks count, so presses ends at 2 and the text is still there to read.
        g.Step("alert", () => g.Game.AlertDialog("stop", () => presses++, true));
        g.Click(Cam + "/AlertDialog/Child/BtnOk");
        g.Click(Cam + "/AlertDialog/Child/BtnOk");
        g.PressBack();
        g.Check("two presses", 2, () => presses);
        g.Check("open", "stop", () => g.TextAt(Cam + "/AlertDialog/Child/text"));
    }

    [Fact]
    public void Pause_stops_time_after_0_2_s_once_and_closing_restarts_it()
    {
        using var g = Started();
        UIPopup popup = null!;
        // 0.0 pause asked | 0.1 asked again | 0.2 time stops | close: time runs
        g.Step("pause", () =>
        {
            g.Game.Dialog("", "menu", null);
            popup = g.Find(Cam + "/Dialog")!.GetComponent<UIPopup>()!;
            popup.timePause();
        });
        g.Frames(3);
        // Asking again while the first request is still waiting must not stop time early, so the
        // scale is still 1 right after it.
        g.Run(popup.timePause);
        g.Check("not yet", 1f, () => g.World.Time.TimeScale);
        g.StepUntil("stopped", () => g.World.Time.TimeScale == 0, maxFrames: 10);
        // This request comes when time has already stopped. One close must still bring the scale
        // back to 1, so repeated requests may not pile up.
        g.Run(popup.timePause);
        g.Click(Cam + "/Dialog/Child/BtnNo");
        g.Check("running again", 1f, () => g.World.Time.TimeScale);
    }

    [Fact]
    public void A_pending_pause_is_dropped_when_its_popup_closes()
    {
        using var g = Started();
        g.Step("pause then close at once", () =>
        {
            g.Game.Dialog("", "menu", null);
            g.Find(Cam + "/Dialog")!.GetComponent<UIPopup>()!.timePause();
        });
        g.Click(Cam + "/Dialog/Child/BtnNo");
        // One second is well past the 0.2 s delay, so a pause that outlived its popup would have
        // set the scale to 0 by now.
        g.Seconds(1);
        g.Check("time never stopped", 1f, () => g.World.Time.TimeScale);
    }

    [Fact]
    public void The_back_key_closes_the_deepest_popup_and_then_runs_the_scene_fallback()
    {
        using var g = Started();
        g.World.Scenes.Register("Title", () => SceneUi.CreateCamera(g.World));
        g.World.Scenes.LoadNow("Title");
        g.Step("two dialogs", () =>
        {
            g.Game.Dialog("", "low", null);
            g.Game.Dialog("", "high", null);
            // Both popups are named Dialog, so a path cannot tell them apart; the child is picked
            // from the camera's list and the survivor is recognised by its text.
            g.Find(Cam)!.Children.First(c => c.Name == "Dialog").GetComponent<Panel>()!.Depth = 50;
        });
        g.PressBack();
        g.Check("the deeper one closed", "low", () => g.TextAt(Cam + "/Dialog/Child/text"));
        // At depth -100 the remaining dialog no longer takes the back key, and the press reaches
        // the scene's quit question. That question is read from the camera's last child because a
        // path by name could meet the older dialog.
        g.Run(() => g.Find(Cam + "/Dialog")!.GetComponent<Panel>()!.Depth = -100);
        g.PressBack();
        g.Check("quit question", "게임을 종료 하시겠습니까?", () => g.Find(Cam)!.Children.Last().Find("Child/text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_second_toast_takes_over_the_first_and_restarts_its_timing()
    {
        using var g = Started();
        // 0.0 first | 1.0 second | 2.5 fading | 3.5 gone
        g.Step("first toast", () => g.Game.Toast("one"));
        g.Seconds(1);
        g.Step("second toast", () => g.Game.Toast("two\nlines\nhere"));
        // The second call reuses the toast object, so the count stays at 1 while the text changes.
        g.Check("one toast", 1, () => g.Find(Cam)!.CountChildren("toast"));
        g.Check("text", "two\nlines\nhere", () => g.TextAt(Cam + "/toast/Child/text"));
        var label = g.Find(Cam + "/toast/Child/text")!.GetComponent<Label>()!;
        // The expected height comes from the label after the three-line text is set, so this
        // checks that the background was resized for the new text.
        g.Check("background 28 taller", label.Height + 28, () => g.Find(Cam + "/toast/Child/Bg")!.GetComponent<SpriteWidget>()!.Height);
        // This is 2.4 s after the first toast and 1.4 s after the second. On the first toast's
        // timing the fade would have begun at 1.5 s, so full alpha shows that the clock restarted.
        // The next wait leads to 3.6 s, just past the end at 3.5 s.
        g.Seconds(1.4);
        g.Check("fully visible", 1f, () => g.Find(Cam + "/toast")!.GetComponent<Panel>()!.Alpha);
        g.Seconds(1.2);
        g.Check("gone 2.5 s after the second", null, () => g.Find(Cam + "/toast"));
    }

    [Fact]
    public void Six_effects_at_once_play_five()
    {
        using var g = Started();
        g.Step("six effects", () =>
        {
            // All six requests fall in the same step, and the sixth is dropped. The clip is loaded
            // by its resource path but counted by its short name.
            for (var i = 0; i < 6; i++)
            {
                g.Game.Effect_sound(g.World.Resources.LoadClip("Sounds/hit"));
            }
        });
        g.Check("five played", 5, () => g.World.Audio.CountPlayed("hit"));
    }

    [Fact]
    public void A_localised_label_trims_its_scene_text_but_changeText_does_not()
    {
        using var g = new GameWorld(language: Dunmere.Engine.SystemLanguage.English);
        var game = g.Game;
        var translated = game.getString(GameManager.TwoPhonesText);
        Label label = null!;
        LocalText local = null!;
        g.Step("label", () =>
        {
            var go = g.World.Templates.Build(() =>
            {
                var o = g.World.CreateObject("txt");
                // The two trailing spaces would make the text differ from the translation key, so
                // a translated label proves that the scene text was trimmed before the lookup. The
                // label must hold this text before LocalText is added.
                o.AddComponent<Label>().Text = GameManager.TwoPhonesText + "  ";
                return o;
            });
            go.AddComponent<LocalText>();
            label = go.GetComponent<Label>()!;
            local = go.GetComponent<LocalText>()!;
        });
        g.Check("translated without spaces", translated, () => label.Text);
        // changeText looks up the text exactly as given; with the spaces it matches no key and is
        // shown unchanged.
        g.Run(() => local.changeText(GameManager.TwoPhonesText + "  "));
        g.Check("untranslated with spaces", GameManager.TwoPhonesText + "  ", () => label.Text);
    }
}
