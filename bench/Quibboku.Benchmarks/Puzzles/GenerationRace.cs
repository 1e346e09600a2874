using System.Diagnostics;
using System.Globalization;
using Quibboku.Puzzles;

namespace Quibboku.Benchmarks.Puzzles;

/// <summary>
/// Our generator against QQWing's, one thread each, level by level, in the same run: for each level
/// the time of every puzzle from a long-lived generator, as New Game and a co-op start ask for them,
/// beside QQWing's own per-puzzle timer at the level its grader gives our puzzles (Easy and Medium ↔
/// easy, Hard ↔ intermediate, Evil ↔ expert; the tally of its grades is printed to show the pairing).
/// QQWing is run as "qqwing", or as the program the QQWING variable names.
/// Run with: dotnet run -c Release --project bench/Quibboku.Benchmarks -- generation [PUZZLES]
/// </summary>
public static class GenerationRace
{
    private static readonly (DifficultyEnum Level, string QqwingLevel)[] Pairs =
    [
        (DifficultyEnum.Easy, "easy"),
        (DifficultyEnum.Medium, "easy"),
        (DifficultyEnum.Hard, "intermediate"),
        (DifficultyEnum.Evil, "expert"),
    ];

    public static int Run(int puzzles)
    {
        string qqwing = Environment.GetEnvironmentVariable("QQWING") ?? "qqwing";
        Console.WriteLine($"{puzzles} puzzles a level, one thread; times in ms");
        Console.WriteLine("| level | ours median | ours p99 | ours /s | QQWing level | QQWing median | QQWing p99 | QQWing /s | rate ratio | QQWing's grades of ours |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (level, qqwingLevel) in Pairs)
        {
            var (ours, ids) = TimeOurs(level, puzzles);
            var theirs = TimeQqwing(qqwing, qqwingLevel, puzzles);
            string grades = string.Join(", ", GradeWithQqwing(qqwing, ids).OrderByDescending(g => g.Value).Select(g => $"{g.Key} {g.Value}"));
            double ratio = Rate(ours) / Rate(theirs);
            Console.WriteLine(FormattableString.Invariant(
                $"| {level} | {Percentile(ours, 50):F3} | {Percentile(ours, 99):F3} | {Rate(ours):F0} | {qqwingLevel} | {Percentile(theirs, 50):F3} | {Percentile(theirs, 99):F3} | {Rate(theirs):F0} | {ratio:F2}× | {grades} |"));
        }
        return 0;
    }

    private static (double[] Milliseconds, List<string> Ids) TimeOurs(DifficultyEnum level, int puzzles)
    {
        var generator = new SudokuGenerator(level.BoxSize(), new Random(2024)) { DifficultyLevel = level.ToDifficulty() };
        for (int i = 0; i < 20; i++)
            generator.generateBoard(true); // warm-up
        var times = new double[puzzles];
        var ids = new List<string>(puzzles);
        for (int i = 0; i < puzzles; i++)
        {
            long start = Stopwatch.GetTimestamp();
            var grid = generator.generateBoard(true);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            ids.Add(GameId.Build(grid));
        }
        return (times, ids);
    }

    private static double[] TimeQqwing(string qqwing, string level, int puzzles)
    {
        string output = RunProcess(qqwing, $"--generate {puzzles} --difficulty {level} --timer --one-line", null);
        return output.Split('\n')
            .Where(l => l.StartsWith("Time: ", StringComparison.Ordinal))
            .Select(l => l["Time: ".Length..].Split(' '))
            .Select(p => double.Parse(p[0], CultureInfo.InvariantCulture) * (p[1].StartsWith("milli", StringComparison.Ordinal) ? 1 : p[1].StartsWith("micro", StringComparison.Ordinal) ? 0.001 : 1000))
            .ToArray();
    }

    private static Dictionary<string, int> GradeWithQqwing(string qqwing, List<string> ids)
    {
        string output = RunProcess(qqwing, "--solve --stats --nosolution", string.Join("\n", ids) + "\n");
        return output.Split('\n')
            .Where(l => l.StartsWith("Difficulty: ", StringComparison.Ordinal))
            .GroupBy(l => l["Difficulty: ".Length..].Trim().ToLowerInvariant())
            .ToDictionary(g => g.Key, g => g.Count());
    }

    private static string RunProcess(string program, string arguments, string? input)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = input != null,
            UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started");
        if (input != null)
        {
            // Written on its own task so that a full output pipe cannot stall the writer.
            var writing = Task.Run(() =>
            {
                process.StandardInput.Write(input);
                process.StandardInput.Close();
            });
            string text = process.StandardOutput.ReadToEnd();
            writing.Wait();
            process.WaitForExit();
            return text;
        }
        string result = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return result;
    }

    private static double Rate(double[] milliseconds) => 1000.0 * milliseconds.Length / milliseconds.Sum();

    private static double Percentile(double[] values, int percentile)
    {
        var sorted = values.Order().ToArray();
        int index = (int)Math.Ceiling(percentile / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
