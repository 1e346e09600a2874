using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Animation;

/// <summary>
/// Plays procedural animations on its object, chosen by trigger name. <see cref="SetTrigger"/> starts the
/// animation registered under that name from its beginning (a trigger with none is remembered in
/// <see cref="LastTrigger"/> and otherwise ignored). A non-looping animation ends in its <c>Next</c> state or the
/// default state. <see cref="Speed"/> multiplies the scaled frame time (0 freezes).
/// </summary>
public sealed class Animator : Component, IUpdatable
{
    private readonly Dictionary<string, ProceduralAnimation> _states = new(StringComparer.Ordinal);
    private readonly AnimationFrame _frame = new();
    private ProceduralAnimation? _current;
    private float _elapsed;

    /// <summary>Multiplier of the frame time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state the animator rests in (its animation loops or holds); null for none.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The playing state's name, or null.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>Length in seconds of the playing state.</summary>
    public float CurrentStateLength => _current?.Length ?? 0f;

    /// <summary>Whether the playing state loops.</summary>
    public bool CurrentStateLoops => _current?.Loop ?? false;

    /// <summary>Time in the playing state as a fraction of its length.</summary>
    public float NormalizedTime => _current is null ? 0f : _elapsed / _current.Length;

    /// <summary>The last trigger set, registered or not.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>Raised each frame while a state plays, after posing: state name and normalised time.</summary>
    public event Action<string, float>? StateUpdated;

    /// <summary>Registers <paramref name="animation"/> under its name (replacing one of the same name).</summary>
    public Animator Register(ProceduralAnimation animation)
    {
        _states[animation.Name] = animation;
        return this;
    }

    /// <summary>Registers <paramref name="animation"/> under another trigger name.</summary>
    public Animator Register(string trigger, ProceduralAnimation animation)
    {
        _states[trigger] = animation;
        return this;
    }

    /// <summary>True when an animation is registered for <paramref name="trigger"/>.</summary>
    public bool Has(string trigger) => _states.ContainsKey(trigger);

    /// <summary>Starts the animation of <paramref name="trigger"/> from its beginning.</summary>
    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        if (_states.TryGetValue(trigger, out var a)) Play(a);
    }

    /// <summary>Stops any animation and returns the pose to rest (the default state, when there is one).</summary>
    public void ResetToDefault()
    {
        _current = null;
        Owner.Pose = AnimationPose.Identity;
        if (DefaultState is { } d && _states.TryGetValue(d, out var a)) Play(a);
    }

    /// <summary>Advances by <paramref name="seconds"/> (already scaled by nothing); used by <see cref="Update"/>.</summary>
    public void Advance(float seconds)
    {
        if (_current is null) return;
        _elapsed += seconds * Speed;
        var a = _current;
        bool done = !a.Loop && _elapsed >= a.Length;
        Pose(a, done ? a.Length : _elapsed);
        if (StateUpdated is { } h) h(a.Name, _elapsed / a.Length);
        if (done && _current == a) Complete(a);
    }

    // Kept apart from Advance so that the closure below is only made when a state ends, not every frame.
    private void Complete(ProceduralAnimation a)
    {
        if (!a.HoldLastPose) Owner.Pose = AnimationPose.Identity;
        _current = null;
        if (a.OnComplete is { } c) Guard(() => c(Owner), a.Name);
        if (_current is not null) return; // the completion started another state
        if (a.Next is { } next && _states.TryGetValue(next, out var n)) Play(n);
        else if (DefaultState is { } d && d != a.Name && _states.TryGetValue(d, out var def)) Play(def);
    }

    public void Update() => Advance(Host?.Clock.DeltaTime ?? 0f);

    protected override void Start()
    {
        if (_current is null && DefaultState is { } d && _states.TryGetValue(d, out var a)) Play(a);
    }

    private void Play(ProceduralAnimation a)
    {
        _current = a;
        _elapsed = 0;
        if (a.OnStart is { } s) Guard(() => s(Owner), a.Name);
        if (_current == a) Pose(a, 0);
    }

    private void Pose(ProceduralAnimation a, float elapsed)
    {
        _frame.Target = Owner;
        _frame.Elapsed = elapsed;
        _frame.NormalizedTime = elapsed / a.Length;
        _frame.Pose = AnimationPose.Identity;
        try { a.PoseAt(_frame); }
        catch (Exception e) { Log.Exception(e, $"Animation '{a.Name}' on '{Owner.Name}' failed"); }
        Owner.Pose = _frame.Pose;
    }

    private void Guard(Action action, string state)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"Animation '{state}' on '{Owner.Name}' failed"); }
    }
}
