using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Hosting;

/// <summary>
/// Base of single-instance components. <see cref="Instance"/> returns the current host's instance, finding one
/// in the scene or creating an object named after the type when there is none. A second instance destroys its
/// own object when it wakes. Override <see cref="OnAwake"/> in place of Awake.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>, new()
{
    private static readonly HostLocal<T> Slot = new();

    /// <summary>The single instance of the current host (found or created).</summary>
    public static T Instance
    {
        get
        {
            if (Slot.Value is { IsDestroyed: false } live) return live;
            var host = GameHost.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running game host");
            var found = host.World.FindFirst<T>(includeInactive: true);
            if (found is not null)
            {
                Slot.Value = found;
                return found;
            }
            var created = new SceneObject(typeof(T).Name, host.World.Root).AddComponent<T>();
            Slot.Value = created;
            return created;
        }
    }

    /// <summary>True when the current host has a live instance (without creating one).</summary>
    public static bool HasInstance => Slot.Value is { IsDestroyed: false };

    protected sealed override void Awake()
    {
        if (Slot.Value is { IsDestroyed: false } existing && existing != this)
        {
            Log.Warning($"A second {typeof(T).Name} on '{Owner.Name}' destroys its object; the one on '{existing.Owner.Name}' stays");
            Owner.Destroy();
            return;
        }
        if (GameHost.Current is not null) Slot.Value = (T)this;
        OnAwake();
    }

    /// <summary>Wakes the single instance (a duplicate never gets here).</summary>
    protected virtual void OnAwake() { }

    protected override void OnDestroy()
    {
        if (GameHost.Current is not null && Slot.Value == this) Slot.Value = null;
    }
}
