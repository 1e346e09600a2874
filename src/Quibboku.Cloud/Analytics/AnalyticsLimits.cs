/*
 * Checks analytics records and crash reports against fixed limits and describes the first problem
 * found, or returns null when there is none. AnalyticsClient calls the matching Problem overload
 * before it stores an item and throws the text as an ArgumentException, so an item with a problem
 * never enters its queue. The checks keep no state, and their order decides which problem is
 * reported. Lengths count UTF-16 characters, not encoded bytes.
 */
namespace Quibboku.Cloud.Analytics;

/// <summary>What the collector accepts; the client checks the same limits before it queues anything.</summary>
public static class AnalyticsLimits
{
    public const int MaxNameLength = 100;
    public const int MaxParameters = 50;
    public const int MaxTextLength = 1000;
    public const int MaxIdLength = 128;
    /// <summary>
    /// Not checked by Problem; AnalyticsClient uses it to cap how many items it peeks at and sends
    /// at once.
    /// </summary>
    public const int MaxRecordsPerBatch = 500;
    public const int MaxCrashMessageLength = 4000;
    public const int MaxCrashStackLength = 64 * 1024;

    /// <summary>Why the collector would refuse <paramref name="record"/>, or null when it is acceptable.</summary>
    public static string? Problem(AnalyticsRecord record)
    {
        if (string.IsNullOrEmpty(record.Id) || record.Id.Length > MaxIdLength) return "the record id is missing or too long";
        // Applies to all record types; a null id passes here, and only a user id record requires
        // one.
        if (record.UserId is { Length: > MaxIdLength }) return "the user id is too long";
        switch (record.Type)
        {
            case AnalyticsRecord.EventType:
                if (NameProblem(record.Name, "event") is { } eventName) return eventName;
                var parameters = record.Parameters ?? [];
                if (parameters.Count > MaxParameters) return $"event \"{record.Name}\" has more than {MaxParameters} parameters";
                // Names are compared ordinally, so "Level" and "level" count as two different
                // parameters.
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in parameters)
                {
                    if (p is null) return $"event \"{record.Name}\" has an empty parameter";
                    if (NameProblem(p.Name, "parameter") is { } parameterName) return parameterName;
                    if (!names.Add(p.Name)) return $"event \"{record.Name}\" has the parameter \"{p.Name}\" twice";
                    // Counts which values are set, not whether they are non-zero: an integer 0
                    // counts as one kind, while a text parameter made with null counts as none and
                    // is refused.
                    var kinds = (p.String is null ? 0 : 1) + (p.Long is null ? 0 : 1) + (p.Double is null ? 0 : 1);
                    if (kinds != 1) return $"parameter \"{p.Name}\" must have exactly one of a text, an integer or a double";
                    if (p.String is { Length: > MaxTextLength }) return $"parameter \"{p.Name}\" is longer than {MaxTextLength} characters";
                    if (p.Double is { } d && !double.IsFinite(d)) return $"parameter \"{p.Name}\" is not a finite number";
                }
                return null;
            case AnalyticsRecord.UserPropertyType:
                if (NameProblem(record.Name, "user property") is { } propertyName) return propertyName;
                // A null value passes because it stands for removing the property; an empty text
                // passes too.
                return record.Value is { Length: > MaxTextLength } ? $"user property \"{record.Name}\" is longer than {MaxTextLength} characters" : null;
            case AnalyticsRecord.UserIdType:
                // Only emptiness is left to test, since the length was checked before the switch.
                return string.IsNullOrEmpty(record.UserId) ? "the user id is empty" : null;
            default:
                return $"the record type \"{record.Type}\" is not known";
        }
    }

    /// <summary>Why the collector would refuse <paramref name="report"/>, or null when it is acceptable.</summary>
    public static string? Problem(CrashReport report)
    {
        if (string.IsNullOrEmpty(report.Id) || report.Id.Length > MaxIdLength) return "the report id is missing or too long";
        if (string.IsNullOrEmpty(report.ExceptionType) || report.ExceptionType.Length > MaxTextLength) return "the exception type is missing or too long";
        // Unlike the stack trace, which may be null, the message must be present, though it may be
        // empty.
        if (report.Message is null || report.Message.Length > MaxCrashMessageLength) return "the message is missing or too long";
        if (report.StackTrace is { Length: > MaxCrashStackLength }) return "the stack trace is too long";
        if (report.UserId is { Length: > MaxIdLength }) return "the user id is too long";
        // The two limits differ, 100 characters for the version and 1000 for the platform, but
        // share one message.
        if (report.AppVersion is { Length: > MaxNameLength } || report.Platform is { Length: > MaxTextLength }) return "the version or platform is too long";
        return null;
    }

    /// <summary>
    /// Quotes only the first 20 characters of an overlong name. The slice cannot run past the end
    /// because this branch needs at least 101 characters; a MaxNameLength below 19 would break
    /// that.
    /// </summary>
    private static string? NameProblem(string? name, string what) =>
        string.IsNullOrEmpty(name) ? $"the {what} name is empty"
        : name.Length > MaxNameLength ? $"the {what} name \"{name[..20]}…\" is longer than {MaxNameLength} characters"
        : null;
}
