using Quibboku.CommandLine;
using Quibboku.Desktop;
using Quibboku.Game;
using Quibboku.Tools;

namespace Quibboku;

/// <summary>Entry point: reads the command line once, then runs the game or the puzzle tool it names.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return Run(QuibbokuCommandLine.Parse(args), Console.Out, Console.Error);
    }

    /// <summary>Acts on a read command line: help and the version on <paramref name="output"/>, faults on <paramref name="error"/>.</summary>
    public static int Run(ParsedCommandLine parsed, TextWriter output, TextWriter error)
    {
        switch (parsed.Kind)
        {
            case CommandKind.Help:
                return QuibbokuCommandLine.WriteHelp(parsed, output);
            case CommandKind.Version:
                output.WriteLine(QuibbokuCommandLine.Version);
                return 0;
            case CommandKind.Desktop:
                var desktop = DesktopIntegration.ForCurrentUser(output);
                return parsed.DesktopCommand == DesktopCommands.Install ? desktop.Install() : desktop.Uninstall();
            case CommandKind.Tool:
                return PuzzleTools.Run(parsed.Tool!);
            case CommandKind.Error when parsed.IsToolCommand:
                return PuzzleTools.UsageFault(parsed.Error!, error);
            case CommandKind.Error:
                error.WriteLine(parsed.Error);
                error.WriteLine(LaunchOptions.Usage);
                return ParsedCommandLine.UsageError;
            default:
                return GameLauncher.Run(parsed.Game!);
        }
    }
}
