/*
 * Checks how TimeFormats.FloatToTime turns seconds into text for each format key.
 */
using Quibboku.Game.Scoring;

namespace Quibboku.Tests.Game;

public class TimeFormatsTests
{
    /// <summary>
    /// Digits are cut, not rounded: 7.25 gives 7:2. Keys without minutes drop them, so 125.5 gives
    /// 05:5, and an unknown key returns "error".
    /// </summary>
    [Theory]
    [InlineData(65.4f, "#00:00", "01:05")]
    [InlineData(65.4f, "0:00.0", "1:05.4")]
    [InlineData(725f, "#0:00", "12:05")]
    [InlineData(0f, "#00:00", "00:00")]
    [InlineData(0f, "#0:00", "0:00")]
    [InlineData(5999.5f, "#00:00", "99:59")]
    [InlineData(6000f, "#00:00", "100:00")]
    [InlineData(61.25f, "0:00.00", "1:01.25")]
    [InlineData(61.125f, "#0:00.000", "1:01.125")]
    [InlineData(125.5f, "00.0", "05:5")]
    [InlineData(7.25f, "#0.0", "7:2")]
    [InlineData(7.125f, "#00.000", "07:125")]
    [InlineData(10f, "mm:ss", "error")]
    [InlineData(10f, "", "error")]
    public void FormatsByKey(float seconds, string format, string expected) =>
        Assert.Equal(expected, TimeFormats.FloatToTime(seconds, format));
}
