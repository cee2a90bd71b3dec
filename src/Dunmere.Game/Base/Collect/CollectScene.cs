/*
 * Runs the collection scene from Start to EndScene. Start connects the skeleton events, reads the
 * hero's yield, sets the animation speed and starts the timers. The clock begins with the local
 * time, is replaced by the server's answer, then ticks by one second and is set again at each
 * save. Gathering and tickets change userData in memory, and saveData sends it once the server
 * time request has come back. OnDisable and OnDestroy both lead to EndScene, where the ended flag
 * lets the final credit, bonus and save happen once.
 */
using System.Globalization;
using System.Numerics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.UI;

namespace Dunmere.Game.Base;

/// <summary>
/// The controller of the idle collection scene "Collect": the start, the scene clock kept from the
/// server time, the save every 30 s, the speed tickets, the pause dialog and leaving with the
/// exit bonus of the gathering treasures.
/// </summary>
public sealed partial class CollectScene : Behaviour
{
    public const string SceneName = "Collect";
    public const string LobbyScene = "Roby";

    /// <summary>
    /// Its active state marks an open video offer, and its icon and number are read back to pay the
    /// reward.
    /// </summary>
    public GameObject? RewardDialog;
    public SkeletonFigure[] skeletons = [];
    public HealthBar[] healthBar = [];
    /// <summary>
    /// Counter labels by resource; the parent of each is the icon that rewards fly to.
    /// </summary>
    public Label[] Num = [];
    public SpriteWidget[] Touch_effect = [];

    /// <summary>The marker over each node, shown over the one the hero works: only that one yields.</summary>
    public GameObject[] workMarks = [];
    /// <summary>
    /// Holds the pooled reward items, and also carries the tween that ticks the scene clock.
    /// </summary>
    public Transform? ItemLayer;
    public Transform? ParachuteLayer;
    public ToggleBtn? gameSpeedBtn;
    /// <summary>
    /// Ticket buttons: times[i] shows and spends speedticket[i], which TimeClick counts as ticket i
    /// + 1.
    /// </summary>
    public CoolingBtn[] times = [];
    public float[] maxHp = [CollectRules.NodeHp, CollectRules.NodeHp, CollectRules.NodeHp];
    public float[] currentHp = new float[3];
    /// <summary>
    /// The animation last recorded for each node; gathering reads this to know whether the active
    /// node is being worked.
    /// </summary>
    public string[] anmationNames = ["", "", ""];
    public bool[] goldMaterials = new bool[3];
    public int activePage = CollectRules.Wood;
    /// <summary>
    /// Animation speed factor, 1.2 at move-speed level 0 without a ticket. A change reaches the
    /// skeletons only through updateTimeBuf.
    /// </summary>
    public float playSpeed = CollectRules.PlaySpeed(0, 0);
    public int earn;
    /// <summary>
    /// Chance from 0 to 1 that the next node is gold.
    /// </summary>
    public float gold;
    public DateTime serverTime;
    public bool autoTouch;
    /// <summary>
    /// Gathered since the scene began, apart from the player's stock; EndScene works out the exit
    /// bonus from these three.
    /// </summary>
    public long minerals;
    public long woods;
    public long fishs;
    public Vector3 parachutePos = Vector3.Zero;

    // The bonus and the last save run once, whichever way the scene ends.
    private bool ended;
    private GameObject? pauseDialog;

    private static GameManager Game => GameManager.Instance;

    /// <summary>
    /// Gives Now a usable value until the server answers.
    /// </summary>
    protected override void Awake() => serverTime = World.Clock.Now;

    protected override void Start()
    {
        var game = Game;
        setInitTimes();
        SubscribeVideo();
        game.Bg_sound(World.Resources.LoadClip("Sounds/bgm_collect"));
        foreach (var skeleton in skeletons)
        {
            skeleton.SortingOrder = -10;
            skeleton.EventFired += HandleEvent;
            skeleton.Completed += AniCompleteEvent;
        }
        // Without a row earn stays 0, so collected nodes pay nothing, but the scene still runs.
        if (game.CharExcels.TryGetValue(game.userData.hero, out var row))
        {
            earn = row.earn;
            gold = row.gold;
        }
        else
        {
            World.Log.Write(LogLevel.Error, $"collect: hero '{game.userData.hero}' has no row in the hero table; it gathers nothing");
        }
        playSpeed = BasePlaySpeed;
        updateTimeBuf();
        StartNodes();
        for (var i = 0; i < Num.Length; i++)
        {
            ShowStock(i);
        }

        // Must be done before the first work loop completes: a node still at 0 hit points would be
        // collected straight away.
        for (var i = 0; i < currentHp.Length; i++)
        {
            currentHp[i] = maxHp[i];
        }

        InvokeEvery(nameof(saveData), CollectRules.SaveSeconds, CollectRules.SaveSeconds);
        // The ticking clock and auto-touch begin with this answer; without a login neither is
        // started here.
        if (game.Client.IsLoggedIn)
        {
            game.Client.GetServerTime(OnFirstServerTime, null);
        }

        Invoke(nameof(shwoParachute), World.Random.Range(10f, 15f));
    }

    private void OnFirstServerTime(DateTimeOffset time)
    {
        // The answer can arrive after the scene has ended, and would then start timers on it
        // again.
        if (IsDestroyed || ended)
        {
            return;
        }

        // Set before the pack is checked, because Now is derived from it.
        serverTime = time.UtcDateTime;
        if (Game.robyData.mothth_autotouch > Now)
        {
            autoTouch = true;
            InvokeEvery(nameof(AutoTouch), CollectRules.AutoTouchSeconds, CollectRules.AutoTouchSeconds);
        }
        if (ItemLayer is not null)
        {
            // Keeps the clock moving between server answers, so packs can run out during play.
            ItemLayer.TweenTimer(1f).SetRepeat(-1).OnEachLoop(() => serverTime = serverTime.AddSeconds(1));
        }
    }

    /// <summary>"Now" of the monthly packs: the scene clock in whole seconds since 0001-01-01.</summary>
    private long Now => RobyScene.ToStoredSeconds(serverTime);

    /// <summary>
    /// The speed without a ticket: move-speed level 10 gives 1.011^10 × 1.2, about 1.34.
    /// </summary>
    private float BasePlaySpeed => CollectRules.PlaySpeed(Game.heroData.mspd, 0);

    /// <summary>
    /// Hits come from animation events, so a higher time scale speeds up the gathering itself. Call
    /// it after each change of playSpeed.
    /// </summary>
    public void updateTimeBuf()
    {
        foreach (var skeleton in skeletons)
        {
            skeleton.TimeScale = playSpeed;
        }
    }

    /// <summary>Reads the server time, then saves "userData" and sets the scene clock to that time.</summary>
    public void saveData()
    {
        var game = Game;
        if (!game.Client.IsLoggedIn)
        {
            World.Log.Write(LogLevel.Warning, "collect: not logged in; the save waits for the next one");
            return;
        }
        game.Client.GetServerTime(OnSaveTime, _ =>
        {
            // The time only sets the clock: without it the gathered resources are still saved.
            World.Log.Write(LogLevel.Warning, "collect: no server time for the save; saved with the clock unchanged");
            SaveUserData();
        });
    }

    private void OnSaveTime(DateTimeOffset time)
    {
        // Saved even when the scene is already destroyed, since the last save of EndScene may be
        // answered that late; only the clock is skipped then.
        SaveUserData();
        if (!IsDestroyed)
        {
            serverTime = time.UtcDateTime;
        }
    }

    /// <summary>
    /// Serializes when the answer arrives, so whatever was gathered during the wait is included.
    /// Being static, it needs nothing of the scene.
    /// </summary>
    private static void SaveUserData()
    {
        var game = Game;
        game.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.userData] = DataJson.Serialize(game.userData) });
    }

    protected override void OnDisable() => EndScene();

    protected override void OnDestroy() => EndScene();

    /// <summary>The scene ends: rewards still flying are credited, the exit bonus is added, and the last save goes out.</summary>
    private void EndScene()
    {
        if (ended)
        {
            return;
        }

        // Set first, so the second of OnDisable and OnDestroy returns at once and a late first
        // server answer is ignored.
        ended = true;
        UnsubscribeVideo();
        CancelInvoke();
        // Must come before the totals are read below, so that rewards still flying count towards
        // the bonus.
        LandFlyingRewards();
        var game = Game;
        var data = game.userData;
        // Same order as BonusKeys: mineral, wood, fish.
        long[] gathered = [minerals, woods, fishs];
        for (var i = 0; i < gathered.Length; i++)
        {
            var key = CollectRules.BonusKeys[i];
            var copies = Treasures.Owned(key, game.treasureList);
            if (copies <= 0 || !game.TreasureExcels.TryGetValue(key, out var row))
            {
                continue;
            }

            // The bonus raises the stock but not the lifetime totals. 200 gathered with two copies
            // of value 5 gives 19, as the product falls just short of 20 and is truncated.
            AddStock(data, i, CollectRules.ExitBonus(gathered[i], copies, row.value), lifetime: false);
        }
        saveData();
    }

    /// <summary>
    /// Adds to the stock and, with lifetime set, to the running total beside it. Any resource other
    /// than wood or fish goes to mineral, as in Stock.
    /// </summary>
    internal static void AddStock(UserData data, int resource, long amount, bool lifetime)
    {
        switch (resource)
        {
            case CollectRules.Wood:
                data.wood += amount;
                if (lifetime)
                {
                    data.woods += amount;
                }

                break;
            case CollectRules.Fish:
                data.fish += amount;
                if (lifetime)
                {
                    data.fishs += amount;
                }

                break;
            default:
                data.mineral += amount;
                if (lifetime)
                {
                    data.minerals += amount;
                }

                break;
        }
    }

    private static long Stock(UserData data, int resource) => resource switch
    {
        CollectRules.Wood => data.wood,
        CollectRules.Fish => data.fish,
        _ => data.mineral,
    };

    /// <summary>
    /// Shows the player's whole stock, not what this visit gathered; a resource without a label is
    /// passed over.
    /// </summary>
    private void ShowStock(int resource)
    {
        if (resource < Num.Length)
        {
            Num[resource].Text = Stock(Game.userData, resource).ToString(CultureInfo.InvariantCulture);
        }
    }

    // --- speed tickets

    public void setInitTimes()
    {
        // Also called when a ticket ends, to enable again the buttons that still have tickets. A
        // slot beyond the saved array counts as 0 and is disabled.
        var tickets = Game.userData.speedticket;
        for (var i = 0; i < times.Length; i++)
        {
            var button = times[i];
            button.cooltime = Combat.PlaySpeed.TicketSeconds;
            var count = i < tickets.Length ? tickets[i] : 0;
            if (button.label is not null)
            {
                button.label.Text = count.ToString(CultureInfo.InvariantCulture);
            }

            button.setDisable(count <= 0);
        }
    }

    public void TimeClick(GameObject g)
    {
        var index = Combat.PlaySpeed.TicketIndex(g.Name);
        var tickets = Game.userData.speedticket;
        // The index is 1 to 3 for a ticket and 0 for none, hence the - 1 into the array. Nothing
        // has been changed yet when this returns.
        if (index == 0 || index > tickets.Length || tickets[index - 1] <= 0 || g.GetComponent<CoolingBtn>() is not { } pressed)
        {
            return;
        }
        // While game time stands still the button sends at once and never cools down, so the ticket
        // would never end: it is refused, and nothing is spent.
        if (World.Time.TimeScale == 0)
        {
            World.Log.Write(LogLevel.Info, "collect: speed ticket refused while the game is paused");
            return;
        }
        // Only the pressed button stays enabled, so no other ticket can be started on top of this
        // one; coolDone lifts the lock.
        foreach (var button in times)
        {
            button.setDisable(true);
        }

        pressed.setDisable(false);
        gameSpeedBtn?.setChecked(index);
        // Read after setChecked, so the toggle already shows the new ticket. Ticket 3 at
        // move-speed level 0 gives 1.2 + 6 = 7.2.
        playSpeed = CollectRules.PlaySpeed(Game.heroData.mspd, gameSpeedBtn?.toggleIdx ?? index);
        updateTimeBuf();
        // Spent in memory only; it reaches the server with the next save.
        tickets[index - 1] -= 1;
        if (pressed.label is not null)
        {
            pressed.label.Text = tickets[index - 1].ToString(CultureInfo.InvariantCulture);
        }
    }

    public void coolDone(GameObject g)
    {
        playSpeed = BasePlaySpeed;
        setInitTimes();
        gameSpeedBtn?.setChecked(0);
        updateTimeBuf();
    }

    // --- pause dialog and back key

    public void pauseClick(GameObject? g)
    {
        // One dialog at a time: a second would restart time when the first closed.
        if (pauseDialog is { IsDestroyed: false })
        {
            return;
        }

        var game = Game;
        game.BgAudio?.Pause();
        var dialog = World.Templates.Instantiate(GameManager.DialogTemplate);
        dialog.Name = "Dialog";
        dialog.SetParent(SceneUi.MainCamera(World), keepWorld: false);
        dialog.Transform.LocalScale = Vector3.One;
        SetText(dialog, "Child/top_txt", "");
        SetText(dialog, "Child/text", game.getString(CombatTexts.PauseQuestion));
        var popup = dialog.GetComponent<UIPopup>() ?? throw new InvalidOperationException("the dialog template has no UIPopup");
        // The check at the top waits for destruction, so a dialog that was merely hidden would
        // block every later pause.
        popup.objectdestoy = true;
        popup.timePause();
        popup.OnYesCallback = _ => Leave();
        popup.OnNoCallback = static _ => GameManager.Instance.BgAudio?.UnPause();
        // Closing without an answer must resume the music too, or it would stay paused in the
        // running scene.
        popup.OnCloseCallback = static _ => GameManager.Instance.BgAudio?.UnPause();
        pauseDialog = dialog;
    }

    /// <summary>Back to the lobby; the bonus and the save run as the scene ends, under the fade's cover.</summary>
    private void Leave()
    {
        Game.showInterstitial();
        AutoFade.LoadLevel(LobbyScene, 0.5f, 0.5f, Color.Black);
    }

    /// <summary>
    /// A missing child or label is passed over silently.
    /// </summary>
    private static void SetText(GameObject root, string path, string text)
    {
        if (root.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
