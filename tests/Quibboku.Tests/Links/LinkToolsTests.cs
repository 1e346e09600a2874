/*
 * Runs the links tools inside the test process and compares their output with the openssl program
 * and with the game's own decoding. Run sends its arguments through the real command line parser,
 * then calls LinkTools.Run with string readers and writers and a made-up environment lookup, and
 * returns the exit code with both outputs. The openssl program must be installed for the first
 * test.
 */
using Quibboku.CommandLine;
using Quibboku.Links;
using Quibboku.Util;

namespace Quibboku.Tests.Links;

public class LinkToolsTests
{
    /// <summary>
    /// The space, # and accented letters make agreement with openssl depend on both sides turning
    /// the passphrase into the same bytes.
    /// </summary>
    private const string Passphrase = "P#4 ünï";

    private static (int Code, string Output, string Error) Run(string command, string input, string? passphrase = Passphrase, params string[] args)
    {
        var parsed = QuibbokuCommandLine.Parse(["links", command, .. args]);
        Assert.Equal(CommandKind.Tool, parsed.Kind);
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The lookup answers for one variable name only; a null passphrase plays the part of an
        // unset variable.
        int code = LinkTools.Run(parsed.Tool!.Command, parsed.Tool.Arguments, new StringReader(input), output, error,
            name => name == "QUIBBOKU_LINK_PASSPHRASE" ? passphrase : null);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_tool_and_openssl_read_each_others_payloads()
    {
        const string text = "url_type=test&sendPlayerID=1";
        var (code, payload, _) = Run("encrypt", text);
        Assert.Equal(0, code);
        Assert.Equal(text, OpenSsl.Run(Passphrase, payload.Trim(), "-d", "-md", "md5"));

        var fromOpenSsl = OpenSsl.Run(Passphrase, text, "-md", "md5");
        // The added line end imitates piped input; it must not reach the decoder as part of the
        // payload.
        var (decrypted, plain, _) = Run("decrypt", fromOpenSsl + "\n");
        Assert.Equal((0, text), (decrypted, plain));
    }

    /// <summary>
    /// One payload appears with and without a passphrase and gives two reasons, so a missing
    /// variable is reported as such and not as a payload that fails to decrypt.
    /// </summary>
    [Theory]
    [InlineData("encrypt", "text", null, "QUIBBOKU_LINK_PASSPHRASE is not set")]
    [InlineData("decrypt", "U2NhxBDeP23OFhPLMQUTVC==", null, "QUIBBOKU_LINK_PASSPHRASE is not set")]
    [InlineData("decrypt", "not a payload", Passphrase, "does not decrypt")]
    [InlineData("decrypt", "U2NhxBDeP23OFhPLMQUTVC==", Passphrase, "does not decrypt")]
    public void A_missing_passphrase_or_input_that_does_not_decrypt_fails_with_a_reason(string command, string input, string? passphrase, string reason)
    {
        var (code, output, error) = Run(command, input, passphrase);

        Assert.Equal(LinkTools.Failed, code);
        Assert.Equal("", output);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_payload_under_another_passphrase_is_refused_not_printed()
    {
        // Of 40 payloads under a wrong passphrase, about one passes the padding check; none may come out as text.
        for (int i = 0; i < 40; i++)
        {
            // Each encryption takes a new salt, so the rounds try different keys and cipher texts;
            // one payload used 40 times would be a single case.
            var payload = UrlCryptography.OpenSSLEncrypt("url_type=test&sendPlayerID=1", "another");
            var (code, output, _) = Run("decrypt", payload);
            Assert.Equal((LinkTools.Failed, ""), (code, output));
        }
    }

    [Fact]
    public void Make_writes_a_whole_link_whose_payload_the_game_reads_back()
    {
        var (code, link, _) = Run("make", "", Passphrase, "url_type=open_url", "url=https://example.org/a?b=c&d=e", "showMessage=1");
        link = link.Trim();

        Assert.Equal(0, code);
        Assert.StartsWith("quibboku://", link);
        // Base64 may end in =, which also separates keys from values in a query, so it has to be
        // escaped. The +2 skips the = of "v=" itself.
        Assert.DoesNotContain('=', link[(link.IndexOf("v=", StringComparison.Ordinal) + 2)..]);
        var v = QuibbUtilities.GetParams(link)["v"];
        var payload = QuibbUtilities.KeyValueStringToDict(UrlCryptography.OpenSSLDecrypt(Uri.UnescapeDataString(v), Passphrase));
        Assert.Equal("open_url", payload["url_type"]);
        // The address holds & and =, which also divide the payload's pairs. It comes back whole
        // because make escapes the value, as the %26 and %3D in the last assertion show.
        Assert.Equal("https://example.org/a?b=c&d=e", payload["url"]);
        Assert.Equal("1", payload["showMessage"]);
        // decrypt takes a whole link as well as a bare payload, and prints the pairs with their
        // values still escaped.
        Assert.Equal("url_type=open_url&url=https%3A%2F%2Fexample.org%2Fa%3Fb%3Dc%26d%3De&showMessage=1", Run("decrypt", link).Output);
    }

    [Theory]
    [InlineData(new[] { "links" }, LinksCommand.NeedsCommand)]
    [InlineData(new[] { "links", "make", "noequals" }, "'noequals' is not KEY=VALUE")]
    public void Faults_of_the_links_command_line_are_named(string[] args, string fault)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Run above puts a command after "links" and so cannot express its absence. These cases go
        // through PuzzleTools.Run, which answers a faulty command line with exit code 2 and names
        // the fault.
        int code = Quibboku.Tools.PuzzleTools.Run(args, TextReader.Null, output, error);
        Assert.Equal(2, code);
        Assert.Contains(fault, error.ToString());
    }
}
