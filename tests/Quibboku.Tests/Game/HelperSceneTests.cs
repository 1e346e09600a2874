/*
 * Plays the helpers through a whole game in a GameWorld and checks each result in up to three
 * places: the board model's mark bits, the mark tiles on screen and the marks saved in PlayerData.
 * Playing starts a game on a grid with row 0, column 0 and three more cells empty, so that the
 * row, column and box peers of a cell can hold marks. SavedMark reads the stored side. Most steps
 * go through taps and keys, and the tests rely on their order, since undo, hints and selection
 * depend on what came before.
 */
using Quibboku.Engine.Core;
using Quibboku.Engine.Input;
using Quibboku.Game;
using Quibboku.Game.Board;
using Quibboku.Game.Hints;
using Quibboku.Persistence;

namespace Quibboku.Tests.Game;

/// <summary>The helpers in play, through taps and keys: mark removal, erase, undo, fill, hints, highlights.</summary>
public class HelperSceneTests
{
    // Row 0 and column 0 empty, and a few cells more.
    private static readonly (int, int)[] Empty =
        [.. Enumerable.Range(0, 9).SelectMany(i => new[] { (0, i), (i, 0) }).Distinct(), (1, 1), (3, 4), (5, 5)];

    /// <summary>
    /// The preferences are written in the stored callback, which runs before the scene is built. A
    /// null argument writes nothing, so the game's own default applies.
    /// </summary>
    private static GameWorld Playing(bool? autoRemove = null, bool? highlight = null)
    {
        var w = new GameWorld(stored: () =>
        {
            if (autoRemove is { } a) PlayerData.AutoRemoveMarks = a;
            if (highlight is { } h) PlayerData.HighlightPeers = h;
        });
        w.Play(GameWorld.Puzzle9(Empty));
        return w;
    }

    /// <summary>
    /// Saved marks are keyed by their place inside the cell, not by digit, so the digit's mark tile
    /// is looked up first for its row and column there. The result is the digit itself when marked
    /// and 0 when not.
    /// </summary>
    private static int SavedMark(GameWorld w, int row, int col, int digit)
    {
        var mark = w.Game.Boards.Board9.MarkOf(row, col, digit);
        return PlayerData.GetMarkerState(row, col, mark.indRowInBox, mark.indColInBox);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlacingACharacterClearsItsMarksFromItsRowColumnAndBoxWhenTheHelperIsOn(bool on)
    {
        using var w = Playing(autoRemove: on);
        // Solved(0, 0) is 1, so 1 is the digit marked in the other cells and then placed in the
        // corner.
        int d = GameWorld.Solved(0, 0);
        // Marks of d in a peer of the row, of the column, of the box, and in a cell that is none of them.
        foreach (var (r, c) in new[] { (0, 5), (6, 0), (1, 1), (3, 4) })
        {
            w.TapCell(r, c);
            w.TapMark(d);
        }
        w.Place(0, 0, d);
        var model = w.Game.Boards.Current.Model;
        foreach (var (r, c) in new[] { (0, 5), (6, 0) })
        {
            // With the helper on, model, saved state and tile all lose the mark; with it off all
            // three keep it.
            Assert.Equal(!on, model.HasMark(r, c, d));
            Assert.Equal(on ? 0 : d, SavedMark(w, r, c, d));
            Assert.Equal(!on, w.Game.Boards.Board9.MarkOf(r, c, d).Number > 0);
        }
        // Cell (3, 4) shares no row, column or box with (0, 0), so its mark stays in both cases.
        Assert.True(model.HasMark(3, 4, d));
    }

    [Fact]
    public void EraseUndoAndFillChangeMarksStepByStepAndSaveThem()
    {
        using var w = Playing();
        var model = w.Game.Boards.Current.Model;
        w.TapCell(0, 3);
        w.TapMark(1);
        w.TapMark(5);
        // Erase takes both marks away at once and is recorded as a single step, which is why one
        // undo below brings 1 and 5 back together.
        w.Key(Key.Backspace);
        Assert.Equal(0, model.MarksOf(0, 3));
        Assert.Equal(0, SavedMark(w, 0, 3, 5));

        w.Key(Key.Z, KeyModifiers.Control);
        Assert.True(model.HasMark(0, 3, 1) && model.HasMark(0, 3, 5));
        Assert.Equal(5, SavedMark(w, 0, 3, 5));
        // The cell is still selected, so undo must also refresh the control strip and not only the
        // cell.
        Assert.True(w.Game.Boards.Board9.MarkStrip.ControlOf(5).IsMarked);

        // Fill replaces the marks of the whole board, hand-made ones included, and counts as one
        // step on top of the two marks already in the history.
        w.Key(Key.F);
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                Assert.Equal(model.CandidatesOf(r, c), model.MarksOf(r, c));
        // Solved(0, 3) is 4, a digit that was not marked by hand, so finding it stored shows that
        // fill saves its marks too.
        Assert.Equal(GameWorld.Solved(0, 3), SavedMark(w, 0, 3, GameWorld.Solved(0, 3)));
        w.Tap("UndoButton");
        // MarksOf is a bit mask with bit d set for digit d: marks 1 and 5 give 2 + 32 = 34.
        // Undoing the fill restores exactly that, and empties (0, 4), which had no marks before.
        Assert.Equal((1 << 1) | (1 << 5), model.MarksOf(0, 3));
        Assert.Equal(0, model.MarksOf(0, 4));
        w.Tap("UndoButton");
        Assert.Equal(1 << 1, model.MarksOf(0, 3));
        // The history holds only the marking of 1 now. Delete adds an erase; the first undo brings
        // 1 back, the second removes it again, and the third finds an empty history and must
        // change nothing.
        w.Key(Key.Delete);
        w.Key(Key.Z, KeyModifiers.Control);
        w.Key(Key.Z, KeyModifiers.Control);
        w.Key(Key.Z, KeyModifiers.Control);
        Assert.Equal(0, model.MarksOf(0, 3));
    }

    [Fact]
    public void TheMarksAFirstSelectionPutsInAreUndoneAsOneStep()
    {
        using var w = new GameWorld(stored: () => PlayerData.StartMarked = true);
        w.Play(GameWorld.Puzzle9(Empty));
        w.TapCell(0, 3);
        var model = w.Game.Boards.Current.Model;
        // The first selection pencils in all nine digits, so nine bits are set.
        Assert.Equal(9, System.Numerics.BitOperations.PopCount((uint)model.MarksOf(0, 3)));
        w.Key(Key.Z, KeyModifiers.Control);
        Assert.Equal(0, model.MarksOf(0, 3));
        // An empty history shows that the nine marks were one entry, not nine.
        Assert.Equal(0, w.Game.Pencil.History.Count);
    }

    [Fact]
    public void FilledCandidatesAreEveryDigitTheSolvedGridLeavesOpen()
    {
        using var w = Playing();
        w.Tap("FillButton");
        var model = w.Game.Boards.Current.Model;
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
            {
                if (model.IsFilled(r, c)) continue;
                // Worked out here from the cells shown, without the model's rule.
                var open = Enumerable.Range(1, 9).Where(d => !Enumerable.Range(0, 9).Any(i =>
                    Shows(model, r, i, d) || Shows(model, i, c, d) || Shows(model, 3 * (r / 3) + i / 3, 3 * (c / 3) + i % 3, d)));
                // Both sides list digits in ascending order, so the comparison fails on a missing
                // candidate as well as on an extra one.
                Assert.Equal(open, Enumerable.Range(1, 9).Where(d => model.HasMark(r, c, d)));
                Assert.True(model.HasMark(r, c, model.SolutionAt(r, c)));
            }
    }

    private static bool Shows(Quibboku.Game.Model.BoardModel model, int r, int c, int d) => model.IsFilled(r, c) && model.ValueAt(r, c) == d;

    [Fact]
    public void AHintSelectsItsCellExplainsItselfAndCostsOnceUntilThatCellIsFilled()
    {
        using var w = Playing();
        w.Tap("HintButton");
        var hint = w.Game.Hints.Last!.Value;
        // The hint selects its cell, which lets TapSet further down fill it without a tap on the
        // board.
        Assert.Same(w.Cell(hint.Row, hint.Col), w.Game.selectedTile);
        Assert.Equal(w.Game.Hints.LastText, w.Label("InfoWindow/Card/InfoLabel"));
        Assert.Equal(-HintController.Cost, w.Score);
        w.Tap("InfoOKButton");
        // The hinted cell is still empty, so asking again must neither charge the cost nor raise
        // the count a second time.
        w.Key(Key.H);
        w.Tap("InfoOKButton");
        Assert.Equal((-HintController.Cost, 1), (w.Score, PlayerData.hintsUsed));
        w.TapSet(hint.Digit);
        Assert.Equal(hint.Digit, w.Cell(hint.Row, hint.Col).Number);
        // Filling the cell ended the first hint, so this request counts as a new one.
        w.Key(Key.H);
        Assert.Equal(2, w.Game.Hints.Used);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSelectionTintsItsRowColumnAndBoxAndAClickedCharacterTintsItsCells(bool on)
    {
        using var w = Playing(highlight: on);
        var holder = TileStyleHolder.Instance;
        // A box shade, or a given's darker version of it: no tint.
        Color[] plain = [.. new[] { holder.EvenThreeByThreeBackgroundColor, holder.OddThreeByThreeBackgroundColor }
            .SelectMany(shade => new[] { shade, TileStyleHolder.GivenShade(shade) })];
        bool Plain(int r, int c) => plain.Contains(w.Cell(r, c).BackgroundColor);
        // For (0, 4), cell (8, 4) is a column peer, (0, 8) a row peer and (2, 3) a box peer, while
        // (5, 8) is none of them.
        w.TapCell(0, 4);
        Assert.Equal(!on, Plain(8, 4));
        Assert.Equal(!on, Plain(0, 8));
        Assert.Equal(!on, Plain(2, 3));
        Assert.True(Plain(5, 8));
        Assert.True(w.Cell(0, 4).highlighted);

        // Solved(5, 8) is 7. The cell is a given, so tapping it tints the cells showing 7 while
        // the selection stays on (0, 4).
        int d = GameWorld.Solved(5, 8);
        w.TapCell(5, 8);
        Assert.Same(w.Cell(0, 4), w.Game.selectedTile);
        // Row 0 and column 0 are empty and show no digit, so the search covers 1 to 8.
        // FirstOrDefault gives 0 when the 7 lies in column 0, as in row 2, and the filter drops
        // that row; seven cells remain.
        var same = Enumerable.Range(1, 8).Select(r => (r, Enumerable.Range(1, 8).FirstOrDefault(c => GameWorld.Solved(r, c) == d)))
            .Where(p => p.Item2 > 0 && !Empty.Contains(p)).ToArray();
        Assert.All(same, p => Assert.Equal(!on, Plain(p.r, p.Item2)));
        // Changing the preference in mid-game must repaint the board on return, so the expected
        // tint is now the reverse of the starting one.
        w.Tap("PauseButton");
        w.Tap("PausePreferencesButton");
        w.Tap("HighlightPeersToggle");
        w.Tap("PreferencesDoneButton");
        w.Tap("ResumeButton");
        Assert.Equal(on, Plain(8, 4));
    }
}
