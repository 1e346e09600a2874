using Quibboku.Engine.Core;

namespace Quibboku.Game.Scene;

/// <summary>Where things sit on the 720 × 1280 canvas.</summary>
public static class BoardLayout
{
    public static readonly RectF Board = new(28, 176, 664, 664);
    public const float StripTop = 896;
    public const float StripSize = 288;
    public const float SetStripLeft = 48;
    public const float MarkStripLeft = 384;

    /// <summary>Cell rectangle inside the board: thin gaps between cells, wider gaps between boxes.</summary>
    public static RectF Cell(int row, int col, int n)
    {
        if (n == 9)
        {
            const float size = 70f, gap = 3f, boxGap = 5f;
            return new RectF(col * (size + gap) + col / 3 * boxGap, row * (size + gap) + row / 3 * boxGap, size, size);
        }
        const float s = 155f, g = 4f, bg = 8f, margin = 12f;
        return new RectF(margin + col * (s + g) + col / 2 * bg, margin + row * (s + g) + row / 2 * bg, s, s);
    }

    /// <summary>Pencil-mark rectangle inside the board: (i, j) of the cell's b × b mark grid.</summary>
    public static RectF Mark(int row, int col, int i, int j, int n)
    {
        var cell = Cell(row, col, n);
        int b = n == 9 ? 3 : 2;
        float size = cell.Width / b;
        return new RectF(cell.X + j * size, cell.Y + i * size, size, size);
    }

    /// <summary>Control rectangle inside a strip of side w.</summary>
    public static RectF Control(int row, int col, int w)
    {
        float gap = w == 3 ? 6f : 8f;
        float size = (StripSize - (w - 1) * gap) / w;
        return new RectF(col * (size + gap), row * (size + gap), size, size);
    }
}
