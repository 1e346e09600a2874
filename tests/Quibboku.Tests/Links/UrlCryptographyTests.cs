/*
 * Checks the encryption of link payloads by round trips, against the openssl program, with damaged
 * input and at the key derivation itself. The two decoders fail differently: OpenSSLDecrypt
 * returns empty text and logs an error, while DecryptCryptoJSAESString throws. Tests that count
 * errors start Log.Capture before decrypting and filter its entries through ErrorEvents.
 */
using System.Security.Cryptography;
using System.Text;
using Quibboku.Engine.Diagnostics;
using Quibboku.Links;

namespace Quibboku.Tests.Links;

public class UrlCryptographyTests
{
    private const string Passphrase = "correct horse";
    /// <summary>
    /// The ë takes two bytes in UTF-8, so a decoder using another encoding would not return the
    /// same text.
    /// </summary>
    private const string Payload = "url_type=test&sendPlayerID=1&name=Zoë";

    [Fact]
    public void Two_encryptions_of_one_text_differ_and_both_decrypt()
    {
        var first = UrlCryptography.OpenSSLEncrypt(Payload, Passphrase);
        var second = UrlCryptography.OpenSSLEncrypt(Payload, Passphrase);

        // A new salt for each call changes key and IV, and with them the whole cipher text. The
        // salt travels in the payload, so both still decrypt.
        Assert.NotEqual(first, second);
        Assert.Equal(Payload, UrlCryptography.OpenSSLDecrypt(first, Passphrase));
        Assert.Equal(Payload, UrlCryptography.DecryptCryptoJSAESString(second, Passphrase));
        // The first eight bytes are the marker openssl writes; the salt follows it.
        Assert.StartsWith("Salted__", Encoding.ASCII.GetString(Convert.FromBase64String(first)[..8]));
    }

    [Fact]
    public void The_openssl_tool_reads_what_the_game_writes_and_the_reverse()
    {

        var fromGame = UrlCryptography.OpenSSLEncrypt(Payload, Passphrase);
        // The game derives its key with MD5, so the tool has to be told to do the same in both
        // directions.
        Assert.Equal(Payload, OpenSsl.Run(Passphrase, fromGame, "-d", "-md", "md5"));

        var fromTool = OpenSsl.Run(Passphrase, Payload, "-md", "md5");
        Assert.Equal(Payload, UrlCryptography.OpenSSLDecrypt(fromTool, Passphrase));
    }

    [Theory]
    [InlineData("-md", "sha256")]
    [InlineData("-pbkdf2")]
    public void A_payload_made_with_another_derivation_gives_empty_text_and_one_error(params string[] derivation)
    {
        var payload = OpenSsl.Run(Passphrase, new string('x', 64), derivation);

        using var log = Log.Capture();
        var text = UrlCryptography.OpenSSLDecrypt(payload, Passphrase);

        // A wrong key ends in valid padding about once in 256 tries; the text is then meaningless, never the original.
        Assert.NotEqual(new string('x', 64), text);
        // Empty text must come with its one error. In the rare case that the padding happens to
        // fit, the text is not empty and no error is required.
        if (text.Length == 0) Assert.Single(ErrorEvents(log));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("U2FsdGVkX18=")] // the marker alone, no salt
    [InlineData("U2FsdGVkX18BAgMEBQYHCA==")] // marker and salt, no cipher text
    [InlineData("U2FsdGVkX18BAgMEBQYHCAECAwQ=")] // cipher text not a whole block
    public void A_damaged_payload_gives_empty_text_and_one_error_of_at_most_fifty_characters(string payload)
    {
        using var log = Log.Capture();

        Assert.Equal("", UrlCryptography.OpenSSLDecrypt(payload, Passphrase));

        var error = Assert.Single(ErrorEvents(log));
        Assert.Contains("error=OpenSSLDecrypt ", error.Message);
        // 15 is the length of "OpenSSLDecrypt " with its space, so only the reason after it is
        // measured against the limit of 50.
        var message = error.Message[(error.Message.IndexOf("OpenSSLDecrypt ", StringComparison.Ordinal) + 15)..];
        Assert.InRange(message.Length, 0, 50);
    }

    [Fact]
    public void Only_the_cryptojs_decoder_insists_on_the_marker()
    {
        // "Peppered" has eight letters, as many as the marker, so the copy replaces just the
        // marker and leaves salt and cipher text whole. OpenSSLDecrypt skips those bytes without
        // comparing them; the other decoder refuses them.
        var bytes = Convert.FromBase64String(UrlCryptography.OpenSSLEncrypt(Payload, Passphrase));
        "Peppered"u8.CopyTo(bytes);
        var unmarked = Convert.ToBase64String(bytes);

        Assert.Equal(Payload, UrlCryptography.OpenSSLDecrypt(unmarked, Passphrase));
        Assert.Throws<CryptographicException>(() => UrlCryptography.DecryptCryptoJSAESString(unmarked, Passphrase));
        var empty = Assert.Throws<ArgumentNullException>(() => UrlCryptography.DecryptCryptoJSAESString("", Passphrase));
        Assert.Contains("FatalError: arguments cannot be empty!", empty.Message);
    }

    [Fact]
    public void The_derivation_with_one_iteration_is_the_links_derivation()
    {
        var salt = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        UrlCryptography.DeriveKeyAndIV(Passphrase, salt, out var key, out var iv);
        UrlCryptography.openSSLAES256DeriveKeyAndIV(Encoding.UTF8.GetBytes(Passphrase), salt, 1, out var key1, out var iv1);

        // The first MD5 block, over passphrase and salt, is the first 16 bytes of the key. The
        // 32-byte key and 16-byte IV together take three such blocks.
        var d1 = MD5.HashData([.. Encoding.UTF8.GetBytes(Passphrase), .. salt]);
        Assert.Equal(d1, key[..16]);
        Assert.Equal(key, key1);
        Assert.Equal(iv, iv1);
        Assert.Equal((32, 16), (key.Length, iv.Length));
    }

    /// <summary>
    /// Errors reach the log as analytics lines; the prefix separates them from other entries
    /// captured at the same time.
    /// </summary>
    private static IEnumerable<LogEntry> ErrorEvents(LogCapture log) =>
        log.Entries.Where(e => e.Message.StartsWith("analytics: error_detected", StringComparison.Ordinal));
}
