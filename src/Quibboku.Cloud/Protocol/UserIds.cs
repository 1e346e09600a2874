namespace Quibboku.Cloud.Protocol;

/// <summary>
/// The shape of the user ids the server's anonymous sign-in issues: 24 ASCII letters and digits
/// (18 random bytes in Base64 with '+' and '/' replaced by letters).
/// </summary>
public static class UserIds
{
    /// <summary>Length of every issued id.</summary>
    public const int Length = 24;

    /// <summary>True when <paramref name="id"/> has the shape of an issued user id.</summary>
    public static bool IsWellFormed(string? id)
    {
        if (id is null || id.Length != Length) return false;
        foreach (var c in id)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
