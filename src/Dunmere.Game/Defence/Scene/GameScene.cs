using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;

namespace Dunmere.Game.Defence;

/// <summary>
/// The controller of scene "Game": the start, the play speed, the pause menu, the game over with
/// its paid revive, the day summary, the passage to the next day and the return to the lobby.
/// </summary>
public sealed partial class GameScene : Behaviour, IBattleField
{
    public const string SceneName = "Game";
    public const string LobbyScene = "Roby";

    public Player? player;
    public Tower? tower;
    public GameObject? GameChild;
    public GameObject? Game_Over;
    public GameObject? Day_clear;
    public Transform? ItemLayer;
    public Transform? EffectLayer;
    public Transform? DamageLayer;
    public SpriteWidget? Bg;
    public SpriteWidget? tempImage;
    public List<Sprite> Bgs = [];
    public CoolingBtn[] times = [];
    public Label? dayNum;
    public Label? magicStoneNum;
    public Label? fishNum;
    public Label? rubyNum;
    public Label? giftNum;
    public Label? treasureNum;
    public float playSpeed = PlaySpeed.Base;
    public ToggleBtn? gameSpeedBtn;
    public Panel? DarkEffect;
    public int reviveNum;
    public WaveManager? waveManager;

    /// <summary>The day-clear picture: the camera's 1280 × 720 frame of the cleared day.</summary>
    public const string ScreenshotSprite = "day_clear_shot";

    // The summary is open and waits for "next" (a press or the automatic start), so a day starts once.
    private bool summaryOpen;
    private int openPauseMenus;

    private static GameManager Game => GameManager.Instance;

    float IBattleField.playSpeed => playSpeed;

    Player? IBattleField.player => player;

    Tower? IBattleField.tower
    {
        get => tower;
        set => tower = value;
    }

    Transform IBattleField.DamageLayer => DamageLayer ?? throw new InvalidOperationException("the scene has no DamageLayer");

    Transform IBattleField.ArrowLayer => Waves.ArrowLayer ?? throw new InvalidOperationException("the wave manager has no ArrowLayer");

    Transform? IBattleField.GameChild => GameChild?.Transform;

    List<GameObject> IBattleField.enemyList => Waves.enemyList;

    bool IBattleField.spawnRight
    {
        get => Waves.spawnRight;
        set => Waves.spawnRight = value;
    }

    void IBattleField.checkAliveEnemy() => Waves.checkAliveEnemy();

    int IBattleField.LeftEmemy() => Waves.LeftEmemy();

    private WaveManager Waves => waveManager ?? throw new InvalidOperationException("the scene has no wave manager");

    protected override void Awake() => playSpeed = PlaySpeed.ForTicket(gameSpeedBtn?.toggleIdx ?? 0);

    protected override void Start()
    {
        var game = Game;
        game.Bg_sound(World.Resources.LoadClip("Sounds/bgm_defense"));
        turnPause.Started(World, () => OnApplicationPause(true));
        BattleRandom.Reseed(World);
        PickBackground();
        SetNum(dayNum, game.userData.day);
        SetNum(magicStoneNum, game.userData.magicstone);
        SetNum(fishNum, game.userData.fish);
        SetNum(rubyNum, game.RB);
        SetNum(giftNum, game.userData.boxlist.Count);
        SetNum(treasureNum, game.userData.treasures);
        setInitTimes();
        // The house first: a house destroyed earlier in the run leaves the hero without fish portions.
        // A record the tables cannot build starts no day: the enemies would come for a hero never set up.
        try
        {
            tower?.Init(this);
        }
        catch (BattleSetupException e)
        {
            SetUpFailed(e.Table ?? HouseTable);
            return;
        }
        try
        {
            player?.Init(this);
        }
        catch (BattleSetupException e)
        {
            SetUpFailed(e.Table ?? CharTable);
            return;
        }
        waveManager?.Begin();
    }

    private static readonly string HouseTable = DataTables.TableName(DataTables.HousePath);
    private static readonly string CharTable = DataTables.TableName(DataTables.CharPath);

    private void SetUpFailed(string table) => Game.AlertDialog(DataTableException.AlertFor(table), null, false);

    /// <summary>The phone sends the game to the background: the pause menu, unless the game over is shown.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused && !(Game_Over?.ActiveSelf ?? false))
        {
            pauseClick(null);
        }
    }

    private readonly TurnPause turnPause = new();

    /// <summary>The screen stands upright: the battle waits under the pause menu until it is turned back.</summary>
    public void OnScreenTurned(bool upright) => turnPause.Turned(World, upright, () => OnApplicationPause(true));

    public void pauseClick(GameObject? g)
    {
        var popup = BattleScreen.Open(World, CombatTexts.PauseQuestion);
        popup.OnYesCallback = _ => robyBtnClick(null);
        // Menus can stack; the scene restarts time when the last one closes, not the first.
        popup.restoretimer = false;
        popup.GameObject.AddComponent<PauseMenu>().scene = this;
        openPauseMenus++;
    }

    internal void PauseMenuClosed()
    {
        openPauseMenus--;
        if (openPauseMenus > 0 || (Game_Over?.ActiveSelf ?? false) || (summaryOpen && !(player?.autoOn ?? false)))
        {
            return;
        }

        if (World.Time.TimeScale == 0)
        {
            World.Time.TimeScale = 1;
            World.Tweens.PlayAll();
        }
    }

    public void gameOver()
    {
        if (Game_Over is null)
        {
            return;
        }

        Game_Over.SetActive(true);
        var popup = Game_Over.GetComponent<UIPopup>()!;
        popup.checkBeforeCloseCallback = static () => true;
        popup.timePause();
        var game = Game;
        var cost = RevivePrice(reviveNum);
        var revive = cost is { } price && game.RB >= price;
        if (!revive)
        {
            SetText(Game_Over, "Child/des/text", game.getString(BattleTexts.RestartFromDay1));
        }
        else
        {
            SetText(Game_Over, "Child/des/revive/ruby/num", TextCache.Of("", cost!.Value));
        }
        Game_Over.Find("Child/des/revive")?.SetActive(revive);
        // The lobby button stands beside the revive where its sheet puts it, and alone in the middle.
        if (Game_Over.Find("Child/robyBtn") is { } lobby)
        {
            lobbyBesideRevive ??= lobby.Transform.LocalPosition.X;
            lobby.Transform.LocalPosition = lobby.Transform.LocalPosition with { X = revive ? lobbyBesideRevive.Value : 0 };
        }
    }

    // The lobby button's place beside the revive, as its sheet gives it.
    private float? lobbyBesideRevive;

    /// <summary>8, 16 and 32 rubies for the first three revives of a visit; none after.</summary>
    public static int? RevivePrice(int reviveNum) => reviveNum switch
    {
        0 => 8,
        1 => 16,
        2 => 32,
        _ => null,
    };

    public void reviveClick(GameObject? g)
    {
        if (Game_Over is null || !Game_Over.ActiveSelf || player is null || !player.dead)
        {
            return;
        }

        reviveNum += 1;
        var label = Game_Over.Find("Child/des/revive/ruby/num")?.GetComponent<Label>();
        var cost = int.Parse(label?.Text ?? "0", NumberStyles.Integer, CultureInfo.InvariantCulture);
        var game = Game;
        game.addRuby(-cost);
        UpdateRuby();
        Game_Over.SetActive(false);
        player.revive();
    }

    public void WaveClear()
    {
        var game = Game;
        TakeScreenshot();
        if (DarkEffect is not null)
        {
            DarkEffect.GameObject.SetActive(true);
            DarkEffect.Alpha = 1f;
            if (DarkImage is { } dark)
            {
                dark.Alpha = 0.4f;
            }

            DarkText?.GameObject.SetActive(false);
        }
        Day_clear?.SetActive(true);
        var counters = player is { } p
            ? new DayCounters(p.killMonsters, p.usedfishies, p.aquiredbox, p.aquiremagicstone, p.aquiretreasure)
            : default;
        var (summary, after) = DayRewards.Summarize(game.userData, counters, game.treasureList, game.TreasureExcels);
        game.userData = after;
        if (player is not null)
        {
            player.aquiremagicstone += summary.magicStoneBonus;
        }

        if (Day_clear is { } panel)
        {
            SetText(panel, "Child/top/top_txt", string.Format(CultureInfo.InvariantCulture, game.getString(BattleTexts.SurvivedDays), summary.survivedDay));
            SetLine(panel, "Child/des/monsterkill", BattleTexts.MonstersKilled, summary.killMonsters);
            SetLine(panel, "Child/des/aquiremagicstone", BattleTexts.MagicStonesGained, summary.aquiremagicstone);
            SetLine(panel, "Child/des/aquiredbox", BattleTexts.BoxesGained, summary.aquiredbox);
            SetLine(panel, "Child/des/aquiretreasure", BattleTexts.TreasuresGained, summary.aquiretreasure);
            SetLine(panel, "Child/des/usedfishes", BattleTexts.FishEaten, summary.usedfishies);
        }
        summaryOpen = true;
        if (DarkEffect is not null)
        {
            Tweens.Kill(DarkEffect.Transform);
        }

        if (player is { autoOn: true } && DarkEffect is not null)
        {
            DarkEffect.Transform.TweenTimer(1f / playSpeed).OnComplete(() => nextBtnClick(null));
        }
        else
        {
            Day_clear?.GetComponent<UIPopup>()?.timePause();
        }
    }

    /// <summary>Whether the summary waits for the next day.</summary>
    public bool SummaryOpen => summaryOpen;

    private void TakeScreenshot()
    {
        // The engine draws nothing headless: the picture is the sprite a front end fills from the camera.
        if (tempImage is null)
        {
            return;
        }

        World.Resources.RegisterSprite(ScreenshotSprite, 1280, 720);
        tempImage.SpriteName = ScreenshotSprite;
        tempImage.Width = 1280;
        tempImage.Height = 720;
        tempImage.Pivot = Pivot.BottomLeft;
        tempImage.GameObject.SetActive(true);
    }

    public void nextBtnClick(GameObject? g)
    {
        // In auto mode the timer and a press can both arrive; the next day starts once. Behind the
        // game over (a late shot felled the hero) only a revive or the lobby go on.
        if (!summaryOpen || (Game_Over?.ActiveSelf ?? false))
        {
            return;
        }

        summaryOpen = false;
        var game = Game;
        var waves = Waves;
        if (waves.ArrowLayer is { } arrows)
        {
            DestroyChildrenNow(arrows);
        }

        if (waves.EnemyLayer is { } enemies)
        {
            DestroyChildrenNow(enemies);
        }

        if (Day_clear is not null)
        {
            Tweens.Kill(Day_clear.Transform);
        }

        World.Resources.CollectGarbage();
        player?.InitPlayer();
        tower?.InitTower();
        Day_clear?.SetActive(false);
        if (GameChild is not null)
        {
            GameChild.Transform.LocalPosition = new Vector3(0, 720, 0);
        }

        if (tempImage is not null)
        {
            tempImage.Transform.LocalPosition = Vector3.Zero;
        }

        SetNum(dayNum, game.userData.day);
        PickBackground();
        var ps = playSpeed;
        if (DarkText is { } text)
        {
            text.GameObject.SetActive(true);
            text.Alpha = 1f;
            text.Text = string.Format(CultureInfo.InvariantCulture, game.getString(GameTexts.Day), game.userData.day);
            text.Transform.LocalPosition = new Vector3(0, 820, 0);
        }
        DarkImage?.TweenAlpha(0.6f, 0.5f / ps);
        if (GameChild is { } field)
        {
            field.SetActive(false);
            field.SetActive(true);
            field.Transform.TweenTimer(1f / ps).OnComplete(SlideIn);
        }
        waves.nextdayStart(0.5f);
    }

    private void SlideIn()
    {
        var ps = playSpeed;
        if (GameChild is { } field)
        {
            field.SetActive(false);
            field.SetActive(true);
            field.Transform.TweenLocalY(0f, 1.5f / ps).SetEase(Ease.OutQuart);
        }
        UiSounds.Effect("Sounds/next_day");
        tempImage?.Transform.TweenLocalY(-720f, 1.5f / ps).SetEase(Ease.OutQuart);
        DarkImage?.TweenAlpha(0f, 1f / ps).SetDelay(1f / ps);
        if (DarkText is { } text)
        {
            text.Transform.TweenLocalY(100f, 1.5f / ps).SetEase(Ease.OutQuart);
            var dark = DarkEffect;
            text.TweenAlpha(0f, 1f / ps).SetDelay(1f / ps).OnComplete(() => dark?.GameObject.SetActive(false));
        }
    }

    public void robyBtnClick(GameObject? g)
    {
        var game = Game;
        game.Client.UpdateStatistics(new Dictionary<string, int> { [RankBoard.RANK_DAY] = (int)game.userData.day }, null, null);
        if (player is { dead: true })
        {
            PrefStore.SetInt(Tower.HouseDestroyKey, 0);
            game.userData.day = 1;
        }
        AutoFade.LoadLevel(LobbyScene, 0f, 0.5f, Color.Black);
        game.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.userData] = DataJson.Serialize(game.userData) });
    }

    private void PickBackground()
    {
        if (Bg is not null && Bgs.Count > 0)
        {
            Bg.Sprite = Bgs[World.Random.Range(0, Bgs.Count)];
        }
    }

    private SpriteWidget? DarkImage => DarkEffect?.GameObject.FindChild("DarkImage")?.GetComponent<SpriteWidget>();

    private Label? DarkText => DarkEffect?.GameObject.FindChild("text")?.GetComponent<Label>();

    private void SetLine(GameObject panel, string path, string caption, long value) =>
        SetText(panel, path, string.Format(CultureInfo.InvariantCulture, "{0} : {1}", Game.getString(caption), value));

    private static void SetText(GameObject root, string path, string text)
    {
        if (root.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    // Written into the label's own characters: pickups land all day long.
    private static void SetNum(Label? label, long value) => label?.SetNumber(value);

    // Rented shots and bursts in the layer go back for reuse; the rest is destroyed.
    private void DestroyChildrenNow(Transform layer)
    {
        World.Templates.Salvage(layer.GameObject);
        var children = layer.GameObject.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            World.DestroyImmediate(children[i]);
        }
    }
}

/// <summary>Tells the scene when a pause menu closes, so time restarts only with the last one.</summary>
public sealed class PauseMenu : Behaviour
{
    public GameScene? scene;

    protected override void OnDestroy()
    {
        if (scene is { IsDestroyed: false } s)
        {
            s.PauseMenuClosed();
        }
    }
}
