/*
 * Checks the path from markup to placed text: RichText.Parse turns a string into styled runs,
 * TextLayout places those runs in a rectangle, and a label uses the placed runs to tell which link
 * lies under a point. The layout tests use ApproximateFontMetrics, whose fixed advances let
 * expected positions be worked out by hand. The last two theories guard the shortcut for plain
 * lines, which must either agree with the general layout or return null.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.Text;

public class RichTextTests
{
    // Runs written as: text, with flags b (bold) u (underline), #colour, @link; "|" is a line break.
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a ;bold b; word")]
    [InlineData("<u>under</u><b><u>both</u></b>", "under u;both bu")]
    [InlineData("<color=#FF0000>red</color> <color=#00FF0080>green</color>", "red #FF0000; ;green #00FF0080")]
    [InlineData("<color=\"#112233\">q</color>", "q #112233")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>", "a #FF0000;b #00FF00;c #FF0000")]
    [InlineData("read <link=privacy><u>Privacy Policy</u></link>.", "read ;Privacy Policy u@privacy;.")]
    [InlineData("<link=\"terms\">t</link>", "t @terms")]
    [InlineData("one\ntwo\r\nthree\rfour", "one;|;two;|;three;|;four")]
    [InlineData("one\\ntwo\\r\\nthree", "one;|;two;|;three")]
    [InlineData("<i>kept</i>", "<i>kept</i>")]
    [InlineData("5 < 6 > 4", "5 < 6 > 4")]
    [InlineData("</b>stray<b", "</b>stray<b")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<b>open", "open b")]
    [InlineData("<b=1>x", "<b=1>x")]
    [InlineData("", "")]
    public void Markup_parses_into_styled_runs_and_unknown_tags_stay_text(string markup, string expected)
    {
        // Joining the described runs into one string fixes their number and order as well as their
        // styles. In the nested colour case, c must come out #FF0000 again, because a closing tag
        // brings back the colour that was in force outside it.
        Assert.Equal(expected, string.Join(";", RichText.Parse(markup).Select(Describe)));
    }

    [Fact]
    public void With_tags_off_only_line_breaks_are_read()
    {
        Assert.Equal("<b>x</b>;|;y", string.Join(";", RichText.Parse("<b>x</b>\ny", parseTags: false).Select(Describe)));
        // Stripping drops the tags but keeps both line breaks, so the blank line between title and
        // body survives.
        Assert.Equal("Title\n\nBody", RichText.StripTags("<b>Title</b>\n\nBody"));
    }

    [Fact]
    public void A_label_reports_the_link_under_a_point_and_raises_it_on_a_tap()
    {
        // Fixed advances make the geometry exact: every letter is 0.58 em, a space 0.32 em.
        using var host = new HeadlessHost(fonts: ApproximateFontMetrics.Instance);
        var obj = UiFactory.Label(host.World.Root, "Privacy", new RectF(100, 200, 600, 200),
            "Read our <link=privacy>policy</link>\nand <link=terms>terms</link>", 20f, align: Drawing.TextAnchor.Left);
        var label = obj.GetComponent<Label>()!;
        label.VerticalAlignment = VerticalAlign.Top;
        // Line 1: "Read our " is 4*.58+.32+3*.58+.32 = 4.70 em = 94 units; "policy" spans 94..163.6, y 0..24.
        Assert.Equal("privacy", label.LinkAt(new Vector2(100, 10)));
        Assert.Null(label.LinkAt(new Vector2(90, 10)));
        Assert.Null(label.LinkAt(new Vector2(170, 10)));
        // Line 2 starts at y 24: "and " = 2.06 em = 41.2 units, "terms" up to 99.2.
        Assert.Equal("terms", label.LinkAt(new Vector2(60, 30)));
        // Two lines of 24 end at y 48, so y 50 is below the text even though x 60 lies within the
        // span of "terms".
        Assert.Null(label.LinkAt(new Vector2(60, 50)));

        var tapped = new List<string>();
        label.LinkClicked.AddListener(tapped.Add);
        // Tap takes canvas points while LinkAt takes points relative to the label, so the label's
        // corner (100, 200) is added here. The local point (120, 10) falls inside "policy", which
        // spans 94 to 163.6.
        host.Tap(new Vector2(100 + 120, 200 + 10));
        host.Tap(new Vector2(100 + 10, 200 + 10));   // on plain text: nothing
        Assert.Equal(["privacy"], tapped);
        Assert.Equal("privacy", label.LinkAtCanvasPoint(new Vector2(220, 210)));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_alignment_places_lines()
    {
        var runs = RichText.Parse("aaaa bbbb cccc");
        // All three words would need 12 letters and 2 spaces, 7.60 em or 76 units, which is over
        // the width of 60 and forces the break before "cccc".
        var layout = TextLayout.Build(runs, ApproximateFontMetrics.Instance, 10f, new RectF(0, 0, 60, 100), Drawing.TextAnchor.Right, VerticalAlign.Top, wrap: true);
        // "aaaa bbbb" would be 4.96 em = 49.6 units... fits in 60; "cccc" goes to the next line.
        Assert.Equal(["aaaa bbbb", "cccc"], layout.Runs.Select(r => r.Text));
        // Both lines must end exactly at the right edge, so the space at the break may not count
        // towards the width of the first line.
        Assert.Equal(60f, layout.Runs[0].Bounds.Right, 3);
        Assert.Equal(60f, layout.Runs[1].Bounds.Right, 3);
        Assert.Equal(12f, layout.Runs[1].Bounds.Y, 3);
    }

    // The one-line path a clock's label takes must place its text exactly where the general layout does.
    [Theory]
    [InlineData("03:21", true, Drawing.TextAnchor.Right, VerticalAlign.Middle, true, false)]
    [InlineData("Score 1200", false, Drawing.TextAnchor.Center, VerticalAlign.Bottom, false, true)]
    [InlineData("", true, Drawing.TextAnchor.Left, VerticalAlign.Top, true, false)]
    [InlineData("5 < 6", false, Drawing.TextAnchor.Left, VerticalAlign.Top, false, false)]
    [InlineData("longwordthatoverflows", true, Drawing.TextAnchor.Center, VerticalAlign.Middle, true, true)]
    public void A_plain_line_is_laid_out_as_the_general_layout_lays_it_out(string text, bool markup, Drawing.TextAnchor align,
        VerticalAlign valign, bool wrap, bool bold)
    {
        var metrics = ApproximateFontMetrics.Instance;
        var area = new RectF(10, 20, 120, 50);
        // The shortcut takes bold as an argument, while the general layout reads it from the runs,
        // so it is set on each run here to make the two comparable.
        var runs = RichText.Parse(text, markup).ConvertAll(r => r with { Bold = bold });
        var general = TextLayout.Build(runs, metrics, 10f, area, align, valign, wrap);
        // The first call has no layout to reuse and builds one for another text. The second is
        // handed that layout and must return the same object with nothing left over from "old
        // text". In the overflow case, 21 letters at 0.58 em come to 121.8 units against a width
        // of 120, but a single word has no space to break at and so stays on one line.
        var reused = TextLayout.TryPlainLine(null, "old text", markup, metrics, 10f, area, align, valign, wrap, bold)!;
        var plain = TextLayout.TryPlainLine(reused, text, markup, metrics, 10f, area, align, valign, wrap, bold)!;
        Assert.Same(reused, plain);
        // This also compares the number of runs, which matters because Zip below stops at the
        // shorter list and would let a missing run pass.
        Assert.Equal(general.Runs.Select(r => (r.Text, r.Bold)), plain.Runs.Select(r => (r.Text, r.Bold)));
        foreach (var (g, p) in general.Runs.Zip(plain.Runs))
        {
            Assert.Equal(g.Bounds.X, p.Bounds.X, 3);
            Assert.Equal(g.Bounds.Y, p.Bounds.Y, 3);
            Assert.Equal(g.Bounds.Width, p.Bounds.Width, 3);
        }
        Assert.Equal(general.Height, plain.Height, 3);
    }

    /// <summary>
    /// Null tells the caller to use the general layout. A written-out backslash n counts as a line
    /// break even with markup off, and the last text needs 21 letters and 6 spaces, 141 units, so
    /// it would have to wrap at 120.
    /// </summary>
    [Theory]
    [InlineData("<b>x</b>", true, false)]
    [InlineData("one\\ntwo", false, false)]
    [InlineData("one\ntwo\r", false, false)]
    [InlineData("too wide to fit in one line", true, true)]
    public void Text_with_markup_breaks_or_wrapping_takes_the_general_layout(string text, bool markup, bool wrap) =>
        Assert.Null(TextLayout.TryPlainLine(null, text, markup, ApproximateFontMetrics.Instance, 10f, new RectF(0, 0, 120, 50),
            Drawing.TextAnchor.Left, VerticalAlign.Top, wrap, bold: false));

    /// <summary>
    /// Gives a run the short form used in the expected strings: the text, a space, then the flags
    /// in the fixed order b, u, colour, link, as in "Privacy Policy u@privacy". A run without flags
    /// is its bare text, with no space added.
    /// </summary>
    private static string Describe(TextRun r)
    {
        if (r.IsLineBreak) return "|";
        var flags = (r.Bold ? "b" : "") + (r.Underline ? "u" : "") + (r.Color is { } c ? c.ToHex() : "") + (r.Link is { } l ? "@" + l : "");
        return flags.Length == 0 ? r.Text : $"{r.Text} {flags}";
    }
}
