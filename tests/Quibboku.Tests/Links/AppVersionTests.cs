/*
 * Checks when AppVersion.IsBelow says that a running version is too old for a given minimum.
 */
using Quibboku.Links;

namespace Quibboku.Tests.Links;

public class AppVersionTests
{
    /// <summary>
    /// Parts compare as numbers, so 1.9 is below 1.10. A missing part ranks below a zero, which
    /// puts 1.2 under 1.2.0, and a suffix such as +abc123 is ignored.
    /// </summary>
    [Theory]
    [InlineData("1.9", "1.10", true)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.2.0", "1.2.0", false)]
    [InlineData("2.0.0.1", "2.0.0.2", true)]
    [InlineData("1.4.0+abc123", "1.4.1", true)]
    [InlineData("1.9", "abc", false)]
    [InlineData("abc", "99.0", false)]
    [InlineData("1.9", "99", false)]
    [InlineData("1.9", "1.2.3.4.5", false)]
    [InlineData("1.9", "1.-2", false)]
    [InlineData("1.9", "1. 2", false)]
    [InlineData("1.9", "1.99999999999", false)]
    public void A_minimum_blocks_only_a_lower_running_version_and_text_that_is_no_version_blocks_nothing(string running, string minimum, bool blocked)
    {
        Assert.Equal(blocked, AppVersion.IsBelow(running, minimum));
    }
}
