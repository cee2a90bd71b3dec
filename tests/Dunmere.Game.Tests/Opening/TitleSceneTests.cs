/*
 * Drives the title scene from login to its exits: the connecting toast, the name dialog, the
 * forced update and the move to the intro. Each test builds its own GameWorld, opens the title,
 * steps frames until a state is reached, and then reads texts and objects by their scene path.
 * Game state is changed inside g.Run and read back through the lambdas given to g.Check. Held
 * backend calls and replaced version data have to be set up before OpenTitle, because the title
 * starts its login and version request once it is open.
 */
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Opening;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Scenes;

namespace Dunmere.Game.Tests.Opening;

public class TitleSceneTests
{
    private const string Connecting = TitleScene.ConnectingText;

    /// <summary>
    /// What one start press may lead to. The test turns each value into three expectations (toast
    /// text, dialog open, active scene), so Nothing means no toast, no open dialog and still the
    /// title.
    /// </summary>
    public enum Outcome
    {
        ConnectingToast,
        Nothing,
        NameDialog,
        Intro,
    }

    // A start press in each state of the login, in the order the button checks them.
    [Theory]
    [InlineData(false, false, null, false, Outcome.ConnectingToast)]
    [InlineData(false, true, "Mira", true, Outcome.ConnectingToast)]
    [InlineData(true, false, null, true, Outcome.Nothing)]
    [InlineData(true, true, null, true, Outcome.NameDialog)]
    [InlineData(true, true, "", false, Outcome.NameDialog)]
    [InlineData(true, true, "Mira", true, Outcome.Intro)]
    [InlineData(true, true, "Mira", false, Outcome.ConnectingToast)]
    public void The_start_button_answers_each_state(bool versionKnown, bool nameReady, string? name, bool robyReady, Outcome expected)
    {
        // The rows differ so that an earlier check must win over a later one: with the version
        // unknown, a ready "Mira" still gets the toast, and with the name not ready yet the press
        // is swallowed although the data is there.
        using var g = new GameWorld();
        g.OpenTitle();
        g.WaitForTitleReady();
        var game = g.Game;
        // Set only after the title is ready, so that the row's values replace what the real login
        // left behind. A server_version of 0 stands for a version not known yet.
        g.Run(() =>
        {
            g.Title().server_version = versionKnown ? 1f : 0f;
            game.nameReady = nameReady;
            game.playerName = name;
            game.robyReady = robyReady;
        });

        g.Press(TitleScript.StartBtn);
        // Long enough for the change to the intro to finish, yet short enough for a toast to be
        // still on screen.
        g.Seconds(1.5);

        g.Check("toast", expected == Outcome.ConnectingToast ? Connecting : null, () => g.TextAt(TitleScript.Toast));
        g.Check("name dialog", expected == Outcome.NameDialog, () => g.Find(TitleScript.NameDialog)?.ActiveSelf == true);
        g.Check("scene", expected == Outcome.Intro ? IntroScene.SceneName : TitleScene.SceneName, () => g.Scene());
    }

    [Fact]
    public void A_login_that_does_not_answer_shows_a_connecting_line_until_it_does()
    {
        using var g = new GameWorld(language: Engine.SystemLanguage.English);
        const string note = GameWorld.Camera + "/waitNote";
        // A hosted backend that takes the connection and does not answer yet.
        g.Wrapper.Hold(nameof(Backend.IGameBackend.LoginWithCustomIdAsync));
        g.OpenTitle();
        // The line is delayed: it is still hidden after 0.5 seconds and must be up after 2 seconds
        // in all, so a quick login never flashes it.
        g.Seconds(0.5);
        g.Check("a quick login says nothing", false, () => g.Find(note)!.ActiveSelf);

        g.Seconds(1.5);
        g.Check("shown while waiting", true, () => g.Find(note)!.ActiveSelf);
        g.Check("in the player's language", "Connecting to the server!", () => g.TextAt(note));

        // StopHolding lets later logins through, while Release answers the one already waiting.
        // Without the release the title would never become ready.
        g.Wrapper.StopHolding(nameof(Backend.IGameBackend.LoginWithCustomIdAsync));
        g.Release(nameof(Backend.IGameBackend.LoginWithCustomIdAsync));
        g.WaitForTitleReady();
        g.Check("gone once logged in", false, () => g.Find(note)!.ActiveSelf);
    }

    [Fact]
    public void The_name_dialog_shows_its_tip_and_an_empty_input_with_its_hint()
    {
        using var g = new GameWorld(language: Engine.SystemLanguage.English);
        g.OpenTitle();
        g.WaitForTitleReady();
        g.Press(TitleScript.StartBtn);

        g.Check("tip", "Enter the name you will use on the island. Your own name makes it all the more immersive!",
            () => g.TextAt(TitleScript.NameDialog + "/Child/tip"));
        g.Check("hint", "Please enter a name!", () => g.TextAt(TitleScript.NameDialog + "/Child/input/hint"));
        // The hint is an object of its own under the input, so its text must not turn up in the
        // input's Value, where it would be taken for a typed name.
        g.Check("input empty", "", () => g.Find(TitleScript.NameDialog + "/Child/input")!.GetComponent<TextInput>()!.Value);
    }

    [Fact]
    public void A_late_second_start_press_keeps_the_name_being_typed()
    {
        using var g = new GameWorld(language: Engine.SystemLanguage.English);
        g.OpenTitle();
        g.WaitForTitleReady();
        g.Press(TitleScript.StartBtn);
        // The input is fetched once and read again at the end, so the check looks at the same
        // field the name was typed into.
        var input = g.Find(TitleScript.NameDialog + "/Child/input")!.GetComponent<TextInput>()!;
        g.Run(() => input.Type("Kestrel"));
        // A press sent while the login was still answering lands after the dialog opened.
        g.Run(() => g.Title().StartClick(null));
        g.Frames();

        g.Check("dialog still open", true, () => g.Find(TitleScript.NameDialog)!.ActiveSelf);
        g.Check("typed name kept", "Kestrel", () => input.Value);
    }

    // Lengths count UTF-16 units after trimming: an emoji is two.
    [Theory]
    [InlineData("", null, TitleScene.NameHintText)]
    [InlineData("   ", null, TitleScene.NameTooShortText)]
    [InlineData("  ab  ", null, TitleScene.NameTooShortText)]
    [InlineData("😀", null, TitleScene.NameTooShortText)]
    [InlineData(" abc ", "abc", null)]
    [InlineData("가나다", "가나다", null)]
    [InlineData("😀a", "😀a", null)]
    public void A_name_is_kept_trimmed_when_it_has_three_units_or_more(string typed, string? kept, string? toast)
    {
        // "  ab  " trims to two units and fails, while "😀a" is 2 + 1 = 3 and passes. An input with
        // nothing in it gets the hint text, but three spaces get the too-short text, so emptiness
        // is judged before trimming.
        using var g = new GameWorld();
        g.OpenTitle();
        g.WaitForTitleReady();

        g.EnterName(typed);
        g.Frames(5);

        // The dialog closes for a refused name as well; the toast then tells the player why.
        g.Check("dialog closed", false, () => g.Find(TitleScript.NameDialog)!.ActiveSelf);
        g.Check("toast", toast, () => g.TextAt(TitleScript.Toast));
        g.Check("name in the game", kept, () => g.Game.playerName);
        // For a refused name kept is null, so this also proves that nothing was sent to the
        // backend.
        g.Check("name on the backend", kept, () => g.DisplayName("device-0001"));
        if (kept is not null)
        {
            g.Check("on to the intro", true, () => g.ArriveIn(IntroScene.SceneName));
        }
        else
        {
            g.Check("still on the title", TitleScene.SceneName, () => g.Scene());
        }
    }

    [Fact]
    public void A_new_name_leaves_as_soon_as_the_backend_confirms_it_without_waiting_for_the_data()
    {
        using var g = new GameWorld();
        g.OpenTitle();
        var game = g.Game;
        // Waits for the name and version alone, since the player data is what this test wants to
        // be missing.
        g.StepUntil("name known", () => game.nameReady && g.Title().server_version > 0, maxFrames: 400);
        // With these same flags a start press by a player who already has a name gives the
        // connecting toast. Confirming a new name takes another way out, which does not look at
        // robyReady.
        g.Run(() => game.robyReady = false);

        g.EnterName("Mira");

        g.Check("on to the intro", true, () => g.ArriveIn(IntroScene.SceneName));
    }

    [Theory]
    [InlineData("""{"android": 1.0}""", false)]
    [InlineData("""{"android": 0.9}""", false)]
    [InlineData("""{"android": 1.01}""", true)]
    public void A_newer_server_version_forces_the_update(string version, bool alert)
    {
        // Equal (1.0) and older (0.9) server versions pass, and 1.01 is the smallest step here
        // that counts as newer, so the comparison has to be strict and keep the decimals.
        using var g = new GameWorld();
        using var backend = g.UseTitleVersion(version);
        g.OpenTitle();
        g.WaitForTitleReady();

        g.Check("update alert", alert, () => g.Find(TitleScript.Alert) is not null);
        // The rows without an alert end here, as the rest works on the alert's own objects.
        if (!alert)
        {
            return;
        }

        g.Check("alert text", TitleScene.UpdateText, () => g.TextAt(TitleScript.Alert + "/Child/text"));
        // The alert must offer no way back into the game: neither the back key nor its own button
        // closes it, and the button opens the store page and quits.
        g.PressBack();
        g.Check("the back key can't close it", true, () => g.Find(TitleScript.Alert) is not null);
        g.Click(TitleScript.Alert + "/Child/BtnOk");
        g.Check("still open after its button", true, () => g.Find(TitleScript.Alert) is not null);
        // LastOrDefault gives null when no page was opened, which fails the check with a readable
        // mismatch instead of an exception.
        g.Check("store page opened", GameSettings.Default.StoreUrl, () => g.World.Device.OpenedUrls.LastOrDefault());
        g.Check("the game quit", true, () => g.World.HasQuit);
    }

    // Unreadable title data is no reason to stop everyone playing.
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("""{"ios": 2.0}""")]
    [InlineData("""{"android": "2.0"}""")]
    [InlineData("""{"android": 0}""")]
    public void Malformed_version_data_is_logged_and_the_title_starts(string? version)
    {
        // The rows cover missing data, text that is not JSON, JSON without the android key, a
        // number given as a string, and zero, which could not be told from a version not known
        // yet.
        using var g = new GameWorld();
        using var backend = g.UseTitleVersion(version);
        g.OpenTitle();
        g.WaitForTitleReady();

        g.Check("no update alert", true, () => g.Find(TitleScript.Alert) is null);
        g.Check("logged", true, () => g.LogContains("the version check is skipped"));
        // Reaching the intro shows that a skipped check does not leave the start blocked as if the
        // version were still unknown.
        g.EnterName("Mira");
        g.Check("on to the intro", true, () => g.ArriveIn(IntroScene.SceneName));
    }

    [Fact]
    public void The_title_waits_for_the_login_before_asking_for_its_version()
    {
        using var g = new GameWorld();
        g.Wrapper.Hold(nameof(Backend.IGameBackend.LoginWithCustomIdAsync));
        g.OpenTitle();
        // Three seconds give a request sent too early time to show up in the call count.
        g.Seconds(3);
        g.Check("no title data asked yet", 0, () => g.Wrapper.CallsTo(nameof(Backend.IGameBackend.GetTitleDataAsync)).Count);

        g.Wrapper.StopHolding(nameof(Backend.IGameBackend.LoginWithCustomIdAsync));
        // The login is the only operation held here, so the release needs no name.
        g.Wrapper.Release();
        g.StepUntil("version known", () => g.Title().server_version > 0, maxFrames: 100);
        // The second wait catches a repeated request: a title that asked again after its first
        // answer would raise the count above 1.
        g.Seconds(3);
        g.Check("asked once", 1, () => g.Wrapper.CallsTo(nameof(Backend.IGameBackend.GetTitleDataAsync)).Count);
    }

    [Theory]
    [InlineData(Engine.SystemLanguage.Korean, "korean")]
    [InlineData(Engine.SystemLanguage.English, "english")]
    public void The_title_plays_its_music_and_logo_in_the_players_language(Engine.SystemLanguage language, string logo)
    {
        using var g = new GameWorld(language: language);
        g.OpenTitle();
        g.Frames(2);
        var figure = g.Find(GameWorld.Camera + "/title")!.GetComponent<Engine.Skeletons.SkeletonFigure>()!;

        // The logo is the attachment in the figure's "title_name" slot, so the language changes
        // that one picture while the "title" animation stays the same.
        g.Check("logo", logo, () => figure.GetAttachment("title_name"));
        g.Check("animation", "title", () => figure.CurrentAnimationName);
        g.Check("music", "bgm_title", () => g.Game.BgAudio!.Clip?.Name);
        g.Check("music playing", true, () => g.Game.BgAudio!.IsPlaying);

        // The music source belongs to the game and can still be read after the title is gone, so
        // leaving the scene has to stop it explicitly.
        g.Run(() => g.World.Scenes.LoadNow(OpeningContent.LobbyScene));
        g.Check("music stopped on leaving", false, () => g.Game.BgAudio!.IsPlaying);
    }
}
