using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Game.Instance;

namespace Quibboku.Links;

/// <summary>
/// Receives the game's links — the start link, links handed over by a second start (which the desktop's
/// quibboku:// handler and the "Open in Quibboku" page of a short link both become) — and re-raises them
/// on the main thread. Links wait in <see cref="ReceivedLinks"/> until someone subscribes, so those that
/// arrive before the start is done are handled once it is.
/// </summary>
public sealed class DynamicLinkManager : Component, IUpdatable
{
    private static readonly HostLocal<DynamicLinkManager> s_instance = new();

    private bool subscribedToEvents;

    /// <summary>The single instance of the current host, made (and subscribed to the received links) on first use.</summary>
    public static DynamicLinkManager instance
    {
        get
        {
            if (s_instance.Value is { IsDestroyed: false } existing) return existing;
            var world = GameHost.Current?.World ?? throw new InvalidOperationException("No game host is running");
            var manager = new SceneObject(nameof(DynamicLinkManager), world.Root).AddComponent<DynamicLinkManager>();
            s_instance.Value = manager;
            manager.subscribeToEvents();
            return manager;
        }
    }

    /// <summary>The instance of the current host if one was made (never makes one).</summary>
    public static DynamicLinkManager? Existing => s_instance.Value is { IsDestroyed: false } m ? m : null;

    /// <summary>Raised with each received link, in the order they came.</summary>
    public event EventHandler<ReceivedDynamicLink>? DynamicLinkReceived;

    /// <summary>Starts taking received links (once).</summary>
    public void subscribeToEvents() => subscribedToEvents = true;

    public void Update()
    {
        if (!subscribedToEvents || DynamicLinkReceived is null) return;
        while (ReceivedLinks.TryTake(out var link)) OnDynamicLink(this, new ReceivedDynamicLink(link));
    }

    /// <summary>Re-raises one received link.</summary>
    public void OnDynamicLink(object? sender, ReceivedDynamicLink record)
    {
        Log.Info($"{nameof(DynamicLinkManager)}: OnDynamicLink()");
        DynamicLinkReceived?.Invoke(sender, record);
    }
}
