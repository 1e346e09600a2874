using Quibboku.Puzzles;

namespace Quibboku.Tools;

/// <summary>
/// "puzzles count|solve|grade": answers every puzzle line of the input with one output line, in input
/// order. Lines are read in batches and a batch is answered on several threads.
/// </summary>
public static class PuzzleQueries
{
    /// <summary>What is asked of each puzzle.</summary>
    public enum Query
    {
        Count,
        Solve,
        Grade,
    }

    private const int BatchSize = 4096;

    private readonly record struct Answer(string? Text, string? Error);

    /// <summary>The query a command word names.</summary>
    public static Query Parse(string command) => command switch
    {
        "count" => Query.Count,
        "solve" => Query.Solve,
        "grade" => Query.Grade,
        _ => throw new ToolUsageException($"'{command}' is not a query; use count, solve or grade"),
    };

    /// <summary>Answers the input; refused lines go to <paramref name="error"/> with their line number. Returns the exit code.</summary>
    public static int Run(Query query, int threads, TextReader input, TextWriter output, TextWriter error)
    {
        var batch = new List<(int Number, string Text)>(BatchSize);
        bool failed = false;
        int lineNumber = 0;
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            lineNumber++;
            if (PuzzleLine.IsSkipped(line))
                continue;
            batch.Add((lineNumber, line));
            if (batch.Count == BatchSize)
            {
                failed |= AnswerBatch(query, threads, batch, output, error);
                batch.Clear();
            }
        }
        failed |= AnswerBatch(query, threads, batch, output, error);
        return failed ? PuzzleTools.SomeLinesFailed : PuzzleTools.Ok;
    }

    private static bool AnswerBatch(Query query, int threads, List<(int Number, string Text)> batch, TextWriter output, TextWriter error)
    {
        var answers = new Answer[batch.Count];
        if (threads <= 1 || batch.Count < 64)
        {
            for (int i = 0; i < batch.Count; i++)
                answers[i] = AnswerLine(query, batch[i].Text);
        }
        else
        {
            Parallel.For(0, batch.Count, new ParallelOptions { MaxDegreeOfParallelism = threads },
                i => answers[i] = AnswerLine(query, batch[i].Text));
        }

        bool failed = false;
        for (int i = 0; i < answers.Length; i++)
        {
            if (answers[i].Error is { } problem)
            {
                error.WriteLine($"line {batch[i].Number}: {problem}");
                failed = true;
            }
            else
            {
                output.WriteLine(answers[i].Text);
            }
        }
        return failed;
    }

    private static Answer AnswerLine(Query query, string line)
    {
        if (!PuzzleLine.TryParse(line, out var cells, out int boxSize, out string problem))
            return new Answer(null, problem);
        return query switch
        {
            Query.Count => new Answer(Count(cells, boxSize).ToString(), null),
            Query.Solve => Solve(cells, boxSize),
            _ => Grade(cells, boxSize),
        };
    }

    private static int Count(int[] cells, int boxSize) => new SudokuDancingLinks(boxSize).loadAndSearch(cells);

    private static Answer Solve(int[] cells, int boxSize)
    {
        var solver = new SudokuDancingLinks(boxSize);
        return solver.loadAndSearch(cells) switch
        {
            1 => new Answer(string.Concat(solver.FirstSolution!.Select(d => (char)('0' + d))), null),
            0 => new Answer(null, "the puzzle has no solution"),
            _ => new Answer(null, "the puzzle has more than one solution"),
        };
    }

    private static Answer Grade(int[] cells, int boxSize)
    {
        int n = boxSize * boxSize;
        var grid = new int[n, n];
        for (int i = 0; i < cells.Length; i++)
            grid[i / n, i % n] = cells[i];
        int givens = PuzzleGrid.CountGivens(grid);
        int minimum = PuzzleGrid.MinimumGivens(boxSize);
        if (givens < minimum)
            return new Answer(null, $"the puzzle has {givens} givens; at least {minimum} are needed to grade it");
        int grade = 0;
        if (!new SudokuLogicalSolver(boxSize).SolveAndGradePuzzle(grid, ref grade))
            return new Answer(null, "the puzzle does not have exactly one solution, so it has no grade");
        return new Answer(((Difficulty)grade).ToString(), null);
    }
}
