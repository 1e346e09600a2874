using Quibboku.Puzzles;

namespace Quibboku.Tests.Puzzles;

/// <summary>
/// The one table of test puzzles every solver is checked against: the puzzle (0 or "." empty), its
/// number of solutions (0, 1, or 2 for "two or more") and, when unique, its solution.
/// </summary>
public static class TestPuzzles
{
    public sealed record Case(string Name, string Puzzle, int Count, string? Solution)
    {
        public override string ToString() => Name;

        public int BoxSize => Puzzle.Length == 81 ? 3 : 2;

        public int Size => BoxSize * BoxSize;

        /// <summary>The puzzle as a grid of givens and zeros.</summary>
        public int[,] Grid() => ToGrid(Puzzle);

        /// <summary>The puzzle as a flat array of givens and zeros.</summary>
        public int[] Flat() => SudokuGenerator.flattenMultiDImensionalArray(Grid());
    }

    public const string InkalaSolution = "812753649943682175675491283154237896369845721287169534521974368438526917796318452";
    public const string Royle17 = "000000010400000000020000000000050407008000300001090000300400200050100000000806000";

    public static readonly Case[] All =
    [
        new("empty 9×9", new string('0', 81), 2, null),
        new("Inkala, needs guessing", "800000000003600000070090200050007000000045700000100030001000068008500010090000400", 1, InkalaSolution),
        new("17 givens", Royle17, 1, "693784512487512936125963874932651487568247391741398625319475268856129743274836159"),
        new("dots for empty cells", "..3.2.6..9..3.5..1..18.64....81.29..7.......8..67.82....26.95..8..2.3..9..5.1.3..", 1,
            "483921657967345821251876493548132976729564138136798245372689514814253769695417382"),
        new("needs twins, no guess", "000060200000090005603100000005600080200000009004030100420050610100000900009300000", 1,
            "948563271712498365653172894395621487261784539874935126427859613136247958589316742"),
        new("singles only, 56 blanks", "030090080006007004000100000003000071050360008092005000200000000709530600010000090", 1,
            "431692785926857314578143269643289571157364928892715436264978153789531642315426897"),
        new("full grid", InkalaSolution, 1, InkalaSolution),
        new("full grid, one cell emptied", "0" + InkalaSolution[1..], 1, InkalaSolution),
        new("two equal givens in a row", "11" + new string('0', 79), 0, null),
        new("two equal givens in a column", "1" + new string('0', 8) + "1" + new string('0', 71), 0, null),
        new("two equal givens in a box", "1" + new string('0', 9) + "1" + new string('0', 70), 0, null),
        new("no completion, no conflict", "123456780" + "000000009" + new string('0', 63), 0, null),
        // The first two columns hold 2 to 9 below the top row, so both leave 1 the top cell alone.
        new("two columns leave one digit a cell each in one row", "000000000240000000350000000470000000580000000690000000720000000830000000960000000", 0, null),
        new("16 givens (17 less one)", "000000000" + Royle17[9..], 2, null),
        new("empty 4×4 with one given", "1000000000000000", 2, null),
        new("4×4, five givens", "0400004100340000", 1, "1423324121344312"),
        new("4×4, four givens", "0000100203200000", 1, "3214143243212143"),
        new("4×4, three givens", "1000020000300000", 2, null),
        new("4×4, two equal givens in a box", "1000010000000000", 0, null),
    ];

    public static TheoryData<Case> Cases()
    {
        var data = new TheoryData<Case>();
        foreach (var c in All)
            data.Add(c);
        return data;
    }

    /// <summary>A grid from 16 or 81 characters, "." or "0" for empty.</summary>
    public static int[,] ToGrid(string text)
    {
        int n = text.Length == 81 ? 9 : 4;
        var grid = new int[n, n];
        for (int i = 0; i < text.Length; i++)
            grid[i / n, i % n] = text[i] == '.' ? 0 : text[i] - '0';
        return grid;
    }

    /// <summary>The grid with every empty cell holding its negated solution digit.</summary>
    public static int[,] WithCarriedSolution(string puzzle, string solution)
    {
        var grid = ToGrid(puzzle);
        var solved = ToGrid(solution);
        int n = grid.GetLength(0);
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
            {
                if (grid[r, c] == 0)
                    grid[r, c] = -solved[r, c];
            }
        }
        return grid;
    }

    /// <summary>True when <paramref name="solution"/> is a valid complete grid that keeps every given of <paramref name="puzzle"/>.</summary>
    public static bool IsSolutionOf(string solution, string puzzle)
    {
        if (solution.Length != puzzle.Length || !PuzzleGrid.IsCompleteAndValid(ToGrid(solution)))
            return false;
        for (int i = 0; i < puzzle.Length; i++)
        {
            if (puzzle[i] is not ('0' or '.') && puzzle[i] != solution[i])
                return false;
        }
        return true;
    }
}
