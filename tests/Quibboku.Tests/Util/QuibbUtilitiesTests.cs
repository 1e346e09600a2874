/*
 * Pins down the helpers for query strings, URL escaping, date numbers and opening the store page.
 * Most tests compare plain inputs with outputs and share no state; the store test passes in its
 * own IUrlOpener, which records addresses instead of opening them.
 */
using Quibboku.Util;

namespace Quibboku.Tests.Util;

public sealed class QuibbUtilitiesTests
{
    /// <summary>
    /// A piece counts when it has a name and exactly one equals sign: "b=" stays with an empty
    /// value, while "=e", "f" and "b=x=y" are dropped. The last of two equal names wins, a plus
    /// sign is not turned into a space, and a broken escape such as "%zz" is kept as written.
    /// </summary>
    public static TheoryData<string, string> Queries => new()
    {
        { "x?a=1&b=&c=%20d&=e&f", "a=1;b=;c= d" },
        { "quibboku://open", "" },
        { "?a=1&a=2&&b=x=y", "a=2" },
        { "https://h/p?v=ab+c%2B%3D&gameid=0123", "v=ab+c+=;gameid=0123" },
        { "x?n%C3%A4me=%E2%9C%93&bad=%zz", "näme=✓;bad=%zz" },
        { "a?b?c=1", "b?c=1" },
    };

    [Theory, MemberData(nameof(Queries))]
    public void GetParams_keeps_name_value_pieces_after_the_first_question_mark_percent_decoded(string url, string expected)
    {
        var pairs = QuibbUtilities.GetParams(url).Select(p => $"{p.Key}={p.Value}");
        // Joining the pairs as they are enumerated makes their order part of the check.
        Assert.Equal(expected, string.Join(";", pairs));
    }

    [Fact]
    public void KeyValueStringToDict_treats_the_whole_text_as_the_query_with_the_given_separators()
    {
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "x?y" }, QuibbUtilities.KeyValueStringToDict("a=1&b=x?y"));
        // Passing separators replaces the default "&", which is then ordinary text inside a value.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1&2", ["b"] = "3" }, QuibbUtilities.KeyValueStringToDict("a=1&2;b=3", ';'));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, QuibbUtilities.KeyValueStringToDict("a=1;b=2|", ';', '|'));
        Assert.Empty(QuibbUtilities.KeyValueStringToDict(""));
    }

    [Theory]
    [InlineData("hello world", "hello%20world")]
    [InlineData("a+b&c=d/é", "a%2Bb%26c%3Dd%2F%C3%A9")]
    [InlineData("Safe-_.~09", "Safe-_.~09")]
    public void MyEscapeURL_percent_encodes_utf8_and_writes_spaces_as_percent_20(string text, string escaped)
    {
        Assert.Equal(escaped, QuibbUtilities.MyEscapeURL(text));
        // Splitting has to come before decoding, or the escaped "&" and "=" would cut the value
        // apart.
        Assert.Equal(text, QuibbUtilities.GetParams("?t=" + escaped)["t"]);
    }

    [Fact]
    public void Date_ids_are_yyyyMMdd_of_the_date_itself_and_today_is_taken_in_utc()
    {
        Assert.Equal(20240229, QuibbUtilities.GetDateAsDateID(new DateTime(2024, 2, 29, 23, 59, 59, DateTimeKind.Local)));
        // The id is a plain number, year * 10000 + month * 100 + day, so year 1 gives 10101
        // without leading zeros.
        Assert.Equal(10101, QuibbUtilities.GetDateAsDateID(DateTime.MinValue));
        Assert.True(QuibbUtilities.GetDateAsDateID(new DateTime(2023, 12, 31)) < QuibbUtilities.GetDateAsDateID(new DateTime(2024, 1, 1)));

        // Taking the UTC date before and after the call keeps the test valid when midnight passes
        // in between.
        var before = QuibbUtilities.GetDateAsDateID(DateTime.UtcNow);
        var today = QuibbUtilities.GetTodaysDateAsDateID();
        Assert.InRange(today, before, QuibbUtilities.GetDateAsDateID(DateTime.UtcNow));
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];
        public void OpenUrl(string url) => Opened.Add(url);
    }

    [Fact]
    public void GoToAppStore_plays_the_pop_then_opens_the_store_page()
    {
        var opener = new RecordingOpener();
        var popped = 0;
        QuibbUtilities.GoToAppStore(opener, () => popped++);
        Assert.Equal((1, QuibbUtilities.AppStorePageUrl), (popped, opener.Opened.Single()));
    }
}
