using System.Numerics;
using Quibboku.Engine.Animation;
using Quibboku.Engine.Scene;

namespace Quibboku.Game.Effects;

/// <summary>The triggers of a cell's animator, each drawing one of the <see cref="CellMotions"/>.</summary>
public static class CellAnimations
{
    public const string Jump = "NumberedCellJump";
    public const string JumpChild = "NumberedCellJumpChild";
    public const string Rotate = "NumberedCellRotate";

    /// <summary>Registers the hop (both jump triggers) and the turn for a cell of side <paramref name="side"/>.</summary>
    public static Animator Register(Animator animator, float side)
    {
        var hop = Animations.Custom(Jump, CellMotions.JumpSeconds, false, f => f.Pose = ToEngine(CellMotions.Jump(f.Elapsed, side)));
        return animator
            .Register(hop)
            .Register(JumpChild, hop)
            .Register(Animations.Custom(Rotate, CellMotions.RotateSeconds, false, f => f.Pose = ToEngine(CellMotions.Rotate(f.Elapsed))));
    }

    /// <summary>The engine's pose for one of our motion poses.</summary>
    public static AnimationPose ToEngine(Pose p) => new(new Vector2(p.X, p.Y), new Vector2(p.ScaleX, p.ScaleY), p.Degrees, p.Alpha);
}
