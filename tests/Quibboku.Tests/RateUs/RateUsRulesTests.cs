/*
 * Pins down the two pure rules behind the rate-us prompt: when it is due, and how the feedback
 * mail link is built. Time is passed in as a fixed Now, so the day limits can be tested exactly at
 * their edges.
 */
using Quibboku.Game.RateUs;

namespace Quibboku.Tests.RateUs;

public sealed class RateUsRulesTests
{
    private static readonly DateTime Now = new(2027, 9, 1, 12, 0, 0);

    [Theory]
    [InlineData(3, null, false)]            // active days must be more than 3
    [InlineData(4, null, true)]             // never shown counts from the minimum date
    [InlineData(4, 180.0, false)]           // exactly 180 days is not more than 180
    [InlineData(4, 180.0001, true)]
    [InlineData(40, 10.0, false)]
    public void The_prompt_is_due_only_past_both_limits(int activeDays, double? daysSinceShown, bool due)
    {
        // A null stands for never shown and becomes DateTime.MinValue, far beyond 180 days ago.
        // The 180.0001 case lies only about 8.6 seconds past the limit.
        var last = daysSinceShown is { } d ? Now.AddDays(-d) : DateTime.MinValue;
        Assert.Equal(due, RateUsRules.IsDue(activeDays, last, Now, 3, 180));
    }

    [Fact]
    public void The_feedback_mail_escapes_subject_and_body_and_carries_both_ids()
    {
        var link = RateUsRules.FeedbackMailLink("help@quibboku.example",
            new FeedbackDetails("1.2 & co", "PC", "Desktop", "user-7", "Linux 6", "auth-9"));
        // Each value sits in escaped quotes (%27) and each line, the last included, ends in
        // %0D%0A.
        Assert.Equal(
            "mailto:help@quibboku.example?subject=Quibboku%20App%20Feedback&body=" +
            "Version%3A%20%271.2%20%26%20co%27%0D%0ADevice%20Model%3A%20%27PC%27%0D%0ADevice%20Type%3A%20%27Desktop%27%0D%0A" +
            "User%20ID%3A%20%27user-7%27%0D%0AOS%3A%20%27Linux%206%27%0D%0Aid%3A%20%27auth-9%27%0D%0A",
            link);
    }
}
