using System.Numerics;

namespace Quibboku.Engine.Scene;

/// <summary>The visual pose an animation gives an object, on top of its own scale, rotation, offset and opacity.</summary>
public readonly record struct AnimationPose(Vector2 Offset, Vector2 Scale, float Rotation, float Opacity)
{
    /// <summary>No change: zero offset, unit scale, no rotation, full opacity.</summary>
    public static readonly AnimationPose Identity = new(Vector2.Zero, Vector2.One, 0f, 1f);
}
