using Quibboku.Tools;

namespace Quibboku;

/// <summary>Entry point: the puzzle tools when the first argument names one, otherwise the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && PuzzleTools.Handles(args[0]))
            return PuzzleTools.Run(args);
        return GameLauncher.Run(args);
    }
}
