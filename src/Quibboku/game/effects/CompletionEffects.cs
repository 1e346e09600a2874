using System.Collections;
using Quibboku.Engine.Routines;
using Quibboku.Game.Audio;
using Quibboku.Game.Board;

namespace Quibboku.Game.Effects;

/// <summary>
/// The board's celebrations, each started as a routine on the controller so that it runs over the next frames:
/// the row, column and box waves with their fanfares, and the fireworks over random tiles.
/// </summary>
public sealed class CompletionEffects(GameManager game)
{
    private CompletionWaves<Tile>? _waves;

    /// <summary>The fireworks effects of the scene, collected by <see cref="initFireworks"/>.</summary>
    public List<Fireworks> fireworks { get; } = [];

    /// <summary>The random source of the effects (gaps of the waves, fireworks places, speeds and sounds).</summary>
    public Random Random { get; set; } = new();

    private CompletionWaves<Tile> Waves => _waves ??= new CompletionWaves<Tile>(
        AudioManager.Instance, Random,
        (cell, child) => { if (child) cell.PlayJumpAnimationChild(); else cell.PlayJumpAnimation(); },
        cell => cell.PlayRotateAnimation());

    /// <summary>Collects every fireworks effect of the scene, hidden ones included.</summary>
    public void initFireworks()
    {
        fireworks.Clear();
        if (game.Owner.World is { } world) fireworks.AddRange(world.FindAll<Fireworks>(includeInactive: true));
    }

    /// <summary>The row wave with its fanfare.</summary>
    public void PlayRowAnimation(int row, int lastCol, Tile[,] grid, bool childJump) =>
        game.StartRoutine(playRowAnimation([row, lastCol, grid, childJump]));

    /// <summary>The column wave, after the row's fanfare when the same move completed the row.</summary>
    public void PlayColAnimation(int col, int lastRow, Tile[,] grid, bool childJump, bool completedRow) =>
        game.StartRoutine(playColAnimation([col, lastRow, grid, childJump, completedRow]));

    /// <summary>The box wave, after the row's and column's fanfares of the same move.</summary>
    public void PlayBoxAnimation(int top, int left, int lastIndex, Tile[,] grid, bool completedRow, bool completedCol) =>
        game.StartRoutine(playBoxAnimation([top, left, lastIndex, grid, completedRow, completedCol]));

    /// <summary>One fireworks effect for each digit completed so far, as many as the scene holds.</summary>
    public void PlayFireworks(int completedDigits) => game.StartRoutine(playFireWorksAnimation([completedDigits]));

    /// <summary>Row wave: (row, largest column index, cell grid, 4×4 jump flag).</summary>
    public IEnumerator playRowAnimation(IReadOnlyList<object> values) => Waves.playRowAnimation(values);

    /// <summary>Column wave: (column, largest row index, cell grid, 4×4 jump flag, row completed too).</summary>
    public IEnumerator playColAnimation(IReadOnlyList<object> values) => Waves.playColAnimation(values);

    /// <summary>Box wave: (top row, left column, largest index in the box, cell grid, row completed, column completed).</summary>
    public IEnumerator playBoxAnimation(IReadOnlyList<object> values) => Waves.playBoxAnimation(values);

    /// <summary>
    /// Fireworks: (number of digits struck off). Launches that many effects (at most as many as the scene
    /// holds), each over a random tile with its sound, a random 0 to 2 s apart.
    /// </summary>
    public IEnumerator playFireWorksAnimation(IReadOnlyList<object> values)
    {
        if (values.Count != 1) yield break;
        int count = (int)values[0];
        if (fireworks.Count == 0) initFireworks();
        var tiles = game.Boards.AllTilesOneDim;
        if (tiles.Count == 0) yield break;
        for (int i = 0; i < count && i < fireworks.Count; i++)
        {
            var tile = tiles[Random.Next(tiles.Count)];
            var effect = fireworks[i];
            var centre = tile.Owner.WorldRect.Center - (effect.Owner.Parent?.WorldRect.Position ?? default);
            effect.MoveTo(centre);
            effect.Owner.SetAsLastSibling();
            effect.PlayRandomFireWork(Random, AudioManager.Instance);
            yield return new WaitForSeconds(Random.NextSingle() * 2f);
        }
    }
}
