using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Board;
using Quibboku.Puzzles;

namespace Quibboku.Game;

// Board: the grids of tiles, their registration, box arithmetic, completeness, red X and pencil marks.
public sealed partial class GameManager
{
    public const int SCREEN_COLUMNS = 8;
    public const int BOX_COLUMNS = 2;
    public const int SCREEN_COLUMNS_CHILD = 3;
    public const int BOX_COLUMNS_CHILD = 1;

    /// <summary>Board cells of the 9×9 grid.</summary>
    public readonly Tile[,] AllTiles = new Tile[9, 9];
    /// <summary>Pencil-mark positions of the 9×9 grid [row, column, row in cell, column in cell].</summary>
    public readonly Tile[,,,] AllMarkers = new Tile[9, 9, 3, 3];
    public readonly Tile[,] SetterTilescontrol = new Tile[3, 3];
    public readonly Tile[,] MarkerTilescontrol = new Tile[3, 3];
    public readonly Tile[,] AllTilesChild = new Tile[4, 4];
    public readonly Tile[,,,] AllMarkersChild = new Tile[4, 4, 2, 2];
    public readonly Tile[,] SetterTilescontrolChild = new Tile[2, 2];
    public readonly Tile[,] MarkerTilescontrolChild = new Tile[2, 2];
    /// <summary>Every tile found in the scene at registration, in listing order.</summary>
    public readonly List<Tile> AllTilesOneDim = [];

    /// <summary>The selected board cell, or null.</summary>
    public Tile? selectedTile;
    /// <summary>Cells still to fill in the current puzzle.</summary>
    public int numberOfEmptyTiles;
    /// <summary>How many cells show each digit 1 to n.</summary>
    public readonly Dictionary<int, int> NumberOfEachNumberOnScreen = [];
    /// <summary>How many set controls show the red X.</summary>
    public int NumOfQuibbsWithRedX;
    /// <summary>Picture speed given to pencil marks and control tiles.</summary>
    public float TilesToMarkAnimationSpeed = 0.01f;

    private bool IsChild => m_currentDifficulty == DifficultyEnum.Child;

    /// <summary>Side n of the current grid: 4 at level Child, else 9.</summary>
    public int GridSide => IsChild ? 4 : 9;

    /// <summary>Box side b of the current grid.</summary>
    public int BoxSide => IsChild ? 2 : 3;

    /// <summary>Cells of the current grid.</summary>
    public Tile[,] CurrentGrid => IsChild ? AllTilesChild : AllTiles;

    private Tile[,] CurrentSetControls => IsChild ? SetterTilescontrolChild : SetterTilescontrol;

    private Tile[,] CurrentMarkControlGrid => IsChild ? MarkerTilescontrolChild : MarkerTilescontrol;

    private Tile[,,,] CurrentMarkers => IsChild ? AllMarkersChild : AllMarkers;

    /// <summary>The mark controls of the current strip, row by row.</summary>
    private IEnumerable<Tile> CurrentMarkerControls()
    {
        var grid = CurrentMarkControlGrid;
        for (int i = 0; i < grid.GetLength(0); i++)
            for (int j = 0; j < grid.GetLength(1); j++)
                yield return grid[i, j];
    }

    /// <summary>The pencil mark of cell t at the position of mark control m.</summary>
    private Tile MarkerOf(Tile t, Tile m) => MarkersFor(t)[t.indRow, t.indCol, m.indRow, m.indCol];

    private Tile[,,,] MarkersFor(Tile cell) => cell.Tag == BoardTags.TileChild ? AllMarkersChild : AllMarkers;

    /// <summary>
    /// Registers every tile and cell button of the scene in the grids and wires the buttons. Tiles of a tag
    /// take positions backwards from the last; buttons forwards; then the strips are numbered row by row.
    /// </summary>
    public void SetColAndRowOnTiles(IEnumerable<Tile> tiles, IEnumerable<Button> buttons)
    {
        AllTilesOneDim.Clear();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var holder = TileStyleHolder.Instance;
        foreach (var tile in tiles)
        {
            AllTilesOneDim.Add(tile);
            int index = counts.GetValueOrDefault(tile.Tag);
            if (BoardRegistration.TilePosition(tile.Tag, index) is not { } pos) continue;
            counts[tile.Tag] = index + 1;
            tile.indRow = pos.Row;
            tile.indCol = pos.Col;
            tile.indRowInBox = pos.RowInBox;
            tile.indColInBox = pos.ColInBox;
            switch (tile.Tag)
            {
                case BoardTags.Tile:
                    AllTiles[pos.Row, pos.Col] = tile;
                    tile.SetBackgroundColor(BoardRegistration.IsEvenThreeByThree(pos.Row, pos.Col)
                        ? holder.EvenThreeByThreeBackgroundColor : holder.OddThreeByThreeBackgroundColor);
                    break;
                case BoardTags.TileChild:
                    AllTilesChild[pos.Row, pos.Col] = tile;
                    tile.SetBackgroundColor(BoardRegistration.IsEvenTwoByTwo(pos.Row, pos.Col)
                        ? holder.EvenThreeByThreeBackgroundColor : holder.OddThreeByThreeBackgroundColor);
                    break;
                case BoardTags.QuibbMark:
                    AllMarkers[pos.Row, pos.Col, pos.RowInBox, pos.ColInBox] = tile;
                    tile.Number = 0;
                    tile.IsMarked = false;
                    break;
                case BoardTags.QuibbMarkChild:
                    AllMarkersChild[pos.Row, pos.Col, pos.RowInBox, pos.ColInBox] = tile;
                    tile.Number = 0;
                    tile.IsMarked = false;
                    break;
                case BoardTags.QuibbMarkTileControl: MarkerTilescontrol[pos.Row, pos.Col] = tile; break;
                case BoardTags.QuibbMarkTileControlChild: MarkerTilescontrolChild[pos.Row, pos.Col] = tile; break;
                case BoardTags.QuibbSetTileControl: SetterTilescontrol[pos.Row, pos.Col] = tile; break;
                case BoardTags.QuibbSetTileControlChild: SetterTilescontrolChild[pos.Row, pos.Col] = tile; break;
            }
            tile.MoveToFront();
        }

        var buttonCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var button in buttons)
        {
            int index = buttonCounts.GetValueOrDefault(button.Owner.Tag);
            if (BoardRegistration.ButtonPosition(button.Owner.Tag, index) is not { } pos) continue;
            buttonCounts[button.Owner.Tag] = index + 1;
            Action<Tile?> handler;
            Tile?[,] grid;
            switch (button.Owner.Tag)
            {
                case BoardTags.TileTransparentButton: grid = AllTiles; handler = TileButtonHandler; break;
                case BoardTags.TileTransparentButtonChild: grid = AllTilesChild; handler = TileButtonHandler; break;
                case BoardTags.MarkTileControlTransBtn: grid = MarkerTilescontrol; handler = MarkTileButtonHandler; break;
                case BoardTags.MarkTileControlTransBtnChild: grid = MarkerTilescontrolChild; handler = MarkTileButtonHandler; break;
                case BoardTags.SetTileControlTransBtn: grid = SetterTilescontrol; handler = SetTileButtonHandler; break;
                default: grid = SetterTilescontrolChild; handler = SetTileButtonHandler; break;
            }
            var target = grid[pos.Row, pos.Col];
            button.OnClick.AddListener(() => handler(target));
            button.Owner.SetAsLastSibling();
        }

        NumberStrip(SetterTilescontrol, isMarkStrip: false);
        NumberStrip(MarkerTilescontrol, isMarkStrip: true);
        NumberStrip(SetterTilescontrolChild, isMarkStrip: false);
        NumberStrip(MarkerTilescontrolChild, isMarkStrip: true);
    }

    private void NumberStrip(Tile?[,] strip, bool isMarkStrip)
    {
        int w = strip.GetLength(0);
        for (int r = 0; r < w; r++)
            for (int c = 0; c < w; c++)
            {
                if (strip[r, c] is not { } tile) continue;
                tile.Number = BoardRegistration.StripDigit(r, c, w);
                if (isMarkStrip) tile.IsMarked = false;
                tile.SetAnimationSpeed(TilesToMarkAnimationSpeed);
            }
    }

    /// <summary>Blanks the grid of a level: no red X, every cell 0 and unhighlighted. Pencil marks stay.</summary>
    public void LoadEmptyPuzzle(DifficultyEnum level)
    {
        unmarkAllRedXs();
        var grid = level == DifficultyEnum.Child ? AllTilesChild : AllTiles;
        foreach (var cell in grid)
        {
            if (cell is null) continue;
            cell.Number = 0;
            cell.HighlightParentImage(false);
            cell.SetOutline(false);
        }
        selectedTile = null;
    }

    /// <summary>Box index 0 to 8 of a 9×9 cell.</summary>
    public int getThreeByThreeIndex(Tile tile) => BoardRegistration.ThreeByThreeIndex(tile.indRow, tile.indCol);

    /// <summary>Box index 0 to 3 of a 4×4 cell.</summary>
    public int getTwoByTwoIndex(Tile tile) => BoardRegistration.TwoByTwoIndex(tile.indRow, tile.indCol);

    public bool isEvenThreeByThree(Tile tile) => BoardRegistration.IsEvenThreeByThree(tile.indRow, tile.indCol);

    public bool isEvenTwoByTwo(Tile tile) => BoardRegistration.IsEvenTwoByTwo(tile.indRow, tile.indCol);

    /// <summary>Cells of the current grid that hold no digit.</summary>
    public int numberOfEmptyCells()
    {
        int empty = 0;
        foreach (var cell in CurrentGrid)
            if (cell.number < 1) empty++;
        return empty;
    }

    /// <summary>Every cell of row r of the current grid holds a digit.</summary>
    public bool isRowComplete(int row)
    {
        for (int c = 0; c < GridSide; c++)
            if (CurrentGrid[row, c].number < 1) return false;
        return true;
    }

    /// <summary>Every cell of column c of the current grid holds a digit.</summary>
    public bool isColComplete(int col)
    {
        for (int r = 0; r < GridSide; r++)
            if (CurrentGrid[r, col].number < 1) return false;
        return true;
    }

    /// <summary>Every cell of box k of the 9×9 grid holds a digit; k outside 1 to 8 reads box 0.</summary>
    public bool isBoxComplete(int box)
    {
        if (box < 1 || box > 8) box = 0;
        int top = 3 * (box / 3), left = 3 * (box % 3);
        for (int r = top; r < top + 3; r++)
            for (int c = left; c < left + 3; c++)
                if (AllTiles[r, c].number < 1) return false;
        return true;
    }

    /// <summary>The 9×9 cell at (row, col), or null outside the grid.</summary>
    public Tile? GetTile(int row, int col) =>
        row is >= 0 and < 9 && col is >= 0 and < 9 ? AllTiles[row, col] : null;

    /// <summary>The set control of a digit in the current strip.</summary>
    public Tile GetControlerSetQuibbTile(int digit)
    {
        var p = BoardRegistration.StripPosition(digit, BoxSide);
        return CurrentSetControls[p.Row, p.Col];
    }

    /// <summary>Shows the red X on a digit's set control: every copy of it is on the board.</summary>
    public void MarkRedXOnSetControl(int digit)
    {
        GetControlerSetQuibbTile(digit).ShowRedX(true);
        NumOfQuibbsWithRedX += 1;
    }

    /// <summary>Hides every red X of the current set strip.</summary>
    public void unmarkAllRedXs()
    {
        foreach (var control in CurrentSetControls) control?.ShowRedX(false);
        NumOfQuibbsWithRedX = 0;
    }

    /// <summary>Shows or hides one pencil-mark position's own background.</summary>
    public void enableMarkerMask(Tile[,,,] marks, int row, int col, int rowInCell, int colInCell, bool enable) =>
        marks[row, col, rowInCell, colInCell].EnableMask(enable);

    /// <summary>Clears a cell's pencil marks and hides their backgrounds.</summary>
    public void EraseAllMarkers(Tile cell)
    {
        var marks = MarkersFor(cell);
        int b = marks.GetLength(2);
        for (int i = 0; i < b; i++)
            for (int j = 0; j < b; j++)
            {
                var mark = marks[cell.indRow, cell.indCol, i, j];
                if (mark.number > 0) mark.Number = 0;
                mark.EnableMask(false);
            }
    }

    /// <summary>Shows or hides every tile object of the scene (hidden while paused).</summary>
    public void ShowAllBoardQuibbs(bool show)
    {
        foreach (var tile in AllTilesOneDim) tile.SetObjectActive(show);
    }

    public void ShowGameField() => GameField?.SetActive(true);
    public void HideGameField() => GameField?.SetActive(false);
    public void ShowGameFieldChild() => GameFieldChild?.SetActive(true);
    public void HideGameFieldChild() => GameFieldChild?.SetActive(false);
    public void ShowSetQuibbsControl() => ShowStrip(SetQuibbsControl, SetterTilescontrol, false);
    public void HideSetQuibbsControl() => SetQuibbsControl?.SetActive(false);
    public void ShowSetQuibbsControlChild() => ShowStrip(SetQuibbsControlChild, SetterTilescontrolChild, false);
    public void HideSetQuibbsControlChild() => SetQuibbsControlChild?.SetActive(false);
    public void ShowMarkQuibbsControl() => ShowStrip(MarkQuibbsControl, MarkerTilescontrol, true);
    public void HideMarkQuibbsControl() => MarkQuibbsControl?.SetActive(false);
    public void ShowMarkQuibbsControlChild() => ShowStrip(MarkQuibbsControlChild, MarkerTilescontrolChild, true);
    public void HideMarkQuibbsControlChild() => MarkQuibbsControlChild?.SetActive(false);

    private void ShowStrip(SceneObject? holder, Tile?[,] strip, bool reapplyMarked)
    {
        holder?.SetActive(true);
        foreach (var tile in strip)
        {
            if (tile is null) continue;
            tile.Number = tile.number;
            tile.SetAnimationSpeed(TilesToMarkAnimationSpeed);
            if (reapplyMarked) tile.IsMarked = tile.isMarked;
        }
    }

    /// <summary>Shows the board and strips of the given size and hides the other size.</summary>
    private void ShowBoardOfSize(bool child)
    {
        if (child)
        {
            HideGameField(); HideSetQuibbsControl(); HideMarkQuibbsControl();
            ShowGameFieldChild(); ShowSetQuibbsControlChild(); ShowMarkQuibbsControlChild();
        }
        else
        {
            HideGameFieldChild(); HideSetQuibbsControlChild(); HideMarkQuibbsControlChild();
            ShowGameField(); ShowSetQuibbsControl(); ShowMarkQuibbsControl();
        }
    }
}
