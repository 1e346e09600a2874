namespace Quibboku.Game;

/// <summary>
/// What the game's command line asks for: window or headless, a script to run, where the player data lives, and
/// the window's size (null: the default size).
/// </summary>
public sealed record LaunchOptions(bool Headless, string? ScriptPath, string? DataDir, WindowSize? Window = null)
{
    public const string Usage =
        "usage: Quibboku [--headless] [--script FILE] [--data-dir DIR] [--window WIDTHxHEIGHT] [--cloud URL]\n" +
        "       Quibboku puzzles ... | generate-levels ...";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the player on a bad one.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        bool headless = false;
        string? script = null, dataDir = null;
        WindowSize? window = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--script": script = ValueAfter(args, ref i); break;
                case "--data-dir": dataDir = ValueAfter(args, ref i); break;
                case var a when a.StartsWith("--data-dir=", StringComparison.Ordinal): dataDir = a["--data-dir=".Length..]; break;
                case "--window": window = WindowSize.Parse(ValueAfter(args, ref i)); break;
                case var a when a.StartsWith("--window=", StringComparison.Ordinal): window = WindowSize.Parse(a["--window=".Length..]); break;
                // The server's address is read by the start-up (CloudSettings).
                case "--cloud": ValueAfter(args, ref i); break;
                case var a when a.StartsWith("--cloud=", StringComparison.Ordinal): break;
                default: throw new ArgumentException($"unknown argument '{args[i]}'\n{Usage}");
            }
        }
        if (headless && script is null)
            throw new ArgumentException($"--headless needs --script FILE: without a window only a script can play\n{Usage}");
        if (headless && window is not null)
            throw new ArgumentException($"--window has no effect with --headless: there is no window\n{Usage}");
        return new LaunchOptions(headless, script, dataDir, window);
    }

    private static string ValueAfter(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{args[i]} needs a value\n{Usage}");
        return args[++i];
    }
}
