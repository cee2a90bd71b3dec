using System.Globalization;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Defence;

/// <summary>
/// Runs the days: builds a day's enemies from the tables, releases them one by one (a boss only
/// onto an empty field), counts the kills, clears the day and pays its rewards, then hands over to
/// the scene's summary.
/// </summary>
public sealed class WaveManager : Behaviour
{
    public Transform? EnemyLayer;
    public Transform? ArrowLayer;
    public Label? enemyNum;
    public List<GameObject> enemyList = [];
    public SpriteWidget? BossWarning;
    public GameScene? gameScene;
    public DayInfo currentdayInfo = new();
    public Dictionary<int, EnemyExcel> enemyInfoList = [];
    public bool spawnRight;
    public int totalEnemyNum;

    /// <summary>The day the current wave was built for; its clear is paid once.</summary>
    private long waveDay;

    // Cleared, and the summary not opened yet (the hero may die in between).
    private bool clearPending;
    private bool clearTimerRunning;

    private GameScene Scene => gameScene ?? throw new InvalidOperationException("the wave manager has no scene");

    private float Ps => Scene.playSpeed;

    /// <summary>Reads the enemy table and starts the current day; the scene calls it once the hero and the house stand.</summary>
    public void Begin()
    {
        try
        {
            var rows = DataTables.ReadEnemies(World.Resources.LoadText(DataTables.EnemyPath));
            enemyInfoList.Clear();
            foreach (var (id, row) in rows)
            {
                enemyInfoList.Add(id, row);
            }
        }
        catch (DataTableException e)
        {
            World.Log.Write(LogLevel.Error, e.Message);
            GameManager.Instance.AlertDialog(DataTableException.AlertFor(DataTables.EnemyAlertName), null, false);
            return;
        }
        nextDay(0.001f, true);
    }

    public void nextDay(float delay, bool start)
    {
        if (start)
        {
            nextdayStart(delay);
        }
        else
        {
            EndDay();
        }
    }

    public void nextdayStart(float delay)
    {
        var day = GameManager.Instance.userData.day;
        Wave wave;
        try
        {
            currentdayInfo = DayTable.ReadDayInfo(World.Resources.LoadText(DayTable.ResourcePath), day);
            wave = WaveBuilder.Build(currentdayInfo, day, enemyInfoList, World.Random);
        }
        catch (DayTableException e)
        {
            // A day without its row would never end: say so and start nothing.
            World.Log.Write(LogLevel.Error, e.Message);
            GameManager.Instance.AlertDialog(e.AlertText, null, false);
            return;
        }
        try
        {
            addEnemies(wave);
        }
        catch (BattleSetupException e)
        {
            // An enemy of the day's row without its figure: the row is at fault, and no half day runs.
            DestroyEnemies();
            GameManager.Instance.AlertDialog(new DayTableException(day, e.Message).AlertText, null, false);
            return;
        }
        waveDay = day;
        clearPending = false;
        clearTimerRunning = false;
        totalEnemyNum = wave.totalEnemyNum;
        ShowCount(0);
        Invoke(nameof(createEnemy), WaveBuilder.FirstReleaseDelay(delay, Ps));
    }

    /// <summary>Every enemy of the day, inactive, in release order.</summary>
    private void addEnemies(Wave wave)
    {
        enemyList.Clear();
        var layer = EnemyLayer ?? throw new InvalidOperationException("the wave manager has no EnemyLayer");
        foreach (var row in wave.enemyList)
        {
            enemyList.Add(Enemy.Join(Scene, layer, row).GameObject);
        }
    }

    private void DestroyEnemies()
    {
        foreach (var go in enemyList)
        {
            if (go.Exists())
            {
                World.Templates.Salvage(go);
                World.DestroyImmediate(go);
            }
        }
        enemyList.Clear();
    }

    public void createEnemy()
    {
        CancelInvoke(nameof(createEnemy));
        if (getInActiveEnemy() is not { } next)
        {
            return;
        }

        var enemy = next.GetComponent<Enemy>()!;
        if (WaveBuilder.MayRelease(enemy.bossType, AliveEnemyExist()))
        {
            if (enemy.bossType == BossType.Boss && BossWarning is not null)
            {
                Tweens.Kill(BossWarning);
                BossWarning.Alpha = 1f;
                BossWarning.TweenAlpha(0f, 2f / Ps).Recycle();
            }
            next.SetActive(true);
            enemy.summon();
        }
        Invoke(nameof(createEnemy), WaveBuilder.NextReleaseDelay(currentdayInfo.time, Ps, World.Random));
    }

    public GameObject? getInActiveEnemy()
    {
        for (var i = 0; i < enemyList.Count; i++)
        {
            if (enemyList[i].Exists() && !enemyList[i].ActiveSelf)
            {
                return enemyList[i];
            }
        }
        return null;
    }

    public bool AliveEnemyExist()
    {
        for (var i = 0; i < enemyList.Count; i++)
        {
            if (enemyList[i].Exists() && enemyList[i].ActiveSelf)
            {
                return true;
            }
        }
        return false;
    }

    public int LeftEmemy()
    {
        var left = 0;
        for (var i = 0; i < enemyList.Count; i++)
        {
            if (enemyList[i].Exists() && enemyList[i].GetComponent<Enemy>() is { dead: false })
            {
                left++;
            }
        }
        return left;
    }

    public void checkAliveEnemy()
    {
        var left = LeftEmemy();
        ShowCount(totalEnemyNum - left);
        var scene = Scene;
        if (left > 0 || scene.player is { dead: true })
        {
            if (!AliveEnemyExist())
            {
                Invoke(nameof(createEnemy), 0.1f);
            }

            return;
        }
        // A revive after the clear finds the field empty again: it only opens the summary.
        if (!clearPending)
        {
            ClearDay();
        }

        if (clearPending && !clearTimerRunning)
        {
            clearTimerRunning = true;
            Transform.TweenTimer(1.4f / Ps).OnComplete(EndDay);
        }
    }

    private void ClearDay()
    {
        var game = GameManager.Instance;
        var pack = game.robyData.IsPackActive(game.robyData.mothth_magicstone2);
        var prefs = World.Prefs;
        var (result, after) = DayRewards.Clear(game.userData, waveDay, pack, id => prefs.GetInt(id, 0) == 1, World.Random, World.Clock.Now);
        if (!result.Cleared)
        {
            return;
        }

        clearPending = true;
        game.userData = after;
        foreach (var pickup in result.pickups)
        {
            Scene.getItem(pickup.item, pickup.num, System.Numerics.Vector3.Zero);
            if (pickup.item == BattlePickup.MagicStone)
            {
                game.Toast(string.Format(CultureInfo.InvariantCulture, game.getString(DayRewards.StonesToast), result.magicStones));
            }
        }
        if (result.achievement is { } achievement)
        {
            World.Services.GameService.UnlockAchievement(achievement);
            prefs.SetInt(achievement, 1);
        }
        if (result.leaderboardScore is { } score)
        {
            World.Services.GameService.SubmitScore(DayRewards.Leaderboard, score);
        }
    }

    private void EndDay()
    {
        clearTimerRunning = false;
        var scene = Scene;
        if (!clearPending || scene.player is { dead: true })
        {
            return;
        }

        clearPending = false;
        enemyList.Clear();
        scene.WaveClear();
        World.Resources.UnloadUnusedAssets();
        World.Resources.CollectGarbage();
    }

    // Written into the label's own characters: every kill counts, and days differ in size.
    private void ShowCount(int killed) => enemyNum?.SetRatio(killed, totalEnemyNum);
}
