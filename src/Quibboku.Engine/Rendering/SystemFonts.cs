using System.Diagnostics;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Finds the TTF files of the UI font: DejaVu Sans shipped in the program's <c>Fonts</c> folder, so every
/// desktop draws the same text; else the system's, through fontconfig (<c>fc-match</c>) or the usual folders.
/// </summary>
public static class SystemFonts
{
    private static readonly Lazy<(string? Regular, string? Bold)> Found = new(Find);

    /// <summary>Path of the regular face, or null when none was found.</summary>
    public static string? Regular => Found.Value.Regular;

    /// <summary>Path of the bold face (the regular one when no bold exists), or null.</summary>
    public static string? Bold => Found.Value.Bold ?? Found.Value.Regular;

    private static (string?, string?) Find()
    {
        var regular = Shipped("DejaVuSans.ttf") ?? Match("DejaVu Sans:style=Book") ?? Known("DejaVuSans.ttf");
        var bold = Shipped("DejaVuSans-Bold.ttf") ?? Match("DejaVu Sans:style=Bold") ?? Known("DejaVuSans-Bold.ttf");
        if (regular is null) Log.Warning("No TTF font found through fontconfig; text uses the built-in font. Install fonts-dejavu-core for crisp text.");
        return (regular, bold);
    }

    private static string? Shipped(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", file);
        return File.Exists(path) ? path : null;
    }

    private static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return path.Length > 0 && File.Exists(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    private static string? Known(string file)
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/Library/Fonts", "C:\\Windows\\Fonts" })
        {
            var path = Path.Combine(dir, file);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
