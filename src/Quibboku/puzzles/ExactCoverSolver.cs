namespace Quibboku.Puzzles;

/// <summary>
/// <see cref="SudokuDancingLinks"/> behind the shared solver signature: a new exact-cover solver per
/// question, on memory this object keeps, so it serves one thread at a time. It is the reference the
/// faster solvers are checked against.
/// </summary>
public sealed class ExactCoverSolver : ISudokuSolver
{
    private readonly SudokuDancingLinks.Workspace _workspace;
    private readonly int[] _cells;

    public ExactCoverSolver(int boxSize)
    {
        _workspace = new SudokuDancingLinks.Workspace(boxSize);
        _cells = new int[boxSize * boxSize * boxSize * boxSize];
    }

    public int BoxSize => _workspace.BoxSize;

    public int CountSolutions(ReadOnlySpan<int> cells, int limit, Span<int> firstSolution)
    {
        if (cells.Length != _cells.Length)
            throw new ArgumentException($"a grid of box size {BoxSize} has {_cells.Length} cells, not {cells.Length}", nameof(cells));
        cells.CopyTo(_cells);
        var solver = new SudokuDancingLinks(BoxSize, _workspace);
        int count = solver.loadAndCount(_cells, limit);
        if (count > 0 && !firstSolution.IsEmpty)
            solver.FirstSolution.CopyTo(firstSolution);
        return count;
    }
}
