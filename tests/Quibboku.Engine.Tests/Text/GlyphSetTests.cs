/*
 * Checks that asking a glyph set for a text brings in whole blocks when a character is missing,
 * and that the version moves only when the set has grown.
 */
using Quibboku.Engine.Rendering;

namespace Quibboku.Engine.Tests.Text;

public class GlyphSetTests
{
    [Theory]
    [InlineData("Ærø Müller", false, "")]
    [InlineData("Ζωή", true, "ΑΩαω")]                 // the whole Greek block comes in
    [InlineData("Жанна", true, "АЯая")]
    [InlineData("Łukasz Żółć", true, "ĀŁŽž")]
    public void A_text_brings_in_the_blocks_of_the_characters_it_needs(string text, bool grows, string alsoThere)
    {
        var set = new GlyphSet();
        int version = set.Version;
        Assert.Equal(grows, set.Require(text));
        Assert.All(text, c => Assert.True(set.Contains(c), $"'{c}' missing"));
        Assert.All(alsoThere, c => Assert.True(set.Contains(c), $"'{c}' missing"));
        // By now every character is present, so a repeated request must report no growth and leave
        // the version alone.
        Assert.False(set.Require(text));
        Assert.Equal(grows ? version + 1 : version, set.Version);
        Assert.Equal(set.Codepoints.Distinct().Count(), set.Codepoints.Length);
    }
}
