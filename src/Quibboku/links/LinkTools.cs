using System.Security.Cryptography;
using System.Text;
using Quibboku.Config;
using Quibboku.Tools;
using Quibboku.Util;

namespace Quibboku.Links;

/// <summary>
/// The operators' link tools: "links encrypt" and "links decrypt" turn standard input into a payload and back,
/// "links make KEY=VALUE …" prints a whole link. The passphrase comes from <see cref="LinkPassphrase.EnvironmentVariable"/>.
/// </summary>
public static class LinkTools
{
    /// <summary>Exit code when the passphrase is missing or the input does not decrypt.</summary>
    public const int Failed = 1;

    /// <summary>Where "links make" points its links: the game opens whatever follows the scheme.</summary>
    public const string LinkTarget = "quibboku://open";

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Runs "links encrypt", "links decrypt" or "links make".</summary>
    public static int Run(string command, IReadOnlyList<string> arguments, TextReader input, TextWriter output, TextWriter error,
        Func<string, string?>? environment = null)
    {
        // A wrong command line is named before a missing passphrase.
        var pairs = command == "links make" ? Payload(arguments) : null;
        var passphrase = (environment ?? Environment.GetEnvironmentVariable)(LinkPassphrase.EnvironmentVariable);
        if (string.IsNullOrEmpty(passphrase))
        {
            error.WriteLine($"{LinkPassphrase.EnvironmentVariable} is not set: set it to the passphrase the game's links are made with.");
            return Failed;
        }
        switch (command)
        {
            case "links encrypt":
                output.WriteLine(UrlCryptography.OpenSSLEncrypt(WithoutFinalLineBreak(input.ReadToEnd()), passphrase));
                return PuzzleTools.Ok;
            case "links decrypt":
                return Decrypt(input.ReadToEnd().Trim(), passphrase, output, error);
            case "links make":
                output.WriteLine(MakeLink(pairs!, passphrase));
                return PuzzleTools.Ok;
            default:
                throw new ToolUsageException($"'{command}' is not a links tool; use encrypt, decrypt or make");
        }
    }

    /// <summary>A link whose "v" carries <paramref name="payload"/> encrypted, escaped so that "=" is "%3D".</summary>
    public static string MakeLink(string payload, string passphrase) =>
        LinkTarget + "?v=" + Uri.EscapeDataString(UrlCryptography.OpenSSLEncrypt(payload, passphrase));

    /// <summary>The payload text of KEY=VALUE pairs: each name and value escaped, joined by "&amp;".</summary>
    public static string Payload(IReadOnlyList<string> pairs)
    {
        var pieces = new List<string>();
        foreach (var pair in pairs)
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw new ToolUsageException($"'{pair}' is not KEY=VALUE");
            pieces.Add(Uri.EscapeDataString(pair[..eq]) + "=" + Uri.EscapeDataString(pair[(eq + 1)..]));
        }
        return string.Join('&', pieces);
    }

    // Unlike the game, the tool says why a payload does not decrypt, and refuses text that is not UTF-8
    // (a wrong passphrase passes the padding check about once in 256 tries).
    private static int Decrypt(string text, string passphrase, TextWriter output, TextWriter error)
    {
        // A whole link, or its escaped "v", is accepted as well as the payload itself.
        if (text.Contains('?')) text = QuibbUtilities.GetParams(text).GetValueOrDefault("v", "");
        text = Uri.UnescapeDataString(text);
        try
        {
            var bytes = Convert.FromBase64String(text);
            if (bytes.Length < 32 || !bytes.AsSpan(0, 8).SequenceEqual("Salted__"u8))
                throw new CryptographicException("it does not start with the salted header");
            UrlCryptography.DeriveKeyAndIV(passphrase, bytes[8..16], out var key, out var iv);
            using var aes = Aes.Create();
            aes.Key = key;
            output.Write(StrictUtf8.GetString(aes.DecryptCbc(bytes[16..], iv, PaddingMode.PKCS7)));
            return PuzzleTools.Ok;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            error.WriteLine($"The input does not decrypt with this passphrase: {e.Message}");
            return Failed;
        }
    }

    private static string WithoutFinalLineBreak(string text) =>
        text.EndsWith("\r\n", StringComparison.Ordinal) ? text[..^2] : text.EndsWith('\n') ? text[..^1] : text;
}
