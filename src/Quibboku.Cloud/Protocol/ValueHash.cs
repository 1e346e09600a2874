using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;

namespace Quibboku.Cloud.Protocol;

/// <summary>
/// The short fingerprint of a value's JSON as the server writes it. A transaction names the value it
/// was computed from by this fingerprint, so the server can tell whether the node changed since.
/// </summary>
public static class ValueHash
{
    /// <summary>Characters of a fingerprint's text.</summary>
    public const int TextLength = 22;

    /// <summary>Fingerprint of the given UTF-8 JSON text (the text "null" for an absent node).</summary>
    public static string Of(ReadOnlySpan<byte> json) => ToText(Digest(json));

    /// <summary>The fingerprint's 16 bytes (the first half of the text's SHA-256), for keeping and comparing.</summary>
    public static UInt128 Digest(ReadOnlySpan<byte> json)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(json, digest);
        return BinaryPrimitives.ReadUInt128BigEndian(digest);
    }

    /// <summary>The fingerprint as sent: its 16 bytes in URL-safe base64 without padding.</summary>
    public static string ToText(UInt128 digest)
    {
        Span<byte> bytes = stackalloc byte[16];
        BinaryPrimitives.WriteUInt128BigEndian(bytes, digest);
        return Base64Url.EncodeToString(bytes);
    }

    /// <summary>Writes the fingerprint's text as UTF-8 into <paramref name="destination"/> (<see cref="TextLength"/> bytes).</summary>
    public static ReadOnlySpan<byte> ToUtf8(UInt128 digest, Span<byte> destination)
    {
        Span<byte> bytes = stackalloc byte[16];
        BinaryPrimitives.WriteUInt128BigEndian(bytes, digest);
        var written = Base64Url.EncodeToUtf8(bytes, destination);
        return destination[..written];
    }
}
