namespace Quibboku.Puzzles;

/// <summary>
/// Authoring: turns the text form of the level puzzles into level files. A text holds blocks of 11
/// lines per puzzle; the first two lines of a block are free, the next nine are rows 0 to 8, each
/// nine tokens without separator: a digit for a given, "-" and a digit for an empty cell.
/// </summary>
public sealed class PuzzleTextConversion
{
    /// <summary>Puzzles read per text at most.</summary>
    public const int MaxPuzzles = 1000;

    private const int LinesPerPuzzle = 11;

    private readonly Dictionary<string, string[]> puzzleLinesFromFilesDict = new();
    private readonly List<string> problems = new();

    /// <summary>The name of the text source of level k.</summary>
    public static string SourceName(int level) => $"puzzles_{level}";

    /// <summary>Problems met by the last conversion (unreadable rows), each naming the source and puzzle.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>
    /// For each level 1 to 4: reads its text source through <paramref name="loadText"/> (null when it is
    /// missing, and the level is skipped), keeps its lines, and writes "puzzles_k.json" into
    /// <paramref name="outputFolder"/>. Returns the paths written.
    /// </summary>
    public IReadOnlyList<string> initPuzzleFilesToDict(Func<string, string?> loadText, string outputFolder)
    {
        problems.Clear();
        var written = new List<string>();
        for (int k = LevelFiles.FirstLevel; k <= LevelFiles.LastLevel; k++)
        {
            string name = SourceName(k);
            string? text = loadText(name);
            if (text is null)
                continue;
            var lines = SplitLines(text);
            puzzleLinesFromFilesDict[name] = lines;
            var file = Convert(name, lines);
            string path = Path.Combine(outputFolder, LevelFiles.FileName(k));
            using (var writer = new StreamWriter(path))
                LevelFiles.Write(writer, file);
            written.Add(path);
        }
        return written;
    }

    /// <summary>The lines of a text source read by the conversion, or null when it was never read.</summary>
    public string[]? GetPuzzleLinesFromFilesDict(string name) =>
        puzzleLinesFromFilesDict.TryGetValue(name, out var lines) ? lines : null;

    /// <summary>Splits at "\r\n" or "\n", keeping empty lines.</summary>
    public static string[] SplitLines(string text) => text.Split(["\r\n", "\n"], StringSplitOptions.None);

    /// <summary>The level file record of a text's lines: slot i holds puzzle i when its block is complete and readable.</summary>
    public QuibbokuPuzzleIntsArray Convert(string name, string[] lines)
    {
        var file = new QuibbokuPuzzleIntsArray();
        for (int i = 0; i < MaxPuzzles; i++)
        {
            int last = LinesPerPuzzle * i + 10;
            if (last >= lines.Length)
                continue;
            var grid = new int[9, 9];
            string? problem = null;
            for (int r = 0; r < 9 && problem is null; r++)
                problem = ParseRow(lines[LinesPerPuzzle * i + 2 + r], grid, r);
            if (problem is null)
                file.quibbokuPuzzleIntsArray[i] = new QuibbokuPuzzleInts(grid);
            else
                problems.Add($"{name}: puzzle {i}: {problem}");
        }
        return file;
    }

    private static string? ParseRow(string line, int[,] grid, int row)
    {
        int pos = 0;
        for (int c = 0; c < 9; c++)
        {
            bool negative = pos < line.Length && line[pos] == '-';
            if (negative)
                pos++;
            if (pos >= line.Length || line[pos] is < '1' or > '9')
                return $"row {row} \"{line}\" does not hold nine cells of a digit 1-9 or \"-\" and a digit";
            int d = line[pos++] - '0';
            grid[row, c] = negative ? -d : d;
        }
        return pos == line.Length ? null : $"row {row} \"{line}\" has more than nine cells";
    }
}
