using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Model;

namespace Quibboku.Game.Board;

/// <summary>
/// One board as the scene builder made it: its field, its cells with their pencil marks, its two control
/// strips and the transparent buttons over them, each grid indexed by position. It draws the board model it
/// is shown and follows that model's changes; it decides nothing.
/// </summary>
public sealed class BoardView
{
    private BoardModel _model;

    public BoardView(int side, SceneObject field, Tile[,] cells, Tile[,,,] marks, Button[,] cellButtons, BoardStrip setStrip, BoardStrip markStrip)
    {
        Side = side;
        BoxSide = side == 4 ? 2 : 3;
        Field = field;
        Cells = cells;
        Marks = marks;
        CellButtons = cellButtons;
        SetStrip = setStrip;
        MarkStrip = markStrip;
        _model = BoardModel.Blank(side);
    }

    /// <summary>Grid side n (9 or 4).</summary>
    public int Side { get; }

    /// <summary>Box side b (3 or 2), also the strips' side.</summary>
    public int BoxSide { get; }

    /// <summary>The object holding the board.</summary>
    public SceneObject Field { get; }

    /// <summary>Board cells [row, column].</summary>
    public Tile[,] Cells { get; }

    /// <summary>Pencil-mark positions [row, column, row in cell, column in cell].</summary>
    public Tile[,,,] Marks { get; }

    /// <summary>The transparent buttons over the cells [row, column].</summary>
    public Button[,] CellButtons { get; }

    /// <summary>The strip that places digits.</summary>
    public BoardStrip SetStrip { get; }

    /// <summary>The strip that toggles pencil marks.</summary>
    public BoardStrip MarkStrip { get; }

    /// <summary>The model on show.</summary>
    public BoardModel Model => _model;

    /// <summary>Every tile of this board: cells, marks and both strips.</summary>
    public IEnumerable<Tile> AllTiles()
    {
        foreach (var t in Cells) yield return t;
        foreach (var t in Marks) yield return t;
        foreach (var t in SetStrip.Tiles) yield return t;
        foreach (var t in MarkStrip.Tiles) yield return t;
    }

    /// <summary>The pencil mark of cell (row, col) standing for digit d.</summary>
    public Tile MarkOf(int row, int col, int digit) => Marks[row, col, (digit - 1) / BoxSide, (digit - 1) % BoxSide];

    /// <summary>
    /// Shows a model and follows it from now on: every cell is drawn afresh, and unless <paramref name="cellsOnly"/>
    /// every pencil mark too (the blank board at the main menu leaves the marks as they are).
    /// </summary>
    public void Show(BoardModel model, bool cellsOnly = false)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.Side != Side) throw new ArgumentException($"a {model.Side}×{model.Side} model on a {Side}×{Side} board", nameof(model));
        _model.CellChanged -= DrawCell;
        _model.MarksChanged -= DrawMarks;
        _model = model;
        _model.CellChanged += DrawCell;
        _model.MarksChanged += DrawMarks;
        for (int r = 0; r < Side; r++)
            for (int c = 0; c < Side; c++)
            {
                if (cellsOnly)
                {
                    Cells[r, c].Number = _model.ValueAt(r, c);
                    continue;
                }
                DrawCell(r, c);
                DrawMarks(r, c);
            }
    }

    private void DrawCell(int row, int col)
    {
        Cells[row, col].Number = _model.ValueAt(row, col);
        bool empty = !_model.IsFilled(row, col);
        for (int i = 0; i < BoxSide; i++)
            for (int j = 0; j < BoxSide; j++)
                Marks[row, col, i, j].EnableMask(empty);
    }

    private void DrawMarks(int row, int col)
    {
        for (int d = 1; d <= Side; d++)
        {
            var mark = MarkOf(row, col, d);
            bool on = _model.HasMark(row, col, d);
            if (on == mark.Number > 0) continue;
            mark.Number = on ? d : 0;
            mark.IsMarked = on;
            if (on) mark.SetAnimationSpeed(BoardStrip.ControlSpeed);
        }
    }
}
