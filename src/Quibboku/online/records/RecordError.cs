namespace Quibboku.Online.Records;

/// <summary>The failed result of a record read, with its reason.</summary>
internal static class RecordError
{
    public static T? Fail<T>(string why, out string? error) where T : class
    {
        error = why;
        return null;
    }
}
