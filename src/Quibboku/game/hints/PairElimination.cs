using Quibboku.Puzzles;

namespace Quibboku.Game.Hints;

/// <summary>
/// The logical solver's twin elimination, as the hints ask for it: the one place the game calls into the
/// solver for a step, so the solver can move without the hints noticing.
/// </summary>
internal sealed class PairElimination(int boxSide)
{
    private readonly SudokuLogicalSolver _solver = new(boxSide);

    /// <summary>
    /// Removes candidates ruled out by twins (two cells of a row, column or box that can hold only the same two
    /// digits) from a table [row, column, digit − 1]; true when something was removed.
    /// </summary>
    public bool Apply(bool[,,] candidates) => _solver.twinElimination(candidates);
}
