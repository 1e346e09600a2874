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

    public DeviceInfo Device => _device ??= DeviceInfoReader.Current;

    public bool OpenUrl(string url) => OpenUrl(url, null);

    public bool OpenUrl(string url, Action? failedLater)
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
            var p = Process.Start(psi);
            if (p is null) return OperatingSystem.IsWindows();
            WatchOpener(p, url, failedLater);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Could not open '{url}': no desktop opener (xdg-open) was found");
            return false;
        }
    }

    // xdg-open and open answer at once and exit non-zero when no program takes the address.
    private static void WatchOpener(Process p, string url, Action? failedLater) =>
        _ = Task.Run(async () =>
        {
            using (p)
            {
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                try { await p.WaitForExitAsync(wait.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; } // still running: a program took it
                if (p.ExitCode == 0) return;
                Log.Warning($"The desktop opener could not open '{url}' (exit code {p.ExitCode})");
                failedLater?.Invoke();
            }
        });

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
