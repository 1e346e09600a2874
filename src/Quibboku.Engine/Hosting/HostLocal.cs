namespace Quibboku.Engine.Hosting;

/// <summary>
/// A static-looking value that belongs to the current host, so that each test's fresh world starts without it.
/// Declare one as a static field and read <see cref="Value"/>; with no host running it reads as default.
/// </summary>
public sealed class HostLocal<T>
{
    /// <summary>The value in the current host (default when unset or when no host runs).</summary>
    public T? Value
    {
        get => GameHost.Current is { } h && h.TryGetLocal(this, out var v) ? (T?)v : default;
        set
        {
            var h = GameHost.Current ?? throw new InvalidOperationException("No game host is running");
            h.SetLocal(this, value);
        }
    }
}
