using Quibboku.Util;

namespace Quibboku.Game.RateUs;

/// <summary>When the rate-us prompt is due, and the feedback mail it writes. Plain rules, no scene.</summary>
public static class RateUsRules
{
    /// <summary>Subject of the feedback mail.</summary>
    public const string FeedbackSubject = "Quibboku App Feedback";

    /// <summary>Body of the feedback mail; slot 2 is not used.</summary>
    public const string FeedbackBodyFormat =
        "Version: '{0}'\r\nDevice Model: '{1}'\r\nDevice Type: '{3}'\r\nUser ID: '{4}'\r\nOS: '{5}'\r\nid: '{6}'\r\n";

    /// <summary>
    /// Due when the active days after the install day are more than <paramref name="activeDaysBeforeShowing"/> and
    /// the last showing (the minimum date when never shown) is more than <paramref name="daysBetweenShowing"/> days ago.
    /// </summary>
    public static bool IsDue(int totalActiveDays, DateTime lastShown, DateTime utcNow, long activeDaysBeforeShowing, long daysBetweenShowing)
    {
        var days = (utcNow - lastShown).TotalDays;
        return totalActiveDays > activeDaysBeforeShowing && days > daysBetweenShowing;
    }

    /// <summary>The "mailto:" link of the feedback mail to <paramref name="address"/>, subject and body escaped.</summary>
    public static string FeedbackMailLink(string address, FeedbackDetails details)
    {
        var body = string.Format(System.Globalization.CultureInfo.InvariantCulture, FeedbackBodyFormat,
            details.AppVersion, details.DeviceModel, "", details.DeviceType, details.UserId, details.OperatingSystem, details.AuthUserId);
        return $"mailto:{address}?subject={QuibbUtilities.MyEscapeURL(FeedbackSubject)}&body={QuibbUtilities.MyEscapeURL(body)}";
    }
}

/// <summary>What the feedback mail tells about the game, the machine and the player's ids.</summary>
public sealed record FeedbackDetails(string AppVersion, string DeviceModel, string DeviceType, string UserId, string OperatingSystem, string AuthUserId);
