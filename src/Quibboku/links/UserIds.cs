namespace Quibboku.Links;

/// <summary>The shape of a sign-in user id as the server issues them, checked before an id from outside is used.</summary>
public static class UserIds
{
    /// <summary>The longest id accepted.</summary>
    public const int MaxLength = 128;

    /// <summary>True for 1 to <see cref="MaxLength"/> letters, digits, '-' and '_' (never a path or a query).</summary>
    public static bool IsWellFormed(string? id) =>
        id is { Length: > 0 and <= MaxLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
