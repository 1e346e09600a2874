using System.Diagnostics;
using System.Globalization;
using Quibboku.Puzzles;
using Quibboku.Tools;

namespace Quibboku.Benchmarks.Puzzles;

/// <summary>
/// Plain in-process timings for the comparison script (bench/puzzles/compare.sh), printed as one
/// number each so they sit beside the reference programs' own figures:
/// "solve-times FILE [REPEATS]" — µs a puzzle of the band solver counting to 2, one thread,
/// after a warm-up pass; "tool-times FILE THREADS" — ms of one "puzzles count" over the whole file
/// read from memory and written to nowhere, after a warm-up run.
/// </summary>
public static class InProcessTimes
{
    public static int SolveTimes(string file, int repeats)
    {
        var puzzles = File.ReadLines(file)
            .Select(l => l.Trim())
            .Where(l => l.Length == 81 && !l.StartsWith('#'))
            .Select(l => l.Select(ch => ch is >= '1' and <= '9' ? ch - '0' : 0).ToArray())
            .ToArray();
        var solver = new SudokuBandSolver();
        foreach (var p in puzzles)
            solver.CountSolutions(p, 2, []);
        long start = Stopwatch.GetTimestamp();
        for (int r = 0; r < repeats; r++)
        {
            foreach (var p in puzzles)
                solver.CountSolutions(p, 2, []);
        }
        double micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds / (repeats * (double)puzzles.Length);
        Console.WriteLine(micros.ToString("F3", CultureInfo.InvariantCulture));
        return 0;
    }

    public static int ToolTimes(string file, int threads)
    {
        string text = File.ReadAllText(file);
        PuzzleQueries.Run(PuzzleQueries.Query.Count, threads, new StringReader(text), TextWriter.Null, TextWriter.Null);
        long start = Stopwatch.GetTimestamp();
        PuzzleQueries.Run(PuzzleQueries.Query.Count, threads, new StringReader(text), TextWriter.Null, TextWriter.Null);
        Console.WriteLine(Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
        return 0;
    }
}
