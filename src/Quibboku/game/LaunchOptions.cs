using Quibboku.CommandLine;

namespace Quibboku.Game;

/// <summary>
/// What the game's command line asks for: window or headless, a script to run, where the player data lives, the
/// window's size (null: the default size), the online services' address, a link to open, whether the log also goes
/// to the console, and the time the game's clock starts at (null: the real time).
/// </summary>
public sealed record LaunchOptions(bool Headless, string? ScriptPath, string? DataDir, WindowSize? Window = null)
{
    public const string Usage =
        "usage: Quibboku [--headless] [--script FILE] [--data-dir DIR] [--window WIDTHxHEIGHT] [--cloud URL]\n" +
        "                [--link URL | quibboku://…] [--verbose] [--utc-now ISO-TIME] [--help] [--version]\n" +
        "       Quibboku puzzles ... | generate-levels ...";

    /// <summary>The online services' address as given with --cloud (checked by the start-up), or null.</summary>
    public string? CloudUrl { get; init; }

    /// <summary>The link given with --link or as a bare quibboku:// argument, or null.</summary>
    public string? Link { get; init; }

    /// <summary>Write the diagnostic log to the console too.</summary>
    public bool Verbose { get; init; }

    /// <summary>The time the game's clock starts at, or null for the real time.</summary>
    public DateTimeOffset? UtcNow { get; init; }

    /// <summary>Parses the game's arguments; throws <see cref="ArgumentException"/> with a message for the player on a bad one.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var parsed = QuibbokuCommandLine.Parse(args);
        return parsed.Kind switch
        {
            CommandKind.Game => parsed.Game!,
            CommandKind.Error => throw new ArgumentException($"{parsed.Error}\n{Usage}"),
            _ => throw new ArgumentException($"not the game's options: {string.Join(' ', args)}\n{Usage}"),
        };
    }

    /// <summary>Checks the options that only make sense together; throws <see cref="ArgumentException"/> naming the fault.</summary>
    public void Validate()
    {
        if (Headless && ScriptPath is null)
            throw new ArgumentException("--headless needs --script FILE: without a window only a script can play");
        if (Headless && Window is not null)
            throw new ArgumentException("--window has no effect with --headless: there is no window");
    }
}
