/*
 * Tests the motion curves as functions of time, without a scene or clock. Each curve is asked for
 * its pose at chosen seconds, and the tests check its shape: where it rests, how far it reaches
 * and which way it goes. Y grows downwards, so upward movement is negative.
 */
using Quibboku.Game.Effects;

namespace Quibboku.Tests.Effects;

public class MotionTests
{
    private const float Side = 70;

    [Fact]
    public void A_jump_is_a_hop_up_and_back_that_rests_at_both_ends()
    {
        // Samples the hop every 10 ms from 0 to 0.25 s and flips the sign, so an index is a time
        // in hundredths of a second and a larger value is higher.
        var heights = Enumerable.Range(0, 26).Select(i => -CellMotions.Jump(i * 0.01f, Side).Y).ToArray();
        var top = Array.IndexOf(heights, heights.Max());

        Assert.Equal(Pose.Rest, CellMotions.Jump(0, Side));
        Assert.Equal(Pose.Rest, CellMotions.Jump(CellMotions.JumpSeconds, Side));
        Assert.InRange(heights.Max(), 0.3f * Side, 0.4f * Side);
        Assert.InRange(top, 10, 15);
        // Ease-out up: the first half rises faster at its start than at its end.
        Assert.True(heights[3] - heights[0] > heights[12] - heights[9]);
    }

    [Fact]
    public void A_rotation_makes_one_full_turn()
    {
        Assert.Equal(180, CellMotions.Rotate(CellMotions.RotateSeconds / 2).Degrees, 1);
        Assert.True(CellMotions.Rotate(CellMotions.RotateSeconds * 0.99f).Degrees > 355);
        // At its end the turn reports the rest pose, not 360 degrees, so a finished cell equals an
        // untouched one.
        Assert.Equal(Pose.Rest, CellMotions.Rotate(CellMotions.RotateSeconds));
    }

    [Fact]
    public void A_wrong_piece_pops_up_then_falls_past_the_bottom_of_the_board_and_vanishes()
    {
        var early = CellMotions.Fall(0.05f, Side);
        var end = CellMotions.Fall(CellMotions.FallSeconds, Side);

        Assert.True(early.Y < 0, "the piece should first pop up");
        // Nine cells of 70 units are 630, the distance needed to leave the board even from the top
        // row.
        Assert.True(end.Y > 9 * Side, "the piece should leave a 9×9 board from its top row");
        Assert.Equal(0, end.Alpha, 3);
        Assert.NotEqual(0, end.Degrees);
    }

    [Fact]
    public void A_burst_flings_coloured_sparks_outwards_that_sink_and_fade()
    {
        // A fixed seed gives the same sparks in each run, so the averages below cannot vary by
        // chance.
        var burst = new FireworkBurst(new Random(3));
        var start = burst.SparksAt(0.05f).ToArray();
        var middle = burst.SparksAt(0.6f).ToArray();

        Assert.True(burst.FlashAt(0.02f).Alpha > 0);
        // Compares the mean distance from the centre, which must more than double between 0.05 s
        // and 0.6 s.
        Assert.True(middle.Average(s => MathF.Sqrt(s.X * s.X + s.Y * s.Y)) > 2 * start.Average(s => MathF.Sqrt(s.X * s.X + s.Y * s.Y)));
        Assert.True(middle.Average(s => s.Y) > 0, "the burst should sink under gravity");
        Assert.True(middle.Select(s => (s.R, s.G, s.B)).Distinct().Count() > 10);
        Assert.Empty(burst.SparksAt(FireworkBurst.Seconds + 0.01f));
        // Just before the end the sparks are almost transparent, so their removal does not show as
        // a jump.
        Assert.All(burst.SparksAt(FireworkBurst.Seconds * 0.99f), s => Assert.True(s.Alpha < 0.05f));
    }
}
