/*
 * Steps a label through its list of texts on a fixed clock and compares what it shows with the
 * expected sequence.
 */
using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.UI;
using Quibboku.Game.Effects;

namespace Quibboku.Tests.Effects;

public class LabelTextAnimatorTests
{
    /// <summary>
    /// With three texts the first frame already shows b, the second one added, and a comes after c;
    /// a single text stays as it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Loading" }, new[] { "Loading", "Loading", "Loading" })]
    [InlineData(new[] { "a", "b", "c" }, new[] { "b", "c", "a" })]
    public void The_label_advances_on_the_first_frame_and_then_every_interval_wrapping_around(string[] texts, string[] shown)
    {
        using var host = new HeadlessHost(fixedStep: 0.25f);
        var obj = UiFactory.Label(host.World.Root, "Status", new RectF(0, 0, 100, 40), "");
        var cycler = obj.AddComponent<LabelTextAnimator>();
        foreach (var t in texts) cycler.AddToStringList(t);
        var seen = new List<string>();

        for (var i = 0; i < 3; i++)
        {
            // Each round is three steps of 0.25 s, and the label moves on by one text per round.
            host.Step();
            seen.Add(obj.GetComponent<Label>()!.Text);
            host.Step(2);   // 0.5 s: the interval
        }

        Assert.Equal(shown, seen);
    }
}
