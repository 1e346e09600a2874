using System.Runtime.InteropServices;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes connections. The window library crashes the
/// process when its display goes away under it, so the host asks first and fails with a message.
/// </summary>
internal static partial class X11Display
{
    /// <summary>True when an X connection can be opened now; false when libX11 or the server is missing.</summary>
    public static bool CanConnect()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Asks again for up to <paramref name="patience"/>: a display that is just starting, or busy, may refuse for a moment.</summary>
    public static bool WaitForConnection(TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            if (CanConnect()) return true;
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(50);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
