namespace Quibboku.Tools;

/// <summary>One puzzle line of tool input: 81 or 16 characters, a digit per given, "0" or "." per empty cell.</summary>
public static class PuzzleLine
{
    /// <summary>True for lines the tools skip: blank, or starting with "#".</summary>
    public static bool IsSkipped(string line) => string.IsNullOrWhiteSpace(line) || line.TrimStart().StartsWith('#');

    /// <summary>Reads a line into flat cells (0 for empty) and its box size, or says what is wrong with it.</summary>
    public static bool TryParse(string line, out int[] cells, out int boxSize, out string error)
    {
        string text = line.Trim();
        cells = [];
        boxSize = text.Length switch { 81 => 3, 16 => 2, _ => 0 };
        if (boxSize == 0)
        {
            error = $"a puzzle has 81 or 16 characters, this line has {text.Length}";
            return false;
        }
        int n = boxSize * boxSize;
        var parsed = new int[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '.')
                continue;
            if (ch is < '0' or > '9')
            {
                error = $"character {i + 1} is '{ch}', not a digit or '.'";
                return false;
            }
            int v = ch - '0';
            if (v > n)
            {
                error = $"character {i + 1} is {v}, too large for a {n}×{n} grid";
                return false;
            }
            parsed[i] = v;
        }
        cells = parsed;
        error = "";
        return true;
    }
}
