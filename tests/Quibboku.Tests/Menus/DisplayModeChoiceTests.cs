/*
 * Checks how a stored mode number becomes five flags: 1 sets pictures and images, 2 sets numbers
 * and numerals, 3 sets both, numerals and images, and the other numbers tried leave all five off.
 * One assertion covers them because DisplayModeChoice compares by value.
 */
using Quibboku.Game.Menus;

namespace Quibboku.Tests.Menus;

public class DisplayModeChoiceTests
{
    [Theory]
    [InlineData(1, true, false, false, false, true)]
    [InlineData(2, false, true, false, true, false)]
    [InlineData(3, false, false, true, true, true)]
    [InlineData(0, false, false, false, false, false)]
    [InlineData(4, false, false, false, false, false)]
    [InlineData(-7, false, false, false, false, false)]
    [InlineData(int.MaxValue, false, false, false, false, false)]
    public void Each_mode_sets_one_toggle_and_a_damaged_value_sets_none(int mode, bool pictures, bool numbers, bool both, bool numerals, bool images)
    {
        Assert.Equal(new DisplayModeChoice(pictures, numbers, both, numerals, images), DisplayModeChoice.For(mode));
    }
}
