using System.Diagnostics;
using System.Runtime.InteropServices;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Engine.Platform;

/// <summary>
/// Platform services of a desktop: URLs go to xdg-open (Linux), open (macOS) or the shell's start (Windows),
/// each given the URL as a single argument, never through a shell command line. The clipboard is the window's.
/// </summary>
public sealed class DesktopPlatform(Func<string> getClipboard, Action<string> setClipboard) : IPlatformServices
{
    private readonly List<string> _opened = [];
    private DeviceInfo? _device;

    /// <summary>The URLs handed to the desktop's opener so far.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    public DeviceInfo Device => _device ??= DeviceInfoReader.Read();

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.AllowOrWarn(url)) return false;
        _opened.Add(url);
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
            return p is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Could not open '{url}': no desktop opener (xdg-open) was found");
            return false;
        }
    }

    public void SetClipboardText(string text)
    {
        try { setClipboard(text ?? ""); }
        catch (Exception e) { Log.Exception(e, "Could not copy to the clipboard"); }
    }

    public string GetClipboardText()
    {
        try { return getClipboard() ?? ""; }
        catch (Exception e)
        {
            Log.Exception(e, "Could not read the clipboard");
            return "";
        }
    }
}
