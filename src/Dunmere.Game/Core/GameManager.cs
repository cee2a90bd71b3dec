using Dunmere.Backend;
using Dunmere.Engine.Tweening;

namespace Dunmere.Game.Core;

/// <summary>
/// The one object that lives for the whole run: player id and login, the player data and its
/// saves, rubies, local settings, language, the balance tables, and the dialogs and sounds every
/// scene uses. Every scene reaches it through <see cref="Instance"/> and uses its fields directly.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public const string ObjectName = "GameManager";
    public const int RubyRankThreshold = 20000;
    private const float LoginRetrySeconds = 5f;
    private const float FirstRunSignInSeconds = 20f;
    private const float PlayTimeSavePeriod = 30f;
    private const float SaveRetrySeconds = 5f;

    /// <summary>The no-argument callback of alerts and dialogs.</summary>
    public delegate void Func();

    /// <summary>
    /// The game manager of the current world, created on first use and kept through scene loads.
    /// Null only once the application is quitting.
    /// </summary>
    public static GameManager Instance
    {
        get
        {
            var state = GameState.Current;
            if (state.Manager is { IsDestroyed: false } manager)
            {
                return manager;
            }

            if (state.IsShuttingDown)
            {
                return null!;
            }

            var found = World.Current.FindComponent<GameManager>(includeInactive: true);
            if (found is not null)
            {
                state.Manager = found;
                return found;
            }
            var go = new GameObject(ObjectName);
            World.Current.KeepAcrossScenes(go);
            return go.AddComponent<GameManager>();
        }
    }

    /// <summary>Set when the application quits; <see cref="Instance"/> then creates nothing.</summary>
    public static bool isShuttingDown
    {
        get => GameState.Current.IsShuttingDown;
        set => GameState.Current.IsShuttingDown = value;
    }

    // --- player and account
    public string playerId = "";
    public string? accountId;
    public string? playerName;
    public string? phonekey;
    public int RB;
    public int newpvpversion;
    public int newpvp2version;
    public bool robyReady;
    public bool nameReady;
    public long totaltime;
    public long timeOnSave;

    // --- player data (the records of the backend's data keys)
    public UserData userData = new();
    public RobyData robyData = new();
    public CharData heroData = new();
    public Dictionary<string, CharData> charList = [];
    public Dictionary<string, EquipmentData> invenList = [];
    public Dictionary<string, GuardianData> guardianList = [];
    public Dictionary<string, HouseData> houseList = [];
    public Dictionary<string, int> questList = [];
    public Dictionary<string, int> treasureList = [];
    public List<FriendInfo> Friends = [];

    // --- local settings and choices
    public int Launguage;
    public float version = 1.0f;
    public bool autoMode;
    public long dungeon;
    public long boss;
    public string weapontext = "weapon_0_0";
    public string helmettext = "helmet_0_0";
    public string armortext = "armor_0_0";
    public string shieldtext = "shield_0_0";
    public bool noti_reward_ruby;
    public int rewardRubyNum = 30;

    private BackendClient? client;
    private SaveQueue? saves;
    private SaveOutbox? outbox;
    // What the last run could not send, waiting for this run's login.
    private OutboxContents unsent = new(null, [], null);
    private bool loggedIn;
    private bool playTimeSaving;

    /// <summary>Pending season reward units read at login ("P3" duel, "P4" brawl).</summary>
    public int pendingPvpUnits;
    public int pendingPvp2Units;

    /// <summary>False when a broken table stopped the creation: no login follows.</summary>
    public bool CreationComplete { get; private set; }

    /// <summary>The backend client of this run (answers arrive on the main-thread queue).</summary>
    public BackendClient Client => client ?? throw new InvalidOperationException("the game manager has no backend client yet");

    /// <summary>Saves waiting for the backend, in order (0 when everything landed).</summary>
    public int PendingSaves => saves?.Pending ?? 0;

    /// <summary>Saves wait because the backend cannot be reached: they are kept on this device and sent later.</summary>
    public bool SavesKeptOnDevice => saves?.Unreachable ?? false;

    /// <summary>Saves wait and the device's outbox cannot be written (a full disk): closing the game now loses them.</summary>
    public bool SavesOnlyInMemory => saves?.OnlyInMemory ?? false;

    private GameSettings Settings => GameState.Of(World).Settings;

    protected override void Awake()
    {
        var state = GameState.Of(World);
        state.Manager = this;
        // Salts first: everything below reads preferences.
        PrefStore.keys = Settings.PrefSalts;
        World.Tweens.DefaultEase = Ease.Linear;
        World.Tweens.DefaultIndependentOfTimeScale = true;
        var backend = state.Backend ?? throw new InvalidOperationException(
            "no backend for the game manager: set GameState.Of(world).Backend before the first GameManager.Instance");
        client = new BackendClient(backend, World.MainThread) { StoreReplaced = OnStoreReplaced };
        outbox = new SaveOutbox(World.Services.Files);
        saves = new SaveQueue(client, World.Log, outbox)
        {
            ExpectedKey = () => phonekey,
            ForeignKey = OnAccountTaken,
            Refused = OnSaveRefused,
            CheckFailed = OnApiCallError,
            ScheduleRetry = () =>
            {
                if (!IsInvoking(nameof(retrySave)))
                {
                    Invoke(nameof(retrySave), SaveRetrySeconds);
                }
            },
        };
        if (!getInitValue(true))
        {
            return;
        }

        CreationComplete = true;
        // Files the device set aside before the game was up, then any found later (the database opens beside the title).
        foreach (var what in World.Device.DamagedFiles)
        {
            ReportDamagedFile(what);
        }

        World.Device.FileDamaged += ReportDamagedFile;
        LoadUnsentSaves();
        playerId = PrefStore.GetString("playerId", "");
        if (playerId.Length == 0)
        {
            GameObject.TweenTimer(FirstRunSignInSeconds).OnComplete(OnPlayerDisconnected);
        }
        else
        {
            LogIn();
        }
    }

    /// <summary>
    /// Applies the local settings; on the first run stores the device id, the language and sound
    /// on. With <paramref name="realInit"/> it also creates the sound sources and loads the
    /// language and the tables. False when a broken table ended it.
    /// </summary>
    public bool getInitValue(bool realInit)
    {
        var deviceId = World.Prefs.GetString("privateKey", "");
        if (deviceId.Length == 0)
        {
            deviceId = World.Device.DeviceUniqueId;
            World.Prefs.SetString("privateKey", deviceId);
            PrefStore.privateKey = deviceId;
            PrefStore.SetInt("Launguage", Languages.FirstRunChoice((int)World.Device.SystemLanguage));
            PrefStore.SetInt("music", 1);
            PrefStore.SetInt("effect", 1);
        }
        PrefStore.privateKey = deviceId;
        Launguage = PrefStore.GetInt("Launguage");
        if (realInit)
        {
            CreateSoundSources();
        }

        ApplySoundSettings();
        if (!realInit)
        {
            return true;
        }

        try
        {
            lanuageInit();
        }
        catch (LocalizationException e)
        {
            World.Log.Write(LogLevel.Error, e.Message);
            return false;
        }
        return readExels();
    }

    protected override void OnApplicationQuit() => GameState.Of(World).IsShuttingDown = true;

    protected override void OnDestroy()
    {
        var state = GameState.Of(World);
        if (state.Manager == this)
        {
            state.Manager = null;
        }

        UnsubscribeDevice();
        World.Device.FileDamaged -= ReportDamagedFile;
    }

    /// <summary>The store page of the game (reviews, forced updates).</summary>
    public void gotoReview() => World.Device.OpenUrl(Settings.StoreUrl);

    /// <summary>Called when a battle or the collection scene ends; there are no interstitials.</summary>
    public void showInterstitial()
    {
    }

    /// <summary>Quits the application (the confirmations of the quit alerts).</summary>
    public void QuitApp() => World.Quit();
}
