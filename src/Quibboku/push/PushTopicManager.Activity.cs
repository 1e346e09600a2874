/*
 * Sorts the install into push topics by install date, last active day and whole days since
 * install, so that messages can be aimed at each group. Both entry points need a push token;
 * without one they only set a flag, and receivedPushToken clears it and calls them again once the
 * first token is stored. Topic changes go through Request, which updates the record only after the
 * service succeeds.
 */
using System.Globalization;
using Quibboku.Persistence;
using Quibboku.Util;

namespace Quibboku.Push;

public sealed partial class PushTopicManager
{
    public bool runNewInstallAfterReceivingToken;
    public bool runNewActivityAfterReceivingToken;
    public double daysSinceInstallActivityThatNeedsToBeSubscribed;
    public DateTime UTCNowActivityThatNeedsToBeSubscribed;

    /// <summary>The install-date topic and the opt-in topic; waits for the first token when there is none yet.</summary>
    public void SubscribeNewInstall()
    {
        if (PlayerData.PushToken.Length == 0)
        {
            runNewInstallAfterReceivingToken = true;
            return;
        }
        if (PlayerData.UserDisabledPushNotifications) OptOutOfPush();
        else OptInToPush();
        subscribeToTopic(string.Format(CultureInfo.InvariantCulture, "Install_{0:yyyyMMdd}", GameClock.UtcNow));
    }

    /// <summary>The last-active topic and the topics of the day count since install; waits for the first token when there is none yet.</summary>
    public void SubscribeActivity(DateTime utcNow, double daysSinceInstall)
    {
        if (PlayerData.PushToken.Length == 0)
        {
            // A later call before the token overwrites these values, so only the latest activity
            // is subscribed.
            UTCNowActivityThatNeedsToBeSubscribed = utcNow;
            daysSinceInstallActivityThatNeedsToBeSubscribed = daysSinceInstall;
            runNewActivityAfterReceivingToken = true;
            return;
        }
        unSubscribeFromTopicWithPrefix("LastActive_");
        subscribeToTopic(string.Format(CultureInfo.InvariantCulture, "LastActive_{0:yyyyMMdd}", utcNow));
        // With an unknown or negative age only the last-active topic changes.
        if (double.IsNaN(daysSinceInstall) || daysSinceInstall < 0) return;
        // The cap keeps the cast within int range; 6.9 days counts as day 6.
        int days = (int)Math.Floor(Math.Min(daysSinceInstall, int.MaxValue));
        // Day 3 joins ActiveOnDay0To6, ActiveOnDay1To6 and ActiveOnDay3, and leaves days 0 to 2.
        if (days < 7)
        {
            subscribeToTopicIfNotSubscribed("ActiveOnDay0To6");
            if (days != 0) subscribeToTopicIfNotSubscribed("ActiveOnDay1To6");
            subscribeToTopicIfNotSubscribed(Day(days));
            for (int d = 0; d < days; d++) unSubscribeFromTopicIfSubscribed(Day(d));
            return;
        }
        for (int d = 0; d <= 6; d++) unSubscribeFromTopicIfSubscribed(Day(d));
        unSubscribeFromTopicIfSubscribed("ActiveOnDay1To6");
        unSubscribeFromTopicIfSubscribed("ActiveOnDay0To6");
        subscribeToTopicIfNotSubscribed("ActiveAfterDay6");
        string[] ranges = ["ActiveOnDay7To13", "ActiveOnDay14To20", "ActiveOnDay21To27", "ActiveAfterDay27"];
        // Day 14 gives index 1: ActiveOnDay7To13 is left and ActiveOnDay14To20 joined, while
        // ActiveAfterDay6 stays.
        int current = days <= 13 ? 0 : days <= 20 ? 1 : days <= 27 ? 2 : 3;
        for (int r = 0; r < current; r++) unSubscribeFromTopicIfSubscribed(ranges[r]);
        subscribeToTopicIfNotSubscribed(ranges[current]);
    }

    private static string Day(int day) => string.Format(CultureInfo.InvariantCulture, "ActiveOnDay{0}", day);
}
