using Quibboku.Engine.Animation;

namespace Quibboku.Game.Effects;

/// <summary>
/// The procedural motions of a board cell and of the falling piece, as poses over time in seconds.
/// Sizes are fractions of the cell's side, so the same motion fits the 9×9 and the 4×4 board.
/// </summary>
public static class CellMotions
{
    /// <summary>Length of the hop of a cell in a completed row or column.</summary>
    public const float JumpSeconds = 0.25f;

    /// <summary>Length of the full turn of a cell in a completed box.</summary>
    public const float RotateSeconds = 0.4f;

    /// <summary>Length of the fall of a wrong piece, from the pop up to leaving the board.</summary>
    public const float FallSeconds = 1.1f;

    /// <summary>
    /// A hop: up by <paramref name="height"/> cell sides with an ease-out, down with an ease-in, a
    /// little stretch in the air and a squash as it lands.
    /// </summary>
    public static Pose Jump(float t, float side, float height = 0.35f)
    {
        if (t <= 0 || t >= JumpSeconds)
            return Pose.Rest;
        var half = JumpSeconds / 2;
        var lift = t < half ? Easing.OutQuad(t / half) : 1 - Easing.InQuad((t - half) / half);
        var landing = Math.Max(0, (t - JumpSeconds * 0.8f) / (JumpSeconds * 0.2f));
        var squash = MathF.Sin(landing * MathF.PI) * 0.12f;
        var stretch = lift * 0.06f;
        return Pose.Rest with { Y = -lift * height * side, ScaleX = 1 - stretch + squash, ScaleY = 1 + stretch - squash };
    }

    /// <summary>One full turn, eased in and out, with a slight swell at the middle.</summary>
    public static Pose Rotate(float t)
    {
        if (t <= 0 || t >= RotateSeconds)
            return Pose.Rest;
        var p = t / RotateSeconds;
        var swell = 1 + 0.12f * MathF.Sin(p * MathF.PI);
        return Pose.Rest with { Degrees = 360 * InOutCubic(p), ScaleX = swell, ScaleY = swell };
    }

    /// <summary>
    /// The wrong piece: it pops up a little, then drops under gravity, tumbling and drifting sideways,
    /// and fades out after it has fallen well past the bottom of a 9×9 board (about 12 cell sides).
    /// </summary>
    public static Pose Fall(float t, float side, float drift = 1)
    {
        if (t <= 0)
            return Pose.Rest;
        t = Math.Min(t, FallSeconds);
        const float popUp = 2.2f;     // initial upward speed, cell sides per second
        const float gravity = 24f;    // cell sides per second squared
        var y = (-popUp * t + gravity * t * t / 2) * side;
        var x = drift * 0.8f * t * side;
        var fade = 1 - Clamp01((t - FallSeconds * 0.7f) / (FallSeconds * 0.3f));
        var grow = 1 + 0.25f * Clamp01(t / 0.15f) - 0.1f * Clamp01(t / FallSeconds);
        return new Pose(x, y, grow, grow, drift * 300 * t, fade);
    }

    private static float InOutCubic(float t) => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;

    private static float Clamp01(float t) => Math.Clamp(t, 0f, 1f);
}
