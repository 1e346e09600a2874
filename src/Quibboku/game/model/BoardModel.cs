using System.Text;

namespace Quibboku.Game.Model;

/// <summary>
/// The puzzle in play, without any scene: the grid's size, the givens, the solution, what is placed and by
/// whom, the pencil marks and the mistakes. It judges each placement and reports what the placement completed.
/// <para>
/// Cells are addressed [row, column] from 0. Its value encoding is the puzzle grid's: d &gt; 0 a digit shown
/// (a given or a solved cell), −d an empty cell whose solution is d, 0 an empty cell without a known solution
/// (the blank board). Pencil marks are one bit per digit per cell.
/// </para>
/// <para>
/// A move made on this device is <see cref="Place"/>d; a move made elsewhere (another co-op player) is applied
/// with <see cref="ApplyMove"/>, which judges it the same way but counts no mistake here.
/// </para>
/// </summary>
public sealed class BoardModel
{
    /// <summary>Who a move made on this device is recorded as, until <see cref="LocalPlayer"/> is set.</summary>
    public const string ThisDevice = "me";

    private readonly int[,] _solution;
    private readonly bool[,] _given;
    private readonly bool[,] _shown;
    private readonly string?[,] _placedBy;
    private readonly int[,] _marks;
    private readonly int[] _digitCounts;
    private readonly List<MoveOutcome> _moves = [];

    private BoardModel(int side)
    {
        if (side is not (4 or 9)) throw new ArgumentOutOfRangeException(nameof(side), side, "a board is 4×4 or 9×9");
        Side = side;
        BoxSide = side == 4 ? 2 : 3;
        _solution = new int[side, side];
        _given = new bool[side, side];
        _shown = new bool[side, side];
        _placedBy = new string?[side, side];
        _marks = new int[side, side];
        _digitCounts = new int[side + 1];
        EmptyCells = side * side;
    }

    /// <summary>Grid side n: 9, or 4 at level Child.</summary>
    public int Side { get; }

    /// <summary>Box side b: 3, or 2 at level Child.</summary>
    public int BoxSide { get; }

    /// <summary>Cells still to fill.</summary>
    public int EmptyCells { get; private set; }

    /// <summary>Wrong placements made on this device.</summary>
    public int Mistakes { get; private set; }

    /// <summary>Every cell shows a digit.</summary>
    public bool IsSolved => EmptyCells == 0;

    /// <summary>Who moves made on this device are recorded as (the signed-in user id in co-op).</summary>
    public string LocalPlayer { get; set; } = ThisDevice;

    /// <summary>Every judged move, oldest first, with who made it.</summary>
    public IReadOnlyList<MoveOutcome> Moves => _moves;

    /// <summary>A cell's value or digit count changed (row, column).</summary>
    public event Action<int, int>? CellChanged;

    /// <summary>A cell's pencil marks changed (row, column).</summary>
    public event Action<int, int>? MarksChanged;

    /// <summary>An empty board of side n, without solutions.</summary>
    public static BoardModel Blank(int side) => new(side);

    /// <summary>
    /// A board from a puzzle grid in the value encoding (4×4 or 9×9); <paramref name="mistakes"/> are those made
    /// earlier in the same game (a game laid out again continues its count).
    /// </summary>
    public static BoardModel FromGrid(int[,] grid, int mistakes = 0)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int n = grid.GetLength(0);
        if (grid.GetLength(1) != n) throw new ArgumentException("a puzzle grid is square", nameof(grid));
        var board = new BoardModel(n) { Mistakes = Math.Max(0, mistakes) };
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                int v = grid[r, c];
                if (Math.Abs(v) > n) throw new ArgumentException($"cell [{r}, {c}] holds {v}, outside ±{n}", nameof(grid));
                board._solution[r, c] = Math.Abs(v);
                if (v <= 0) continue;
                board._given[r, c] = board._shown[r, c] = true;
                board._digitCounts[v]++;
                board.EmptyCells--;
            }
        return board;
    }

    /// <summary>
    /// A game in progress laid out again: <paramref name="board"/> in the grid encoding as it stood (every cell
    /// carrying its digit or solution), <paramref name="given"/> telling the givens from the digits placed since,
    /// which count as placed on this device.
    /// </summary>
    public static BoardModel Restore(int[,] board, bool[,] given, int mistakes)
    {
        ArgumentNullException.ThrowIfNull(given);
        var model = FromGrid(board, mistakes);
        for (int r = 0; r < model.Side; r++)
            for (int c = 0; c < model.Side; c++)
                if (model._shown[r, c] && !given[r, c])
                {
                    model._given[r, c] = false;
                    model._placedBy[r, c] = model.LocalPlayer;
                }
        return model;
    }

    /// <summary>A cell's value in the grid encoding: the digit shown, −solution when empty, 0 when empty without one.</summary>
    public int ValueAt(int row, int col) => _shown[row, col] ? _solution[row, col] : -_solution[row, col];

    /// <summary>The cell shows a digit.</summary>
    public bool IsFilled(int row, int col) => _shown[row, col];

    /// <summary>The cell's digit was part of the puzzle.</summary>
    public bool IsGiven(int row, int col) => _given[row, col];

    /// <summary>Who placed the cell's digit: null for a given or an empty cell.</summary>
    public string? PlacedBy(int row, int col) => _placedBy[row, col];

    /// <summary>How many cells show digit d.</summary>
    public int CountOf(int digit) => _digitCounts[digit];

    /// <summary>All n copies of digit d are on the board.</summary>
    public bool IsDigitFinished(int digit) => _digitCounts[digit] == Side;

    /// <summary>Judges a placement made on this device; a wrong digit is a mistake.</summary>
    public MoveOutcome Place(int row, int col, int digit) => Judge(row, col, digit, LocalPlayer, countMistake: true);

    /// <summary>Applies a move another player made: judged the same way, but no mistake is counted here.</summary>
    public MoveOutcome ApplyMove(int row, int col, int digit, string player) =>
        Judge(row, col, digit, player, countMistake: false);

    private MoveOutcome Judge(int row, int col, int digit, string player, bool countMistake)
    {
        MoveOutcome Refused(MoveVerdict verdict) => Record(new MoveOutcome(row, col, digit, player, verdict));
        if (!Contains(row, col) || digit < 1 || digit > Side) return new MoveOutcome(row, col, digit, player, MoveVerdict.OutOfRange);
        if (_shown[row, col]) return Refused(MoveVerdict.CellFilled);
        if (IsDigitFinished(digit)) return Refused(MoveVerdict.DigitUsedUp);
        if (_solution[row, col] != digit)
        {
            if (countMistake) Mistakes++;
            return Refused(MoveVerdict.Wrong);
        }

        _shown[row, col] = true;
        _placedBy[row, col] = player;
        _digitCounts[digit]++;
        EmptyCells--;
        bool hadMarks = _marks[row, col] != 0;
        _marks[row, col] = 0;
        var outcome = Record(new MoveOutcome(row, col, digit, player, MoveVerdict.Correct,
            IsRowComplete(row), IsColComplete(col), IsBoxComplete(row, col), IsDigitFinished(digit), IsSolved));
        CellChanged?.Invoke(row, col);
        if (hadMarks) MarksChanged?.Invoke(row, col);
        return outcome;
    }

    private MoveOutcome Record(MoveOutcome outcome)
    {
        _moves.Add(outcome);
        return outcome;
    }

    /// <summary>Every cell of the row shows a digit.</summary>
    public bool IsRowComplete(int row)
    {
        for (int c = 0; c < Side; c++)
            if (!_shown[row, c]) return false;
        return true;
    }

    /// <summary>Every cell of the column shows a digit.</summary>
    public bool IsColComplete(int col)
    {
        for (int r = 0; r < Side; r++)
            if (!_shown[r, col]) return false;
        return true;
    }

    /// <summary>Every cell of the box holding (row, col) shows a digit.</summary>
    public bool IsBoxComplete(int row, int col)
    {
        int top = BoxSide * (row / BoxSide), left = BoxSide * (col / BoxSide);
        for (int r = top; r < top + BoxSide; r++)
            for (int c = left; c < left + BoxSide; c++)
                if (!_shown[r, c]) return false;
        return true;
    }

    /// <summary>The cell's pencil mark of digit d is on.</summary>
    public bool HasMark(int row, int col, int digit) => (_marks[row, col] & (1 << digit)) != 0;

    /// <summary>The cell's pencil marks as a digit set: bit d for digit d.</summary>
    public int MarksOf(int row, int col) => _marks[row, col];

    /// <summary>Replaces the pencil marks of an empty cell by a digit set (bit d for digit d); a filled cell keeps none.</summary>
    public void SetMarks(int row, int col, int marks)
    {
        marks &= AllDigits;
        if (_shown[row, col] || _marks[row, col] == marks) return;
        _marks[row, col] = marks;
        MarksChanged?.Invoke(row, col);
    }

    /// <summary>
    /// The digits an empty cell may still hold, as a digit set: those not yet shown in its row, column or box.
    /// Empty for a filled cell.
    /// </summary>
    public int CandidatesOf(int row, int col)
    {
        if (_shown[row, col]) return 0;
        int seen = 0;
        foreach (var (r, c) in PeersOf(row, col))
            if (_shown[r, c]) seen |= 1 << _solution[r, c];
        return AllDigits & ~seen;
    }

    /// <summary>The other cells of the cell's row, column and box, each once.</summary>
    public IEnumerable<(int Row, int Col)> PeersOf(int row, int col)
    {
        int top = BoxSide * (row / BoxSide), left = BoxSide * (col / BoxSide);
        for (int i = 0; i < Side; i++)
        {
            if (i != col) yield return (row, i);
            if (i != row) yield return (i, col);
        }
        for (int r = top; r < top + BoxSide; r++)
            for (int c = left; c < left + BoxSide; c++)
                if (r != row && c != col) yield return (r, c);
    }

    /// <summary>The cell's solution digit (0 on a blank board).</summary>
    public int SolutionAt(int row, int col) => _solution[row, col];

    // Bits 1 to n.
    private int AllDigits => ((1 << (Side + 1)) - 1) & ~1;

    /// <summary>Toggles a pencil mark of an empty cell; returns whether it is now on (false, unchanged, on a filled cell).</summary>
    public bool ToggleMark(int row, int col, int digit)
    {
        SetMark(row, col, digit, !HasMark(row, col, digit));
        return HasMark(row, col, digit);
    }

    /// <summary>Sets or clears a pencil mark of an empty cell; a filled cell keeps no marks.</summary>
    public void SetMark(int row, int col, int digit, bool on)
    {
        if (digit < 1 || digit > Side || _shown[row, col] || HasMark(row, col, digit) == on) return;
        _marks[row, col] ^= 1 << digit;
        MarksChanged?.Invoke(row, col);
    }

    /// <summary>Clears every pencil mark of a cell.</summary>
    public void ClearMarks(int row, int col)
    {
        if (_marks[row, col] == 0) return;
        _marks[row, col] = 0;
        MarksChanged?.Invoke(row, col);
    }

    /// <summary>The board in the grid encoding, as it is saved.</summary>
    public int[,] ToGrid()
    {
        var grid = new int[Side, Side];
        for (int r = 0; r < Side; r++)
            for (int c = 0; c < Side; c++)
                grid[r, c] = ValueAt(r, c);
        return grid;
    }

    /// <summary>The givens as a game id: n × n digits row by row, "0" for every cell that was empty.</summary>
    public string GivensId()
    {
        var id = new StringBuilder(Side * Side);
        for (int r = 0; r < Side; r++)
            for (int c = 0; c < Side; c++)
                id.Append(_given[r, c] ? (char)('0' + _solution[r, c]) : '0');
        return id.ToString();
    }

    private bool Contains(int row, int col) => row >= 0 && row < Side && col >= 0 && col < Side;
}
