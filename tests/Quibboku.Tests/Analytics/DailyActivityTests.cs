/*
 * Calls AnalyticsComponent.CheckActivity with chosen UTC times and checks three results: the
 * returned flag, the "analytics: " lines in the captured log and the counters in PlayerData. Those
 * counters carry over between calls, so each activity test opens a TestWorld first and makes its
 * visits in order. The splitting of text into chunks is checked on its own and needs no world.
 */
using Quibboku.Analytics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;

namespace Quibboku.Tests.Analytics;

public class DailyActivityTests
{
    /// <summary>
    /// At 09:00 UTC midnight is 15 hours away, so 14.98 and 15.02 hours fall on either side of it.
    /// Day 0 is the day of the first visit checked, not this date: the case starting at 48 hours
    /// still logs ActiveOnDay0.
    /// </summary>
    private static readonly DateTime Install = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    // Each visit is (hours after the install, whether it counts as a new day, the events it logs).
    [Theory]
    [InlineData(new[] { 0.0 }, new[] { true }, "ActiveOnDay0")]
    [InlineData(new[] { 0.0, 5.0 }, new[] { true, false }, "ActiveOnDay0|")]
    [InlineData(new[] { 0.0, 24.0 }, new[] { true, true }, "ActiveOnDay0|ActiveDaysInARow1 TotalActiveDays_1 ActiveOnDay1")]
    [InlineData(new[] { 0.0, 24.0, 72.0 }, new[] { true, true, true },
        "ActiveOnDay0|ActiveDaysInARow1 TotalActiveDays_1 ActiveOnDay1|ActiveDaysInARow0 TotalActiveDays_2 ActiveOnDay3")]
    [InlineData(new[] { 14.98, 15.02 }, new[] { true, true }, "ActiveOnDay0|ActiveDaysInARow1 TotalActiveDays_1 ActiveOnDay1")] // 23:59 then 00:01 UTC
    [InlineData(new[] { 0.0, 24.0 * 7 }, new[] { true, true }, "ActiveOnDay0|ActiveDaysInARow0 TotalActiveDays_1")]
    [InlineData(new[] { 48.0, 24.0 }, new[] { true, false }, "ActiveOnDay0|")] // the clock set back
    public void Each_new_UTC_day_is_counted_once(double[] hours, bool[] newDays, string events)
    {
        using var world = new Persistence.TestWorld();
        var seen = new List<string>();
        for (var i = 0; i < hours.Length; i++)
        {
            // A new capture for each visit keeps its events apart. A visit that logs nothing adds
            // an empty piece, which is why "ActiveOnDay0|" ends with a bar.
            using var log = Log.Capture();
            Assert.Equal(newDays[i], AnalyticsComponent.CheckActivity(Install.AddHours(hours[i])));
            // The 11 characters cut off are the prefix "analytics: ".
            seen.Add(string.Join(' ', log.Entries.Select(e => e.Message).Where(m => m.StartsWith("analytics: ", StringComparison.Ordinal)).Select(m => m[11..])));
        }
        Assert.Equal(events, string.Join('|', seen));
    }

    [Fact]
    public void A_streak_of_a_week_stops_reporting_its_length_but_keeps_counting()
    {
        using var world = new Persistence.TestWorld();
        // Nine visits: day 0 starts the counters at zero and the eight that follow bring both to
        // 8.
        for (var day = 0; day <= 8; day++) AnalyticsComponent.CheckActivity(Install.AddDays(day));

        Assert.Equal(8, PlayerData.ActiveDaysInARow);
        Assert.Equal(8, PlayerData.TotalActiveDaysSinceInstall);
        using var log = Log.Capture();
        AnalyticsComponent.CheckActivity(Install.AddDays(9));
        // This compares the whole log, so a streak event or an ActiveOnDay event on day 9 would
        // fail it.
        Assert.Equal(["analytics: TotalActiveDays_9"], log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// For 11 characters in 2 pieces the length is 6, giving 6 and 5. For 3 in 5 it is 1, and the
    /// two pieces left over are empty.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 5, new[] { "ab", "cd", "ef", "gh", "ij" })]
    [InlineData("abcdefghijk", 2, new[] { "abcdef", "ghijk" })]
    [InlineData("abc", 5, new[] { "a", "b", "c", "", "" })]
    [InlineData("", 2, new[] { "", "" })]
    [InlineData("abc", 0, new string[0])]
    public void A_text_splits_into_pieces_of_its_length_over_the_count_rounded_up(string text, int count, string[] pieces) =>
        Assert.Equal(pieces, AnalyticsComponent.splitStringIntoChunks(text, count));
}
