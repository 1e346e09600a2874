namespace Quibboku.Engine.Platform;

/// <summary>Platform services without side effects: URLs are checked and recorded, the clipboard lives in memory.</summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    private readonly List<string> _opened = [];
    private string _clipboard = "";

    /// <summary>The URLs that would have been opened.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    public DeviceInfo Device { get; init; } = new("0.0.0", "headless", "headless", DeviceType.Unknown, "headless");

    /// <summary>Whether a desktop opener exists; when false every address fails to open, as on a machine without a browser.</summary>
    public bool OpenerAvailable { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.AllowOrWarn(url) || !OpenerAvailable) return false;
        _opened.Add(url);
        return true;
    }

    public void SetClipboardText(string text) => _clipboard = text ?? "";

    public string GetClipboardText() => _clipboard;
}
