namespace Quibboku.Engine.Platform;

/// <summary>What kind of machine the app runs on.</summary>
public enum DeviceType { Desktop, Handheld, Console, Unknown }

/// <summary>Device information the game reports (app version, OS, model and type).</summary>
public sealed record DeviceInfo(string AppVersion, string OperatingSystem, string DeviceModel, DeviceType DeviceType, string DeviceId);

/// <summary>Platform services: URL opener, clipboard and device information.</summary>
public interface IPlatformServices
{
    /// <summary>
    /// Opens an http(s) or mailto URL with the desktop's opener. Any other scheme, or a malformed URL, is
    /// refused (logged, false) so that outside text can never start a program.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>
    /// Opens <paramref name="url"/> as <see cref="OpenUrl(string)"/> does; when the opener starts but then reports
    /// that nothing could open the address (no browser or mail program), <paramref name="failedLater"/> runs, on
    /// another thread.
    /// </summary>
    bool OpenUrl(string url, Action? failedLater) => OpenUrl(url);

    /// <summary>Puts text on the clipboard.</summary>
    void SetClipboardText(string text);

    /// <summary>The clipboard's text, or "" when empty or unreadable.</summary>
    string GetClipboardText();

    /// <summary>Information on this device.</summary>
    DeviceInfo Device { get; }
}
