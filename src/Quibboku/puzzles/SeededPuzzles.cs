namespace Quibboku.Puzzles;

/// <summary>
/// Reproducible puzzles for the tools: puzzle number i of a run with seed S is made on its own thread
/// from a seed derived from (S, level, i) alone, so a run gives the same puzzles in the same order on
/// any number of threads.
/// </summary>
public static class SeededPuzzles
{
    /// <summary>
    /// A puzzle of the level whose grade equals the level's <see cref="Difficulty"/> (Hard and Evil are
    /// generated again until it does), drawn from a random source of its own made from the seed.
    /// </summary>
    public static int[,] Make(DifficultyEnum level, int seed)
    {
        var generator = new SudokuGenerator(level.BoxSize(), new Random(seed)) { DifficultyLevel = level.ToDifficulty() };
        var copy = new int[generator.Size, generator.Size];
        while (true)
        {
            var grid = generator.generateBoard(true);
            Array.Copy(grid, copy, grid.Length);
            if (generator.logicalSolver(copy) == (int)generator.DifficultyLevel)
                return grid;
        }
    }

    /// <summary>
    /// Puzzles number <paramref name="first"/> to first + count − 1 of a run, made on up to
    /// <paramref name="threads"/> threads, in index order.
    /// </summary>
    public static int[][,] MakeRange(DifficultyEnum level, int seed, int first, int count, int threads)
    {
        var made = new int[count][,];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) };
        Parallel.For(0, count, options, k => made[k] = Make(level, PuzzleSeed(seed, level, first + k)));
        return made;
    }

    /// <summary>The seed of puzzle number <paramref name="index"/> of a run (a SplitMix64 step over the three inputs).</summary>
    public static int PuzzleSeed(int seed, DifficultyEnum level, int index)
    {
        unchecked
        {
            ulong z = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)level * 0xBF58476D1CE4E5B9UL + (ulong)(uint)index * 0x94D049BB133111EBUL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (int)(z & 0x7FFFFFFF);
        }
    }
}
