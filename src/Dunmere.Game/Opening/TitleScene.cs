using System.Text.Json;
using System.Text.Json.Serialization;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;
using Dunmere.Game.Core;

namespace Dunmere.Game.Opening;

/// <summary>
/// The title: music and animation while the game manager logs in, the server's version check,
/// the name entry of a new player, and the start button that leads to the intro or the lobby.
/// </summary>
public sealed class TitleScene : Behaviour
{
    public const string SceneName = "Title";
    internal const string ConnectingText = GameTexts.Connecting;
    internal const string UpdateText = GameTexts.UpdateNeeded;
    internal const string NameTipText = "섬에서 사용할 이름을 적어주세요. 본인의 이름일수록 몰입도가 높아집니다!";
    internal const string NameHintText = "이름을 입력해주세요!";
    internal const string NameTooShortText = "이름을 3자 이상 입력해주세요!";
    internal const string VersionKey = "version";
    internal const string PlatformEntry = "android";
    internal const int MinNameLength = 3;

    public UIPopup? InputDialog;
    /// <summary>"Connecting to the server" under the start button while the login has not answered.</summary>
    public Label? waitNote;
    private int waitedChecks;
    public SkeletonFigure? skeletonAnimation;
    public float server_version;

    protected override void Start()
    {
        var game = GameManager.Instance;
        game.Bg_sound(World.Resources.LoadClip("Sounds/bgm_title"));
        if (skeletonAnimation is not null)
        {
            skeletonAnimation.SetAttachment("title_name", game.Launguage == Languages.Korean ? "korean" : "english");
            skeletonAnimation.SetAnimation(0, "title", true);
        }
        InvokeEvery(nameof(VersionCheck), 0.1f, 0.5f);
    }

    protected override void OnDisable()
    {
        if (GameManager.isShuttingDown)
        {
            return;
        }

        GameManager.Instance.BgAudio?.Stop();
    }

    /// <summary>Waits for the login, then asks once for the version the server requires.</summary>
    public void VersionCheck()
    {
        var game = GameManager.Instance;
        if (!game.CreationComplete || !game.Client.IsLoggedIn)
        {
            // A login that answers within a second says nothing; a hosted backend that is slow or
            // gone gets a line that says what the title waits for.
            if (++waitedChecks >= 3 && waitNote is not null && !waitNote.GameObject.ActiveSelf)
            {
                waitNote.Text = game.getString(ConnectingText);
                waitNote.GameObject.SetActive(true);
            }
            return;
        }

        CancelInvoke(nameof(VersionCheck));
        waitNote?.GameObject.SetActive(false);
        game.Client.GetTitleData([VersionKey], OnTitleData, game.OnApiCallError);
    }

    private void OnTitleData(IReadOnlyDictionary<string, string> data)
    {
        var game = GameManager.Instance;
        var required = ReadRequiredVersion(data, World.Log);
        // Unreadable title data must not lock every player out: the check is skipped and start works.
        server_version = required ?? game.version;
        if (server_version > game.version)
        {
            game.AlertDialog(game.getString(UpdateText), () =>
            {
                game.gotoReview();
                game.QuitApp();
            }, true);
        }
    }

    /// <summary>The version of the "version" title data's platform entry; null (logged) when missing or malformed.</summary>
    internal static float? ReadRequiredVersion(IReadOnlyDictionary<string, string> data, WorldLog log)
    {
        if (!data.TryGetValue(VersionKey, out var text))
        {
            log.Write(LogLevel.Warning, $"title data has no \"{VersionKey}\"; the version check is skipped");
            return null;
        }
        try
        {
            var versions = JsonSerializer.Deserialize(text, VersionJson.Default.DictionaryStringSingle);
            if (versions is not null && versions.TryGetValue(PlatformEntry, out var v) && float.IsFinite(v) && v > 0)
            {
                return v;
            }

            log.Write(LogLevel.Warning, $"title data \"{VersionKey}\" has no usable \"{PlatformEntry}\" entry: {text}; the version check is skipped");
        }
        catch (JsonException e)
        {
            log.Write(LogLevel.Warning, $"title data \"{VersionKey}\" is not a map of versions ({e.Message}); the version check is skipped");
        }
        return null;
    }

    /// <summary>The start button.</summary>
    public void StartClick(GameObject? obj)
    {
        var game = GameManager.Instance;
        if (server_version == 0)
        {
            game.Toast(game.getString(ConnectingText));
        }
        else if (string.IsNullOrEmpty(game.playerName))
        {
            // Until the account info has arrived we can't tell whether a name exists.
            if (game.nameReady)
            {
                ShowNameDialog(game);
            }
        }
        else if (game.robyReady)
        {
            GotoRoby();
        }
        else
        {
            game.Toast(game.getString(ConnectingText));
        }
    }

    private void ShowNameDialog(GameManager game)
    {
        if (InputDialog is null)
        {
            return;
        }

        var dialog = InputDialog.GameObject;
        // A start press that arrives while the dialog is open must not wipe what is being typed.
        if (dialog.ActiveSelf)
        {
            return;
        }

        dialog.SetActive(true);
        dialog.Find("Child/tip")!.GetComponent<Label>()!.Text = game.getString(NameTipText);
        var input = dialog.Find("Child/input")!.GetComponent<TextInput>()!;
        input.Hint = game.getString(NameHintText);
        input.Value = "";
        InputDialog.OnYesCallback = _ => CheckName(input.Value);
    }

    /// <summary>The name dialog's yes button: a name of three or more characters is kept and sent.</summary>
    public void CheckName(string entered)
    {
        var game = GameManager.Instance;
        if (entered.Length == 0)
        {
            game.Toast(game.getString(NameHintText));
            return;
        }
        var name = entered.Trim();
        if (name.Length < MinNameLength)
        {
            game.Toast(game.getString(NameTooShortText));
            return;
        }
        game.playerName = name;
        game.Client.SetDisplayName(name, _ => GotoRoby(), game.OnApiCallError);
    }

    /// <summary>The intro the first time, the lobby after it.</summary>
    public void GotoRoby() =>
        AutoFade.LoadLevel(PrefStore.GetInt(IntroScene.DoneKey, 0) <= 0 ? IntroScene.SceneName : OpeningContent.LobbyScene, 0.8f, 0.5f, Color.Black);
}

/// <summary>The "version" title data: a version number per platform.</summary>
[JsonSerializable(typeof(Dictionary<string, float>))]
internal sealed partial class VersionJson : JsonSerializerContext;
