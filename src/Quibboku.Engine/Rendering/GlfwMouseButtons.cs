using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quibboku.Engine.Diagnostics;
using Raylib_cs;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system reports them.
/// <para>
/// The window library keeps only each button's state at the end of an event poll (one poll a frame), so a
/// click shorter than a frame, such as a touchpad tap, leaves no trace: its press and release arrive in the
/// same poll and the state ends as it began. So this puts a callback in front of the library's own one for
/// GLFW's mouse-button events; it records each event with the pointer position at that moment and then
/// passes it on, so the library's own state is kept as before. The library's GLFW is built into it and not
/// exported; on Linux its functions are found through the library file's symbol table (<see cref="ElfSymbols"/>).
/// Where they cannot be found, <see cref="TryInstall"/> says so and the host reads the state once a frame.
/// </para>
/// Events are recorded and drained on the thread that runs the window (GLFW calls back from its event poll).
/// </summary>
internal static unsafe class GlfwMouseButtons
{
    private const int LeftButton = 0, Release = 0, Press = 1;

    private static readonly List<(bool Down, Vector2 Point)> Events = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static bool _installed;
    private static nint _window;
    private static bool _inCallback;

    /// <summary>Puts the callback on the current window (the library's window must be open on this thread).</summary>
    public static bool TryInstall()
    {
        try
        {
            var library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(library, "glfwSetMouseButtonCallback", out var setCallback)
                || !NativeLibrary.TryGetExport(library, "glfwGetCurrentContext", out var currentContext))
            {
                if (ElfSymbols.Find(NativeLibrary.GetExport(library, "InitWindow"), "glfwSetMouseButtonCallback", "glfwGetCurrentContext")
                    is not [var set, var current])
                    return false;
                (setCallback, currentContext) = (set, current);
            }
            var window = ((delegate* unmanaged[Cdecl]<nint>)currentContext)();
            if (window == 0) return false;
            if (_installed && window == _window) return true;
            Events.Clear();
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
            var previous = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>,
                delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback)(window, ours);
            // Never chain to ourselves (a window that already had this callback).
            if ((nint)previous != (nint)ours) _previous = previous;
            _window = window;
            _installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Mouse clicks are read once a frame, so very short ones may be missed: {e.Message}");
            return false;
        }
    }

    /// <summary>Stops recording (the window is about to close, and its callbacks with it).</summary>
    public static void Uninstall()
    {
        _installed = false;
        _window = 0;
        Events.Clear();
    }

    /// <summary>Moves the events recorded since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<(bool Down, Vector2 Point)> into)
    {
        into.AddRange(Events);
        Events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_inCallback) return; // chained to itself: the event is already being recorded
        _inCallback = true;
        // Nothing may throw back into native code.
        try
        {
            if (_installed && button == LeftButton && action is Press or Release)
                Events.Add((action == Press, Raylib.GetMousePosition()));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Recording a mouse button failed");
        }
        if (_previous != null) _previous(window, button, action, mods);
        _inCallback = false;
    }
}
