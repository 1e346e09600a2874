using Quibboku.Engine.Audio;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Input;
using Quibboku.Engine.Overlays;
using Quibboku.Engine.Platform;
using Quibboku.Engine.Routines;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Text;
using Quibboku.Engine.Threading;
using Quibboku.Engine.Timing;

namespace Quibboku.Engine.Hosting;

/// <summary>
/// Runs one world frame by frame. Each frame, in order: the clock advances; queued main-thread actions run;
/// queued input is dispatched (taps, keys, text); components waiting for their first frame get Start; updatable
/// components get Update; routines resume; audio sources advance; destroys asked for during the frame are
/// applied; then the world is drawn. The host is the "current" one for its async flow from creation until
/// disposed, and every single-instance accessor resolves through <see cref="Current"/>.
/// </summary>
public abstract class GameHost : IDisposable
{
    /// <summary>Logical canvas width in layout units (of the portrait canvas a world starts with).</summary>
    public const float CanvasWidth = 720f;

    /// <summary>Logical canvas height in layout units.</summary>
    public const float CanvasHeight = 1280f;

    private static readonly AsyncLocal<GameHost?> CurrentHost = new();
    private readonly GameHost? _previous;
    private readonly Dictionary<object, object?> _locals = new(ReferenceEqualityComparer.Instance);
    private bool _disposed, _paused, _focused = true;

    protected GameHost(IAudioBackend audio, IPlatformServices platform, IFontMetrics? fonts = null)
    {
        _previous = CurrentHost.Value;
        CurrentHost.Value = this;
        Clock = new FrameClock();
        World = new World(this, CanvasWidth, CanvasHeight);
        Routines = new RoutineRunner(Clock);
        Input = new InputSystem(World);
        MainThread = new MainThreadQueue();
        Resources = new ResourceRegistry();
        Audio = new AudioSystem(audio, Clock);
        Platform = platform;
        FontMetrics = fonts ?? ApproximateFontMetrics.Instance;
        Overlays = new OverlayLayer(World);
        Renderer.FocusRing = () => Input.Navigation.RingTarget;
    }

    /// <summary>The host of the current async flow, or null when none runs.</summary>
    public static GameHost? Current => CurrentHost.Value;

    /// <summary>The shape of the screen the world is shown on, in screen units (without a window: the canvas).</summary>
    public virtual System.Numerics.Vector2 ScreenSize => new(World.Width, World.Height);

    /// <summary>The scene.</summary>
    public World World { get; }

    /// <summary>The frame clock.</summary>
    public FrameClock Clock { get; }

    /// <summary>The routines of this world.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>Pointer and keyboard.</summary>
    public InputSystem Input { get; }

    /// <summary>Actions posted from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Named resources and templates.</summary>
    public ResourceRegistry Resources { get; }

    /// <summary>Sound playback.</summary>
    public AudioSystem Audio { get; }

    /// <summary>URL opener, clipboard and device information.</summary>
    public IPlatformServices Platform { get; }

    /// <summary>Advances of the font in use, for text layout.</summary>
    public IFontMetrics FontMetrics { get; }

    /// <summary>Toasts and the busy indicator.</summary>
    public OverlayLayer Overlays { get; }

    /// <summary>Draws the world; a host may replace it.</summary>
    public SceneRenderer Renderer { get; } = new();

    /// <summary>True once a quit was requested; the run loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the app is in the background.</summary>
    public bool IsPaused => _paused;

    /// <summary>True while the window has the input focus.</summary>
    public bool HasFocus => _focused;

    /// <summary>Raised when a quit is requested (window closed, or <see cref="RequestQuit"/>).</summary>
    public event Action? Quitting;

    /// <summary>Raised when the app goes to the background (true) or returns (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised when the focus is lost (false) or regained (true).</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    public void RunFrame(float seconds)
    {
        Clock.Advance(seconds);
        World.InFrame = true;
        try
        {
            MainThread.Drain();
            Input.Dispatch();
            World.RunStarts();
            World.RunUpdates();
            Routines.RunFrame();
            Audio.Update();
        }
        catch (Exception e)
        {
            // Each stage guards its own handlers; this only catches a fault of the engine itself.
            Log.Exception(e, "Frame failed");
        }
        finally
        {
            World.FlushDestroys();
            World.InFrame = false;
        }
        try { Draw(); }
        catch (Exception e) { Log.Exception(e, "Drawing the frame failed"); }
    }

    /// <summary>Draws the world; the headless host draws into a recording canvas.</summary>
    protected abstract void Draw();

    /// <summary>Asks the app to quit: components get OnApplicationQuit, then <see cref="Quitting"/> is raised.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        World.Broadcast<IApplicationLifecycle>(static c => c.OnApplicationQuit());
        Raise(Quitting);
    }

    /// <summary>Reports the app going to the background (true) or returning (false).</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        BroadcastPause(paused);
        Raise(PauseChanged, paused);
    }

    // Apart from SetPaused and SetFocus, which run every window frame, so that their closures are only made on a change.
    private void BroadcastPause(bool paused) => World.Broadcast<IApplicationLifecycle>(c => c.OnApplicationPause(paused));

    private void BroadcastFocus(bool focused) => World.Broadcast<IApplicationLifecycle>(c => c.OnApplicationFocus(focused));

    /// <summary>Reports the focus being lost (false) or regained (true).</summary>
    public void SetFocus(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        BroadcastFocus(focused);
        Raise(FocusChanged, focused);
    }

    internal bool TryGetLocal(object key, out object? value) => _locals.TryGetValue(key, out value);

    internal void SetLocal(object key, object? value) => _locals[key] = value;

    private static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Exception(e, "Quit handler failed"); }
        }
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<bool>)h)(value); }
            catch (Exception e) { Log.Exception(e, "Life-cycle handler failed"); }
        }
    }

    /// <summary>Stops the routines and sounds and stops being the current host.</summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Routines.StopEverything();
        Audio.Dispose();
        if (CurrentHost.Value == this) CurrentHost.Value = _previous;
        GC.SuppressFinalize(this);
    }
}
