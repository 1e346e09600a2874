using System.Diagnostics;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Push;

/// <summary>
/// A notification on the desktop, for a push that arrives while the window is in the background: notify-send
/// where it is installed (Linux), started with its arguments as a list, never through a shell. Where the
/// desktop has none, nothing is shown and nothing fails.
/// </summary>
public static class DesktopNotifier
{
    private const int MaxTitle = 100, MaxBody = 400;

    /// <summary>The program that shows notifications, or null where there is none.</summary>
    public static string? Program(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var path = (environment ?? Environment.GetEnvironmentVariable)("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "notify-send")).FirstOrDefault(File.Exists);
    }

    /// <summary>The arguments for <paramref name="title"/> and <paramref name="body"/>: options end before the texts.</summary>
    public static IReadOnlyList<string> Arguments(string title, string body) =>
        ["--app-name=Quibboku", "--", Cut(title, MaxTitle), Cut(body, MaxBody)];

    /// <summary>Shows the notification; false when the desktop has no way to.</summary>
    public static bool Show(string title, string body)
    {
        if (Program() is not { } program) return false;
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var argument in Arguments(title, body)) info.ArgumentList.Add(argument);
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("The desktop notification could not be shown: " + e.Message);
            return false;
        }
    }

    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max] + "…";
}
