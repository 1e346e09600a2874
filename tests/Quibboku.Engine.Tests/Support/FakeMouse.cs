using System.Runtime.InteropServices;

namespace Quibboku.Engine.Tests.Support;

/// <summary>Presses the real pointer of the X display through the XTEST extension, as a touchpad would.</summary>
internal sealed class FakeMouse : IDisposable
{
    private readonly nint _display;

    private FakeMouse(nint display) => _display = display;

    /// <summary>A connection to the display, or null (with the reason) when XTEST or the display is missing.</summary>
    public static FakeMouse? Open(out string why)
    {
        why = "";
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) { why = "the display does not answer"; return null; }
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                XCloseDisplay(display);
                why = "the display has no XTEST extension";
                return null;
            }
            return new FakeMouse(display);
        }
        catch (DllNotFoundException e)
        {
            why = $"libXtst is not installed ({e.Message})";
            return null;
        }
    }

    /// <summary>Moves to a screen point, presses and releases the left button, and waits until the server has them all.</summary>
    public void Click(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
