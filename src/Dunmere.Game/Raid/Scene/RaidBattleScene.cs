using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;

namespace Dunmere.Game.Raid;

/// <summary>
/// What the boss raid and the dungeon share: the fight countdown, the end and its result, the
/// hit sparks, the magic-stone pickups, the enemy pool, the pause dialog and the return to the lobby.
/// The two scenes differ only in their level, record, texts and how the fighters come in.
/// </summary>
public abstract class RaidBattleScene : Behaviour, IRaidBattleField
{
    public const string LobbyScene = "Roby";
    public const string TimeOutText = "시간초과로 던전에서 패배하였습니다.";

    public GameObject? GameChild;
    public GameObject? Game_Over;
    public Transform? EffectLayer;
    public Transform? DamageLayer;
    public Transform? ArrowLayer;
    public Transform? ItemLayer;
    public Transform? EnemyLayer;
    public SpriteWidget? Bg;
    public List<Sprite> Bgs = [];
    public bool spawnRight;
    public bool game_over;
    public float playSpeed;
    public Label? Title;
    public Label? magicStoneNum;
    public Label? rubyNum;
    public HealthBar? TimerHP;
    public List<GameObject> enemyList = [];
    public Dictionary<int, EnemyExcel> enemyInfoList = [];
    public int timeout = 60;
    public int totalEnemyNum;
    public int reward;
    public bool loose;

    private int remaining;
    private UIPopup? pauseDialog;

    protected static GameManager Game => GameManager.Instance;

    /// <summary>The level fought: <c>GameManager.boss</c> or <c>GameManager.dungeon</c>.</summary>
    protected abstract long Level { get; set; }

    /// <summary>The best level reached: <c>userData.maxboss</c> or <c>maxdungeon</c>.</summary>
    protected abstract long Record { get; set; }

    /// <summary>"BOSS {0}" or "DUNGEON {0}".</summary>
    protected abstract string TitleFormat { get; }

    protected abstract string PauseQuestion { get; }

    protected abstract string WinText { get; }

    protected abstract string LossText { get; }

    /// <summary>The living fighters: <c>bosscharList</c> or <c>dungeoncharList</c>.</summary>
    protected abstract List<GameObject> Fighters { get; }

    /// <summary>Adds the mode's enemy component to a new enemy object and points it at this scene.</summary>
    protected abstract RaidEnemy AddEnemy(GameObject enemy);

    protected RaidBattleScene() => playSpeed = PlaySpeed.Base;

    // --- the field the fighters and enemies see

    float IArenaField.playSpeed => playSpeed;

    bool IArenaField.game_over => game_over;

    Transform IArenaField.DamageLayer => DamageLayer ?? throw new InvalidOperationException("the scene has no DamageLayer");

    Transform? IArenaField.GameChild => GameChild?.Transform;

    List<GameObject> IRaidBattleField.fighterList => Fighters;

    List<GameObject> IRaidBattleField.enemyList => enemyList;

    Transform IRaidBattleField.ArrowLayer => ArrowLayer ?? throw new InvalidOperationException("the scene has no ArrowLayer");

    bool IRaidBattleField.spawnRight
    {
        get => spawnRight;
        set => spawnRight = value;
    }

    // --- start

    /// <summary>Music, background, title and the countdown; the scenes add their fighters after it.</summary>
    protected void StartCommon()
    {
        var game = Game;
        game.Bg_sound(World.Resources.LoadClip("Sounds/bgm_defense"));
        turnPause.Started(World, () => OnApplicationPause(true));
        if (Bg is not null && Bgs.Count > 0)
        {
            Bg.Sprite = Bgs[World.Random.Range(0, Bgs.Count)];
        }

        if (Title is not null)
        {
            Title.Text = string.Format(CultureInfo.InvariantCulture, TitleFormat, Level);
        }

        StartCountdown();
    }

    protected void ShowCounters()
    {
        SetNum(rubyNum, Game.RB);
        SetNum(magicStoneNum, Game.userData.magicstone);
    }

    private void StartCountdown()
    {
        remaining = timeout;
        if (TimerHP is null || timeout <= 0)
        {
            return;
        }

        TimerHP.setText(Clock(remaining));
        TimerHP.Transform.TweenTimer(1f).SetDelay(0.5f).SetRepeat(timeout).OnEachLoop(CountdownTick);
    }

    /// <summary>The time left as a clock reads, "0:52": a ratio "52/60" read as the boss's health.</summary>
    public static string Clock(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);

    private void CountdownTick()
    {
        remaining -= 1;
        if (TimerHP is not null)
        {
            TimerHP.fillAmount = remaining / (float)timeout;
            TimerHP.setText(Clock(remaining));
        }
        if (remaining == 0)
        {
            loose = true;
            gameOver();
        }
    }

    // --- the enemy pool

    /// <summary>Creates one inactive enemy of the pool from its level entry.</summary>
    public void enemyJoin(LevelEnemy entry)
    {
        var path = CombatContent.EnemyPath(entry.enemyType);
        if (!World.Templates.Has(path))
        {
            throw new BattleSetupException($"enemy {entry.enemyType} has no template at '{path}'");
        }

        var go = World.Templates.Instantiate(path);
        go.Name = entry.ObjectName;
        if (EnemyLayer is not null)
        {
            go.SetParent(EnemyLayer.GameObject, keepWorld: false);
        }

        var enemy = AddEnemy(go);
        enemy.MaxHealth = entry.Stats.MaxHealth;
        enemy.attack_power = entry.Stats.attack_power;
        enemy.attack_delay = entry.Stats.attack_delay;
        enemy.move_speed = entry.Stats.move_speed;
        enemy.ranges = entry.ranges;
        enemy.attack_type = entry.attack_type;
        go.Transform.LocalScale = new Vector3(entry.Scale);
        go.SetActive(false);
        enemyList.Add(go);
        totalEnemyNum += 1;
    }

    /// <summary>Summons the first inactive enemy of the pool, then looks again 0.1 s later.</summary>
    public void createEnemy()
    {
        CancelInvoke(nameof(createEnemy));
        if (getInActiveEnemy() is not { } e)
        {
            return;
        }

        var enemy = RaidEnemy.Of(e) ?? throw new InvalidOperationException($"enemy object \"{e.Name}\" has no enemy component");
        e.SetActive(true);
        enemy.summon();
        Invoke(nameof(createEnemy), 0.1f);
    }

    public GameObject? getInActiveEnemy()
    {
        foreach (var e in enemyList)
        {
            if (!e.IsDestroyed && !e.ActiveSelf)
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>Creates and summons a level's enemies; a failure shows the table's alert and stops here.</summary>
    protected bool Spawn(Func<SideLevel> read)
    {
        SideLevel level;
        try
        {
            level = read();
        }
        catch (RaidTableException e)
        {
            ReportTable(e.AlertText, e);
            return false;
        }
        try
        {
            foreach (var entry in level.enemies)
            {
                enemyJoin(entry);
                createEnemy();
            }
        }
        catch (BattleSetupException e)
        {
            // The row named an enemy the game cannot build: the alert names that row.
            ReportTable(level.JoinAlert, e);
            return false;
        }
        reward = level.reward;
        return true;
    }

    protected void ReportTable(string alert, Exception e)
    {
        World.Log.Write(LogLevel.Error, e.Message);
        Game.AlertDialog(alert, null, false);
    }

    // --- what fighters and enemies call

    public void showAttackEffect(float x, float y, float z) => BattleScreen.Spark(EffectLayer, new Vector3(x, y, z));

    public virtual void checkAliveEnemy()
    {
        if (LiveEnemies() == 0)
        {
            gameOver();
        }
    }

    protected int LiveEnemies()
    {
        var live = 0;
        foreach (var e in enemyList)
        {
            if (!e.IsDestroyed && RaidEnemy.Of(e) is { dead: false })
            {
                live++;
            }
        }
        return live;
    }

    public void gameOver()
    {
        if (game_over)
        {
            return;
        }

        if (TimerHP is not null)
        {
            Tweens.Kill(TimerHP.Transform);
        }

        game_over = true;
        if (Game_Over is not null)
        {
            Game_Over.Transform.TweenTimer(1f).OnComplete(ShowResult);
        }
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

        var game = Game;
        var text = Game_Over.Find("Child/des/text")?.GetComponent<Label>();
        if (loose)
        {
            SetLabel(text, game.getString(TimeOutText));
            return;
        }
        if (Fighters.Count == 0)
        {
            SetLabel(text, game.getString(LossText));
            return;
        }
        var roby = game.robyData;
        if (roby.IsPackActive(roby.mothth_ruby2))
        {
            reward *= 2;
        }

        SetLabel(text, game.getString(WinText).Replace("5", reward.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        game.addRuby(reward);
        UiSounds.Effect("Sounds/itemget");
        SetNum(rubyNum, game.RB);
        Level += 1;
        if (Level > Record)
        {
            Record = Level;
        }

        game.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.userData] = DataJson.Serialize(game.userData) });
    }

    // --- pickups

    /// <summary>A magic stone flies from a local point of <see cref="ItemLayer"/> to its counter and is credited when it lands.</summary>
    public void getItem(string item, int num, float x, float y, float z)
    {
        var targetIcon = magicStoneNum?.Transform.Parent?.GameObject.GetComponent<SpriteWidget>();
        // No icon left to fly: the stone is still the player's.
        landed ??= l => Credit(l.Num, l.Icon);
        if (!PickupFlight.Fly(World, ItemLayer, targetIcon, new Vector3(x, y + 16f, z), num, null, playSpeed, item, num, landed))
        {
            Credit(num, targetIcon);
        }
    }

    // Made once: every kill drops a pickup.
    private Action<PickupLanding>? landed;

    private void Credit(int num, SpriteWidget? targetIcon)
    {
        UiSounds.Effect("Sounds/itemget");
        var data = Game.userData;
        data.magicstone += num;
        data.magicstones += num;
        SetNum(magicStoneNum, data.magicstone);
        if (targetIcon is not null)
        {
            PickupFlight.Bump(targetIcon, playSpeed);
        }
    }

    // --- pause, app pause and leaving

    public void pauseClick(GameObject? g)
    {
        // One pause dialog at a time: a second one would restart time when the first closes.
        if (pauseDialog is { IsDestroyed: false })
        {
            return;
        }

        var popup = BattleScreen.Open(World, PauseQuestion);
        popup.OnYesCallback = static _ =>
        {
            GameManager.Instance.showInterstitial();
            AutoFade.LoadLevel(LobbyScene, 0f, 0.5f, Color.Black);
        };
        pauseDialog = popup;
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

    public void Game_End(GameObject? g)
    {
        AutoFade.LoadLevel(LobbyScene, 0.1f, 0.5f, Color.Black);
        Game.showInterstitial();
    }

    protected static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    protected static void SetNum(Label? label, long value) => SetLabel(label, value.ToString(CultureInfo.InvariantCulture));
}
