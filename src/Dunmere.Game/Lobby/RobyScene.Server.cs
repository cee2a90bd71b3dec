using System.Globalization;
using System.Text.Json;
using Dunmere.Backend;
using Dunmere.Engine.Tweening;
using Dunmere.Game.Core;

namespace Dunmere.Game.Lobby;

public sealed partial class RobyScene
{
    internal const string UpdateText = Core.GameTexts.UpdateNeeded;
    internal const string NotificationRewardText = Core.GameTexts.NotificationReward;
    private static readonly string[] TitleKeys = ["version", "toc"];

    /// <summary>Reads the server time and the title data; the two answers come in either order.</summary>
    public void VersionCheck()
    {
        var client = GM.Client;
        if (!client.IsLoggedIn)
        {
            return;
        }

        client.GetServerTime(OnServerTime, null);
        client.GetTitleData(TitleKeys, OnTitleData, OnTitleDataFailed);
    }

    private void OnServerTime(DateTimeOffset time)
    {
        if (IsDestroyed)
        {
            return;
        }

        var gm = GM;
        serverTime = time.UtcDateTime;
        var roby = gm.robyData;
        roby.lastCheckInTime = ToStoredSeconds(serverTime);
        // Cleared expiries reach the backend with the next "robyData" save.
        roby.mothth_garther2 = ClearExpired(roby.mothth_garther2, roby.lastCheckInTime);
        roby.mothth_autotouch = ClearExpired(roby.mothth_autotouch, roby.lastCheckInTime);
        roby.mothth_magicstone2 = ClearExpired(roby.mothth_magicstone2, roby.lastCheckInTime);
        roby.mothth_ruby2 = ClearExpired(roby.mothth_ruby2, roby.lastCheckInTime);
        GiveNotificationReward();
    }

    /// <summary>Whole seconds since 0001-01-01, the form of the stored check-in and pack times.</summary>
    public static long ToStoredSeconds(DateTime time) => time.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>An expiry before the server second becomes 0; one equal to it stays (though no longer active).</summary>
    public static long ClearExpired(long expiry, long now) => expiry < now ? 0 : expiry;

    // Once per server day, and only for a start from the daily notification.
    private void GiveNotificationReward()
    {
        var gm = GM;
        if (!gm.noti_reward_ruby || gm.userData.notiday == serverTime.Day)
        {
            return;
        }

        if (!gm.robyReady)
        {
            // The day could not be saved over the stored record; the flag stays for the next start.
            World.Log.Write(LogLevel.Warning, "lobby: notification reward held back, the player data has not arrived yet");
            return;
        }
        gm.userData.notiday = serverTime.Day;
        gm.noti_reward_ruby = false;
        gm.addRuby(gm.rewardRubyNum);
        UpdateRuby();
        gm.Toast(string.Format(CultureInfo.InvariantCulture, gm.getString(NotificationRewardText), gm.rewardRubyNum));
        SaveLobby(PlayerDataKeys.userData, DataJson.Serialize(gm.userData));
    }

    private void OnTitleData(IReadOnlyDictionary<string, string> data)
    {
        if (IsDestroyed)
        {
            return;
        }

        var gm = GM;
        if (data.TryGetValue("toc", out var tocText) && int.TryParse(tocText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t))
        {
            toc = t;
        }
        else
        {
            World.Log.Write(LogLevel.Error, $"title data \"toc\" is not a whole number: '{tocText}'; the shop keeps 0");
        }

        if (ServerVersion(data) is { } server && server > gm.version)
        {
            gm.AlertDialog(gm.getString(UpdateText), () =>
            {
                gm.gotoReview();
                gm.QuitApp();
            }, true);
            return;
        }
        GetServerInfo();
    }

    // Offline the update check waits for the next visit; the lobby shows what the phone holds.
    private void OnTitleDataFailed(BackendError error)
    {
        GM.OnLobbyCallError("title data", error);
        if (!IsDestroyed && error.Code == BackendErrorCodes.Unavailable)
        {
            GetServerInfo();
        }
    }

    // The "android" member of the "version" object; null (logged) when the text is not that shape,
    // so a broken operator setting never locks every player out behind the update alert.
    private float? ServerVersion(IReadOnlyDictionary<string, string> data)
    {
        data.TryGetValue("version", out var text);
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("android", out var v)
                && v.ValueKind == JsonValueKind.Number)
            {
                return v.GetSingle();
            }
        }
        catch (JsonException)
        {
        }
        World.Log.Write(LogLevel.Error, $"title data \"version\" has no number \"android\": '{text}'; no update check");
        return null;
    }

    /// <summary>News, the player's name and day, and the play clock that then ticks every second.</summary>
    public void GetServerInfo()
    {
        var gm = GM;
        SendMessage("getNews");
        if (playerName is not null)
        {
            playerName.Text = gm.playerName ?? "";
        }

        if (day is not null)
        {
            day.Text = string.Format(CultureInfo.InvariantCulture, gm.getString(GameTexts.Day), gm.userData.day);
        }

        if (totalplaytime is null)
        {
            return;
        }

        ShowPlayClock();
        totalplaytime.Transform.TweenTimer(1f).SetRepeat(-1).OnEachLoop(ShowPlayClock);
    }

    private void ShowPlayClock()
    {
        var gm = GM;
        var seconds = gm.totaltime + (long)(World.Time.Time - (float)gm.timeOnSave);
        totalplaytime!.Text = PlayClockText(seconds, gm.getString(GameTexts.PlayTime));
    }

    /// <summary>"Time hh mm ss" (or its translation) with the hours of all days, two digits at least.</summary>
    public static string PlayClockText(long seconds, string format = GameTexts.PlayTime)
    {
        var span = TimeSpan.FromSeconds(seconds);
        return string.Format(CultureInfo.InvariantCulture, format,
            string.Format(CultureInfo.InvariantCulture, "{0:00} {1:00} {2:00}", (long)span.TotalHours, span.Minutes, span.Seconds));
    }
}
