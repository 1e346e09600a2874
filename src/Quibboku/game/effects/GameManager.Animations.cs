using System.Collections;
using Quibboku.Engine.Routines;
using Quibboku.Game.Audio;
using Quibboku.Game.Board;
using Quibboku.Game.Effects;

namespace Quibboku.Game;

// Animations: the completion waves with their fanfares and the fireworks, started as routines on the controller.
public sealed partial class GameManager
{
    /// <summary>The fireworks effects of the scene, collected by <see cref="initFireworks"/>.</summary>
    public readonly List<Fireworks> fireworks = [];

    /// <summary>The random source of the effects (gaps of the waves, fireworks places, speeds and sounds).</summary>
    public Random EffectsRandom { get; set; } = new();

    private CompletionWaves<Tile>? _waves;

    private CompletionWaves<Tile> Waves => _waves ??= new CompletionWaves<Tile>(
        AudioManager.Instance, EffectsRandom,
        (cell, child) => { if (child) cell.PlayJumpAnimationChild(); else cell.PlayJumpAnimation(); },
        cell => cell.PlayRotateAnimation());

    /// <summary>Collects every fireworks effect of the scene, hidden ones included.</summary>
    public void initFireworks()
    {
        fireworks.Clear();
        if (Owner.World is { } world) fireworks.AddRange(world.FindAll<Fireworks>(includeInactive: true));
    }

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
        int tiles = AllTilesOneDim.Count;
        if (tiles == 0) yield break;
        for (int i = 0; i < count && i < fireworks.Count; i++)
        {
            var tile = AllTilesOneDim[EffectsRandom.Next(tiles)];
            var effect = fireworks[i];
            var centre = tile.Owner.WorldRect.Center - (effect.Owner.Parent?.WorldRect.Position ?? default);
            effect.MoveTo(centre);
            effect.Owner.SetAsLastSibling();
            effect.PlayRandomFireWork(EffectsRandom, AudioManager.Instance);
            yield return new WaitForSeconds(EffectsRandom.NextSingle() * 2f);
        }
    }
}
