/*
 * Handles the taps in the settings popup. Buttons reach it by method name, as wired in
 * SettingsContent, and most handlers then choose what to do from the name of the tapped object, so
 * those names are part of the contract between the two classes. Start copies the stored sound
 * switches, the current language and the account id into the widgets. Sound and language choices
 * are written to PrefStore as they are made, and a language choice also reloads the lobby. The
 * rating goes from ShowStars, which prepares the toggles, through StarTapped to reviewDone, which
 * counts them.
 */
using System.Globalization;
using System.Net;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Lobby;

/// <summary>
/// The lobby's settings: sound switches, language, account id, the game-service screens, the
/// star rating, translation help, the account reset and the coupon entry.
/// </summary>
public sealed partial class SettingPopup : Behaviour, ILobbyPopup
{
    internal const string ResetText = "모든 데이터가 삭제됩니다. 초기화 하시겠습니까?";
    internal const string ThanksText = "평가 감사합니다. 업데이트 시에 재미있게 만들도록 하겠습니다.";
    internal const string PickStarsText = "별을 선택해 주세요.";
    internal const string MailSubject = "[Dunmere]Translation donation";
    /// <summary>
    /// Must agree with the number of stars SettingsContent.StarDialog builds, since ShowStars
    /// throws when one is missing.
    /// </summary>
    private const int StarCount = 5;

    public RobyScene? robyScene;

    /// <summary>
    /// Lets code that knows just the interface set the same field. It may stay null or outlive its
    /// scene, so the coupon code reads it through Lobby.
    /// </summary>
    RobyScene? ILobbyPopup.Lobby { get => robyScene; set => robyScene = value; }
    public GameObject? cuponDialog;
    public GameObject? starDialog;
    /// <summary>
    /// The rating stars in order from star0; empty until ShowStars has run.
    /// </summary>
    public ToggleBtn[] toggles = [];
    public ToggleBtn? music;
    public ToggleBtn? effect;
    public GameObject? Language;
    public Label? userIDText;
    public SettingsPopupOptions options = SettingsPopupOptions.Default;

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        var gm = GM;
        music?.setChecked(PrefStore.GetInt("music"));
        effect?.setChecked(PrefStore.GetInt("effect"));
        if (Language is not null)
        {
            var current = Languages.Name(gm.Launguage);
            foreach (var button in Language.Children)
            {
                // Checks the button whose object name equals the current language's name and
                // unchecks the others, so the names must match what Languages.Name returns.
                button.GetComponent<ToggleBtn>()?.setChecked(button.Name == current ? 1 : 0);
            }
        }
        if (userIDText is not null)
        {
            userIDText.Text = string.Format(CultureInfo.InvariantCulture, "ID : {0}", gm.accountId);
        }
    }

    public void BtnClick(GameObject obj)
    {
        switch (obj.Name)
        {
            case "coupon":
                cuponDialog?.SetActive(true);
                // The dialog is hidden and not destroyed on closing, so text left from an earlier
                // visit would otherwise still be there.
                SetCouponInput("");
                break;
            case "resetBtn":
                // The reset is handed to the dialog as a callback and is not called here.
                GM.Dialog("", GM.getString(ResetText), GM.resetServerData);
                break;
            case "reviewBtn":
                ShowStars();
                break;
        }
    }

    /// <summary>
    /// Applies the toggle's state twice: to the live audio sources, so it is heard now, and to
    /// PrefStore, from which Start restores the switch. State 0 mutes; a missing toggle counts as
    /// 0.
    /// </summary>
    public void soundClick(GameObject g)
    {
        var state = g.GetComponent<ToggleBtn>()?.toggleIdx ?? 0;
        var gm = GM;
        switch (g.Name)
        {
            case "Music":
                if (gm.BgAudio is not null)
                {
                    gm.BgAudio.Mute = state == 0;
                }

                PrefStore.SetInt("music", state);
                break;
            case "Effect":
                foreach (var source in gm.EffectAudios)
                {
                    source.Mute = state == 0;
                }

                PrefStore.SetInt("effect", state);
                break;
        }
    }

    public void launguageSelect(GameObject obj)
    {
        var gm = GM;
        if (Languages.Number(obj.Name) is { } language)
        {
            // An object name that is no known language leaves the current one in place; it is
            // still stored and the lobby still reloads.
            gm.Launguage = language;
        }

        PrefStore.SetInt("Launguage", gm.Launguage);
        try
        {
            // Runs before the scene loads, so the new lobby finds the table of the chosen
            // language.
            gm.lanuageInit();
        }
        catch (LocalizationException e)
        {
            // The lobby still reloads; untranslated texts show in Korean.
            World.Log.Write(LogLevel.Error, "language table: " + e.Message);
        }
        AutoFade.LoadLevel(LobbyContent.SceneName, 0.1f, 0.5f, Color.Black);
    }

    public void settingclick(GameObject obj)
    {
        switch (obj.Name)
        {
            case "leaderboard":
                World.Services.GameService.ShowLeaderboards();
                break;
            case "achivement":
                World.Services.GameService.ShowAchievements();
                break;
        }
    }

    private void ShowStars()
    {
        if (starDialog is null)
        {
            return;
        }

        starDialog.SetActive(true);
        var stars = new ToggleBtn[StarCount];
        for (var i = 0; i < StarCount; i++)
        {
            var star = starDialog.Find($"Child/star/star{i}/check")?.GetComponent<ToggleBtn>()
                ?? throw new InvalidOperationException($"the rating dialog has no star {i}");
            // Earlier ratings are wiped each time the dialog opens, so reviewDone counts just the
            // stars tapped this time.
            star.setChecked(0);
            // The template gives these toggles no message target, so taps arrive through this
            // callback.
            star.OnToggleCallback = StarTapped;
            stars[i] = star;
        }
        // Assigned after the loop, so a missing star's exception leaves the previous array and not
        // a half-filled one.
        toggles = stars;
    }

    // The parent of a star's toggle is named "star{n}": every star up to n lights up.
    private void StarTapped(GameObject check)
    {
        var name = check.Parent?.Name ?? "";
        // NumberStyles.None accepts digits alone, with no sign or spaces; anything else after the
        // prefix is ignored.
        if (!int.TryParse(name.AsSpan("star".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            return;
        }

        for (var i = 0; i < toggles.Length; i++)
        {
            // Numbering starts at 0: a tap on "star2" checks stars 0, 1 and 2 and clears 3 and 4,
            // which reviewDone counts as 3.
            toggles[i].setChecked(i <= n ? 1 : 0);
        }
    }

    /// <summary>
    /// Five stars lead to the review page, one to four to a thank-you. With none, the player is
    /// asked to pick and the dialog stays open for it.
    /// </summary>
    public void reviewDone(GameObject? obj)
    {
        var on = toggles.Count(t => t.toggleIdx == 1);
        var gm = GM;
        if (on == StarCount)
        {
            gm.gotoReview();
        }
        else if (on > 0)
        {
            gm.AlertDialog(gm.getString(ThanksText), null, false);
        }
        else
        {
            gm.AlertDialog(gm.getString(PickStarsText), null, false);
        }

        if (on > 0)
        {
            starDialog?.SetActive(false);
        }
    }

    public void DonateBtn(GameObject? obj) => SendEmail(options.SupportMail, MailSubject, "");

    public void SendEmail(string email, string subject, string body) =>
        World.Device.OpenUrl("mailto:" + email + "?subject=" + MyEscapeURL(subject) + "&body=" + MyEscapeURL(body));

    /// <summary>Form escaping with spaces as "%20", which mail apps read where they would show a "+".</summary>
    public static string MyEscapeURL(string url) => WebUtility.UrlEncode(url).Replace("+", "%20", StringComparison.Ordinal);
}
