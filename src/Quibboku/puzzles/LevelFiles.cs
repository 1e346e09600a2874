using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Quibboku.Puzzles;

/// <summary>
/// The level files: JSON <c>{"quibbokuPuzzleIntsArray":[{"row0":[9 integers],…,"row8":[…]},…]}</c>,
/// one per level Easy (1) to Evil (4), shipped inside the game as the resources "jsonpuzzles/puzzles_k".
/// Reading never throws: a problem is reported with the file name and record index, and the
/// records that are fine are kept.
/// </summary>
public static class LevelFiles
{
    public const int FirstLevel = (int)DifficultyEnum.Easy;
    public const int LastLevel = (int)DifficultyEnum.Evil;

    /// <summary>The resource name of level k's file.</summary>
    public static string ResourceName(int level) => $"jsonpuzzles/puzzles_{level}";

    /// <summary>The file name generate-levels writes for level k.</summary>
    public static string FileName(int level) => $"puzzles_{level}.json";

    /// <summary>Reads the level file shipped with the game for level k (1 = Easy … 4 = Evil).</summary>
    public static LevelFileResult Load(int level)
    {
        string name = ResourceName(level);
        if (level is < FirstLevel or > LastLevel)
            return Failed(name, $"{name}: there is no level file for level {level}; levels 1 to 4 have one");
        using var stream = typeof(LevelFiles).Assembly.GetManifestResourceStream(name);
        if (stream is null)
            return Failed(name, $"{name}: the level file is missing from the game's resources");
        return Read(stream, name);
    }

    /// <summary>Reads the level file shipped with the game for a 9×9 level.</summary>
    public static LevelFileResult Load(DifficultyEnum level) => Load((int)level);

    /// <summary>Reads a level file from disk.</summary>
    public static LevelFileResult ReadFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Read(stream, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(path, $"{path}: cannot be read ({e.Message})");
        }
    }

    /// <summary>Reads a level file from a stream; <paramref name="name"/> names it in problems.</summary>
    public static LevelFileResult Read(Stream stream, string name)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(stream);
        }
        catch (JsonException e)
        {
            return Failed(name, $"{name}: not valid JSON ({e.Message})");
        }
        catch (Exception e) when (e is IOException or DecoderFallbackException)
        {
            return Failed(name, $"{name}: cannot be read ({e.Message})");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("quibbokuPuzzleIntsArray", out var array)
                || array.ValueKind != JsonValueKind.Array)
                return Failed(name, $"{name}: the top level is not an object with the array \"quibbokuPuzzleIntsArray\"");

            var records = new List<QuibbokuPuzzleInts>();
            var problems = new List<string>();
            int index = 0;
            foreach (var element in array.EnumerateArray())
            {
                string? problem = ReadRecord(element, out var record);
                if (problem is null)
                    records.Add(record!);
                else
                    problems.Add($"{name}: record {index}: {problem}");
                index++;
            }
            if (records.Count < LevelFileResult.MinimumRecords)
                problems.Add($"{name}: holds {records.Count} complete records, at least {LevelFileResult.MinimumRecords} are needed");
            return new LevelFileResult(name, new QuibbokuPuzzleIntsArray { quibbokuPuzzleIntsArray = [.. records] }, problems);
        }
    }

    /// <summary>Writes a level file record as JSON, one puzzle record per line.</summary>
    public static void Write(TextWriter writer, QuibbokuPuzzleIntsArray file)
    {
        writer.Write("{\"quibbokuPuzzleIntsArray\":[");
        var records = file.quibbokuPuzzleIntsArray;
        for (int i = 0; i < records.Length; i++)
        {
            writer.Write(i == 0 ? "\n" : ",\n");
            writer.Write(records[i] is null ? "null" : JsonSerializer.Serialize(records[i]));
        }
        writer.Write("\n]}\n");
    }

    private static string? ReadRecord(JsonElement element, out QuibbokuPuzzleInts? record)
    {
        record = null;
        if (element.ValueKind != JsonValueKind.Object)
            return element.ValueKind == JsonValueKind.Null ? "the slot is empty" : "not an object";
        var rows = new int[QuibbokuPuzzleInts.Size][];
        for (int r = 0; r < QuibbokuPuzzleInts.Size; r++)
        {
            string key = $"row{r}";
            if (!element.TryGetProperty(key, out var row) || row.ValueKind != JsonValueKind.Array)
                return $"\"{key}\" is missing or not an array";
            int length = row.GetArrayLength();
            if (length != QuibbokuPuzzleInts.Size)
                return $"\"{key}\" has {length} numbers, a row has {QuibbokuPuzzleInts.Size}";
            rows[r] = new int[QuibbokuPuzzleInts.Size];
            int c = 0;
            foreach (var cell in row.EnumerateArray())
            {
                if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetInt32(out int v))
                    return $"\"{key}\" column {c} is {cell.GetRawText()}, not an integer";
                if (v is 0 or < -QuibbokuPuzzleInts.Size or > QuibbokuPuzzleInts.Size)
                    return $"\"{key}\" column {c} is {v}; a cell holds a digit 1 to 9, negated when empty";
                rows[r][c++] = v;
            }
        }
        record = new QuibbokuPuzzleInts(rows);
        return null;
    }

    private static LevelFileResult Failed(string name, string problem) =>
        new(name, new QuibbokuPuzzleIntsArray { quibbokuPuzzleIntsArray = [] }, [problem]);
}
