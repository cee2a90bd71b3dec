using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Pvp;

/// <summary>
/// What the duel and the brawl scenes share: the music and background, the start countdown, the
/// loss booked when the fight begins, the result once a side has fallen, the pause dialog, the app
/// pause, the hit sparks and the return to the lobby. The modes supply their fighters and texts.
/// </summary>
public abstract class PvpFlow : Behaviour, IArenaField
{
    public const string LobbyScene = "Roby";

    public GameObject? GameChild;
    public GameObject? Game_Over;
    public Transform? EffectLayer;
    public Transform? DamageLayer;
    public SpriteWidget? Bg;
    public List<Sprite> Bgs = [];
    public bool game_over;
    public float playSpeed = PlaySpeed.Base;
    public Label? ReadyCount;

    private int counter;

    /// <summary>Set by <see cref="PvPStart"/>: opponent records arriving later are not applied.</summary>
    public bool FightStarted { get; private set; }

    float IArenaField.playSpeed => playSpeed;

    bool IArenaField.game_over => game_over;

    Transform IArenaField.DamageLayer => DamageLayer ?? throw new InvalidOperationException("the scene has no DamageLayer");

    Transform? IArenaField.GameChild => GameChild?.Transform;

    protected static GameManager Game => GameManager.Instance;

    /// <summary>The duel's statistic is "pvp", the brawl's "pvp2".</summary>
    protected abstract bool Duel { get; }

    /// <summary>Countdown steps of 1 s; the fight begins when the counter, from 2, reaches 2 − steps.</summary>
    protected abstract int CountdownSteps { get; }

    /// <summary>The result and pause texts, translated.</summary>
    protected abstract string WinText { get; }

    protected abstract string LossText { get; }

    protected abstract string QuitText { get; }

    /// <summary>Whether the player's side stands when the result is shown.</summary>
    protected abstract bool PlayerWon { get; }

    /// <summary>The score chain of this mode, shared by every visit of the game.</summary>
    public PvpScore Score => PvpScore.Of(World, Duel);

    protected override void Start()
    {
        var game = Game;
        game.Bg_sound(World.Resources.LoadClip("Sounds/bgm_defense"));
        turnPause.Started(World, () => OnApplicationPause(true));
        if (Bg is not null && Bgs.Count > 0)
        {
            Bg.Sprite = Bgs[World.Random.Range(0, Bgs.Count)];
        }

        counter = 2;
        var end = 2 - CountdownSteps;
        (Bg?.Transform ?? Transform).TweenTimer(1f).SetDelay(0.5f).SetRepeat(CountdownSteps).OnEachLoop(() =>
        {
            counter -= 1;
            if (ReadyCount is not null)
            {
                ReadyCount.Text = PvpTexts.Go;
            }

            if (counter == end)
            {
                PvPStart();
            }
        });
        getPvPData();
    }

    /// <summary>Installs the opponent (or its stand-in) and asks the backend for one.</summary>
    public abstract void getPvPData();

    /// <summary>Starts the fighters of both sides.</summary>
    protected abstract void StartFighters();

    public void PvPStart()
    {
        if (FightStarted)
        {
            return;
        }

        FightStarted = true;
        Score.setScore(-PvpTexts.LossPoints);
        ReadyCount?.GameObject.SetActive(false);
        StartFighters();
    }

    public void gameOver()
    {
        if (game_over)
        {
            return;
        }

        game_over = true;
        Game_Over?.Transform.TweenTimer(0.3f).OnComplete(ShowResult);
    }

    private void ShowResult()
    {
        if (Game_Over is null)
        {
            return;
        }

        Game_Over.SetActive(true);
        if (Game_Over.GetComponent<UIPopup>() is { } popup)
        {
            popup.checkBeforeCloseCallback = static () => true;
        }

        var won = PlayerWon;
        if (Game_Over.Find("Child/des/text")?.GetComponent<Label>() is { } label)
        {
            label.Text = won ? WinText : LossText;
        }

        if (won)
        {
            Score.setScore(PvpTexts.LossPoints + PvpTexts.WinPoints);
        }
    }

    /// <summary>The result popup's button: back to the lobby.</summary>
    public void Game_End(GameObject? g)
    {
        AutoFade.LoadLevel(LobbyScene, 0.1f, 0.5f, Color.Black);
        Game.showInterstitial();
    }

    /// <summary>The pause dialog: its yes leaves for the lobby (the booked loss stays), closing resumes.</summary>
    public void pauseClick(GameObject? g)
    {
        var game = Game;
        game.BgAudio?.Pause();
        var menu = World.Templates.Instantiate(GameManager.DialogTemplate);
        menu.Name = "Dialog";
        menu.SetParent(SceneUi.MainCamera(World), keepWorld: false);
        menu.Transform.LocalScale = Vector3.One;
        SetText(menu, "Child/top_txt", "");
        SetText(menu, "Child/text", QuitText);
        var popup = menu.GetComponent<UIPopup>() ?? throw new InvalidOperationException("the dialog template has no UIPopup");
        popup.objectdestoy = true;
        popup.timePause();
        popup.OnYesCallback = static _ =>
        {
            AutoFade.LoadLevel(LobbyScene, 0f, 0.5f, Color.Black);
            GameManager.Instance.showInterstitial();
        };
        popup.OnCloseCallback = static _ => GameManager.Instance.BgAudio?.UnPause();
        popup.OnNoCallback = static _ => GameManager.Instance.BgAudio?.UnPause();
    }

    private readonly TurnPause turnPause = new();

    /// <summary>The screen stands upright: the fight waits under the pause dialog until it is turned back.</summary>
    public void OnScreenTurned(bool upright) => turnPause.Turned(World, upright, () => OnApplicationPause(true));

    /// <summary>The phone sends the game to the background: the pause dialog, unless the result is shown.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused && !(Game_Over?.ActiveSelf ?? false))
        {
            pauseClick(null);
        }
    }

    /// <summary>One pooled hit spark at a local position of <see cref="EffectLayer"/>; none when all are busy.</summary>
    public void showAttackEffect(float x, float y, float z)
    {
        if (EffectLayer is null || CorvelUtils.getInActiveObject(EffectLayer) is not { } spark)
        {
            return;
        }

        spark.GameObject.SetActive(true);
        spark.LocalPosition = new Vector3(x, y, z);
    }

    protected static void SetText(GameObject root, string path, string text)
    {
        if (root.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    protected static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
