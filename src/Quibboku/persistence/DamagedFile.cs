using System.Globalization;

namespace Quibboku.Persistence;

/// <summary>
/// Moves an unreadable database file out of the way, next to where it was, under a name carrying the
/// UTC time, so that a fresh file can start without destroying what may still be rescued.
/// </summary>
internal static class DamagedFile
{
    /// <summary>SQLite's companion files, moved along with the main file.</summary>
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>Moves <paramref name="path"/> and its companions aside; returns the new path of the main file.</summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

        var aside = Path.Combine(dir, $"{stem}.damaged-{stamp}{ext}");
        for (var n = 2; File.Exists(aside) || Companions.Any(c => File.Exists(aside + c)); n++)
            aside = Path.Combine(dir, $"{stem}.damaged-{stamp}-{n}{ext}");

        if (File.Exists(path)) File.Move(path, aside);
        foreach (var companion in Companions)
            if (File.Exists(path + companion)) File.Move(path + companion, aside + companion);
        return aside;
    }
}
