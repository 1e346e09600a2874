using System.Text;
using Quibboku.Puzzles;

namespace Quibboku.Tools;

/// <summary>"puzzles generate" and "generate-levels": new puzzles from the game's own generator, reproducible by seed.</summary>
public static class GenerateCommands
{
    /// <summary>The seed generate-levels uses when none is given; the shipped level files were made with it.</summary>
    public const int DefaultLevelSeed = 1;

    /// <summary>Puzzles made and written per round, so a long run streams its output.</summary>
    private const int RoundSize = 1024;

    /// <summary>Writes --count new puzzles of --level, one game id a line.</summary>
    public static int Generate(ToolOptions options, TextWriter output, TextWriter error)
    {
        var level = ParseLevel(options.Required("level"));
        int count = options.Integer("count", -1, 0, 10_000_000);
        if (count < 0)
            throw new ToolUsageException("--count is required");
        int seed = options.Integer("seed", Random.Shared.Next());
        int threads = options.Threads();

        for (int done = 0; done < count;)
        {
            int round = Math.Min(RoundSize, count - done);
            foreach (var grid in SeededPuzzles.MakeRange(level, seed, done, round, threads))
                output.WriteLine(GameId.Build(grid));
            output.Flush();
            done += round;
        }
        return PuzzleTools.Ok;
    }

    /// <summary>Writes the four level files puzzles_1.json … puzzles_4.json into --out (--per-level puzzles each, 1000 unless given).</summary>
    public static int GenerateLevels(ToolOptions options, TextWriter error)
    {
        string folder = options.Required("out");
        int seed = options.Integer("seed", DefaultLevelSeed);
        int threads = options.Threads();
        int perLevel = options.Integer("per-level", QuibbokuPuzzleIntsArray.NewSlots, 1, 100_000);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot create the folder '{folder}': {e.Message}");
            return PuzzleTools.SomeLinesFailed;
        }

        var taken = new HashSet<string>();
        for (int k = LevelFiles.FirstLevel; k <= LevelFiles.LastLevel; k++)
        {
            var level = (DifficultyEnum)k;
            var started = DateTime.UtcNow;
            var grids = new DistinctPuzzles(level, seed, threads, taken).Next(perLevel);
            var file = new QuibbokuPuzzleIntsArray { quibbokuPuzzleIntsArray = [.. grids.Select(g => new QuibbokuPuzzleInts(g))] };
            string path = Path.Combine(folder, LevelFiles.FileName(k));
            try
            {
                // Written beside the target and moved over it, so a failed run never leaves half a file.
                string temporary = path + ".tmp";
                using (var writer = new StreamWriter(temporary, false, new UTF8Encoding(false)))
                    LevelFiles.Write(writer, file);
                File.Move(temporary, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"cannot write '{path}': {e.Message}");
                return PuzzleTools.SomeLinesFailed;
            }
            error.WriteLine($"{path}: {grids.Count} {level} puzzles in {(DateTime.UtcNow - started).TotalSeconds:F1} s");
        }
        return PuzzleTools.Ok;
    }

    /// <summary>The level a --level word names.</summary>
    public static DifficultyEnum ParseLevel(string text) => text.ToLowerInvariant() switch
    {
        "child" => DifficultyEnum.Child,
        "easy" => DifficultyEnum.Easy,
        "medium" => DifficultyEnum.Medium,
        "hard" => DifficultyEnum.Hard,
        "evil" => DifficultyEnum.Evil,
        _ => throw new ToolUsageException($"--level must be child, easy, medium, hard or evil, not '{text}'"),
    };
}
