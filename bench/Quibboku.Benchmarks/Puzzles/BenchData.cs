namespace Quibboku.Benchmarks.Puzzles;

/// <summary>
/// The public puzzle sets kept beside the repository in ../shared/bench-data, found by walking up from
/// the current folder. They are not part of the project.
/// </summary>
public static class BenchData
{
    public const string SeventeenClue = "puzzles2_17_clue.txt";
    public const string ForumHardest1106 = "puzzles6_forum_hardest_1106.txt";

    /// <summary>Every puzzle set of the folder (files named puzzles*.txt), by name.</summary>
    public static string[] AllSets() =>
        [.. Directory.GetFiles(Folder(), "puzzles*.txt").Select(Path.GetFileName).Order()!];

    /// <summary>The folder holding the sets; throws with what to do when there is none.</summary>
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "shared", "bench-data");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException(
            "The puzzle benchmarks need the public puzzle sets in a folder shared/bench-data beside the repository " +
            "(../shared/bench-data from the repository root, or from any folder above the current one); none was found.");
    }

    /// <summary>The puzzles of a set as flat cell arrays (0 for empty), comments and blank lines skipped.</summary>
    public static int[][] Load(string fileName, int limit = int.MaxValue)
    {
        string path = Path.Combine(Folder(), fileName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The puzzle set {fileName} is missing from {Path.GetDirectoryName(path)}.", path);
        return File.ReadLines(path)
            .Select(l => l.Trim())
            .Where(l => l.Length == 81 && !l.StartsWith('#'))
            .Take(limit)
            .Select(l => l.Select(ch => ch is >= '1' and <= '9' ? ch - '0' : 0).ToArray())
            .ToArray();
    }
}
