using System.Diagnostics;
using Quibboku.Puzzles;

namespace Quibboku.Benchmarks.Puzzles;

/// <summary>
/// Runs the band solver and the exact-cover reference on every puzzle of every public set and
/// stops at the first disagreement (count to 2, and the first solution of a unique puzzle). Prints
/// each set's time per puzzle for both, one thread, in-process.
/// Run with: dotnet run -c Release --project bench/Quibboku.Benchmarks -- cross-check
/// </summary>
public static class SolverCrossCheck
{
    public static int Run()
    {
        var fast = new SudokuBandSolver();
        var reference = new ExactCoverSolver(3);
        var fastSolution = new int[81];
        var referenceSolution = new int[81];
        foreach (string set in BenchData.AllSets())
        {
            var puzzles = BenchData.Load(set);
            var counts = new int[puzzles.Length];
            var fastTime = Stopwatch.StartNew();
            for (int i = 0; i < puzzles.Length; i++)
                counts[i] = fast.CountSolutions(puzzles[i], 2, []);
            fastTime.Stop();
            var referenceTime = Stopwatch.StartNew();
            for (int i = 0; i < puzzles.Length; i++)
            {
                int expected = reference.CountSolutions(puzzles[i], 2, referenceSolution);
                int actual = fast.CountSolutions(puzzles[i], 2, fastSolution);
                if (expected != actual || counts[i] != actual || (expected == 1 && !fastSolution.AsSpan().SequenceEqual(referenceSolution)))
                {
                    Console.Error.WriteLine($"{set} puzzle {i + 1}: the exact-cover solver says {expected}, the band solver {actual}");
                    return 1;
                }
            }
            referenceTime.Stop();
            double fastMicros = fastTime.Elapsed.TotalMicroseconds / puzzles.Length;
            // The second loop ran both solvers; take the fast one's share out.
            double referenceMicros = referenceTime.Elapsed.TotalMicroseconds / puzzles.Length - fastMicros;
            Console.WriteLine($"{set}: {puzzles.Length} puzzles agree; band {fastMicros:F2} µs, exact cover {referenceMicros:F2} µs a puzzle");
        }
        return 0;
    }
}
