namespace Quibboku.Game.Effects;

/// <summary>
/// How far an animated object is moved from its resting place at one instant: an offset in layout
/// units (y grows downwards), a scale per axis, a rotation in degrees and an opacity factor.
/// </summary>
public readonly record struct Pose(float X, float Y, float ScaleX, float ScaleY, float Degrees, float Alpha)
{
    /// <summary>The resting pose: no offset, scale 1, no rotation, fully opaque.</summary>
    public static readonly Pose Rest = new(0, 0, 1, 1, 0, 1);
}
