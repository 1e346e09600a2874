namespace Quibboku.Persistence;

/// <summary>
/// Where the player's data lives: <c>--data-dir PATH</c> on the command line, else the
/// <c>QUIBBOKU_DATA_DIR</c> environment variable, else "Quibboku" in the per-user data folder
/// (<c>~/.local/share/Quibboku</c> on Linux, or under <c>$XDG_DATA_HOME</c> when set;
/// <c>%LOCALAPPDATA%\Quibboku</c> on Windows; <c>~/Library/Application Support/Quibboku</c> on macOS).
/// </summary>
public static class PlayerDataFolder
{
    /// <summary>The command-line option naming the data folder.</summary>
    public const string Option = "--data-dir";

    /// <summary>The environment variable naming the data folder.</summary>
    public const string EnvironmentVariable = "QUIBBOKU_DATA_DIR";

    /// <summary>The data folder for the value given with --data-dir (or null) and this process's environment, as a full path.</summary>
    public static string Resolve(string? option) => Resolve(option, Environment.GetEnvironmentVariable);

    /// <summary>The data folder for the value given with --data-dir (or null) and the given environment, as a full path.</summary>
    public static string Resolve(string? option, Func<string, string?> environment)
    {
        if (option is not null)
        {
            if (string.IsNullOrWhiteSpace(option))
                throw new ArgumentException($"{Option} needs a folder, as in: {Option} /path/to/folder");
            return Path.GetFullPath(option);
        }

        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);

        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(userData))
            userData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(userData, "Quibboku");
    }

    /// <summary>Creates the data folder when it is missing, readable by its owner only (0700) where the system has such modes.</summary>
    public static void Create(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
