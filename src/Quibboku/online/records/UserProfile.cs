/*
 * Turns player data, device details and the clock into the JSON text that is stored as the user
 * record. RealTimeDatabaseManager.WriteNewUser calls init to fill a new record, then ToJson, which
 * serializes the node built by ToJsonNode. Property names and JSON keys are written out
 * separately, so a new field needs a property, a value in init and an entry in ToJsonNode. The
 * Unix-time helpers take no part in that path.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Quibboku.Engine.Platform;
using Quibboku.Persistence;

namespace Quibboku.Online.Records;

/// <summary>The user record at users/{userId}, written whole when the app goes to the background or quits. The game never reads it.</summary>
public sealed record UserProfile
{
    public static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The texts default to "" rather than null, so a field that init leaves alone is still written
    /// under its key as an empty text.
    /// </summary>
    public string InstallDateID { get; init; } = "";
    public string UserID { get; init; } = "";
    public string AuthUserId { get; init; } = "";
    public string SocialID { get; init; } = "";
    public string SocialEmail { get; init; } = "";
    public string SocialLastName { get; init; } = "";
    public string SocialFirstName { get; init; } = "";
    public string LastActiveDateID { get; init; } = "";
    public int ActiveDaysInARow { get; init; }
    public int NumberOfSessions { get; init; }
    public int TotalActiveDaysSinceInstall { get; init; }
    public string LastRateUsFlowDate { get; init; } = "";
    public string LastUserProfileUpdateDateID { get; init; } = "";
    public long LastUserProfileUpdateDateInMillis { get; init; }
    public string PushToken { get; init; } = "";
    public bool UserDisabledPushNotifications { get; init; }
    public string RegisteredUserName { get; init; } = "";
    public string AppVersion { get; init; } = "";
    public string AppBuildGUID { get; init; } = "";
    public string DeviceModel { get; init; } = "";
    public string DeviceType { get; init; } = "";
    public string OperatingSystem { get; init; } = "";
    public string Language { get; init; } = "";
    /// <summary>
    /// Minutes ahead of UTC, negative to the west: +05:30 gives 330 and -03:00 gives -180.
    /// </summary>
    public int UTCOffsetInMinutes { get; init; }

    /// <summary>The record filled from player data, <paramref name="device"/> and the clock.</summary>
    public static UserProfile init(DeviceInfo device, DateTimeOffset? now = null)
    {
        // The clock is read once, so the update's day, its milliseconds and the offset describe
        // the same instant. The day is taken in UTC: at 01:30 local time with offset +02:00,
        // LastUserProfileUpdateDateID names the previous day and UTCOffsetInMinutes is 120.
        var at = now ?? DateTimeOffset.Now;
        return new UserProfile
        {
            InstallDateID = DateId(PlayerData.InstallDate),
            UserID = PlayerData.userId,
            AuthUserId = PlayerData.AuthUserId,
            LastActiveDateID = DateId(PlayerData.LastActiveDate),
            ActiveDaysInARow = PlayerData.ActiveDaysInARow,
            TotalActiveDaysSinceInstall = PlayerData.TotalActiveDaysSinceInstall,
            // Invariant, so every device writes the same format whatever its language.
            LastRateUsFlowDate = PlayerData.LastRateUsFlowDate.ToString(CultureInfo.InvariantCulture),
            LastUserProfileUpdateDateID = DateId(at.UtcDateTime),
            LastUserProfileUpdateDateInMillis = at.ToUnixTimeMilliseconds(),
            PushToken = PlayerData.PushToken,
            UserDisabledPushNotifications = PlayerData.UserDisabledPushNotifications,
            RegisteredUserName = CoopNames.Clean(PlayerData.MultiPlayerName),
            AppVersion = device.AppVersion,
            AppBuildGUID = Assembly.GetEntryAssembly()?.ManifestModule.ModuleVersionId.ToString() ?? "",
            DeviceModel = device.DeviceModel,
            DeviceType = device.DeviceType.ToString(),
            OperatingSystem = device.OperatingSystem,
            Language = LanguageName(CultureInfo.CurrentUICulture),
            UTCOffsetInMinutes = (int)at.Offset.TotalMinutes,
        };
    }

    /// <summary>UTC now since <see cref="UnixEpoch"/>, in whole milliseconds.</summary>
    public static long GetCurrentUnixTimestampMillis() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>UTC now since <see cref="UnixEpoch"/>, in whole seconds.</summary>
    public static long GetCurrentUnixTimestampSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The result keeps the epoch's UTC kind; negative input gives times before 1970, and a result
    /// outside DateTime's range throws. 86,400,000 gives 2 January 1970, 00:00 UTC.
    /// </summary>
    public static DateTime DateTimeFromUnixTimestampMillis(long millis) => UnixEpoch.AddMilliseconds(millis);

    /// <summary>
    /// Counts in seconds, so 86,400 is already one day; a millisecond value passed here would land
    /// a thousand times too far from the epoch.
    /// </summary>
    public static DateTime DateTimeFromUnixTimestampSeconds(long seconds) => UnixEpoch.AddSeconds(seconds);

    /// <summary>The record with every key in the order peers expect.</summary>
    public JsonObject ToJsonNode() => new()
    {
        ["InstallDateID"] = InstallDateID,
        ["UserID"] = UserID,
        ["AuthUserId"] = AuthUserId,
        ["SocialID"] = SocialID,
        ["SocialEmail"] = SocialEmail,
        ["SocialLastName"] = SocialLastName,
        ["SocialFirstName"] = SocialFirstName,
        ["LastActiveDateID"] = LastActiveDateID,
        ["ActiveDaysInARow"] = ActiveDaysInARow,
        ["NumberOfSessions"] = NumberOfSessions,
        ["TotalActiveDaysSinceInstall"] = TotalActiveDaysSinceInstall,
        ["LastRateUsFlowDate"] = LastRateUsFlowDate,
        ["LastUserProfileUpdateDateID"] = LastUserProfileUpdateDateID,
        ["LastUserProfileUpdateDateInMillis"] = LastUserProfileUpdateDateInMillis,
        ["PushToken"] = PushToken,
        ["UserDisabledPushNotifications"] = UserDisabledPushNotifications,
        ["RegisteredUserName"] = RegisteredUserName,
        ["AppVersion"] = AppVersion,
        ["AppBuildGUID"] = AppBuildGUID,
        ["DeviceModel"] = DeviceModel,
        ["DeviceType"] = DeviceType,
        ["OperatingSystem"] = OperatingSystem,
        ["Language"] = Language,
        ["UTCOffsetInMinutes"] = UTCOffsetInMinutes,
    };

    public string ToJson() => ToJsonNode().ToJsonString();

    /// <summary>
    /// Formats the date as it stands, without converting its time zone, so the caller picks the
    /// zone. The invariant culture keeps the Gregorian year on devices set to another calendar; 5
    /// March 2024 gives "20240305".
    /// </summary>
    private static string DateId(DateTime date) => date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private static string LanguageName(CultureInfo culture)
    {
        // A regional culture is replaced by its parent, so "de-AT" and "de-DE" both give "German";
        // a neutral one such as "de" is kept, as its own parent is the invariant culture.
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        // The invariant culture is its own parent and names no language, so it is caught here.
        // EnglishName does not change with the device's language.
        return neutral.Equals(CultureInfo.InvariantCulture) ? "Unknown" : neutral.EnglishName;
    }
}
