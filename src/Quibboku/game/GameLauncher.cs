namespace Quibboku;

/// <summary>Parses the game's command line, picks the window or headless host and runs the game.</summary>
public static class GameLauncher
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("The game window is not available in this build yet.");
        return 1;
    }
}
