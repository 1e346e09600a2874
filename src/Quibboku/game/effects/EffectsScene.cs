using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;
using Quibboku.Game.Board;

namespace Quibboku.Game.Effects;

/// <summary>Adds the effects to the scene: the falling piece's states and a layer of fireworks over the board.</summary>
public static class EffectsScene
{
    /// <summary>One effect per digit of the 9×9 grid, the most a puzzle can strike off.</summary>
    public const int FireworksCount = 9;

    /// <summary>Builds the effects under <paramref name="root"/>: the falling piece's states and the fireworks.</summary>
    public static void Build(SceneObject root, Tile fallingPiece, Random random)
    {
        FallingTileState.Attach(fallingPiece, random);
        var layer = new SceneObject("FireworksLayer", root) { Rect = new RectF(0, 0, 720, 1280) };
        for (int i = 0; i < FireworksCount; i++) Fireworks.Build(layer, $"Fireworks{i}");
    }
}
