using System.Globalization;

namespace Dunmere.Game.Lobby;

/// <summary>The time texts of the ticket and check-in countdowns.</summary>
public static class CountdownText
{
    /// <summary>"hh:mm:ss" with the hours of all days, two digits at least.</summary>
    public static string Time(long seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (long)span.TotalHours, span.Minutes, span.Seconds);
    }

    /// <summary>The check-in popup's line: the translated "남은 시간", a space, the time.</summary>
    public static string LeftTime(string leftTimeWord, long seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", leftTimeWord, Time(seconds));
}
