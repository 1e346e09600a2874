using System.Text;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Tests.Realtime.Tree;

public class SharedStringsTests
{
    [Theory]
    [InlineData("Row")]
    [InlineData("\"Cat\"")]
    [InlineData("\"é ☃ 😀\"")]
    [InlineData("")]
    public void Equal_texts_come_back_as_one_instance_whether_given_as_text_or_as_UTF8(string text)
    {
        var first = SharedStrings.Of(new string(text.AsSpan()));
        Assert.Equal(text, first);
        Assert.Same(first, SharedStrings.Of(new string(text.AsSpan())));
        Assert.Same(first, SharedStrings.Of(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void A_long_text_is_returned_as_given_and_decoded_whole()
    {
        var text = new string('x', 200) + "é";
        Assert.Same(text, SharedStrings.Of(text));
        Assert.Equal(text, SharedStrings.Of(Encoding.UTF8.GetBytes(text)));
        // Short in characters, long in bytes.
        var wide = new string('☃', 60);
        Assert.Equal(wide, SharedStrings.Of(Encoding.UTF8.GetBytes(wide)));
    }

    [Fact]
    public void Array_keys_are_the_indexes_spelt_out()
    {
        Assert.Equal(["0", "1", "80", "1023", "1024", "123456"], new[] { 0, 1, 80, 1023, 1024, 123456 }.Select(SharedStrings.Index));
        Assert.Same(SharedStrings.Index(7), SharedStrings.Index(7));
    }
}
