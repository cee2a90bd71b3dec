using System.Text;
using Dunmere.Engine;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Defence.Scene;

/// <summary>A logged-in player who enters the defence battle; paths and views of scene "Game".</summary>
internal sealed class BattleWorld : IDisposable
{
    public const string Ui = "UI Root/Camera";
    public const string Hud = Ui + "/HUD";
    public const string GameOver = Ui + "/Game_Over";
    public const string DayClear = Ui + "/Day_clear";

    public BattleWorld(int seed = 1)
    {
        Game = new GameWorld(seed);
        Manager = Game.LogInNewPlayer();
    }

    public GameWorld Game { get; }

    public GameManager Manager { get; }

    public UserData User => Game.Run(() => Manager.userData);

    public string PlayerId => Manager.playerId;

    public GameScene Scene => Game.Run(() => Game.World.FindComponent<GameScene>() ?? throw new InvalidOperationException("no GameScene"));

    public WaveManager Waves => Scene.waveManager!;

    public Player Hero => Scene.player!;

    /// <summary>Sets up the record, then loads "Game" and steps its first frame.</summary>
    public void Enter(Action<GameManager>? setUp = null)
    {
        Game.Step("enter the battle", () =>
        {
            setUp?.Invoke(Manager);
            Game.World.Scenes.LoadScene(GameScene.SceneName);
        });
        Game.Frames(2);
    }

    /// <summary>Enters the battle on <paramref name="day"/>, the player's best day too.</summary>
    public void EnterOnDay(long day) => Enter(m =>
    {
        m.userData.day = day;
        m.userData.maxday = day;
    });

    public string? Text(string path) => Game.TextAt(path);

    /// <summary>
    /// Summons the day's first boss at once, the others of the day kept back, with the hero at
    /// <paramref name="heroX"/> on the boss's side (its sign taken from the boss's edge); returns the boss.
    /// </summary>
    public Enemy SummonBoss(float heroX)
    {
        var boss = Game.Run(() =>
        {
            var go = Waves.enemyList.First(static e => e.Exists() && e.GetComponent<Enemy>()!.bossType == BossType.Boss);
            Waves.CancelInvoke(nameof(WaveManager.createEnemy));
            go.SetActive(true);
            var e = go.GetComponent<Enemy>()!;
            e.summon();
            var side = MathF.Sign(go.Transform.LocalPosition.X);
            Hero.Transform.LocalPosition = Hero.Transform.LocalPosition with { X = side * heroX };
            return e;
        });
        return boss;
    }

    /// <summary>The enemies of the day that are still to kill.</summary>
    public int Left => Game.Run(() => Waves.LeftEmemy());

    /// <summary>Kills every enemy on the field, as the hero's blows would.</summary>
    public void KillReleased() => Game.Run(() =>
    {
        foreach (var go in Waves.enemyList.ToArray())
        {
            if (go.Exists() && go.ActiveSelf && go.GetComponent<Enemy>() is { dead: false } e)
            {
                e.OnAttacked(e.curHealth + 1e9, false, false, false);
            }
        }
    });

    /// <summary>Clears the current day by killing each enemy as it comes out.</summary>
    public void ClearDay(int maxFrames = 4000)
    {
        var day = User.day;
        Game.StepUntil($"day {day} cleared", () =>
        {
            KillReleased();
            return Manager.userData.day > day;
        }, maxFrames, () => Dump());
    }

    /// <summary>What the field holds, for a failure message.</summary>
    public string Dump() => Game.Run(() =>
    {
        var s = new StringBuilder();
        var w = Waves;
        s.Append($"day {Manager.userData.day}, timeScale {Game.World.Time.TimeScale}, left {w.LeftEmemy()}/{w.totalEnemyNum}, hero dead {Scene.player?.dead} hp {Scene.player?.curHealth}, ");
        s.Append($"summary {Scene.SummaryOpen}, gameOver {Scene.Game_Over?.ActiveSelf}, enemies: ");
        foreach (var go in w.enemyList)
        {
            var e = go.GetComponent<Enemy>();
            s.Append($"[{go.Name} active {go.ActiveSelf} dead {e?.dead} x {go.Transform.LocalPosition.X:0} hp {e?.curHealth:0}] ");
        }
        return s.ToString();
    });

    public void Dispose() => Game.Dispose();
}

internal static class BattleWorldSteps
{
    /// <summary>The hero takes a blow it cannot survive and its death animation plays out.</summary>
    public static void HeroFalls(this BattleWorld b)
    {
        b.Game.Step("the hero takes a lethal blow", () => b.Hero.OnAttacked(1e12, false));
        b.Game.StepUntil("game over shown", () => b.Scene.Game_Over!.ActiveSelf, 400, () => b.Dump());
    }

    /// <summary>Kills everything until the day's last enemy is dead, without waiting for the summary.</summary>
    public static void KillWholeDay(this BattleWorld b, int maxFrames = 4000) =>
        b.Game.StepUntil("every enemy of the day dead", () =>
        {
            b.KillReleased();
            return b.Waves.totalEnemyNum > 0 && b.Waves.LeftEmemy() == 0;
        }, maxFrames, () => b.Dump());
}
