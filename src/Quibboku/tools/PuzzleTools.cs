namespace Quibboku.Tools;

/// <summary>The command-line puzzle tools carried by the game executable.</summary>
public static class PuzzleTools
{
    public static bool Handles(string command) => command is "puzzles" or "generate-levels";

    public static int Run(string[] args)
    {
        Console.Error.WriteLine($"'{args[0]}' is not available in this build yet.");
        return 2;
    }
}
