namespace Quibboku.Puzzles;

/// <summary>
/// Takes the seeded puzzles of a level in index order and keeps those whose game id has not been
/// seen, so a seed always gives the same distinct list. Share <c>taken</c> between levels to keep
/// puzzles distinct across level files too.
/// </summary>
public sealed class DistinctPuzzles(DifficultyEnum level, int seed, int threads, ISet<string> taken)
{
    /// <summary>Rounds in a row without a new puzzle before the level is taken as exhausted.</summary>
    private const int FruitlessRoundsAllowed = 10;

    private int nextIndex;

    /// <summary>The next <paramref name="count"/> puzzles not met before.</summary>
    public List<int[,]> Next(int count)
    {
        var result = new List<int[,]>(count);
        int fruitless = 0;
        while (result.Count < count)
        {
            int round = count - result.Count;
            var made = SeededPuzzles.MakeRange(level, seed, nextIndex, round, threads);
            nextIndex += round;
            int before = result.Count;
            foreach (var grid in made)
            {
                if (taken.Add(GameId.Build(grid)))
                    result.Add(grid);
            }
            fruitless = result.Count == before ? fruitless + 1 : 0;
            if (fruitless >= FruitlessRoundsAllowed)
                throw new InvalidOperationException($"only {taken.Count} distinct {level} puzzles were found; ask for fewer");
        }
        return result;
    }
}
