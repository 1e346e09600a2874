namespace Quibboku.Game.Effects;

/// <summary>The easing curves of the board's motions; each maps 0..1 onto 0..1.</summary>
public static class Easing
{
    public static float OutQuad(float t) => 1 - (1 - t) * (1 - t);

    public static float InQuad(float t) => t * t;

    public static float InOutCubic(float t) => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;

    /// <summary>Clamps a time to 0..1.</summary>
    public static float Clamp01(float t) => Math.Clamp(t, 0f, 1f);
}
