/*
 * Works through the settings popup: sound switches, languages, phone screens, translation mail,
 * rating and account reset. Tests open it through SettingsFixture, press its buttons by name and
 * check the effect outside the popup: in the game, the stored preferences, the device's opened
 * links or the backend. Where a choice must be remembered, the popup is destroyed and opened again
 * so that it has to read the stored value.
 */
using Dunmere.Engine;
using Dunmere.Engine.Device;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Lobby.Settings;

public class SettingsTests
{
    private const string ResetText = "모든 데이터가 삭제됩니다. 초기화 하시겠습니까?";

    private static LobbyWorld OpenSettings(string? userData = null, string? robyData = null, string? charList = null, int rubies = 0) =>
        SettingsFixture.Open(userData, robyData, charList, rubies);

    private static SettingPopup Popup(LobbyWorld w) => SettingsFixture.Popup(w);

    /// <summary>
    /// 1 is on or checked, 0 is off, the same numbers the sound switches store in the preferences.
    /// </summary>
    private static int State(LobbyWorld w, string toggle) => w.G.Run(() => w.Named(toggle).GetComponent<ToggleBtn>()!.toggleIdx);

    [Fact]
    public void The_popup_opens_under_the_lobby_with_the_stored_switches_language_and_account_id()
    {
        using var w = OpenSettings();
        var popup = Popup(w);
        w.G.Check("under robyT", "robyT", () => popup.GameObject.Parent!.Name);
        w.G.Check("lobby reference", true, () => popup.robyScene == w.Roby);
        w.G.Check("music on", 1, () => State(w, "Music"));
        w.G.Check("effect on", 1, () => State(w, "Effect"));
        w.G.Check("Korean checked", 1, () => State(w, "Korean"));
        w.G.Check("English unchecked", 0, () => State(w, "English"));
        // The expected id is asked from the backend, so the label must show the real account and
        // not just any text.
        w.G.Check("account id", "ID : " + w.G.Backend.AccountId(LobbyWorld.Player), () => popup.userIDText!.Text);
    }

    [Fact]
    public void The_popup_credits_the_icon_set_as_its_licence_asks()
    {
        using var w = OpenSettings();
        w.G.Frames(2);
        var credits = w.G.Run(() => w.Named("credits").GetComponent<Label>()!);
        w.G.Check("credits shown", true, () => credits.GameObject.ActiveInHierarchy);
        w.G.Check("names the set, its home and licence", true, () =>
            credits.Text.Contains("Game Icons", StringComparison.Ordinal) && credits.Text.Contains("game-icons", StringComparison.Ordinal)
            && credits.Text.Contains("CC BY 3.0", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sound_switches_mute_the_sources_and_are_remembered()
    {
        using var w = OpenSettings();
        w.Press("Music");
        w.G.Check("music muted", true, () => w.Game.BgAudio!.Mute);
        // Music and effects are muted apart, so switching one off must leave the other's sources
        // alone.
        w.G.Check("effects still on", false, () => w.Game.EffectAudios.Any(s => s.Mute));
        w.G.Check("music stored off", 0, () => PrefStore.GetInt("music"));

        w.Press("Effect");
        w.G.Check("all five effect sources muted", 5, () => w.Game.EffectAudios.Count(s => s.Mute));
        w.G.Check("effect stored off", 0, () => PrefStore.GetInt("effect"));

        w.Press("Music");
        w.G.Check("music back on", false, () => w.Game.BgAudio!.Mute);
        w.G.Check("music stored on", 1, () => PrefStore.GetInt("music"));

        // Destroyed, not just hidden, so the next press builds a new popup whose switches can only
        // come from the preferences. Music was switched back on and effects left off, which shows
        // that the two are stored separately.
        w.G.Run(() => w.World.Destroy(w.Named("settngsPopup")));
        w.G.Frames(2);
        w.Press("settings");
        w.G.Check("reopened: music on", 1, () => State(w, "Music"));
        w.G.Check("reopened: effect off", 0, () => State(w, "Effect"));
    }

    [Theory]
    [InlineData("English", Languages.English, "This coupon is not valid.")]
    [InlineData("Japanese", Languages.Japanese, "無効なクーポンです。")]
    [InlineData("Korean", Languages.Korean, "잘못된 쿠폰입니다.")]
    public void A_language_button_stores_the_language_reloads_the_texts_and_fades_back_to_the_lobby(string button, int number, string translated)
    {
        using var w = OpenSettings();
        // Opening the lobby has already asked for "Roby", so the reload is seen as one request
        // more than this count.
        var before = w.G.Run(() => w.World.Scenes.Requests.Count(r => r == "Roby"));
        w.G.Step("press " + button, () => w.World.Ui.Click(w.Named(button)));
        w.G.Check("language set", number, () => w.Game.Launguage);
        w.G.Check("language stored", number, () => PrefStore.GetInt("Launguage"));
        // Texts are looked up by their Korean wording, so the Korean row gets its own key back.
        w.G.Check("texts reloaded", translated, () => w.Game.getString("잘못된 쿠폰입니다."));
        // 0.0 press | 0.1 faded out: "Roby" asked for
        w.G.Frames(2);
        // The language is already set and stored, but the scene must not be asked for until the
        // fade is over.
        w.G.Check("still fading out", before, () => w.World.Scenes.Requests.Count(r => r == "Roby"));
        w.G.StepUntil("lobby reloaded", () => w.World.Scenes.Requests.Count(r => r == "Roby") == before + 1, maxFrames: 8);
    }

    /// <summary>
    /// Null when no notice is up. A destroyed notice can still be listed among the root objects, so
    /// those are skipped.
    /// </summary>
    private static string? Notice(LobbyWorld w) => w.G.Run(() =>
        w.World.RootObjects.FirstOrDefault(r => r.Name == StandInNotice.Name && !r.IsDestroyed)?.Find("text")?.GetComponent<Label>()?.Text);

    [Theory]
    // Without a phone each of the three says on screen, in the player's language, that it opens on one.
    [InlineData("Korean", "리더보드는 휴대폰에서 열립니다.", "업적은 휴대폰에서 열립니다.", "메일은 휴대폰에서 열립니다.")]
    [InlineData("English", "The leaderboards open on a phone.", "Achievements open on a phone.", "Mail opens on a phone.")]
    [InlineData("Arabic", "تُفتح لوحات الصدارة على الهاتف.", "تُفتح الإنجازات على الهاتف.", "يُفتح البريد على الهاتف.")]
    public void The_phone_screens_open_and_say_so_in_the_players_language(string language, string leaderboards, string achievements, string mail)
    {
        using var w = OpenSettings();
        // The device stays Korean: the player chose the language in the settings.
        if (language != "Korean")
        {
            // Sets the language and reloads the texts directly. The language button would also
            // reload the lobby and take the open popup away.
            w.G.Run(() =>
            {
                w.Game.Launguage = Languages.Number(language)!.Value;
                w.Game.lanuageInit();
            });
        }

        w.Press("leaderboard");
        w.G.Check("leaderboards notice", leaderboards, () => Notice(w));
        // Half a second past the notice's own time, so the check does not fall on the very frame
        // it goes.
        w.G.Seconds(StandInNotice.Seconds + 0.5);
        w.G.Check("gone by itself", null, () => Notice(w));

        w.Press("achivement");
        w.G.Check("achievements notice", achievements, () => Notice(w));
        var service = (StandInGameService)w.World.Services.GameService;
        w.G.Check("screens", "Leaderboards,Achievements", () => string.Join(",", service.ScreensShown));
        // A tap takes it away; the settings are there again.
        w.G.Step("tap", () => w.World.Input.Tap(new System.Numerics.Vector2(100, 100)));
        w.G.Frames(2);
        w.G.Check("tapped away", null, () => Notice(w));

        w.Press("donate");
        w.G.Check("mail notice", mail, () => Notice(w));
        w.G.Check("settings still open", true, () => w.G.Run(() => Popup(w).GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void Translation_help_opens_a_mail_with_the_subject_escaped_for_mail_apps()
    {
        using var w = OpenSettings();
        w.Press("donate");
        // Brackets become %5B and %5D and the space becomes %20. A plus sign, as used in web
        // forms, would show up as a plus in many mail apps.
        w.G.Check("mail link", "mailto:support@dunmere.example?subject=%5BDunmere%5DTranslation%20donation&body=",
            () => w.World.Device.OpenedUrls.LastOrDefault());
    }

    /// <summary>
    /// Four stars thank the player and close the dialog, five open the store with no alert, and
    /// none asks for a choice and keeps the dialog open.
    /// </summary>
    [Theory]
    [InlineData(4, false, "평가 감사합니다. 업데이트 시에 재미있게 만들도록 하겠습니다.", false)]
    [InlineData(5, true, null, false)]
    [InlineData(0, false, "별을 선택해 주세요.", true)]
    public void The_rating_opens_the_store_only_for_five_stars(int stars, bool store, string? alert, bool staysOpen)
    {
        using var w = OpenSettings();
        w.Press("reviewBtn");
        var dialog = w.G.Run(() => Popup(w).starDialog!);
        if (stars > 0)
        {
            // The star objects are numbered from 0, so a rating of 4 presses star3.
            w.Press(w.G.Run(() => dialog.Find($"Child/star/star{stars - 1}/check")!), $"star {stars}");
        }

        // Pressing one star also lights those before it: a press on star3 gives four lit.
        w.G.Check("stars lit", stars, () => Popup(w).toggles.Count(t => t.toggleIdx == 1));
        w.Press("doneBtn");
        w.G.Check("store page", store, () => w.World.Device.OpenedUrls.Contains(GameSettings.Default.StoreUrl));
        w.G.Check("alert", alert, () => w.DialogText("AlertDialog"));
        w.G.Check("dialog open", staysOpen, () => w.G.Run(() => dialog.ActiveSelf));
    }

    [Fact]
    public void The_account_reset_asks_first_and_only_its_yes_resets()
    {
        // A stored record and 40 rubies give the reset something to remove, so "kept" and
        // "removed" can be told apart.
        using var w = OpenSettings(userData: """{"maxday":12}""", rubies: 40);
        w.Press("resetBtn");
        w.G.Check("confirmation", ResetText, () => w.DialogText());
        w.Press(w.G.Run(() => w.Dialog()!.Find("Child/BtnNo")!), "no");
        // Time for a reset started by mistake to reach the backend before the data is checked.
        w.G.Frames(5);
        w.G.Check("data kept", true, () => w.G.Backend.Data(LobbyWorld.Player).ContainsKey("userData"));
        w.G.Check("rubies kept", 40, () => w.Balance("RB"));

        w.Press("resetBtn");
        w.DialogYes();
        // The reset ends by quitting the game, so the quit is waited for before looking at what is
        // left.
        w.G.StepUntil("quit", () => w.World.HasQuit, maxFrames: 20);
        w.G.Check("data removed", false, () => w.G.Backend.Data(LobbyWorld.Player).ContainsKey("userData"));
        w.G.Check("rubies spent", 0, () => w.Balance("RB"));
        // The reset has to clear the phone as well as the backend, and "privateKey" stands as the
        // sample of what was stored there.
        w.G.Check("preferences cleared", false, () => w.World.Prefs.HasKey("privateKey"));
    }
}
