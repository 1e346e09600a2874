using System.Text;
using Quibboku.CommandLine;

namespace Quibboku.Tools;

/// <summary>The command-line puzzle tools carried by the game executable.</summary>
public static class PuzzleTools
{
    /// <summary>Exit code when every line was answered.</summary>
    public const int Ok = 0;

    /// <summary>Exit code when some input lines were refused or had no answer.</summary>
    public const int SomeLinesFailed = 1;

    /// <summary>Exit code for a command line that could not be understood.</summary>
    public const int UsageError = 2;

    public const string Usage = """
        usage:
          puzzles count|solve|grade [--threads N]    < puzzles, one a line (81 or 16 characters, 0 or . empty)
          puzzles generate --level child|easy|medium|hard|evil --count N [--seed S] [--threads N]
          generate-levels --out DIR [--seed S] [--threads N] [--per-level N]
          links encrypt|decrypt                       < text or payload (passphrase from QUIBBOKU_LINK_PASSPHRASE)
          links make KEY=VALUE ...
        """;

    /// <summary>Runs a tool on the process's standard streams (standard output buffered).</summary>
    public static int Run(ToolInvocation tool)
    {
        using var input = new StreamReader(Console.OpenStandardInput(), Encoding.UTF8, false, 1 << 16);
        using var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
        return Run(tool, input, output, Console.Error);
    }

    /// <summary>Reads a whole command line that names a tool and runs it. Flushes <paramref name="output"/> before returning.</summary>
    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        var parsed = QuibbokuCommandLine.Parse(args);
        switch (parsed.Kind)
        {
            case CommandKind.Tool:
                return Run(parsed.Tool!, input, output, error);
            case CommandKind.Help:
                int code = QuibbokuCommandLine.WriteHelp(parsed, output);
                output.Flush();
                return code;
            default:
                return UsageFault(parsed.Error ?? "name a tool: puzzles or generate-levels", error);
        }
    }

    /// <summary>Runs a parsed tool. Flushes <paramref name="output"/> before returning.</summary>
    public static int Run(ToolInvocation tool, TextReader input, TextWriter output, TextWriter error)
    {
        try
        {
            return Dispatch(tool, input, output, error);
        }
        catch (ToolUsageException e)
        {
            return UsageFault(e.Message, error);
        }
        finally
        {
            output.Flush();
        }
    }

    /// <summary>Reports a command line the tools cannot run, with the usage; returns <see cref="UsageError"/>.</summary>
    public static int UsageFault(string message, TextWriter error)
    {
        error.WriteLine(message);
        error.WriteLine(Usage);
        return UsageError;
    }

    private static int Dispatch(ToolInvocation tool, TextReader input, TextWriter output, TextWriter error) => tool.Command switch
    {
        "generate-levels" => GenerateCommands.GenerateLevels(tool.Options, error),
        "puzzles generate" => GenerateCommands.Generate(tool.Options, output, error),
        "puzzles count" or "puzzles solve" or "puzzles grade" =>
            PuzzleQueries.Run(PuzzleQueries.Parse(tool.Command["puzzles ".Length..]), tool.Options.Threads(), input, output, error),
        "links encrypt" or "links decrypt" or "links make" => Links.LinkTools.Run(tool.Command, tool.Arguments, input, output, error),
        _ => throw new ToolUsageException($"'{tool.Command}' is not a tool; use puzzles, generate-levels or links"),
    };
}
