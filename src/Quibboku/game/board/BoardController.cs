using Quibboku.Engine.Scene;
using Quibboku.Game.Model;
using Quibboku.Puzzles;

namespace Quibboku.Game.Board;

/// <summary>
/// The two boards (9×9, and 4×4 for level Child) and the operations that address cells, boxes and strips of the
/// current one, chosen by the level. Rules are asked of each board's model; the tiles only show them.
/// </summary>
public sealed class BoardController(BoardView board9, BoardView board4, Func<DifficultyEnum> level)
{
    /// <summary>The 9×9 board.</summary>
    public BoardView Board9 { get; } = board9;

    /// <summary>The 4×4 board.</summary>
    public BoardView Board4 { get; } = board4;

    /// <summary>Every tile of the scene the board knows: both boards and any other tile (the falling piece).</summary>
    public List<Tile> AllTilesOneDim { get; } = [];

    /// <summary>How many set controls show the red X.</summary>
    public int NumOfQuibbsWithRedX { get; private set; }

    public Tile[,] AllTiles => Board9.Cells;
    public Tile[,,,] AllMarkers => Board9.Marks;
    public Tile[,] SetterTilescontrol => Board9.SetStrip.Tiles;
    public Tile[,] MarkerTilescontrol => Board9.MarkStrip.Tiles;
    public Tile[,] AllTilesChild => Board4.Cells;
    public Tile[,,,] AllMarkersChild => Board4.Marks;
    public Tile[,] SetterTilescontrolChild => Board4.SetStrip.Tiles;
    public Tile[,] MarkerTilescontrolChild => Board4.MarkStrip.Tiles;

    /// <summary>The board of the current level.</summary>
    public BoardView Current => ViewFor(level());

    /// <summary>The board of a level: 4×4 for Child, else 9×9.</summary>
    public BoardView ViewFor(DifficultyEnum forLevel) => forLevel == DifficultyEnum.Child ? Board4 : Board9;

    /// <summary>The board a cell or mark tile belongs to.</summary>
    public BoardView ViewOf(Tile tile) => tile.Tag is BoardTags.TileChild or BoardTags.QuibbMarkChild ? Board4 : Board9;

    /// <summary>The model of the current board.</summary>
    public BoardModel Model => Current.Model;

    /// <summary>
    /// Registers both boards from their grids: positions, box shades, cleared marks, numbered strips, and each
    /// button's click bound to the tile under it. <paramref name="others"/> are the scene's other tiles.
    /// </summary>
    public void Register(TileStyleHolder holder, IEnumerable<Tile> others, Action<Tile?> cellTap, Action<Tile?> markTap, Action<Tile?> setTap)
    {
        AllTilesOneDim.Clear();
        foreach (var view in new[] { Board9, Board4 })
        {
            RegisterCells(view, holder);
            Bind(view.CellButtons, view.Cells, cellTap);
            NumberStrip(view.SetStrip, isMarkStrip: false);
            NumberStrip(view.MarkStrip, isMarkStrip: true);
            Bind(view.SetStrip.Buttons, view.SetStrip.Tiles, setTap);
            Bind(view.MarkStrip.Buttons, view.MarkStrip.Tiles, markTap);
            AllTilesOneDim.AddRange(view.AllTiles());
        }
        AllTilesOneDim.AddRange(others);
    }

    private static void RegisterCells(BoardView view, TileStyleHolder holder)
    {
        int n = view.Side, b = view.BoxSide;
        // Backwards, so that moving each to the front leaves them in reading order.
        for (int r = n - 1; r >= 0; r--)
            for (int c = n - 1; c >= 0; c--)
            {
                var cell = view.Cells[r, c];
                Place(cell, r, c);
                bool even = n == 9 ? BoardRegistration.IsEvenThreeByThree(r, c) : BoardRegistration.IsEvenTwoByTwo(r, c);
                cell.SetBackgroundColor(even ? holder.EvenThreeByThreeBackgroundColor : holder.OddThreeByThreeBackgroundColor);
                for (int i = b - 1; i >= 0; i--)
                    for (int j = b - 1; j >= 0; j--)
                    {
                        var mark = view.Marks[r, c, i, j];
                        Place(mark, r, c, i, j);
                        mark.Number = 0;
                        mark.IsMarked = false;
                    }
            }
    }

    private static void Place(Tile tile, int row, int col, int rowInBox = -1, int colInBox = -1)
    {
        tile.indRow = row;
        tile.indCol = col;
        tile.indRowInBox = rowInBox;
        tile.indColInBox = colInBox;
        tile.MoveToFront();
    }

    private static void Bind(Engine.UI.Button[,] buttons, Tile[,] tiles, Action<Tile?> handler)
    {
        for (int r = 0; r < tiles.GetLength(0); r++)
            for (int c = 0; c < tiles.GetLength(1); c++)
            {
                var target = tiles[r, c];
                buttons[r, c].OnClick.AddListener(() => handler(target));
                buttons[r, c].Owner.SetAsLastSibling();
            }
    }

    private static void NumberStrip(BoardStrip strip, bool isMarkStrip)
    {
        int w = strip.Side;
        for (int r = w - 1; r >= 0; r--)
            for (int c = w - 1; c >= 0; c--)
            {
                var tile = strip.Tiles[r, c];
                Place(tile, r, c);
                tile.Number = BoardRegistration.StripDigit(r, c, w);
                if (isMarkStrip) tile.IsMarked = false;
                tile.SetAnimationSpeed(BoardStrip.ControlSpeed);
            }
    }

    /// <summary>Shows a model on the board of its size, with the red X on every digit it has used up.</summary>
    public void Show(BoardModel model)
    {
        var view = model.Side == 4 ? Board4 : Board9;
        view.Show(model);
        ClearRedXs(view);
        for (int d = 1; d <= model.Side; d++)
            if (model.IsDigitFinished(d)) MarkRedX(view, d);
    }

    /// <summary>Blanks the board of a level: no red X, every cell empty and unhighlighted. Pencil marks stay.</summary>
    public void LoadEmptyPuzzle(DifficultyEnum forLevel)
    {
        unmarkAllRedXs();
        var view = ViewFor(forLevel);
        view.Show(BoardModel.Blank(view.Side), cellsOnly: true);
        foreach (var cell in view.Cells)
        {
            cell.HighlightParentImage(false);
            cell.SetOutline(false);
        }
    }

    /// <summary>Every cell of row r of the current board holds a digit.</summary>
    public bool isRowComplete(int row) => Model.IsRowComplete(row);

    /// <summary>Every cell of column c of the current board holds a digit.</summary>
    public bool isColComplete(int col) => Model.IsColComplete(col);

    /// <summary>Every cell of box k of the 9×9 board holds a digit; k outside 1 to 8 reads box 0.</summary>
    public bool isBoxComplete(int box)
    {
        if (box < 1 || box > 8) box = 0;
        return Board9.Model.IsBoxComplete(3 * (box / 3), 3 * (box % 3));
    }

    /// <summary>Cells of the current board that hold no digit.</summary>
    public int numberOfEmptyCells() => Model.EmptyCells;

    /// <summary>The 9×9 cell at (row, col), or null outside the grid.</summary>
    public Tile? GetTile(int row, int col) => row is >= 0 and < 9 && col is >= 0 and < 9 ? Board9.Cells[row, col] : null;

    /// <summary>The set control of a digit on the current strip.</summary>
    public Tile GetControlerSetQuibbTile(int digit) => Current.SetStrip.ControlOf(digit);

    /// <summary>Shows the red X on a digit's set control: every copy of it is on the board.</summary>
    public void MarkRedXOnSetControl(int digit) => MarkRedX(Current, digit);

    private void MarkRedX(BoardView view, int digit)
    {
        view.SetStrip.ControlOf(digit).ShowRedX(true);
        NumOfQuibbsWithRedX += 1;
    }

    /// <summary>Hides every red X of the current set strip.</summary>
    public void unmarkAllRedXs() => ClearRedXs(Current);

    private void ClearRedXs(BoardView view)
    {
        foreach (var control in view.SetStrip.Tiles) control.ShowRedX(false);
        NumOfQuibbsWithRedX = 0;
    }

    /// <summary>Clears a cell's pencil marks and hides their backgrounds.</summary>
    public void EraseAllMarkers(Tile cell)
    {
        var view = ViewOf(cell);
        view.Model.ClearMarks(cell.indRow, cell.indCol);
        for (int i = 0; i < view.BoxSide; i++)
            for (int j = 0; j < view.BoxSide; j++)
                view.Marks[cell.indRow, cell.indCol, i, j].EnableMask(false);
    }

    /// <summary>Shows or hides every tile object of the scene (hidden while paused).</summary>
    public void ShowAllBoardQuibbs(bool show)
    {
        foreach (var tile in AllTilesOneDim) tile.SetObjectActive(show);
    }

    /// <summary>Shows the board and strips of one size and hides the other size's.</summary>
    public void ShowBoardOfSize(bool child)
    {
        ShowBoard(child ? Board9 : Board4, false);
        ShowBoard(child ? Board4 : Board9, true);
    }

    /// <summary>Shows or hides a board's field; its strips follow.</summary>
    public static void ShowBoard(BoardView view, bool show)
    {
        view.Field.SetActive(show);
        ShowStrip(view.SetStrip, show, reapplyMarked: false);
        ShowStrip(view.MarkStrip, show, reapplyMarked: true);
    }

    /// <summary>Shows a strip, refreshing each control's look and speed, or hides it.</summary>
    public static void ShowStrip(BoardStrip strip, bool show, bool reapplyMarked)
    {
        strip.Holder.SetActive(show);
        if (!show) return;
        foreach (var tile in strip.Tiles)
        {
            tile.Number = tile.Number;
            tile.SetAnimationSpeed(BoardStrip.ControlSpeed);
            if (reapplyMarked) tile.IsMarked = tile.IsMarked;
        }
    }
}
