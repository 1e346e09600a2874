using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using Quibboku.Puzzles;

namespace Quibboku.Tools;

/// <summary>
/// "puzzles count|solve|grade": answers every puzzle line of the input with one output line, in input
/// order. The input is read in chunks of whole lines; each chunk is parsed, answered and written out
/// as text on a worker of its own, up to one chunk per thread at a time, and the finished texts are
/// written in input order.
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

    /// <summary>The answers to one chunk: the output text and the refusals, each line already formatted.</summary>
    private sealed record ChunkAnswer(StringBuilder Output, StringBuilder Errors);

    /// <summary>Answers already written out, kept for later chunks with the room they grew.</summary>
    private static readonly ConcurrentBag<ChunkAnswer> s_spareAnswers = [];

    /// <summary>Chunks read ahead per worker thread.</summary>
    private const int ChunksInHandPerThread = 4;

    [ThreadStatic]
    private static int[]? t_cells;

    [ThreadStatic]
    private static int[]? t_solution;

    /// <summary>The query a command word names.</summary>
    public static Query Parse(string command) => command switch
    {
        "count" => Query.Count,
        "solve" => Query.Solve,
        "grade" => Query.Grade,
        _ => throw new ToolUsageException($"'{command}' is not a query; use count, solve or grade"),
    };

    /// <summary>Answers the input; refused lines go to <paramref name="error"/> with their line number. Returns the exit code.</summary>
    public static int Run(Query query, int threads, TextReader input, TextWriter output, TextWriter error) =>
        Run(query, threads, input, output, error, LineChunks.DefaultChunkChars);

    /// <summary>As <see cref="Run(Query, int, TextReader, TextWriter, TextWriter)"/>, reading chunks of about <paramref name="chunkChars"/> characters.</summary>
    internal static int Run(Query query, int threads, TextReader input, TextWriter output, TextWriter error, int chunkChars)
    {
        var chunks = new LineChunks(input, chunkChars);
        var pending = new Queue<Task<ChunkAnswer>>();
        // At most `threads` chunks are answered at once; a few more wait their turn, so that a slow
        // chunk at the head of the queue does not leave the other workers without work.
        var workers = new TaskFactory(new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, threads).ConcurrentScheduler);
        int window = ChunksInHandPerThread * threads;
        bool failed = false;
        while (chunks.TryRead(out var chunk))
        {
            HotMethods.StartCompiling(); // once there is input to answer
            if (threads <= 1)
            {
                failed |= Write(AnswerChunk(query, chunk), output, error);
                continue;
            }
            // The oldest chunk is written before another is read once the window is full.
            if (pending.Count >= window)
                failed |= Write(pending.Dequeue().GetAwaiter().GetResult(), output, error);
            pending.Enqueue(workers.StartNew(() => AnswerChunk(query, chunk)));
        }
        while (pending.Count > 0)
            failed |= Write(pending.Dequeue().GetAwaiter().GetResult(), output, error);
        return failed ? PuzzleTools.SomeLinesFailed : PuzzleTools.Ok;
    }

    /// <summary>Writes a chunk's answers; true when it refused a line.</summary>
    private static bool Write(ChunkAnswer answer, TextWriter output, TextWriter error)
    {
        output.Write(answer.Output);
        bool refused = answer.Errors.Length > 0;
        if (refused)
            error.Write(answer.Errors);
        answer.Output.Clear();
        answer.Errors.Clear();
        s_spareAnswers.Add(answer);
        return refused;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ChunkAnswer AnswerChunk(Query query, LineChunks.Chunk chunk)
    {
        if (!s_spareAnswers.TryTake(out var answer))
            answer = new ChunkAnswer(new StringBuilder(), new StringBuilder());
        var cells = t_cells ??= new int[81];
        var rest = chunk.Span;
        for (int number = chunk.FirstLine; !rest.IsEmpty; number++)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[(end + 1)..];
            if (PuzzleLine.IsSkipped(line))
                continue;
            if (!PuzzleLine.TryParse(line, cells, out int boxSize, out string problem))
            {
                answer.Errors.Append("line ").Append(number).Append(": ").Append(problem).Append('\n');
                continue;
            }
            var puzzle = cells.AsSpan(0, boxSize == 3 ? 81 : 16);
            string? refusal = query switch
            {
                Query.Count => Count(puzzle, boxSize, answer.Output),
                Query.Solve => Solve(puzzle, boxSize, answer.Output),
                _ => Grade(puzzle, boxSize, answer.Output),
            };
            if (refusal is null)
                answer.Output.Append('\n');
            else
                answer.Errors.Append("line ").Append(number).Append(": ").Append(refusal).Append('\n');
        }
        LineChunks.Release(chunk);
        return answer;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string? Count(ReadOnlySpan<int> cells, int boxSize, StringBuilder output)
    {
        output.Append((char)('0' + SudokuSolvers.ForThread(boxSize).CountSolutions(cells, 2, [])));
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string? Solve(ReadOnlySpan<int> cells, int boxSize, StringBuilder output)
    {
        var solution = (t_solution ??= new int[81]).AsSpan(0, cells.Length);
        switch (SudokuSolvers.ForThread(boxSize).CountSolutions(cells, 2, solution))
        {
            case 0:
                return "the puzzle has no solution";
            case 1:
                foreach (int digit in solution)
                    output.Append((char)('0' + digit));
                return null;
            default:
                return "the puzzle has more than one solution";
        }
    }

    private static string? Grade(ReadOnlySpan<int> cells, int boxSize, StringBuilder output)
    {
        int n = boxSize * boxSize;
        var grid = new int[n, n];
        cells.CopyTo(PuzzleGrid.Cells(grid));
        int givens = PuzzleGrid.CountGivens(grid);
        int minimum = PuzzleGrid.MinimumGivens(boxSize);
        if (givens < minimum)
            return $"the puzzle has {givens} givens; at least {minimum} are needed to grade it";
        int grade = 0;
        if (!new SudokuLogicalSolver(boxSize).SolveAndGradePuzzle(grid, ref grade))
            return "the puzzle does not have exactly one solution, so it has no grade";
        output.Append(((Difficulty)grade).ToString());
        return null;
    }
}
