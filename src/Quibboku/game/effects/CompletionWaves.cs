using System.Collections;
using Quibboku.Engine.Routines;
using Quibboku.Game.Audio;

namespace Quibboku.Game.Effects;

/// <summary>
/// The routines that celebrate a completed row, column and box. Each waits for the sounds that come
/// before it in the same move (GoodMove, then the row's and the column's fanfares), so one move's
/// fanfares follow each other: row, column, box. A value list of the wrong length ends at once.
/// </summary>
/// <typeparam name="TCell">The board's cell type; the grid in the value lists is a <c>TCell[,]</c>.</typeparam>
public sealed class CompletionWaves<TCell>(AudioManager audio, Random random, Action<TCell, bool> jump, Action<TCell> rotate)
{
    /// <summary>Row wave: (row, largest column index, grid, 4×4 jump flag).</summary>
    public IEnumerator playRowAnimation(IReadOnlyList<object> values)
    {
        if (values.Count != 4) yield break;
        var (row, last, grid, child) = ((int)values[0], (int)values[1], (TCell[,])values[2], (bool)values[3]);
        yield return new WaitForSeconds(AudioManager.LengthOf(audio.GoodMove));
        audio.fanfare_a.Play2D();
        for (var col = 0; col <= last; col++)
        {
            jump(grid[row, col], child);
            yield return new WaitForSeconds(Between(0, 0.1f));
        }
    }

    /// <summary>Column wave: (column, largest row index, grid, 4×4 jump flag, row completed too).</summary>
    public IEnumerator playColAnimation(IReadOnlyList<object> values)
    {
        if (values.Count != 5) yield break;
        var (col, last, grid, child, withRow) = ((int)values[0], (int)values[1], (TCell[,])values[2], (bool)values[3], (bool)values[4]);
        yield return new WaitForSeconds(AudioManager.LengthOf(audio.GoodMove));
        if (withRow) yield return new WaitForSeconds(AudioManager.LengthOf(audio.fanfare_a));
        audio.fanfare_b.Play2D();
        for (var row = 0; row <= last; row++)
        {
            jump(grid[row, col], child);
            yield return new WaitForSeconds(Between(0, 0.1f));
        }
    }

    /// <summary>Box wave: (top row, left column, largest index in the box, grid, row completed, column completed).</summary>
    public IEnumerator playBoxAnimation(IReadOnlyList<object> values)
    {
        if (values.Count != 6) yield break;
        var (top, left, last, grid) = ((int)values[0], (int)values[1], (int)values[2], (TCell[,])values[3]);
        var (withRow, withCol) = ((bool)values[4], (bool)values[5]);
        yield return new WaitForSeconds(AudioManager.LengthOf(audio.GoodMove));
        if (withRow) yield return new WaitForSeconds(AudioManager.LengthOf(audio.fanfare_a));
        if (withCol) yield return new WaitForSeconds(AudioManager.LengthOf(audio.fanfare_b));
        audio.fanfare_bonus.Play2D();
        for (var r = 0; r <= last; r++)
            for (var c = 0; c <= last; c++)
            {
                rotate(grid[top + r, left + c]);
                yield return new WaitForSeconds(Between(0, 0.25f));
            }
    }

    private float Between(float low, float high) => low + random.NextSingle() * (high - low);
}
