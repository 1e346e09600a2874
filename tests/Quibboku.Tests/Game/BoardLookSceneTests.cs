using Quibboku.Engine.Core;
using Quibboku.Engine.Rendering;
using Quibboku.Game.Board;
using Quibboku.Persistence;

namespace Quibboku.Tests.Game;

/// <summary>What the board looks like: the selection, pencil marks, givens and the numerals-only mode.</summary>
public class BoardLookSceneTests
{
    // Pixels per layout unit at the default window (the 720 × 1280 canvas fitted into it).
    private static readonly float DefaultScale = MathF.Min(new WindowOptions().Width / 720f, new WindowOptions().Height / 1280f);

    // How tall a figure is drawn, as a share of its label's font size (measured on a screenshot: 23 px at 37.8).
    private const float FigureHeight = 0.6f;

    private static double Luminance(Color c)
    {
        static double Channel(byte v) => v / 255.0 <= 0.03928 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void TheSelectedCellIsOutlinedAndTintedLightlySoItsMarksStayVisible()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((4, 4), (4, 5)));
        var shade = w.Cell(4, 4).BackgroundColor;
        w.TapCell(4, 4);
        w.TapMark(3);
        w.TapMark(7);
        var cell = w.Cell(4, 4);
        Assert.True(cell.Owner.Find("SelectionOutline")!.ActiveSelf);
        Assert.Equal(Tile.SelectedShade(shade), cell.BackgroundColor);
        Assert.NotEqual(Tile.HighlightColor.WithOpacity(1f), cell.BackgroundColor);
        foreach (int d in new[] { 3, 7 })
        {
            var mark = w.Game.Boards.Board9.MarkOf(4, 4, d);
            Assert.True(mark.IsPictureShown);
            Assert.Equal(1f, mark.PictureOpacity);
        }

        // Moving on leaves the outline behind and restores the old cell's shade.
        w.TapCell(4, 5);
        Assert.False(cell.Owner.Find("SelectionOutline")!.ActiveSelf);
        Assert.True(w.Cell(4, 5).Owner.Find("SelectionOutline")!.ActiveSelf);
        Assert.NotEqual(Tile.SelectedShade(shade), cell.BackgroundColor);
    }

    [Theory]
    [InlineData(ShowQuibbState.ShowQuibb)]
    [InlineData(ShowQuibbState.ShowNumber)]
    [InlineData(ShowQuibbState.ShowwQuibbAndNumber)]
    public void PencilMarksAreAtLeastSixteenPixelsTallAtTheDefaultWindow(ShowQuibbState mode)
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0)));
        w.Game.ApplyDisplayMode(mode);
        w.TapCell(0, 0);
        w.TapMark(5);
        var mark = w.Game.Boards.Board9.MarkOf(0, 0, 5);
        if (mode == ShowQuibbState.ShowNumber)
            Assert.True(mark.TileText!.FontSize * FigureHeight * DefaultScale >= 16f, $"numeral {mark.TileText.FontSize * FigureHeight * DefaultScale} px");
        else
            Assert.True(mark.QuibbAnimatorImage!.Owner.Rect.Height * DefaultScale >= 16f, $"picture {mark.QuibbAnimatorImage.Owner.Rect.Height * DefaultScale} px");
    }

    [Fact]
    public void NumeralsModeHidesEveryPictureAndDrawsDarkNumeralsThatStayWhenDigitsArrive()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0), (8, 8)));
        w.Game.ApplyDisplayMode(ShowQuibbState.ShowNumber);
        w.TapCell(0, 0);
        w.TapMark(4);
        w.Place(8, 8, GameWorld.Solved(8, 8));
        var boards = w.Game.Boards;
        foreach (var tile in new[] { w.Cell(0, 1), w.Cell(8, 8), boards.Board9.MarkOf(0, 0, 4), boards.SetterTilescontrol[1, 1] })
        {
            Assert.False(tile.IsPictureShown, tile.Name);
            Assert.True(tile.TileText!.Enabled, tile.Name);
            Assert.True(Contrast(tile.TileText.Color, TileStyleHolder.Instance.OddThreeByThreeBackgroundColor) >= 7, tile.Name);
        }
        Assert.False(boards.MarkerTilescontrol[0, 0].IsPictureShown);
        // The placed numeral keeps a thin line in its character's colour.
        Assert.True(Underline(w.Cell(8, 8))?.ActiveSelf);
        Assert.Equal(TileStyleHolder.Instance.TileStyles[GameWorld.Solved(8, 8) - 1].CharacterColor,
            Underline(w.Cell(8, 8))!.GetComponent<Quibboku.Engine.UI.Image>()!.Color);

        w.Game.ApplyDisplayMode(ShowQuibbState.ShowQuibb);
        Assert.True(w.Cell(8, 8).IsPictureShown);
        Assert.True(boards.Board9.MarkOf(0, 0, 4).IsPictureShown);
        Assert.False(w.Cell(0, 0).IsPictureShown);
        Assert.False(Underline(w.Cell(8, 8))?.ActiveSelf);
    }

    private static Quibboku.Engine.Scene.SceneObject? Underline(Tile tile) =>
        tile.Owner.Find(BoardTags.NumberedCell)?.Find(BoardTags.NumeralUnderline);

    [Fact]
    public void GivensSitOnADarkerCellThanPlacedDigits()
    {
        using var w = new GameWorld();
        // Without the highlights' tints, only the given-or-placed difference is left between two cells of one box.
        PlayerData.HighlightPeers = false;
        w.Play(GameWorld.Puzzle9((0, 1), (4, 4)));
        w.Place(0, 1, GameWorld.Solved(0, 1));
        // Select far away, in another box, so no tint of the selection reaches box 0.
        w.TapCell(4, 4);
        var given = w.Cell(0, 0).BackgroundColor;
        var placed = w.Cell(0, 1).BackgroundColor;
        Assert.Equal(TileStyleHolder.GivenShade(placed), given);
        Assert.True(Luminance(given) < Luminance(placed) * 0.85, $"given {given}, placed {placed}");
    }
}
