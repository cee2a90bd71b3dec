using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Raid;

/// <summary>
/// The controller of scene "Boss": the player's hero beside one hero per raid friend, read from
/// the friends' stored data, against the level's boss. Without the friends' data in time the
/// player is sent back to the lobby with the entry ticket returned.
/// </summary>
public sealed class BossScene : RaidBattleScene
{
    public const string SceneName = "Boss";
    public const string PauseText = "보스전을 종료 하시겠습니까?";
    public const string Win = "보스전에서 승리하여 루비5개를 얻었습니다.";
    public const string Loss = "보스전에서 패배하였습니다.";
    public const string FriendsFailedText = "친구들 데이터 정보를 가져오지 못하였습니다. 재접속 바랍니다.";
    public const string GoText = "GO";

    /// <summary>The boss raid's entry tickets, one of which comes back when the friends cannot be loaded.</summary>
    public const string TicketCurrency = "BO";

    /// <summary>The keys read of every raid friend.</summary>
    public static readonly IReadOnlyList<string> FriendKeys =
        [PlayerDataKeys.userData, PlayerDataKeys.charList, PlayerDataKeys.invenList, PlayerDataKeys.treasureList];

    public BossPlayer[] Chars = [];
    public Label? ReadyCount;
    public List<GameObject> bosscharList = [];

    private int answers;
    private int watchdog = 8;
    private bool started;
    private bool gaveUp;
    private bool bossFailed;

    protected override long Level
    {
        get => Game.boss;
        set => Game.boss = value;
    }

    protected override long Record
    {
        get => Game.userData.maxboss;
        set => Game.userData.maxboss = value;
    }

    protected override string TitleFormat => "BOSS {0}";

    protected override string PauseQuestion => PauseText;

    protected override string WinText => Win;

    protected override string LossText => Loss;

    protected override List<GameObject> Fighters => bosscharList;

    protected override RaidEnemy AddEnemy(GameObject enemy)
    {
        var e = enemy.AddComponent<BossEnemy>();
        e.bossScene = this;
        return e;
    }

    protected override void Start()
    {
        StartCommon();
        if (Game.Friends.Count == 0)
        {
            Invoke(nameof(BossStart), 2f);
        }
        else
        {
            GameChild?.Transform.TweenTimer(1f).SetDelay(0.5f).SetRepeat(watchdog).OnEachLoop(WatchdogTick);
            getOtherUserData();
        }
        ShowCounters();
    }

    // --- raid friends

    /// <summary>One read per raid friend, all at once; each answer fills the next ally slot.</summary>
    public void getOtherUserData()
    {
        var game = Game;
        foreach (var friend in game.Friends)
        {
            var account = friend.AccountId;
            game.Client.GetOtherUserData(account, FriendKeys, data => OnFriendData(account, data),
                e => World.Log.Write(LogLevel.Error, $"raid friend {account}: their data could not be read ({e.Message})"));
        }
    }

    private void OnFriendData(string account, IReadOnlyDictionary<string, string> data)
    {
        if (IsDestroyed)
        {
            return;
        }

        var user = Read(account, data, PlayerDataKeys.userData, static () => new UserData());
        var heroes = Read(account, data, PlayerDataKeys.charList, static () => new Dictionary<string, CharData>());
        var treasures = Read(account, data, PlayerDataKeys.treasureList, static () => new Dictionary<string, int>());
        var record = heroes.TryGetValue(user.hero, out var r) ? r : new CharData();
        var items = Read(account, data, PlayerDataKeys.invenList, static () => new Dictionary<string, EquipmentData>());

        answers += 1;
        if (answers < Chars.Length)
        {
            PlaceAlly(Chars[answers], account, user.hero, record, items, treasures);
        }
        else
        {
            World.Log.Write(LogLevel.Warning, $"the boss raid has {Chars.Length} hero slots; raid friend {account} stays out");
        }

        if (answers == Game.Friends.Count)
        {
            BossStart();
        }
    }

    private void PlaceAlly(BossPlayer slot, string account, string hero, CharData record,
        Dictionary<string, EquipmentData> items, Dictionary<string, int> treasures)
    {
        slot.userName = Game.Friends.FirstOrDefault(f => f.AccountId == account)?.DisplayName;
        slot.GameObject.SetActive(true);
        try
        {
            slot.setChar(hero, record, items, treasures);
        }
        catch (BattleSetupException)
        {
            // A friend's hero this game cannot build stays out; the error is in the log.
            slot.GameObject.SetActive(false);
            return;
        }
        bosscharList.Add(slot.GameObject);
    }

    // A friend's broken or missing text fights with the new record's defaults; nothing is written back.
    private T Read<T>(string account, IReadOnlyDictionary<string, string> data, string key, Func<T> fallback)
    {
        if (!data.TryGetValue(key, out var text))
        {
            return fallback();
        }

        try
        {
            return DataJson.Deserialize<T>(key, text);
        }
        catch (DataJsonException e)
        {
            World.Log.Write(LogLevel.Warning, $"raid friend {account}: {e.Message}; the defaults stand in");
            return fallback();
        }
    }

    private void WatchdogTick()
    {
        watchdog -= 1;
        if (ReadyCount is not null && !ReadyCount.GameObject.ActiveSelf)
        {
            if (GameChild is not null)
            {
                Tweens.Kill(GameChild.Transform);
            }

            return;
        }
        // "GO" keeps the ready label up for 1 s: an alert then would cover a fight it cannot stop
        // and pay the ticket back besides. Only a boss the table could not build still refunds.
        if (watchdog != 0 || (started && !bossFailed))
        {
            return;
        }

        gaveUp = true;
        var game = Game;
        game.AlertDialog(game.getString(FriendsFailedText), static () =>
        {
            var gm = GameManager.Instance;
            gm.Client.AddCurrency(TicketCurrency, 1, null,
                e => World.Current.Log.Write(LogLevel.Error, $"the boss raid ticket could not be returned ({e.Message})"));
            AutoFade.LoadLevel(LobbyScene, 0f, 0f, Color.Black);
        }, true);
    }

    // --- the fight

    /// <summary>"GO", the player's hero after the allies, and 1 s later the boss and the fighters' start.</summary>
    public void BossStart()
    {
        // After the alert the ticket goes back: a friend arriving late starts no fight behind it.
        if (started || gaveUp)
        {
            return;
        }

        started = true;
        var game = Game;
        SetLabel(ReadyCount, GoText);
        Title?.GameObject.SetActive(false);
        if (Chars.Length > 0)
        {
            var leader = Chars[0];
            leader.meArrow?.SetActive(true);
            leader.GameObject.SetActive(true);
            try
            {
                leader.setChar(game.userData.hero, game.heroData, game.invenList, game.treasureList);
                bosscharList.Add(leader.GameObject);
            }
            catch (BattleSetupException e)
            {
                // The allies still fight; the player learns why their own hero is missing.
                leader.GameObject.SetActive(false);
                ReportTable(DataTableException.AlertFor(DataTables.TableName(DataTables.CharPath)), e);
            }
        }
        foreach (var slot in Chars)
        {
            if (!bosscharList.Contains(slot.GameObject))
            {
                slot.GameObject.SetActive(false);
            }
        }
        if (ReadyCount is not null)
        {
            ReadyCount.Transform.TweenTimer(1f).OnComplete(Fight);
        }
    }

    private void Fight()
    {
        if (!getBossInfo())
        {
            bossFailed = true;
            return;
        }
        ReadyCount?.GameObject.SetActive(false);
        foreach (var go in bosscharList.ToArray())
        {
            go.GetComponent<BossPlayer>()?.FightStart();
        }
    }

    /// <summary>Creates and summons the level's boss and sets the reward; false after an alert.</summary>
    public bool getBossInfo() =>
        Spawn(() =>
        {
            var level = RaidLevels.ReadBoss(World.Resources.LoadText(RaidLevels.BossPath), Level);
            foreach (var (id, row) in level.rows)
            {
                enemyInfoList[id] = row;
            }

            return level;
        });
}
