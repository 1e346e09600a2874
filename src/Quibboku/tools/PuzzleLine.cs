using System.Runtime.CompilerServices;

namespace Quibboku.Tools;

/// <summary>
/// One puzzle line of tool input: 81 or 16 characters, a digit per given, "0" or "." per empty cell.
/// Called for every line of a tool's input, which is often over before tiered compilation would
/// have optimised it, so it is compiled optimised at once.
/// </summary>
public static class PuzzleLine
{
    /// <summary>True for lines the tools skip: blank, or starting with "#".</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsSkipped(ReadOnlySpan<char> line)
    {
        var text = line.TrimStart();
        return text.IsEmpty || text[0] == '#';
    }

    /// <summary>
    /// Reads a line into the first 81 or 16 entries of <paramref name="cells"/> (0 for empty, room for
    /// 81) and its box size, or says what is wrong with it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryParse(ReadOnlySpan<char> line, Span<int> cells, out int boxSize, out string error)
    {
        var text = line.Trim();
        boxSize = text.Length switch { 81 => 3, 16 => 2, _ => 0 };
        if (boxSize == 0)
        {
            error = $"a puzzle has 81 or 16 characters, this line has {text.Length}";
            return false;
        }
        int n = boxSize * boxSize;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '.')
            {
                cells[i] = 0;
                continue;
            }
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
            cells[i] = v;
        }
        error = "";
        return true;
    }
}
