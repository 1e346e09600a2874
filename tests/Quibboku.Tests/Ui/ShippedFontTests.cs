/*
 * Checks that text uses the font files shipped beside the program, and that they cover Greek,
 * Cyrillic, Polish and Vietnamese names with measured widths.
 */
using Quibboku.Engine.Rendering;
using Quibboku.Engine.Text;

namespace Quibboku.Tests.Ui;

public class ShippedFontTests
{
    [Fact]
    public void The_game_uses_the_DejaVu_files_it_ships_with_their_licence_beside_them()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        // Full paths are compared, so a font of the same name found elsewhere on the machine would
        // fail.
        Assert.Equal(Path.Combine(dir, "DejaVuSans.ttf"), SystemFonts.Regular);
        Assert.Equal(Path.Combine(dir, "DejaVuSans-Bold.ttf"), SystemFonts.Bold);
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(dir, "LICENSE-DejaVu.txt")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Ζωή Παπαδοπούλου")]
    [InlineData("Жанна Іваненко")]
    [InlineData("Łukasz Żółć")]
    [InlineData("Nguyễn Thị Ánh")]
    public void A_name_in_another_script_lays_out_with_its_own_glyphs(string name)
    {
        var metrics = Assert.IsType<TtfFontMetrics>(TtfFontMetrics.System);
        Assert.All(name, c => Assert.True(metrics.HasGlyph(c), $"no glyph for '{c}'"));
        // Real advances, not one average for every unknown character: a wide letter and a narrow one differ.
        var widths = name.Where(char.IsLetter).Select(c => metrics.Advance(c, false)).ToList();
        // Spaces were filtered out, so the spread must come from letters: widths of 10 and 7 would
        // pass, as 7 * 1.3 is 9.1.
        Assert.True(widths.Max() > widths.Min() * 1.3f, string.Join(" ", widths));
        Assert.True(metrics.Measure(name, 26f, true) > metrics.Measure(name, 26f, false));
    }
}
