using System.Globalization;

namespace Quibboku.Game.Friends;

/// <summary>The presence line of a friend's row: "online", or how long the friend has been offline.</summary>
public static class OfflineText
{
    public const string Online = "online";

    /// <summary>Shown when the time of the last change is unknown or lies in the future.</summary>
    public const string Offline = "offline";

    /// <summary>
    /// The text for a friend last changed at <paramref name="lastUpdateMs"/> (milliseconds since 1970, UTC; -1 when
    /// never heard): the largest whole unit reached — seconds, minutes, hours or days — rounded up.
    /// </summary>
    public static string For(bool online, long lastUpdateMs, DateTimeOffset now)
    {
        if (online) return Online;
        if (lastUpdateMs < 0) return Offline;
        double ms = now.ToUnixTimeMilliseconds() - (double)lastUpdateMs;
        if (ms < 0) return Offline;
        var d = TimeSpan.FromMilliseconds(ms);
        var (count, unit) = d.TotalDays >= 1 ? (d.TotalDays, "Days")
            : d.TotalHours >= 1 ? (d.TotalHours, "Hours")
            : d.TotalMinutes >= 1 ? (d.TotalMinutes, "Minutes")
            : (d.TotalSeconds, "Seconds");
        return string.Format(CultureInfo.InvariantCulture, "Offline For {0} {1}", (long)Math.Ceiling(count), unit);
    }
}
