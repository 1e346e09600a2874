using System.Diagnostics;
using System.Numerics;
using Quibboku.Engine.Audio;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Engine.Platform;
using Raylib_cs;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// The frame loop in a Raylib window. The world's canvas (720 × 1280 unless the game resizes it) is scaled to fit the window and letterboxed;
/// mouse presses become taps, keys become key events (Escape is the back key, not a quit), typed characters
/// become text, closing the window is a quit request, losing the focus (or minimising) is the app going to the
/// background, and getting it back is the app returning. Only one window host can be open at a time, on the thread that made it.
/// Frames are paced to <see cref="WindowOptions.TargetFps"/> by sleeping, and a frame that would repeat the one on
/// screen is neither drawn nor presented (<see cref="RepeatedFrames"/>), so a menu or a dialog at rest costs little.
/// </summary>
public sealed class WindowHost : GameHost
{
    private readonly WindowOptions _options;
    private readonly FontLibrary _fonts;
    private readonly RaylibCanvas _canvas;
    private string? _capturePath;
    private readonly WindowInput _devices;
    private readonly FramePacer _pacer;
    private readonly RepeatedFrames _repeats;
    private bool _closed;
    private WindowPlacement _windowed;

    /// <summary>Opens the window (and the sound device when asked) and becomes the current host.</summary>
    public WindowHost(WindowOptions? options = null) : this(options ?? new WindowOptions(), OpenWindow(options ?? new WindowOptions())) { }

    private WindowHost(WindowOptions options, bool multisampled)
        : base(options.Audio ? (IAudioBackend?)RaylibAudioBackend.TryOpen() ?? new RecordingAudioBackend() : new RecordingAudioBackend(),
               new DesktopPlatform(() => Raylib.GetClipboardText_() ?? "", Raylib.SetClipboardText),
               TtfFontMetrics.System)
    {
        _options = options;
        Multisampled = multisampled;
        _fonts = new FontLibrary();
        _canvas = new RaylibCanvas(_fonts);
        if (!_fonts.HasTtf) Log.Warning("Text is drawn with the library's built-in font");
        _pacer = new FramePacer(options.TargetFps);
        _repeats = new RepeatedFrames(FontMetrics);
        _devices = new WindowInput(Input, ToggleFullscreen);
        _windowed = new WindowPlacement(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        RememberWindowed();
        if (options.Fullscreen) ToggleFullscreen();
    }

    /// <summary>True when a display is available to open a window on (on X11, one that answers now).</summary>
    public static bool CanOpen =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && X11Display.CanConnect());

    /// <summary>The scale from canvas units to window (screen) units.</summary>
    public float CanvasScale { get; private set; } = 1f;

    /// <summary>Where the canvas's top-left corner sits in the window.</summary>
    public Vector2 CanvasOrigin { get; private set; }

    /// <summary>How long the last frame's parts took, in milliseconds of wall time.</summary>
    public FrameTimings LastFrame { get; private set; }

    /// <summary>Window size in screen units.</summary>
    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public override Vector2 ScreenSize => _closed ? base.ScreenSize : WindowSize;

    /// <summary>True while the window covers the screen.</summary>
    public bool IsFullscreen => !_closed && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>True when the window was opened asking for 4× multisampling (see <see cref="WindowOptions.Antialias"/>).</summary>
    public bool Multisampled { get; }

    /// <summary>True once <see cref="SetIcon"/> gave the window an icon.</summary>
    public bool HasIcon { get; private set; }

    /// <summary>The window's place and size as it was last shown windowed, and whether it is fullscreen now: what to open with next time.</summary>
    public WindowPlacement Placement
    {
        get
        {
            RememberWindowed();
            return _windowed with { Fullscreen = IsFullscreen };
        }
    }

    /// <summary>Switches between a window and covering the screen (borderless, at the desktop's resolution).</summary>
    public void ToggleFullscreen()
    {
        if (_closed) return;
        RememberWindowed();
        Raylib.ToggleBorderlessWindowed();
        _repeats.Forget();
        UpdateLayout();
    }

    /// <summary>Gives the window an icon from <paramref name="rgba"/>, <paramref name="size"/> × <paramref name="size"/> pixels of 8-bit RGBA.</summary>
    public unsafe void SetIcon(ReadOnlySpan<byte> rgba, int size)
    {
        if (_closed || rgba.Length != size * size * 4) throw new ArgumentException($"An icon of {size} × {size} pixels needs {size * size * 4} bytes, not {rgba.Length}");
        var image = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        try
        {
            rgba.CopyTo(new Span<byte>(image.Data, rgba.Length));
            Raylib.SetWindowIcon(image);
            HasIcon = true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Runs frames at the window's pace until a quit is requested or the window closes; each lasts the time since the last.</summary>
    public void Run()
    {
        while (!QuitRequested)
        {
            float elapsed = _pacer.BeginFrame();
            PollDevices();
            if (QuitRequested) break;
            TimedFrame(elapsed);
            _pacer.WaitForNextFrame();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each (reading the devices first), at the window's pace.</summary>
    public void Step(int frames = 1, float seconds = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
        {
            _pacer.BeginFrame();
            PollDevices();
            TimedFrame(seconds);
            _pacer.WaitForNextFrame();
        }
    }

    /// <summary>Resizes the window (clamped to the minimum size).</summary>
    public void Resize(int width, int height)
    {
        Raylib.SetWindowSize(Math.Max(width, _options.MinWidth), Math.Max(height, _options.MinHeight));
        UpdateLayout();
    }

    /// <summary>Draws the current state again and writes it to <paramref name="path"/> as a PNG. Returns false (logged) on failure.</summary>
    public bool SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        _capturePath = Path.GetFullPath(path);
        Draw();
        _repeats.Forget();
        bool ok = _capturePath is null && File.Exists(path);
        _capturePath = null;
        if (!ok) Log.Error($"The screenshot '{path}' could not be written");
        return ok;
    }

    /// <summary>Restores the window if it is minimised and asks the desktop to give it the focus.</summary>
    public void BringToFront()
    {
        if (_closed) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>Maps a window point (screen units) to canvas units.</summary>
    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - CanvasOrigin) / CanvasScale;

    /// <summary>Maps a canvas point to window (screen) units.</summary>
    public Vector2 ToWindow(Vector2 canvasPoint) => canvasPoint * CanvasScale + CanvasOrigin;

    // Opens the window; returns whether multisampling was asked for.
    private static bool OpenWindow(WindowOptions o)
    {
        // Held until the window is up, so that the display cannot reset between the probe and the window.
        using var display = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? X11Display.WaitForConnection(TimeSpan.FromSeconds(3), out string problem)
              ?? throw new InvalidOperationException(
                  $"The window could not be opened on the display '{Environment.GetEnvironmentVariable("DISPLAY")}': {problem} (run on a desktop or under xvfb-run)")
            : null;
        RaylibLog.Install();
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        bool multisampled = o.Antialias && (o.AntialiasInSoftware || !DrawsInSoftware(display));
        if (multisampled) flags |= ConfigFlags.Msaa4xHint;
        else if (o.Antialias) Log.Info("The display draws in software: the window opens without 4× multisampling, which would slow its start");
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened: no display or no OpenGL driver (run on a desktop or under xvfb-run)");
        Raylib.SetWindowMinSize(o.MinWidth, o.MinHeight);
        if (o.Position is var (x, y) && OnAMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        Raylib.SetExitKey(KeyboardKey.Null);
        return multisampled;
    }

    private static bool DrawsInSoftware(X11Display.Connection? display) =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" || display is { DrawsInSoftware: true };

    // A remembered place can lie on a screen that is no longer there: then the desktop places the window.
    private static bool OnAMonitor(int x, int y)
    {
        const int grip = 48;
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var screen = new Core.RectF(at.X, at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (screen.Contains(new Vector2(x + grip, y + grip))) return true;
        }
        return false;
    }

    // Fullscreen keeps the windowed place and size to come back to and to remember.
    private void RememberWindowed()
    {
        if (_closed || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    private void UpdateLayout()
    {
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight(), cw = World.Width, ch = World.Height;
        CanvasScale = MathF.Max(1e-3f, MathF.Min(sw / cw, sh / ch));
        CanvasOrigin = new Vector2((sw - cw * CanvasScale) / 2f, (sh - ch * CanvasScale) / 2f);
    }

    private void PollDevices()
    {
        if (Raylib.WindowShouldClose()) { RequestQuit(); return; }
        UpdateLayout();
        RememberWindowed();
        // On a desktop, leaving the window is the app going to the background, as on a phone.
        bool focused = Raylib.IsWindowFocused();
        if (focused != HasFocus) _repeats.Forget();
        SetFocus(focused);
        SetPaused(!focused || Raylib.IsWindowMinimized());

        _devices.Read(CanvasScale, CanvasOrigin);
    }

    protected override void Draw()
    {
        if (_closed) return;
        UpdateLayout();
        var matrix = Matrix3x2.CreateScale(CanvasScale) * Matrix3x2.CreateTranslation(CanvasOrigin);
        long t0 = Stopwatch.GetTimestamp(), t1 = t0, t2 = t0;
        if (_capturePath is null && _repeats.Repeats(this, matrix, t0 / (double)Stopwatch.Frequency))
        {
            // The screen already shows this frame: only read the devices, as presenting would have.
            Raylib.PollInputEvents();
            LastFrame = new FrameTimings(LastFrame.UpdateMs, Ms(t0, Stopwatch.GetTimestamp()), 0, 0);
            return;
        }
        _fonts.NewFrame();
        Raylib.BeginDrawing();
        var bars = _options.LetterboxColor;
        Raylib.ClearBackground(new Raylib_cs.Color(bars.R, bars.G, bars.B, (byte)255));
        _canvas.Begin(matrix, Raylib.GetWindowScaleDPI().X);
        try
        {
            _canvas.PushClip(new Core.RectF(0, 0, World.Width, World.Height));
            Renderer.Draw(World, _canvas, Clock.Time, Clock.RealTimeSinceStartup);
            t1 = Stopwatch.GetTimestamp();
            _canvas.PopClip();
            Rlgl.DrawRenderBatchActive();
            t2 = Stopwatch.GetTimestamp();
        }
        finally
        {
            _canvas.End();
            if (_capturePath is { } path)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                if (Raylib.ExportImage(image, path)) _capturePath = null;
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            LastFrame = new FrameTimings(LastFrame.UpdateMs, Ms(t0, t1), Ms(t1, t2), Ms(t2, t3));
        }
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Runs one frame, timing its update part for <see cref="LastFrame"/>.</summary>
    private void TimedFrame(float seconds)
    {
        long t = Stopwatch.GetTimestamp();
        RunFrame(seconds);
        // RunFrame draws at its end; the update part is what came before drawing.
        double updateMs = Ms(t, Stopwatch.GetTimestamp()) - LastFrame.DrawMs - LastFrame.DriverMs - LastFrame.PresentMs;
        LastFrame = LastFrame with { UpdateMs = updateMs };
    }

    public override void Dispose()
    {
        if (_closed) return;
        base.Dispose();
        _fonts.Dispose();
        _closed = true;
        _devices.Close();
        Raylib.CloseWindow();
    }
}
