using System.Security.Cryptography;

namespace Quibboku.Cloud.Server.Links;

/// <summary>
/// Short-link codes and their long links. One node keeps them in links.db of its data folder; a
/// cluster keeps them in Redis, so a link made through one node resolves on every node.
/// </summary>
public interface IShortLinks
{
    /// <summary>Stores <paramref name="longLink"/> under a new random code and returns the code.</summary>
    ValueTask<string> CreateAsync(string longLink, string installId);

    /// <summary>The long link of <paramref name="code"/>, or null when there is none.</summary>
    ValueTask<string?> ResolveAsync(string code);
}

/// <summary>The shape of a short-link code.</summary>
public static class ShortLinkCodes
{
    /// <summary>Characters of a code: 62 letters and digits, so 10 of them give about 59 bits.</summary>
    public const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Length of a new code.</summary>
    public const int Length = 10;

    /// <summary>A clash of two random codes is rare enough that this many fresh draws always settle it.</summary>
    public const int Attempts = 6;

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>Whether <paramref name="code"/> could name a link at all; anything else is unknown without a look-up.</summary>
    public static bool IsWellFormed(string code) => code.Length is > 0 and <= 32 && code.All(c => Alphabet.Contains(c));
}

/// <summary>The shared store of short links could not be reached; nothing was stored by the failed call.</summary>
public sealed class ShortLinksUnavailableException(string message, Exception inner) : Exception(message, inner);
