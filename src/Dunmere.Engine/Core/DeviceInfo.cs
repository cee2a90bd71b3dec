namespace Dunmere.Engine;

/// <summary>System languages by number (the numbers are stored in preferences, keep them).</summary>
public enum SystemLanguage
{
    Arabic = 1,
    Chinese = 6,
    English = 10,
    French = 14,
    German = 15,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Portuguese = 28,
    Russian = 30,
    Spanish = 34,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>Facts of the device and the calls that leave the game: open a URL, quit.</summary>
public sealed class DeviceInfo
{
    private readonly World world;
    private readonly List<string> openedUrls = [];

    internal DeviceInfo(World world) => this.world = world;

    public string DeviceUniqueId { get; set; } = "headless-device-0001";

    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.Korean;

    public string Platform { get; set; } = "android";

    /// <summary>URLs the game asked to open, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>Called by the front end to really open a URL; tests read <see cref="OpenedUrls"/>.</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>Opens a URL through <see cref="UrlOpener"/>; without one it is logged and a notice says it opens on a phone.</summary>
    public void OpenUrl(string url)
    {
        openedUrls.Add(url);
        world.Log.Write(LogLevel.Info, "open url " + url);
        if (UrlOpener is { } open)
        {
            open(url);
            return;
        }
        Device.StandInNotice.Show(world, url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? Device.StandInScreen.Mail : Device.StandInScreen.Link);
    }

    public void Quit() => world.Quit();

    private readonly List<string> damagedFiles = [];

    /// <summary>Damaged files of the device that were set aside, each with what happened, in order.</summary>
    public IReadOnlyList<string> DamagedFiles => damagedFiles;

    /// <summary>Told of each damaged file as it is reported (on the main thread).</summary>
    public event Action<string>? FileDamaged;

    /// <summary>The device found a file damaged and set it aside: kept here for the game to tell the player.</summary>
    public void ReportDamagedFile(string what)
    {
        damagedFiles.Add(what);
        FileDamaged?.Invoke(what);
    }
}
