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

    /// <summary>The data folder for this run, as a full path.</summary>
    public static string Resolve(IReadOnlyList<string> args) => Resolve(args, Environment.GetEnvironmentVariable);

    /// <summary>The data folder for the given command line and environment, as a full path.</summary>
    public static string Resolve(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == Option)
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{Option} needs a folder, as in: {Option} /path/to/folder");
                return Path.GetFullPath(args[i + 1]);
            }
            if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
            {
                var value = args[i][(Option.Length + 1)..];
                if (string.IsNullOrWhiteSpace(value))
                    throw new ArgumentException($"{Option} needs a folder, as in: {Option}=/path/to/folder");
                return Path.GetFullPath(value);
            }
        }

        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);

        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(userData))
            userData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(userData, "Quibboku");
    }
}
