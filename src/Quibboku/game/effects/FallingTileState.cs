using Quibboku.Engine.Animation;
using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Scene;
using Quibboku.Game.Board;

namespace Quibboku.Game.Effects;

/// <summary>
/// The falling piece's animator states: "FallingTile" drops the wrong digit off the board and "Idle"
/// rests. When the fall is over the animator is back at "Idle" and the piece is hidden (number 0), so
/// it is ready for the next wrong placement.
/// </summary>
public sealed class FallingTileState : Component
{
    public const string Falling = "FallingTile";
    public const string Idle = "Idle";

    private Tile? piece;
    private Animator? animator;
    private float drift = 1;

    /// <summary>Gives the piece's animator its two states and watches the fall.</summary>
    public static FallingTileState Attach(Tile piece, Random random)
    {
        var state = piece.Owner.AddComponent<FallingTileState>();
        state.piece = piece;
        var animator = piece.Owner.GetComponent<Animator>() ?? piece.Owner.AddComponent<Animator>();
        state.animator = animator;
        animator.Register(Animations.Custom(Falling, CellMotions.FallSeconds, false,
                f => f.Pose = CellAnimations.ToEngine(CellMotions.Fall(f.Elapsed, f.Target.Rect.Width, state.drift)))
            .WithStart(obj =>
            {
                // The piece covers the cell it was dropped on, whatever the board's cell size.
                if (obj.Parent is { } parent) obj.Rect = new RectF(0, 0, parent.Rect.Width, parent.Rect.Height);
                state.drift = random.Next(2) == 0 ? -1 : 1;
                Log.Info($"falling piece: {state.piece?.Number} from {obj.WorldRect}");
            })
            .WithComplete(_ => state.OnExit())
            .Then(Idle));
        animator.Register(Animations.Still(Idle));
        animator.DefaultState = Idle;
        return state;
    }

    /// <summary>True while the piece is falling.</summary>
    public bool IsFalling => animator?.CurrentState == Falling;

    // Leaving the falling state hides the piece.
    private void OnExit()
    {
        if (piece is not null) piece.Number = 0;
    }
}
