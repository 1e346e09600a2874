using Quibboku.Engine.Diagnostics;

namespace Quibboku.Engine.Platform;

/// <summary>Which URLs may be handed to the desktop's opener.</summary>
public static class UrlPolicy
{
    /// <summary>True for an absolute http, https or mailto URL without control characters.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (var c in url) if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" ? !string.IsNullOrEmpty(uri.Host) : uri.Scheme == "mailto";
    }

    /// <summary><see cref="IsAllowed"/>, logging a warning when the URL is refused.</summary>
    internal static bool AllowOrWarn(string url)
    {
        if (IsAllowed(url)) return true;
        Log.Warning($"Refused to open '{url}': only http(s) and mailto links can be opened");
        return false;
    }
}
