namespace Dunmere.Engine.Device;

/// <summary>
/// The phone's services of a world. Each starts as a stand-in that records what the game asked
/// for and answers on the main-thread queue; a front end or a test replaces any of them.
/// </summary>
public sealed class DeviceServices
{
    private readonly World world;
    private IGameService gameService;
    private ILocalNotifications notifications;
    private IRewardedVideo rewardedVideo;
    private IAnalytics analytics;
    private IForum forum;
    private INativeBridge nativeBridge;
    private IWebRequests web;
    private ILocalFiles files = new MemoryLocalFiles();

    internal DeviceServices(World world)
    {
        this.world = world;
        gameService = new StandInGameService(world);
        notifications = new StandInLocalNotifications(world);
        rewardedVideo = new StandInRewardedVideo(world);
        analytics = new StandInAnalytics();
        forum = new StandInForum(world);
        nativeBridge = new StandInNativeBridge();
        web = new StandInWebRequests(world);
    }

    internal World World => world;

    /// <summary>Sign-in, leaderboard and achievement screens, scores and achievements.</summary>
    public IGameService GameService
    {
        get => gameService;
        set => gameService = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ILocalNotifications Notifications
    {
        get => notifications;
        set => notifications = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IRewardedVideo RewardedVideo
    {
        get => rewardedVideo;
        set => rewardedVideo = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAnalytics Analytics
    {
        get => analytics;
        set => analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IForum Forum
    {
        get => forum;
        set => forum = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Installed packages of the phone, and launching them.</summary>
    public INativeBridge NativeBridge
    {
        get => nativeBridge;
        set => nativeBridge = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>HTTP GET; the stand-in by default, <see cref="HttpWebRequests"/> in a real run.</summary>
    public IWebRequests Web
    {
        get => web;
        set => web = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Files kept on the device; in memory by default, the data folder in a real run.</summary>
    public ILocalFiles Files
    {
        get => files;
        set => files = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The language the stand-ins' notices speak; the device's while null. A game that lets the
    /// player choose a language names it here, so a notice reads as the screen around it.
    /// </summary>
    public SystemLanguage? NoticeLanguage { get; set; }

    /// <summary>Store pages and mail links leave the game through the device; see <see cref="DeviceInfo.OpenUrl"/>.</summary>
    public void OpenUrl(string url) => world.Device.OpenUrl(url);
}
