namespace Dunmere.Engine.Device;

/// <summary>
/// Rewarded video advertisements: load, test ready, show; a watched video raises
/// <see cref="Rewarded"/> and then <see cref="Closed"/>, a skipped one only <see cref="Closed"/>.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>The reward's item name and amount.</summary>
    event Action<string, double>? Rewarded;

    event Action? Closed;

    bool IsReady { get; }

    void Initialize();

    void Load();

    /// <summary>Plays the loaded video; does nothing when none is ready.</summary>
    void Show();
}

/// <summary>
/// Videos without a network: a load becomes ready after <see cref="LoadSeconds"/> of frame time
/// unless <see cref="LoadFails"/>; a shown video is watched to the end unless <see cref="Skipped"/>.
/// </summary>
public sealed class StandInRewardedVideo : IRewardedVideo
{
    private readonly World world;
    private readonly FrameTimer loading;
    private readonly Action becomeReady;

    public StandInRewardedVideo(World world)
    {
        this.world = world;
        loading = new FrameTimer(world);
        becomeReady = () => IsReady = true;
    }

    public event Action<string, double>? Rewarded;

    public event Action? Closed;

    public bool IsReady { get; private set; }

    public bool Initialized { get; private set; }

    public double LoadSeconds { get; set; }

    /// <summary>Loads never finish (no fill): the video stays not ready.</summary>
    public bool LoadFails { get; set; }

    /// <summary>The player closes the video early: no reward, only the closed event.</summary>
    public bool Skipped { get; set; }

    public string RewardItem { get; set; } = "reward";

    public double RewardAmount { get; set; } = 1;

    public int LoadRequests { get; private set; }

    /// <summary>Every call to <see cref="Show"/>, ready or not.</summary>
    public int ShowRequests { get; private set; }

    /// <summary>Videos that really played.</summary>
    public int VideosShown { get; private set; }

    public void Initialize() => Initialized = true;

    public void Load()
    {
        LoadRequests++;
        if (IsReady || loading.IsPending || LoadFails)
        {
            return;
        }
        loading.Start(TimeSpan.FromSeconds(Math.Max(0, LoadSeconds)), becomeReady);
    }

    public void Show()
    {
        ShowRequests++;
        if (!IsReady)
        {
            return;
        }
        IsReady = false;
        VideosShown++;
        if (!Skipped)
        {
            var item = RewardItem;
            var amount = RewardAmount;
            world.Post(() => Rewarded?.Invoke(item, amount));
        }
        world.Post(() => Closed?.Invoke());
    }

    /// <summary>Raises the rewarded event on the main-thread queue.</summary>
    public void RaiseRewarded(string item, double amount) => world.Post(() => Rewarded?.Invoke(item, amount));

    /// <summary>Raises the closed event on the main-thread queue.</summary>
    public void RaiseClosed() => world.Post(() => Closed?.Invoke());
}
