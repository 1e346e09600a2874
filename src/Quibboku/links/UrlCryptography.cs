using System.Security.Cryptography;
using System.Text;
using Quibboku.Analytics;

namespace Quibboku.Links;

/// <summary>
/// Payloads of encrypted links in OpenSSL's salted format ("Salted__", an 8-byte salt, AES-256-CBC with
/// PKCS#7 padding, key and IV from MD5 with one iteration, one line of standard Base64), so that
/// <c>openssl enc -aes-256-cbc -md md5 -salt -base64 -A</c> and CryptoJS read what this writes and the reverse.
/// </summary>
/// <remarks>
/// The format carries no MAC and the passphrase reaches every client, so a decrypted payload proves nothing
/// about who made it: callers treat it as untrusted input.
/// </remarks>
public static class UrlCryptography
{
    private const int SaltSize = 8;
    private const int KeySize = 32;
    private const int IvSize = 16;
    private const int ReportedMessageLength = 50;
    private static readonly byte[] s_marker = "Salted__"u8.ToArray();

    /// <summary>The plain text of a payload, or empty text (and one error report) on any failure.</summary>
    public static string OpenSSLDecrypt(string encrypted, string passphrase)
    {
        try
        {
            var bytes = Convert.FromBase64String(encrypted);
            if (bytes.Length < s_marker.Length + SaltSize)
                throw new CryptographicException("The payload is shorter than its header.");
            var salt = bytes.AsSpan(s_marker.Length, SaltSize).ToArray();
            DeriveKeyAndIV(passphrase, salt, out var key, out var iv);
            return DecryptStringFromBytesAes(bytes[(s_marker.Length + SaltSize)..], key, iv);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            AnalyticsComponent.ErrorDetected("OpenSSLDecrypt " + Truncate(e.Message));
            return "";
        }
    }

    /// <summary>A payload of <paramref name="plainText"/> under a fresh random salt.</summary>
    public static string OpenSSLEncrypt(string plainText, string passphrase)
    {
        var salt = NonZeroSalt();
        DeriveKeyAndIV(passphrase, salt, out var key, out var iv);
        var cipherText = EncryptStringToBytesAes(plainText, key, iv);
        return Convert.ToBase64String([.. s_marker, .. salt, .. cipherText]);
    }

    /// <summary>Key and IV of the salted format from the UTF-8 bytes of the passphrase.</summary>
    public static void DeriveKeyAndIV(string passphrase, byte[] salt, out byte[] key, out byte[] iv) =>
        openSSLAES256DeriveKeyAndIV(Encoding.UTF8.GetBytes(passphrase), salt, 1, out key, out iv);

    /// <summary>AES-256-CBC of the UTF-8 bytes of <paramref name="plainText"/>.</summary>
    public static byte[] EncryptStringToBytesAes(string plainText, byte[] key, byte[] iv)
    {
        RequireNotEmpty(plainText, nameof(plainText));
        RequireKeyAndIv(key, iv);
        using var aes = CreateAes(key, iv);
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
    }

    /// <summary>The text of an AES-256-CBC cipher text, UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string DecryptStringFromBytesAes(byte[] cipherText, byte[] key, byte[] iv)
    {
        RequireNotEmpty(cipherText, nameof(cipherText));
        RequireKeyAndIv(key, iv);
        using var aes = CreateAes(key, iv);
        return ReadText(aes.DecryptCbc(cipherText, iv, PaddingMode.PKCS7));
    }

    /// <summary>The CryptoJS-style decoder: like <see cref="OpenSSLDecrypt"/>, but checks the marker and raises its failures.</summary>
    public static string DecryptCryptoJSAESString(string openSSLCompatibleString, string passphrase)
    {
        if (string.IsNullOrEmpty(openSSLCompatibleString) || string.IsNullOrEmpty(passphrase))
            throw new ArgumentNullException(nameof(openSSLCompatibleString), "FatalError: arguments cannot be empty!");
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        var cipherText = parseOpenSSLString(openSSLCompatibleString, passphrase, aes);
        if (cipherText is null) throw new CryptographicException("The payload does not start with \"Salted__\".");
        return ReadText(aes.DecryptCbc(cipherText, aes.IV, PaddingMode.PKCS7));
    }

    /// <summary>Sets key and IV on <paramref name="algo"/> and returns the cipher text; null without the marker.</summary>
    public static byte[]? parseOpenSSLString(string base64EncodedString, string passphrase, SymmetricAlgorithm algo)
    {
        var bytes = Convert.FromBase64String(base64EncodedString);
        if (bytes.Length < s_marker.Length + SaltSize || !bytes.AsSpan(0, s_marker.Length).SequenceEqual(s_marker))
            return null;
        var salt = bytes.AsSpan(s_marker.Length, SaltSize).ToArray();
        openSSLAES256DeriveKeyAndIV(Encoding.ASCII.GetBytes(passphrase), salt, 1, out var key, out var iv);
        algo.Key = key;
        algo.IV = iv;
        return bytes[(s_marker.Length + SaltSize)..];
    }

    /// <summary>OpenSSL's EVP_BytesToKey with MD5: each block is MD5 applied <paramref name="count"/> times.</summary>
    public static void openSSLAES256DeriveKeyAndIV(byte[] data, byte[]? salt, int count, out byte[] key, out byte[] iv)
    {
        var output = new List<byte>(KeySize + IvSize + MD5.HashSizeInBytes);
        byte[] previous = [];
        while (output.Count < KeySize + IvSize)
        {
            var block = MD5.HashData([.. previous, .. data, .. salt ?? []]);
            for (var i = 1; i < count; i++) block = MD5.HashData(block);
            output.AddRange(block);
            previous = block;
        }
        key = output.GetRange(0, KeySize).ToArray();
        iv = output.GetRange(KeySize, IvSize).ToArray();
    }

    private static Aes CreateAes(byte[] key, byte[] iv)
    {
        var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }

    private static string ReadText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static byte[] NonZeroSalt()
    {
        var salt = new byte[SaltSize];
        for (var i = 0; i < salt.Length; i++) salt[i] = (byte)RandomNumberGenerator.GetInt32(1, 256);
        return salt;
    }

    private static void RequireNotEmpty<T>(T? value, string name)
    {
        if (value is null || value is string { Length: 0 } || value is byte[] { Length: 0 }) throw new ArgumentNullException(name);
    }

    private static void RequireKeyAndIv(byte[] key, byte[] iv)
    {
        RequireNotEmpty(key, nameof(key));
        RequireNotEmpty(iv, nameof(iv));
    }

    private static string Truncate(string message) =>
        message.Length <= ReportedMessageLength ? message : message[..ReportedMessageLength];
}
