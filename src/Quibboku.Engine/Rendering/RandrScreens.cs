using System.Runtime.InteropServices;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// The window library's first question to an X display with the RandR extension: the primary screen (the
/// primary output if it is connected and shown, else the first such output) and its current video mode. The
/// library reads that mode without checking it, so a display that has outputs but no mode for the chosen one
/// must be refused before the window opens. A display without RandR, or without CRTCs, is measured another way
/// by the library and is fine.
/// </summary>
internal static partial class RandrScreens
{
    private const string Xrandr = "libXrandr.so.2";
    private const ushort Connected = 0;

    // Field offsets on 64-bit Linux (Xrandr.h): XRRScreenResources, XRROutputInfo, XRRCrtcInfo, XRRModeInfo.
    private const int ResourcesCrtcCount = 16, ResourcesOutputCount = 32, ResourcesOutputs = 40, ResourcesModeCount = 48, ResourcesModes = 56;
    private const int OutputCrtc = 8, OutputConnection = 48;
    private const int CrtcMode = 24;
    private const int ModeInfoSize = 80;

    /// <summary>Null when the library will find a screen with a video mode on <paramref name="display"/>; else what is missing.</summary>
    public static string? Problem(IntPtr display)
    {
        try
        {
            if (!XRRQueryExtension(display, out _, out _)) return null;
            var root = XDefaultRootWindow(display);
            var resources = XRRGetScreenResourcesCurrent(display, root);
            if (resources == IntPtr.Zero) return "its screen resources cannot be read";
            try
            {
                return Marshal.ReadInt32(resources, ResourcesCrtcCount) == 0 ? null : ChosenScreenProblem(display, root, resources);
            }
            finally
            {
                XRRFreeScreenResources(resources);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the RandR library the window library measures the screen itself.
            return null;
        }
    }

    private static string? ChosenScreenProblem(IntPtr display, IntPtr root, IntPtr resources)
    {
        int outputCount = Marshal.ReadInt32(resources, ResourcesOutputCount);
        var outputs = Marshal.ReadIntPtr(resources, ResourcesOutputs);
        var primary = XRRGetOutputPrimary(display, root);
        IntPtr chosenCrtc = IntPtr.Zero;
        for (int i = 0; i < outputCount; i++)
        {
            var output = Marshal.ReadIntPtr(outputs, i * IntPtr.Size);
            var info = XRRGetOutputInfo(display, resources, output);
            if (info == IntPtr.Zero) continue;
            var crtc = Marshal.ReadIntPtr(info, OutputCrtc);
            bool shown = (ushort)Marshal.ReadInt16(info, OutputConnection) == Connected && crtc != IntPtr.Zero;
            XRRFreeOutputInfo(info);
            if (!shown) continue;
            if (chosenCrtc == IntPtr.Zero || output == primary) chosenCrtc = crtc;
            if (output == primary) break;
        }
        if (chosenCrtc == IntPtr.Zero) return "it has no connected screen";

        var crtcInfo = XRRGetCrtcInfo(display, resources, chosenCrtc);
        if (crtcInfo == IntPtr.Zero) return "its screen's settings cannot be read";
        var mode = Marshal.ReadIntPtr(crtcInfo, CrtcMode);
        XRRFreeCrtcInfo(crtcInfo);
        int modeCount = Marshal.ReadInt32(resources, ResourcesModeCount);
        var modes = Marshal.ReadIntPtr(resources, ResourcesModes);
        for (int i = 0; i < modeCount; i++)
            if (Marshal.ReadIntPtr(modes, i * ModeInfoSize) == mode) return null;
        return "its screen has no video mode";
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(Xrandr)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XRRQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport(Xrandr)]
    private static partial IntPtr XRRGetScreenResourcesCurrent(IntPtr display, IntPtr window);

    [LibraryImport(Xrandr)]
    private static partial void XRRFreeScreenResources(IntPtr resources);

    [LibraryImport(Xrandr)]
    private static partial IntPtr XRRGetOutputPrimary(IntPtr display, IntPtr window);

    [LibraryImport(Xrandr)]
    private static partial IntPtr XRRGetOutputInfo(IntPtr display, IntPtr resources, IntPtr output);

    [LibraryImport(Xrandr)]
    private static partial void XRRFreeOutputInfo(IntPtr info);

    [LibraryImport(Xrandr)]
    private static partial IntPtr XRRGetCrtcInfo(IntPtr display, IntPtr resources, IntPtr crtc);

    [LibraryImport(Xrandr)]
    private static partial void XRRFreeCrtcInfo(IntPtr info);
}
