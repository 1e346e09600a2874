namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Prepares the command line for the settings reader.</summary>
public static class CommandLine
{
    /// <summary>
    /// The settings reader takes the argument after "--name" as its value even when that argument is
    /// the next "--setting". A flag followed by another "--" argument, or standing last, becomes
    /// "--name=true", so a stray flag no longer swallows the setting after it.
    /// </summary>
    public static string[] WithoutStrayFlags(string[] args)
    {
        var result = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var isBareFlag = arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2 && !arg.Contains('=');
            var valueFollows = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            result[i] = isBareFlag && !valueFollows ? arg + "=true" : arg;
        }
        return result;
    }
}
