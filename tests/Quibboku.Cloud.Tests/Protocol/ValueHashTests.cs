using System.Text;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Tests.Protocol;

public class ValueHashTests
{
    /// <summary>Fingerprints as the server has always spelt them (URL-safe base64 of SHA-256's first 16 bytes, unpadded).</summary>
    [Theory]
    [InlineData("null", "dCNOmK_nSY-12vHzasLXig")]
    [InlineData("{\"a\":1}", "AVq9f1zFei3ZS3WQ8ErYCA")]
    [InlineData("\"Cat\"", "WW2EMGPlj-rELQQ1Hka3hg")]
    [InlineData("[1,2,3]", "phXuruId5Red4IDejDBSyA")]
    public void The_text_the_16_bytes_and_their_UTF8_spelling_agree(string json, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(json);
        Assert.Equal(text, ValueHash.Of(utf8));
        var digest = ValueHash.Digest(utf8);
        Assert.Equal(text, ValueHash.ToText(digest));
        Span<byte> spelt = stackalloc byte[ValueHash.TextLength];
        Assert.Equal(text, Encoding.ASCII.GetString(ValueHash.ToUtf8(digest, spelt)));
    }
}
