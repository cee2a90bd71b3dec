/*
 * Connects the manager to the device's services at start-up and turns their answers into game
 * state. Start subscribes before it asks: a sign-in answer goes to ChooseFirstRunId, which picks
 * the player id and logs in, and the launching notification's id may set the ruby reward flag.
 * UnsubscribeDevice takes the same handlers off again.
 */
using System.Globalization;

namespace Dunmere.Game.Core;

public sealed partial class GameManager
{
    public const string NotificationTitle = "Dunmere";
    internal const string NotificationText = GameTexts.NotificationReward;
    private static readonly TimeSpan NotificationTime = TimeSpan.FromHours(21);

    /// <summary>
    /// Kept in a field because UnsubscribeDevice must remove the very delegate that was added; a
    /// second lambda would not match it.
    /// </summary>
    private Action<string>? signedIn;
    private Action? notSignedIn;

    protected override void Start()
    {
        World.Time.NeverSleep = true;
        World.Time.TargetFrameRate = 40;
        var gameService = World.Services.GameService;
        signedIn = _ => OnPlayerConnected();
        notSignedIn = OnPlayerDisconnected;
        gameService.SignedIn += signedIn;
        gameService.NotSignedIn += notSignedIn;
        gameService.SignIn();
        World.Services.Analytics.StartTracking();
        World.Services.RewardedVideo.Initialize();
        World.Services.RewardedVideo.Load();
        // UTC seconds counted from year 1, not from 1970.
        PrefStore.SetString("addseetime", (World.Clock.UtcNow.Ticks / TimeSpan.TicksPerSecond).ToString(CultureInfo.InvariantCulture));
        var notifications = World.Services.Notifications;
        notifications.CancelAll();
        notifications.Schedule(DelayToNextNotification(World.Clock.Now), NotificationTitle,
            string.Format(CultureInfo.InvariantCulture, getString(NotificationText), rewardRubyNum));
        notifications.LaunchingIdLoaded += OnNotificationIdLoaded;
        notifications.RequestLaunchingId();
    }

    /// <summary>
    /// With no dialogs registered the frame does nothing, where the Dialogs property would throw.
    /// </summary>
    protected override void Update() => GameState.Of(World).Dialogs?.Update(World);

    /// <summary>Whole seconds until the next 21:00 local time (a start at 21:00 sharp waits a day).</summary>
    public static TimeSpan DelayToNextNotification(DateTime localNow)
    {
        var today = localNow.Date + NotificationTime;
        // At 20:59:30.5 today's 21:00 is still ahead: 29.5 s, floored to 29. At 22:15 it has
        // passed, so tomorrow's gives 22 h 45 min, 81900 s.
        var delay = (today > localNow ? today : today.AddDays(1)) - localNow;
        return TimeSpan.FromSeconds(Math.Floor(delay.TotalSeconds));
    }

    /// <summary>The game service signed a player in.</summary>
    public void OnPlayerConnected() => ChooseFirstRunId(World.Services.GameService.PlayerId);

    /// <summary>The id of the notification that launched the game, -1 when none.</summary>
    public void OnNotificationIdLoaded(int id)
    {
        if (id != -1)
        {
            noti_reward_ruby = true;
        }
    }

    private void UnsubscribeDevice()
    {
        var gameService = World.Services.GameService;
        gameService.SignedIn -= signedIn;
        gameService.NotSignedIn -= notSignedIn;
        World.Services.Notifications.LaunchingIdLoaded -= OnNotificationIdLoaded;
    }
}
