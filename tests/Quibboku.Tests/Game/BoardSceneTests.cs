/*
 * Runs the built scene through GameWorld and compares its tiles with what the board arrays, the
 * style holder and the grid say they should be. The first class covers where tiles end up, their
 * shades, selection, pictures and the completeness queries. The second steps frames to follow a
 * tile's pulse and switches the display mode. A negative number in a grid stands for an empty cell
 * that keeps its solution digit, which several of these tests rely on.
 */
using Quibboku.Engine.Core;
using Quibboku.Game.Board;
using Quibboku.Game.Effects;
using Quibboku.Puzzles;

namespace Quibboku.Tests.Game;

public class BoardSceneTests
{
    [Fact]
    public void RegistrationPlacesEveryTileNumbersTheStripsAndShadesTheBoxes()
    {
        using var w = new GameWorld();
        var gm = w.Game;
        var holder = TileStyleHolder.Instance;
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
            {
                var cell = gm.Boards.AllTiles[r, c];
                Assert.Equal($"Cell_{r}_{c}", cell.Name);
                // The -1 in both inner indices tells a whole cell from a pencil mark, which has 0
                // to 2 there.
                Assert.Equal((r, c, -1, -1), (cell.indRow, cell.indCol, cell.indRowInBox, cell.indColInBox));
                var shade = BoardRegistration.ThreeByThreeIndex(r, c) % 2 == 0
                    ? holder.EvenThreeByThreeBackgroundColor : holder.OddThreeByThreeBackgroundColor;
                Assert.Equal(shade, cell.BackgroundColor);
                for (int i = 0; i < 3; i++)
                    for (int j = 0; j < 3; j++)
                        Assert.Equal($"Mark_{r}_{c}_{i}_{j}", gm.Boards.AllMarkers[r, c, i, j].Name);
            }
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                Assert.Equal($"Cell_{r}_{c}", gm.Boards.AllTilesChild[r, c].Name);
                // The comparisons bind tighter than ==, so this is true when row and column lie in
                // the same half: (0,1) and (3,2) are even, (0,2) is odd.
                bool even = r < 2 == c < 2;
                Assert.Equal(even ? holder.EvenThreeByThreeBackgroundColor : holder.OddThreeByThreeBackgroundColor,
                    gm.Boards.AllTilesChild[r, c].BackgroundColor);
            }
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                Assert.Equal(3 * r + c + 1, gm.Boards.SetterTilescontrol[r, c].Number);
                Assert.Equal(3 * r + c + 1, gm.Boards.MarkerTilescontrol[r, c].Number);
            }
        Assert.Equal(4, gm.Boards.SetterTilescontrolChild[1, 1].Number);
        Assert.Equal(7, gm.Boards.SetterTilescontrol[2, 0].Number);
        // 917 in all: 81 cells with 9 marks each, 16 child cells with 4 marks each, the four
        // strips of 9, 9, 4 and 4, and one more tile.
        Assert.Equal(81 + 729 + 16 + 64 + 9 + 9 + 4 + 4 + 1, gm.Boards.AllTilesOneDim.Count);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 7)]
    [InlineData(8, 8)]
    public void EachCellButtonSelectsItsOwnCell(int row, int col)
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((row, col)));
        // The shade has to be read before the tap, because selecting the cell replaces it and
        // SelectedShade is worked out from the unselected colour.
        var shade = w.Cell(row, col).BackgroundColor;
        w.TapCell(row, col);
        Assert.Same(w.Cell(row, col), w.Game.selectedTile);
        Assert.Equal(Tile.SelectedShade(shade), w.Cell(row, col).BackgroundColor);
    }

    [Fact]
    public void CellValuesShowAndHideTheirPicture()
    {
        using var w = new GameWorld();
        var cell = w.Game.Boards.AllTiles[0, 0];
        // A negative value hides the picture but can still be read back, so the solution of an
        // empty cell is not lost.
        cell.Number = -7;
        Assert.False(cell.IsPictureShown);
        Assert.Equal(-7, cell.Number);
        cell.Number = 7;
        Assert.True(cell.IsPictureShown);
        Assert.Equal("PurpleOldQuibb", cell.PictureTrigger);
        Assert.Equal(new Color(131, 164, 210, 255), cell.TileText!.Color);

        var mark = w.Game.Boards.AllMarkers[0, 0, 1, 1];
        mark.Number = 5;
        Assert.True(mark.IsPictureShown);
        Assert.Equal("OrangeOldQuibb", mark.PictureTrigger);
        // Zero means no mark, and hides the picture just as a negative value does in a cell.
        mark.Number = 0;
        Assert.False(mark.IsPictureShown);
    }

    /// <summary>
    /// Switching off without a highlight changes nothing, and switching on twice must not save the
    /// highlight itself as the colour to go back to. Otherwise the last call would leave the cell
    /// highlighted.
    /// </summary>
    [Fact]
    public void HighlightKeepsTheFirstSavedColour()
    {
        using var w = new GameWorld();
        var cell = w.Game.Boards.AllTiles[1, 1];
        var original = cell.BackgroundColor;
        cell.HighlightParentImage(false);
        Assert.Equal(original, cell.BackgroundColor);
        cell.HighlightParentImage(true);
        cell.HighlightParentImage(true);
        cell.HighlightParentImage(false);
        Assert.Equal(original, cell.BackgroundColor);
    }

    [Fact]
    public void CompletenessAndBoxIndicesReadTheCurrentGrid()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0), (4, 4), (8, 8)));
        var gm = w.Game;
        Assert.Equal(3, gm.numberOfEmptyCells());
        Assert.False(gm.isRowComplete(0));
        Assert.True(gm.isRowComplete(1));
        Assert.False(gm.isColComplete(4));
        Assert.False(gm.isBoxComplete(0));
        // Boxes are numbered 0 to 8, so 9 is out of range and counts as not complete; GetTile
        // answers null for row 9 in the same way.
        Assert.False(gm.isBoxComplete(9));
        Assert.True(gm.isBoxComplete(1));
        Assert.Null(gm.GetTile(9, 0));
        // Row 7 and column 6 give box 7 / 3 · 3 + 6 / 3 = 8.
        Assert.Equal(8, gm.getThreeByThreeIndex(gm.Boards.AllTiles[7, 6]));
        gm.LoadEmptyPuzzle(DifficultyEnum.Easy);
        Assert.Equal(81, gm.numberOfEmptyCells());
    }
}

public class TileEffectsSceneTests
{
    [Fact]
    public void TheFirstPulseGrowsShrinksTwiceAndSettlesWithThePlayersColour()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0)));
        var cell = w.Game.Boards.AllTiles[2, 2];
        var original = cell.BackgroundColor;
        var guest = new Quibboku.Engine.Core.Color(200, 60, 160);
        // The ratio is sampled after each frame, as the extremes of the pulse can't be seen once
        // it has settled at 1.
        var scales = new List<float>();
        cell.PulseTile("guest-1", guest);
        for (int frame = 0; frame < 200; frame++)
        {
            w.Headless.Step();
            scales.Add(cell.currentRatio);
            // The player's colour has to be there from the very first frame and gone again by the
            // end of the 200.
            if (frame == 0) Assert.Equal(guest, cell.BackgroundColor);
        }
        Assert.Equal(1.1f, scales.Max(), 3);
        Assert.Equal(0.9f, scales.Min(), 3);
        Assert.Equal(2, cell.numberOfPulses);
        Assert.Equal(1f, cell.currentRatio);
        Assert.False(cell.keepGoing);
        Assert.Equal(original, cell.BackgroundColor);

        // A pulse for "none", or a second one for a player already shown, must leave the
        // background alone a frame later.
        cell.PulseTile("none", guest);
        cell.PulseTile("guest-1", guest);
        w.Headless.Step();
        Assert.Equal(original, cell.BackgroundColor);
    }

    /// <summary>
    /// Numerals and pictures are switched separately: just ShowNumber hides the pictures, and just
    /// ShowQuibb hides the numerals.
    /// </summary>
    [Theory]
    [InlineData(Quibboku.Game.Board.ShowQuibbState.ShowQuibb, false)]
    [InlineData(Quibboku.Game.Board.ShowQuibbState.ShowNumber, true)]
    [InlineData(Quibboku.Game.Board.ShowQuibbState.ShowwQuibbAndNumber, true)]
    public void TheDisplayModeShowsNumeralsOnTheBoardMarksAndStrips(Quibboku.Game.Board.ShowQuibbState mode, bool numerals)
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0)));
        // The mark needs a digit before the mode changes, or it would have no picture or numeral
        // to check.
        w.Game.Boards.AllMarkers[0, 0, 1, 1].Number = 5;
        w.Game.ApplyDisplayMode(mode);
        foreach (var tile in new[] { w.Cell(0, 1), w.Game.Boards.AllMarkers[0, 0, 1, 1], w.Game.Boards.SetterTilescontrol[1, 1], w.Game.Boards.MarkerTilescontrol[0, 0] })
        {
            Assert.Equal(numerals, tile.TileText!.Enabled);
            // A hidden numeral has its text emptied as well as being disabled.
            Assert.Equal(numerals ? tile.Number.ToString() : "", tile.TileText.Text);
            Assert.Equal(mode != Quibboku.Game.Board.ShowQuibbState.ShowNumber, tile.IsPictureShown);
        }
    }
}
