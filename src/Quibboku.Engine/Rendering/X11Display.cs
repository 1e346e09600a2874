using System.Runtime.InteropServices;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Asks the X server named by DISPLAY whether the window library can open its window there. The library
/// crashes the process (rather than failing) when the display answers but has no screen with a video mode —
/// as a virtual display does while it resets — so the host asks first, the way the library will ask, and
/// fails with a message. A display resets when its last client leaves, so the host keeps the probe's
/// connection open until its window is up.
/// </summary>
internal static partial class X11Display
{
    /// <summary>An open connection to the display, kept while the window opens.</summary>
    public sealed class Connection : IDisposable
    {
        private IntPtr _display;

        internal Connection(IntPtr display) => _display = display;

        /// <summary>
        /// True when the server offers none of the extensions through which OpenGL draws on a graphics card
        /// (DRI3, DRI2, NVIDIA's GLX): a virtual or remote display, where OpenGL draws in software.
        /// </summary>
        public bool DrawsInSoftware =>
            _display != IntPtr.Zero && !DirectRenderingExtensions.Any(name => XQueryExtension(_display, name, out _, out _, out _) != 0);

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    /// <summary>True when the display can take the window now; false when libX11, the server or its screen is missing.</summary>
    public static bool CanConnect()
    {
        using var connection = TryOpen(out _);
        return connection is not null;
    }

    /// <summary>
    /// Asks again for up to <paramref name="patience"/> (a display that is starting or resetting may refuse for
    /// a moment). Returns the open connection, or null with the last reason in <paramref name="problem"/>.
    /// </summary>
    public static Connection? WaitForConnection(TimeSpan patience, out string problem)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            if (TryOpen(out problem) is { } connection) return connection;
            if (DateTime.UtcNow >= deadline) return null;
            Thread.Sleep(50);
        }
    }

    private static Connection? TryOpen(out string problem)
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
        if (display == IntPtr.Zero)
        {
            problem = "it does not answer";
            return null;
        }
        var connection = new Connection(display);
        if (RandrScreens.Problem(display) is not { } screenProblem)
        {
            problem = "";
            return connection;
        }
        connection.Dispose();
        problem = screenProblem;
        return null;
    }

    private static readonly string[] DirectRenderingExtensions = ["DRI3", "DRI2", "NV-GLX"];

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
