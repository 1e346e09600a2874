using Quibboku.Engine.Hosting;
using Quibboku.Engine.Routines;

namespace Quibboku.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order:
/// <list type="number">
/// <item>added — <see cref="SceneObject.AddComponent{T}()"/> sets <see cref="Owner"/>;</item>
/// <item><see cref="Awake"/> — once, at once if the object is active in the hierarchy, else when it first becomes so;</item>
/// <item><see cref="OnEnable"/> — each time the component becomes enabled on an object active in the hierarchy (after Awake);</item>
/// <item><see cref="Start"/> — once, at the beginning of the first frame in which the component is enabled and active;</item>
/// <item>per frame — <see cref="IUpdatable.Update"/> on components that implement it, in listing order (opt-in);</item>
/// <item><see cref="OnDisable"/> — when the component is disabled or its object leaves the active hierarchy
/// (routines the component started are stopped when its object goes inactive);</item>
/// <item><see cref="OnDestroy"/> — once, when the component or its object is destroyed. Destroying twice is harmless.</item>
/// </list>
/// An exception thrown from any of these is logged with the object's name and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled, DestroyedFlag;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>Shortcut for <c>Owner.Name</c>.</summary>
    public string Name => Owner.Name;

    /// <summary>The host whose world the owner lives in, or the current host for a detached object.</summary>
    public GameHost? Host => Owner?.Host ?? GameHost.Current;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed => DestroyedFlag;

    /// <summary>Whether the component takes part in frames; disabling calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.RefreshComponentEnabled(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !DestroyedFlag && Owner is { ActiveInHierarchy: true };

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        var host = Host ?? throw new InvalidOperationException($"Cannot start a routine on '{Owner?.Name}': no game host is running");
        return host.Routines.Start(routine, this);
    }

    /// <summary>Stops one routine (a finished or null handle is ignored).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Host?.Routines.StopAll(this);

    /// <summary>Removes this component from its object (deferred to the end of the frame when one is running).</summary>
    public void Destroy() => Owner?.DestroyComponent(this);

    /// <summary>First component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
}

/// <summary>A component that wants a call once per frame.</summary>
public interface IUpdatable
{
    /// <summary>Called once per frame while the component is enabled and its object active.</summary>
    void Update();
}

/// <summary>A component told about the application going to the background, returning, and quitting.</summary>
public interface IApplicationLifecycle
{
    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    void OnApplicationFocus(bool hasFocus) { }

    /// <summary>The app went to the background (true) or returned (false).</summary>
    void OnApplicationPause(bool paused) { }

    /// <summary>The app is about to quit.</summary>
    void OnApplicationQuit() { }
}
