/*
 * Runs the board's effects in a whole headless game and observes them from outside: sounds with
 * their times, cell poses, animator states and drawn circles. Most tests open a solved board with
 * chosen cells missing, place a digit and step the clock, because the effects unfold over many
 * frames. Which cells are missing decides what a move completes, so the second missing cell is
 * there to keep the game from being won. Offsets grow downwards, so a hop has a negative Y and a
 * fall a positive one.
 */
using Quibboku.Engine.Audio;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Hosting;
using Quibboku.Game.Audio;
using Quibboku.Game.Effects;
using Quibboku.Tests.Game;

namespace Quibboku.Tests.Effects;

public class BoardEffectsTests
{
    // (4, 4) completes row 4, column 4 and box 4 at once; (0, 8) holds the same digit, so no fireworks and no win.
    private static readonly string RowColumnBox = GameWorld.SolvedWithout((4, 4), (0, 8));

    [Fact]
    public void A_move_completing_row_column_and_box_plays_its_fanfares_one_after_another()
    {
        // Frames of 5 ms keep the gap between two sounds small enough for the 6 ms tolerance
        // below.
        using var s = new GameWorld(step: 1f / 200);
        s.Open(RowColumnBox);
        double start = s.Host.Clock.Time;
        s.Place(4, 4, GameWorld.Solved(4, 4));
        s.Advance(4);

        // Sounds from opening the board lie before start, and Pop is left out because it is not
        // part of the fanfare chain.
        var played = s.Headless.Sounds.Played.Where(p => p.Time >= start && p.Clip != "Pop").ToList();
        Assert.Equal(["GoodMove", "fanfare_a", "fanfare_b", "fanfare_bonus"], played.Select(p => p.Clip));
        for (int i = 1; i < played.Count; i++)
        {
            // A clip may begin neither before the one before it has ended nor more than about one
            // frame later; the microsecond absorbs rounding.
            double previousEnd = played[i - 1].Time + GameSoundClips.Get(played[i - 1].Clip).Length;
            Assert.InRange(played[i].Time, previousEnd - 1e-6, previousEnd + 0.006);
        }
    }

    [Fact]
    public void The_waves_hop_the_row_and_column_and_turn_the_box()
    {
        using var s = new GameWorld();
        s.Open(RowColumnBox);
        s.Place(4, 4, GameWorld.Solved(4, 4));
        var hopped = new HashSet<(int, int)>();
        var turned = new HashSet<(int, int)>();
        float highest = 0, mostTurn = 0;
        // The states are sampled after each frame and gathered in sets, since the cells do not all
        // move at the same moment.
        for (int frame = 0; frame < 240; frame++)
        {
            s.Frames(1);
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                {
                    var cell = s.Game.Boards.AllTiles[r, c].NumberedCellAnimator!;
                    var pose = cell.Owner.Pose;
                    if (cell.CurrentState is CellAnimations.Jump or CellAnimations.JumpChild) { hopped.Add((r, c)); highest = MathF.Max(highest, -pose.Offset.Y); }
                    if (cell.CurrentState == CellAnimations.Rotate) { turned.Add((r, c)); mostTurn = MathF.Max(mostTurn, pose.Rotation); }
                }
        }

        // Row 4 and column 4 share the cell (4, 4), so the set holds 17 cells, not 18.
        var rowAndColumn = Enumerable.Range(0, 9).Select(i => (4, i)).Concat(Enumerable.Range(0, 9).Select(i => (i, 4))).ToHashSet();
        Assert.Equal(rowAndColumn, hopped);
        // Counts through box 4 row by row: i = 5 gives (3 + 1, 3 + 2), the cell (4, 5).
        Assert.Equal(Enumerable.Range(0, 9).Select(i => (3 + i / 3, 3 + i % 3)).ToHashSet(), turned);
        Assert.InRange(highest, 0.3f * 70, 0.36f * 70);   // a hop of about a third of a cell
        // The turn is seen only at frame times, so its largest sample may stay below the full 360
        // degrees.
        Assert.InRange(mostTurn, 300, 360);
        // After the waves each tile must be back at its resting pose, or cells would stay shifted
        // or tilted.
        Assert.All(s.Game.Boards.AllTiles.Cast<Quibboku.Game.Board.Tile>(), t => Assert.Equal(Engine.Scene.AnimationPose.Identity, t.NumberedCellAnimator!.Owner.Pose));
    }

    [Fact]
    public void A_wrong_digit_falls_off_the_board_and_the_piece_is_hidden_and_ready_again()
    {
        using var s = new GameWorld();
        s.Open(GameWorld.SolvedWithout((4, 4), (0, 0)));
        // The digit belonging to (0, 0) differs from the one at (4, 4), so placing it there is a
        // mistake.
        int wrong = GameWorld.Solved(0, 0);
        s.Place(4, 4, wrong);
        var piece = s.Game.Scene.Play.FallingQuibb!;
        Assert.Equal(wrong, piece.Number);
        // The falling piece starts exactly over the cell where the wrong digit was placed.
        Assert.Equal(s.Object("Cell_4_4").WorldRect, piece.Owner.WorldRect);

        float lowest = 0;
        for (int i = 0; i < 60; i++)
        {
            s.Frames(1);
            // The rectangle of the piece stays put while its pose moves, so the fall is read from
            // the pose; the largest Y is the lowest point.
            lowest = MathF.Max(lowest, piece.Owner.Pose.Offset.Y);
        }
        // The top edge of the piece has to pass the bottom of the field, so that no part of it
        // remains over the board.
        Assert.True(piece.Owner.WorldRect.Y + lowest > s.Game.Boards.Board9.Field!.WorldRect.Bottom, $"the piece only fell {lowest:0} units");

        s.Advance(1);
        Assert.Equal(0, piece.Number);
        Assert.Equal(FallingTileState.Idle, piece.anim!.CurrentState);
        // An unsolved cell stores its digit as a negative number, so the wrong move has left the
        // cell as it was.
        Assert.Equal(-GameWorld.Solved(4, 4), s.Game.Boards.AllTiles[4, 4].Number);
    }

    /// <summary>
    /// The number of bursts equals the digits completed until it reaches
    /// EffectsScene.FireworksCount: 3 gives 3, while 30 is capped.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(30, EffectsScene.FireworksCount)]
    public void Fireworks_launch_one_coloured_burst_with_its_sound_per_completed_digit(int completed, int launched)
    {
        using var s = new GameWorld(step: 1f / 100);
        s.Headless.DrawFrames = true;
        s.Headless.Canvas.Record = true;
        double start = s.Host.Clock.Time;
        s.Game.StartRoutine(s.Game.Effects.playFireWorksAnimation([completed]));
        var colours = new HashSet<(byte, byte, byte)>();
        int sparkFrames = 0;
        // 260 rounds of 10 frames at 1/100 s cover 26 seconds, looking at the canvas after each
        // round.
        for (int i = 0; i < 2600 / 10; i++)
        {
            s.Frames(10);
            // Small circles are taken as sparks, and more than 20 at once as a burst in flight.
            var sparks = s.Headless.Canvas.Commands.Where(c => c.Kind == DrawKind.Circle && c.Bounds.Width < 20).ToList();
            if (sparks.Count > 20) sparkFrames++;
            // Alpha is left out of the key, so a fading spark does not count as a new colour.
            foreach (var c in sparks) colours.Add((c.Color.R, c.Color.G, c.Color.B));
        }

        var sounds = s.Headless.Sounds.Played.Where(p => p.Time >= start).Select(p => p.Clip).ToList();
        Assert.Equal(launched, sounds.Count);
        Assert.All(sounds, c => Assert.Contains(c, new[] { "FireworksSound1", "FireworksSound2" }));
        // A slot that was not used may have no animator, hence the null checks here and in the
        // next line.
        Assert.Equal(launched, s.Game.Effects.fireworks.Count(f => f.fireworkAnimator?.LastTrigger == Fireworks.Trigger));
        Assert.All(s.Game.Effects.fireworks.Where(f => f.fireworkAnimator is not null), f => Assert.InRange(f.fireworkAnimator!.Speed, 1f, 2f));
        Assert.True(sparkFrames > 0, "no frame drew the sparks");
        Assert.True(colours.Count > 5, "the sparks have too few colours");
    }

    [Fact]
    public void Placing_the_last_copy_of_a_digit_launches_fireworks()
    {
        using var s = new GameWorld();
        // The other gap, (0, 0), needs a different digit, so filling (4, 4) completes its digit
        // without ending the game.
        s.Open(GameWorld.SolvedWithout((4, 4), (0, 0)));
        s.Place(4, 4, GameWorld.Solved(4, 4));
        s.Advance(3);
        Assert.Contains(s.Headless.Sounds.Played, p => p.Clip.StartsWith("FireworksSound", StringComparison.Ordinal));
    }
}
