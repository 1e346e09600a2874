using System.Collections;
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Game.Board;

namespace Quibboku.Game.Effects;

/// <summary>
/// The pulse that draws attention to a cell another co-op player has just filled: two grow–shrink cycles
/// between the tile's bounds, then back to rest, in that player's colour. Steps are per frame, so the
/// pulse lasts the same number of frames at any frame rate.
/// </summary>
public static class TilePulse
{
    /// <summary>The colour of a co-op player's placements when the party gives none.</summary>
    public static readonly Color DefaultPlayerColor = new(120, 200, 140);

    /// <summary>
    /// Starts the pulse of <paramref name="tile"/> for <paramref name="user"/>. Nothing happens for an inactive
    /// tile or the user "none". As on first creation, only the first pulse of a tile moves: later ones end at once.
    /// </summary>
    public static void PulseTile(this Tile tile, string user, Color? userColor = null)
    {
        if (!tile.Owner.ActiveInHierarchy || string.IsNullOrEmpty(user) || user == "none") return;
        tile.numberOfPulses = 0;
        tile.approachSpeed = 0.012f;
        tile.growthBound = 1.1f;
        tile.shrinkBound = 0.9f;
        tile.StartRoutine(Pulse(tile, user, userColor ?? DefaultPlayerColor));
    }

    private static IEnumerator Pulse(Tile tile, string user, Color color)
    {
        var cell = tile.Owner.Find(BoardTags.NumberedCell) ?? tile.Owner;
        Log.Info($"pulse of {tile} starts at scale {cell.Scale.X}");
        tile.HighlightParentImageByUserAfterQuibbIsPlaced(user, color, true);
        while (tile.keepGoing)
        {
            if (tile.numberOfPulses >= 2)
            {
                yield return MoveTo(tile, cell, 1f);
                cell.Scale = Vector2.One;
                tile.keepGoing = false;
                break;
            }
            yield return MoveTo(tile, cell, tile.growthBound);
            yield return MoveTo(tile, cell, tile.shrinkBound);
            tile.numberOfPulses++;
        }
        Log.Info($"pulse of {tile} ends at scale {cell.Scale.X}");
        tile.HighlightParentImageByUserAfterQuibbIsPlaced(user, color, false);
    }

    // One step per frame until the ratio reaches the target.
    private static IEnumerator MoveTo(Tile tile, Engine.Scene.SceneObject cell, float target)
    {
        while (true)
        {
            bool arrived = !Step(tile, cell, target);
            yield return null;
            if (arrived) yield break;
        }
    }

    // One frame's move of the ratio towards target; false once it is there (the ratio is then exactly the target).
    private static bool Step(Tile tile, Engine.Scene.SceneObject cell, float target)
    {
        float d = target - tile.currentRatio;
        if (MathF.Abs(d) <= tile.approachSpeed) tile.currentRatio = target;
        else tile.currentRatio += MathF.Sign(d) * tile.approachSpeed;
        cell.Scale = new Vector2(tile.currentRatio);
        return tile.currentRatio != target;
    }
}
