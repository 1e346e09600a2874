/*
 * Checks the rules that the play helpers rest on, using BoardModel without a game on screen.
 * Candidates and pencil marks are sets of bits, MarkHistory wraps changes to marks so that they
 * can be undone, and Restore rebuilds a game in progress. LogicalHints.Next looks at the current
 * board and returns one hint, or null when there is none, so the hint tests solve a puzzle by
 * placing each hint before asking for the next. HintText turns a hint into a sentence for the
 * player.
 */
using Quibboku.Game.Hints;
using Quibboku.Game.Model;
using Quibboku.Puzzles;
using Quibboku.Tests.Game;

namespace Quibboku.Tests.Model;

/// <summary>The rules behind the helpers, on the board model alone: candidates, mark undo, restoring a game, and hints.</summary>
public class PlayHelpersModelTests
{
    /// <summary>
    /// Digit d is bit d and bit 0 stays unused, so Bits(1, 2, 3, 4, 7) is 2 + 4 + 8 + 16 + 128 =
    /// 158.
    /// </summary>
    private static int Bits(params int[] digits) => digits.Aggregate(0, (set, d) => set | 1 << d);

    [Fact]
    public void CandidatesAreTheDigitsNotYetShownInTheCellsRowColumnAndBox()
    {
        // Row 0 and column 0 empty: cell (0, 0) sees only its box, which shows 5, 6, 8 and 9.
        var empty = Enumerable.Range(0, 9).SelectMany(i => new[] { (0, i), (i, 0) }).Distinct().ToArray();
        // (0, 0) occurs twice in the list, once for the row and once for the column; Distinct
        // leaves 17 cells.
        var board = BoardModel.FromGrid(GameWorld.Puzzle9(empty));
        Assert.Equal(Bits(1, 2, 3, 4, 7), board.CandidatesOf(0, 0));
        // Cell (0, 4) also sees column 4, which shows everything but its own 5.
        Assert.Equal(Bits(GameWorld.Solved(0, 4)), board.CandidatesOf(0, 4));
        // A filled cell has no candidates.
        Assert.Equal(0, board.CandidatesOf(1, 1));
        // Eight cells in the row, eight in the column and the four of the box not yet counted make
        // 20. On a 4×4 board it is 3 + 3 + 1 = 7.
        Assert.Equal(20, board.PeersOf(4, 4).Distinct().Count());
        Assert.DoesNotContain((4, 4), board.PeersOf(4, 4));
        Assert.Equal(7, BoardModel.Blank(4).PeersOf(0, 0).Distinct().Count());
    }

    [Fact]
    public void UndoPutsBackTheMarksOfEachStepInTurnAndSkipsCellsFilledSince()
    {
        var board = BoardModel.FromGrid(GameWorld.Puzzle9((0, 0), (0, 1), (8, 8)));
        var history = new MarkHistory();
        history.Record(board, () => board.SetMark(0, 0, 4, true));
        history.Record(board, () => board.SetMark(0, 1, 7, true));
        // (1, 1) is filled and takes no mark. A step that changes nothing returns no cells and is
        // not kept, hence three steps after four calls.
        Assert.Empty(history.Record(board, () => board.SetMark(1, 1, 3, true)));
        Assert.Equal([(8, 8)], history.Record(board, () => board.SetMarks(8, 8, Bits(1, 2, 9))));
        Assert.Equal(3, history.Count);

        Assert.Equal([(8, 8)], history.Undo(board));
        Assert.Equal(0, board.MarksOf(8, 8));
        Assert.True(board.Place(0, 1, GameWorld.Solved(0, 1)).IsCorrect);
        // This step is used up although its cell (0, 1) has been filled since and nothing is put
        // back; the next Undo therefore reaches (0, 0).
        Assert.Empty(history.Undo(board));
        Assert.Equal([(0, 0)], history.Undo(board));
        Assert.False(board.HasMark(0, 0, 4));
        Assert.Empty(history.Undo(board));
    }

    [Fact]
    public void ARestoredGameTellsGivensFromPlacedDigitsAndKeepsItsMistakes()
    {
        var grid = GameWorld.Puzzle9((0, 0), (4, 4));
        var given = new bool[9, 9];
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                given[r, c] = (r, c) != (2, 2) && grid[r, c] > 0;
        var board = BoardModel.Restore(grid, given, mistakes: 3);
        Assert.Equal(3, board.Mistakes);
        Assert.False(board.IsGiven(2, 2));
        Assert.Equal(BoardModel.ThisDevice, board.PlacedBy(2, 2));
        Assert.True(board.IsGiven(2, 3));
        Assert.Equal('0', board.GivensId()[2 * 9 + 2]);
        // The other empty cell's digit is not used up, so it is judged, and wrong here.
        board.Place(0, 0, GameWorld.Solved(4, 4));
        Assert.Equal(4, board.Mistakes);
        Assert.Equal(2, BoardModel.FromGrid(grid, mistakes: 2).Mistakes);
    }

    public static TheoryData<DifficultyEnum, int> LevelSamples => new()
    {
        { DifficultyEnum.Easy, 25 }, { DifficultyEnum.Medium, 25 }, { DifficultyEnum.Hard, 10 }, { DifficultyEnum.Evil, 5 },
    };

    [Theory]
    [MemberData(nameof(LevelSamples))]
    public void EveryHintNamesTheCellsSolutionAndEasyAndMediumPuzzlesSolveByHintsAlone(DifficultyEnum level, int count)
    {
        var file = LevelFiles.Load(level).Puzzles.quibbokuPuzzleIntsArray;
        for (int i = 0; i < count; i++)
        {
            // A stride of 37 takes samples from across the file (0, 37, 74 and so on, wrapping at
            // its end) and picks the same puzzles on every run.
            var board = BoardModel.FromGrid(file[i * 37 % file.Length]!.ToGrid());
            int guesses = 0;
            // Each hint is placed at once, so the number of empty cells falls by one per round and
            // the loop must end.
            while (LogicalHints.Next(board) is { } hint)
            {
                Assert.False(board.IsFilled(hint.Row, hint.Col));
                Assert.Equal(board.SolutionAt(hint.Row, hint.Col), hint.Digit);
                // When logic runs out a hint still names the right digit, but it counts as a
                // guess. Hard and Evil puzzles may need these; Easy and Medium may not.
                if (hint.Technique == HintTechnique.NoLogicLeft) guesses++;
                Assert.True(board.Place(hint.Row, hint.Col, hint.Digit).IsCorrect);
            }
            Assert.True(board.IsSolved);
            if (level is DifficultyEnum.Easy or DifficultyEnum.Medium) Assert.Equal(0, guesses);
        }
    }

    [Fact]
    public void AHintBuiltOnTwinsIsNamedSoAndStillRight()
    {
        // A puzzle the grader calls ADVANCED needs twins and no guess.
        var generator = new SudokuGenerator(3);
        var hard = LevelFiles.Load(DifficultyEnum.Hard).Puzzles.quibbokuPuzzleIntsArray;
        var grid = hard.Select(p => p!.ToGrid()).First(g =>
        {
            // The grader gets a copy with the negative cells set to 0, so it sees no solutions,
            // while the grid itself keeps them for FromGrid below. First throws if no puzzle in
            // the file has this grade.
            var copy = (int[,])g.Clone();
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                    if (copy[r, c] < 0) copy[r, c] = 0;
            return generator.logicalSolver(copy) == (int)Difficulty.ADVANCED;
        });
        var board = BoardModel.FromGrid(grid);
        var techniques = new HashSet<HintTechnique>();
        while (LogicalHints.Next(board) is { } hint)
        {
            techniques.Add(hint.Technique);
            Assert.True(board.Place(hint.Row, hint.Col, hint.Digit).IsCorrect);
        }
        Assert.Contains(techniques, t => t is HintTechnique.OnlyCandidateAfterTwins or HintTechnique.LoneAfterTwins);
        Assert.DoesNotContain(HintTechnique.NoLogicLeft, techniques);
    }

    [Theory]
    [InlineData(HintTechnique.OnlyCandidate, "Only the robot fits here: every other character is already in this row, column or box.")]
    [InlineData(HintTechnique.LoneInBox, "The robot can go nowhere else in this box.")]
    [InlineData(HintTechnique.LoneInRow, "The robot can go nowhere else in this row.")]
    public void HintsSpeakOfTheCharacter(HintTechnique technique, string text)
    {
        // The same name has to read "the robot" inside a sentence and "The robot" at its start.
        string name = HintText.NameOf(9, Quibboku.Game.Pictures.QuibbPictures.RobotTrigger, numeralsOnly: false);
        Assert.Equal(text, HintText.Explain(new Hint(0, 0, 9, technique), name));
        Assert.Equal("the 9", HintText.NameOf(9, Quibboku.Game.Pictures.QuibbPictures.RobotTrigger, numeralsOnly: true));
    }
}
