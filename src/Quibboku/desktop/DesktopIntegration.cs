using System.ComponentModel;
using System.Diagnostics;
using Quibboku.Game.Window;
using Raylib_cs;

namespace Quibboku.Desktop;

/// <summary>Runs a program with its arguments as a list (no shell); returns its exit code, or null when the program is not installed.</summary>
public delegate int? ProgramRunner(string program, IReadOnlyList<string> arguments);

/// <summary>
/// Registers the game with a Linux desktop for the current user: a menu entry "quibboku.desktop" that opens
/// quibboku:// links, the icon beside it, and xdg-mime told that the entry handles the scheme. Uninstalling
/// removes both files. Everything goes under $XDG_DATA_HOME (or ~/.local/share).
/// </summary>
public sealed class DesktopIntegration(string dataHome, string executable, ProgramRunner run, TextWriter output)
{
    public const string EntryName = "quibboku.desktop";
    public const string SchemeType = "x-scheme-handler/quibboku";

    /// <summary>For this process: its executable, the user's data home and real programs.</summary>
    public static DesktopIntegration ForCurrentUser(TextWriter output) =>
        new(DataHome(Environment.GetEnvironmentVariable), Environment.ProcessPath ?? "Quibboku", RunProgram, output);

    public string EntryPath => Path.Combine(dataHome, "applications", EntryName);
    public string IconPath => Path.Combine(dataHome, "icons", "hicolor", $"{GameIcon.Size}x{GameIcon.Size}", "apps", "quibboku.png");

    /// <summary>Writes the entry and the icon and registers the link scheme; returns the exit code.</summary>
    public int Install()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Fail("install-desktop registers the game with a Linux desktop; on Windows and macOS, start Quibboku from the folder it was unpacked to.");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(EntryPath)!);
            Directory.CreateDirectory(Path.GetDirectoryName(IconPath)!);
            WriteIcon(IconPath);
            File.WriteAllText(EntryPath, Entry(executable, IconPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"The desktop entry could not be written to {EntryPath}: {e.Message}");
        }
        output.WriteLine($"Wrote {EntryPath} and {IconPath}.");
        switch (run("xdg-mime", ["default", EntryName, SchemeType]))
        {
            case null:
                return Fail($"xdg-mime was not found, so quibboku:// links will not open the game. Install xdg-utils and run install-desktop again.");
            case not 0 and var code:
                return Fail($"xdg-mime could not make Quibboku the handler of quibboku:// links (exit code {code}).");
        }
        RefreshMenus();
        output.WriteLine("Quibboku is in the desktop's menu and opens quibboku:// links.");
        return 0;
    }

    /// <summary>Removes the entry and the icon; returns the exit code.</summary>
    public int Uninstall()
    {
        try
        {
            bool any = false;
            foreach (var path in new[] { EntryPath, IconPath })
                if (File.Exists(path))
                {
                    File.Delete(path);
                    any = true;
                }
            RefreshMenus();
            output.WriteLine(any ? $"Removed {EntryPath} and its icon." : $"There was no desktop entry to remove ({EntryPath}).");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"The desktop entry {EntryPath} could not be removed: {e.Message}");
        }
    }

    /// <summary>The text of the desktop entry for the game at <paramref name="executable"/>.</summary>
    public static string Entry(string executable, string icon) =>
        $"""
        [Desktop Entry]
        Type=Application
        Name=Quibboku
        Comment=Sudoku with picture characters
        Exec={QuoteExec(executable)} %u
        Icon={icon}
        Terminal=false
        Categories=Game;LogicGame;
        MimeType={SchemeType};

        """;

    /// <summary>The user's data home: $XDG_DATA_HOME when it is an absolute path, else ~/.local/share.</summary>
    public static string DataHome(Func<string, string?> environment) =>
        environment("XDG_DATA_HOME") is { Length: > 0 } home && Path.IsPathRooted(home)
            ? home
            : Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");

    // The Exec key's quoting: in double quotes, with ", `, $ and \ escaped.
    private static string QuoteExec(string path) =>
        "\"" + path.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$") + "\"";

    // Menus read the entries again; a desktop without the tool picks them up by itself.
    private void RefreshMenus() => run("update-desktop-database", [Path.GetDirectoryName(EntryPath)!]);

    private int Fail(string message)
    {
        output.WriteLine(message);
        return 1;
    }

    private static unsafe void WriteIcon(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var pixels = GameIcon.Pixels();
        var image = Raylib.GenImageColor(GameIcon.Size, GameIcon.Size, Color.Blank);
        try
        {
            pixels.CopyTo(new Span<byte>(image.Data, pixels.Length));
            if (!Raylib.ExportImage(image, path)) throw new IOException($"the icon {path} could not be written");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static int? RunProgram(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }
}
