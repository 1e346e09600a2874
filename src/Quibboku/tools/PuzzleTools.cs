using System.Text;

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
        """;

    public static bool Handles(string command) => command is "puzzles" or "generate-levels";

    /// <summary>Runs a tool on the process's standard streams (standard output buffered).</summary>
    public static int Run(string[] args)
    {
        using var input = new StreamReader(Console.OpenStandardInput(), Encoding.UTF8, false, 1 << 16);
        using var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
        return Run(args, input, output, Console.Error);
    }

    /// <summary>Runs a tool: <paramref name="args"/>[0] is "puzzles" or "generate-levels". Flushes <paramref name="output"/> before returning.</summary>
    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        try
        {
            return Dispatch(args, input, output, error);
        }
        catch (ToolUsageException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return UsageError;
        }
        finally
        {
            output.Flush();
        }
    }

    private static int Dispatch(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || !Handles(args[0]))
            throw new ToolUsageException("name a tool: puzzles or generate-levels");
        if (args[0] == "generate-levels")
            return GenerateCommands.GenerateLevels(ToolOptions.Parse(args[1..], "out", "seed", "threads", "per-level"), error);

        if (args.Length < 2)
            throw new ToolUsageException("puzzles needs a command: count, solve, grade or generate");
        var options = ToolOptions.Parse(args[2..], "level", "count", "seed", "threads");
        return args[1] switch
        {
            "count" or "solve" or "grade" => PuzzleQueries.Run(PuzzleQueries.Parse(args[1]), options.Threads(), input, output, error),
            "generate" => GenerateCommands.Generate(options, output, error),
            _ => throw new ToolUsageException($"'{args[1]}' is not a puzzles command; use count, solve, grade or generate"),
        };
    }
}
