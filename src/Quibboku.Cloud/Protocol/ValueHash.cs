using System.Security.Cryptography;

namespace Quibboku.Cloud.Protocol;

/// <summary>
/// The short fingerprint of a value's JSON as the server writes it. A transaction names the value it
/// was computed from by this fingerprint, so the server can tell whether the node changed since.
/// </summary>
public static class ValueHash
{
    /// <summary>Fingerprint of the given UTF-8 JSON text (the text "null" for an absent node).</summary>
    public static string Of(ReadOnlySpan<byte> json)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(json, digest);
        return Convert.ToBase64String(digest[..16]).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
