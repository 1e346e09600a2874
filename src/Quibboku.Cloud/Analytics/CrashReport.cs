namespace Quibboku.Cloud.Analytics;

/// <summary>An unhandled failure of the game, with the user id it happened to.</summary>
public sealed record CrashReport(
    string Id,
    DateTimeOffset Timestamp,
    string ExceptionType,
    string Message,
    string? StackTrace = null,
    string? UserId = null,
    string? AppVersion = null,
    string? Platform = null)
{
    /// <summary>Path of the crash endpoint, relative to the server's base address.</summary>
    public const string Path = "crash";

    /// <summary>A report of <paramref name="exception"/>, including its inner failures in the stack text.</summary>
    public static CrashReport Of(Exception exception, string? userId, string? appVersion) => new(
        Guid.NewGuid().ToString("N"), DateTimeOffset.UtcNow, exception.GetType().FullName ?? exception.GetType().Name,
        Truncate(exception.Message, AnalyticsLimits.MaxCrashMessageLength),
        Truncate(exception.ToString(), AnalyticsLimits.MaxCrashStackLength),
        userId, appVersion, System.Runtime.InteropServices.RuntimeInformation.OSDescription);

    private static string Truncate(string text, int length) => text.Length <= length ? text : text[..length];
}
