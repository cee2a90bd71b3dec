using System.Globalization;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Raid;

/// <summary>
/// The controller of scene "Dungeon": the player's current hero with every other hero the player
/// owns, against the level's whole enemy list, summoned at the start.
/// </summary>
public sealed class DungeonScene : RaidBattleScene
{
    public const string SceneName = "Dungeon";
    public const string PauseText = "던전을 종료 하시겠습니까?";
    public const string Win = "던전에서 승리하여 루비5개를 얻었습니다.";
    public const string Loss = "던전에서 패배하였습니다.";

    public DungeonPlayer[] Chars = [];
    public Label? enemyNum;
    public List<GameObject> dungeoncharList = [];

    protected override long Level
    {
        get => Game.dungeon;
        set => Game.dungeon = value;
    }

    protected override long Record
    {
        get => Game.userData.maxdungeon;
        set => Game.userData.maxdungeon = value;
    }

    protected override string TitleFormat => "DUNGEON {0}";

    protected override string PauseQuestion => PauseText;

    protected override string WinText => Win;

    protected override string LossText => Loss;

    protected override List<GameObject> Fighters => dungeoncharList;

    protected override RaidEnemy AddEnemy(GameObject enemy)
    {
        var e = enemy.AddComponent<DungeonEnemy>();
        e.dungeonScene = this;
        return e;
    }

    protected override void Start()
    {
        StartCommon();
        var game = Game;
        var slot = 0;
        // Without the player's own hero the dungeon would only wait for its countdown: say why.
        if (!SetUp(slot, game.userData.hero))
        {
            Game.AlertDialog(DataTableException.AlertFor(DataTables.TableName(DataTables.CharPath)), null, false);
            return;
        }
        slot++;
        foreach (var key in game.charList.Keys)
        {
            if (key == game.userData.hero)
            {
                continue;
            }

            if (slot >= Chars.Length)
            {
                World.Log.Write(LogLevel.Warning, $"the dungeon has {Chars.Length} hero slots; hero \"{key}\" stays out");
                continue;
            }
            if (SetUp(slot, key))
            {
                slot++;
            }
        }
        for (var i = slot; i < Chars.Length; i++)
        {
            Chars[i].GameObject.SetActive(false);
        }

        ShowCounters();
        if (!readEnemyInfo() || !readDungeonInfo())
        {
            return;
        }

        ShowKills();
    }

    // A hero the tables cannot build stays out of the fight; the error is in the log.
    private bool SetUp(int slot, string hero)
    {
        if (slot >= Chars.Length || !Game.charList.TryGetValue(hero, out var record))
        {
            World.Log.Write(LogLevel.Error, $"hero \"{hero}\" has no record or no slot: it stays out of the dungeon");
            return false;
        }
        var fighter = Chars[slot];
        fighter.GameObject.SetActive(true);
        try
        {
            fighter.setChar(hero, record);
        }
        catch (BattleSetupException)
        {
            fighter.GameObject.SetActive(false);
            return false;
        }
        dungeoncharList.Add(fighter.GameObject);
        return true;
    }

    /// <summary>Every enemy type of "XmlData/denemy" into <see cref="RaidBattleScene.enemyInfoList"/>; false after an alert.</summary>
    public bool readEnemyInfo()
    {
        try
        {
            var rows = RaidLevels.ReadEnemies(World.Resources.LoadText(RaidLevels.DungeonEnemyPath));
            enemyInfoList.Clear();
            foreach (var (id, row) in rows)
            {
                enemyInfoList.Add(id, row);
            }
        }
        catch (RaidTableException e)
        {
            ReportTable(e.AlertText, e);
            return false;
        }
        return true;
    }

    /// <summary>Creates and summons the level's enemies and sets the reward; false after an alert.</summary>
    public bool readDungeonInfo() =>
        Spawn(() => RaidLevels.ReadDungeon(World.Resources.LoadText(RaidLevels.DungeonPath), Level, enemyInfoList));

    public override void checkAliveEnemy()
    {
        ShowKills();
        base.checkAliveEnemy();
    }

    private void ShowKills()
    {
        if (enemyNum is not null)
        {
            enemyNum.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", totalEnemyNum - LiveEnemies(), totalEnemyNum);
        }
    }
}
