using Quibboku.Engine.Diagnostics;

namespace Quibboku.Engine.UI;

/// <summary>
/// A widget event with listeners that can be added, removed and all removed. Invoking calls the listeners in
/// the order they were added, over a snapshot (a listener may change the list); one that throws is logged with
/// the widget's name and the others still run.
/// </summary>
public sealed class UiEvent(string description, Scene.Component? owner = null)
{
    private Action[] _listeners = [];

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners = UiEventListeners.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, UiEventListeners.Failure(description, owner)); }
        }
    }
}

/// <summary>A widget event carrying a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>(string description, Scene.Component? owner = null)
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener) => _listeners = UiEventListeners.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, UiEventListeners.Failure(description, owner)); }
        }
    }
}

internal static class UiEventListeners
{
    /// <summary>The listeners without the last occurrence of <paramref name="listener"/> (the same array when it is absent).</summary>
    public static TListener[] Without<TListener>(TListener[] listeners, TListener listener) where TListener : Delegate
    {
        int i = Array.LastIndexOf(listeners, listener);
        return i < 0 ? listeners : [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    public static string Failure(string description, Scene.Component? owner) =>
        owner?.Owner is { } o ? $"{description} listener on '{o.Name}' failed" : $"{description} listener failed";
}
