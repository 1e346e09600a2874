using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Animation;

/// <summary>What an animation sees while it plays: its target, time, and the pose it writes.</summary>
public sealed class AnimationFrame
{
    /// <summary>The animated object.</summary>
    public SceneObject Target { get; internal set; } = null!;

    /// <summary>Seconds since the animation started (already multiplied by the animator's speed).</summary>
    public float Elapsed { get; internal set; }

    /// <summary>Elapsed as a fraction of the length: 0..1 once through, beyond 1 for later loops.</summary>
    public float NormalizedTime { get; internal set; }

    /// <summary>Position within the current loop, 0..1.</summary>
    public float Phase => NormalizedTime - MathF.Floor(NormalizedTime);

    /// <summary>The pose to show this frame; starts as the identity each frame.</summary>
    public AnimationPose Pose { get; set; }
}

/// <summary>
/// A procedural animation bound to a trigger name: a length, whether it loops, and a function that poses the
/// target for a moment. Chain with <see cref="Then"/>; <see cref="OnStart"/> runs once when it begins (to swap a
/// picture, say) and <see cref="OnComplete"/> once when a non-looping animation ends.
/// </summary>
public sealed class ProceduralAnimation(string name, float length, bool loop, Action<AnimationFrame> pose)
{
    /// <summary>The state name.</summary>
    public string Name { get; } = name;

    /// <summary>Length of one pass in seconds at speed 1.</summary>
    public float Length { get; } = MathF.Max(length, 1e-4f);

    /// <summary>Whether it repeats.</summary>
    public bool Loop { get; } = loop;

    /// <summary>Poses the target.</summary>
    public Action<AnimationFrame> PoseAt { get; } = pose;

    /// <summary>Runs when the animation begins.</summary>
    public Action<SceneObject>? OnStart { get; init; }

    /// <summary>Runs when a non-looping animation ends.</summary>
    public Action<SceneObject>? OnComplete { get; init; }

    /// <summary>Keeps the last pose after a non-looping animation ends (a fade out stays hidden).</summary>
    public bool HoldLastPose { get; init; }

    /// <summary>The trigger that starts when this one ends, or null to return to the animator's default state.</summary>
    public string? Next { get; init; }

    /// <summary>A copy that plays <paramref name="next"/> when this one ends.</summary>
    public ProceduralAnimation Then(string next) => Copy(OnStart, OnComplete, next);

    /// <summary>A copy with a start action.</summary>
    public ProceduralAnimation WithStart(Action<SceneObject> onStart) => Copy(onStart, OnComplete, Next);

    /// <summary>A copy with a completion action.</summary>
    public ProceduralAnimation WithComplete(Action<SceneObject> onComplete) => Copy(OnStart, onComplete, Next);

    private ProceduralAnimation Copy(Action<SceneObject>? onStart, Action<SceneObject>? onComplete, string? next) =>
        new(Name, Length, Loop, PoseAt) { OnStart = onStart, OnComplete = onComplete, HoldLastPose = HoldLastPose, Next = next };
}
