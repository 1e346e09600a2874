using System.Globalization;

namespace Quibboku.Links;

/// <summary>
/// App versions as links name them: two to four non-negative whole numbers separated by dots. They compare
/// component by component from the left, and a missing component ranks below any present one, so "1.2" is
/// below "1.2.0" and "1.10" above "1.9".
/// </summary>
public static class AppVersion
{
    /// <summary>The components of <paramref name="text"/>, or null when it is not such a version.</summary>
    public static int[]? Parse(string? text)
    {
        var parts = (text ?? "").Trim().Split('.');
        if (parts.Length is < 2 or > 4) return null;
        var components = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit)
                || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out components[i]))
                return null;
        return components;
    }

    /// <summary>Negative when <paramref name="a"/> is lower than <paramref name="b"/>, zero when equal, positive when higher.</summary>
    public static int Compare(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            if (i >= a.Length) return -1;
            if (i >= b.Length) return 1;
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        }
        return 0;
    }

    /// <summary>
    /// True when <paramref name="running"/> is lower than <paramref name="minimum"/>; a value that is not a
    /// version (either of them) blocks nothing. A build's suffix ("1.4.0+abc", "1.4.0-beta") is ignored.
    /// </summary>
    public static bool IsBelow(string? running, string? minimum)
    {
        var run = Parse(WithoutSuffix(running));
        var min = Parse(minimum);
        return run is not null && min is not null && Compare(run, min) < 0;
    }

    private static string WithoutSuffix(string? version) =>
        version is null ? "" : version.Split('+', '-')[0];
}
