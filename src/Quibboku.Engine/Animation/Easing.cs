/*
 * Stateless curves that reshape a progress fraction; none clamps its input, so callers hold t to
 * 0..1 first.
 */
namespace Quibboku.Engine.Animation;

/// <summary>Easing curves mapping 0..1 to 0..1.</summary>
public static class Easing
{
    public static float Linear(float t) => t;
    public static float OutQuad(float t) => 1f - (1f - t) * (1f - t);
    public static float InQuad(float t) => t * t;
    public static float InOutQuad(float t) => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
    /// <summary>
    /// Overshoots before settling at 1: t = 0.5 gives about 1.088.
    /// </summary>
    public static float OutBack(float t)
    {
        // c3 = c1 + 1 makes the curve start at 0, as 1 - c3 + c1 cancels at t = 0.
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
    }
    public static float OutCubic(float t) => 1f - MathF.Pow(1f - t, 3f);
    public static float InCubic(float t) => t * t * t;
}
