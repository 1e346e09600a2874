using Quibboku.Persistence;

namespace Quibboku.Analytics;

// The daily activity count, by UTC calendar dates.
public static partial class AnalyticsComponent
{
    public const int NUM_OF_ACTIVE_DAY_EVENTS_TO_REPORT = 7;
    public const int NUM_OF_TOTAL_ACTIVE_DAYS_TO_REPORT = 30;
    public const int NUM_OF_ACTIVE_DAYS_IN_A_ROW_EVENTS_TO_REPORT = 7;

    /// <summary>
    /// Counts today as active when it is a new UTC day; true on the first run and on the first call of each
    /// new day. <paramref name="utcNow"/> is the game's clock.
    /// </summary>
    public static bool CheckActivity(DateTime utcNow)
    {
        var now = new DateTime(utcNow.Ticks, DateTimeKind.Unspecified);
        if (!PlayerPrefsEx.HasKey(PlayerData.KEY_LAST_ACTIVE_DATE))
        {
            PlayerData.ActiveDaysInARow = 0;
            if (!PlayerPrefsEx.HasKey(PlayerData.KEY_INSTALL_DATE)) PlayerData.InstallDate = now;
        }
        else
        {
            var days = (now.Date - PlayerData.LastActiveDate.Date).Days;
            if (days <= 0)
            {
                PlayerData.LastActiveDate = now;
                return false;
            }
            var inARow = days == 1 ? PlayerData.ActiveDaysInARow + 1 : 0;
            PlayerData.ActiveDaysInARow = inARow;
            if (inARow < NUM_OF_ACTIVE_DAYS_IN_A_ROW_EVENTS_TO_REPORT) LogEvent($"ActiveDaysInARow{inARow}", []);
            var total = PlayerData.TotalActiveDaysSinceInstall + 1;
            PlayerData.TotalActiveDaysSinceInstall = total;
            if (total < NUM_OF_TOTAL_ACTIVE_DAYS_TO_REPORT) LogEvent($"TotalActiveDays_{total}", []);
        }
        reportActiveOnDaySinceInstall(now);
        PlayerData.LastActiveDate = now;
        return true;
    }

    private static void reportActiveOnDaySinceInstall(DateTime now)
    {
        var day = (now.Date - PlayerData.InstallDate.Date).Days;
        if (day < NUM_OF_ACTIVE_DAY_EVENTS_TO_REPORT) LogEvent($"ActiveOnDay{day}", []);
    }
}
