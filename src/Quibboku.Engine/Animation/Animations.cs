using System.Numerics;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Animation;

/// <summary>Ready-made procedural animations: pulses, turns, jumps, falls, fades and idle loops.</summary>
public static class Animations
{
    /// <summary>Grows to <paramref name="peak"/> and back, <paramref name="pulses"/> times.</summary>
    public static ProceduralAnimation Pulse(string name, float peak = 1.15f, float length = 0.3f, int pulses = 1) =>
        new(name, length, false, f =>
        {
            float s = 1f + (peak - 1f) * MathF.Abs(MathF.Sin(MathF.PI * Math.Clamp(f.NormalizedTime, 0, 1) * pulses));
            f.Pose = f.Pose with { Scale = new Vector2(s) };
        });

    /// <summary>Turns <paramref name="turns"/> full circles with an ease in and out.</summary>
    public static ProceduralAnimation Rotate(string name, float turns = 1f, float length = 0.4f) =>
        new(name, length, false, f => f.Pose = f.Pose with { Rotation = 360f * turns * Easing.InOutQuad(Math.Clamp(f.NormalizedTime, 0, 1)) });

    /// <summary>Jumps up by <paramref name="height"/> (ease-out up, ease-in down).</summary>
    public static ProceduralAnimation Jump(string name, float height = 30f, float length = 0.25f) =>
        new(name, length, false, f =>
        {
            float t = Math.Clamp(f.NormalizedTime, 0, 1);
            float up = t < 0.5f ? Easing.OutQuad(t * 2f) : 1f - Easing.InQuad((t - 0.5f) * 2f);
            f.Pose = f.Pose with { Offset = new Vector2(0, -height * up) };
        });

    /// <summary>Falls by <paramref name="distance"/> with a small spin, fading out; holds the end pose.</summary>
    public static ProceduralAnimation Fall(string name, float distance = 600f, float length = 1f, float spinDegrees = 90f) =>
        new(name, length, false, f =>
        {
            float t = Math.Clamp(f.NormalizedTime, 0, 1);
            f.Pose = f.Pose with { Offset = new Vector2(0, distance * Easing.InQuad(t)), Rotation = spinDegrees * t, Opacity = 1f - Easing.InCubic(t) };
        })
        { HoldLastPose = true };

    /// <summary>Fades and scales in from nothing.</summary>
    public static ProceduralAnimation Appear(string name, float length = 0.2f) =>
        new(name, length, false, f =>
        {
            float t = Easing.OutBack(Math.Clamp(f.NormalizedTime, 0, 1));
            f.Pose = f.Pose with { Scale = new Vector2(MathF.Max(0, t)), Opacity = Math.Clamp(f.NormalizedTime * 2f, 0, 1) };
        });

    /// <summary>Fades in.</summary>
    public static ProceduralAnimation FadeIn(string name, float length = 0.15f) =>
        new(name, length, false, f => f.Pose = f.Pose with { Opacity = Math.Clamp(f.NormalizedTime, 0, 1) });

    /// <summary>Fades out and stays hidden.</summary>
    public static ProceduralAnimation FadeOut(string name, float length = 0.15f) =>
        new(name, length, false, f => f.Pose = f.Pose with { Opacity = 1f - Math.Clamp(f.NormalizedTime, 0, 1) }) { HoldLastPose = true };

    /// <summary>Shrinks into the centre and back (two things merging).</summary>
    public static ProceduralAnimation Merge(string name, float length = 0.35f) =>
        new(name, length, false, f =>
        {
            float t = Math.Clamp(f.NormalizedTime, 0, 1);
            float s = t < 0.5f ? 1f - 0.4f * Easing.InQuad(t * 2f) : 0.6f + 0.4f * Easing.OutBack((t - 0.5f) * 2f);
            f.Pose = f.Pose with { Scale = new Vector2(s) };
        });

    /// <summary>Looping bob up and down by <paramref name="amplitude"/> every <paramref name="period"/> seconds.</summary>
    public static ProceduralAnimation Bob(string name, float amplitude = 4f, float period = 1.6f) =>
        new(name, period, true, f => f.Pose = f.Pose with { Offset = new Vector2(0, -amplitude * MathF.Sin(2 * MathF.PI * f.Phase)) });

    /// <summary>Looping sway (rotation back and forth).</summary>
    public static ProceduralAnimation Sway(string name, float degrees = 6f, float period = 2f) =>
        new(name, period, true, f => f.Pose = f.Pose with { Rotation = degrees * MathF.Sin(2 * MathF.PI * f.Phase) });

    /// <summary>Looping breathing (gentle scale).</summary>
    public static ProceduralAnimation Breathe(string name, float amount = 0.04f, float period = 2.4f) =>
        new(name, period, true, f =>
        {
            float s = 1f + amount * MathF.Sin(2 * MathF.PI * f.Phase);
            f.Pose = f.Pose with { Scale = new Vector2(1f / s, s) };
        });

    /// <summary>An animation that poses nothing: a named state lasting <paramref name="length"/> (loop for an idle state).</summary>
    public static ProceduralAnimation Still(string name, float length = 1f, bool loop = true) => new(name, length, loop, static _ => { });

    /// <summary>An animation with any pose function.</summary>
    public static ProceduralAnimation Custom(string name, float length, bool loop, Action<AnimationFrame> pose) => new(name, length, loop, pose);
}
